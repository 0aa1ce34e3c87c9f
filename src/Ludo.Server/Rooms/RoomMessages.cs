/*
 * Holds fixed status texts as constants and maps the outcome of a join to its text through one
 * switch, without any state.
 */
using Ludo.Server.Grains;

namespace Ludo.Server.Rooms;

/// <summary>The server's texts in <c>RoomInfo.Msg</c> and <c>LobbyInfo.Msg</c>.</summary>
public static class RoomMessages
{
    public const string UserConnected = "User connected";
    public const string UserRefused = "User not authorised";
    public const string NotBound = "User not connected";
    public const string BadRequest = "Invalid room request";
    public const string Left = "Room left";
    public const string Switched = "Room switched";

    /// <summary>
    /// A status without its own arm falls through to "Room not found", so a new join status needs
    /// an arm here to be told apart.
    /// </summary>
    public static string For(RoomJoinStatus status) => status switch
    {
        RoomJoinStatus.Joined => "Room joined",
        RoomJoinStatus.Rejoined => "Room rejoined",
        RoomJoinStatus.Full => "Room is full",
        RoomJoinStatus.Closed => "Room is closed",
        RoomJoinStatus.NotSeated => "No seat in this room",
        RoomJoinStatus.UnknownPlugin => "Unknown plug-in",
        _ => "Room not found",
    };
}

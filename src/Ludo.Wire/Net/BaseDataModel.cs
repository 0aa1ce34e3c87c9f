namespace Ludo.Wire.Net;

/// <summary>
/// The hub envelope. <see cref="Data"/> holds the caller's record or map outbound and a generic JSON value inbound;
/// consumers re-read it into their own record (<see cref="Json.WireJson.TryConvert{T}"/>).
/// </summary>
public class BaseDataModel
{
    /// <summary>A <see cref="RequestType"/> value, written as its number.</summary>
    public int Type;
    public string? RoomId;
    public string? LobbyId;
    public string? Method;
    public string? Message;
    public object? Data;
    public bool Status;
    public int ActionCode;
}

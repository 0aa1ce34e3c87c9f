namespace Ludo.Wire.Net;

/// <summary>Keys of the room and leave request maps; their spelling is the server contract.</summary>
public static class RoomRequestKeys
{
    public const string Lobby = "lobby";
    public const string Method = "Method";
    public const string RoomName = "roomName";
    public const string RoomOption = "roomOptions";
    public const string PluginName = "Plugin";
    public const string IsPublicRoom = "IsPublicRoom";
    public const string RoomId = "RoomId";
    public const string LobbyId = "LobbyId";
    public const string PlayerInfo = "PlayerInfo";
}

/// <summary>Keys inside <see cref="RoomOptions"/>' maps; each value is a JSON document as text, or "True"/"False".</summary>
public static class RoomPropertyKeys
{
    public const string TableInfo = "TableInfo";
    public const string Profile = "profile";
    public const string HudData = "HudData";
    public const string IsNewJoiner = "IsNewJoiner";

    /// <summary>The colour a joiner asked for (a name or 0-3); the server seats them there when that corner is free.</summary>
    public const string PinColor = "pinColor";
}

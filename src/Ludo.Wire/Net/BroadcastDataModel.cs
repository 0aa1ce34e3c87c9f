namespace Ludo.Wire.Net;

/// <summary>A room-wide message relayed by the server, such as "ChatMessage" or "SendEmoji".</summary>
public class BroadcastDataModel
{
    public string? RoomId;
    public string? LobbyId;
    public string? Method;
    public object? Data;
}

/*
 * Carries room and lobby ids and a message as plain nullable fields.
 */
namespace Ludo.Wire.Net;

public class RoomInfo
{
    public string? Msg;
    public string? LobbyId;
    public string? RoomId;
}

public class LobbyInfo
{
    public string? Msg;
    public string? LobbyId;
}

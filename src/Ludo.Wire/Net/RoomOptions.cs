namespace Ludo.Wire.Net;

/// <summary>Options of a room request; the map values are themselves JSON documents carried as text.</summary>
public class RoomOptions
{
    public int MaxPlayers;
    public int PlayerTtl;
    public int EmptyRoomTtl;
    public Dictionary<string, string?>? CustomRoomProperties;
    public Dictionary<string, string?>? PlayerProperties;
}

namespace Ludo.Server.Rooms;

/// <summary>Bounds on what a room request may ask for; clients are not trusted to stay reasonable.</summary>
public static class RoomLimits
{
    public const int MinPlayers = 2;
    public const int MaxPlayers = 4;
    public const int MaxTtlSeconds = 3600;
    public const int MaxNameLength = 64;
    public const int MaxPropertyEntries = 16;
    public const int MaxPropertyLength = 32 * 1024;
    public const int MaxMethodLength = 64;
}

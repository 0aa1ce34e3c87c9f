namespace Ludo.Rules;

// The numeric values are wire values: they travel in events and records, and stored
// preference files hold them, so they never change.

/// <summary>A table is local for COMPUTER and LOCAL, online for ONLINE and PRIVATE.</summary>
public enum GameType
{
    ONLINE = 0,
    COMPUTER = 1,
    LOCAL = 2,
    PRIVATE = 3,
}

public enum GameMode
{
    CLASSIC = 0,
    QUICK = 1,
    TWOGOTI = 2,
    TURBO = 3,
    CLASSICFIXTIME = 4,
    TOURNAMENT = 5,
    SHOLOGUTI = 6,
}

#pragma warning disable IDE1006 // member names are the wire spelling
public enum PinColor
{
    red = 0,
    green = 1,
    yellow = 2,
    blue = 3,
}
#pragma warning restore IDE1006

public enum PlayerState
{
    ACTIVE = 0,
    INACTIVE = 1,
    WIN = 2,
}

public enum PlayersCount
{
    TWO = 2,
    THREE = 3,
    FOUR = 4,
}

public static class GameTypeExtensions
{
    public static bool IsLocal(this GameType type) => type is GameType.COMPUTER or GameType.LOCAL;
    public static bool IsOnline(this GameType type) => !type.IsLocal();
}

/// <summary>What the even/odd powerup asks of the next roll; the wire sends the member name.</summary>
public enum NumberChoice
{
    ALL = 0,
    EVEN = 1,
    ODD = 2,
}

/// <summary>Kind of a board square. The rules read only Star and WinBox.</summary>
public enum CellType
{
    None = 0,
    Door = 1,
    Star = 2,
    Arrow = 3,
    WinBox = 4,
}

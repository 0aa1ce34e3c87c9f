namespace Ludo.Wire.Game;

/// <summary>SET_PRIVATE_GAME_INFO: seconds left to wait for players.</summary>
public class PrivateGameDataModel
{
    public string? RoomCode;
    public int ActionTime;
}

/// <summary>SET_READY_BUTTON_IS_ENABLE entries and PLAYER_READY_STATUS_RESPONSE.</summary>
public class ReadyDataModel
{
    public string? UserId;
    public bool IsReady;
}

/// <summary>GAME_HAND_ID.</summary>
public class HandIdDataModel
{
    public string? HandId;
}

/// <summary>SET_GAME_TIME: the time left is EndUtcTime minus UtcTime, both from the server's clock.</summary>
public class GameTimerModel
{
    public DateTime EndUtcTime;
    public DateTime UtcTime;
}

/// <summary>SET_TOTAL_GAME_MOVE.</summary>
public class MoveLeftDataModel
{
    public int MoveLeft;
}

/// <summary>STANDUP_RESPONSE: a player has left the seat.</summary>
public class PlayerInfoModel
{
    public string? UserId;
    public int Pos;
}

/// <summary>SET_PLAYER_POINTS entries.</summary>
public class PlayerPointsDataModel
{
    public string? UserId;
    public int Pos;
    public int Points;
}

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

    /// <summary>Hex SHA-256 of the hand's secret server seed, sent before its first draw; null when it has none.</summary>
    public string? DiceCommitment;

    /// <summary>Every player's seed, in seat order, that the draws are taken with.</summary>
    public List<SeatSeedModel>? ClientSeeds;
}

public class SeatSeedModel
{
    public int Pos;
    public string? Seed;
}

/// <summary>One draw of a hand: its number, its range [Min, Max) and the value it gave.</summary>
public class FairDrawModel
{
    public int Index;
    public int Min;
    public int Max;
    public int Value;
}

/// <summary>What the server keeps of a hand's draws, and what the checking tool reads.</summary>
public sealed class FairnessRecord
{
    public static readonly System.Text.Json.JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = true };

    public string? HandId;
    public string? RoomId;
    public string? Commitment;
    public string? ServerSeed;
    public List<string> ClientSeeds = [];
    public List<FairDrawModel> Draws = [];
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

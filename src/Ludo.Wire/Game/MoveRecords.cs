namespace Ludo.Wire.Game;

/// <summary>ON_DICE_ROLL_RESPONSE.</summary>
public class DiceRollData
{
    public string? UserId;
    public int Pos;
    public int DiceNumber;
}

/// <summary>ON_PAWN_CLICK_RESPONSE: the pawn walks from FromPos to ToPos.</summary>
public class PawnClickData
{
    public string? UserId;
    public int Index;
    public int DiceNumber;
    public int FromPos;
    public int ToPos;

    /// <summary>The board after the move, as <c>Board.Hash</c> gives it; null from a server that sends none.</summary>
    public string? BoardHash;
}

/// <summary>TURN_SKIP: the first TurnSkiped skip marks of the seat are set.</summary>
public class TurnSkipDataModel
{
    public string? UserId;
    public int Pos;
    public int TurnSkiped;
}

/// <summary>PAWN_SELECTION_TIMER.</summary>
public class PawnSelectenTimeDataModel
{
    public string? UserId;
    public int Pos;
    public int TableActionTime;
    public int ActionTime;
    public int DiceNumber;
    public bool IsJoiner;
}

/*
 * Field-only records for the turbo number strip, the turbo turn and even/odd purchases, matched to
 * JSON by field name.
 */
namespace Ludo.Wire.Game;

/// <summary>SET_NUMBER_LIST: a turbo number strip.</summary>
public class DiceNumbersDataModel
{
    public string? UserId;
    public int Pos;
    /// <summary>
    /// Starts empty; WireJson's Replace setting puts a received list in its place, and an explicit
    /// null leaves it null.
    /// </summary>
    public List<DNumbers> Numbers = [];
}

public class DNumbers
{
    public int Index;
    public bool IsActive;
    public bool IsSkip;
    public int Number;
}

/// <summary>SET_PLAYER_TURN_TURBO.</summary>
public class TurboTurnDataModel
{
    public string? UserId;
    public int Pos;
    public int TableActionTime;
    public int ActionTime;
    public int Index;
    public int DiceNumber;
}

/// <summary>PURCHASES_EVEN_ODD_RESPONSE and UPDATE_EVEN_ODD_COUNT.</summary>
public class EvenOddDataModel
{
    public string? UserId;
    public int EOCount;
    public double Coins;
    public bool IsCanBuyEO;
}

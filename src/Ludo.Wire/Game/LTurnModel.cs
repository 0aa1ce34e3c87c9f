namespace Ludo.Wire.Game;

public class LTurnModel
{
    public string? UserId;
    public int Pos;
    public int TableActionTime;
    public int ActionTime;
    public bool IsWin;
    public int DiceNumber;
    /// <summary>False at an online table: only the dice number is updated, no new turn starts.</summary>
    public bool SetTimer;
    public bool IsExtra;
}

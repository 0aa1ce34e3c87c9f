namespace Ludo.Wire.Models;

/// <summary>A player's statistics as other players see them.</summary>
public class HudDataModel
{
    public string? Earnings;
    public string? GWon;
    public string? WinR;
    public string? TwoPWin;
    public string? FourPWin;
    public string? PvtTblWin;
}

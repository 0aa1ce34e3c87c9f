/*
 * Holds request and reply fields for game rules, online counts, bets, private tables and app
 * updates, without logic. Numbers and flags start at 0 and false, so an unset value looks the same
 * as a real zero or false.
 */
namespace Ludo.Wire.Rpc;

public class GameRulesModel
{
    public string? GameMode;
    public string? GameRules;
}

/// <summary>Players online per game family.</summary>
public class OnlinePlayers
{
    public int Classic;
    public int Turbo;
    public int Timer;
    public int Tournament;
}

public class OnlineGameBetReqModel
{
    public string? UserId;
    public string? Lobby;
    public int Players;
}

public class OnlineGameBetResModel
{
    public string? BetId;
    public double WinAmt;
    public double BetAmt;
    /// <summary>
    /// Text here, unlike the int counts in OnlinePlayers, so parse it before doing arithmetic.
    /// </summary>
    public string? OnlinePlayer;
    public bool IsLocked;
}

public class CreatePvtTblReqModel
{
    public string? UserId;
    public double BetAmount;
    public int Players;
}

public class CreatePvtTblResModel
{
    public string? TblId;
}

public class JoinPvtTblReqModel
{
    public string? UserId;
    public string? TblId;
}

/// <summary>No members.</summary>
public class JoinPvtTblResModel
{
}

public class UpdateAppModel
{
    public string? IOSAppLink;
    public string? AndroidAppLink;
    /// <summary>
    /// Held as a number, so 1.10 equals 1.1 and sorts below 1.9.
    /// </summary>
    public float UpdatedAndroidAppVersion;
    public float UpdatedIOSAppVersion;
    public bool IsForcefulUpdate;
}

using System.Globalization;
using Ludo.Rules;
using Ludo.Wire.Api;
using Ludo.Wire.Game;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Lobby;

/// <summary>What tapping a bet leads to, first failing check first.</summary>
public enum BetGate
{
    /// <summary>"Play More Games To Unlock!"</summary>
    Locked,

    /// <summary>The play-responsibly warning comes first.</summary>
    Warn,

    /// <summary>"Insufficient coin to play game!"</summary>
    InsufficientCoins,

    /// <summary>The bet confirmation (or, in the one-goti dialog, the join itself).</summary>
    Join,
}

/// <summary>
/// The rules of the online set-up dialogs, apart from their widgets: titles, the table record under construction,
/// lobby and room names, the order of the bet list, and the checks before a join.
/// </summary>
public static class OnlineSetup
{
    public const string MESSAGE_LOCKED = "Play More Games To Unlock!";
    public const string MESSAGE_INSUFFICIENT_COIN = "Insufficient coin to play game!";
    public const string MESSAGE_LOADING_DATA = "Loading Data...";
    public const string MESSAGE_CONNECTING = "Connecting";

    /// <summary>A public room name is longer than this; private room codes are at most this many digits.</summary>
    public const int MaxPrivateCodeLength = 10;

    /// <summary>Modes a public online table is set up for here; tournaments and sixteen pawns have their own ways in.</summary>
    public static bool IsOnlineMode(GameMode mode) =>
        mode is GameMode.CLASSIC or GameMode.QUICK or GameMode.TWOGOTI or GameMode.TURBO or GameMode.CLASSICFIXTIME;

    /// <summary>Modes of the one-goti set-up: one, two and sixteen pawns, and classic by its switch.</summary>
    public static bool IsOneGotiMode(GameMode mode) =>
        mode is GameMode.QUICK or GameMode.TWOGOTI or GameMode.SHOLOGUTI or GameMode.CLASSIC;

    /// <summary>The one-goti set-up's title for the mode its switch is on.</summary>
    public static string OneGotiTitle(GameMode mode) => mode switch
    {
        GameMode.TWOGOTI => "Two Goti",
        GameMode.SHOLOGUTI => "16 Goti",
        GameMode.CLASSIC => "Classic",
        _ => "One Goti",
    };

    /// <summary>Public tables seat two or four.</summary>
    public static bool IsOnlinePlayerCount(int players) => players is 2 or 4;

    public static string Title(GameMode mode) => mode switch
    {
        GameMode.CLASSIC => "Online Classic (Score)",
        GameMode.QUICK => "Online Classic",
        GameMode.TWOGOTI => "Two Goti",
        GameMode.TURBO => "Turbo",
        GameMode.CLASSICFIXTIME => "Timer",
        _ => "Online Classic",
    };

    /// <summary>A fresh table record for the dialog: online, two players, yellow, no fee yet.</summary>
    public static TableInfoModel NewTable(GameMode mode) => new()
    {
        gameType = GameType.ONLINE,
        gameMode = mode,
        BetAmount = 0,
        pinColor = PinColor.yellow,
        MaxPlayer = 2,
        Plugin = PluginNames.ForMode(mode),
    };

    /// <summary>The bet-list lobby: "ONLINE_CLASSIC_2" for a two-player classic list.</summary>
    public static string BetListLobby(TableInfoModel table) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", table.gameType, table.gameMode, table.MaxPlayer);

    public static OnlineGameBetReqModel BetListRequest(TableInfoModel table, string? userId) => new()
    {
        UserId = (userId ?? string.Empty).Trim(),
        Lobby = BetListLobby(table),
        Players = table.MaxPlayer,
    };

    /// <summary>Fills the table record for a random join of the bet's lobby.</summary>
    public static TableInfoModel PrepareJoin(TableInfoModel table, OnlineGameBetResModel bet)
    {
        table.BetAmount = bet.BetAmt;
        table.WinAmount = bet.WinAmt;
        table.Plugin = PluginNames.ForMode(table.gameMode);
        table.LobbyName = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}", table.gameType, table.gameMode, table.MaxPlayer, table.BetAmount);
        table.RoomName = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", table.gameType, table.gameMode, table.BetAmount);
        table.IsSearchingEnable = true;
        table.IsJoinRoom = false;
        table.IsNewJoiner = true;
        return table;
    }

    /// <summary>
    /// The server's bets, smallest fee first (equal fees keep their order). Entries that cannot be played are left
    /// out: missing ones, and fees or prizes that are negative or not numbers.
    /// </summary>
    public static List<OnlineGameBetResModel> SortBets(IEnumerable<OnlineGameBetResModel?>? bets) =>
        (bets ?? [])
            .Where(b => b != null && IsAmount(b.BetAmt) && IsAmount(b.WinAmt))
            .Select(b => b!)
            .OrderBy(b => b.BetAmt)
            .ToList();

    private static bool IsAmount(double value) => double.IsFinite(value) && value >= 0;

    /// <summary>The checks of a tap on a bet. <paramref name="warned"/> is true once the play-responsibly warning allowed play.</summary>
    public static BetGate Check(OnlineGameBetResModel bet, double balance, PlayerGameLossesInfo? losses, bool warned)
    {
        if (bet.IsLocked)
            return BetGate.Locked;
        if (losses != null && !warned)
            return BetGate.Warn;
        return HasCoins(bet, balance) ? BetGate.Join : BetGate.InsufficientCoins;
    }

    /// <summary>The device's view of the balance; the server makes the binding check when the table is joined.</summary>
    public static bool HasCoins(OnlineGameBetResModel bet, double balance) =>
        double.IsFinite(balance) && bet.BetAmt <= balance;

    /// <summary>Players now waiting at a bet, from the server's decimal text; anything else counts as none.</summary>
    public static int WaitingPlayers(OnlineGameBetResModel bet) =>
        int.TryParse(bet.OnlinePlayer?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 0;

    /// <summary>An amount in general decimal form, as the bet rows and labels show it.</summary>
    public static string General(double amount) =>
        double.IsFinite(amount) ? amount.ToString("G", CultureInfo.InvariantCulture) : "0";
}

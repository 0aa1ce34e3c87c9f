/*
 * Checks the rules behind online table setup as plain function calls, with no lobby, harness or
 * shared state. The cases follow a table from a new one for a mode, through its bet list request
 * and sorted bets, to the gate a tapped bet must pass and the names given to it on joining.
 * Expected names are written out in full, so a change to the naming scheme shows up here as a
 * failed case.
 */
using Ludo.Client.Lobby;
using Ludo.Rules;
using Ludo.Wire.Api;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Lobby;

public sealed class OnlineSetupTests
{
    /// <summary>
    /// Defaults describe an unlocked bet with no prize and nobody waiting, so a case names only the
    /// values it is about.
    /// </summary>
    private static OnlineGameBetResModel Bet(double fee, double prize = 0, bool locked = false, string? waiting = "0") =>
        new() { BetId = "b" + fee, BetAmt = fee, WinAmt = prize, IsLocked = locked, OnlinePlayer = waiting };

    private static readonly PlayerGameLossesInfo Losses = new() { msg = "Take care", IsEnablePlay = true, IsEnableBreak = true };

    /// <summary>
    /// The order of checks is lock, losses warning, then coins. In the third row a fee of 500
    /// against 10 coins still gives Warn, because the coin check is not reached until the player
    /// has been warned.
    /// </summary>
    public static TheoryData<string, double, bool, bool, double, bool, BetGate> Gates => new()
    {
        // label, fee, locked, losses, balance, warned, expected
        { "locked beats enough coins", 10, true, false, 500, false, BetGate.Locked },
        { "locked beats a losses warning", 10, true, true, 500, false, BetGate.Locked },
        { "warning comes before the coin check", 500, false, true, 10, false, BetGate.Warn },
        { "after the warning, too few coins", 500, false, true, 10, true, BetGate.InsufficientCoins },
        { "balance below the fee", 25, false, false, 24.99, false, BetGate.InsufficientCoins },
        { "balance equal to the fee", 25, false, false, 25, false, BetGate.Join },
        { "free table with no coins", 0, false, false, 0, false, BetGate.Join },
        { "balance that is not a number", 0, false, false, double.NaN, false, BetGate.InsufficientCoins },
        { "after the warning, enough coins", 10, false, true, 10, true, BetGate.Join },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void TappingABet_RunsTheChecksInOrder(string label, double fee, bool locked, bool losses, double balance, bool warned, BetGate expected)
    {
        // The warned flag says the player has already answered the warning. With it set, the same
        // losses info no longer stops the check, which goes on to the coins.
        var actual = OnlineSetup.Check(Bet(fee, locked: locked), balance, losses ? Losses : null, warned);
        Assert.True(actual == expected, $"{label}: {actual}");
    }

    /// <summary>
    /// Title falls back to "Online Classic" for modes it does not handle, even an undefined value
    /// such as 99, so a title alone does not show that a mode is allowed.
    /// </summary>
    public static TheoryData<GameMode, bool, string> Modes => new()
    {
        { GameMode.CLASSIC, true, "Online Classic (Score)" },
        { GameMode.QUICK, true, "Online Classic" },
        { GameMode.TWOGOTI, true, "Two Goti" },
        { GameMode.TURBO, true, "Turbo" },
        { GameMode.CLASSICFIXTIME, true, "Timer" },
        { GameMode.TOURNAMENT, false, "Online Classic" },
        { GameMode.SHOLOGUTI, false, "Online Classic" },
        { (GameMode)99, false, "Online Classic" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void OnlyPublicModes_AreSetUpHere_WithTheirTitles(GameMode mode, bool allowed, string title)
    {
        Assert.Equal(allowed, OnlineSetup.IsOnlineMode(mode));
        Assert.Equal(title, OnlineSetup.Title(mode));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(4, true)]
    [InlineData(3, false)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void PublicTables_SeatTwoOrFour(int players, bool allowed) => Assert.Equal(allowed, OnlineSetup.IsOnlinePlayerCount(players));

    /// <summary>
    /// Fees appear without padding or grouping: 2.5 stays "2.5", 1000 stays "1000" and a free table
    /// ends in "_0". Only the CLASSICFIXTIME row expects a different plugin.
    /// </summary>
    [Theory]
    [InlineData(GameMode.CLASSIC, 2, 10, "ONLINE_CLASSIC_2", "ONLINE_CLASSIC_2_10", "ONLINE_CLASSIC_10", "LudoPlugin")]
    [InlineData(GameMode.CLASSICFIXTIME, 4, 0, "ONLINE_CLASSICFIXTIME_4", "ONLINE_CLASSICFIXTIME_4_0", "ONLINE_CLASSICFIXTIME_0", "LudoPluginTimer")]
    [InlineData(GameMode.TURBO, 4, 2.5, "ONLINE_TURBO_4", "ONLINE_TURBO_4_2.5", "ONLINE_TURBO_2.5", "LudoPlugin")]
    [InlineData(GameMode.QUICK, 2, 1000, "ONLINE_QUICK_2", "ONLINE_QUICK_2_1000", "ONLINE_QUICK_1000", "LudoPlugin")]
    public void Names_FollowTheLobbyScheme(GameMode mode, int players, double fee, string betLobby, string lobby, string room, string plugin)
    {
        var table = OnlineSetup.NewTable(mode);
        table.MaxPlayer = players;
        // The bet list name needs only mode and seats, so it can be read before a bet is chosen;
        // PrepareJoin then fills in the names that include the fee.
        Assert.Equal(betLobby, OnlineSetup.BetListLobby(table));

        OnlineSetup.PrepareJoin(table, Bet(fee, prize: fee * 1.8));
        Assert.Equal(lobby, table.LobbyName);
        Assert.Equal(room, table.RoomName);
        Assert.Equal(plugin, table.Plugin);
        Assert.Equal(fee, table.BetAmount);
        Assert.True(table.IsSearchingEnable);
        Assert.False(table.IsJoinRoom);
        Assert.True(table.IsNewJoiner);
    }

    [Fact]
    public void PublicRoomNames_AreAlwaysLongerThanAPrivateCode()
    {
        // The client tells a private room from a public one by the length of its name.
        foreach (var mode in Enum.GetValues<GameMode>().Where(OnlineSetup.IsOnlineMode))
        {
            // A zero fee adds a single digit, keeping the name as short as the scheme allows.
            // ONLINE_QUICK_0, for instance, has 14 characters.
            var table = OnlineSetup.PrepareJoin(OnlineSetup.NewTable(mode), Bet(0));
            Assert.True(table.RoomName!.Length > OnlineSetup.MaxPrivateCodeLength, table.RoomName);
        }
    }

    [Fact]
    public void BetListRequest_TrimsTheUserId_AndNamesTheLobby()
    {
        var table = OnlineSetup.NewTable(GameMode.TURBO);
        table.MaxPlayer = 4;
        var request = OnlineSetup.BetListRequest(table, "  42 ");
        Assert.Equal(("42", "ONLINE_TURBO_4", 4), (request.UserId, request.Lobby, request.Players));
    }

    [Fact]
    public void Bets_AreSortedByFee_AndUnplayableOnesLeftOut()
    {
        // Seven entries go in and three come out: null, a NaN fee, a negative fee and an infinite
        // prize are dropped. The last has a valid fee of 10, so the prize is checked too.
        var sorted = OnlineSetup.SortBets([Bet(50), Bet(10), null, Bet(0), Bet(double.NaN), Bet(-5), Bet(10, prize: double.PositiveInfinity)]);
        Assert.Equal([0d, 10d, 50d], sorted.Select(b => b.BetAmt));
        Assert.Empty(OnlineSetup.SortBets(null));
    }

    /// <summary>
    /// Text that cannot be read as a count gives 0 instead of an exception. That covers null,
    /// words, negative numbers and 99999999999, which is above the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData(" 12 ", 12)]
    [InlineData("0", 0)]
    [InlineData("-4", 0)]
    [InlineData("many", 0)]
    [InlineData(null, 0)]
    [InlineData("99999999999", 0)]
    public void WaitingPlayers_ReadsTheServersText(string? text, int expected) =>
        Assert.Equal(expected, OnlineSetup.WaitingPlayers(Bet(10, waiting: text)));
}

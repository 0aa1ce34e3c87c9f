/*
 * Follows the entry fees of a table through the ledger: debited when the game starts, held in the
 * room's pot, then paid out as prize and commission or refunded when the room closes. Other tests
 * cover tables that take no money, because no opponent came, a player cannot pay or the terms are
 * refused. Each test builds its own world, funds users, joins them through the harness and moves
 * the host's clock by hand, since starts, waits and closing happen only as that clock advances.
 * Fees are in coins, balances in minor units, 100 to the coin.
 */
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Wire.Game;

namespace Ludo.Server.Tests.Game;

public sealed class LudoTableMoneyTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// The random part gives each deposit its own reference, so funding the same user twice would
    /// count as two deposits.
    /// </summary>
    private static async Task FundAsync(GameWorld world, string userId, long minor) =>
        Assert.Equal(LedgerStatus.Applied, await world.Ledger.DepositAsync(userId, minor, "seed:" + userId + ":" + Guid.NewGuid().ToString("N"), Ct));

    /// <summary>
    /// Two fees of 1,000 make a pot of 2,000: 1,800 prize and 200 commission. Four of 2,500 make
    /// 10,000: 9,000 and 1,000.
    /// </summary>
    [Theory]
    [InlineData(2, 10.0, 1800)]
    [InlineData(4, 25.0, 9000)]
    public async Task FinishedGame_DebitsEachFee_AtTheStart_AndPaysThePrizeToTheWinner(int players, double fee, long prize)
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.QUICK, players, fee: fee, seed: 31);
        var users = Enumerable.Range(0, players).Select(i => "m" + i).ToList();
        foreach (var user in users)
        {
            await FundAsync(world, user, 10_000);
            await harness.JoinAsync(user, ClientStyle.Silent);
        }
        // The clients are silent, so this tick starts the game without a move being played and the
        // fees can be checked while they still sit in the pot.
        await harness.Host.AdvanceAsync(Tick);
        var minorFee = (long)(fee * 100);
        foreach (var user in users)
            Assert.Equal(10_000 - minorFee, await world.BalanceAsync(user));
        Assert.Equal(minorFee * players, await world.Ledger.BalanceAsync(LedgerAccounts.Pot(harness.Host.RoomId, 1), Ct));

        foreach (var user in users)
            harness.SetStyle(user, ClientStyle.Plays);
        await harness.RunAsync(Tick);

        Assert.Equal(TableStage.Over, harness.Table.Stage);
        var winnerSeat = WinnerSeat(harness.Table.Game!);
        foreach (var user in users)
        {
            // In the two-player case the winner ends on 10,000 - 1,000 + 1,800 = 10,800 and the
            // loser on 9,000.
            var won = harness.Table.SeatOf(user) == winnerSeat ? prize : 0;
            Assert.Equal(10_000 - minorFee + won, await world.BalanceAsync(user));
            // The fee came out of the deposit; the prize is winnings.
            Assert.Equal(new UserBalance(10_000 - minorFee, 0, won), await world.Ledger.BalancesAsync(user, Ct));
        }
        // The pot must end empty: whatever the winner does not get has moved to the commission
        // account.
        Assert.Equal(0, await world.Ledger.BalanceAsync(LedgerAccounts.Pot(harness.Host.RoomId, 1), Ct));
        Assert.Equal(minorFee * players - prize, await world.Ledger.BalanceAsync(LedgerAccounts.Commission, Ct));
        // The result lists the winner first, with the prize in coins (1,800 becomes 18.0); the
        // rows after it show the fee as a loss.
        var rows = harness.Host.To(users[0], (int)LEventCode.SET_WINNER).Single().Json!;
        Assert.Equal(prize / 100.0, (double)rows.First()["WinAmt"]!);
        Assert.All(rows.Skip(1), r => Assert.Equal(-fee, (double)r["WinAmt"]!));
    }

    [Fact]
    public async Task TableWithoutAnOpponent_IsCalledOff_AfterTheWait_AndDebitsNothing()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.CLASSIC, 2, fee: 10, tune: o => o.MatchmakingSeconds = 30);
        await FundAsync(world, "alone", 5_000);
        await harness.JoinAsync("alone");

        // One second short of the 30-second wait the table must still be open to an opponent; the
        // next step carries the clock to 31.
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(29));
        Assert.Equal(TableStage.Waiting, harness.Table.Stage);
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(2));

        Assert.Equal(TableStage.Cancelled, harness.Table.Stage);
        Assert.Equal(5_000, await world.BalanceAsync("alone"));
        Assert.Equal(TableTexts.NoOpponent, (string)harness.Host.To("alone", (int)LEventCode.FLASH_MESSAGE).Single().Json!["Msg"]!);
        Assert.Single(harness.Host.To("alone", (int)LEventCode.GAME_LEAVE_RESPONSE));
        // Calling the table off does not close the room at once: the messages go out first, and
        // the room is closed within the next six seconds.
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(6));
        Assert.True(harness.Host.Closed);
    }

    [Fact]
    public async Task MatchmakingWait_StartsWithThePlayersPresent_WhenTwoOrMoreCame()
    {
        await using var world = await GameWorld.CreateAsync();
        // Three players on a table for four: it does not fill, so only the end of the wait can
        // start it.
        var harness = new TableHarness(world, GameMode.CLASSIC, 4, fee: 5);
        foreach (var user in new[] { "x", "y", "z" })
        {
            await FundAsync(world, user, 1_000);
            await harness.JoinAsync(user, ClientStyle.Silent);
        }
        Assert.Equal(TableStage.Waiting, harness.Table.Stage);

        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(31));

        Assert.Equal(TableStage.Playing, harness.Table.Stage);
        // A game that started short-handed takes no late joiner, and it is built for the three
        // seats taken, not for four.
        Assert.False(harness.Host.IsOpen);
        Assert.Equal(3, harness.Table.Game!.SeatCount);
        // Each of the three pays the full fee: 1,000 - 500 = 500.
        Assert.All(new[] { "x", "y", "z" }, u => Assert.Equal(500, world.BalanceAsync(u).Result));
    }

    [Fact]
    public async Task RoomClosedUnderARunningGame_RefundsEveryFee_Once()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.CLASSIC, 2, fee: 50);
        await FundAsync(world, "a", 10_000);
        await FundAsync(world, "b", 10_000);
        await harness.JoinAsync("a", ClientStyle.Silent);
        await harness.JoinAsync("b", ClientStyle.Silent);
        await harness.Host.AdvanceAsync(Tick);
        Assert.Equal(5_000, await world.BalanceAsync("a"));

        await harness.Table.OnRoomClosedAsync();
        // The second close must change nothing; a repeated refund would leave 15,000 instead of
        // 10,000.
        await harness.Table.OnRoomClosedAsync();

        Assert.Equal(TableStage.Cancelled, harness.Table.Stage);
        Assert.Equal(10_000, await world.BalanceAsync("a"));
        Assert.Equal(10_000, await world.BalanceAsync("b"));
        Assert.Equal(0, await world.Ledger.BalanceAsync(LedgerAccounts.Pot(harness.Host.RoomId, 1), Ct));
    }

    [Fact]
    public async Task FeesFromBonusDepositAndWinnings_AreGivenBackToEachAccount_WhenTheRoomCloses()
    {
        // Lets bonus coins pay up to half of a fee.
        await using var world = await GameWorld.CreateAsync(bonusFeePercent: 50);
        var harness = new TableHarness(world, GameMode.CLASSIC, 2, fee: 50);
        // The amounts are deposit, bonus and winnings, in the same order as in UserBalance.
        await Ledger.CoinAccountsTests.FundAsync(world.Ledger, "a", 1_000, 4_000, 3_000);
        await Ledger.CoinAccountsTests.FundAsync(world.Ledger, "b", 0, 0, 6_000);
        await harness.JoinAsync("a", ClientStyle.Silent);
        await harness.JoinAsync("b", ClientStyle.Silent);
        await harness.Host.AdvanceAsync(Tick);
        Assert.Equal(TableStage.Playing, harness.Table.Stage);
        // The fee is 5,000. Bonus pays its limit of 2,500 (4,000 to 1,500), the deposit gives its
        // whole 1,000, and winnings cover the remaining 1,500 (3,000 to 1,500).
        Assert.Equal(new UserBalance(0, 1_500, 1_500), await world.Ledger.BalancesAsync("a", Ct));
        // With no bonus and no deposit, winnings carry the whole fee: 6,000 - 5,000 = 1,000.
        Assert.Equal(new UserBalance(0, 0, 1_000), await world.Ledger.BalancesAsync("b", Ct));

        await harness.Table.OnRoomClosedAsync();

        // Each part returns to the account it came from; a refund paid into one account would give
        // the right total but the wrong split.
        Assert.Equal(new UserBalance(1_000, 4_000, 3_000), await world.Ledger.BalancesAsync("a", Ct));
        Assert.Equal(new UserBalance(0, 0, 6_000), await world.Ledger.BalancesAsync("b", Ct));
        Assert.Equal(0, await world.Ledger.BalanceAsync(LedgerAccounts.Pot(harness.Host.RoomId, 1), Ct));
    }

    /// <summary>
    /// The fee is 10,000 against a deposit of 5,000 and 20,000 bonus. At 0% only the deposit counts
    /// and falls short; at 50% bonus adds 5,000, which is exactly enough.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(50, true)]
    public async Task BonusCoins_CountTowardsAFee_OnlyUpToTheirShare(int bonusFeePercent, bool seated)
    {
        await using var world = await GameWorld.CreateAsync(bonusFeePercent);
        var harness = new TableHarness(world, GameMode.CLASSIC, 2, fee: 100);
        await Ledger.CoinAccountsTests.FundAsync(world.Ledger, "gifted", 5_000, 20_000, 0);

        await harness.JoinAsync("gifted", ClientStyle.Silent);

        // A refused player gets both a message and a leave response, so the absence of both means
        // the seat was granted.
        Assert.Equal(seated, !harness.Host.To("gifted", (int)LEventCode.FLASH_MESSAGE).Any());
        Assert.Equal(seated, !harness.Host.To("gifted", (int)LEventCode.GAME_LEAVE_RESPONSE).Any());
    }

    [Fact]
    public async Task PlayerWhoCannotPay_IsSentBack_AndTheTableWaitsForSomeoneWhoCan()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.CLASSIC, 2, fee: 100);
        await FundAsync(world, "rich", 20_000);
        // One minor unit below the fee of 10,000, to pin the boundary.
        await FundAsync(world, "poor", 9_999);
        await harness.JoinAsync("rich", ClientStyle.Silent);
        await harness.JoinAsync("poor", ClientStyle.Silent);

        Assert.Equal(TableTexts.InsufficientCoins, (string)harness.Host.To("poor", (int)LEventCode.FLASH_MESSAGE).Single().Json!["Msg"]!);
        Assert.Single(harness.Host.To("poor", (int)LEventCode.GAME_LEAVE_RESPONSE));
        // Had the refused player kept a seat, this tick would have started the game and debited
        // the other one.
        await harness.Host.AdvanceAsync(Tick);
        Assert.Equal(TableStage.Waiting, harness.Table.Stage);
        Assert.Equal(9_999, await world.BalanceAsync("poor"));
        Assert.Equal(20_000, await world.BalanceAsync("rich"));
    }

    /// <summary>
    /// Each row breaks one rule. Where the lobby name spells out mode, players and fee, it is
    /// matched against the claimed table; the PRIVATE rows name no terms, which leaves the plug-in
    /// or the fee itself as the reason.
    /// </summary>
    public static TheoryData<string, GameMode, double, string, string> Refused => new()
    {
        { "fee not in the bet table", GameMode.CLASSIC, 7, "ONLINE_CLASSIC_2_7", PluginNames.LudoPlugin },
        { "lobby names another fee", GameMode.CLASSIC, 5, "ONLINE_CLASSIC_2_10", PluginNames.LudoPlugin },
        { "lobby names another mode", GameMode.QUICK, 10, "ONLINE_CLASSIC_2_10", PluginNames.LudoPlugin },
        { "plug-in of another mode", GameMode.CLASSIC, 10, "PRIVATE", PluginNames.LudoPluginTimer },
        { "timed mode on the classic plug-in", GameMode.CLASSICFIXTIME, 10, "PRIVATE", PluginNames.LudoPlugin },
        { "negative fee", GameMode.CLASSIC, -10, "PRIVATE", PluginNames.LudoPlugin },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task TableTheServerDoesNotOffer_IsRefused_AndClosed(string why, GameMode mode, double fee, string lobby, string plugin)
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, mode, 2, fee: fee, lobby: lobby, plugin: plugin);
        await FundAsync(world, "a", 10_000);

        await harness.JoinAsync("a");

        // The row's label is the failure message, so a failing case names itself.
        Assert.True(harness.Table.Terms is null, why);
        Assert.Equal(TableStage.Cancelled, harness.Table.Stage);
        // The refusal comes before any table record is sent: the client is only told to leave, and
        // no fee is taken.
        Assert.Empty(harness.Host.To("a", (int)LEventCode.TABLE_INFO));
        Assert.Single(harness.Host.To("a", (int)LEventCode.GAME_LEAVE_RESPONSE));
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(6));
        Assert.True(harness.Host.Closed);
        Assert.Equal(10_000, await world.BalanceAsync("a"));
    }

    [Fact]
    public async Task TableRecord_TheClientGets_CarriesTheServersFeeAndPrize_NotTheClaim()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.CLASSIC, 2, fee: 10);
        await FundAsync(world, "a", 10_000);
        await harness.JoinAsync("a");

        var table = harness.Host.To("a", (int)LEventCode.TABLE_INFO).Single().Json!;
        Assert.Equal(10.0, (double)table["BetAmount"]!);
        // The harness sets no WinAmount in its claim, so this figure is worked out by the server:
        // 2 x 10 = 20, less 10%, is 18.
        Assert.Equal(18.0, (double)table["WinAmount"]!);
        Assert.Equal("CLASSIC", (string)table["gameMode"]!);
        Assert.Equal(harness.Host.RoomId, (string)table["RoomId"]!);
    }

    /// <summary>
    /// Only the first entry is read: GetRanking puts the winner's seat there, whatever the number
    /// of players.
    /// </summary>
    private static int WinnerSeat(LudoGame game)
    {
        Span<int> seats = stackalloc int[4];
        game.GetRanking(seats);
        return seats[0];
    }
}

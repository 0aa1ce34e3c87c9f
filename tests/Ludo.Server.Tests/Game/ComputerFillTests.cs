/*
 * Runs tables through TableHarness on a manual clock to pin down when computer opponents are
 * seated and what becomes of their game when the player goes. Table sets a 30 second wait, and the
 * tests step the host's clock to either side of it, then read the table's stage and the messages
 * the host logged. The cases cover a free public table, paid and private ones, two waiting
 * players, and a lone player leaving before or after the start. The last test uses the same
 * harness to check the name and picture an opponent is shown.
 */
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Wire.Game;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Tests.Game;

/// <summary>A lone player at a free public table gets computer opponents when the wait runs out; nowhere else.</summary>
public sealed class ComputerFillTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// The fixed seed keeps runs repeatable, and the 30 second wait is what the 29, 30.2 and 31
    /// second steps in the tests are measured against.
    /// </summary>
    private static TableHarness Table(GameWorld world, GameMode mode, int players, double fee = 0, bool isPublic = true) =>
        new(world, mode, players, fee: fee, seed: 7, isPublic: isPublic, tune: o => o.MatchmakingSeconds = 30);

    /// <summary>
    /// Player data can be sent more than once as the table fills, so the latest message is the one
    /// that counts. It throws if the user was sent none.
    /// </summary>
    private static JArray LastPlayerData(TableHarness harness, string userId) =>
        (JArray)harness.Host.To(userId, (int)LEventCode.SET_PLAYER_DATA).Last().Json!;

    [Theory]
    [InlineData(GameMode.QUICK, 2)]
    [InlineData(GameMode.TWOGOTI, 4)]
    [InlineData(GameMode.SHOLOGUTI, 2)]
    [InlineData(GameMode.CLASSIC, 4)]
    [InlineData(GameMode.TURBO, 2)]
    public async Task LonePlayerAtAFreeTable_GetsComputerOpponents_AndTheGamePlaysToTheEnd(GameMode mode, int seats)
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = Table(world, mode, seats);
        await harness.JoinAsync("alone");

        // One second short of the wait nothing may change; the next step brings the total to 31
        // seconds and crosses it. Each advance fires the host's timers once, after the clock has
        // moved by the whole step.
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(29));
        Assert.Equal(TableStage.Waiting, harness.Table.Stage);
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(2));

        Assert.Equal(TableStage.Playing, harness.Table.Stage);
        Assert.Equal(seats, harness.Table.Game!.SeatCount);
        // One seat is the player's, so a four-seat table gets three computers.
        Assert.Equal(seats - 1, harness.Table.ComputerPlayers.Count);
        var data = LastPlayerData(harness, "alone");
        Assert.Equal(seats, data.Count);
        var computers = data.Where(p => (string?)p["UserId"] != "alone").ToList();
        Assert.All(computers, p =>
        {
            Assert.Equal(LudoTable.ComputerName, (string?)p["Name"]);
            Assert.True((bool)p["IsBot"]!);
            Assert.StartsWith("comp", (string?)p["PicUrl"]);
        });
        // Each on a corner of its own, none on the player's.
        Assert.Equal(seats, data.Select(p => (int)p["Pos"]!).Distinct().Count());
        // Being distinct is not enough: the positions must be the very ones the board uses for
        // this number of seats.
        Assert.Equal(Board.SeatsFor(seats).ToArray().Order(), data.Select(p => (int)p["Pos"]!).Order());
        Assert.False((bool)data.Single(p => (string?)p["UserId"] == "alone")["IsBot"]!);

        await harness.RunAsync(Tick);

        Assert.Equal(TableStage.Over, harness.Table.Stage);
        Assert.Null(harness.MirrorFault);
        // Single also checks that the winners were sent to the player exactly once, with a row for
        // each seat, computers included.
        var rows = (JArray)harness.Host.To("alone", (int)LEventCode.SET_WINNER).Single().Json!;
        Assert.Equal(seats, rows.Count);
        // The computers took their own turns: some moves were theirs.
        Assert.Contains(harness.Host.Log, m => m.Code == (int)LEventCode.ON_PAWN_CLICK_RESPONSE && harness.Table.IsComputerPlayer((string)m.Json!["UserId"]!));
    }

    /// <summary>
    /// The first two rows are public but charge a fee, the third is free but private: either one
    /// alone must keep the computers out.
    /// </summary>
    [Theory]
    [InlineData(2, 5.0, true)]
    [InlineData(4, 10.0, true)]
    [InlineData(2, 0.0, false)]
    public async Task PaidOrPrivateTable_IsCalledOff_WithoutComputers(int seats, double fee, bool isPublic)
    {
        await using var world = await GameWorld.CreateAsync();
        // The deposit must go through before the join, as the paid rows need coins for the fee.
        // The balance check at the end expects the same 5,000, so a cancelled table must not cost
        // the player anything.
        Assert.Equal(LedgerStatus.Applied, await world.Ledger.DepositAsync("alone", 5_000, "seed:alone", Ct));
        var harness = Table(world, GameMode.QUICK, seats, fee, isPublic);
        await harness.JoinAsync("alone");
        if (!isPublic)
            await harness.SendAsync("alone", LEventCode.SET_PLAYER_READY_STATUS, ("IsReady", "True"));

        // 31 seconds is just past the public wait. The private table is given 301, far beyond the
        // 30 seconds set in Table, before it is expected to be called off.
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(isPublic ? 31 : 301));

        Assert.Equal(TableStage.Cancelled, harness.Table.Stage);
        Assert.Empty(harness.Table.ComputerPlayers);
        // Looks through every player-data message in the log, so a computer seated for a moment
        // and removed again would be caught too.
        Assert.DoesNotContain(harness.Host.Log.Where(m => m.Code == (int)LEventCode.SET_PLAYER_DATA).SelectMany(m => (JArray)m.Json!),
            p => (bool)p["IsBot"]!);
        Assert.Equal(5_000, await world.BalanceAsync("alone"));
    }

    /// <summary>
    /// Two people are enough to start: the game is made for two seats, and the other two places at
    /// the table stay empty.
    /// </summary>
    [Fact]
    public async Task TwoPlayersAtAFreeFourSeatTable_StartTogether_WithoutComputers()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = Table(world, GameMode.QUICK, 4);
        await harness.JoinAsync("a", ClientStyle.Silent);
        await harness.JoinAsync("b", ClientStyle.Silent);

        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(31));

        Assert.Equal(TableStage.Playing, harness.Table.Stage);
        Assert.Equal(2, harness.Table.Game!.SeatCount);
        Assert.Empty(harness.Table.ComputerPlayers);
    }

    [Fact]
    public async Task PlayerWhoLeavesBeforeTheStart_LeavesNoGameOfComputers()
    {
        await using var world = await GameWorld.CreateAsync();
        // Built directly because Table does not set Pacing. At 1 the pauses stay in, which leaves
        // a gap between seating the computers and starting the game for the player to leave in.
        var harness = new TableHarness(world, GameMode.QUICK, 4, seed: 7, tune: o =>
        {
            o.MatchmakingSeconds = 30;
            o.Pacing = 1;
        });
        await harness.JoinAsync("alone", ClientStyle.Silent);
        // Just past the 30 second wait: the three computers are seated but the game has not begun.
        // A longer step could miss this state.
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(30.2));
        Assert.Equal(3, harness.Table.ComputerPlayers.Count);
        Assert.Equal(TableStage.Waiting, harness.Table.Stage);
        // The seats are all taken: nobody else is let in before the start.
        Assert.False(harness.Host.IsOpen);

        await harness.SendAsync("alone", LEventCode.GAME_LEAVE_REQUEST);
        // Gives the start time to come round, so the checks show that it was dropped and not
        // merely still pending.
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(2));

        Assert.Equal(TableStage.Cancelled, harness.Table.Stage);
        Assert.Null(harness.Table.Game);
        Assert.DoesNotContain(harness.Host.Log, m => m.Code == (int)LEventCode.GAME_START_RESPONSE);
    }

    [Fact]
    public async Task PlayerGonePastTheTtl_AtATableOfComputers_EndsTheGame_InsteadOfAComputerTakingTheSeat()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = Table(world, GameMode.TWOGOTI, 4);
        await harness.JoinAsync("alone", ClientStyle.Silent);
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(31));
        Assert.Equal(TableStage.Playing, harness.Table.Stage);

        // The argument is evaluated first, so the seat is already gone from the host when the
        // table is told. The reason is Expired, and no leave request is sent, unlike the test
        // below.
        await harness.Table.OnPlayerLeftAsync(harness.Host.RemoveSeat("alone"), LeaveReason.Expired);
        await harness.Host.AdvanceAsync(Tick);

        // Both checks are needed: the absent player's seat must not be played by a bot, and the
        // game must end instead of going on among computers.
        Assert.False(harness.Table.IsBotSeat("alone"));
        Assert.Equal(TableStage.Over, harness.Table.Stage);
    }

    [Fact]
    public async Task PlayerWhoLeavesTheComputers_EndsTheGame_RatherThanLeavingThemPlaying()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = Table(world, GameMode.CLASSIC, 4);
        await harness.JoinAsync("alone", ClientStyle.Silent);
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(31));
        Assert.Equal(TableStage.Playing, harness.Table.Stage);

        // Here the player asks to leave during play, and a single timer round afterwards must be
        // enough to end the game.
        await harness.SendAsync("alone", LEventCode.GAME_LEAVE_REQUEST);
        await harness.Host.AdvanceAsync(Tick);

        Assert.Equal(TableStage.Over, harness.Table.Stage);
        // The leaver is on the way to the lobby: the result of the game it ended is not put in front of it.
        Assert.Empty(harness.Host.To("alone", (int)LEventCode.SET_WINNER));
        Assert.Empty(harness.Host.To("alone", (int)LEventCode.SET_GAME_OVER));
    }

    [Fact]
    public async Task OtherPlayers_SeeTheNameAndPictureTheProfileWasEditedTo()
    {
        await using var world = await GameWorld.CreateAsync();
        // The rig shares the world's store, so the profile edited through the accounts is the one
        // the table's world reads.
        await using var rig = await Ludo.Server.Tests.Accounts.AccountRig.StartAsync(shared: world.Store);
        var code = await rig.SendOtpAsync("9876543210");
        var player = (Ludo.Wire.Models.UserProfileModel)(await rig.Accounts.LoginAsync(new Ludo.Wire.Models.LoginReqModel { MobNo = "9876543210", Pin = code },
            TestContext.Current.CancellationToken)).Data!;
        // UName and Name differ on purpose: the seat must show "Ravi K", the UName, and not
        // "Ravi".
        var edit = await rig.Accounts.EditProfileAsync(player.UserId!, new Ludo.Wire.Rpc.EditProfileReqModel
        {
            UserId = player.UserId,
            UName = "Ravi K",
            Name = "Ravi",
            StateId = "21",
            PPic = "9",
            MobNo = player.MobNo,
        }, [new Ludo.Wire.Rpc.StateModel { Id = "21", Name = "Maharashtra" }], TestContext.Current.CancellationToken);
        Assert.True(edit.Status, edit.Message);
        // Set before anyone joins, so that the seats' pictures come from the edited profile, here
        // "9".
        world.PictureOf = rig.Accounts.SeatPictureAsync;
        var harness = Table(world, GameMode.CLASSIC, 2);

        await harness.JoinAsync(player.UserId!);
        await harness.JoinAsync("opponent");

        // Read from the opponent's messages, because what matters is what the others see, not what
        // the player is sent about itself.
        var seat = LastPlayerData(harness, "opponent").Single(p => (string?)p["UserId"] == player.UserId);
        Assert.Equal(("Ravi K", "9"), ((string?)seat["Name"], (string?)seat["PicUrl"]));
    }
}

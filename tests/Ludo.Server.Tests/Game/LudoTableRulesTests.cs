/*
 * Drives a LudoTable through TableHarness and checks its board, its stage and the messages the
 * host logged. The forged-event and payload tests begin from StartedAsync, which stops with seat 0
 * due to roll; the others build their own harness to choose the mode, the skip limit or the
 * pacing. Time moves on through Host.AdvanceAsync, and scripted clients answer only while
 * DrainAsync delivers the queue, so a test that advances by hand has to drain afterwards. RunAsync
 * repeats both steps until the table stops. SendAsync does not drain, which lets a test look at
 * the table right after a single event.
 */
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Rooms;
using Ludo.Wire.Game;

namespace Ludo.Server.Tests.Game;

/// <summary>What the table refuses, how it runs out clocks, plays for absent players and brings a returning client up to date.</summary>
public sealed class LudoTableRulesTests
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(250);

    /// <summary>A started two-seat game whose clients do not answer, stopped at the first roll of seat 0.</summary>
    private static async Task<TableHarness> StartedAsync(GameWorld world, GameMode mode = GameMode.CLASSIC, ulong seed = 3)
    {
        // Both clients are silent, so the drains inside JoinAsync and below answer no turn, and
        // the table is still waiting for the first roll when the test takes over. The two
        // assertions guard that starting point, because the callers send seat 0's events as "a".
        var harness = new TableHarness(world, mode, 2, seed: seed);
        await harness.JoinAsync("a", ClientStyle.Silent);
        await harness.JoinAsync("b", ClientStyle.Silent);
        await harness.Host.AdvanceAsync(Tick);
        await harness.DrainAsync();
        Assert.Equal(TableStage.Playing, harness.Table.Stage);
        Assert.Equal(0, harness.Table.Game!.CurrentTurnPos);
        return harness;
    }

    /// <summary>
    /// Puts the pawn positions, phase, seat to move, dice value and turn number into one string, so
    /// that a single comparison shows whether an event changed any of them.
    /// </summary>
    private static string Snapshot(LudoTable table)
    {
        var g = table.Game!;
        return $"{string.Join(",", g.Positions.ToArray())} {g.Phase} seat {g.CurrentTurnPos} dice {g.DiceNumber} turn {g.TurnNumber}";
    }

    /// <summary>
    /// Each label is matched literally by the switch in the test, and its opening word also selects
    /// the set-up. A new label needs its own case there, otherwise nothing is sent and the test
    /// fails only at its final check.
    /// </summary>
    public static TheoryData<string> Forgeries =>
    [
        "roll out of turn",
        "roll with another value",
        "roll without a value",
        "click before the roll",
        "click out of turn",
        "click a pawn that cannot move",
        "click with another value",
        "click a pawn number out of range",
        "event from a user not seated",
        "event as a global event",
        "unknown event code",
        "replayed click",
    ];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task ForgedEvents_AreRefused_AndChangeNothing(string forgery)
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = await StartedAsync(world);
        var table = harness.Table;
        // The table holds the dice value before the roll is sent, and a client has to send that
        // same value back. The wrong value stays a real dice face: 6 becomes "5", and 1 to 5
        // become "6".
        var value = table.Game!.DiceNumber;
        var wrong = value == 6 ? "5" : "6";
        // And binds tighter than or here: the four click labels other than "click before the roll"
        // qualify by their prefix, and "replayed click" needs its own clause because it starts
        // with another word. The flag means that seat 0 must have rolled before the event under
        // test.
        var clicks = forgery.StartsWith("click", StringComparison.Ordinal) && forgery != "click before the roll" || forgery == "replayed click";
        if (clicks)
        {
            // Seat 0: one pawn home, two on the board, one in the yard, so some pawns may move and pawn 0 may not.
            table.Game.SetPawnPosition(0, 0, Board.WinBox);
            // Positions are set before the roll, since the table works out from them whether seat
            // 0 has a move. With two pawns free to move the player has a real choice, and the
            // table waits in NeedMove.
            table.Game.SetPawnPosition(0, 1, 10);
            table.Game.SetPawnPosition(0, 2, 20);
            await harness.SendAsync("a", LEventCode.ON_DICE_ROLL, ("DiceNumber", value.ToString()));
            Assert.Equal(TurnPhase.NeedMove, table.Game.Phase);
        }
        if (forgery == "replayed click")
        {
            // The first click is honest and moves pawn 1 off square 10. The switch later sends the
            // identical event again, and that copy is the one to be refused.
            await harness.SendAsync("a", LEventCode.ON_PAWN_CLICK, ("Index", "1"), ("DiceNumber", value.ToString()));
            Assert.NotEqual(10, table.Game.Position(0, 1));
        }
        // The baseline is taken after the set-up, so the honest roll and click are not counted.
        // The log length must stay the same as well, which means a refusal sends nothing, not even
        // an error to the sender.
        harness.Host.Outbox.Clear();
        var before = Snapshot(table);
        var sentBefore = harness.Host.Log.Count;

        switch (forgery)
        {
            case "roll out of turn": await harness.SendAsync("b", LEventCode.ON_DICE_ROLL, ("DiceNumber", value.ToString())); break;
            case "roll with another value": await harness.SendAsync("a", LEventCode.ON_DICE_ROLL, ("DiceNumber", wrong)); break;
            case "roll without a value": await harness.SendAsync("a", LEventCode.ON_DICE_ROLL); break;
            // Set-up was skipped for this label, so the phase is still NeedRoll and the click
            // comes too early, although user and dice value are right.
            case "click before the roll": await harness.SendAsync("a", LEventCode.ON_PAWN_CLICK, ("Index", "0"), ("DiceNumber", value.ToString())); break;
            case "click out of turn": await harness.SendAsync("b", LEventCode.ON_PAWN_CLICK, ("Index", "1"), ("DiceNumber", value.ToString())); break;
            // Pawn 0 stands on Board.WinBox and has no move left, whatever the dice show.
            case "click a pawn that cannot move": await harness.SendAsync("a", LEventCode.ON_PAWN_CLICK, ("Index", "0"), ("DiceNumber", value.ToString())); break;
            case "click with another value": await harness.SendAsync("a", LEventCode.ON_PAWN_CLICK, ("Index", "1"), ("DiceNumber", wrong)); break;
            // A seat has four pawns, numbered 0 to 3, so 4 is the first number past the end.
            case "click a pawn number out of range": await harness.SendAsync("a", LEventCode.ON_PAWN_CLICK, ("Index", "4"), ("DiceNumber", value.ToString())); break;
            // The harness finds no seat for "intruder" and passes a made-up RoomSeat that was
            // never added to the host.
            case "event from a user not seated": await harness.SendAsync("intruder", LEventCode.ON_DICE_ROLL, ("DiceNumber", value.ToString())); break;
            // Code, sender and value are those of an honest roll; the request type alone makes the
            // table refuse it.
            case "event as a global event": await harness.SendRawAsync("a", HubMessages.RequestTypeGlobal, LEventCode.ON_DICE_ROLL.ToMethod(), ("DiceNumber", value.ToString())); break;
            case "unknown event code": await harness.SendRawAsync("a", HubMessages.RequestTypeEvent, "77", ("DiceNumber", value.ToString())); break;
            case "replayed click": await harness.SendAsync("a", LEventCode.ON_PAWN_CLICK, ("Index", "1"), ("DiceNumber", value.ToString())); break;
        }

        Assert.Equal(before, Snapshot(table));
        Assert.Equal(sentBefore, harness.Host.Log.Count);

        // The game goes on unharmed: the rightful player's honest event is still taken.
        if (forgery != "replayed click")
        {
            // The honest event depends on the set-up: after a roll it is a click on pawn 1,
            // otherwise it is the roll itself. The replay case is left out because its honest
            // click was already taken above.
            if (clicks)
                await harness.SendAsync("a", LEventCode.ON_PAWN_CLICK, ("Index", "1"), ("DiceNumber", value.ToString()));
            else
                await harness.SendAsync("a", LEventCode.ON_DICE_ROLL, ("DiceNumber", value.ToString()));
            Assert.NotEqual(before, Snapshot(table));
        }
    }

    /// <summary>
    /// Calls OnGameEventAsync directly, because the harness helpers write the sender's own id into
    /// the payload and could not produce a mismatch between seat and payload.
    /// </summary>
    [Fact]
    public async Task PayloadUserId_IsIgnored_TheSeatIsTheConnectionsUser()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = await StartedAsync(world);
        var value = harness.Table.Game!.DiceNumber.ToString();
        // "b" claims to be "a": the event is b's, and b is not the mover.
        await harness.Table.OnGameEventAsync(harness.Host.Seat("b"), new RoomEvent(HubMessages.RequestTypeEvent, LEventCode.ON_DICE_ROLL.ToMethod(),
            "{\"UserId\":\"a\",\"DiceNumber\":\"" + value + "\"}", 0));
        Assert.Equal(TurnPhase.NeedRoll, harness.Table.Game.Phase);

        // The mirrored case: the seat belongs to the mover and the payload names "b". The roll is
        // accepted and credited to "a".
        await harness.Table.OnGameEventAsync(harness.Host.Seat("a"), new RoomEvent(HubMessages.RequestTypeEvent, LEventCode.ON_DICE_ROLL.ToMethod(),
            "{\"UserId\":\"b\",\"DiceNumber\":\"" + value + "\"}", 0));
        // Exactly one roll response is in the whole log. It goes to "b" and names "a", so the
        // first event produced none and the roller is not sent its own roll.
        var shown = Assert.Single(harness.Host.Log, m => m.Code == (int)LEventCode.ON_DICE_ROLL_RESPONSE);
        Assert.Equal(("b", "a"), (shown.To, (string)shown.Json!["UserId"]!));
    }

    [Fact]
    public async Task SilentPlayer_IsSkipped_ThenRemovedAtTheSkipLimit_AndTheOtherWins()
    {
        await using var world = await GameWorld.CreateAsync();
        // The limit of 3 is reached by the third missed turn, which is why the counts sent to "b"
        // must read 1, 2, 3 before "a" is removed.
        var harness = new TableHarness(world, GameMode.CLASSIC, 2, seed: 8, tune: o => o.MaxTurnSkip = 3);
        await harness.JoinAsync("a", ClientStyle.Silent);
        await harness.JoinAsync("b");

        await harness.RunAsync(TimeSpan.FromSeconds(1));

        Assert.Equal(TableStage.Over, harness.Table.Stage);
        var skips = harness.Host.To("b", (int)LEventCode.TURN_SKIP).Select(m => m.Json!).Where(s => (string)s["UserId"]! == "a").ToList();
        Assert.Equal([1, 2, 3], skips.Select(s => (int)s["TurnSkiped"]!));
        Assert.Single(harness.Host.To("b", (int)LEventCode.STANDUP_RESPONSE), m => (string)m.Json!["UserId"]! == "a");
        var winners = harness.Host.To("b", (int)LEventCode.SET_WINNER).Single().Json!;
        // The order of the list is the ranking: the remaining player comes first, and the removed
        // one is still listed after it.
        Assert.Equal(["b", "a"], winners.Select(w => (string)w["UserId"]!));
    }

    [Fact]
    public async Task DroppedPlayer_KeepsTheSeatUntilTheTtl_ThenTheComputerPlaysItToTheEnd()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.CLASSIC, 2, seed: 9, tune: o => o.MaxTurnSkip = 2);
        await harness.JoinAsync("a", ClientStyle.Silent);
        await harness.JoinAsync("b", ClientStyle.Silent);
        // Client "b" joins silent and is switched afterwards, so it answers nothing during its own
        // join and starts to play at the next drain.
        harness.SetStyle("b", ClientStyle.Plays);
        await harness.Table.OnPlayerDroppedAsync(harness.Host.SetConnected("a", false));

        // Missed turns of a dropped player do not count towards the skip limit.
        for (var i = 0; i < 6 && harness.Table.Stage == TableStage.Playing; i++)
        {
            // Six steps of 16 seconds make 96 seconds of room time against a skip limit of 2. If
            // the game ended early the loop would stop, and the stage assertion after it would
            // fail.
            await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(16));
            await harness.DrainAsync();
        }
        Assert.Equal(TableStage.Playing, harness.Table.Stage);
        Assert.False(harness.Table.IsBotSeat("a"));

        // Expiry is what hands the seat over: until this call "a" is disconnected but still owns
        // it, as the check just above shows.
        await harness.Table.OnPlayerLeftAsync(harness.Host.RemoveSeat("a"), LeaveReason.Expired);
        Assert.True(harness.Table.IsBotSeat("a"));
        await harness.RunAsync(TimeSpan.FromSeconds(1));

        Assert.Equal(TableStage.Over, harness.Table.Stage);
        // The latest player data is read because earlier copies were sent while "a" still held the
        // seat. The winner list has two entries, so a seat taken over by the computer is still
        // ranked.
        var data = harness.Host.To("b", (int)LEventCode.SET_PLAYER_DATA).Last().Json!;
        Assert.True((bool)data.Single(p => (string)p["UserId"]! == "a")["IsBot"]!);
        Assert.Equal(2, harness.Host.To("b", (int)LEventCode.SET_WINNER).Single().Json!.Count());
    }

    [Fact]
    public async Task TournamentPlayer_GonePastTheTtl_IsRemoved_AndTheGameEnds()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.TOURNAMENT, 2, seed: 4);
        // One joiner is enough to start a tournament table, even though it is created for two
        // players.
        await harness.JoinAsync("a", ClientStyle.Silent);
        await harness.Host.AdvanceAsync(Tick);
        Assert.Equal(TableStage.Playing, harness.Table.Stage);

        // The same expiry that gives a classic seat to the computer ends the game at once here,
        // without any further step of the clock.
        await harness.Table.OnPlayerLeftAsync(harness.Host.RemoveSeat("a"), LeaveReason.Expired);

        Assert.Equal(TableStage.Over, harness.Table.Stage);
        Assert.False(harness.Table.IsBotSeat("a"));
    }

    [Fact]
    public async Task Rejoin_And_FocusReturn_SendTheServersBoard_TheTurn_ThenTheFocusAnswer()
    {
        await using var world = await GameWorld.CreateAsync();
        // With the client's own pauses the game takes real time, so a minute of play leaves it mid-way.
        var harness = new TableHarness(world, GameMode.CLASSIC, 2, seed: 21, tune: o => o.Pacing = 1);
        await harness.JoinAsync("a");
        await harness.JoinAsync("b");
        // 240 ticks of 250 ms are 60 seconds of room time. Draining after each tick lets both
        // clients answer before the clock moves again.
        for (var i = 0; i < 240; i++)
        {
            await harness.Host.AdvanceAsync(Tick);
            await harness.DrainAsync();
        }
        Assert.Equal(TableStage.Playing, harness.Table.Stage);
        Assert.Contains(harness.Table.Game!.Positions.ToArray(), p => p > 0);
        harness.SetStyle("a", ClientStyle.Silent);
        harness.SetStyle("b", ClientStyle.Silent);
        await harness.Table.OnPlayerDroppedAsync(harness.Host.SetConnected("b", false));
        // Marks the end of the log after the drop, so that only messages caused by the return and
        // the focus event are examined.
        var mark = harness.Host.Log.Count;

        await harness.Table.OnPlayerRejoinedAsync(harness.Host.SetConnected("b", true));
        await harness.SendAsync("b", LEventCode.ON_APPLICATION_FOCUS);

        var sent = harness.Host.Log.Skip(mark).Where(m => m.To == "b").ToList();
        var sync = sent.Last(m => m.Code == (int)LEventCode.SYNC_GAME_DATA).Json!;
        var game = harness.Table.Game!;
        // Pos is the seat number on the board, so each entry is compared with that seat's pawns,
        // in pawn order.
        foreach (var player in sync)
        {
            var seat = (int)player["Pos"]!;
            Assert.Equal(game.SeatPositions(seat).ToArray(), player["PawnData"]!.Select(p => (int)p["Position"]!));
        }
        Assert.Equal(LEventCode.ON_APPLICATION_FOCUS_RESPONSE, (LEventCode)sent[^1].Code);
        // Either message can describe the running turn, so the later of the two is checked. The
        // check applies only while the game waits for a roll or a move.
        var turnCodes = new[] { (int)LEventCode.SET_PLAYER_TURN, (int)LEventCode.PAWN_SELECTION_TIMER };
        if (game.Phase is TurnPhase.NeedRoll or TurnPhase.NeedMove)
        {
            var turn = sent.Last(m => turnCodes.Contains(m.Code)).Json!;
            Assert.Equal(game.CurrentTurnPos, (int)turn["Pos"]!);
            Assert.Equal(game.DiceNumber, (int)turn["DiceNumber"]!);
        }
    }
}

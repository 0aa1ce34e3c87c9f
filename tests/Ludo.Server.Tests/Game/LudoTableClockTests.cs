/*
 * Checks what happens at a table when time runs out, first for a whole timed game and then for a
 * single TURBO turn. Both tests seat two players, step the fake host's clock and read the messages
 * each player was sent. The timed test drains the clients after each step so that they keep
 * playing, while the TURBO test keeps them silent so that the turn can only expire.
 */
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Wire.Game;

namespace Ludo.Server.Tests.Game;

/// <summary>The game clock of the timed mode and the dealt numbers of TURBO under a running-out turn clock.</summary>
public sealed class LudoTableClockTests
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(250);

    [Fact]
    public async Task TimedGame_EndsWhenItsClockRunsOut_GameOverFirst_ThenTheWinnersByScore()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.CLASSICFIXTIME, 2, seed: 44, tune: o =>
        {
            o.Pacing = 1;
            o.GameClockSeconds = 90;
        });
        await harness.JoinAsync("a");
        await harness.JoinAsync("b");
        // The time message may come at the join or only after some ticks, so it is looked for here
        // and again in the loop until found. SingleOrDefault throws if two have been sent by then.
        var time = harness.Host.To("a", (int)LEventCode.SET_GAME_TIME).SingleOrDefault();
        // Four ticks of 250 ms make a second, so the bound is 95 seconds, five more than the game
        // clock. A game that does not stop fails on the stage check instead of looping for ever.
        for (var i = 0; i < 4 * 95 && harness.Table.Stage != TableStage.Over; i++)
        {
            await harness.Host.AdvanceAsync(Tick);
            await harness.DrainAsync();
            time ??= harness.Host.To("a", (int)LEventCode.SET_GAME_TIME).SingleOrDefault();
        }

        Assert.Equal(TableStage.Over, harness.Table.Stage);
        // The client gets both ends of the clock, and their distance must be the configured 90
        // seconds wherever the manual clock started.
        var span = (DateTime)time!.Json!["EndUtcTime"]! - (DateTime)time.Json!["UtcTime"]!;
        Assert.Equal(TimeSpan.FromSeconds(90), span);
        var codes = harness.Host.Log.Where(m => m.To == "a").Select(m => (LEventCode)m.Code).ToList();
        Assert.True(codes.IndexOf(LEventCode.SET_GAME_OVER) >= 0 && codes.IndexOf(LEventCode.SET_GAME_OVER) < codes.IndexOf(LEventCode.SET_WINNER));
        var rows = harness.Host.To("a", (int)LEventCode.SET_WINNER).Single().Json!.ToList();
        var game = harness.Table.Game!;
        Assert.Equal(rows.Select(r => game.Score((int)r["Pos"]!)), rows.Select(r => (int)r["Points"]!));
        // Rows go by points, except that a seat in state WIN may stand first with fewer points
        // than the next.
        Assert.True((int)rows[0]["Points"]! >= (int)rows[1]["Points"]! || game.State((int)rows[0]["Pos"]!) == PlayerState.WIN);
    }

    [Fact]
    public async Task TurboTurn_RunningOut_LosesItsDealtNumber_AndTellsOnlyTheOwner()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.TURBO, 2, seed: 6, tune: o => o.MaxTurnSkip = 0);
        await harness.JoinAsync("a", ClientStyle.Silent);
        await harness.JoinAsync("b", ClientStyle.Silent);
        await harness.Host.AdvanceAsync(Tick);
        var strip = harness.Host.To("a", (int)LEventCode.SET_NUMBER_LIST).Single().Json!;
        Assert.Equal(24, strip["Numbers"]!.Count());
        // Player "b" may get a number list, but not one that belongs to "a".
        Assert.DoesNotContain(harness.Host.To("b", (int)LEventCode.SET_NUMBER_LIST), m => (string)m.Json!["UserId"]! == "a");
        var turn = harness.Host.To("a", (int)LEventCode.SET_PLAYER_TURN_TURBO).Single().Json!;
        // The first turn must use index 0 of the strip and name the same number that the strip
        // showed there.
        Assert.Equal((0, (int)strip["Numbers"]![0]!["Number"]!), ((int)turn["Index"]!, (int)turn["DiceNumber"]!));

        // A single step fires each timer once, so one turn expires and not a series of them.
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(16));

        // The message lists positions in the strip, not dice values: 0 is the first dealt number.
        Assert.Equal([0], harness.Host.To("a", (int)LEventCode.SET_TURBO_SKIPED_NUMBER).Single().Json!.Select(i => (int)i));
        Assert.Empty(harness.Host.To("b", (int)LEventCode.SET_TURBO_SKIPED_NUMBER));
        Assert.Equal(DealtState.Skipped, harness.Table.Game!.Strip(0).State(0));
        Assert.Equal(1, (int)harness.Host.To("b", (int)LEventCode.TURN_SKIP).Single().Json!["TurnSkiped"]!);
    }
}

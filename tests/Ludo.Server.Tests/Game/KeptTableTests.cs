using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Wire.Game;

namespace Ludo.Server.Tests.Game;

/// <summary>
/// A table rebuilt from its kept state stands exactly where the kept one stood: board, turn and phase, the value of
/// the turn, scores, strips, moves left and even/odd chances, for every mode, at several points of a game.
/// </summary>
public sealed class KeptTableTests
{
    public static TheoryData<GameMode, int, int> Tables => new()
    {
        { GameMode.CLASSIC, 2, 7 },
        { GameMode.CLASSIC, 4, 40 },
        { GameMode.QUICK, 3, 25 },
        { GameMode.TURBO, 2, 9 },
        { GameMode.TURBO, 4, 30 },
        { GameMode.CLASSICFIXTIME, 2, 15 },
        { GameMode.SHOLOGUTI, 4, 33 },
    };

    // The animations' pauses stay in, so a game takes the clock's time and stops part of the way.
    private static void Paced(LudoGameOptions options)
    {
        options.Pacing = 1;
        options.TurnSeconds = 5;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public async Task ARebuiltTable_StandsWhereTheKeptOneStood(GameMode mode, int players, int steps)
    {
        await using var world = await GameWorld.CreateAsync();
        var kept = new TableHarness(world, mode, players, seed: (ulong)(steps + players), tune: Paced);
        var users = Enumerable.Range(0, players).Select(i => "k" + i).ToList();
        foreach (var user in users)
            await kept.JoinAsync(user);
        // The table plays for a while, its clock running, with one player letting turns run out.
        kept.SetStyle(users[^1], ClientStyle.Silent);
        for (var i = 0; i < steps && kept.Table.Stage is TableStage.Waiting or TableStage.Playing; i++)
        {
            await kept.Host.AdvanceAsync(TimeSpan.FromSeconds(1));
            await kept.DrainAsync();
        }
        Assert.Equal(TableStage.Playing, kept.Table.Stage);
        var state = kept.Table.SaveState();
        Assert.NotNull(state);

        var rebuilt = new TableHarness(world, mode, players, seed: 999, tune: Paced);
        foreach (var user in users)
            rebuilt.Host.AddSeat(user);
        var behind = kept.Host.ManualClock.GetUtcNow() - rebuilt.Host.ManualClock.GetUtcNow();
        if (behind > TimeSpan.Zero)
            rebuilt.Host.ManualClock.Advance(behind);
        Assert.True(await rebuilt.Table.RestoreAsync(state));

        var a = kept.Table.Game!;
        var b = rebuilt.Table.Game!;
        Assert.Equal(a.Positions.ToArray(), b.Positions.ToArray());
        Assert.Equal((a.CurrentTurnPos, a.Phase, a.DiceNumber, a.IsExtraTurn, a.TurboIndex, a.TurnNumber, a.Player6Count),
            (b.CurrentTurnPos, b.Phase, b.DiceNumber, b.IsExtraTurn, b.TurboIndex, b.TurnNumber, b.Player6Count));
        for (var seat = 0; seat < Board.Corners; seat++)
        {
            Assert.Equal((a.Score(seat), a.State(seat), a.Rank(seat), a.MovesLeft(seat), a.TurnSkips(seat), a.EvenOdd(seat).Count),
                (b.Score(seat), b.State(seat), b.Rank(seat), b.MovesLeft(seat), b.TurnSkips(seat), b.EvenOdd(seat).Count));
            var (sa, sb) = (a.Strip(seat), b.Strip(seat));
            Assert.Equal(Enumerable.Range(0, sa.Count).Select(i => (sa.Number(i), sa.State(i))), Enumerable.Range(0, sb.Count).Select(i => (sb.Number(i), sb.State(i))));
        }
        foreach (var user in users)
            Assert.Equal(kept.Table.SeatOf(user), rebuilt.Table.SeatOf(user));
        // Kept again at once, the rebuilt table gives the same state: nothing was lost or added on the way.
        Assert.Equal(state, rebuilt.Table.SaveState());
    }

    [Fact]
    public async Task AKeptStateWhoseBoardDoesNotReplay_IsRefused()
    {
        await using var world = await GameWorld.CreateAsync();
        var kept = new TableHarness(world, GameMode.CLASSIC, 2, seed: 5, tune: Paced);
        await kept.JoinAsync("k0");
        await kept.JoinAsync("k1");
        for (var i = 0; i < 10; i++)
        {
            await kept.Host.AdvanceAsync(TimeSpan.FromSeconds(1));
            await kept.DrainAsync();
        }
        var state = kept.Table.SaveState()!;
        // One pawn of the kept board moved by hand: the journal no longer leads to it.
        var tampered = System.Text.RegularExpressions.Regex.Replace(state, "\"Board\":\\[(-?\\d+)", m => "\"Board\":[" + (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 3).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.NotEqual(state, tampered);

        var rebuilt = new TableHarness(world, GameMode.CLASSIC, 2, seed: 5);
        rebuilt.Host.AddSeat("k0");
        rebuilt.Host.AddSeat("k1");
        Assert.False(await rebuilt.Table.RestoreAsync(tampered));
    }
}

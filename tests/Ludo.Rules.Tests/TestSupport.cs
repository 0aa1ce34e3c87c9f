using Ludo.Rules;

namespace Ludo.Rules.Tests;

/// <summary>A random source that answers from a queue, for dice the test decides.</summary>
internal sealed class ScriptedRandom(params int[] values) : IRandomSource
{
    private readonly Queue<int> queue = new(values);
    public readonly List<(int Min, int Max)> Calls = [];

    public int Next(int minInclusive, int maxExclusive)
    {
        Calls.Add((minInclusive, maxExclusive));
        if (queue.Count == 0) throw new InvalidOperationException("Script ran out of values.");
        int v = queue.Dequeue();
        if (v < minInclusive || v >= maxExclusive && maxExclusive > minInclusive)
            throw new InvalidOperationException($"Scripted {v} outside [{minInclusive}, {maxExclusive}).");
        return v;
    }
}

internal static class Games
{
    /// <summary>A fair-dice game whose rolls come from the script in order.</summary>
    public static LudoGame Create(GameMode mode = GameMode.CLASSIC, int players = 2, bool isClassicMode = true, int maxTurnSkip = 0) =>
        new(GameSetup.For(players, mode, isClassicMode, DiceSource.Uniform) with { MaxTurnSkip = maxTurnSkip });

    /// <summary>Places pawns: one row per seat, four indices each; rows for unused seats are ignored.</summary>
    public static void Place(this LudoGame game, int seat, params int[] positions)
    {
        for (int p = 0; p < positions.Length; p++) Assert.True(game.SetPawnPosition(seat, p, positions[p]));
    }

    /// <summary>Gives the next turn with a chosen value and shows the roll.</summary>
    public static RollResult TurnWith(this LudoGame game, int value)
    {
        var turn = game.GetPlayerTurn(new ScriptedRandom(value));
        Assert.False(turn.IsGameOver);
        Assert.Equal(value, turn.DiceNumber);
        return game.OnPlayerDiceRolled();
    }

    public static int[] Positions(params int[][] seats)
    {
        var all = Enumerable.Repeat(-1, 16).ToArray();
        for (int s = 0; s < seats.Length; s++)
            for (int p = 0; p < seats[s].Length; p++) all[s * 4 + p] = seats[s][p];
        return all;
    }
}

using Ludo.Rules;

namespace Ludo.Rules.Tests;

public sealed class FairDrawsTests
{
    private static readonly byte[] Seed = [.. Enumerable.Range(1, 32).Select(i => (byte)(i * 7))];
    private static readonly string[] Seeds = ["alpha", "b-2", "c_3"];

    /// <summary>A whole four-player game on fair dice, with its draws.</summary>
    private static FairDraws PlayedGame()
    {
        var dice = new FairDraws(Seed, Seeds);
        var game = new LudoGame(GameSetup.For(3, dice: DiceSource.Uniform));
        Assert.True(GameSimulator.Play(game, dice, new SeededRandom(5), [SeatStrategy.Computer, SeatStrategy.Computer, SeatStrategy.Computer]).Completed);
        return dice;
    }

    [Fact]
    public void AGamesDraws_VerifyAgainstTheReveal_AndEachKindOfTamperingIsCaught()
    {
        var dice = PlayedGame();
        var draws = dice.Draws.ToList();
        Assert.True(draws.Count > 50);
        Assert.Equal(FairDraws.CommitmentOf(Seed), dice.Commitment);
        Assert.Equal(new FairCheck(true, true, -1), FairDraws.Verify(dice.Commitment, dice.ServerSeedHex, Seeds, draws));

        // Another seed than the one committed to.
        var other = (byte[])Seed.Clone();
        other[0] ^= 1;
        Assert.Equal(new FairCheck(false, false, -1), FairDraws.Verify(dice.Commitment, Convert.ToHexString(other), Seeds, draws));
        Assert.False(FairDraws.Verify(dice.Commitment, "not hex", Seeds, draws).Verified);

        // One value changed.
        var changed = draws.ToList();
        changed[17] = changed[17] with { Value = changed[17].Value % 6 + 1 };
        Assert.Equal(new FairCheck(false, true, 17), FairDraws.Verify(dice.Commitment, dice.ServerSeedHex, Seeds, changed));

        // Two draws of different values swapped.
        var a = draws.FindIndex(d => d.Value != draws[0].Value);
        var swapped = draws.ToList();
        (swapped[0], swapped[a]) = (swapped[a] with { Index = 0 }, swapped[0] with { Index = a });
        Assert.Equal(new FairCheck(false, true, 0), FairDraws.Verify(dice.Commitment, dice.ServerSeedHex, Seeds, swapped));

        // The players' seeds in another order give other draws.
        Assert.False(FairDraws.Verify(dice.Commitment, dice.ServerSeedHex, [Seeds[1], Seeds[0], Seeds[2]], draws).Verified);
    }

    /// <summary>Chi-square of 600,000 rolls over the six faces, and the share of a six right after a six.</summary>
    private static (double ChiSquare, double SixAfterSix) Statistics(IRandomSource source)
    {
        const int Rolls = 600_000;
        var counts = new long[7];
        long sixes = 0, sixAfterSix = 0;
        var last = 0;
        for (var i = 0; i < Rolls; i++)
        {
            var v = source.Next(1, 7);
            counts[v]++;
            if (last == 6)
            {
                sixes++;
                sixAfterSix += v == 6 ? 1 : 0;
            }
            last = v;
        }
        var expected = Rolls / 6.0;
        var chi = counts.Skip(1).Sum(c => (c - expected) * (c - expected) / expected);
        return (chi, sixAfterSix / (double)sixes);
    }

    /// <summary>A die that gives a six a little more often than it should (about 17.5 % instead of 16.7 %).</summary>
    private sealed class LoadedDie(IRandomSource fair) : IRandomSource
    {
        public int Next(int minInclusive, int maxExclusive) =>
            maxExclusive - minInclusive == 6 && fair.Next(0, 120) == 0 ? maxExclusive - 1 : fair.Next(minInclusive, maxExclusive);
    }

    [Fact]
    public void TheFairRolls_PassTheStatistics_ThatALoadedDieFails()
    {
        // df = 5: 20.5 is exceeded by chance once in a thousand runs; the seeds are fixed, so this never flakes.
        const double Critical = 20.5;
        var fair = Statistics(new FairDraws(Seed, Seeds));
        Assert.True(fair.ChiSquare < Critical, $"chi-square {fair.ChiSquare:0.0}");
        // A six after a six: 1/6, give or take five standard errors (about 0.0061 over 100,000 pairs).
        Assert.InRange(fair.SixAfterSix, 1 / 6.0 - 0.0061, 1 / 6.0 + 0.0061);

        var loaded = Statistics(new LoadedDie(new FairDraws(Seed, ["loaded"])));
        Assert.True(loaded.ChiSquare > Critical, $"the loaded die passed: chi-square {loaded.ChiSquare:0.0}");
    }

    [Fact]
    public void Draws_MatchAnIndependentImplementation()
    {
        // Worked out with Python's hmac and hashlib from the description alone: seed bytes 1-32, seeds "a1" and "b2".
        var dice = new FairDraws([.. Enumerable.Range(1, 32).Select(i => (byte)i)], ["a1", "b2"]);
        Assert.Equal([1, 4, 5, 1, 4, 2, 3, 2, 6, 3, 1, 3], Enumerable.Range(0, 12).Select(_ => dice.Next(1, 7)));
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(0, 3)]
    [InlineData(1, 4)]
    [InlineData(-5, 47)]
    [InlineData(0, int.MaxValue)]
    public void Draws_StayInTheirRange_AndAreTheSameFromTheSameSeeds(int min, int max)
    {
        var a = new FairDraws(Seed, Seeds);
        var b = new FairDraws(Seed, Seeds);
        for (var i = 0; i < 2_000; i++)
        {
            var v = a.Next(min, max);
            Assert.InRange(v, min, max - 1);
            Assert.Equal(v, b.Next(min, max));
        }
        Assert.Equal(2, new FairDraws(Seed, Seeds).Next(2, 2));
    }
}

namespace Ludo.Engine;

/// <summary>A random integer source. Game dice and eye candy each get their own instance.</summary>
public interface IRandom
{
    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); returns the minimum when the range is empty.</summary>
    int Next(int minInclusive, int maxExclusive);

    /// <summary>A float in [0, 1).</summary>
    float NextFloat() => Next(0, 1 << 24) / (float)(1 << 24);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    float Range(float min, float max) => min + (max - min) * NextFloat();
}

/// <summary>Deterministic for a given seed, so a replayed test sees the same numbers.</summary>
public sealed class SeededRandom : IRandom
{
    private readonly Random random;

    public SeededRandom(int seed) => random = new Random(seed);

    /// <summary>Unseeded: different numbers every run, for cosmetic use.</summary>
    public SeededRandom() => random = new Random();

    public int Next(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public float NextFloat() => random.NextSingle();
}

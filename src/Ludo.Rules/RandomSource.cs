namespace Ludo.Rules;

/// <summary>
/// The one source of chance the rules use. The server passes a cryptographically secure source,
/// tests and local tables a seeded one, so a game is replayable from its seed.
/// </summary>
public interface IRandomSource
{
    /// <summary>A uniform integer with <paramref name="minInclusive"/> &lt;= value &lt; <paramref name="maxExclusive"/>; min when the range is empty.</summary>
    int Next(int minInclusive, int maxExclusive);
}

/// <summary>A small seeded generator (SplitMix64): deterministic across platforms and allocation-free.</summary>
public sealed class SeededRandom(ulong seed) : IRandomSource
{
    private ulong state = seed;

    public int Next(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong range = (ulong)((long)maxExclusive - minInclusive);
        // Multiply-shift keeps the bias below 2^-32 for the small ranges dice use.
        ulong r = NextUInt64() >> 32;
        return (int)(minInclusive + (long)((r * range) >> 32));
    }

    public ulong NextUInt64()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>Adapts a platform random call with an exclusive upper bound.</summary>
public sealed class FuncRandomSource(Func<int, int, int> next) : IRandomSource
{
    public int Next(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        int value = next(minInclusive, maxExclusive);
        // A foreign source is not trusted to honour its range.
        return value < minInclusive || value >= maxExclusive ? minInclusive : value;
    }
}

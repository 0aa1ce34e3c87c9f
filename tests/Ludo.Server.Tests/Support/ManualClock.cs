using System.Collections.Concurrent;

namespace Ludo.Server.Tests.Support;

/// <summary>A clock that moves only when a test says so.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private static readonly ConcurrentDictionary<string, ManualClock> Shared = new();
    private long ticks = start.UtcTicks;

    public ManualClock()
        : this(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero))
    {
    }

    /// <summary>One clock per name, so every silo of a test cluster reads the same time.</summary>
    public static ManualClock Named(string name) => Shared.GetOrAdd(name, _ => new ManualClock());

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

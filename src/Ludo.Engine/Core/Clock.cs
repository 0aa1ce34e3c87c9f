using System.Diagnostics;

namespace Ludo.Engine;

/// <summary>Monotonic time in seconds. The host reads it once per frame; tests substitute <see cref="VirtualClock"/>.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to, so a test decides exactly how much time passes.</summary>
public sealed class VirtualClock : IClock
{
    public VirtualClock(double start = 0) => Now = start;

    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        // Time never runs backwards; a negative or NaN step is a caller's slip, not a rewind.
        if (seconds > 0 && !double.IsInfinity(seconds))
            Now += seconds;
    }
}

using System.Diagnostics;

namespace Ludo.Server.Transport;

/// <summary>
/// Server-side delay from framing a message to its WebSocket write finishing, split into direct sends and broadcasts.
/// Off unless the "Ludo.Server.Transport.Probe" switch is set (the load generator sets it); when off the JIT drops it.
/// </summary>
public static class ClassicProbe
{
    public static readonly bool Enabled = AppContext.TryGetSwitch("Ludo.Server.Transport.Probe", out var on) && on;

    // Buckets of 1/8 ms up to 8 ms, then 1 ms up to 500 ms: enough resolution where the tail lives.
    private const int FineBuckets = 64;
    private const int CoarseBuckets = 492;
    private static readonly long[] Direct = new long[FineBuckets + CoarseBuckets + 1];
    private static readonly long[] Broadcast = new long[FineBuckets + CoarseBuckets + 1];

    public static long Stamp() => Enabled ? Stopwatch.GetTimestamp() : 0;

    public static void Sent(ClassicMessage message)
    {
        if (!Enabled || message.Stamp == 0)
            return;
        var ms = Stopwatch.GetElapsedTime(message.Stamp).TotalMilliseconds;
        var bucket = ms < 8 ? (int)(ms * 8) : Math.Min(FineBuckets + CoarseBuckets, FineBuckets + (int)(ms - 8));
        Interlocked.Increment(ref (message.Broadcast ? Broadcast : Direct)[bucket]);
    }

    /// <summary>Count, p50, p99 and p99.9 in milliseconds of each kind since the last call, which starts afresh.</summary>
    public static (long Count, double P50, double P99, double P999) Take(bool broadcast)
    {
        var source = broadcast ? Broadcast : Direct;
        var counts = new long[source.Length];
        for (var i = 0; i < source.Length; i++)
            counts[i] = Interlocked.Exchange(ref source[i], 0);
        var total = counts.Sum();
        double At(double p)
        {
            if (total == 0)
                return double.NaN;
            var wanted = (long)Math.Ceiling(p * total);
            long seen = 0;
            for (var i = 0; i < counts.Length; i++)
            {
                seen += counts[i];
                if (seen >= wanted)
                    return i < FineBuckets ? (i + 1) / 8.0 : 8 + (i - FineBuckets + 1);
            }
            return double.NaN;
        }
        return (total, At(0.50), At(0.99), At(0.999));
    }
}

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
    // Broadcasts written at least once since the last take, for the time to their last write; bounded by the count.
    private const int MaxTracked = 10_000;
    private static readonly System.Collections.Concurrent.ConcurrentQueue<ClassicMessage> Tracked = new();

    public static long Stamp() => Enabled ? Stopwatch.GetTimestamp() : 0;

    public static void Sent(ClassicMessage message)
    {
        if (!Enabled || message.Stamp == 0)
            return;
        var now = Stopwatch.GetTimestamp();
        var ms = Stopwatch.GetElapsedTime(message.Stamp, now).TotalMilliseconds;
        if (message.Broadcast && message.LastWrite(now) && Tracked.Count < MaxTracked)
            Tracked.Enqueue(message);
        var bucket = ms < 8 ? (int)(ms * 8) : Math.Min(FineBuckets + CoarseBuckets, FineBuckets + (int)(ms - 8));
        Interlocked.Increment(ref (message.Broadcast ? Broadcast : Direct)[bucket]);
    }

    /// <summary>
    /// Each broadcast's time from framing to its last write since the last call, sorted, in milliseconds; starts afresh.
    /// </summary>
    public static List<double> TakeToLastWrite()
    {
        var spreads = new List<double>();
        while (Tracked.TryDequeue(out var message))
            spreads.Add(Stopwatch.GetElapsedTime(message.Stamp, message.LastWriteStamp).TotalMilliseconds);
        spreads.Sort();
        return spreads;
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

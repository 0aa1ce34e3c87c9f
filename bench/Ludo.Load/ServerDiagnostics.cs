/*
 * Measures a server under load from inside its process and reports it as one line of text per call
 * to Take. A background thread starts with the object and wakes about every 10 ms to record the
 * thread pool's backlog and its own oversleeping in shared counters. Take reads and zeroes those
 * counters through Interlocked, subtracts the previous Snapshot of the runtime's totals and
 * appends the figures of ClassicProbe. Dispose ends the thread.
 */
using System.Diagnostics;
using Ludo.Server.Transport;

namespace Ludo.Load;

/// <summary>
/// In-process figures of a server run: GC, lock contention and thread-pool counters, plus a sampler on a thread of its
/// own (not the pool, so it sees pool queues build up and notices stalls as oversleeping).
/// </summary>
public sealed class ServerDiagnostics : IDisposable
{
    private const int PeriodMs = 10;
    private readonly Thread thread;
    private volatile bool stopping;
    private long maxPending;
    private long pendingOver100;
    private long pendingOver1000;
    private long samples;
    private long maxLagTicks;
    private long lagOver5;
    /// <summary>
    /// Set before the constructor body runs, so the first report covers the time since
    /// construction. Take replaces it without a lock, so calls to Take must not overlap.
    /// </summary>
    private Snapshot last = Snapshot.Take();

    public ServerDiagnostics()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "load diagnostics" };
        thread.Start();
    }

    private void Run()
    {
        while (!stopping)
        {
            var before = Stopwatch.GetTimestamp();
            Thread.Sleep(PeriodMs);
            // Time slept beyond the period, in stopwatch ticks: 17 ms asleep gives 7 ms, which
            // also counts as over 5 ms. An early wake-up gives a negative value and leaves the
            // maximum alone.
            var lag = Stopwatch.GetTimestamp() - before - Stopwatch.Frequency * PeriodMs / 1000;
            var pending = ThreadPool.PendingWorkItemCount;
            Interlocked.Increment(ref samples);
            if (pending > Interlocked.Read(ref maxPending))
                Interlocked.Exchange(ref maxPending, pending);
            if (pending > 100)
                Interlocked.Increment(ref pendingOver100);
            if (pending > 1000)
                Interlocked.Increment(ref pendingOver1000);
            if (lag > Interlocked.Read(ref maxLagTicks))
                Interlocked.Exchange(ref maxLagTicks, lag);
            if (lag > Stopwatch.Frequency * 5 / 1000)
                Interlocked.Increment(ref lagOver5);
        }
    }

    /// <summary>What changed since the last call, as one line; the sampler's maxima start afresh.</summary>
    public string Take()
    {
        var now = Snapshot.Take();
        // The tuple is evaluated left to right, so the old snapshot is read before it is
        // overwritten.
        var (was, _) = (last, last = now);
        var direct = ClassicProbe.Take(broadcast: false);
        var broadcast = ClassicProbe.Take(broadcast: true);
        var n = Interlocked.Exchange(ref samples, 0);
        // A collection of an older generation counts for the younger ones too: gc0 5 gc1 2 means
        // three stopped at generation 0. A figure such as 3/98 means 3 of 98 samples.
        var line = $"gc0 {now.Gen0 - was.Gen0} gc1 {now.Gen1 - was.Gen1} gc2 {now.Gen2 - was.Gen2} " +
            $"pause {(now.Pause - was.Pause).TotalMilliseconds:0}ms alloc {(now.Allocated - was.Allocated) / 1048576}MB " +
            $"contention {now.Contention - was.Contention} workitems {now.WorkItems - was.WorkItems} threads {ThreadPool.ThreadCount} " +
            $"pending max {Interlocked.Exchange(ref maxPending, 0)} >100 {Interlocked.Exchange(ref pendingOver100, 0)}/{n} >1000 {Interlocked.Exchange(ref pendingOver1000, 0)}/{n} " +
            $"stall max {Interlocked.Exchange(ref maxLagTicks, 0) * 1000.0 / Stopwatch.Frequency:0.0}ms >5ms {Interlocked.Exchange(ref lagOver5, 0)}";
        if (direct.Count > 0 || broadcast.Count > 0)
            line += $" | framed->sent direct n {direct.Count} p50 {direct.P50:0.00} p99 {direct.P99:0.00} p99.9 {direct.P999:0.00}" +
                $" broadcast n {broadcast.Count} p50 {broadcast.P50:0.00} p99 {broadcast.P99:0.00} p99.9 {broadcast.P999:0.00}";
        var toLast = ClassicProbe.TakeToLastWrite();
        // Taking the last element as the maximum relies on ascending order.
        if (toLast.Count > 0)
            line += $" | framed->last write of {toLast.Count} broadcasts p50 {toLast[toLast.Count / 2]:0.00} max {toLast[^1]:0.00}";
        return line;
    }

    public void Dispose()
    {
        // Join returns once the loop has finished its current pass, usually within one sleep.
        stopping = true;
        thread.Join();
    }

    private sealed record Snapshot(int Gen0, int Gen1, int Gen2, TimeSpan Pause, long Allocated, long Contention, long WorkItems)
    {
        public static Snapshot Take() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(),
            GC.GetTotalAllocatedBytes(), Monitor.LockContentionCount, ThreadPool.CompletedWorkItemCount);
    }
}

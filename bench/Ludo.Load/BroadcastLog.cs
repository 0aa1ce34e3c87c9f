using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ludo.Wire.Crypto;

namespace Ludo.Load;

/// <summary>
/// The broadcasts one client process received in the steady phase: each carries the server's monotonic clock at the
/// moment it was sent, the same clock every process of the machine reads, so an arrival tells the delay from the
/// server's send to this socket's read, for both servers alike.
/// </summary>
public sealed class BroadcastLog(string key)
{
    private readonly ConcurrentDictionary<long, long> lastArrival = new();
    private readonly ConcurrentQueue<double> delays = new();
    private volatile bool recording;

    public void Start() => recording = true;

    /// <summary>A "GlobalEventResponse" argument arrived; its tick is read and its delay kept.</summary>
    public void Arrived(string argument)
    {
        if (!recording)
            return;
        var now = Stopwatch.GetTimestamp();
        var text = Encrypt.ToDecrypt(argument, key);
        var start = text.IndexOf(':', StringComparison.Ordinal) + 1;
        var stamp = long.Parse(text.AsSpan(start, text.Length - start - 1), NumberStyles.None, CultureInfo.InvariantCulture);
        delays.Enqueue(Stopwatch.GetElapsedTime(stamp, now).TotalMilliseconds);
        lastArrival.AddOrUpdate(stamp, now, (_, was) => Math.Max(was, now));
    }

    /// <summary>
    /// Whether a round trip from <paramref name="start"/> to <paramref name="end"/> overlapped a broadcast on its
    /// way out, from its send to its last arrival in this process.
    /// </summary>
    public bool Overlaps(long start, long end) => lastArrival.Any(b => start <= b.Value && end >= b.Key);

    /// <summary>Writes "stamp last-arrival" lines, then "delay ms" lines after a "delays" line.</summary>
    public async Task<string> WriteAsync()
    {
        var path = Path.Combine(Path.GetTempPath(), $"ludo-load-{Environment.ProcessId}.broadcasts");
        var lines = lastArrival.Select(b => $"{b.Key} {b.Value}").Append("delays")
            .Concat(delays.Select(d => d.ToString("R", CultureInfo.InvariantCulture)));
        await File.WriteAllLinesAsync(path, lines);
        return path;
    }

    /// <summary>
    /// Merges the processes' files: per broadcast the time to its last arrival anywhere, and every arrival's delay.
    /// </summary>
    public static (List<double> ToLast, List<double> Delays) Merge(IEnumerable<string> paths)
    {
        var last = new Dictionary<long, long>();
        var all = new List<double>();
        foreach (var path in paths)
        {
            var inDelays = false;
            foreach (var line in File.ReadLines(path))
            {
                if (line == "delays")
                {
                    inDelays = true;
                    continue;
                }
                if (inDelays)
                {
                    all.Add(double.Parse(line, CultureInfo.InvariantCulture));
                    continue;
                }
                var parts = line.Split(' ');
                var stamp = long.Parse(parts[0], CultureInfo.InvariantCulture);
                var at = long.Parse(parts[1], CultureInfo.InvariantCulture);
                last[stamp] = Math.Max(last.GetValueOrDefault(stamp), at);
            }
        }
        var toLast = last.Select(b => Stopwatch.GetElapsedTime(b.Key, b.Value).TotalMilliseconds).Order().ToList();
        all.Sort();
        return (toLast, all);
    }
}

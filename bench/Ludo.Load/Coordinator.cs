/*
 * Runs load tests by starting this same program again as server and client processes and talking
 * to them over redirected standard input and output. A run waits for the server's "ready" line,
 * then for "connected" from the clients, writes "go" to them, collects a result line and temporary
 * files, and stops the clients before the server. RunAsync chooses between the abuse, room and
 * comparison modes, and each mode repeats its runs in rounds that alternate the order. Figures
 * from the client processes are pooled into one list and sorted before At takes percentiles, so a
 * percentile describes the run and not an average of processes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;

namespace Ludo.Load;

/// <summary>
/// Runs the classic endpoint and then the ASP.NET Core SignalR peer, each in a server process of its own with the
/// load spread over client processes, and prints the figures side by side.
/// </summary>
public static class Coordinator
{
    /// <summary>
    /// Times are in milliseconds and the two memory figures in bytes. The P50, P99 and Max figures
    /// cover answered round trips only, since a failed one counts in Timeouts and leaves no sample.
    /// DuringSamples and P99During describe the subset of round trips that overlapped a broadcast.
    /// </summary>
    public sealed record Result(string Kind, int Held, int Failed, double BytesPerConnection, double HeapPerConnection, int Samples, int Timeouts, double P50, double P99, double Max,
        int DuringSamples, double P99During, int Broadcasts, double ToLastP50, double ToLastMax, double ArrivalP99);

    /// <summary>
    /// The modes exclude each other: Abuse wins over Rooms, and the comparison of servers runs only
    /// when both are zero or less.
    /// </summary>
    public static async Task RunAsync(Settings settings)
    {
        if (settings.Abuse > 0)
        {
            await RunAbuseAsync(settings);
            return;
        }
        if (settings.Rooms > 0)
        {
            await RunRoomsAsync(settings);
            return;
        }
        // The command line is checked as well as the setting, because Kind alone cannot tell a
        // kind that was asked for from one that is merely set. Without "--kind" both servers run.
        var kinds = settings.Kind is "classic" or "peer" && Environment.GetCommandLineArgs().Contains("--kind") ? [settings.Kind] : new[] { "classic", "peer" };
        var results = new List<Result>();
        // Rounds alternate the order (ABBA), so a machine that gets busier over the run does not favour one side.
        for (var round = 0; round < settings.Rounds; round++)
        {
            // Two rounds run classic, peer, peer, classic. The results therefore lie in pairs, one
            // pair per round, which the ratio loop below relies on.
            foreach (var kind in round % 2 == 0 ? kinds : kinds.Reverse())
                results.Add(await RunOneAsync(settings with { Kind = kind }));
        }

        Console.WriteLine();
        Console.WriteLine($"{"server",-8} {"held",7} {"failed",6} {"KB/conn (WS)",13} {"KB/conn (GC)",13} {"samples",8} {"timeouts",8} {"p50 ms",8} {"p99 ms",8} {"max ms",8}" +
            $" {"bcast n",7} {"to last p50",11} {"to last max",11} {"arrival p99",11} {"in bcast",8} {"p99 in bcast",12}");
        foreach (var r in results)
            Console.WriteLine($"{r.Kind,-8} {r.Held,7} {r.Failed,6} {r.BytesPerConnection / 1024,13:0.0} {r.HeapPerConnection / 1024,13:0.0} {r.Samples,8} {r.Timeouts,8} {r.P50,8:0.000} {r.P99,8:0.000} {r.Max,8:0.0}" +
                $" {r.Broadcasts,7} {r.ToLastP50,11:0.00} {r.ToLastMax,11:0.00} {r.ArrivalP99,11:0.00} {r.DuringSamples,8} {r.P99During,12:0.000}");
        // Ratios need both servers, so a run limited to one kind ends with the table.
        if (kinds.Length == 2)
        {
            for (var i = 0; i + 1 < results.Count; i += 2)
            {
                // In every second round the peer's result comes first, so the pair is sorted out
                // by Kind rather than by position.
                var (c, p) = results[i].Kind == "classic" ? (results[i], results[i + 1]) : (results[i + 1], results[i]);
                // A ratio above 1 means the classic server took longer or used more memory; a p99
                // of 3 ms against 2 ms prints 1.50.
                Console.WriteLine($"round {i / 2 + 1} ratios classic/peer: p50 {c.P50 / p.P50:0.00}, p99 {c.P99 / p.P99:0.00}, p99 in broadcasts {c.P99During / p.P99During:0.00}, " +
                    $"broadcast to last p50 {c.ToLastP50 / p.ToLastP50:0.00}, memory per connection {c.BytesPerConnection / p.BytesPerConnection:0.00}");
            }
        }
    }

    /// <summary>
    /// The classic server with and without an abuser flooding hub calls beside the normal clients (ABBA rounds): the
    /// normal clients' p99 with the abuser over theirs without.
    /// </summary>
    private static async Task RunAbuseAsync(Settings settings)
    {
        var results = new List<(bool Abused, Result Result)>();
        for (var round = 0; round < settings.Rounds; round++)
        {
            // The quiet run sets Abuse to 0, which makes RunOneAsync start no abuser; everything
            // else is the same in both runs, so the difference comes down to the flood.
            foreach (var abused in round % 2 == 0 ? new[] { false, true } : [true, false])
                results.Add((abused, await RunOneAsync(settings with { Kind = "classic", Abuse = abused ? settings.Abuse : 0 })));
        }
        Console.WriteLine();
        foreach (var (abused, r) in results)
            Console.WriteLine($"{(abused ? "abused" : "quiet"),-8} samples {r.Samples,8} timeouts {r.Timeouts,6} p50 {r.P50,8:0.000} p99 {r.P99,8:0.000} max {r.Max,8:0.0} ms");
        for (var i = 0; i + 1 < results.Count; i += 2)
        {
            // One of each pair was abused, but which one depends on the round, so the flag decides
            // which result is divided by which.
            var (a, q) = results[i].Abused ? (results[i].Result, results[i + 1].Result) : (results[i + 1].Result, results[i].Result);
            Console.WriteLine($"round {i / 2 + 1} ratio abused/quiet: p50 {a.P50 / q.P50:0.00}, p99 {a.P99 / q.P99:0.00}");
        }
    }

    /// <summary>
    /// P50, P99 and Max come from the click times to the last seat, and Clicks is how many of those
    /// there were. SeatP99 comes from the separate list of times to each seat. Seconds is the
    /// longest time any client process played.
    /// </summary>
    public sealed record RoomResult(double Pacing, int Rooms, int Seats, int Failed, int Moves, int Games, int Stalls, int Refusals, int Unanswered, int JoinFailures, double Seconds, int Clicks, double P50, double P99, double SeatP99, double Max);

    /// <summary>
    /// The room mode: the game server and client processes holding rooms of two to four seats that play whole games
    /// for the run's length, at the server's own pacing and at pacing 0 (or the one given), in ABBA rounds.
    /// </summary>
    private static async Task RunRoomsAsync(Settings settings)
    {
        // A negative Pacing means none was given, so both 1.0 and 0.0 are run; zero is a real
        // choice and runs alone.
        var pacings = settings.Pacing >= 0 ? [settings.Pacing] : new[] { 1.0, 0.0 };
        var results = new List<RoomResult>();
        for (var round = 0; round < settings.Rounds; round++)
        {
            foreach (var pacing in round % 2 == 0 ? pacings : pacings.Reverse())
                results.Add(await RunRoomsOnceAsync(settings with { Pacing = pacing }));
        }
        Console.WriteLine();
        Console.WriteLine($"{"pacing",6} {"rooms",6} {"seats",6} {"failed",6} {"moves",7} {"moves/s",8} {"games",6} {"stalls",6} {"refused",7} {"untaken",7} {"unjoined",8} {"clicks",7} {"p50 ms",8} {"p99 ms",8} {"seat p99",8} {"max ms",8}");
        foreach (var r in results)
            Console.WriteLine($"{r.Pacing,6:0.##} {r.Rooms,6} {r.Seats,6} {r.Failed,6} {r.Moves,7} {r.Moves / r.Seconds,8:0} {r.Games,6} {r.Stalls,6} {r.Refusals,7} {r.Unanswered,7} {r.JoinFailures,8} {r.Clicks,7} {r.P50,8:0.00} {r.P99,8:0.00} {r.SeatP99,8:0.00} {r.Max,8:0.0}");
    }

    /// <summary>
    /// Plays one round of rooms against a fresh server process, so nothing carries over from an
    /// earlier pacing. It sums the counts of the client processes and pools their times.
    /// </summary>
    private static async Task<RoomResult> RunRoomsOnceAsync(Settings settings)
    {
        Console.WriteLine($"== rooms: {settings.Rooms} over {settings.Processes} client processes, pacing {settings.Pacing}, for {settings.Seconds} s");
        // Port 0 leaves the choice of a free port to the system, so the address is known only once
        // the server prints it on its "ready" line.
        using var server = Spawn("server", "--kind", "game", "--port", "0", "--key", settings.Key, "--pacing", settings.Pacing.ToString(CultureInfo.InvariantCulture));
        var ready = await ReadLineAsync(server, l => l.StartsWith("ready ", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
        // Draining may start only after the "ready" line has been read, since both read the same
        // stream and would take lines from each other.
        Drain(server);
        settings = settings with { Url = ready["ready ".Length..].Trim() };
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var clients = new List<Process>();
        try
        {
            // Integer division drops a remainder, which the last process takes: 10 rooms over 4
            // processes gives a share of 2, so the counts are 2, 2, 2 and 4 with offsets 0, 2, 4
            // and 6.
            var share = settings.Rooms / settings.Processes;
            for (var i = 0; i < settings.Processes; i++)
            {
                var count = i == settings.Processes - 1 ? settings.Rooms - share * i : share;
                clients.Add(Spawn("rooms", "--url", settings.Url, "--rooms", count.ToString(CultureInfo.InvariantCulture), "--seats", settings.Seats.ToString(CultureInfo.InvariantCulture),
                    "--seconds", settings.Seconds.ToString(CultureInfo.InvariantCulture), "--key", settings.Key, "--offset", (i * share).ToString(CultureInfo.InvariantCulture)));
            }
            var (seats, failed) = (0, 0);
            foreach (var c in clients)
            {
                // The clients are read one after another, but they connect in parallel; a line
                // printed early waits in its pipe until its turn.
                var parts = (await ReadLineAsync(c, l => l.StartsWith("connected ", StringComparison.Ordinal), TimeSpan.FromSeconds(450))).Split(' ', 4);
                seats += int.Parse(parts[1], CultureInfo.InvariantCulture);
                failed += int.Parse(parts[2], CultureInfo.InvariantCulture);
                if (parts.Length > 3 && parts[3].Length > 0)
                    Console.WriteLine("  first failure: " + parts[3]);
            }
            await http.GetStringAsync(settings.Loopback("/diag"));
            // The first field of /proc/loadavg is the one-minute load average, printed to show how
            // busy the machine was; the file exists on Linux.
            Console.WriteLine($"  {seats} seats signed in, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
            // "go" is written only after every client has reported, so no process starts playing
            // while another is still signing in.
            foreach (var c in clients)
                await c.StandardInput.WriteLineAsync("go");
            var (toLast, toSeat) = (new List<double>(), new List<double>());
            var (moves, games, stalls, refusals, unanswered, joinFailures, seconds) = (0, 0, 0, 0, 0, 0, 0.0);
            foreach (var c in clients)
            {
                var parts = (await ReadLineAsync(c, l => l.StartsWith("played ", StringComparison.Ordinal), TimeSpan.FromSeconds(settings.Seconds + 120))).Split(' ');
                // The "played" line names a file of times. Its first character picks the list and
                // the number starts at the third, so "L 12.5" adds 12.5 to the times to the last
                // seat.
                foreach (var line in await File.ReadAllLinesAsync(parts[1]))
                    (line[0] == 'L' ? toLast : toSeat).Add(double.Parse(line.AsSpan(2), CultureInfo.InvariantCulture));
                File.Delete(parts[1]);
                moves += int.Parse(parts[2], CultureInfo.InvariantCulture);
                games += int.Parse(parts[3], CultureInfo.InvariantCulture);
                stalls += int.Parse(parts[4], CultureInfo.InvariantCulture);
                // The processes play side by side, so their counts add up but their times do not:
                // 1000 moves in 30 s and 1000 in 32 s make 2000 moves in 32 s.
                seconds = Math.Max(seconds, double.Parse(parts[5], CultureInfo.InvariantCulture));
                refusals += int.Parse(parts[6], CultureInfo.InvariantCulture);
                unanswered += int.Parse(parts[7], CultureInfo.InvariantCulture);
                joinFailures += int.Parse(parts[8], CultureInfo.InvariantCulture);
            }
            try
            {
                // This shorter limit ends the wait before the client's own 60 s timeout would, and
                // the figures already collected are still reported.
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                Console.WriteLine("  server " + await http.GetStringAsync(settings.Loopback("/diag"), patience.Token));
            }
            catch (OperationCanceledException)
            {
                // The figures are the clients'; a server still busy with the rooms left behind may not answer in time.
                Console.WriteLine("  server did not answer /diag within 20 s");
            }
            // At indexes straight into the list, so both must be in ascending order before the
            // result is built.
            toLast.Sort();
            toSeat.Sort();
            var result = new RoomResult(settings.Pacing, settings.Rooms, seats, failed, moves, games, stalls, refusals, unanswered, joinFailures, seconds, toLast.Count,
                At(toLast, 0.5), At(toLast, 0.99), At(toSeat, 0.99), At(toLast, 1));
            Console.WriteLine($"  {moves} moves in {seconds:0.0} s = {moves / seconds:0} moves/s, {games} games over, {stalls} stalled, {refusals} calls refused, {unanswered} clicks not taken, {joinFailures} games not joined; " +
                $"click to answer at the last seat p50 {result.P50:0.00} p99 {result.P99:0.00} max {result.Max:0.0} ms over {toLast.Count} clicks, at each seat p99 {result.SeatP99:0.00} ms");
            return result;
        }
        finally
        {
            // Runs after a failure too, so no child process is left behind. The clients go first,
            // while the server they are connected to is still up.
            foreach (var c in clients)
                await StopAsync(c);
            await StopAsync(server);
        }
    }

    /// <summary>
    /// Measures one server kind in a fresh process: memory before and after the connections open,
    /// then round trips and broadcasts under steady load. With Abuse above zero, a flooding process
    /// runs beside the ordinary clients.
    /// </summary>
    private static async Task<Result> RunOneAsync(Settings settings)
    {
        Console.WriteLine($"== {settings.Kind}: {settings.Connections} connections over {settings.Processes} client processes, {settings.Rate}/s each for {settings.Seconds} s");
        using var server = Spawn("server", "--kind", settings.Kind, "--port", "0", "--key", settings.Key,
            "--broadcast-ms", settings.BroadcastMs.ToString(CultureInfo.InvariantCulture));
        var ready = await ReadLineAsync(server, l => l.StartsWith("ready ", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
        Drain(server);
        var url = ready["ready ".Length..].Trim();
        settings = settings with { Url = url };
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        // Taken before any client exists, as the baseline that is subtracted to get the memory per
        // connection.
        var before = await http.GetFromJsonAsync<Stats>(settings.Loopback("/stats"));

        var clients = new List<Process>();
        try
        {
            var share = settings.Connections / settings.Processes;
            for (var i = 0; i < settings.Processes; i++)
            {
                // The last process takes what the division left over, as with rooms; the offset
                // gives the connections indexes that do not repeat across the ordinary client
                // processes.
                var count = i == settings.Processes - 1 ? settings.Connections - share * i : share;
                clients.Add(Spawn("clients", "--kind", settings.Kind, "--url", url, "--connections", count.ToString(CultureInfo.InvariantCulture),
                    "--seconds", settings.Seconds.ToString(CultureInfo.InvariantCulture), "--rate", settings.Rate.ToString(CultureInfo.InvariantCulture),
                    "--key", settings.Key, "--offset", (i * share).ToString(CultureInfo.InvariantCulture)));
            }
            // Kept apart from the list as well, because the loops that collect figures must skip
            // it while "go" and the final stop must reach it.
            Process? abuser = null;
            if (settings.Abuse > 0)
            {
                abuser = Spawn("abuser", "--url", url, "--connections", settings.Abuse.ToString(CultureInfo.InvariantCulture),
                    "--seconds", settings.Seconds.ToString(CultureInfo.InvariantCulture), "--key", settings.Key);
                clients.Add(abuser);
                await ReadLineAsync(abuser, l => l.StartsWith("connected ", StringComparison.Ordinal), TimeSpan.FromSeconds(200));
            }
            var failed = 0;
            foreach (var c in clients.Where(c => c != abuser))
            {
                var line = await ReadLineAsync(c, l => l.StartsWith("connected ", StringComparison.Ordinal), TimeSpan.FromSeconds(200));
                // At most four parts, so an error text with spaces stays whole in the last one.
                // With no error the line ends in a space and the last part is empty, hence the
                // length check.
                var parts = line.Split(' ', 4);
                failed += int.Parse(parts[2], CultureInfo.InvariantCulture);
                if (parts.Length > 3 && parts[3].Length > 0)
                    Console.WriteLine("  first failure: " + parts[3]);
            }
            // Let the broadcasts and keep-alives settle before taking the idle figure.
            await Task.Delay(TimeSpan.FromSeconds(3));
            // Read before "go", so the memory figures describe open but idle connections and not
            // the cost of the traffic.
            var idle = await http.GetFromJsonAsync<Stats>(settings.Loopback("/stats"));
            Console.WriteLine($"  held {idle!.Connections}, server working set {before!.WorkingSet / 1048576} -> {idle.WorkingSet / 1048576} MB, GC heap {before.GcHeap / 1048576} -> {idle.GcHeap / 1048576} MB, threads {idle.Threads}");

            await http.GetStringAsync(settings.Loopback("/diag"));
            Console.WriteLine($"  load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
            foreach (var c in clients)
                await c.StandardInput.WriteLineAsync("go");
            var samples = new List<double>();
            var during = new List<double>();
            var broadcastFiles = new List<string>();
            var timeouts = 0;
            foreach (var c in clients.Where(c => c != abuser))
            {
                // The clients stop sending after Seconds; the extra minute leaves room for their
                // last round trips and for writing the files.
                var line = await ReadLineAsync(c, l => l.StartsWith("samples ", StringComparison.Ordinal), TimeSpan.FromSeconds(settings.Seconds + 60));
                var parts = line.Split(' ');
                foreach (var sample in await File.ReadAllLinesAsync(parts[1]))
                {
                    // A line is the time, a space and one flag digit: "1.25 1" is cut two
                    // characters short to give 1.25, and the final '1' puts it in the overlapping
                    // list as well.
                    var (ms, overlapped) = (double.Parse(sample.AsSpan(0, sample.Length - 2), CultureInfo.InvariantCulture), sample[^1] == '1');
                    samples.Add(ms);
                    if (overlapped)
                        during.Add(ms);
                }
                timeouts += int.Parse(parts[2], CultureInfo.InvariantCulture);
                // Kept until all processes have reported, because the last arrival of a broadcast
                // can only be found by comparing all their files.
                broadcastFiles.Add(parts[3]);
                File.Delete(parts[1]);
            }
            if (abuser is not null)
                Console.WriteLine("  abuser " + await ReadLineAsync(abuser, l => l.StartsWith("flooded ", StringComparison.Ordinal), TimeSpan.FromSeconds(60)));
            Console.WriteLine("  server " + await http.GetStringAsync(settings.Loopback("/diag")));
            samples.Sort();
            during.Sort();
            var (toLast, arrivals) = BroadcastLog.Merge(broadcastFiles);
            foreach (var f in broadcastFiles)
                File.Delete(f);
            double Pct(double p) => At(samples, p);
            // The server's own count of open connections, not the sum of what the clients report.
            var held = idle.Connections;
            Console.WriteLine($"  {settings.Kind} p50 {Pct(0.50):0.000} p99 {Pct(0.99):0.000} max {samples[^1]:0.0} ms, timeouts {timeouts}; " +
                $"{during.Count} round trips overlapped a broadcast, their p99 {At(during, 0.99):0.000} ms");
            Console.WriteLine($"  {toLast.Count} broadcasts, send to last arrival p50 {At(toLast, 0.5):0.00} max {At(toLast, 1):0.00} ms; arrivals p50 {At(arrivals, 0.5):0.00} p99 {At(arrivals, 0.99):0.00} ms");
            // With nothing held the memory figures are 0 rather than a division by zero. Growth
            // from 80 MB to 280 MB over 10,000 connections gives about 20,972 bytes each, which
            // the table prints as 20.5 KB.
            return new Result(settings.Kind, held, failed,
                held == 0 ? 0 : (idle.WorkingSet - before.WorkingSet) / (double)held,
                held == 0 ? 0 : (idle.GcHeap - before.GcHeap) / (double)held,
                samples.Count, timeouts, Pct(0.50), Pct(0.99), samples.Count == 0 ? double.NaN : samples[^1],
                during.Count, At(during, 0.99), toLast.Count, At(toLast, 0.5), At(toLast, 1), At(arrivals, 0.99));
        }
        finally
        {
            foreach (var c in clients)
                await StopAsync(c);
            await StopAsync(server);
        }
    }

    /// <summary>
    /// The list must be sorted in ascending order. Five values at 0.5 give index 2, the middle one;
    /// at 1 the index would be 5 and is held to 4, so 1 means the maximum. An empty list gives NaN,
    /// which prints without failing.
    /// </summary>
    private static double At(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>
    /// Starts this program again with the role as its first argument. Input and output are
    /// redirected because they carry the line protocol, while standard error still goes to this
    /// console.
    /// </summary>
    private static Process Spawn(params string[] args)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Under the dotnet host the process path is the host itself, so the assembly has to come
        // first for it to know what to run.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(typeof(Coordinator).Assembly.Location);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>Reads the server's output to its end: a full pipe would hold up whatever writes to it.</summary>
    private static void Drain(Process server) => _ = Task.Run(async () =>
    {
        // Nobody awaits this task, so the errors that come from stopping or disposing the server
        // end the reading quietly here.
        try
        {
            while (await server.StandardOutput.ReadLineAsync() is not null)
            {
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
        }
    });

    /// <summary>
    /// Skips lines until one is wanted. The timeout covers the whole wait and not each line, and
    /// running out throws a cancellation. A closed output means the process has gone, which is
    /// reported at once instead of waiting out the time.
    /// </summary>
    private static async Task<string> ReadLineAsync(Process process, Func<string, bool> wanted, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(cancel.Token) ?? throw new InvalidOperationException($"process {process.Id} ended early");
            if (wanted(line))
                return line;
        }
    }

    private static async Task StopAsync(Process process)
    {
        try
        {
            // Closing the input is the signal to finish: a client waiting on its next line gets
            // null and goes on to clean up.
            process.StandardInput.Close();
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException or IOException)
        {
            // Reached when the process has not exited within 20 s or its input could not be
            // closed; the whole tree is killed so that it cannot disturb the next round.
            process.Kill(entireProcessTree: true);
        }
    }
}

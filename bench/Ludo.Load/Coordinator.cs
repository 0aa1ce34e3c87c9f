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
    public sealed record Result(string Kind, int Held, int Failed, double BytesPerConnection, double HeapPerConnection, int Samples, int Timeouts, double P50, double P99, double Max);

    public static async Task RunAsync(Settings settings)
    {
        if (settings.Abuse > 0)
        {
            await RunAbuseAsync(settings);
            return;
        }
        var kinds = settings.Kind is "classic" or "peer" && Environment.GetCommandLineArgs().Contains("--kind") ? [settings.Kind] : new[] { "classic", "peer" };
        var results = new List<Result>();
        // Rounds alternate the order (ABBA), so a machine that gets busier over the run does not favour one side.
        for (var round = 0; round < settings.Rounds; round++)
        {
            foreach (var kind in round % 2 == 0 ? kinds : kinds.Reverse())
                results.Add(await RunOneAsync(settings with { Kind = kind }));
        }

        Console.WriteLine();
        Console.WriteLine($"{"server",-8} {"held",7} {"failed",6} {"KB/conn (WS)",13} {"KB/conn (GC)",13} {"samples",8} {"timeouts",8} {"p50 ms",8} {"p99 ms",8} {"max ms",8}");
        foreach (var r in results)
            Console.WriteLine($"{r.Kind,-8} {r.Held,7} {r.Failed,6} {r.BytesPerConnection / 1024,13:0.0} {r.HeapPerConnection / 1024,13:0.0} {r.Samples,8} {r.Timeouts,8} {r.P50,8:0.000} {r.P99,8:0.000} {r.Max,8:0.0}");
        if (kinds.Length == 2)
        {
            for (var i = 0; i + 1 < results.Count; i += 2)
            {
                var (c, p) = results[i].Kind == "classic" ? (results[i], results[i + 1]) : (results[i + 1], results[i]);
                Console.WriteLine($"round {i / 2 + 1} ratios classic/peer: p50 {c.P50 / p.P50:0.00}, p99 {c.P99 / p.P99:0.00}, memory per connection {c.BytesPerConnection / p.BytesPerConnection:0.00}");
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
            foreach (var abused in round % 2 == 0 ? new[] { false, true } : [true, false])
                results.Add((abused, await RunOneAsync(settings with { Kind = "classic", Abuse = abused ? settings.Abuse : 0 })));
        }
        Console.WriteLine();
        foreach (var (abused, r) in results)
            Console.WriteLine($"{(abused ? "abused" : "quiet"),-8} samples {r.Samples,8} timeouts {r.Timeouts,6} p50 {r.P50,8:0.000} p99 {r.P99,8:0.000} max {r.Max,8:0.0} ms");
        for (var i = 0; i + 1 < results.Count; i += 2)
        {
            var (a, q) = results[i].Abused ? (results[i].Result, results[i + 1].Result) : (results[i + 1].Result, results[i].Result);
            Console.WriteLine($"round {i / 2 + 1} ratio abused/quiet: p50 {a.P50 / q.P50:0.00}, p99 {a.P99 / q.P99:0.00}");
        }
    }

    private static async Task<Result> RunOneAsync(Settings settings)
    {
        Console.WriteLine($"== {settings.Kind}: {settings.Connections} connections over {settings.Processes} client processes, {settings.Rate}/s each for {settings.Seconds} s");
        using var server = Spawn("server", "--kind", settings.Kind, "--port", "0", "--key", settings.Key);
        var ready = await ReadLineAsync(server, l => l.StartsWith("ready ", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
        var url = ready["ready ".Length..].Trim();
        settings = settings with { Url = url };
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var before = await http.GetFromJsonAsync<Stats>(settings.Loopback("/stats"));

        var clients = new List<Process>();
        try
        {
            var share = settings.Connections / settings.Processes;
            for (var i = 0; i < settings.Processes; i++)
            {
                var count = i == settings.Processes - 1 ? settings.Connections - share * i : share;
                clients.Add(Spawn("clients", "--kind", settings.Kind, "--url", url, "--connections", count.ToString(CultureInfo.InvariantCulture),
                    "--seconds", settings.Seconds.ToString(CultureInfo.InvariantCulture), "--rate", settings.Rate.ToString(CultureInfo.InvariantCulture),
                    "--key", settings.Key, "--offset", (i * share).ToString(CultureInfo.InvariantCulture)));
            }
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
                var parts = line.Split(' ', 4);
                failed += int.Parse(parts[2], CultureInfo.InvariantCulture);
                if (parts.Length > 3 && parts[3].Length > 0)
                    Console.WriteLine("  first failure: " + parts[3]);
            }
            // Let the broadcasts and keep-alives settle before taking the idle figure.
            await Task.Delay(TimeSpan.FromSeconds(3));
            var idle = await http.GetFromJsonAsync<Stats>(settings.Loopback("/stats"));
            Console.WriteLine($"  held {idle!.Connections}, server working set {before!.WorkingSet / 1048576} -> {idle.WorkingSet / 1048576} MB, GC heap {before.GcHeap / 1048576} -> {idle.GcHeap / 1048576} MB, threads {idle.Threads}");

            await http.GetStringAsync(settings.Loopback("/diag"));
            Console.WriteLine($"  load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
            foreach (var c in clients)
                await c.StandardInput.WriteLineAsync("go");
            var samples = new List<double>();
            var timeouts = 0;
            foreach (var c in clients.Where(c => c != abuser))
            {
                var line = await ReadLineAsync(c, l => l.StartsWith("samples ", StringComparison.Ordinal), TimeSpan.FromSeconds(settings.Seconds + 60));
                var parts = line.Split(' ');
                samples.AddRange((await File.ReadAllLinesAsync(parts[1])).Select(s => double.Parse(s, CultureInfo.InvariantCulture)));
                timeouts += int.Parse(parts[2], CultureInfo.InvariantCulture);
                File.Delete(parts[1]);
            }
            if (abuser is not null)
                Console.WriteLine("  abuser " + await ReadLineAsync(abuser, l => l.StartsWith("flooded ", StringComparison.Ordinal), TimeSpan.FromSeconds(60)));
            Console.WriteLine("  server " + await http.GetStringAsync(settings.Loopback("/diag")));
            samples.Sort();
            double Pct(double p) => samples.Count == 0 ? double.NaN : samples[Math.Min(samples.Count - 1, (int)(p * samples.Count))];
            var held = idle.Connections;
            Console.WriteLine($"  {settings.Kind} p50 {Pct(0.50):0.000} p99 {Pct(0.99):0.000} max {samples[^1]:0.0} ms, timeouts {timeouts}");
            return new Result(settings.Kind, held, failed,
                held == 0 ? 0 : (idle.WorkingSet - before.WorkingSet) / (double)held,
                held == 0 ? 0 : (idle.GcHeap - before.GcHeap) / (double)held,
                samples.Count, timeouts, Pct(0.50), Pct(0.99), samples.Count == 0 ? double.NaN : samples[^1]);
        }
        finally
        {
            foreach (var c in clients)
                await StopAsync(c);
            await StopAsync(server);
        }
    }

    private static Process Spawn(params string[] args)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(typeof(Coordinator).Assembly.Location);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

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
            process.StandardInput.Close();
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException or IOException)
        {
            process.Kill(entireProcessTree: true);
        }
    }
}

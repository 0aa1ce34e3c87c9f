using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ludo.Rules;

namespace Ludo.EndToEnd.Tests.Support;

/// <summary>
/// One table player in a process of its own (Ludo.TablePlayer, copied next to this assembly): the real client with
/// its process-wide state. Options and secrets go in on standard input; standard input then stays open, and closing
/// it (or disposing this) ends the player. Every line it writes is kept, parsed; both streams are kept as its log too,
/// which <see cref="WriteLogs"/> puts in a failing test's output. With LUDO_E2E_PLAYER_LOGS naming a folder, each
/// player's lines are also written there, one file per process.
/// </summary>
public sealed class PlayerProcess : IDisposable
{
    private const int KeptErrorLines = 200;

    // A whole game is a few thousand lines; a player stuck in a loop must not fill the memory. The start (sign-in,
    // join) and the end are what a failure is read from.
    private const int LogHeadLines = 1_000;
    private const int LogTailLines = 4_000;

    private readonly Process process;
    private readonly ConcurrentQueue<JsonElement> observations = new();
    private readonly ConcurrentQueue<string> errors = new();
    private readonly object logGate = new();
    private readonly List<string> logHead = [];
    private readonly Queue<string> logTail = new();
    private long logLines;
    private readonly TaskCompletionSource exited = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource outputDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private PlayerProcess(string userId, Process process)
    {
        UserId = userId;
        this.process = process;
    }

    public string UserId { get; }

    public IReadOnlyCollection<JsonElement> Observations => observations;

    /// <summary>The last lines of standard error, for a failure message.</summary>
    public string ErrorTail => string.Join('\n', errors);

    public int? ExitCode => process.HasExited ? process.ExitCode : null;

    private int? ProcessId
    {
        get
        {
            try
            {
                return process.Id;
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }
    }

    /// <summary>Completes when the process has ended and its output has been read to the end.</summary>
    public Task Exited => Task.WhenAll(exited.Task, outputDone.Task);

    public static PlayerProcess Start(string userId, IReadOnlyDictionary<string, string> options)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Ludo.TablePlayer.dll");
        if (!File.Exists(dll))
            throw new FileNotFoundException("the table player is not next to the tests", dll);
        var info = new ProcessStartInfo(DotnetHost(), [dll])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var player = new PlayerProcess(userId, process);
        process.OutputDataReceived += (_, e) => player.OnOutput(e.Data);
        process.ErrorDataReceived += (_, e) => player.OnError(e.Data);
        process.Exited += (_, _) => player.exited.TrySetResult();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        foreach (var (name, value) in options)
            process.StandardInput.WriteLine(name + "=" + value);
        process.StandardInput.WriteLine();
        process.StandardInput.Flush();
        return player;
    }

    /// <summary>The options of a player at a public table of <paramref name="server"/>, keys and token included.</summary>
    public static Dictionary<string, string> Options(LoopbackServer server, string userId, string token, GameMode mode, int seats, double fee, TimeSpan limit) => new()
    {
        ["server"] = server.Address.ToString(),
        ["api-key"] = server.APIKey,
        ["game-key"] = server.GameServerKey,
        ["user"] = userId,
        ["token"] = token,
        ["mode"] = mode.ToString(),
        ["seats"] = seats.ToString(CultureInfo.InvariantCulture),
        ["fee"] = fee.ToString(CultureInfo.InvariantCulture),
        ["limit"] = ((int)limit.TotalSeconds).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Closes standard input, which tells the player to stop.</summary>
    public void CloseInput()
    {
        try
        {
            process.StandardInput.Close();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
        }
    }

    /// <summary>Ends the process outright, as a crash or a pulled plug would: no leave, no goodbye to the server.</summary>
    public void Kill()
    {
        try
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>The observations of one kind, in the order they were written.</summary>
    public List<JsonElement> Of(string kind) => [.. observations.Where(o => o.TryGetProperty("kind", out var k) && k.GetString() == kind)];

    public JsonElement? Last(string kind) => Of(kind) is { Count: > 0 } list ? list[^1] : null;

    public bool Has(string kind) => observations.Any(o => o.TryGetProperty("kind", out var k) && k.GetString() == kind);

    /// <summary>
    /// Everything the player wrote, standard output ("out") and standard error ("err") interleaved as read; lines
    /// between the first and the last few thousand are counted, not kept.
    /// </summary>
    public string Log
    {
        get
        {
            lock (logGate)
            {
                var skipped = logLines - logHead.Count - logTail.Count;
                var middle = skipped > 0 ? [$"... {skipped} lines not kept ..."] : Array.Empty<string>();
                return string.Join('\n', logHead.Concat(middle).Concat(logTail));
            }
        }
    }

    /// <summary>
    /// Writes each player's whole log into the current test's output. Returns false, so that it can stand in an
    /// exception filter (<c>catch when (PlayerProcess.WriteLogs(players))</c>): the failure goes on as it was, its
    /// players' logs beside it.
    /// </summary>
    public static bool WriteLogs(IEnumerable<PlayerProcess> players)
    {
        if (TestContext.Current.TestOutputHelper is not { } output)
            return false;
        foreach (var player in players.ToList())
        {
            output.WriteLine($"==== {player.UserId} (process {player.ProcessId}, exit {player.ExitCode?.ToString(CultureInfo.InvariantCulture) ?? "none"}) ====");
            output.WriteLine(player.Log);
        }
        return false;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                CloseInput();
                if (!process.WaitForExit(3000))
                    process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Never started, or already gone.
        }

        process.Dispose();
    }

    private void OnOutput(string? line)
    {
        if (line is null)
        {
            outputDone.TrySetResult();
            return;
        }

        Keep("out " + line);

        if (Environment.GetEnvironmentVariable("LUDO_E2E_PLAYER_LOGS") is { Length: > 0 } folder)
            File.AppendAllText(Path.Combine(folder, UserId + "-" + process.Id + ".jsonl"), line + "\n");
        try
        {
            using var document = JsonDocument.Parse(line);
            observations.Enqueue(document.RootElement.Clone());
        }
        catch (JsonException)
        {
            OnError("(not an observation) " + line);
        }
    }

    private void OnError(string? line)
    {
        if (line is null)
            return;
        Keep("err " + line);
        errors.Enqueue(line);
        while (errors.Count > KeptErrorLines)
            errors.TryDequeue(out _);
    }

    private void Keep(string line)
    {
        lock (logGate)
        {
            logLines++;
            if (logHead.Count < LogHeadLines)
            {
                logHead.Add(line);
                return;
            }
            logTail.Enqueue(line);
            if (logTail.Count > LogTailLines)
                logTail.Dequeue();
        }
    }

    // The test host may be an app host rather than dotnet itself; the SDK tells its children where dotnet is.
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}

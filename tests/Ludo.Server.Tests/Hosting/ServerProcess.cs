using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ludo.Server.Tests.Hosting;

/// <summary>
/// The built Ludo.Server.dll (the copy beside these tests, with its appsettings.json) run with `dotnet` from another
/// working folder, the way an operator starts it. It listens on 127.0.0.1 on a port of its choosing and is stopped
/// with SIGTERM, so its console logger flushes every line; a run the test forgets ends by itself after five minutes.
/// </summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource outputDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource errorDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process) => this.process = process;

    public static string BinariesFolder => AppContext.BaseDirectory;

    /// <summary>Standard output and error so far, one entry per line.</summary>
    public IReadOnlyCollection<string> Lines => lines;

    public string Output => string.Join('\n', lines);

    public static ServerProcess Start(string workingFolder, params string[] args)
    {
        var dll = Path.Combine(BinariesFolder, "Ludo.Server.dll");
        if (!File.Exists(dll))
            throw new FileNotFoundException("the server is not next to the tests", dll);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var timeout = File.Exists("/usr/bin/timeout") ? "/usr/bin/timeout" : null;
        string[] command = [dotnet, dll, "--urls", "http://127.0.0.1:0", .. args];
        var info = timeout is null ? new ProcessStartInfo(command[0], command[1..]) : new ProcessStartInfo(timeout, ["300", .. command]);
        info.WorkingDirectory = workingFolder;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        // The test host's environment must not choose the settings: an operator's shell has none of these.
        foreach (var name in new[] { "ASPNETCORE_ENVIRONMENT", "DOTNET_ENVIRONMENT", "ASPNETCORE_CONTENTROOT", "DOTNET_CONTENTROOT", "ASPNETCORE_URLS" })
            info.Environment.Remove(name);
        var process = new Process { StartInfo = info };
        var server = new ServerProcess(process);
        process.OutputDataReceived += (_, e) => server.OnLine(e.Data, server.outputDone);
        process.ErrorDataReceived += (_, e) => server.OnLine(e.Data, server.errorDone);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return server;
    }

    private void OnLine(string? line, TaskCompletionSource done)
    {
        if (line is null)
        {
            done.TrySetResult();
            listening.TrySetException(new InvalidOperationException("the server ended before it listened:\n" + Output));
            return;
        }
        lines.Enqueue(line);
        if (Listening().Match(line) is { Success: true } m)
            listening.TrySetResult(new Uri(m.Groups["address"].Value + "/"));
    }

    /// <summary>
    /// Starts the server and waits for it to listen. The node's silo port is one a probe found free, and another server
    /// starting at the same moment may take it first; a start that ended on that is made again, up to three times.
    /// </summary>
    public static async Task<(ServerProcess Server, Uri Address)> StartListeningAsync(string workingFolder, string[] args, CancellationToken cancellationToken)
    {
        for (var attempt = 1; ; attempt++)
        {
            var server = Start(workingFolder, args);
            try
            {
                return (server, await server.ListeningAsync(cancellationToken));
            }
            catch (InvalidOperationException) when (attempt < 3 && server.Output.Contains("Address already in use", StringComparison.Ordinal))
            {
                await server.DisposeAsync();
            }
        }
    }

    /// <summary>The address from the host's "Now listening on" line.</summary>
    public async Task<Uri> ListeningAsync(CancellationToken cancellationToken) =>
        await listening.Task.WaitAsync(TimeSpan.FromMinutes(3), cancellationToken);

    /// <summary>Asks the host to shut down and waits until it has ended and its output is read to the end.</summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (!process.HasExited)
        {
            using var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
            await kill.WaitForExitAsync(cancellationToken);
        }
        await process.WaitForExitAsync(cancellationToken).WaitAsync(TimeSpan.FromMinutes(2), cancellationToken);
        await Task.WhenAll(outputDone.Task, errorDone.Task).WaitAsync(TimeSpan.FromMinutes(1), cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception)
        {
        }
        process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (?<address>http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}

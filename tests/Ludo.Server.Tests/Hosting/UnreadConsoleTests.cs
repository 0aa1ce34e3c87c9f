using System.Diagnostics;

namespace Ludo.Server.Tests.Hosting;

/// <summary>
/// A server whose console nobody reads (a parent that stopped draining the pipe) goes on answering: once the pipe and
/// the console logger's queue are full, logging must drop lines, not hold up the threads that log.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class UnreadConsoleTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("ludo-unread-").FullName;

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task AServerWhoseOutputNobodyReads_KeepsAnswering()
    {
        if (OperatingSystem.IsWindows())
            Assert.Skip("the pipe and the timeout wrapper are Unix matters");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var info = new ProcessStartInfo("/usr/bin/timeout",
        [
            "120", dotnet, Path.Combine(ServerProcess.BinariesFolder, "Ludo.Server.dll"), "--urls", "http://127.0.0.1:0",
            "--Ludo:GameServerKey=0123456789abcdef", "--Ludo:APIKey=fedcba9876543210", "--Ludo:DataFolder=" + Path.Combine(root, "data"),
            // Every request writes several lines, so the pipe (64 KB) and the logger's queue fill within a few hundred.
            "--Logging:LogLevel:Default=Trace", "--Logging:LogLevel:Microsoft=Trace", "--Logging:LogLevel:Microsoft.AspNetCore=Trace",
        ])
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var name in new[] { "ASPNETCORE_ENVIRONMENT", "DOTNET_ENVIRONMENT", "ASPNETCORE_URLS" })
            info.Environment.Remove(name);
        using var process = Process.Start(info)!;
        try
        {
            // Read only until the address is known, then never again.
            string? address = null;
            using (var startup = CancellationTokenSource.CreateLinkedTokenSource(Cancel))
            {
                startup.CancelAfter(TimeSpan.FromSeconds(60));
                while (address is null && await process.StandardOutput.ReadLineAsync(startup.Token) is { } line)
                {
                    var at = line.IndexOf("Now listening on: ", StringComparison.Ordinal);
                    if (at >= 0)
                        address = line[(at + "Now listening on: ".Length)..].Trim();
                }
            }
            Assert.NotNull(address);

            using var http = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(20) };
            // A held-up server times the request out (20 s) rather than answering it.
            for (var i = 0; i < 1500; i++)
            {
                using var response = await http.GetAsync("/nothing-here/" + i, Cancel);
                Assert.Equal(System.Net.HttpStatusCode.NotFound, response.StatusCode);
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync(CancellationToken.None);
        }
    }
}

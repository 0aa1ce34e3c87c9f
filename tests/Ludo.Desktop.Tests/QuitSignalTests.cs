/*
 * Starts the game as a separate process on a virtual screen, waits for its main loop, sends it a
 * real signal and requires it to end by itself with exit code 0. A request file asks the game to
 * write views.txt, whose appearance shows that the loop is running. The nested finally blocks end
 * a game that is still alive before its folder is deleted.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ludo.Desktop.Tests;

/// <summary>Ctrl+C and SIGTERM end the game started the usual way, embedded server and all.</summary>
public partial class QuitSignalTests
{
    private const int SIGINT = 2;
    private const int SIGTERM = 15;

    [Theory]
    [InlineData(SIGINT)]
    [InlineData(SIGTERM)]
    public async Task Signal_EndsTheGame_WithItsEmbeddedServer(int signal)
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("signals are sent the POSIX way");
        if (signal == SIGINT && IgnoredHere(signal))
            Assert.Skip("SIGINT is ignored by this test run (it was started in the background), and so by the game it starts");
        using var screen = VirtualScreen.Start();
        if (screen == null)
            Assert.Skip("Xvfb is not installed or did not start");
        var folder = Directory.CreateTempSubdirectory("ludo-signal-");
        try
        {
            var commands = Path.Combine(folder.FullName, "game.cmd");
            var views = Path.Combine(folder.FullName, "views.txt");
            File.WriteAllLines(commands, [$"views {views}"]);
            var start = new ProcessStartInfo(DesktopProcess.Dotnet)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { DesktopProcess.DesktopDll(), "--data", Path.Combine(folder.FullName, "data"), "--commands", commands })
                start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = screen.Display;
            start.Environment["LUDO_NO_AUDIO"] = "1";
            using var process = Process.Start(start)!;
            // Both pipes are drained from the start; if one filled up, the game would block while
            // writing and look as if it hung.
            var output = process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            var errors = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            try
            {
                // The request file is read from the main loop, which runs once the embedded server has answered.
                var waited = Stopwatch.StartNew();
                // Watching HasExited too makes a crash at startup fail at once instead of after
                // 120 seconds.
                while (!File.Exists(views) && !process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(120))
                    await Task.Delay(100, TestContext.Current.CancellationToken);
                Assert.True(File.Exists(views), "the game never reached its main loop");

                var sent = Stopwatch.StartNew();
                // kill returns 0 once the signal is sent, so a failed send is not mistaken for a
                // game that ignores it.
                Assert.Equal(0, kill(process.Id, signal));
                // Headroom for a loaded machine; on an idle one it takes well under two seconds.
                using var headroom = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                // The continuation turns a cancelled wait into false, so a timeout reaches the
                // assertion below with its own message instead of throwing here.
                var exited = await process.WaitForExitAsync(headroom.Token).ContinueWith(t => t.IsCompletedSuccessfully, TaskScheduler.Default);
                TestContext.Current.TestOutputHelper?.WriteLine($"exited {sent.Elapsed.TotalSeconds:0.00} s after signal {signal}");

                Assert.True(exited, "the game did not end on the signal");
                // A process that died of the signal itself would report 128 plus its number, such
                // as 143 for SIGTERM; 0 means it shut down in order.
                Assert.Equal(0, process.ExitCode);
            }
            finally
            {
                // Still running here means that a check or wait failed. The kill must come before
                // the output is awaited, because those reads end only when the pipes close.
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    await process.WaitForExitAsync(TestContext.Current.CancellationToken);
                }
                TestContext.Current.TestOutputHelper?.WriteLine(await output + await errors);
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>Whether this process ignores <paramref name="signal"/>; a child inherits that and cannot undo it.</summary>
    private static bool IgnoredHere(int signal)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
        }
        return false;
    }

    /// <summary>
    /// Internal rather than private because SelfUpdateEndToEndTests sends its SIGTERM through it as
    /// well.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)]
    internal static partial int kill(int pid, int signal);
}

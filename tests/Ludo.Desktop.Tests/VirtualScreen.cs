/*
 * Starts an Xvfb process on a randomly picked display number, waits for its socket to appear and
 * then points DISPLAY of the test process at it. Start is the way to get an instance and must run
 * before a window is opened; the instance owns the server process, which Dispose ends.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ludo.Desktop.Tests;

/// <summary>
/// An Xvfb server of its own for tests that open a window inside the test process. raylib reads
/// DISPLAY from the C environment, which .NET's environment does not write to, hence setenv.
/// </summary>
public sealed partial class VirtualScreen : IDisposable
{
    private readonly Process server;

    private VirtualScreen(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    public string Display { get; }

    /// <summary>Null when Xvfb is missing or does not come up.</summary>
    public static VirtualScreen? Start()
    {
        var xvfb = DesktopProcess.FindOnPath("Xvfb");
        if (xvfb == null)
            return null;
        // A number already locked, a server that exits early and one without a socket after ten
        // seconds each use up one of the five tries.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var number = Random.Shared.Next(200, 20000);
            if (File.Exists($"/tmp/.X{number}-lock"))
                continue;
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{number}", "-screen", "0", "1280x2048x24", "-nolisten", "tcp" })
                start.ArgumentList.Add(a);
            var process = Process.Start(start);
            if (process == null)
                continue;
            process.ErrorDataReceived += (_, _) => { };
            // Both redirected streams are drained, because a full pipe would block the server.
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{number}";
            var watch = Stopwatch.StartNew();
            while (!File.Exists(socket) && !process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(20);
            // The socket file alone proves little: it may belong to another server while this one
            // has already quit.
            if (File.Exists(socket) && !process.HasExited)
            {
                // The last argument, 1, replaces a DISPLAY that is already set.
                setenv("DISPLAY", $":{number}", 1);
                return new VirtualScreen(process, $":{number}");
            }
            if (!process.HasExited)
                process.Kill();
            process.Dispose();
        }
        return null;
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server.Dispose();
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}

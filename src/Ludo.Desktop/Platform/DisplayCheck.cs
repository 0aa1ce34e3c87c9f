using System.Runtime.InteropServices;

namespace Ludo.Desktop.Platform;

/// <summary>
/// Opens and closes an X display before raylib does: raylib crashes inside window creation when there
/// is no display or the screen has too few colours, and a message is kinder than a segfault.
/// </summary>
public static partial class DisplayCheck
{
    public const string NoDisplay = "No display: set DISPLAY or run under xvfb-run";

    /// <summary>Null when a window can be opened, else the reason to show the user.</summary>
    public static string? Probe()
    {
        var reason = Probe(out var hold);
        hold?.Dispose();
        return reason;
    }

    /// <summary>
    /// As <see cref="Probe()"/>, but keeps the probe's connection open in <paramref name="hold"/> until the window
    /// exists: a server such as Xvfb resets when its last client leaves, and a window opened during that reset fails.
    /// </summary>
    public static string? Probe(out IDisposable? hold)
    {
        hold = null;
        // Only the X11 build of raylib needs this; Windows and macOS always have a desktop.
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return NoDisplay;
            var depth = XDefaultDepth(display, XDefaultScreen(display));
            if (depth < 24)
            {
                XCloseDisplay(display);
                return $"The display has a {depth}-bit screen; 24-bit colour is needed (xvfb-run -s \"-screen 0 1280x2048x24\")";
            }
            hold = new Connection(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"{NoDisplay} (libX11.so.6 not usable: {e.Message})";
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr display = display;

        public void Dispose()
        {
            if (display != IntPtr.Zero)
                XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultDepth(IntPtr display, int screen);
}

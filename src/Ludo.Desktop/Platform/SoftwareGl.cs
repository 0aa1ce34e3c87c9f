using System.Runtime.InteropServices;

namespace Ludo.Desktop.Platform;

/// <summary>
/// Whether the window's OpenGL is a software rasteriser (Mesa's llvmpipe under a virtual screen or a remote desktop),
/// where every drawn frame costs whole cores, and how such a renderer is set up before the window opens.
/// </summary>
public static partial class SoftwareGl
{
    /// <summary>Drawn frames a second under a software renderer: enough for the board's hops, pulses and dice.</summary>
    public const int DrawnFramesPerSecond = 30;

    /// <summary>
    /// Rasteriser threads for llvmpipe: it starts one a core, and waking fifteen of them for the few tiles a frame
    /// changes cost more than the tiles (a live table took 2.4 cores with fifteen, 1.5 with two, at 60 frames a second).
    /// </summary>
    public const int RasterThreads = 2;

    private const int GlRenderer = 0x1F01;

    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "gdi generic", "swiftshader"];

    /// <summary>True for the GL_RENDERER string of a renderer that draws on the CPU.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && SoftwareNames.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Asks for <see cref="RasterThreads"/> llvmpipe threads unless the environment names a count already. Only the
    /// process environment that Mesa reads counts, so it is set through the C library; call it before the window opens.
    /// </summary>
    public static void LimitRasterThreads()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = SetEnv("LP_NUM_THREADS", RasterThreads.ToString(System.Globalization.CultureInfo.InvariantCulture), overwrite: 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            DesktopLog.Write($"the rasteriser's thread count was left alone: {e.Message}");
        }
    }

    /// <summary>The current context's GL_RENDERER, or null where it cannot be asked; needs the window open.</summary>
    public static string? Renderer()
    {
        try
        {
            var text = OperatingSystem.IsLinux() ? GetStringLinux(GlRenderer) : OperatingSystem.IsWindows() ? GetStringWindows(GlRenderer) : 0;
            return text == 0 ? null : Marshal.PtrToStringAnsi(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetStringLinux(int name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial nint GetStringWindows(int name);
}

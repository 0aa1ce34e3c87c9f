namespace Ludo.Desktop;

/// <summary>Diagnostics of the executable itself (window, GPU, audio, options); always on, to standard error.</summary>
public static class DesktopLog
{
    public static void Write(string message) =>
        Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} desktop: {message}");
}

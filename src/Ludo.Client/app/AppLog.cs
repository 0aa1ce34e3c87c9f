namespace Ludo.Client.App;

/// <summary>
/// The client's diagnostic log. Off for the whole run unless the desktop turns it on; failures that
/// are not exceptions end here rather than in front of the player.
/// </summary>
public static class AppLog
{
    public static bool Enabled { get; set; }

    /// <summary>Where enabled lines go; standard error unless the host redirects them.</summary>
    public static Action<string> Sink { get; set; } = line => Console.Error.WriteLine(line);

    public static void Write(string className, string message)
    {
        if (!Enabled)
            return;
        try
        {
            Sink($"{DateTime.Now:HH:mm:ss.fff}::{className}::{message}");
        }
        catch (Exception)
        {
            // A broken sink must not take the game down with it.
        }
    }
}

using Ludo.Engine;

namespace Ludo.Client.App;

/// <summary>
/// The client's lines in the diagnostic log, in the table form "{time}::{class}::". Off for the whole run unless
/// the host turns logging on; failures that are not exceptions end here rather than in front of the player.
/// </summary>
public static class AppLog
{
    public static bool Enabled
    {
        get => Log.Enabled;
        set => Log.Enabled = value;
    }

    /// <summary>Takes the client's lines instead of the engine's log when set (tests read them here).</summary>
    public static Action<string>? Sink { get; set; }

    public static void Write(string className, string message)
    {
        if (!Log.Enabled)
            return;
        var line = $"{DateTime.Now:HH:mm:ss.fff}::{className}::{message}";
        if (Sink is not { } sink)
        {
            Log.Info(line);
            return;
        }
        try
        {
            sink(line);
        }
        catch (Exception)
        {
            // A broken sink must not take the game down with it.
        }
    }
}

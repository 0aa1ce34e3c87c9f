using Ludo.Engine;

namespace Ludo.Client.App;

/// <summary>
/// The shell's lines in the engine's diagnostic log, in the table form "{time}::{class}::". Off for the whole run
/// unless the host turns logging on; failures that are not exceptions end here rather than in front of the player.
/// </summary>
public static class AppLog
{
    public static bool Enabled
    {
        get => Log.Enabled;
        set => Log.Enabled = value;
    }

    public static void Write(string className, string message)
    {
        if (Log.Enabled)
            Log.Info($"{DateTime.Now:HH:mm:ss.fff}::{className}::{message}");
    }
}

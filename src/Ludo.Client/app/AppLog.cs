using Ludo.Engine;

namespace Ludo.Client.App;

/// <summary>
/// The client's lines in the diagnostic log, in the table form "{time}::{class}::". Off for the whole run unless
/// the host turns logging on; failures that are not exceptions end here rather than in front of the player.
/// </summary>
public static class AppLog
{
    /// <summary>Whether the current client writes its lines; turning it on also opens the engine's log they go to.</summary>
    public static bool Enabled
    {
        get => ClientHost.Current.LogEnabled;
        set
        {
            ClientHost.Current.LogEnabled = value;
            if (value && ClientHost.Current.LogSink is null)
                Log.Enabled = true;
        }
    }

    /// <summary>Takes the current client's lines instead of the engine's log when set (tests read them here).</summary>
    public static Action<string>? Sink
    {
        get => ClientHost.Current.LogSink;
        set => ClientHost.Current.LogSink = value;
    }

    public static void Write(string className, string message)
    {
        var client = ClientHost.Current;
        if (!client.LogEnabled)
            return;
        var line = $"{DateTime.Now:HH:mm:ss.fff}::{className}::{message}";
        if (client.LogSink is not { } sink)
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

namespace Ludo.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The diagnostic log. Off unless <see cref="Enabled"/> is set; when on, lines go to <see cref="Sink"/>
/// (standard error when no sink is given). Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();

    public static volatile bool Enabled;

    /// <summary>Receives every line while logging is on. Replaced, not chained.</summary>
    public static Action<LogLevel, string>? Sink;

    // Lines written in one flow of execution (a test and the frames it runs) go here too, logging on or off.
    private static readonly AsyncLocal<Action<LogLevel, string>?> FlowSink = new();

    /// <summary>
    /// Hands <paramref name="sink"/> every line written in this flow of execution, and in the work it starts, until the
    /// returned scope ends; other flows are not seen, so tests that run side by side each read their own lines.
    /// </summary>
    public static IDisposable CaptureInFlow(Action<LogLevel, string> sink)
    {
        var previous = FlowSink.Value;
        FlowSink.Value = sink;
        return new FlowScope(previous);
    }

    private sealed class FlowScope(Action<LogLevel, string>? previous) : IDisposable
    {
        public void Dispose() => FlowSink.Value = previous;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(string message, Exception exception) =>
        Write(LogLevel.Error, message + ": " + exception);

    public static void Write(LogLevel level, string message)
    {
        if (FlowSink.Value is { } flowSink)
        {
            try
            {
                flowSink(level, message);
            }
            catch (Exception)
            {
                // A broken sink must not take the caller down with it.
            }
        }
        if (!Enabled)
            return;
        lock (Gate)
        {
            try
            {
                if (Sink is { } sink)
                    sink(level, message);
                else
                    Console.Error.WriteLine(level == LogLevel.Info ? message : level + ": " + message);
            }
            catch (Exception)
            {
                // A broken sink must not take the caller down with it.
            }
        }
    }
}

namespace Ludo.Server.Rooms;

/// <summary>
/// The clock of the application's own deadlines (seat and room TTLs, session expiry). It is kept apart from the host's
/// <see cref="TimeProvider"/>, which the runtime uses for its own timeouts, so a test can hold this one still.
/// </summary>
public sealed class LudoClock(TimeProvider time)
{
    public static readonly LudoClock System = new(TimeProvider.System);

    public TimeProvider Time { get; } = time;

    public DateTimeOffset GetUtcNow() => Time.GetUtcNow();
}

namespace Ludo.Rules;

/// <summary>What one step of a clock produced.</summary>
[Flags]
public enum ClockEvents
{
    None = 0,
    Warning = 1,
    TimedOut = 2,
}

/// <summary>
/// The arithmetic of a seat's turn clock (the ring on the seat). The server states the total and the
/// seconds remaining; elapsed time is total minus the remaining seconds clamped into [0, total], so the
/// ring never runs backwards whatever value arrives. A total of 0 or less is timed out on the first step.
/// </summary>
public struct TurnClock
{
    public float TotalActionTime { get; private set; }
    public float Elapsed { get; private set; }
    public bool IsActive { get; private set; }
    public bool IsStartWarnTime { get; private set; }

    /// <summary>Share of the ring filled, 0..1.</summary>
    public readonly float Fill => TotalActionTime <= 0f ? 1f : Math.Clamp(Elapsed / TotalActionTime, 0f, 1f);

    public readonly float Remaining => Math.Max(0f, TotalActionTime - Elapsed);

    public static float StartElapsed(float total, float remaining)
    {
        if (!(total > 0f)) return 0f;
        if (float.IsNaN(remaining)) return 0f;
        return total - Math.Clamp(remaining, 0f, total);
    }

    public void Start(float total, float remaining)
    {
        TotalActionTime = float.IsFinite(total) && total > 0f ? total : 0f;
        Elapsed = StartElapsed(TotalActionTime, remaining);
        IsActive = true;
        IsStartWarnTime = false;
    }

    public void Stop() => IsActive = false;

    /// <summary>
    /// Advances the clock. The warning comes once, when the elapsed seconds rounded reach half the total
    /// rounded (both half to even); the time-out once, when elapsed reaches the total, and stops the clock.
    /// </summary>
    public ClockEvents Step(float deltaSeconds)
    {
        if (!IsActive) return ClockEvents.None;
        if (float.IsFinite(deltaSeconds) && deltaSeconds > 0f) Elapsed += deltaSeconds;
        var events = ClockEvents.None;
        if (!IsStartWarnTime && Math.Round(Elapsed, MidpointRounding.ToEven) >= Math.Round(TotalActionTime * 50f / 100f, MidpointRounding.ToEven))
        {
            IsStartWarnTime = true;
            events |= ClockEvents.Warning;
        }
        if (Elapsed >= TotalActionTime)
        {
            IsActive = false;
            events |= ClockEvents.TimedOut;
        }
        return events;
    }
}

/// <summary>
/// The game clock of the timed mode: seconds left from the server's end time and its own clock,
/// a "mm:ss" display, and a warning once when the last minute begins.
/// </summary>
public struct GameClock
{
    public const float WarningAt = 60f;

    public float SecondsLeft { get; private set; }
    public bool IsActive { get; private set; }
    public bool HasWarned { get; private set; }

    /// <summary>Whole seconds between the server's clock and the end time; a past end gives 0.</summary>
    public static float SecondsBetween(DateTime utcNow, DateTime endUtc)
    {
        double seconds = Math.Floor((endUtc - utcNow).TotalSeconds);
        return seconds > 0 ? (float)seconds : 0f;
    }

    public void Start(DateTime utcNow, DateTime endUtc) => Start(SecondsBetween(utcNow, endUtc));

    public void Start(float secondsLeft)
    {
        SecondsLeft = float.IsFinite(secondsLeft) && secondsLeft > 0f ? secondsLeft : 0f;
        IsActive = true;
        // A clock that starts inside its last minute has nothing left to warn about.
        HasWarned = SecondsLeft <= WarningAt;
    }

    public void Stop() => IsActive = false;

    public readonly bool IsOver => SecondsLeft <= 0f;

    public ClockEvents Step(float deltaSeconds)
    {
        if (!IsActive) return ClockEvents.None;
        if (float.IsFinite(deltaSeconds) && deltaSeconds > 0f) SecondsLeft = Math.Max(0f, SecondsLeft - deltaSeconds);
        var events = ClockEvents.None;
        if (!HasWarned && SecondsLeft <= WarningAt)
        {
            HasWarned = true;
            events |= ClockEvents.Warning;
        }
        if (SecondsLeft <= 0f)
        {
            IsActive = false;
            events |= ClockEvents.TimedOut;
        }
        return events;
    }

    /// <summary>Minutes and seconds of the time left, hours dropped: what the clock shows.</summary>
    public readonly (int Minutes, int Seconds) Display()
    {
        int total = (int)Math.Floor(SecondsLeft);
        int hours = total / 3600;
        int minutes = (total - hours * 3600) / 60;
        return (minutes, total - hours * 3600 - minutes * 60);
    }

    public readonly string Text()
    {
        var (m, s) = Display();
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", m, s);
    }
}

using System.Diagnostics;

namespace Ludo.Server.Transport;

/// <summary>
/// A token bucket of hub calls for one connection: <c>burst</c> calls at once, refilled at <c>perSecond</c>. Safe for
/// the concurrent sends a long-polling client may make.
/// </summary>
public sealed class RequestAllowance(int perSecond, int burst)
{
    public static readonly RequestAllowance Unlimited = new(0, 1);

    private readonly object gate = new();
    private double tokens = burst;
    private long last = Stopwatch.GetTimestamp();

    /// <summary>True while refusing: the first refusal of a run says so once, the rest stay quiet.</summary>
    public bool Refusing { get; private set; }

    /// <summary>How long until one call's token is there again; zero while there is one.</summary>
    public TimeSpan Wait(long now)
    {
        if (perSecond <= 0)
            return TimeSpan.Zero;
        lock (gate)
        {
            Refill(now);
            // Rounded up with a little to spare, so a timer that fires a hair early does not find the token short.
            return tokens >= 1 ? TimeSpan.Zero : TimeSpan.FromMilliseconds(Math.Ceiling((1 - tokens) * 1000 / perSecond) + 2);
        }
    }

    /// <summary>Takes one call's token at <paramref name="now"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public bool TryTake(long now, out bool firstRefusal)
    {
        firstRefusal = false;
        if (perSecond <= 0)
            return true;
        lock (gate)
        {
            Refill(now);
            if (tokens >= 1)
            {
                tokens -= 1;
                Refusing = false;
                return true;
            }
            firstRefusal = !Refusing;
            Refusing = true;
            return false;
        }
    }

    private void Refill(long now)
    {
        var elapsed = Math.Max(0, now - last) / (double)Stopwatch.Frequency;
        last = Math.Max(last, now);
        tokens = Math.Min(burst, tokens + elapsed * perSecond);
    }
}

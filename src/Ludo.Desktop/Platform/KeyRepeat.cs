namespace Ludo.Desktop.Platform;

/// <summary>
/// Repeat for a held key, timed by the program rather than the OS: the OS repeat rate differs per
/// desktop and is absent under a virtual screen. One instance per key.
/// </summary>
public sealed class KeyRepeat
{
    public const double Delay = 0.45;
    public const double Interval = 0.045;

    private double nextRepeat = double.PositiveInfinity;

    /// <summary>One fresh repeat per key.</summary>
    public static KeyRepeat[] For(int keys)
    {
        var all = new KeyRepeat[keys];
        for (var i = 0; i < all.Length; i++)
            all[i] = new KeyRepeat();
        return all;
    }

    /// <summary>
    /// How many presses this frame yields: every one of <paramref name="pressesThisFrame"/> (quick taps between two
    /// frames each count), else a repeat when the key has been held past the delay.
    /// </summary>
    public int Update(int pressesThisFrame, bool down, double now)
    {
        if (pressesThisFrame <= 0)
            return Update(false, down, now);
        Update(true, down, now);
        return pressesThisFrame;
    }

    /// <summary>How many presses this frame yields for a key that is <paramref name="down"/> at time <paramref name="now"/> (seconds).</summary>
    public int Update(bool pressedThisFrame, bool down, double now)
    {
        if (pressedThisFrame)
        {
            nextRepeat = now + Delay;
            return 1;
        }
        if (!down)
        {
            nextRepeat = double.PositiveInfinity;
            return 0;
        }
        if (now < nextRepeat)
            return 0;
        // A long stall (a slow frame) yields one repeat, not a burst of deletions.
        nextRepeat += Interval;
        if (nextRepeat <= now)
            nextRepeat = now + Interval;
        return 1;
    }
}

namespace Ludo.Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline: <see cref="Append"/> puts a tween after everything so
/// far, <see cref="Join"/> runs it alongside the last appended one. A sequence is itself a tween, so it
/// loops, delays and nests like one. Its own ease is linear unless set.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> items = [];
    private readonly List<CallbackItem> callbacks = [];
    private double lastAppendAt;
    private double position = -1;

    public Sequence()
        : base(0) => Ease = Ease.Linear;

    public Sequence Append(Tween tween)
    {
        lastAppendAt = Duration;
        return Insert(Duration, tween);
    }

    public Sequence Join(Tween tween) => Insert(lastAppendAt, tween);

    public Sequence Insert(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.InSequence || tween == this)
            return this;
        tween.Manager?.Detach(tween);
        tween.InSequence = true;
        at = Math.Max(0, at);
        items.Add(new Item(at, tween));
        double length = tween.Loops < 0 ? tween.Delay + tween.Duration : tween.FullDuration;
        Duration = (float)Math.Max(Duration, at + length);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (seconds > 0 && float.IsFinite(seconds))
            Duration += seconds;
        return this;
    }

    /// <summary>Moves everything later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!(seconds > 0) || !float.IsFinite(seconds))
            return this;
        for (int i = 0; i < items.Count; i++)
            items[i] = items[i] with { At = items[i].At + seconds };
        for (int i = 0; i < callbacks.Count; i++)
            callbacks[i] = callbacks[i] with { At = callbacks[i].At + seconds };
        lastAppendAt += seconds;
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callbacks.Add(new CallbackItem(Math.Max(0, at), callback));
        return this;
    }

    protected override void Capture()
    {
    }

    protected override void OnRestartPass()
    {
        // Rewind latest first so a property animated twice ends up at its first tween's start.
        for (int i = items.Count - 1; i >= 0; i--)
            items[i].Tween.Seek(0);
        position = -1;
    }

    protected override void Apply(float eased)
    {
        double pos = eased * (double)Duration;
        double prev = position;
        if (pos >= prev)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                double full = Length(it.Tween);
                double local = pos - it.At;
                // Float durations and double positions disagree in the last digits; the end must be the end.
                if (local >= full - 1e-5 || eased >= 1)
                    local = Math.Max(local, full);
                if (local >= 0 && prev - it.At < full && it.Tween.IsActive)
                    it.Tween.Seek(Math.Min(local, full));
            }

            for (int i = 0; i < callbacks.Count; i++)
            {
                var c = callbacks[i];
                if (prev < c.At && c.At <= pos)
                    Run(c.Callback);
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                double full = Length(it.Tween);
                double local = pos - it.At;
                if (local < full && prev - it.At > 0 && it.Tween.IsActive)
                    it.Tween.Seek(Math.Max(local, 0));
            }
        }

        position = pos;
    }

    private static double Length(Tween t) => t.Loops < 0 ? t.Delay + t.Duration : t.FullDuration;

    private static void Run(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error("Sequence callback failed", e);
        }
    }

    private readonly record struct Item(double At, Tween Tween);

    private readonly record struct CallbackItem(double At, Action Callback);
}

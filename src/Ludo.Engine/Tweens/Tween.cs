namespace Ludo.Engine;

public enum LoopType
{
    /// <summary>Each pass starts again from the start value.</summary>
    Restart,

    /// <summary>Passes alternate forward and backward.</summary>
    Yoyo,
}

/// <summary>
/// A value animated over time by the host's <see cref="TweenManager"/>. Configure it with the fluent
/// extensions in <see cref="TweenSettings"/>; yield it from a timed sequence to wait for its end.
/// </summary>
public abstract class Tween : IYieldInstruction
{
    private double elapsed;
    private long lastPass;
    private bool started;
    private bool completeFired;

    internal TweenManager? Manager;
    internal bool InSequence;

    protected Tween(float duration) => Duration = duration > 0 && float.IsFinite(duration) ? duration : 0;

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; internal set; }

    public float Delay { get; internal set; }

    /// <summary>Number of passes; -1 repeats without end.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>The animated object; killing by target finds the tween through it.</summary>
    public object? Target { get; internal set; }

    /// <summary>Another object whose teardown (a scene, a controller) also kills this tween.</summary>
    public object? Owner { get; internal set; }

    public bool IsActive { get; internal set; } = true;

    public bool IsPlaying { get; internal set; } = true;

    public bool IsComplete { get; private set; }

    public double Elapsed => elapsed;

    internal Action? StartCallback, UpdateCallback, CompleteCallback, KillCallback;

    bool IYieldInstruction.KeepWaiting => IsActive && !IsComplete;

    /// <summary>Delay plus all passes; infinity for endless loops.</summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Math.Max(1, Loops);

    /// <summary>Reads the start value when the tween first starts (after its delay).</summary>
    protected abstract void Capture();

    /// <summary>Applies eased progress (0 = start, 1 = end; back curves go beyond).</summary>
    protected abstract void Apply(float eased);

    /// <summary>Called when a restarting loop begins a new pass.</summary>
    protected virtual void OnRestartPass()
    {
    }

    /// <summary>Advances a free-running tween; false once it is finished and should be dropped.</summary>
    internal bool Advance(double dt)
    {
        if (!IsActive)
            return false;
        if (!IsPlaying)
            return true;
        elapsed += dt;
        Seek(elapsed);
        if (IsComplete)
        {
            IsActive = false;
            return false;
        }

        return IsActive;
    }

    /// <summary>Puts the tween at <paramref name="time"/> seconds from its beginning (delay included).</summary>
    internal void Seek(double time)
    {
        double d = time - Delay;
        if (d < 0)
        {
            if (started)
                Apply(Easing.Evaluate(Ease, 0));
            return;
        }

        if (!started)
        {
            started = true;
            Capture();
            Fire(StartCallback);
            if (!IsActive)
                return;
        }

        long passes = Loops < 0 ? long.MaxValue : Math.Max(1, Loops);
        bool finished;
        long pass;
        double frac;
        if (Duration <= 0)
        {
            finished = true;
            pass = 0;
            frac = 1;
        }
        else
        {
            pass = (long)(d / Duration);
            frac = d / Duration - pass;
            finished = pass >= passes;
            if (finished)
            {
                pass = passes - 1;
                frac = 1;
            }
        }

        if (pass > lastPass && LoopType == LoopType.Restart)
            OnRestartPass();
        lastPass = pass;

        bool backward = LoopType == LoopType.Yoyo && (pass & 1) == 1;
        float t = (float)(backward ? 1 - frac : frac);
        Apply(Easing.Evaluate(Ease, t));
        Fire(UpdateCallback);

        if (finished && !completeFired)
        {
            completeFired = true;
            IsComplete = true;
            Fire(CompleteCallback);
        }
        else if (!finished)
        {
            completeFired = false;
            IsComplete = false;
        }
    }

    /// <summary>Stops the tween where it is (or at its end when <paramref name="complete"/>) and drops it.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete && Loops >= 0)
            Seek(FullDuration);
        IsActive = false;
        Fire(KillCallback);
    }

    /// <summary>Jumps to the end, firing the completion callback.</summary>
    public void Complete() => Kill(complete: true);

    public void Pause() => IsPlaying = false;

    public void Play() => IsPlaying = true;

    /// <summary>Back to the beginning; the start values read the first time are kept.</summary>
    public void Restart()
    {
        elapsed = 0;
        lastPass = 0;
        completeFired = false;
        IsComplete = false;
        if (started)
            Apply(Easing.Evaluate(Ease, 0));
        IsPlaying = true;
        if (!IsActive && Manager is not null && !InSequence)
        {
            IsActive = true;
            Manager.Add(this);
        }
    }

    private void Fire(Action? callback)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error("Tween callback failed", e);
        }
    }
}

/// <summary>A tween of one value through a getter and setter.</summary>
public sealed class Tween<T> : Tween
    where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly Func<T, T, T>? add;
    private T start;
    private T end;
    private bool hasFrom;
    private bool relative;

    public Tween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add = null)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.lerp = lerp;
        this.add = add;
    }

    public T StartValue => start;

    public T EndValue => end;

    /// <summary>Starts from <paramref name="value"/> instead of the current value, and shows it at once.</summary>
    public Tween<T> From(T value)
    {
        start = value;
        hasFrom = true;
        Safe(() => setter(value));
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tween<T> SetRelative()
    {
        relative = add is not null;
        return this;
    }

    protected override void Capture()
    {
        if (!hasFrom)
            start = getter();
        if (relative && add is not null)
        {
            end = add(start, end);
            relative = false;
        }
    }

    protected override void Apply(float eased) => setter(lerp(start, end, eased));

    private static void Safe(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Error("Tween setter failed", e);
        }
    }
}

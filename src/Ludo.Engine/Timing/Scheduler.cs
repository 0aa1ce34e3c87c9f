using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ludo.Engine;

/// <summary>
/// Game-time callbacks on the main loop: per-frame and fixed-rate updates, delayed and repeating calls by
/// name, and timed sequences (iterators yielding waits). Every entry has an owner so a scene or a view can
/// drop everything it started when it goes away. Time only moves through <see cref="Tick"/>.
/// </summary>
public sealed class Scheduler
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly List<TimerEntry> timers = new(32);
    private readonly List<Coroutine> coroutines = new(32);
    private readonly List<UpdateEntry> updates = new(32);
    private readonly List<UpdateEntry> fixedUpdates = new(8);
    private double fixedAccumulator;
    private bool compactTimers, compactCoroutines, compactUpdates;

    /// <summary>Seconds of game time since the scheduler started.</summary>
    public double Time { get; private set; }

    public long Frame { get; private set; }

    /// <summary>Step of the fixed-rate updates, 50 per second unless changed.</summary>
    public double FixedDeltaTime { get; set; } = 0.02;

    /// <summary>At most this many fixed steps run in one frame, so a slow frame cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public int TimerCount => timers.Count(t => !t.Cancelled);

    public int CoroutineCount => coroutines.Count(c => c.IsRunning);

    // ---- per-frame and fixed-rate updates -------------------------------------------------------------

    /// <summary>Calls <paramref name="update"/> every frame with the frame's delta time until removed.</summary>
    public IDisposable AddUpdate(object owner, Action<float> update) => Add(updates, owner, update);

    /// <summary>Calls <paramref name="update"/> at the fixed rate with <see cref="FixedDeltaTime"/>.</summary>
    public IDisposable AddFixedUpdate(object owner, Action<float> update) => Add(fixedUpdates, owner, update);

    private UpdateEntry Add(List<UpdateEntry> list, object owner, Action<float> update)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(update);
        var entry = new UpdateEntry(this, owner, update);
        list.Add(entry);
        return entry;
    }

    // ---- delayed and repeating calls -----------------------------------------------------------------

    /// <summary>
    /// Calls the parameterless method <paramref name="methodName"/> of <paramref name="owner"/> after
    /// <paramref name="delay"/> seconds. A pending call of the same name on the same owner is replaced.
    /// </summary>
    public void Invoke(object owner, string methodName, double delay) =>
        Invoke(owner, methodName, delay, BindMethod(owner, methodName));

    /// <summary>Calls <paramref name="action"/> under <paramref name="name"/> after <paramref name="delay"/> seconds; re-arming replaces.</summary>
    public void Invoke(object owner, string name, double delay, Action? action) =>
        Arm(owner, name, delay, 0, action);

    /// <summary>Calls the named method first after <paramref name="first"/> seconds, then every <paramref name="every"/> seconds.</summary>
    public void InvokeRepeating(object owner, string methodName, double first, double every) =>
        InvokeRepeating(owner, methodName, first, every, BindMethod(owner, methodName));

    public void InvokeRepeating(object owner, string name, double first, double every, Action? action)
    {
        // A zero or negative period would fire every frame forever; treat it as one frame's worth instead.
        Arm(owner, name, first, every > 0 && !double.IsNaN(every) ? every : 1e-6, action);
    }

    private void Arm(object owner, string name, double delay, double interval, Action? action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        CancelInvoke(owner, name);
        if (action is null)
            return;
        delay = double.IsNaN(delay) || delay < 0 ? 0 : delay;
        timers.Add(new TimerEntry(owner, name, action, Time + delay, interval));
    }

    public void CancelInvoke(object owner, string name)
    {
        foreach (var t in timers)
        {
            if (!t.Cancelled && ReferenceEquals(t.Owner, owner) && t.Name == name)
            {
                t.Cancelled = true;
                compactTimers = true;
            }
        }
    }

    /// <summary>Cancels every delayed and repeating call of <paramref name="owner"/>.</summary>
    public void CancelInvoke(object owner)
    {
        foreach (var t in timers)
        {
            if (!t.Cancelled && ReferenceEquals(t.Owner, owner))
            {
                t.Cancelled = true;
                compactTimers = true;
            }
        }
    }

    public bool IsInvoking(object owner, string name)
    {
        foreach (var t in timers)
        {
            if (!t.Cancelled && ReferenceEquals(t.Owner, owner) && t.Name == name)
                return true;
        }

        return false;
    }

    public bool IsInvoking(object owner)
    {
        foreach (var t in timers)
        {
            if (!t.Cancelled && ReferenceEquals(t.Owner, owner))
                return true;
        }

        return false;
    }

    private static Action? BindMethod(object owner, string methodName)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var method = MethodCache.GetOrAdd((owner.GetType(), methodName), static key =>
        {
            for (var type = key.Item1; type is not null; type = type.BaseType)
            {
                var m = type.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null && m.ReturnType == typeof(void))
                    return m;
            }

            return null;
        });
        if (method is null)
        {
            Log.Warning($"Invoke: {owner.GetType().Name} has no parameterless method {methodName}");
            return null;
        }

        return (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
    }

    // ---- timed sequences ------------------------------------------------------------------------------

    /// <summary>
    /// Starts a timed sequence. It runs at once up to its first yield, then resumes on later frames. It may
    /// yield null or <see cref="WaitForNextFrame"/> (one frame), <see cref="WaitForSeconds"/>, an
    /// <see cref="IYieldInstruction"/>, a nested <see cref="IEnumerator"/>, another <see cref="Coroutine"/>
    /// or a <see cref="Task"/>.
    /// </summary>
    public Coroutine StartCoroutine(object owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(owner, routine);
        coroutines.Add(c);
        Step(c);
        return c;
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is null || !coroutine.IsRunning)
            return;
        coroutine.IsRunning = false;
        coroutine.Stack.Clear();
        coroutine.Waiting = null;
        compactCoroutines = true;
    }

    public void StopAllCoroutines(object owner)
    {
        foreach (var c in coroutines)
        {
            if (c.IsRunning && ReferenceEquals(c.Owner, owner))
                StopCoroutine(c);
        }
    }

    /// <summary>Drops every timer, update and timed sequence whose owner is in <paramref name="owners"/>.</summary>
    public void StopAllFor(IReadOnlySet<object> owners)
    {
        foreach (var t in timers)
        {
            if (!t.Cancelled && owners.Contains(t.Owner))
            {
                t.Cancelled = true;
                compactTimers = true;
            }
        }

        foreach (var c in coroutines)
        {
            if (c.IsRunning && owners.Contains(c.Owner))
                StopCoroutine(c);
        }

        foreach (var list in (ReadOnlySpan<List<UpdateEntry>>)[updates, fixedUpdates])
        {
            foreach (var u in list)
            {
                if (!u.Removed && owners.Contains(u.Owner))
                    u.Dispose();
            }
        }
    }

    /// <summary>Drops everything owned by <paramref name="owner"/>.</summary>
    public void StopAllFor(object owner)
    {
        CancelInvoke(owner);
        StopAllCoroutines(owner);
        foreach (var list in (ReadOnlySpan<List<UpdateEntry>>)[updates, fixedUpdates])
        {
            foreach (var u in list)
            {
                if (!u.Removed && ReferenceEquals(u.Owner, owner))
                    u.Dispose();
            }
        }
    }

    // ---- the frame ---------------------------------------------------------------------------------

    /// <summary>Advances game time by <paramref name="deltaTime"/> and runs what fell due, in this order: fixed-rate updates, per-frame updates, delayed calls, timed sequences.</summary>
    public void Tick(float deltaTime)
    {
        if (!(deltaTime >= 0))
            deltaTime = 0;
        Time += deltaTime;
        Frame++;

        fixedAccumulator += deltaTime;
        int steps = 0;
        while (fixedAccumulator >= FixedDeltaTime && FixedDeltaTime > 0)
        {
            fixedAccumulator -= FixedDeltaTime;
            if (++steps > MaxFixedStepsPerFrame)
            {
                fixedAccumulator = 0;
                break;
            }

            RunUpdates(fixedUpdates, (float)FixedDeltaTime);
        }

        RunUpdates(updates, deltaTime);
        RunTimers();
        RunCoroutines();
        Compact();
    }

    private void RunUpdates(List<UpdateEntry> list, float dt)
    {
        for (int i = 0, n = list.Count; i < n; i++)
        {
            var u = list[i];
            if (u.Removed)
                continue;
            try
            {
                u.Callback(dt);
            }
            catch (Exception e)
            {
                Log.Error($"Update of {u.Owner.GetType().Name} failed", e);
            }
        }
    }

    private void RunTimers()
    {
        for (int i = 0, n = timers.Count; i < n; i++)
        {
            var t = timers[i];
            if (t.Cancelled || t.Due > Time)
                continue;
            if (t.Interval > 0)
            {
                // Keep the cadence; a long stall fires once rather than replaying every missed period.
                do t.Due += t.Interval;
                while (t.Due <= Time);
            }
            else
            {
                t.Cancelled = true;
                compactTimers = true;
            }

            try
            {
                t.Action();
            }
            catch (Exception e)
            {
                Log.Error($"Invoke {t.Name} of {t.Owner.GetType().Name} failed", e);
            }
        }
    }

    private void RunCoroutines()
    {
        for (int i = 0, n = coroutines.Count; i < n; i++)
        {
            var c = coroutines[i];
            if (!c.IsRunning || !ReadyToResume(c))
                continue;
            Step(c);
        }
    }

    private bool ReadyToResume(Coroutine c)
    {
        switch (c.Waiting)
        {
            case null:
                // The frame counts as well as the time: a sequence started by an update or a delayed call
                // earlier in this tick has already run to its first yield, and "next frame" means a later tick.
                return c.ResumeAt <= Time && c.ResumeFrame <= Frame;
            case IYieldInstruction y:
                try
                {
                    if (y.KeepWaiting)
                        return false;
                }
                catch (Exception e)
                {
                    Log.Error("Wait condition failed", e);
                    StopCoroutine(c);
                    return false;
                }

                break;
            case Coroutine other:
                if (other.IsRunning)
                    return false;
                break;
            case Task task:
                if (!task.IsCompleted)
                    return false;
                break;
        }

        c.Waiting = null;
        return true;
    }

    private void Step(Coroutine c)
    {
        // Runs until the sequence has to wait; nested iterators that finish hand control back to their parent at once.
        while (c.IsRunning && c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Timed sequence of {c.Owner.GetType().Name} failed", e);
                StopCoroutine(c);
                return;
            }

            if (!c.IsRunning)
                return;
            if (!more)
            {
                c.Stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null or WaitForNextFrame:
                    c.ResumeAt = Time;
                    c.ResumeFrame = Frame + 1;
                    c.Waiting = null;
                    return;
                case WaitForSeconds w:
                    c.ResumeAt = Time + w.Seconds;
                    c.ResumeFrame = Frame + 1;
                    c.Waiting = null;
                    return;
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case Coroutine other when other.IsRunning && other != c:
                    c.Waiting = other;
                    return;
                case Coroutine:
                    continue;
                case IYieldInstruction y:
                    c.Waiting = y;
                    return;
                case Task t:
                    c.Waiting = t;
                    return;
                default:
                    c.ResumeAt = Time;
                    c.ResumeFrame = Frame + 1;
                    c.Waiting = null;
                    return;
            }
        }

        if (c.IsRunning)
        {
            c.IsRunning = false;
            compactCoroutines = true;
        }
    }

    private void Compact()
    {
        if (compactTimers)
        {
            timers.RemoveAll(static t => t.Cancelled);
            compactTimers = false;
        }

        if (compactCoroutines)
        {
            coroutines.RemoveAll(static c => !c.IsRunning);
            compactCoroutines = false;
        }

        if (compactUpdates)
        {
            updates.RemoveAll(static u => u.Removed);
            fixedUpdates.RemoveAll(static u => u.Removed);
            compactUpdates = false;
        }
    }

    private sealed class TimerEntry(object owner, string name, Action action, double due, double interval)
    {
        public readonly object Owner = owner;
        public readonly string Name = name;
        public readonly Action Action = action;
        public readonly double Interval = interval;
        public double Due = due;
        public bool Cancelled;
    }

    private sealed class UpdateEntry(Scheduler scheduler, object owner, Action<float> callback) : IDisposable
    {
        public readonly object Owner = owner;
        public readonly Action<float> Callback = callback;
        public bool Removed;

        public void Dispose()
        {
            if (Removed)
                return;
            Removed = true;
            scheduler.compactUpdates = true;
        }
    }
}

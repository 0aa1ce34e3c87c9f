/*
 * Runs posted actions, per-frame updates and named timers on a clock that moves only when Frame or
 * Step is called. Each Frame advances Now by FrameSeconds and then works through the three groups
 * in a fixed order, so a run is repeatable and needs no real waiting.
 */
using Ludo.Client.Net;

namespace Ludo.Client.Tests.Net;

/// <summary>A main loop on virtual time for the connection tests: posted work runs on the next frame, timers on the clock.</summary>
internal sealed class ManualNetLoop : INetLoop
{
    private readonly Queue<Action> posted = new();
    private readonly List<Action> frames = [];
    private readonly Dictionary<string, (double Due, double Every, Action Tick)> timers = [];

    public double Now { get; private set; }

    public double FrameSeconds { get; set; } = 1.0 / 60;

    public void Post(Action action)
    {
        lock (posted)
            posted.Enqueue(action);
    }

    public IDisposable EveryFrame(Action update)
    {
        frames.Add(update);
        return new Unhook(() => frames.Remove(update));
    }

    /// <summary>
    /// Using a name again replaces its timer, so there is at most one per name.
    /// </summary>
    public void InvokeRepeating(string name, double firstSeconds, double everySeconds, Action tick)
        => timers[name] = (Now + firstSeconds, everySeconds, tick);

    public void CancelInvoke(string name) => timers.Remove(name);

    public bool IsInvoking(string name) => timers.ContainsKey(name);

    /// <summary>One frame: the posted work, the per-frame updates, then the timers that are due.</summary>
    public void Frame()
    {
        Now += FrameSeconds;
        // Work posted by a running action is picked up in the same frame, since the loop ends only
        // on an empty queue. The lock is released before the action runs.
        while (true)
        {
            Action next;
            lock (posted)
            {
                if (posted.Count == 0)
                    break;
                next = posted.Dequeue();
            }
            next();
        }
        // Iterates over a copy, because an update may add or remove hooks while it runs.
        foreach (var update in frames.ToArray())
            update();
        foreach (var (name, timer) in timers.ToArray())
        {
            // An earlier tick in this frame may have cancelled or replaced this timer, so the copy
            // is compared with the live entry before it fires.
            if (timer.Due > Now || !timers.TryGetValue(name, out var current) || current != timer)
                continue;
            // Rescheduled before the tick, so that a tick which cancels or re-arms its own name
            // has the last word. Counting from Due rather than Now keeps late frames from adding
            // drift.
            timers[name] = (timer.Due + timer.Every, timer.Every, timer.Tick);
            timer.Tick();
        }
    }

    public void Step(double seconds)
    {
        var end = Now + seconds;
        // The small tolerance stops rounding in the summed frame times from causing an extra
        // frame.
        while (Now < end - 1e-9)
            Frame();
    }

    private sealed class Unhook(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

/*
 * Checks the Scheduler's delayed calls, repeating timers, coroutines and update callbacks, and how
 * MainThreadQueue drains posted work. Scheduler time moves only through Tick, mostly by way of
 * Run, so the tests need no real waiting and the expected times can be worked out from the step
 * length. Calls and sequences are registered under an owner object, which is then used to query,
 * cancel or stop them.
 */
using System.Collections;
using Ludo.Engine;

namespace Ludo.Engine.Tests;

public class SchedulerTests
{
    /// <summary>
    /// Target for calls made by method name. Scheduler has to be set before such a call comes due,
    /// because the method reads the time from it.
    /// </summary>
    private sealed class Table
    {
        public readonly List<string> Calls = [];
        public double LastAt;
        public Scheduler? Scheduler;

        // Found by name through reflection, the way controllers arm their delayed calls.
        private void GetPlayerTurn()
        {
            Calls.Add("GetPlayerTurn");
            LastAt = Scheduler!.Time;
        }
    }

    private static void Run(Scheduler s, double seconds, float step = 0.01f)
    {
        // Rounds the number of steps because the division is inexact: 16.5 / 0.05f comes out just
        // under 330, and cutting it off would lose a tick.
        for (int i = 0, n = (int)Math.Round(seconds / step); i < n; i++)
            s.Tick(step);
    }

    [Fact]
    public void Delayed_call_by_name_fires_once_after_its_delay()
    {
        var s = new Scheduler();
        var table = new Table { Scheduler = s };
        s.Invoke(table, "GetPlayerTurn", 0.5);
        Assert.True(s.IsInvoking(table, "GetPlayerTurn"));
        // 45 ticks of 0.01 s end short of the 0.5 s delay, and the ten after the check go past it.
        Run(s, 0.45);
        Assert.Empty(table.Calls);
        Run(s, 0.1);
        Assert.Single(table.Calls);
        // The call can fire only on a tick, so it may come slightly late but never early.
        Assert.InRange(table.LastAt, 0.5, 0.52);
        Assert.False(s.IsInvoking(table, "GetPlayerTurn"));
        Run(s, 1);
        Assert.Single(table.Calls);
    }

    [Fact]
    public void Re_arming_replaces_the_pending_call_and_cancel_drops_it()
    {
        var s = new Scheduler();
        var table = new Table { Scheduler = s };
        s.Invoke(table, "GetPlayerTurn", 0.5);
        Run(s, 0.3);
        // Armed again at 0.3 s, so the call is now due at 0.8 s. The check at 0.7 s would find a
        // call if the first one, due at 0.5 s, were still pending.
        s.Invoke(table, "GetPlayerTurn", 0.5);
        Run(s, 0.4);
        Assert.Empty(table.Calls);
        Run(s, 0.2);
        Assert.Single(table.Calls);
        Assert.InRange(table.LastAt, 0.8, 0.82);

        s.Invoke(table, "GetPlayerTurn", 0.2);
        s.CancelInvoke(table, "GetPlayerTurn");
        Run(s, 1);
        Assert.Single(table.Calls);
    }

    [Fact]
    public void Unknown_method_name_does_nothing()
    {
        var s = new Scheduler();
        var table = new Table();
        // An unknown name must neither throw nor leave anything pending for the owner.
        s.Invoke(table, "NoSuchMethod", 0.1);
        Run(s, 0.5);
        Assert.False(s.IsInvoking(table));
    }

    [Fact]
    public void Repeating_timer_fires_first_after_then_every()
    {
        var s = new Scheduler();
        var owner = new object();
        var times = new List<double>();
        s.InvokeRepeating(owner, "Reconnect", 1, 5, () => times.Add(s.Time));
        Run(s, 16.5, 0.05f);
        // Times are rounded to one decimal because adding up many float steps does not land
        // exactly on whole seconds.
        Assert.Equal([1.0, 6.0, 11.0, 16.0], times.Select(t => Math.Round(t, 1)));
        s.CancelInvoke(owner);
        // The next firing would be at 21 s and this runs to 26.5 s, so a count still at 4 proves
        // the cancel.
        Run(s, 10, 0.05f);
        Assert.Equal(4, times.Count);
    }

    [Fact]
    public void A_failing_call_is_contained_and_the_others_still_run()
    {
        var s = new Scheduler();
        var owner = new object();
        int ran = 0;
        // Due at the same moment as the good call and armed before it, so a failure that broke off
        // the tick would stop the good one from running.
        s.Invoke(owner, "bad", 0.1, () => throw new InvalidOperationException("boom"));
        s.Invoke(owner, "good", 0.1, () => ran++);
        s.StartCoroutine(owner, Failing());
        Run(s, 0.2);
        Assert.Equal(1, ran);
        Assert.Equal(0, s.CoroutineCount);

        static IEnumerator Failing()
        {
            // Yields first, so the exception is raised inside a tick and not within
            // StartCoroutine.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Timed_sequence_waits_seconds_frames_predicates_and_nested_sequences()
    {
        var s = new Scheduler();
        var owner = new object();
        var log = new List<string>();
        bool gate = false;
        double gateAt = 0, doneAt = 0;

        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return new WaitForSeconds(0.5);
            log.Add("inner end");
        }

        IEnumerator Outer()
        {
            log.Add("start");
            yield return null;
            log.Add($"frame {s.Frame}");
            yield return new WaitForSeconds(1);
            log.Add($"after 1s at {s.Time:0.0}");
            // The gate stays closed for the rest of the 1.5 s run, which holds the sequence here
            // until the test opens it.
            yield return new WaitUntil(() => gate);
            log.Add("gate");
            gateAt = s.Time;
            yield return Inner();
            doneAt = s.Time;
            log.Add("done");
        }

        var c = s.StartCoroutine(owner, Outer());
        // StartCoroutine runs the sequence up to its first yield at once, before any tick.
        Assert.Equal(["start"], log);
        s.Tick(0.01f);
        Assert.Equal("frame 1", log[^1]);
        Run(s, 1.5);
        Assert.Equal("after 1s at 1.0", log[^1]);
        gate = true;
        s.Tick(0.01f);
        // One tick passes the gate and also begins the nested sequence, so entering Inner costs no
        // extra frame.
        Assert.Equal(["start", "frame 1", "after 1s at 1.0", "gate", "inner start"], log);
        Run(s, 0.6);
        Assert.Equal("done", log[^1]);
        Assert.InRange(doneAt - gateAt, 0.5, 0.52);
        Assert.False(c.IsRunning);
    }

    // Where a sequence is started decides whether the scheduler is mid-tick when it reaches its first yield.
    public static TheoryData<string, string> StartSitesAndOneFrameWaits()
    {
        // Five starting places with three kinds of wait make 15 cases.
        var data = new TheoryData<string, string>();
        foreach (var site in (string[])["outside a tick", "per-frame update", "fixed update", "delayed call", "another sequence"])
        {
            foreach (var wait in (string[])["null", "next frame", "zero seconds"])
                data.Add(site, wait);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(StartSitesAndOneFrameWaits))]
    public void A_one_frame_wait_resumes_on_the_next_frame_wherever_the_sequence_started(string startedFrom, string wait)
    {
        // A fixed step of half a tick makes sure the fixed update runs within the first tick.
        var s = new Scheduler { FixedDeltaTime = 0.005 };
        var owner = new object();
        // -1 stands for not yet reached, since frame numbers start at 0.
        long startedAt = -1, resumedAt = -1;

        object? Wait() => wait switch
        {
            "null" => null,
            "next frame" => WaitForNextFrame.Instance,
            _ => new WaitForSeconds(0),
        };

        IEnumerator Routine()
        {
            startedAt = s.Frame;
            yield return Wait();
            resumedAt = s.Frame;
        }

        void Start()
        {
            // The update callbacks go on firing after the first time, so this guard lets just one
            // sequence start.
            if (startedAt < 0)
                s.StartCoroutine(owner, Routine());
        }

        IEnumerator Starter()
        {
            // Yields once so that Start is called from inside the first tick and not while Starter
            // is being set up.
            yield return null;
            Start();
        }

        switch (startedFrom)
        {
            case "outside a tick": Start(); break;
            case "per-frame update": s.AddUpdate(owner, _ => Start()); break;
            case "fixed update": s.AddFixedUpdate(owner, _ => Start()); break;
            case "delayed call": s.Invoke(owner, "start", 0, Start); break;
            default: s.StartCoroutine(owner, Starter()); break;
        }

        s.Tick(0.01f);
        // A sequence started before any tick begins on frame 0 and may already resume in this
        // tick, so it is left out. The others begin during frame 1 and must not resume within it.
        if (startedFrom != "outside a tick")
        {
            Assert.Equal(1, startedAt);
            Assert.Equal(-1, resumedAt);
        }

        Run(s, 0.05);
        Assert.Equal(startedAt + 1, resumedAt);
    }

    [Fact]
    public void Sequence_can_wait_for_another_sequence_and_for_a_task()
    {
        var s = new Scheduler();
        var owner = new object();
        var tcs = new TaskCompletionSource();
        var log = new List<string>();

        IEnumerator Child()
        {
            yield return new WaitForSeconds(0.3);
            log.Add("child");
        }

        IEnumerator Parent()
        {
            // Yielding the handle of a running sequence holds the parent until the child ends at
            // about 0.3 s, which fixes the order in the log.
            yield return s.StartCoroutine(owner, Child());
            log.Add("parent");
            yield return tcs.Task;
            log.Add("task");
        }

        s.StartCoroutine(owner, Parent());
        Run(s, 0.5);
        // The task is still open after 0.5 s, so the parent is waiting at its second yield.
        Assert.Equal(["child", "parent"], log);
        tcs.SetResult();
        s.Tick(0.01f);
        Assert.Equal(["child", "parent", "task"], log);
    }

    [Fact]
    public void Stopping_an_owner_stops_its_sequences_timers_and_updates_only()
    {
        var s = new Scheduler();
        var mine = new object();
        var theirs = new object();
        int mineTicks = 0, theirTicks = 0, mineUpdates = 0;

        // Never ends by itself, so it stops only through its owner.
        IEnumerator Count(Action tick)
        {
            while (true)
            {
                tick();
                yield return new WaitForSeconds(0.1);
            }
        }

        var handle = s.StartCoroutine(mine, Count(() => mineTicks++));
        s.StartCoroutine(theirs, Count(() => theirTicks++));
        // Adds to the same counter as the sequence above, so if either one survived the stop, the
        // count would change.
        s.InvokeRepeating(mine, "tick", 0.1, 0.1, () => mineTicks++);
        s.AddUpdate(mine, _ => mineUpdates++);
        Run(s, 0.35);
        int before = mineTicks, updatesBefore = mineUpdates;
        s.StopAllFor(mine);
        Run(s, 1);
        Assert.Equal(before, mineTicks);
        Assert.Equal(updatesBefore, mineUpdates);
        Assert.False(handle.IsRunning);
        // The first count comes at the start and the rest about every 0.1 s over 1.35 s, which
        // makes about 14. Asking for 13 allows for waits that end a tick late.
        Assert.True(theirTicks >= 13);
    }

    [Fact]
    public void Fixed_updates_run_at_their_rate_whatever_the_frame_length()
    {
        var s = new Scheduler { FixedDeltaTime = 0.02 };
        int steps = 0;
        s.AddFixedUpdate(this, dt => steps++);
        for (int i = 0; i < 30; i++)
            s.Tick(1 / 30f);
        // Thirty frames of 1/30 s make one second, or 50 steps of 0.02 s. Rounding can leave the
        // last step just short, hence 49.
        Assert.InRange(steps, 49, 50);
    }

    [Fact]
    public void Main_thread_queue_runs_work_posted_from_other_threads_and_contains_failures()
    {
        var q = new MainThreadQueue();
        int ran = 0;
        // The counter needs no lock, because the posts only queue the work and Drain runs it on
        // this thread.
        Parallel.For(0, 100, _ => q.Post(() => ran++));
        q.Post(() => throw new InvalidOperationException("boom"));
        q.Post(() => q.Post(() => ran += 1000));
        // 100 increments, the failing item and the item that posts again make 102. The work posted
        // during this drain is left for the next one, so ran is 100 now and 1100 afterwards.
        Assert.Equal(102, q.Drain());
        Assert.Equal(100, ran);
        q.Drain();
        Assert.Equal(1100, ran);
    }
}

/*
 * Checks how a GameHost runs its loop, which host is current while work runs, how services belong
 * to a host and how failing views are contained, along with the capture and sink of Log. The host
 * tests drive one or two headless harnesses, and the small views Closer and Faulty end the loop or
 * throw from inside a frame. The current host and log captures are expected to follow work into
 * the tasks it starts, so some tests look at them from other threads. Log.Sink and Log.Enabled are
 * static, so the test that changes them restores them afterwards.
 */
using Ludo.Engine.Headless;
using Ludo.Engine.UI;

namespace Ludo.Engine.Tests;

public class HostTests
{
    [Fact]
    public void Run_loops_until_the_backend_asks_to_close_and_runs_posted_work_on_the_loop()
    {
        using var h = new HeadlessHarness();
        var ranOn = new List<int>();
        // Run is called on the test's own thread, so this is the id the posted work has to report.
        int loopThread = Environment.CurrentManagedThreadId;
        var t = new Thread(() => h.Host.Queue.Post(() => ranOn.Add(Environment.CurrentManagedThreadId)));
        t.Start();
        // Joined before Run starts, so the work is surely in the queue when the loop begins.
        t.Join();
        h.Host.Canvas.Add(new Closer(h.Backend, afterFrames: 5));
        bool quitting = false;
        h.Host.Quitting += () => quitting = true;
        h.Host.Run();
        // Closer asks to close during the update of the fifth frame, and that frame is still
        // finished and presented.
        Assert.Equal(5, h.Backend.FramesPresented);
        // A single entry with this id shows that the work ran once, and on the loop's thread
        // instead of the posting one.
        Assert.Equal([loopThread], ranOn);
        Assert.True(quitting);
    }

    [Fact]
    public void Two_hosts_on_one_thread_each_run_their_frame_and_queued_work_with_themselves_current()
    {
        using var first = new HeadlessHarness();
        using var second = new HeadlessHarness();
        var seen = new List<(string Where, GameHost? Current)>();
        first.Host.Queue.Post(() => seen.Add(("first queue", GameHost.Current)));
        second.Host.Queue.Post(() => seen.Add(("second queue", GameHost.Current)));
        first.Host.Scheduler.Invoke(this, "t", 0, () => seen.Add(("first timer", GameHost.Current)));
        // Work a frame starts carries its host along even when it finishes elsewhere.
        Task? started = null;
        first.Host.Queue.Post(() => started = Task.Run(() => seen.Add(("first task", GameHost.Current))));

        // The harness made last is current on this thread. Stepping the first one has to switch to
        // it for the frame and then switch back.
        Assert.Same(second.Host, GameHost.Current);
        first.StepFrames();
        Assert.Same(second.Host, GameHost.Current);
        second.StepFrames();
        // The task may finish after the frame that started it, so the test waits for its entry
        // before counting. The pattern is also false while started is still null.
        Assert.True(SpinWait.SpinUntil(() => started is { IsCompleted: true }, TimeSpan.FromSeconds(30)));
        using (first.Host.Enter())
            Assert.Same(first.Host, GameHost.Current);
        Assert.Same(second.Host, GameHost.Current);

        Assert.Equal(4, seen.Count);
        // The first word of each label tells which host should have been current when the entry
        // was made.
        Assert.All(seen, s => Assert.Same(s.Where.StartsWith("first", StringComparison.Ordinal) ? first.Host : second.Host, s.Current));
    }

    [Fact]
    public void A_host_service_is_made_once_and_is_the_hosts_own()
    {
        using var first = new HeadlessHarness();
        using var second = new HeadlessHarness();
        int made = 0;
        var a = first.Host.Service(h => { made++; return new List<GameHost> { h }; });
        // This factory throws if it is called, so the line passes only when the service made above
        // is found by its type.
        var again = first.Host.Service<List<GameHost>>(_ => throw new InvalidOperationException("made twice"));
        var b = second.Host.Service(h => { made++; return new List<GameHost> { h }; });
        Assert.Same(a, again);
        Assert.Equal([first.Host], a);
        Assert.Equal([second.Host], b);
        Assert.Equal(2, made);
    }

    [Fact]
    public async Task Log_lines_captured_in_a_flow_are_that_flows_own_and_its_tasks()
    {
        var a = new List<string>();
        var b = new List<string>();
        // Brings the two flows together twice: once both captures are open, and again after both
        // have written. Neither capture can close before the other flow's lines are out, so a line
        // leaking across would be seen.
        var both = new Barrier(2);
        async Task Run(List<string> into, string name)
        {
            await Task.Yield();
            // The callback can run on a pool thread, hence the lock around the list.
            using (Log.CaptureInFlow((_, line) => { lock (into) into.Add(line); }))
            {
                // Both flows write while the other's capture is open.
                both.SignalAndWait(TimeSpan.FromSeconds(30));
                Log.Info(name + " main");
                await Task.Run(() => Log.Warning(name + " task"), TestContext.Current.CancellationToken);
                both.SignalAndWait(TimeSpan.FromSeconds(30));
            }
            // Written after the capture has closed, so it must be missing from the lists compared
            // below.
            Log.Info(name + " after");
        }

        var token = TestContext.Current.CancellationToken;
        await Task.WhenAll(Task.Run(() => Run(a, "a"), token), Task.Run(() => Run(b, "b"), token));
        Assert.Equal(["a main", "a task"], a);
        Assert.Equal(["b main", "b task"], b);
    }

    [Fact]
    public void A_view_that_throws_while_updating_or_drawing_does_not_stop_the_frame()
    {
        using var h = new HeadlessHarness();
        h.Host.Canvas.Add(new Faulty());
        // Added after the faulty view, so its text appears only if the frame carries on past the
        // exception.
        h.Host.Canvas.Add(new Text("After", "still drawn")).StretchToParent();
        h.StepFrames(2);
        Assert.True(h.IsTextShown("still drawn"));
        // Depth 0 means that each transform pushed was popped again, even around the view that
        // threw.
        Assert.Equal(0, h.Renderer.TransformDepth);
    }

    [Fact]
    public void Log_is_silent_until_enabled_and_a_broken_sink_is_contained()
    {
        var lines = new List<string>();
        // The sink is shared by the whole process, so a unique marker tells this test's lines from
        // others that may arrive meanwhile.
        string marker = Guid.NewGuid().ToString();
        var oldSink = Log.Sink;
        bool oldEnabled = Log.Enabled;
        try
        {
            Log.Sink = (_, line) =>
            {
                lock (lines)
                    lines.Add(line);
            };
            Log.Enabled = false;
            Log.Info(marker + " off");
            Log.Enabled = true;
            Log.Info(marker + " on");
            lock (lines)
            {
                Assert.DoesNotContain(marker + " off", lines);
                Assert.Contains(marker + " on", lines);
            }

            Log.Sink = (_, _) => throw new IOException("disk full");
            // There is nothing to assert: if the sink's exception escaped from Log, it would fail
            // the test here.
            Log.Error(marker);
        }
        finally
        {
            Log.Sink = oldSink;
            Log.Enabled = oldEnabled;
        }
    }

    private sealed class Closer(HeadlessBackend backend, int afterFrames) : View
    {
        private int frames;

        protected override void Update(float deltaTime)
        {
            // Counts its own updates and raises the flag on the chosen one; the loop sees it once
            // the frame is over.
            if (++frames >= afterFrames)
                backend.ShouldClose = true;
        }
    }

    /// <summary>
    /// Throws from both update and draw on each frame, so stepping two frames also shows that the
    /// first failure does not block the second frame.
    /// </summary>
    private sealed class Faulty : View
    {
        protected override void Update(float deltaTime) => throw new InvalidOperationException("update");

        protected override void OnDraw(Platform.IRenderer renderer, in Platform.RectF rect, float alpha) => throw new InvalidOperationException("draw");
    }
}

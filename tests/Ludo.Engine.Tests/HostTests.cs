/*
 * Drives a complete engine host through HeadlessHarness and checks that its loop survives what
 * runs inside it. Small private views supply the behaviour under test: Closer ends the loop after
 * a set number of updates, and Faulty throws from both update and draw. The log test instead works
 * on static state, which it saves first and restores at the end.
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
        int loopThread = Environment.CurrentManagedThreadId;
        var t = new Thread(() => h.Host.Queue.Post(() => ranOn.Add(Environment.CurrentManagedThreadId)));
        t.Start();
        // Joining before Run guarantees that the work is already queued when the loop starts, so
        // the five frames are enough to execute it.
        t.Join();
        // The close request comes during the fifth update, and that frame is still presented,
        // hence exactly 5.
        h.Host.Canvas.Add(new Closer(h.Backend, afterFrames: 5));
        bool quitting = false;
        h.Host.Quitting += () => quitting = true;
        h.Host.Run();
        Assert.Equal(5, h.Backend.FramesPresented);
        Assert.Equal([loopThread], ranOn);
        Assert.True(quitting);
    }

    [Fact]
    public void A_view_that_throws_while_updating_or_drawing_does_not_stop_the_frame()
    {
        using var h = new HeadlessHarness();
        h.Host.Canvas.Add(new Faulty());
        h.Host.Canvas.Add(new Text("After", "still drawn")).StretchToParent();
        h.StepFrames(2);
        Assert.True(h.IsTextShown("still drawn"));
        // Depth 0 shows that transforms pushed for the throwing view were popped again; a leftover
        // one would shift whatever is drawn later.
        Assert.Equal(0, h.Renderer.TransformDepth);
    }

    [Fact]
    public void Log_is_silent_until_enabled_and_a_broken_sink_is_contained()
    {
        var lines = new List<string>();
        // Log is shared by the whole process, so a unique marker separates these lines from any
        // that other tests write meanwhile. The list is locked for the same reason.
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
            // There is nothing to assert: the test fails if the sink's exception escapes from this
            // call.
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
            if (++frames >= afterFrames)
                backend.ShouldClose = true;
        }
    }

    private sealed class Faulty : View
    {
        protected override void Update(float deltaTime) => throw new InvalidOperationException("update");

        protected override void OnDraw(Platform.IRenderer renderer, in Platform.RectF rect, float alpha) => throw new InvalidOperationException("draw");
    }
}

/*
 * Checks tween timing, looping, killing and sequencing by advancing a TweenManager in small fixed
 * steps and reading the animated value between them. Most tests animate a plain Box through
 * ValueTween and move time with Run, so no frame loop is involved; the view test uses the headless
 * harness instead. Linear easing is set wherever a midpoint is asserted, which lets the expected
 * value be worked out from elapsed time. Successive Run calls add up, so each assertion depends on
 * the total time so far.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.UI;

namespace Ludo.Engine.Tests;

public class TweenTests
{
    private static (TweenManager Manager, Box Box) Setup() => (new TweenManager(), new Box());

    /// <summary>
    /// A reference type, so the getter and setter lambdas share one value and the same object can
    /// serve as the kill target.
    /// </summary>
    private sealed class Box
    {
        public float Value;
    }

    /// <summary>
    /// SetTarget ties the tween to its box, which is what lets Kill(b) find it later.
    /// </summary>
    private static Tween<float> ValueTween(TweenManager m, Box b, float to, float duration) =>
        m.To(() => b.Value, v => b.Value = v, to, duration).SetTarget(b);

    /// <summary>
    /// Converts seconds to a whole number of updates, for example 0.25 s at 0.01 gives 25. Rounding
    /// keeps float error in the division from dropping a step.
    /// </summary>
    private static void Run(TweenManager m, double seconds, float step = 0.01f)
    {
        for (int i = 0, n = (int)Math.Round(seconds / step); i < n; i++)
            m.Update(step);
    }

    [Fact]
    public void Tween_reaches_its_end_value_and_completes_once()
    {
        var (m, b) = Setup();
        int completed = 0;
        var tween = ValueTween(m, b, 10, 0.5f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Run(m, 0.25);
        Assert.Equal(5, b.Value, 1);
        // Total time is now 1.25 s against a 0.5 s tween, so the end value must be exact, the
        // callback must not repeat, and the manager must have let the tween go.
        Run(m, 1);
        Assert.Equal(10, b.Value);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, m.Count);
    }

    [Fact]
    public void Delay_holds_the_start_value_and_reads_it_when_the_tween_begins()
    {
        var (m, b) = Setup();
        ValueTween(m, b, 10, 1).SetEase(Ease.Linear).SetDelay(0.5f);
        Run(m, 0.3);
        b.Value = 4; // changed during the delay: the tween must start from here
        Run(m, 0.2);
        Assert.Equal(4, b.Value, 2);
        // Half of the one-second tween from 4 to 10 has passed: 4 + 6 x 0.5 = 7. Had the start
        // been read at creation, this would be 5.
        Run(m, 0.5);
        Assert.Equal(7, b.Value, 1);
    }

    /// <summary>
    /// A yoyo alternates direction, so two passes finish back at 0 and three at 10, while a restart
    /// finishes each pass at 10. Completion is reported once for the whole tween, not once per
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Restart, 2, 10f)]
    public void Loops_end_where_their_last_pass_ends(LoopType type, int loops, float expected)
    {
        var (m, b) = Setup();
        int completed = 0;
        ValueTween(m, b, 10, 0.2f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed++);
        Run(m, 0.1);
        Assert.Equal(5, b.Value, 1);
        Run(m, 0.2);
        // Second pass at its midpoint: halfway in both loop kinds.
        Assert.Equal(5, b.Value, 1);
        Run(m, 2);
        Assert.Equal(expected, b.Value, 3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Endless_yoyo_keeps_running_and_never_completes()
    {
        var (m, b) = Setup();
        bool completed = false;
        var t = ValueTween(m, b, 1, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        // 100.25 s is 200.5 passes of 0.5 s, so the value sits mid-pass near 0.5 in either
        // direction. The range absorbs float drift over 10,025 updates.
        Run(m, 100.25);
        Assert.False(completed);
        Assert.True(t.IsActive);
        Assert.InRange(b.Value, 0.45f, 0.55f);
    }

    [Fact]
    public void Kill_by_target_stops_without_completing_and_complete_jumps_to_the_end()
    {
        var (m, b) = Setup();
        var other = new Box();
        bool completed = false;
        ValueTween(m, b, 10, 1).OnComplete(() => completed = true);
        ValueTween(m, other, 10, 1);
        Run(m, 0.5);
        float frozen = b.Value;
        // Kill returns how many tweens it stopped. Only b's tween matches, so the one on the other
        // box runs on to 10.
        Assert.Equal(1, m.Kill(b));
        Run(m, 1);
        Assert.Equal(frozen, b.Value);
        Assert.False(completed);
        Assert.Equal(10, other.Value);

        var third = new Box();
        bool done = false;
        ValueTween(m, third, 3, 1).OnComplete(() => done = true);
        // No update has run yet, so the end value and the callback both come from the kill itself.
        m.Kill(third, complete: true);
        Assert.Equal(3, third.Value);
        Assert.True(done);
    }

    [Fact]
    public void Sequence_runs_appended_tweens_in_turn_joins_alongside_and_calls_back_in_order()
    {
        var m = new TweenManager();
        var a = new Box();
        var b = new Box();
        var log = new List<string>();
        // Timeline: a runs 0 to 0.2 s with b joined over 0 to 0.1, the interval lasts until 0.5,
        // the callback fires there, and a runs again from 0.5 to 0.7. Appended tweens follow the
        // sequence's clock although the same manager created them.
        m.Sequence()
            .Append(ValueTween(m, a, 1, 0.2f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))
            .Join(ValueTween(m, b, 1, 0.1f).SetEase(Ease.Linear).OnComplete(() => log.Add("b")))
            .AppendInterval(0.3f)
            .AppendCallback(() => log.Add("callback"))
            .Append(ValueTween(m, a, 5, 0.2f).SetEase(Ease.Linear).OnComplete(() => log.Add("a2")))
            .OnComplete(() => log.Add("sequence"));

        Run(m, 0.1);
        Assert.Equal(0.5f, a.Value, 2);
        Assert.Equal(1f, b.Value, 2);
        // At 0.4 s the sequence is inside the interval, so a rests at 1 and the callback has not
        // fired.
        Run(m, 0.3);
        Assert.Equal(1f, a.Value);
        Assert.Equal(["b", "a"], log);
        // At 0.6 s the second tween on a is halfway from 1 to 5, which gives 3.
        Run(m, 0.2);
        Assert.Equal(["b", "a", "callback"], log);
        Assert.Equal(3f, a.Value, 1);
        Run(m, 0.2);
        Assert.Equal(5f, a.Value);
        Assert.Equal(["b", "a", "callback", "a2", "sequence"], log);
    }

    [Fact]
    public void Restarting_sequence_rewinds_a_twice_animated_value_to_its_first_start()
    {
        var m = new TweenManager();
        var a = new Box();
        m.Sequence()
            .Append(ValueTween(m, a, 1, 0.1f).SetEase(Ease.Linear))
            .Append(ValueTween(m, a, 2, 0.1f).SetEase(Ease.Linear))
            .SetLoops(2);
        Run(m, 0.2);
        Assert.Equal(2f, a.Value, 2);
        // A quarter second in, the second pass is halfway through its first tween. Reading 0.5
        // requires a to have been rewound to 0, not to the 1 where the second tween began.
        Run(m, 0.05);
        Assert.Equal(0.5f, a.Value, 1);
        Run(m, 1);
        Assert.Equal(2f, a.Value);
    }

    [Fact]
    public void View_tweens_move_scale_fade_and_are_killed_with_the_view()
    {
        using var h = new Headless.HeadlessHarness();
        var panel = h.Host.Canvas.Add(new Image("Panel"));
        panel.MoveTo(new Vector2(100, 0), 0.5f).SetEase(Ease.OutBack);
        panel.ScaleTo(2, 0.5f);
        panel.FadeTo(0.5f, 0.5f);
        h.Step(0.3);
        // At 60% of the duration a linear move would be at about 60; the ease-out curve is ahead
        // of that.
        Assert.True(panel.AnchoredPosition.X > 60);
        h.Step(0.3);
        Assert.Equal(new Vector2(100, 0), panel.AnchoredPosition);
        Assert.Equal(new Vector2(2), panel.Scale);
        Assert.Equal(0.5f, panel.Alpha);

        panel.MoveTo(new Vector2(500, 0), 1);
        h.Step(0.2);
        Assert.True(panel.IsTweening());
        panel.Destroy();
        // Checked before another frame runs, so Destroy itself must end the tweens; the manager's
        // count is read only after the next frames.
        Assert.False(h.Host.Tweens.IsTweening(panel));
        h.StepFrames();
        Assert.Equal(0, h.Host.Tweens.Count);
    }

    [Fact]
    public void From_shows_its_value_at_once_and_relative_ends_are_offsets()
    {
        var (m, b) = Setup();
        b.Value = 50;
        // A relative end is added to the start: 50 + 190 = 240.
        var rise = ValueTween(m, b, 190, 0.5f).SetRelative().SetEase(Ease.Linear);
        Run(m, 0.6);
        Assert.Equal(240, b.Value);

        // From writes 0.5 to the box immediately, even though the delay keeps the tween from
        // starting for another second.
        ValueTween(m, b, 1, 0.5f).From(0.5f).SetDelay(1);
        Assert.Equal(0.5f, b.Value);
        Assert.True(rise.IsComplete);
    }

    [Fact]
    public void Yoyo_sequence_plays_its_timeline_back()
    {
        var m = new TweenManager();
        var a = new Box();
        var log = new List<string>();
        var seq = m.Sequence()
            .Append(ValueTween(m, a, 1, 0.2f).SetEase(Ease.Linear))
            .Append(ValueTween(m, a, 3, 0.2f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => log.Add("done"));
        Run(m, 0.4);
        Assert.Equal(3f, a.Value, 2);
        // The forward pass takes 0.4 s, so 0.5 s in total is timeline position 0.3 on the way
        // back: halfway between 1 and 3.
        Run(m, 0.1);
        Assert.Equal(2f, a.Value, 1);
        // Total 0.7 s maps to position 0.1, the middle of the first tween.
        Run(m, 0.2);
        Assert.Equal(0.5f, a.Value, 1);
        Run(m, 0.2);
        Assert.Equal(0f, a.Value, 3);
        Assert.Equal(["done"], log);
        Assert.False(seq.IsActive);
    }
}

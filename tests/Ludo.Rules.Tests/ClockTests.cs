/*
 * Pins down the clock arithmetic, the clock text and the animation timings with fixed inputs. Both
 * clocks are structs that start from default, are armed by Start and then advance only when Step
 * is given elapsed seconds, so the tests use no real time. Each Step returns the events of that
 * step, which lets a test collect them and prove that a warning or a timeout comes exactly once.
 */
using Ludo.Rules;

namespace Ludo.Rules.Tests;

public class ClockTests
{
    [Theory]
    [InlineData(10f, 10f, 0f)]
    [InlineData(10f, 4f, 6f)]
    [InlineData(10f, 0f, 10f)]
    [InlineData(10f, -3f, 10f)]
    [InlineData(10f, 25f, 0f)]
    [InlineData(0f, 5f, 0f)]
    public void StartElapsed_IsTotalMinusClampedRemaining(float total, float remaining, float elapsed) =>
        Assert.Equal(elapsed, TurnClock.StartElapsed(total, remaining));

    /// <summary>
    /// The walk starts above the total and ends below zero, so it crosses both clamps: remaining 12
    /// gives 0 elapsed, 4 gives 6, and -1 gives 10. Starting last at -1 lets the first result of 0
    /// pass.
    /// </summary>
    [Fact]
    public void StartElapsed_IsMonotoneInTheTimeAlreadyUsed()
    {
        float last = -1f;
        for (float remaining = 12f; remaining >= -1f; remaining -= 0.25f)
        {
            float e = TurnClock.StartElapsed(10f, remaining);
            Assert.True(e >= last);
            last = e;
        }
    }

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0f, 5f)]
    public void ClockWithNothingLeft_TimesOutOnItsFirstStep(float total, float remaining)
    {
        var clock = default(TurnClock);
        clock.Start(total, remaining);
        Assert.True((clock.Step(0.02f) & ClockEvents.TimedOut) != 0);
        Assert.False(clock.IsActive);
        // A timed-out clock is inactive, so a further step must stay silent or the timeout would
        // be handled twice.
        Assert.Equal(ClockEvents.None, clock.Step(0.02f));
    }

    [Fact]
    public void TurnClock_WarnsOnceAtHalfTime_AndTimesOutOnceAtTheEnd()
    {
        var clock = default(TurnClock);
        clock.Start(10f, 10f);
        var seen = new List<(int Step, ClockEvents Events)>();
        // A step of 0.25 is exact in binary, so 40 steps make exactly 10 seconds; the other 60
        // would expose a repeated event.
        for (int i = 1; i <= 100; i++)
        {
            var e = clock.Step(0.25f);
            if (e != ClockEvents.None) seen.Add((i, e));
        }
        // 4.5 s rounds half to even to 4, 4.75 s to 5: the warning comes at the 19th step.
        Assert.Equal([(19, ClockEvents.Warning), (40, ClockEvents.TimedOut)], seen);
        Assert.Equal(1f, clock.Fill);
    }

    [Theory]
    [InlineData(600, "10:00")]
    [InlineData(3900, "05:00")]   // hours are not shown
    [InlineData(59, "00:59")]
    [InlineData(-30, "00:00")]    // an end time already past
    public void GameClock_ShowsMinutesAndSeconds(int seconds, string text)
    {
        var now = new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var clock = default(GameClock);
        clock.Start(now, now.AddSeconds(seconds));
        Assert.Equal(text, clock.Text());
    }

    /// <summary>
    /// The 100 steps beyond the 600 seconds check that the time left stays at zero and no event
    /// repeats.
    /// </summary>
    [Fact]
    public void GameClock_WarnsOnceWhenTheLastMinuteBegins_AndStopsAtZero()
    {
        var clock = default(GameClock);
        clock.Start(600f);
        var events = new List<(float Left, ClockEvents E)>();
        for (int i = 0; i < 700; i++)
        {
            var e = clock.Step(1f);
            if (e != ClockEvents.None) events.Add((clock.SecondsLeft, e));
        }
        Assert.Equal([(60f, ClockEvents.Warning), (0f, ClockEvents.TimedOut)], events);
        Assert.Equal("00:00", clock.Text());
    }

    /// <summary>
    /// Each cell takes 0.35 s, and leaving the yard counts as one cell although the dice shows 6.
    /// The closing pause is 0.1 s, or 0.3 s after a capture: 4 cells with a capture give 1.4 + 0.3
    /// = 1.7 s.
    /// </summary>
    [Theory]
    [InlineData(-1, 6, false, 0.35f + 0.1f)]   // leaving the yard
    [InlineData(10, 4, false, 4 * 0.35f + 0.1f)]
    [InlineData(10, 4, true, 4 * 0.35f + 0.3f)]
    public void MoveDuration_IsTheWalkThenThePauseBeforeTheNextTurn(int from, int value, bool capture, float seconds)
    {
        var move = new MoveResult { IsValid = true, FromPos = from, ToPos = Moves.Target(from, value), Opened = from == -1, CaptureCount = capture ? 1 : 0 };
        Assert.Equal(seconds, TableTiming.MoveDuration(move), 4);
    }

    /// <summary>
    /// The whole walk back shares 0.3 s, so 30 cells get 0.01 s each.
    /// </summary>
    [Theory]
    [InlineData(30, 0.01f)]
    [InlineData(0, 0.3f)]    // never divides by zero
    public void CaptureWalk_LastsTheBiteDelay(int position, float step) =>
        Assert.Equal(step, TableTiming.CaptureWalkStep(position), 4);
}

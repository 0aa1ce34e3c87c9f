/*
 * Drives the turn clock by hand with Step, so no scene or real time is needed, and checks the
 * elapsed time at the start, the half-time warning and the single time-out.
 */
using Ludo.Client.Table;

namespace Ludo.Client.Tests.Table;

public sealed class TurnClockTests
{
    public static TheoryData<string, float, float, float> Starts => new()
    {
        // label, total, remaining as sent, elapsed at the start
        { "all time left", 20, 20, 0 },
        { "half the time left", 20, 5, 15 },
        { "nothing left", 20, 0, 20 },
        { "more left than the total", 20, 45, 0 },
        { "negative remaining", 20, -3, 20 },
    };

    /// <summary>
    /// The remaining time is first held between 0 and the total: 45 of 20 counts as 20, so 0 has
    /// elapsed, and -3 counts as 0, so 20 has.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void Elapsed_IsTotalMinusTheClampedRemainingTime(string label, float total, float remaining, float elapsed)
    {
        var clock = new ActionTimeController();
        clock.OnStartActionTime(null, null, total, remaining);
        Assert.True(Math.Abs(elapsed - clock.AnimationTimeFrame) < 1e-4, label);
        // Starting the clock leaves the fill at 0, even when 15 of 20 seconds are already gone.
        Assert.Equal(0, clock.FillAmount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void NoTotal_TimesOutOnTheFirstStep(float total)
    {
        int timeOuts = 0;
        var clock = new ActionTimeController();
        clock.OnStartActionTime(null, () => timeOuts++, total, 10);
        clock.Step(0.02f);
        // The second step shows that the time-out does not fire again.
        clock.Step(0.02f);
        Assert.Equal(1, timeOuts);
        Assert.False(clock.IsActiveTimer);
    }

    [Fact]
    public void Warning_ComesOnceAtHalfTime_ThenTheTimeOut()
    {
        var events = new List<string>();
        float warnedAt = -1;
        var clock = new ActionTimeController();
        clock.OnStartActionTime(() => { events.Add("warn"); warnedAt = clock.AnimationTimeFrame; }, () => events.Add("out"), 10, 10);
        // 800 steps of 0.02 s make 16 s, well past the 10 s total, so a clock that fails to stop
        // ends the loop instead of hanging the test.
        for (int i = 0; i < 800 && clock.IsActiveTimer; i++)
            clock.Step(0.02f);

        Assert.Equal(["warn", "out"], events);
        Assert.InRange(warnedAt, 4.4f, 5.6f);
        Assert.Equal(1, clock.FillAmount, 3);
    }
}

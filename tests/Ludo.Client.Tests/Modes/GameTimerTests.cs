/*
 * Checks the table's countdown panel: its minutes and seconds text, its single warning when the
 * last minute begins, and its end at zero. Most tests call Init and then step the panel by hand,
 * while the last one sets it through the table from a server record and lets the harness clock
 * run.
 */
using Ludo.Client.Tests.Table;
using Ludo.Wire.Game;

namespace Ludo.Client.Tests.Modes;

public sealed class GameTimerTests
{
    /// <summary>
    /// Hours are left out of the text: 3900 s is 65 minutes, shown as 05:00. Negative and NaN
    /// starts count as nothing left.
    /// </summary>
    public static TheoryData<string, float, string> Starts => new()
    {
        { "ten minutes", 600, "10:00" },
        { "an hour and five minutes shows the minutes only", 3900, "05:00" },
        { "part of a second is dropped", 59.5f, "00:59" },
        { "already over", -5, "00:00" },
        { "not a number", float.NaN, "00:00" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Init_ShowsMinutesAndSeconds(string label, float seconds, string shown)
    {
        using var rig = TableRig.PassAndPlay(2);
        var timer = rig.Table.TimerPanel;
        // A null warning callback is accepted, and the text is expected at once, before any step.
        timer.Init(seconds, null);
        Assert.True(shown == timer.TxtTimer.Content, $"{label}: {timer.TxtTimer.Content}");
    }

    [Fact]
    public void CountingDown_WarnsOnceAtTheLastMinute_AndStopsAtZero()
    {
        using var rig = TableRig.PassAndPlay(2);
        var timer = rig.Table.TimerPanel;
        var warnedAt = new List<float>();
        int expired = 0;
        timer.Expired += () => expired++;
        // Keeps the time left at the moment of each warning, so both the number of warnings and
        // their timing can be checked.
        timer.Init(600, () => warnedAt.Add(timer.Clock.SecondsLeft));

        // Sixty frames a second across the whole minute mark: the old clock fired on every frame of 01:00.
        for (int frame = 0; frame < 60 * 601; frame++)
            timer.Step(1f / 60);

        // Once, on the frame the last minute begins.
        Assert.Single(warnedAt);
        // With steps of 1/60 s the first value at or under 60 lies less than one step below it;
        // the extra thousandth allows for float rounding.
        Assert.InRange(warnedAt[0], 60 - 1f / 60 - 1e-3f, 60);
        // The loop runs 601 s for a 600 s clock, so a clock that went on expiring after zero would
        // be counted more than once here.
        Assert.Equal(1, expired);
        Assert.Equal("00:00", timer.TxtTimer.Content);
        Assert.False(timer.IsActive);
        Assert.Equal((0, 0, 0), (timer.hours, timer.minutes, timer.seconds));
    }

    [Fact]
    public void StartedInsideTheLastMinute_HasNoWarningLeftToGive()
    {
        using var rig = TableRig.PassAndPlay(2);
        var timer = rig.Table.TimerPanel;
        int warnings = 0;
        timer.Init(30, () => warnings++);
        // Forty seconds carry a thirty-second clock well past its end, so a late warning would
        // show too.
        for (int i = 0; i < 40; i++)
            timer.Step(1);
        Assert.Equal(0, warnings);
        Assert.Equal("00:00", timer.TxtTimer.Content);
    }

    [Fact]
    public void SetTimer_FromTheServersTimes_ShowsTheSpanAndTheWarningEffect()
    {
        using var rig = TableRig.PassAndPlay(2);
        var table = rig.Table;
        var now = new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        // The span is the difference of the two server times, 62 s, and does not depend on the
        // date of the machine running the test.
        table.SetTimer(new GameTimerModel { UtcTime = now, EndUtcTime = now.AddMinutes(1).AddSeconds(2) });
        Assert.True(table.TimerPanel.Active);
        Assert.Equal("01:02", table.TimerPanel.TxtTimer.Content);
        Assert.False(table.timerEffect.Active);
        // Takes the clock from 62 s to 59.5 s, across the minute mark where the effect has to
        // appear.
        rig.Harness.Step(2.5);
        Assert.True(table.timerEffect.Active);

        // An end before the server's own clock is a bad record: nothing to count.
        table.SetTimer(new GameTimerModel { UtcTime = now, EndUtcTime = now.AddMinutes(-3) });
        Assert.Equal("00:00", table.TimerPanel.TxtTimer.Content);
        table.SetTimer(null);
        Assert.Equal("00:00", table.TimerPanel.TxtTimer.Content);
    }
}

/*
 * Tests KeyRepeat, which turns a held key into one press followed by timed repeats. Update is
 * called once per frame with the key state and the current time in seconds, and returns how many
 * presses to apply. The tests pass their own times, so no real waiting is involved.
 */
using Ludo.Desktop.Platform;

namespace Ludo.Desktop.Tests;

public class KeyRepeatTests
{
    [Fact]
    public void HeldKey_PressesOnceThenRepeatsAfterTheDelay()
    {
        var repeat = new KeyRepeat();
        var presses = new List<double>();
        // Press at t=0, hold for one second, sampled at 60 frames a second.
        for (var frame = 0; frame <= 60; frame++)
        {
            var t = frame / 60.0;
            if (repeat.Update(pressedThisFrame: frame == 0, down: true, now: t) > 0)
                presses.Add(t);
        }
        Assert.Equal(0, presses[0]);
        Assert.True(presses[1] >= KeyRepeat.Delay, $"first repeat at {presses[1]}");
        // A repeat can only show on a sampled frame, so it may come up to one frame after Delay;
        // 1e-9 absorbs rounding.
        Assert.True(presses[1] < KeyRepeat.Delay + 1 / 60.0 + 1e-9);
        // One press plus the whole intervals left after the delay. If Delay were 0.5 and Interval
        // 0.125, this would be 1 + 4 = 5, and 3 to 6 would pass, since frame sampling shifts the
        // repeats.
        var expected = 1 + (int)((1.0 - KeyRepeat.Delay) / KeyRepeat.Interval);
        Assert.InRange(presses.Count, expected - 2, expected + 1);
    }

    [Fact]
    public void ReleasedKey_StopsRepeating_AndANewPressRestartsTheDelay()
    {
        var repeat = new KeyRepeat();
        Assert.Equal(1, repeat.Update(true, true, 0));
        Assert.Equal(0, repeat.Update(false, false, 0.2));
        Assert.Equal(0, repeat.Update(false, false, 1.0));
        Assert.Equal(1, repeat.Update(true, true, 1.1));
        // The delay runs from the second press at 1.1, not from the first at 0.
        Assert.Equal(0, repeat.Update(false, true, 1.1 + KeyRepeat.Delay - 0.01));
        Assert.Equal(1, repeat.Update(false, true, 1.1 + KeyRepeat.Delay + 0.001));
    }

    [Fact]
    public void LongStall_YieldsOneRepeat_NotABurst()
    {
        var repeat = new KeyRepeat();
        repeat.Update(true, true, 0);
        Assert.Equal(1, repeat.Update(false, true, 5));
        // The next repeat is timed from the late one at 5. Had the missed repeats stayed due, this
        // call would return another press.
        Assert.Equal(0, repeat.Update(false, true, 5 + KeyRepeat.Interval / 2));
        Assert.Equal(1, repeat.Update(false, true, 5 + KeyRepeat.Interval));
    }
}

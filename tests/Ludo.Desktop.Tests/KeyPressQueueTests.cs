/*
 * Feeds RaylibBackend.CollectKeys made-up press queues, held keys and clock times, so key handling
 * is checked without a window or real waiting. Each Collect call stands for one frame. The theory
 * gives each row fresh repeat state, while the repeat test passes one KeyRepeat array through
 * successive frames, because the array carries the timing from one frame to the next.
 */
using Ludo.Desktop.Platform;
using Ludo.Engine.Platform;
using Raylib_cs;

namespace Ludo.Desktop.Tests;

/// <summary>Which game keys one frame of raylib's press queue and key states yields.</summary>
public class KeyPressQueueTests
{
    private static List<Key> Collect(KeyboardKey[] queued, KeyRepeat[] repeats, double now = 0, params KeyboardKey[] held)
    {
        var pressed = new List<Key>();
        RaylibBackend.CollectKeys(queued, key => held.Contains(key), now, repeats, pressed);
        return pressed;
    }

    /// <summary>
    /// Keypad keys yield the same game keys as the main ones, and a key with no mapping, such as Q,
    /// yields nothing.
    /// </summary>
    public static TheoryData<KeyboardKey[], Key[]> Frames => new()
    {
        // Five taps between two frames, each pressed and released before the frame read the keys.
        { [KeyboardKey.Backspace, KeyboardKey.Backspace, KeyboardKey.Backspace, KeyboardKey.Backspace, KeyboardKey.Backspace], [Key.Backspace, Key.Backspace, Key.Backspace, Key.Backspace, Key.Backspace] },
        { [KeyboardKey.Enter, KeyboardKey.KpEnter], [Key.Enter, Key.Enter] },
        { [KeyboardKey.Two, KeyboardKey.Kp3, KeyboardKey.Space], [Key.Space, Key.D2, Key.D3] },
        { [KeyboardKey.Q, KeyboardKey.F11, KeyboardKey.F1], [Key.F1, Key.F11] },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void EveryQueuedPress_Counts_EvenWithTheKeyAlreadyUp(KeyboardKey[] queued, Key[] expected)
    {
        var pressed = Collect(queued, KeyRepeat.For(RaylibBackend.MappedKeyCount));
        // Both sides are sorted, so the number of presses counts but their order does not.
        Assert.Equal(expected.Order(), pressed.Order());
    }

    [Fact]
    public void HeldKey_RepeatsAfterItsPress_AndStopsWhenReleased()
    {
        var repeats = KeyRepeat.For(RaylibBackend.MappedKeyCount);
        Assert.Equal([Key.Backspace], Collect([KeyboardKey.Backspace], repeats, 0, KeyboardKey.Backspace));
        Assert.Empty(Collect([], repeats, KeyRepeat.Delay / 2, KeyboardKey.Backspace));
        Assert.Equal([Key.Backspace], Collect([], repeats, KeyRepeat.Delay + 0.001, KeyboardKey.Backspace));
        // The growing millisecond offsets keep each time past the due moment, whether repeats are
        // counted from the press or from the previous repeat.
        Assert.Equal([Key.Backspace], Collect([], repeats, KeyRepeat.Delay + KeyRepeat.Interval + 0.002, KeyboardKey.Backspace));
        Assert.Empty(Collect([], repeats, KeyRepeat.Delay + 2 * KeyRepeat.Interval + 0.003));
        // A key that does not repeat gives its press only.
        Assert.Equal([Key.Enter], Collect([KeyboardKey.Enter], repeats, 2, KeyboardKey.Enter));
        Assert.Empty(Collect([], repeats, 4, KeyboardKey.Enter));
    }
}

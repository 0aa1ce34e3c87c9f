/*
 * Drives the panel's open and close animations on the harness's stepped time. Each test starts an
 * animation, steps the clock, then reads the panel's pose or the number of callbacks. Opening
 * calls back at once from the start pose, while closing calls back when it ends.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.Headless;
using Ludo.Engine.UI;

namespace Ludo.Client.Tests.App;

public sealed class PanelAnimationTests : IDisposable
{
    private readonly HeadlessHarness h = new();
    private readonly View panel;

    public PanelAnimationTests()
    {
        panel = h.Host.PersistentLayer.Add(new Image("Panel"));
        panel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(600, 400));
    }

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData(AnimationStyle.Pop, 0f, 0.5f)]
    [InlineData(AnimationStyle.LeftSlide, -1080f, 1f)]
    [InlineData(AnimationStyle.RightSlide, 1080f, 1f)]
    public void Open_StartsFromItsSide_CallsOnOpenFirst_AndSettlesIn035s(AnimationStyle style, float startX, float startScale)
    {
        var openedAt = new List<(float X, float Scale)>();
        // Records the pose at the moment of the call, so a single entry proves both that the
        // callback ran once and that the start pose was already applied.
        PanelAnimation.OpenAnimate(panel, style, () => openedAt.Add((panel.AnchoredPosition.X, panel.Scale.X)));

        Assert.Equal([(startX, startScale)], openedAt);
        h.Step(0.2);
        // Slides keep full scale and Pop stays at X = 0, so only both values together show that a
        // panel has settled.
        Assert.False(panel.AnchoredPosition.X == 0 && panel.Scale == Vector2.One, "still moving at 0.2 s");
        h.Step(0.2);
        Assert.Equal(0, panel.AnchoredPosition.X, 0.01f);
        Assert.Equal(1, panel.Scale.X, 0.001f);
    }

    [Theory]
    [InlineData(AnimationStyle.Pop, 0.35)]
    [InlineData(AnimationStyle.LeftSlide, 0.35)]
    [InlineData(AnimationStyle.RightSlide, 0.35)]
    public void Close_CallsOnCloseWhenItEnds(AnimationStyle style, double seconds)
    {
        var closed = 0;
        PanelAnimation.CloseAnimate(panel, style, () => closed++);
        // Stops at 0.30 s, short of the end; the next step reaches 0.40 s.
        h.Step(seconds - 0.05);
        Assert.Equal(0, closed);
        h.Step(0.1);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void OpenDuringClose_EndsOpen_AndTheCloseNeverFinishes()
    {
        var closed = 0;
        PanelAnimation.CloseAnimate(panel, AnimationStyle.Pop, () => closed++);
        h.Step(0.25);
        // Opens 0.25 s into a 0.35 s close. The following second would let the old close finish
        // and call back if it were still running.
        PanelAnimation.OpenAnimate(panel, AnimationStyle.Pop);
        h.Step(1);

        Assert.Equal(0, closed);
        Assert.Equal(Vector2.One, panel.Scale);
        Assert.Equal(1, panel.Alpha);
    }
}

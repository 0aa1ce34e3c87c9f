/*
 * Checks how CanvasFit scales a 1080 x 1920 canvas into a window without distorting it, and how it
 * converts points between window and canvas. The rows in Windows feed two theories: one compares
 * scale and offsets with worked values, the other maps corners, centre and a free point. Two more
 * tests cover points on the bars and window sizes that give no usable ratio.
 */
using System.Numerics;
using Ludo.Desktop.Platform;

namespace Ludo.Desktop.Tests;

public class CanvasFitTests
{
    private static readonly Vector2 Canvas = new(1080, 1920);

    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, and each offset is half of the space left
    /// over. For 1920 x 1080 that is min(1.78, 0.5625) = 0.5625, so the canvas is 607.5 wide and
    /// the left bar is (1920 - 607.5) / 2 = 656.25.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> Windows => new()
    {
        // label, window w, h, expected scale, offset x, offset y
        { "default window", 540, 960, 0.5f, 0, 0 },
        { "canvas size", 1080, 1920, 1f, 0, 0 },
        { "wide window: bars left and right", 1600, 960, 0.5f, 530, 0 },
        { "tall window: bars above and below", 540, 1200, 0.5f, 0, 120 },
        { "landscape", 1920, 1080, 0.5625f, 656.25f, 0 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Compute_KeepsAspectAndCentres(string label, float w, float h, float scale, float offsetX, float offsetY)
    {
        var fit = CanvasFit.Compute(Canvas, w, h);
        Assert.True(MathF.Abs(fit.Scale - scale) < 1e-5f, label);
        Assert.True(MathF.Abs(fit.OffsetX - offsetX) < 1e-3f, label);
        Assert.True(MathF.Abs(fit.OffsetY - offsetY) < 1e-3f, label);

        var (x, y, dw, dh) = fit.Destination(Canvas);
        Assert.True(x >= 0 && y >= 0 && x + dw <= w + 1e-3f && y + dh <= h + 1e-3f, $"{label}: canvas spills out of the window");
        // Filling one dimension proves that the scale is the largest that fits; a smaller canvas
        // would pass the check above and fail here.
        Assert.True(MathF.Abs(dw - w) < 1e-3f || MathF.Abs(dh - h) < 1e-3f, $"{label}: canvas touches neither pair of edges");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Mapping_CornersAndRoundTrip(string label, float w, float h, float scale, float offsetX, float offsetY)
    {
        // The shared rows carry three expected values that this test does not compare.
        _ = (scale, offsetX, offsetY);
        var fit = CanvasFit.Compute(Canvas, w, h);
        var (x, y, dw, dh) = fit.Destination(Canvas);

        AssertNear(Vector2.Zero, fit.ToLogical(new Vector2(x, y)), label);
        AssertNear(Canvas, fit.ToLogical(new Vector2(x + dw, y + dh)), label);
        AssertNear(Canvas / 2, fit.ToLogical(new Vector2(w / 2, h / 2)), label);

        var point = new Vector2(123.5f, 1700.25f);
        AssertNear(point, fit.ToLogical(fit.ToWindow(point)), label);
    }

    [Fact]
    public void ToLogical_PointOnABar_LiesOutsideTheCanvas()
    {
        var fit = CanvasFit.Compute(Canvas, 1600, 960);
        // The left bar is 530 wide and the scale 0.5, so x = 10 maps to (10 - 530) / 0.5 = -1040.
        // A result clamped to the canvas would turn clicks on the bar into clicks on its edge.
        var logical = fit.ToLogical(new Vector2(10, 480));
        Assert.True(logical.X < 0, $"x = {logical.X}");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 960)]
    [InlineData(float.NaN, 960)]
    public void Compute_MinimisedWindow_StaysUsable(float w, float h)
    {
        // A zero or NaN size must not reach the mapping as a zero or NaN scale, because ToLogical
        // would then give an infinite or NaN point.
        var fit = CanvasFit.Compute(Canvas, w, h);
        var p = fit.ToLogical(new Vector2(5, 5));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, string label) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{label}: expected {expected}, got {actual}");
}

using System.Numerics;

namespace Ludo.Desktop.Platform;

/// <summary>
/// Where the logical canvas sits inside the window: scaled uniformly to fit, centred, with bars on
/// the two sides that are left over. Pure arithmetic, so input mapping can be tested without a window.
/// </summary>
public readonly record struct CanvasFit(float OffsetX, float OffsetY, float Scale)
{
    public static CanvasFit Compute(Vector2 canvas, float windowWidth, float windowHeight)
    {
        // A minimised window reports 0 x 0; keep a usable scale so mapping never divides by zero.
        if (!(windowWidth > 0) || !(windowHeight > 0) || !(canvas.X > 0) || !(canvas.Y > 0))
            return new CanvasFit(0, 0, 1);
        var scale = MathF.Min(windowWidth / canvas.X, windowHeight / canvas.Y);
        return new CanvasFit((windowWidth - canvas.X * scale) / 2, (windowHeight - canvas.Y * scale) / 2, scale);
    }

    /// <summary>The window rectangle the canvas is drawn into.</summary>
    public (float X, float Y, float Width, float Height) Destination(Vector2 canvas) =>
        (OffsetX, OffsetY, canvas.X * Scale, canvas.Y * Scale);

    /// <summary>Window pixels to canvas units; points over the bars map outside the canvas.</summary>
    public Vector2 ToLogical(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 ToWindow(Vector2 logical) => new(logical.X * Scale + OffsetX, logical.Y * Scale + OffsetY);
}

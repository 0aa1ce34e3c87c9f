using System.Numerics;
using Ludo.Engine.Platform;

namespace Ludo.Engine.UI;

public enum FillMethod
{
    None,

    /// <summary>Reveals from the left (or from the right with <see cref="Image.FillOrigin"/> 1).</summary>
    Horizontal,

    /// <summary>Reveals from the bottom (or from the top with <see cref="Image.FillOrigin"/> 1).</summary>
    Vertical,

    /// <summary>A pie or ring starting at 12 o'clock, drawn in the image colour.</summary>
    Radial360,
}

/// <summary>A coloured and/or textured rectangle, optionally rounded, outlined or partly filled.</summary>
public class Image : View
{
    private float fillAmount = 1;

    public Image()
    {
    }

    public Image(string name)
        : base(name)
    {
    }

    public Color Color { get; set; } = Color.White;

    public ITexture? Texture { get; set; }

    /// <summary>Part of the texture to show, in texture pixels; the whole texture when null.</summary>
    public RectF? SourceRect { get; set; }

    /// <summary>Fits the texture inside the rect without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public float CornerRadius { get; set; }

    public Color OutlineColor { get; set; } = Color.Transparent;

    public float OutlineThickness { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>0..1; values outside are clamped, NaN counts as empty.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>For radial fills: the ring's thickness; 0 draws a full pie.</summary>
    public float RingThickness { get; set; }

    /// <summary>Multiplied into the colour by buttons and toggles to show their state.</summary>
    public Color StateTint { get; set; } = Color.White;

    public override bool RaycastTarget { get; set; } = true;

    protected override void OnDraw(IRenderer renderer, in RectF rect, float alpha)
    {
        var color = Color.Multiply(StateTint).WithAlpha(alpha);
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0)
            return;

        switch (FillMethod)
        {
            case FillMethod.Radial360:
                DrawRadial(renderer, rect, color);
                return;
            case FillMethod.Horizontal or FillMethod.Vertical when fillAmount <= 0:
                return;
        }

        if (Texture is { } texture)
        {
            var src = SourceRect ?? new RectF(0, 0, texture.Width, texture.Height);
            var dst = rect;
            if (PreserveAspect && src.Width > 0 && src.Height > 0)
            {
                float s = MathF.Min(rect.Width / src.Width, rect.Height / src.Height);
                var size = new Vector2(src.Width * s, src.Height * s);
                dst = new RectF(rect.X + (rect.Width - size.X) / 2, rect.Y + (rect.Height - size.Y) / 2, size.X, size.Y);
            }

            if (FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
                (src, dst) = Crop(src, dst);
            renderer.DrawTexture(texture, src, dst, color);
        }
        else
        {
            var dst = rect;
            if (FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
                (_, dst) = Crop(rect, rect);
            if (CornerRadius > 0)
                renderer.FillRoundedRect(dst, CornerRadius, color);
            else
                renderer.FillRect(dst, color);
        }

        if (OutlineThickness > 0 && OutlineColor.A > 0)
            renderer.StrokeRect(rect, OutlineThickness, OutlineColor.WithAlpha(alpha), CornerRadius);
    }

    private void DrawRadial(IRenderer renderer, in RectF rect, Color color)
    {
        if (fillAmount <= 0)
            return;
        float outer = MathF.Min(rect.Width, rect.Height) / 2;
        float inner = RingThickness > 0 ? MathF.Max(0, outer - RingThickness) : 0;
        float sweep = 360f * fillAmount;
        if (FillClockwise)
            renderer.FillSector(rect.Center, inner, outer, 0, sweep, color);
        else
            renderer.FillSector(rect.Center, inner, outer, 360 - sweep, 360, color);
    }

    private (RectF Src, RectF Dst) Crop(RectF src, RectF dst)
    {
        float f = fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            return FillOrigin == 1
                ? (new RectF(src.X + src.Width * (1 - f), src.Y, src.Width * f, src.Height), new RectF(dst.X + dst.Width * (1 - f), dst.Y, dst.Width * f, dst.Height))
                : (src with { Width = src.Width * f }, dst with { Width = dst.Width * f });
        }

        // Vertical: origin 0 fills upward from the bottom edge.
        return FillOrigin == 1
            ? (src with { Height = src.Height * f }, dst with { Height = dst.Height * f })
            : (new RectF(src.X, src.Y + src.Height * (1 - f), src.Width, src.Height * f), new RectF(dst.X, dst.Y + dst.Height * (1 - f), dst.Width, dst.Height * f));
    }
}

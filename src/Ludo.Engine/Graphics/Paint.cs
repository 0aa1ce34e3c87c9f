using System.Numerics;
using Ludo.Engine.Platform;

namespace Ludo.Engine.Graphics;

public enum PaintKind
{
    Solid,
    Linear,
    Radial,
}

/// <summary>What a shape is filled with: one colour, or a linear or radial gradient between two colours.</summary>
public readonly struct Paint
{
    private readonly Vector2 p0, p1;
    private readonly float radius;

    private Paint(PaintKind kind, Color c0, Color c1, Vector2 p0, Vector2 p1, float radius)
    {
        Kind = kind;
        Color0 = c0;
        Color1 = c1;
        this.p0 = p0;
        this.p1 = p1;
        this.radius = radius;
    }

    public PaintKind Kind { get; }

    public Color Color0 { get; }

    public Color Color1 { get; }

    public static implicit operator Paint(Color color) => new(PaintKind.Solid, color, color, default, default, 0);

    /// <summary><paramref name="from"/> at <paramref name="start"/> blending to <paramref name="to"/> at <paramref name="end"/>, constant across.</summary>
    public static Paint Linear(Vector2 start, Vector2 end, Color from, Color to) => new(PaintKind.Linear, from, to, start, end, 0);

    /// <summary><paramref name="inner"/> at <paramref name="center"/> blending to <paramref name="outer"/> at <paramref name="radius"/>.</summary>
    public static Paint Radial(Vector2 center, float radius, Color inner, Color outer) => new(PaintKind.Radial, inner, outer, center, default, radius);

    public Color At(float x, float y)
    {
        switch (Kind)
        {
            case PaintKind.Linear:
                {
                    var d = p1 - p0;
                    float len2 = d.LengthSquared();
                    float t = len2 > 0 ? Vector2.Dot(new Vector2(x, y) - p0, d) / len2 : 0;
                    return Color.Lerp(Color0, Color1, t);
                }

            case PaintKind.Radial:
                {
                    float t = radius > 0 ? Vector2.Distance(new Vector2(x, y), p0) / radius : 0;
                    return Color.Lerp(Color0, Color1, t);
                }

            default:
                return Color0;
        }
    }
}

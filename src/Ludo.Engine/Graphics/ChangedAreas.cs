using Ludo.Engine.Platform;

namespace Ludo.Engine.Graphics;

/// <summary>
/// Gathers the boxes a frame changed into a few parts to draw again. Boxes that overlap, or lie so close that one part
/// costs less than two, are joined; past the limit, the two whose join adds the fewest pixels are joined. Every pixel of
/// every box added stays inside some part.
/// </summary>
public static class ChangedAreas
{
    /// <summary>
    /// What drawing a part costs beyond its pixels, in pixels: the replay of the frame's calls and the renderer's flush.
    /// About one 64 x 64 tile of a software renderer.
    /// </summary>
    public const float PartCost = 64 * 64;

    /// <summary>Adds <paramref name="box"/> to <paramref name="parts"/>, keeping at most <paramref name="limit"/> parts.</summary>
    public static void Add(List<RectF> parts, RectF box, int limit)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        if (!(box.Width > 0 && box.Height > 0))
            return;
        Absorb(parts, box);
        while (parts.Count > limit)
        {
            int a = 0, b = 1;
            var least = float.MaxValue;
            for (var i = 0; i < parts.Count; i++)
            {
                for (var j = i + 1; j < parts.Count; j++)
                {
                    var added = Area(Union(parts[i], parts[j])) - Area(parts[i]) - Area(parts[j]);
                    if (added < least)
                        (least, a, b) = (added, i, j);
                }
            }
            var joined = Union(parts[a], parts[b]);
            parts.RemoveAt(b);
            parts.RemoveAt(a);
            Absorb(parts, joined);
        }
    }

    /// <summary>Adds the box, first joining it with every part it is cheaper to draw together with, as often as that grows it.</summary>
    private static void Absorb(List<RectF> parts, RectF box)
    {
        for (var i = 0; i < parts.Count;)
        {
            var part = parts[i];
            var union = Union(part, box);
            if (Area(union) <= Area(part) + Area(box) + PartCost)
            {
                parts.RemoveAt(i);
                box = union;
                // The grown box may now be worth joining with a part already passed.
                i = 0;
                continue;
            }
            i++;
        }
        parts.Add(box);
    }

    private static float Area(RectF r) => r.Width * r.Height;

    private static RectF Union(RectF a, RectF b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.Right, b.Right) - x0, MathF.Max(a.Bottom, b.Bottom) - y0);
    }
}

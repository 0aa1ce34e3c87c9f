/*
 * Draws one complete frame per call to Draw, purely from its arguments: no state is kept between
 * frames, so everything that moves is computed from seconds. Later shapes cover earlier ones, so
 * the clear comes first and each panel precedes what sits on it. Three text lines centre on
 * canvas.X, while the other shapes use fixed coordinates that are symmetric only on a canvas 1080
 * wide. Transforms and clips are pushed and popped in pairs, so the renderer is handed back as it
 * was received.
 */
using System.Numerics;
using Ludo.Engine.Platform;

namespace Ludo.Desktop;

/// <summary>
/// What the window shows until the game registers its scenes: the name, an amount in rupees and a
/// few shapes that use every kind of drawing call, so a screenshot shows the whole pipeline works.
/// </summary>
public sealed class FirstScreen
{
    private static readonly Color Background = Color.FromHex(0x1B2A4A);
    private static readonly Color Panel = Color.FromHex(0xF5F0E6);
    private static readonly Color Red = Color.FromHex(0xBC1419);
    private static readonly Color Green = Color.FromHex(0x039543);
    private static readonly Color Yellow = Color.FromHex(0xF4D000);
    private static readonly Color Blue = Color.FromHex(0x0F95E4);

    /// <param name="toCanvas">From this screen's units to canvas units; clips are given in canvas units.</param>
    public void Draw(IRenderer r, Vector2 canvas, double seconds, Vector2 pointer, Matrix3x2 toCanvas)
    {
        r.Clear(Background);

        Centered(r, "Ludo Brisko", canvas.X / 2, 150, 120, Color.White);
        Centered(r, "₹ 10.00", canvas.X / 2, 300, 88, Yellow);

        // A board in miniature: four yards round a centre of four triangles.
        var board = new RectF(140, 460, 800, 800);
        r.FillRoundedRect(board.Inflate(16), 36, Panel);
        var half = board.Width / 2;
        Color[] yards = [Red, Green, Yellow, Blue];
        for (var i = 0; i < 4; i++)
        {
            // Clockwise from top left: i = 1 and 2 take the right column, 2 and 3 the bottom row.
            // With half = 400 each yard is 340 wide and the second starts at 460, leaving a 120
            // gap that matches the centre square (twice box).
            var yard = new RectF(board.X + (i is 1 or 2 ? half + 60 : 0), board.Y + (i >= 2 ? half + 60 : 0), half - 60, half - 60);
            r.FillRoundedRect(yard, 28, yards[i]);
            r.StrokeRect(yard.Inflate(-26), 8, Color.White, 24);
            foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            {
                var at = yard.Center + new Vector2(dx * 70, dy * 70);
                r.FillCircle(at, 40, Color.White);
                r.StrokeCircle(at, 40, 6, Color.FromHex(0x333333));
            }
        }
        var c = board.Center;
        var box = 60f;
        // The centre comes first and the corners follow in the same turning direction in all four
        // triangles; keep that order when editing.
        r.FillTriangle(c, c + new Vector2(-box, -box), c + new Vector2(box, -box), Green);
        r.FillTriangle(c, c + new Vector2(box, -box), c + new Vector2(box, box), Yellow);
        r.FillTriangle(c, c + new Vector2(box, box), c + new Vector2(-box, box), Blue);
        r.FillTriangle(c, c + new Vector2(-box, box), c + new Vector2(-box, -box), Red);
        r.DrawLine(new Vector2(board.X, c.Y), new Vector2(c.X - box, c.Y), 6, Color.FromHex(0x888888));
        r.DrawLine(new Vector2(c.X + box, c.Y), new Vector2(board.Right, c.Y), 6, Color.FromHex(0x888888));

        // A turn clock: three quarters of a ring, turning, and a die spinning in place.
        var turn = (float)(seconds * 90 % 360);
        var clock = new Vector2(270, 1480);
        r.FillSector(clock, 70, 100, 0, 360, Color.FromHex(0x2E4470));
        // One turn takes 4 seconds. The end angle may pass 360: at 3 seconds the sector runs from
        // 270 to 540.
        r.FillSector(clock, 70, 100, turn, turn + 270, Green);
        Centered(r, "↑", clock.X, clock.Y - 36, 64, Color.White);

        var die = new Vector2(810, 1480);
        // Rotation is about the die's own centre, so the body and pips below keep unrotated screen
        // coordinates.
        r.PushTransform(Matrix3x2.CreateRotation((float)(seconds * 0.8), die));
        r.FillRoundedRect(new RectF(die.X - 90, die.Y - 90, 180, 180), 30, Color.White);
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1) })
            r.FillCircle(die + new Vector2(dx * 48, dy * 48), 18, Color.FromHex(0x222222));
        r.PopTransform();

        // A button, clipped so its marquee text slides under its edges.
        var button = new RectF(240, 1640, 600, 130);
        var hover = button.Contains(pointer);
        r.FillRoundedRect(button, 65, hover ? Color.FromHex(0x22B35E) : Green);
        r.StrokeRect(button, 6, Color.White, 65);
        r.PushClip(Bounds(button.Inflate(-30), toCanvas));
        var label = "← Play →  ✓ ✔ ✕ × • …";
        var size = r.MeasureText(label, 56);
        var travel = button.Width + size.X;
        // Text starts at the right edge and wraps once it has wholly passed the left one: a 700
        // wide label travels 1300 units, about 8.1 seconds at 160 per second.
        var x = button.Right - (float)(seconds * 160 % travel);
        r.DrawText(label, new Vector2(x, button.Center.Y - size.Y / 2), 56, Color.White);
        r.PopClip();

        Centered(r, "Win up to ₹ 1,000 • 2 to 4 players…", canvas.X / 2, 1820, 36, Color.FromHex(0xB8C4DC));
    }

    /// <summary>
    /// Smallest upright box around the four transformed corners. Min and max keep the size positive
    /// under mirroring; under a slanted rotation the box is larger than the shape, so the clip is
    /// looser.
    /// </summary>
    private static RectF Bounds(RectF rect, Matrix3x2 m)
    {
        Span<Vector2> corners = [Vector2.Transform(rect.Position, m), Vector2.Transform(new Vector2(rect.Right, rect.Y), m),
            Vector2.Transform(new Vector2(rect.X, rect.Bottom), m), Vector2.Transform(new Vector2(rect.Right, rect.Bottom), m)];
        Vector2 min = corners[0], max = corners[0];
        foreach (var c in corners)
        {
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static void Centered(IRenderer r, string text, float centerX, float top, float size, Color color)
    {
        var measured = r.MeasureText(text, size);
        r.DrawText(text, new Vector2(centerX - measured.X / 2, top), size, color);
    }
}

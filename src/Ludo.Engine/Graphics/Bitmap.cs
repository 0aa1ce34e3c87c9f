/*
 * Draws shapes into a byte array on the CPU and hands the result on as a texture or a PNG. Each
 * shape method supplies a bounding box and a signed distance function, negative inside the shape,
 * to Fill, which turns distance into edge coverage and composites through Blend; Draw feeds
 * another picture's pixels to Blend directly. Drawing changes the pixels in place and returns the
 * same picture, so calls chain and later ones land on top.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Ludo.Engine.Platform;

namespace Ludo.Engine.Graphics;

/// <summary>
/// A software RGBA picture (straight alpha, top row first) with anti-aliased shapes, used to generate the
/// game's art once and upload it as a texture. Coordinates are in pixels; a pixel's centre is at +0.5.
/// </summary>
public sealed class Bitmap
{
    /// <summary>Generated art never needs more; it also keeps a bad size from asking for gigabytes.</summary>
    public const int MaxSide = 4096;

    public Bitmap(int width, int height)
    {
        // Zero or negative sizes become 1, so read Width and Height back instead of assuming the
        // requested size. At the limit the array takes 4096 * 4096 * 4 = 67,108,864 bytes, well
        // within an int.
        Width = Math.Clamp(width, 1, MaxSide);
        Height = Math.Clamp(height, 1, MaxSide);
        Pixels = new byte[Width * Height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public Color GetPixel(int x, int y)
    {
        // The unsigned cast turns a negative into a huge number, so one comparison rejects both
        // ends.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return Color.Transparent;
        // Four bytes per pixel, row by row: in a picture 10 wide, (3, 2) starts at (2 * 10 + 3) *
        // 4 = 92.
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>
    /// Overwrites all four channels without blending; points outside the picture are ignored.
    /// </summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    public Bitmap Clear(Color c)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R;
            Pixels[i + 1] = c.G;
            Pixels[i + 2] = c.B;
            Pixels[i + 3] = c.A;
        }

        return this;
    }

    public Bitmap FillRect(RectF rect, Paint paint) => FillRoundedRect(rect, 0, paint);

    public Bitmap FillRoundedRect(RectF rect, float radius, Paint paint)
    {
        var half = new Vector2(rect.Width, rect.Height) / 2;
        var center = new Vector2(rect.X, rect.Y) + half;
        // The radius stops at half the shorter side: a 20 by 10 rect asked for 50 gets 5, which
        // makes a pill. Width and height must not be negative, as Math.Clamp throws when its upper
        // bound is below 0.
        float r = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        return Fill(rect.Inflate(1), paint, p => RoundedBoxDistance(p - center, half, r));
    }

    /// <summary>The outline of a rounded rect, <paramref name="thickness"/> wide, centred on its edge.</summary>
    public Bitmap StrokeRoundedRect(RectF rect, float radius, float thickness, Paint paint)
    {
        var half = new Vector2(rect.Width, rect.Height) / 2;
        var center = new Vector2(rect.X, rect.Y) + half;
        float r = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        float t = MathF.Max(0, thickness) / 2;
        // The absolute value measures from the edge in both directions, and subtracting t widens
        // that edge into a band. With thickness 4, a point 1.5 outside gives 1.5 - 2 = -0.5, so it
        // is painted. Thickness 0 still leaves a faint line, because distance 0 means half
        // coverage.
        return Fill(rect.Inflate(t + 1), paint, p => MathF.Abs(RoundedBoxDistance(p - center, half, r)) - t);
    }

    public Bitmap FillCircle(Vector2 center, float radius, Paint paint) =>
        Fill(new RectF(center.X - radius - 1, center.Y - radius - 1, radius * 2 + 2, radius * 2 + 2), paint, p => Vector2.Distance(p, center) - radius);

    public Bitmap FillRing(Vector2 center, float innerRadius, float outerRadius, Paint paint) =>
        Fill(new RectF(center.X - outerRadius - 1, center.Y - outerRadius - 1, outerRadius * 2 + 2, outerRadius * 2 + 2), paint, p =>
        {
            float d = Vector2.Distance(p, center);
            // The larger value wins, so a point must pass both limits. With radii 3 and 5, d = 4
            // gives -1 (painted) and d = 2 gives 1 (the hole).
            return MathF.Max(d - outerRadius, innerRadius - d);
        });

    public Bitmap FillEllipse(RectF bounds, Paint paint)
    {
        var c = bounds.Center;
        // The tiny minimum keeps a flat ellipse from dividing by zero.
        float rx = MathF.Max(bounds.Width / 2, 1e-3f), ry = MathF.Max(bounds.Height / 2, 1e-3f);
        float rmin = MathF.Min(rx, ry);
        return Fill(bounds.Inflate(1), paint, p =>
        {
            var q = (p - c) / new Vector2(rx, ry);
            // Exact for a circle, approximate otherwise: with radii 10 and 5, a point 1 beyond the
            // long end gives (1.1 - 1) * 5 = 0.5.
            return (q.Length() - 1) * rmin;
        });
    }

    /// <summary>A straight stroke with round ends.</summary>
    public Bitmap DrawLine(Vector2 from, Vector2 to, float thickness, Paint paint)
    {
        float h = MathF.Max(thickness, 0) / 2;
        var min = Vector2.Min(from, to) - new Vector2(h + 1);
        var max = Vector2.Max(from, to) + new Vector2(h + 1);
        return Fill(new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y), paint, p => SegmentDistance(p, from, to) - h);
    }

    /// <summary>A closed polygon, filled by the even-odd rule, with anti-aliased edges.</summary>
    public Bitmap FillPolygon(ReadOnlySpan<Vector2> points, Paint paint)
    {
        if (points.Length < 3)
            return this;
        // A lambda cannot capture a span, so the points are copied.
        var pts = points.ToArray();
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return Fill(new RectF(min.X - 1, min.Y - 1, max.X - min.X + 2, max.Y - min.Y + 2), paint, p =>
        {
            float d = float.MaxValue;
            bool inside = false;
            // j trails i and starts at the last point, which includes the closing edge.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[i];
                var b = pts[j];
                d = MathF.Min(d, SegmentDistance(p, a, b));
                // Flips for each edge crossed by a ray going right. The strict comparison on both
                // ends counts a shared vertex once and skips horizontal edges, so the division
                // never sees zero height.
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                    inside = !inside;
            }

            return inside ? -d : d;
        });
    }

    /// <summary>Composites <paramref name="source"/> over this picture with its top-left at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public Bitmap Draw(Bitmap source, int x, int y, float opacity = 1)
    {
        for (int sy = 0; sy < source.Height; sy++)
        {
            int dy = y + sy;
            if ((uint)dy >= (uint)Height)
                continue;
            for (int sx = 0; sx < source.Width; sx++)
            {
                int dx = x + sx;
                if ((uint)dx >= (uint)Width)
                    continue;
                var c = source.GetPixel(sx, sy);
                // Opacity is not clamped here; keep it within 0 to 1, since Blend expects srcA to
                // be at most 1.
                Blend((dy * Width + dx) * 4, c, c.A / 255f * opacity);
            }
        }

        return this;
    }

    public ITexture Upload(ITextureFactory factory) => factory.Create(Width, Height, Pixels);

    private Bitmap Fill(RectF bounds, Paint paint, Func<Vector2, float> signedDistance)
    {
        // Clipped to the picture, with x1 and y1 exclusive; a shape wholly outside leaves the
        // loops empty.
        int x0 = Math.Max(0, (int)MathF.Floor(bounds.X)), y0 = Math.Max(0, (int)MathF.Floor(bounds.Y));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(bounds.Right)), y1 = Math.Min(Height, (int)MathF.Ceiling(bounds.Bottom));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // A ramp one pixel wide across the edge: distance -0.5 or less covers fully, 0
                // covers half, 0.5 or more not at all. This is why callers grow their bounds by 1.
                float coverage = Math.Clamp(0.5f - signedDistance(new Vector2(px, py)), 0, 1);
                if (coverage <= 0)
                    continue;
                // The paint is sampled in picture coordinates, so gradient points are not relative
                // to the shape.
                var c = paint.At(px, py);
                Blend((y * Width + x) * 4, c, c.A / 255f * coverage);
            }
        }

        return this;
    }

    private void Blend(int i, Color c, float srcA)
    {
        if (srcA <= 0)
            return;
        float dstA = Pixels[i + 3] / 255f;
        // Source-over for straight alpha; colours are weighted by alpha, then divided by outA. Red
        // 200 at 0.5 over opaque red 100 gives 150, while over a fully transparent pixel the
        // source colour is kept undiluted.
        float outA = srcA + dstA * (1 - srcA);
        if (outA <= 0)
            return;
        float keep = dstA * (1 - srcA);
        Pixels[i] = (byte)MathF.Round((c.R * srcA + Pixels[i] * keep) / outA);
        Pixels[i + 1] = (byte)MathF.Round((c.G * srcA + Pixels[i + 1] * keep) / outA);
        Pixels[i + 2] = (byte)MathF.Round((c.B * srcA + Pixels[i + 2] * keep) / outA);
        Pixels[i + 3] = (byte)MathF.Round(outA * 255);
    }

    private static float RoundedBoxDistance(Vector2 p, Vector2 half, float r)
    {
        // Measures to a box shrunk by r, then takes r off. With half (10, 5) and r = 2, point (13,
        // 0) gives q = (5, -3) and 5 + 0 - 2 = 3; the centre gives 0 - 3 - 2 = -5.
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping t to the segment produces the round ends; when both points coincide, t = 0 and
        // the stroke becomes a dot.
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Encodes the picture as a PNG file (8-bit RGBA, no filtering).</summary>
    public byte[] EncodePng()
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], Height);
        // Bit depth 8 and colour type 6, RGBA. The three bytes after them are not written and have
        // to be zero.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR"u8, header);

        using var raw = new MemoryStream();
        // The inner scope disposes the compressor, writing its last block and checksum, before raw
        // is read below.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = Width * 4;
            for (int y = 0; y < Height; y++)
            {
                // Each row starts with its filter type, 0 for none, so a 2 by 2 picture feeds in 2
                // * (1 + 8) = 18 bytes.
                z.WriteByte(0);
                z.Write(Pixels, y * stride, stride);
            }
        }

        WriteChunk(output, "IDAT"u8, raw.ToArray());
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        // The checksum covers type and data but not the length; chaining Update gives the same
        // result as one pass over both.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFF, type), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static class Crc32
    {
        private static readonly uint[] Table = Build();

        private static uint[] Build()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // Precomputes eight single-bit steps of the reflected CRC-32 polynomial, so Update
                // can take a whole byte per lookup.
                for (int k = 0; k < 8; k++)
                    c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
                t[n] = c;
            }

            return t;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (byte b in data)
                crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}

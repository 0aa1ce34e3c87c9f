/*
 * Draws shapes into in-memory bitmaps and probes single pixels, then checks the PNG encoder and
 * the registry that turns bitmaps into textures. Probe points sit well inside or outside a shape,
 * where coverage is certain; only the circle test looks for partial alpha at the rim. The PNG test
 * unpacks the file by hand to compare raw bytes, and the registry test counts generator and
 * factory calls to prove caching.
 */
using System.IO.Compression;
using System.Numerics;
using Ludo.Engine.Graphics;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;

namespace Ludo.Engine.Tests;

public class GraphicsTests
{
    [Fact]
    public void Circle_is_solid_inside_clear_outside_and_soft_at_the_edge()
    {
        var b = new Bitmap(64, 64).FillCircle(new Vector2(32, 32), 20, Color.FromHex(0xFF0000));
        Assert.Equal(Color.FromHex(0xFF0000), b.GetPixel(32, 32));
        Assert.Equal(0, b.GetPixel(2, 2).A);
        // A pixel straddling the rim is partly covered.
        var edge = Enumerable.Range(0, 64).Select(x => b.GetPixel(x, 32).A).Where(a => a is > 0 and < 255).ToArray();
        Assert.NotEmpty(edge);
    }

    [Fact]
    public void Ring_leaves_its_hole_clear_and_shapes_composite_over_each_other()
    {
        var b = new Bitmap(100, 100)
            .FillRoundedRect(new RectF(0, 0, 100, 100), 20, Color.FromHex(0x0000FF))
            .FillRing(new Vector2(50, 50), 20, 30, Color.FromHex(0xFFFFFF, 128));
        Assert.Equal(Color.FromHex(0x0000FF), b.GetPixel(50, 50));
        // This pixel is 25 from the centre, midway between the radii 20 and 30. White at alpha 128
        // over opaque blue gives red of about 128, while blue and alpha stay full.
        var onRing = b.GetPixel(50, 25);
        Assert.Equal(255, onRing.A);
        Assert.InRange(onRing.R, 126, 130);
        Assert.InRange(onRing.B, 254, 255);
        // The corner radius of 20 leaves the outermost corner pixels unpainted.
        Assert.Equal(0, b.GetPixel(1, 1).A);
    }

    [Fact]
    public void Polygon_line_and_gradients_fill_where_expected()
    {
        var b = new Bitmap(100, 100);
        b.FillPolygon([new(10, 90), new(50, 10), new(90, 90)], Paint.Linear(new(0, 10), new(0, 90), Color.Black, Color.White));
        Assert.Equal(255, b.GetPixel(50, 60).A);
        Assert.Equal(0, b.GetPixel(15, 15).A);
        // The gradient runs downwards from black at y = 10 to white at y = 90, so the lower pixel
        // must be brighter.
        Assert.True(b.GetPixel(50, 85).R > b.GetPixel(50, 30).R);

        var line = new Bitmap(50, 50).DrawLine(new(5, 25), new(45, 25), 6, Color.White);
        // A width of 6 around y = 25 covers roughly 22 to 28, so row 25 is solid and row 35 is
        // clear.
        Assert.Equal(255, line.GetPixel(25, 25).A);
        Assert.Equal(0, line.GetPixel(25, 35).A);

        var radial = new Bitmap(50, 50).FillCircle(new(25, 25), 25, Paint.Radial(new(25, 25), 25, Color.White, Color.Black));
        Assert.True(radial.GetPixel(25, 25).R > radial.GetPixel(25, 45).R);
    }

    [Fact]
    public void Png_encoding_round_trips_the_pixels()
    {
        var b = new Bitmap(7, 3).FillCircle(new Vector2(3, 1), 2, Color.FromHex(0x336699, 200));
        // Four different channel values would expose a swapped channel order in the encoded bytes.
        b.SetPixel(6, 2, new Color(1, 2, 3, 4));
        var png = b.EncodePng();

        var decoded = new HeadlessTextureFactory().Decode(png);
        Assert.Equal((7, 3), (decoded!.Width, decoded.Height));

        // Inflate the single IDAT chunk and strip the per-row filter bytes.
        int idat = IndexOf(png, "IDAT"u8.ToArray());
        // A PNG chunk stores its data length as four big-endian bytes just before the type name;
        // the data starts right after the name.
        int length = png[idat - 4] << 24 | png[idat - 3] << 16 | png[idat - 2] << 8 | png[idat - 1];
        using var z = new ZLibStream(new MemoryStream(png, idat + 4, length), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte plus 7 pixels of 4 bytes, 29 in total, so three rows make 87
        // bytes.
        Assert.Equal(3 * (1 + 7 * 4), rows.Length);
        // Dropping the filter byte is enough only while rows are written unfiltered; an encoder
        // using other filters would need them undone here before comparing.
        var pixels = Enumerable.Range(0, 3).SelectMany(y => rows.Skip(y * 29 + 1).Take(28)).ToArray();
        Assert.Equal(b.Pixels, pixels);
        Assert.Null(new HeadlessTextureFactory().Decode("not a picture"u8));
    }

    /// <summary>
    /// Gives the offset of the first match, or -1 if there is none.
    /// </summary>
    private static int IndexOf(byte[] data, byte[] pattern)
    {
        for (int i = 0; i <= data.Length - pattern.Length; i++)
        {
            if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern))
                return i;
        }

        return -1;
    }

    [Fact]
    public void Registry_generates_once_serves_prefixes_and_returns_null_for_unknown_paths()
    {
        var factory = new HeadlessTextureFactory();
        var registry = new ResourceRegistry(factory);
        int made = 0;
        registry.Register("GamePlay/pawn_red", () =>
        {
            made++;
            return new Bitmap(32, 48).FillCircle(new(16, 16), 12, Color.FromHex(0xE53935));
        });
        // The callback gets the path with the prefix removed: "3" yields a bitmap 64 + 3 = 67
        // wide, while "99" parses but is out of range and yields null.
        registry.RegisterPrefix("Avatars/", name => int.TryParse(name, out int n) && n is >= 0 and < 10 ? new Bitmap(64 + n, 64) : null);

        var pawn = registry.Load("GamePlay/pawn_red");
        Assert.Same(pawn, registry.Load("GamePlay/pawn_red"));
        Assert.Equal(1, made);
        Assert.Equal((32, 48), (pawn!.Width, pawn.Height));
        Assert.Equal(67, registry.Load("Avatars/3")!.Width);
        Assert.Null(registry.Load("Avatars/99"));
        Assert.Null(registry.Load("GamePlay/unknown"));
        Assert.Null(registry.Load(""));
        // Only the pawn and avatar 3 reached the factory; the repeated pawn load came from the
        // cache, and the null results created no texture.
        Assert.Equal(2, factory.Created);
    }

    [Fact]
    public void Bitmap_sizes_are_kept_within_bounds()
    {
        // A negative side is raised to 1 and an oversized one cut to MaxSide. Reading outside the
        // bitmap gives transparent instead of throwing.
        var b = new Bitmap(-5, 100_000);
        Assert.Equal((1, Bitmap.MaxSide), (b.Width, b.Height));
        Assert.Equal(Color.Transparent, b.GetPixel(-1, 0));
    }
}

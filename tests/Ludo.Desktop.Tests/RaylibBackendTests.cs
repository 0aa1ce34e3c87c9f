/*
 * Opens the real raylib backend on a virtual screen, draws two frames of known shapes and compares
 * single pixels of a saved screenshot with the expected colours. The second frame does not clear,
 * so the first frame's shapes must still be there when the picture is taken. PngFile encodes the
 * pictures given to the decoder and reads the screenshot back, and AssertNear does the comparing.
 */
using System.Numerics;
using Ludo.Desktop.Platform;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The backend in this process, on a virtual screen: one frame of known drawing, read back through the
/// screenshot. GL belongs to the thread that opened the window, so it all happens in one test.
/// </summary>
public class RaylibBackendTests
{
    /// <summary>
    /// By AssertNear's sum the closest two of these, Background and Green, are 220 apart against a
    /// tolerance of 24, so one cannot pass for another.
    /// </summary>
    private static readonly Color Background = new(10, 20, 30);
    private static readonly Color Red = new(220, 0, 0);
    private static readonly Color Green = new(0, 200, 0);
    private static readonly Color Yellow = new(240, 220, 0);

    [Fact]
    public void Frame_DrawsSectorsTexturesClipsAndTransformsWhereAsked_AndClipboardKeepsText()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the virtual screen is X11");
        using var screen = VirtualScreen.Start();
        if (screen == null)
            Assert.Skip("Xvfb is not installed or did not start");
        var folder = Directory.CreateTempSubdirectory("ludo-backend-");
        // Declared outside the using block so that it can be disposed after the backend has
        // closed.
        ITexture? created = null;
        try
        {
            var backend = RaylibBackend.Open(audioEnabled: false);
            using (backend)
            {
                Assert.False(backend.Audio.IsAvailable);
                // The virtual screen's GL is Mesa's software rasteriser, which is asked for fewer drawn frames.
                Assert.True(SoftwareGl.IsSoftware(SoftwareGl.Renderer()), $"renderer {SoftwareGl.Renderer()}");
                Assert.Equal(TimeSpan.FromSeconds(1.0 / SoftwareGl.DrawnFramesPerSecond), backend.DrawInterval);
                Assert.Null(backend.Audio.Create([0.1f, 0.2f], 44100));

                // A NUL would end a C string early. It must come back as a space with the rest
                // kept, and the rupee sign must survive as non-ASCII text.
                backend.Clipboard.SetText("₹ 10\0.00");
                Assert.Equal("₹ 10 .00", backend.Clipboard.GetText());

                // 2 x 2 texture: red, green / white, yellow.
                created = backend.Textures.Create(2, 2, [220, 0, 0, 255, 0, 200, 0, 255, 255, 255, 255, 255, 240, 220, 0, 255]);
                var decoded = backend.Textures.Decode(PngFile.Write(3, 1, [0, 200, 0, 255, 220, 0, 0, 255, 0, 200, 0, 255]));
                Assert.NotNull(decoded);
                Assert.Equal((3, 1), (decoded.Width, decoded.Height));
                Assert.Null(backend.Textures.Decode("<html>not found</html>"u8));
                // The signature takes 8 bytes and IHDR 25, so a cut at 40 falls inside the type of
                // the IDAT chunk: a good start with no picture data must give null, not throw.
                Assert.Null(backend.Textures.Decode(PngFile.Write(3, 1, new byte[12])[..40]));

                var r = backend.Renderer;
                var input = new InputState();
                backend.BeginFrame(input);
                r.Clear(Background);
                // A quarter from 12 to 3 o'clock.
                r.FillSector(new Vector2(200, 200), 0, 100, 0, 90, Red);
                // Each texel is stretched to 100 x 100, so the samples at (450, 150) and (550,
                // 250) sit mid-texel, away from any blending at the borders.
                r.DrawTexture(created, new RectF(0, 0, 2, 2), new RectF(400, 100, 200, 200), Color.White);
                r.DrawTexture(decoded, new RectF(0, 0, 3, 1), new RectF(100, 400, 300, 100), Color.White);
                // Nested clips intersect: only 650..700 x 450..500 survives.
                r.PushClip(new RectF(600, 400, 100, 100));
                r.PushClip(new RectF(650, 450, 200, 200));
                // The rectangle spans 500..900 x 300..700 and covers both clips whole, so the
                // clips alone decide what shows.
                r.FillRect(new RectF(500, 300, 400, 400), Green);
                r.PopClip();
                r.PopClip();
                // The inner rotation applies first: (50, 5) turns to (-5, 50), then moves to (895, 950).
                r.PushTransform(Matrix3x2.CreateTranslation(900, 900));
                r.PushTransform(Matrix3x2.CreateRotation(MathF.PI / 2));
                r.FillRect(new RectF(0, 0, 100, 10), Yellow);
                r.PopTransform();
                r.PopTransform();
                // Left pushed on purpose: the frame's end must drop it, or the next frame would be shifted.
                r.PushTransform(Matrix3x2.CreateTranslation(300, 0));
                var text = r.MeasureText("₹ 10.00", 96);
                backend.EndFrame();

                backend.BeginFrame(input);
                // Shifted by the leftover 300, this square would start at x = 300 and leave the
                // sample at (20, 1820) without yellow.
                r.FillRect(new RectF(0, 1800, 40, 40), Yellow);
                backend.EndFrame();
                // This texture is disposed while the backend is open and the other one after it
                // has closed, so both orders are exercised.
                decoded.Dispose();

                var path = Path.Combine(folder.FullName, "frame.png");
                // The screenshot needs the open backend, so it is taken inside the using block. A
                // .bmp name must give false, not an exception.
                Assert.True(backend.SaveScreenshot(path));
                Assert.False(backend.SaveScreenshot(Path.Combine(folder.FullName, "frame.bmp")));
                var shot = PngFile.Read(File.ReadAllBytes(path));

                // Exact text size depends on the font, so only a plausible range for size 96 is
                // required.
                Assert.True(text.X > 200 && text.Y is > 80 and < 130, $"measured {text}");
                AssertNear(Red, shot[250, 150], "sector, upper right quarter");
                AssertNear(Background, shot[150, 150], "sector, upper left quarter");
                AssertNear(Background, shot[250, 250], "sector, lower right quarter");
                AssertNear(Red, shot[450, 150], "texture, top left texel");
                AssertNear(Yellow, shot[550, 250], "texture, bottom right texel");
                AssertNear(Green, shot[150, 450], "decoded picture, left pixel");
                AssertNear(Red, shot[250, 450], "decoded picture, middle pixel");
                // The sample is the middle of the 50 x 50 overlap; the next two each lie inside
                // one clip and outside the other, so either clip failing would show.
                AssertNear(Green, shot[675, 475], "inside both clips");
                AssertNear(Background, shot[625, 425], "inside the outer clip only");
                AssertNear(Background, shot[750, 550], "inside the inner clip only");
                AssertNear(Yellow, shot[895, 950], "rotated then moved");
                // This is the point (50, 5) moved by 900 but not turned.
                AssertNear(Background, shot[950, 905], "where a wrong order would draw");
                AssertNear(Yellow, shot[20, 1820], "second frame not shifted by the leftover transform");
            }
            // The context is gone; disposing late must not call into GL.
            created?.Dispose();
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The differences of the three channels are added up, so the tolerance of 24 is shared between
    /// them and leaves room for slight rounding in drawing.
    /// </summary>
    private static void AssertNear(Color expected, (byte R, byte G, byte B) actual, string what) =>
        Assert.True(Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B) <= 24,
            $"{what}: expected {expected}, got {actual}");
}

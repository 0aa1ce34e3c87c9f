/*
 * Covers three small helpers: AlphaBleed, which gives transparent pixels the colour of visible
 * neighbours, ScissorBox, which turns a clip rectangle into whole pixels inside the canvas, and
 * AppendCodepoint, which filters typed characters.
 */
using System.Numerics;
using Ludo.Desktop.Platform;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Tests;

public class PixelHelpersTests
{
    [Fact]
    public void AlphaBleed_ColoursTheTransparentRim_AndLeavesVisiblePixelsAndAlphaAlone()
    {
        // 5 x 1: opaque red in the middle, transparent black around it.
        byte[] rgba = [0, 0, 0, 0, 0, 0, 0, 0, 200, 10, 20, 255, 0, 0, 0, 0, 0, 0, 0, 0];
        AlphaBleed.Apply(rgba, 5, 1);
        Assert.Equal(new byte[] { 200, 10, 20, 255 }, rgba[8..12]);
        // Pixel x starts at byte x * 4 and its alpha is the fourth byte. Red must reach both ends,
        // two pixels from the source, while alpha stays 0 there.
        for (var x = 0; x < 5; x++)
        {
            Assert.Equal(x == 2 ? 255 : 0, rgba[x * 4 + 3]);
            Assert.Equal(200, rgba[x * 4]);
        }
    }

    [Fact]
    public void AlphaBleed_AllTransparent_StaysAsItIs()
    {
        var rgba = new byte[4 * 4 * 4];
        AlphaBleed.Apply(rgba, 4, 4);
        Assert.All(rgba, b => Assert.Equal(0, b));
    }

    /// <summary>
    /// Edges are rounded outwards and then limited to the canvas: 10.5 to 40.5 becomes 10 to 41, a
    /// width of 31. From y = 1900 only 20 of 100 rows remain. A clip wholly outside gets width 0,
    /// not a negative one.
    /// </summary>
    public static TheoryData<string, RectF, (int, int, int, int)> Clips => new()
    {
        { "inside", new RectF(10, 20, 30, 40), (10, 20, 30, 40) },
        { "fractional edges grow to whole pixels", new RectF(10.5f, 20.2f, 30, 40), (10, 20, 31, 41) },
        { "partly off the canvas", new RectF(-50, 1900, 100, 100), (0, 1900, 50, 20) },
        { "wholly off the canvas", new RectF(2000, 10, 10, 10), (1080, 10, 0, 10) },
        { "empty", new RectF(5, 5, 0, 0), (5, 5, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void ScissorBox_CoversTheClipInsideTheCanvas(string label, RectF clip, (int, int, int, int) expected)
    {
        Assert.True(expected == RaylibRenderer.ScissorBox(clip, new Vector2(1080, 1920)), label);
    }

    [Theory]
    [InlineData(0x41, "A")]
    [InlineData(0x20B9, "₹")]
    [InlineData(0x1F600, "😀")]
    [InlineData(0x0A, "")]
    [InlineData(0x7F, "")]
    [InlineData(0x9B, "")]
    [InlineData(0xD800, "")]
    [InlineData(0x110000, "")]
    [InlineData(-5, "")]
    public void AppendCodepoint_KeepsPrintableText_DropsControlAndInvalid(int codepoint, string expected)
    {
        // The list starts with a character, so a dropped code point must also leave earlier text
        // alone. 0x1F600 adds two chars, a surrogate pair, whereas 0xD800 is half a pair and
        // 0x110000 is past the Unicode limit of 0x10FFFF.
        var text = new List<char> { 'x' };
        RaylibBackend.AppendCodepoint(text, codepoint);
        Assert.Equal("x" + expected, new string([.. text]));
    }
}

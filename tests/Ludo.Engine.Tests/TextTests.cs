using System.Numerics;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Engine.Tests;

public class TextTests
{
    // The headless renderer advances 0.55 x size per character: at size 20 that is 11 units.
    private static (HeadlessHarness, Text) Label(string content, float width, float height, Action<Text>? setup = null)
    {
        var h = new HeadlessHarness();
        var text = new Text("Label", content) { FontSize = 20 };
        setup?.Invoke(text);
        h.Host.Canvas.Add(text).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(width, height));
        h.StepFrames();
        return (h, text);
    }

    [Fact]
    public void Wraps_at_spaces_and_breaks_words_longer_than_a_line()
    {
        var (h, text) = Label("the quick brown fox abcdefghijklmnop", 110, 500);
        using var _ = h;
        Assert.Equal(["the quick", "brown fox", "abcdefghij", "klmnop"], h.Texts);
        var lines = h.FindText("brown");
        Assert.Equal(100 + 24, lines[0].Bounds.Y);
        Assert.Equal(4, text.LineCount);
    }

    [Fact]
    public void Ellipsis_ends_the_last_line_that_fits()
    {
        var (h, _) = Label("one two three four five six", 110, 50, t => t.Overflow = TextOverflow.Ellipsis);
        using var __ = h;
        Assert.Equal(["one two", "three..."], h.Texts);

        var (h2, single) = Label("Rajesh Kumar Sharma", 110, 30, t => { t.Overflow = TextOverflow.Ellipsis; t.Wrap = false; });
        using var ___ = h2;
        Assert.Equal(["Rajesh..."], h2.Texts);
        Assert.Equal("Rajesh...", single.DisplayedText);
    }

    [Fact]
    public void Alignment_places_lines_in_the_rect()
    {
        var (h, _) = Label("abcd", 200, 100, t => { t.HorizontalAlignment = TextAlign.Right; t.VerticalAlignment = VerticalAlign.Bottom; });
        using var __ = h;
        var call = h.FindText("abcd").Single();
        Assert.Equal(new RectF(300 - 44, 200 - 24, 44, 24), call.Bounds);
    }

    [Fact]
    public void Colour_tags_colour_their_run_and_other_tags_are_dropped()
    {
        var (h, text) = Label("Won <color=#00ff00>₹50</color> <b>now</b>", 1000, 100, t => t.Color = Color.White);
        using var _ = h;
        Assert.Equal("Won ₹50 now", text.DisplayedText);
        var green = h.FindText("₹50").Single();
        Assert.Equal(Color.FromHex(0x00FF00), green.Color);
        Assert.Equal(Color.White, h.FindText("Won").Single().Color);
        Assert.Equal("a <unknown> b", RichText.Strip("a <unknown> b"));
        Assert.Equal("x < y", RichText.Strip("x < y"));
    }

    [Fact]
    public void Best_fit_shrinks_the_font_until_the_text_fits()
    {
        var (h, text) = Label("a fairly long label", 110, 24, t => { t.BestFit = true; t.Wrap = false; t.MinFontSize = 8; });
        using var _ = h;
        Assert.True(text.EffectiveFontSize < 20);
        Assert.True(h.FindText("a fairly long label").Single().Bounds.Width <= 110.5f);
    }

    [Theory]
    // "Computer 1" and its cut "Compute..." have the same length: the cut must not pass for a fit.
    [InlineData("Computer 1")]
    [InlineData("a fairly long label")]
    public void Best_fit_shrinks_before_it_cuts_with_an_ellipsis(string content)
    {
        // 0.55 of the font size a letter on the headless measurer: the whole text fits from size 18 down.
        float width = content.Length * 0.55f * 18;
        var (h, text) = Label(content, width, 40, t => { t.FontSize = 30; t.BestFit = true; t.Wrap = false; t.MinFontSize = 12; t.Overflow = TextOverflow.Ellipsis; });
        using var _ = h;
        Assert.Equal(content, text.DisplayedText);
        Assert.InRange(text.EffectiveFontSize, 12, 18);
    }
}

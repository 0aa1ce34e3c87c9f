/*
 * Checks how a text label wraps, cuts, aligns, colours and shrinks its content. Most tests go
 * through Label, which builds a headless harness, places a label with its corner at (100, 100),
 * steps the frames and then compares the recorded draw calls with positions worked out by hand.
 * The last test builds its own host over NarrowDotsBackend, whose NarrowDots renderer measures a
 * dot narrower than a letter and hands the drawing on to the headless recorder. The expected
 * numbers rest on those widths and on a line height of 1.2 times the font size.
 */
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
        // The caller owns the returned harness and has to dispose it. Setup runs before the label
        // joins the canvas, so the stepped frames already see the changed properties.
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
        // A width of 110 holds ten characters of 11 units. "the quick" takes 99 and has no room
        // for another word, while the 16 letters at the end split into ten and six.
        var (h, text) = Label("the quick brown fox abcdefghijklmnop", 110, 500);
        using var _ = h;
        Assert.Equal(["the quick", "brown fox", "abcdefghij", "klmnop"], h.Texts);
        var lines = h.FindText("brown");
        // The second line starts one line height below the top of the rect: 20 x 1.2 = 24.
        Assert.Equal(100 + 24, lines[0].Bounds.Y);
        Assert.Equal(4, text.LineCount);
    }

    [Fact]
    public void Ellipsis_ends_the_last_line_that_fits()
    {
        // Two lines of 24 take 48 of the 50 units, so "five six" has no room and the second line
        // must carry the dots.
        var (h, _) = Label("one two three four five six", 110, 50, t => t.Overflow = TextOverflow.Ellipsis);
        // The underscore names are real locals that dispose the harness when the test ends, so two
        // in one scope need different names.
        using var __ = h;
        Assert.Equal(["one two", "three..."], h.Texts);

        // Without wrapping the 19 characters need 209 units. "Rajesh..." takes 99, and the space
        // before the cut is not kept.
        var (h2, single) = Label("Rajesh Kumar Sharma", 110, 30, t => { t.Overflow = TextOverflow.Ellipsis; t.Wrap = false; });
        using var ___ = h2;
        Assert.Equal(["Rajesh..."], h2.Texts);
        Assert.Equal("Rajesh...", single.DisplayedText);
    }

    [Fact]
    public void Alignment_places_lines_in_the_rect()
    {
        // The rect spans 100 to 300 across and 100 to 200 down. Four letters are 44 wide and 24
        // high, so they start at 256, 176.
        var (h, _) = Label("abcd", 200, 100, t => { t.HorizontalAlignment = TextAlign.Right; t.VerticalAlignment = VerticalAlign.Bottom; });
        using var __ = h;
        var call = h.FindText("abcd").Single();
        Assert.Equal(new RectF(300 - 44, 200 - 24, 44, 24), call.Bounds);
    }

    [Fact]
    public void Colour_tags_colour_their_run_and_other_tags_are_dropped()
    {
        // The width of 1000 rules out wrapping, so separate draw calls come from the change of
        // colour alone.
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
        // At size 20 the text is 209 wide. It fits 110 at about 10.5, which is above the minimum
        // of 8, so no cut is needed.
        var (h, text) = Label("a fairly long label", 110, 24, t => { t.BestFit = true; t.Wrap = false; t.MinFontSize = 8; });
        using var _ = h;
        Assert.True(text.EffectiveFontSize < 20);
        Assert.True(h.FindText("a fairly long label").Single().Bounds.Width <= 110.5f);
    }

    [Theory]
    [InlineData("Computer 1")]
    [InlineData("a fairly long label")]
    public void Best_fit_shrinks_before_it_cuts_with_an_ellipsis(string content)
    {
        // Letters 0.55 of the size wide and dots a fifth, as in a real font: just too wide at 30, "Computer 1"
        // cut to "Compute..." is as long as itself, and that cut must not pass for a fit.
        using var backend = new NarrowDotsBackend();
        using var host = new GameHost(backend, new VirtualClock());
        // One unit less than the content needs at size 30: "Computer 1" takes 165 and gets 164.
        // The height of 40 holds a line of 36, so width alone forces the shrinking.
        float width = content.Length * 0.55f * 30 - 1;
        var text = host.Canvas.Add(new Text("Label", content) { FontSize = 30, BestFit = true, Wrap = false, MinFontSize = 12, Overflow = TextOverflow.Ellipsis });
        text.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(width, 40));

        // No frame is stepped here, so reading the property has to give an up-to-date layout.
        Assert.Equal(content, text.DisplayedText);
        Assert.InRange(text.EffectiveFontSize, 12, 29.9f);
    }

    private sealed class NarrowDotsBackend : IBackend
    {
        private readonly HeadlessBackend inner = new();

        /// <summary>
        /// Field initialisers run before the constructor body, so the inner backend exists when its
        /// recorder is wrapped.
        /// </summary>
        public NarrowDotsBackend() => Renderer = new NarrowDots(inner.Recorder);

        public Vector2 CanvasSize => inner.CanvasSize;

        public IRenderer Renderer { get; }

        public ITextureFactory Textures => inner.Textures;

        public IAudioOutput Audio => inner.Audio;

        public IClipboard Clipboard => inner.Clipboard;

        public bool ShouldClose => inner.ShouldClose;

        public void BeginFrame(InputState input) => inner.BeginFrame(input);

        public void EndFrame() => inner.EndFrame();

        public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);

        public void Dispose() => inner.Dispose();
    }

    private sealed class NarrowDots(IRenderer inner) : IRenderer
    {
        /// <summary>
        /// Adds up the width character by character: at size 30 a letter counts 16.5 and a dot 6,
        /// so "Compute..." measures 133.5 against 165 for "Computer 1".
        /// </summary>
        public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize)
        {
            float width = 0;
            foreach (char c in text)
                width += (c == '.' ? 0.2f : 0.55f) * fontSize;
            return new Vector2(width, fontSize * 1.2f);
        }

        public void Clear(Color color) => inner.Clear(color);

        public void FillRect(in RectF rect, Color color) => inner.FillRect(rect, color);

        public void FillRoundedRect(in RectF rect, float radius, Color color) => inner.FillRoundedRect(rect, radius, color);

        public void StrokeRect(in RectF rect, float thickness, Color color, float radius = 0) => inner.StrokeRect(rect, thickness, color, radius);

        public void FillCircle(Vector2 center, float radius, Color color) => inner.FillCircle(center, radius, color);

        public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) => inner.StrokeCircle(center, radius, thickness, color);

        public void FillSector(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) =>
            inner.FillSector(center, innerRadius, outerRadius, startDegrees, endDegrees, color);

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => inner.FillTriangle(a, b, c, color);

        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => inner.DrawLine(from, to, thickness, color);

        public void DrawTexture(ITexture texture, in RectF source, in RectF destination, Color tint) => inner.DrawTexture(texture, source, destination, tint);

        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color) => inner.DrawText(text, position, fontSize, color);

        public void PushTransform(in Matrix3x2 transform) => inner.PushTransform(transform);

        public void PopTransform() => inner.PopTransform();

        public void PushClip(in RectF rect) => inner.PushClip(rect);

        public void PopClip() => inner.PopClip();
    }
}

/*
 * Lays out and draws a text label, keeping the layout between frames. Markup is parsed into plain
 * text plus colour spans, the text is broken into lines and cut to the rect if the overflow mode
 * asks, and each line becomes segments of one colour. OnDraw and the layout-reading properties go
 * through EnsureLayout, which reruns LayOut only after a setter marked the label dirty or the rect
 * or font size changed. Lines and segments hold indices into the display string, so all three must
 * be rebuilt together. Widths come from an ITextMeasurer: the renderer when there is one,
 * otherwise a fixed-advance estimate.
 */
using System.Numerics;
using Ludo.Engine.Platform;

namespace Ludo.Engine.UI;

/// <summary>
/// Applied per line while drawing, from that line's own measured width. Left is the zero value and
/// so the label's default.
/// </summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

public enum TextOverflow
{
    /// <summary>Lines that do not fit are drawn anyway, past the rect.</summary>
    Overflow,

    /// <summary>Lines that do not fit are left out.</summary>
    Truncate,

    /// <summary>The last line that fits ends in "...".</summary>
    Ellipsis,
}

/// <summary>
/// A label: wraps into lines at spaces (breaking over-long words), aligns within its rect, and honours
/// colour tags. Layout is worked out once per change of text, size or rect and reused every frame.
/// </summary>
public class Text : View
{
    private const string EllipsisMark = "...";

    /// <summary>
    /// Colour runs indexed into plain; a run with a null colour is drawn in the label's Color.
    /// </summary>
    private readonly List<ColorSpan> spans = [];
    private readonly List<Line> lines = [];
    private readonly List<Segment> segments = [];
    private string content = "";
    /// <summary>
    /// Content after markup parsing. Line breaking and colour spans index into this string.
    /// </summary>
    private string plain = "";
    /// <summary>
    /// The string actually drawn. It matches plain up to the point where a cut or the ellipsis
    /// begins, so indices before that point work in both.
    /// </summary>
    private string display = "";
    private bool dirty = true;
    /// <summary>
    /// Rect size at the last layout; a parent resize changes Size without calling a setter here, so
    /// it has to be compared on each use.
    /// </summary>
    private Vector2 laidOutSize;
    private float laidOutFont;
    /// <summary>
    /// The size the last layout ended with: FontSize, or less after BestFit has shrunk it.
    /// </summary>
    private float effectiveFontSize;
    private float lineHeight;

    public Text()
    {
    }

    public Text(string name, string content = "")
        : base(name) => Content = content;

    /// <summary>The text with any markup; null is read as empty.</summary>
    public string Content
    {
        get => content;
        set
        {
            value ??= "";
            // Assigning the same text keeps the layout, so a caller may set it every frame at
            // little cost.
            if (value == content)
                return;
            content = value;
            dirty = true;
        }
    }

    public float FontSize
    {
        get;
        set
        {
            if (field == value)
                return;
            // Zero, negative, NaN and infinite sizes become 1, so measuring gets a positive,
            // finite size.
            field = value > 0 && float.IsFinite(value) ? value : 1;
            dirty = true;
        }
    } = 36;

    /// <summary>
    /// Read only at draw time, like the two alignments, so changing it needs no new layout.
    /// </summary>
    public Color Color { get; set; } = Color.White;

    public TextAlign HorizontalAlignment { get; set; }

    public VerticalAlign VerticalAlignment { get; set; }

    public bool Wrap
    {
        get;
        set
        {
            field = value;
            dirty = true;
        }
    } = true;

    public TextOverflow Overflow
    {
        get;
        set
        {
            field = value;
            dirty = true;
        }
    }

    public bool RichText
    {
        get;
        set
        {
            field = value;
            dirty = true;
        }
    } = true;

    /// <summary>Multiplier on the font's line height.</summary>
    public float LineSpacing
    {
        get;
        set
        {
            field = value > 0 ? value : 1;
            dirty = true;
        }
    } = 1;

    /// <summary>Shrinks the font (not below <see cref="MinFontSize"/>) until the text fits the rect.</summary>
    public bool BestFit
    {
        get;
        set
        {
            field = value;
            dirty = true;
        }
    }

    public float MinFontSize { get; set; } = 10;

    /// <summary>The plain text as laid out, markup removed and any ellipsis added.</summary>
    public string DisplayedText
    {
        get
        {
            EnsureLayout(Measurer);
            return display;
        }
    }

    public int LineCount
    {
        get
        {
            EnsureLayout(Measurer);
            return lines.Count;
        }
    }

    public float EffectiveFontSize
    {
        get
        {
            EnsureLayout(Measurer);
            return effectiveFontSize;
        }
    }

    /// <summary>Width of the widest line and height of all lines, unwrapped when <see cref="Wrap"/> is off.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            // Measured afresh on each read, outside the cached layout. Lines split only at '\n'
            // and use FontSize, so neither wrapping nor BestFit changes the result. Empty text
            // still counts as one line high, although LineCount is then 0.
            var m = Measurer;
            var plainText = RichText ? UI.RichText.Strip(content) : content;
            float lh = m.MeasureText("Ag", FontSize).Y * LineSpacing;
            float width = 0;
            int count = 0;
            foreach (var range in plainText.AsSpan().Split('\n'))
            {
                var line = plainText.AsSpan(range.Start.Value, range.End.Value - range.Start.Value);
                width = MathF.Max(width, m.MeasureText(line, FontSize).X);
                count++;
            }

            return new Vector2(width, count * lh);
        }
    }

    /// <summary>
    /// Lets the layout properties be read before the view is attached, when there is no renderer to
    /// ask.
    /// </summary>
    private ITextMeasurer Measurer => Host?.Backend.Renderer is { } r ? new RendererMeasurer(r) : FallbackMeasurer.Instance;

    public override bool RaycastTarget { get; set; }

    protected override void OnDraw(IRenderer renderer, in RectF rect, float alpha)
    {
        if (content.Length == 0)
            return;
        EnsureLayout(new RendererMeasurer(renderer));
        float blockHeight = lines.Count * lineHeight;
        // The block moves as a whole. When it is taller than the rect, Middle spills equally above
        // and below, and Bottom spills over the top.
        float top = VerticalAlignment switch
        {
            VerticalAlign.Middle => rect.Y + (rect.Height - blockHeight) / 2,
            VerticalAlign.Bottom => rect.Bottom - blockHeight,
            _ => rect.Y,
        };
        var baseColor = Color.WithAlpha(alpha);
        for (int i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            var line = lines[s.Line];
            float left = HorizontalAlignment switch
            {
                TextAlign.Center => rect.X + (rect.Width - line.Width) / 2,
                TextAlign.Right => rect.Right - line.Width,
                _ => rect.X,
            };
            // A tag colour replaces Color but still fades with it: at alpha 0.5 and Color.A 128,
            // it is given about 0.25.
            var color = s.Color is { } sc ? sc.WithAlpha(alpha * Color.A / 255f) : baseColor;
            if (color.A == 0)
                continue;
            renderer.DrawText(display.AsSpan(s.Start, s.Length), new Vector2(left + s.X, top + s.Line * lineHeight), effectiveFontSize, color);
        }
    }

    /// <summary>
    /// Generic so that OnDraw can pass its struct measurer without boxing it.
    /// </summary>
    private void EnsureLayout<TM>(TM m)
        where TM : ITextMeasurer
    {
        var size = Size;
        if (!dirty && size == laidOutSize && laidOutFont == FontSize)
            return;
        dirty = false;
        laidOutSize = size;
        laidOutFont = FontSize;
        plain = RichText ? UI.RichText.Parse(content, spans) : content;
        if (!RichText)
        {
            // With markup off, one colourless span covers the whole text, so AddSegments needs no
            // separate path.
            spans.Clear();
            if (plain.Length > 0)
                spans.Add(new ColorSpan(0, plain.Length, null));
        }

        effectiveFontSize = FontSize;
        LayOut(m, size, effectiveFontSize);
        if (BestFit)
        {
            // Shrinks while the lines are too tall or too wide, or while display differs from
            // plain, which means text was cut or an ellipsis added. The half unit absorbs
            // rounding.
            while (effectiveFontSize > MinFontSize && (lines.Count * lineHeight > size.Y + 0.5f || WidestLine() > size.X + 0.5f || !string.Equals(display, plain, StringComparison.Ordinal)))
            {
                // Steps by 5% but at least 1 unit, so the loop always reaches MinFontSize: 36 goes
                // to 34.2, then 32.49, and from 20 down it drops by 1.
                effectiveFontSize = MathF.Max(MinFontSize, effectiveFontSize - MathF.Max(1, effectiveFontSize * 0.05f));
                LayOut(m, size, effectiveFontSize);
            }
        }
    }

    private float WidestLine()
    {
        float w = 0;
        foreach (var l in lines)
            w = MathF.Max(w, l.Width);
        return w;
    }

    /// <summary>
    /// Rebuilds lines, segments, display and lineHeight for one font size; BestFit may call it
    /// several times in a row. Empty text leaves no lines.
    /// </summary>
    private void LayOut<TM>(TM m, Vector2 size, float fontSize)
        where TM : ITextMeasurer
    {
        lines.Clear();
        segments.Clear();
        lineHeight = m.MeasureText("Ag", fontSize).Y * LineSpacing;
        if (plain.Length == 0)
        {
            display = "";
            return;
        }

        // Break into lines of [start, end) in the plain text.
        var breaks = new List<(int Start, int End)>();
        int lineStart = 0;
        // Runs one past the end so that the last paragraph is closed too; "a\n" therefore gives
        // two lines, the second empty.
        for (int i = 0; i <= plain.Length; i++)
        {
            if (i < plain.Length && plain[i] != '\n')
                continue;
            if (Wrap && size.X > 0)
                WrapParagraph(m, fontSize, lineStart, i, size.X, breaks);
            else
                breaks.Add((lineStart, i));
            lineStart = i + 1;
        }

        int maxLines = breaks.Count;
        // Counts the whole lines that fit, but keeps at least one: height 60 with line height 24
        // gives floor(60.5 / 24) = 2.
        if (Overflow != TextOverflow.Overflow && lineHeight > 0)
            maxLines = Math.Max(1, Math.Min(breaks.Count, (int)MathF.Floor((size.Y + 0.5f) / lineHeight)));

        bool cut = maxLines < breaks.Count;
        string text = plain;
        var lastIndex = maxLines - 1;
        var last = breaks[lastIndex];
        bool tooWide = !Wrap && m.MeasureText(plain.AsSpan(last.Start, last.End - last.Start), fontSize).X > size.X + 0.5f;
        var ellipsisAt = -1;
        if (Overflow == TextOverflow.Ellipsis && (cut || (tooWide && size.X > 0)))
        {
            // Shorten the last visible line until it and the mark fit.
            int end = last.End;
            // With 11 units per character, a 33-unit mark and width 100, "Wonderful day" unwrapped
            // is cut to 6 characters (66 + 33 = 99) and shows "Wonder...".
            float markWidth = m.MeasureText(EllipsisMark, fontSize).X;
            while (end > last.Start && m.MeasureText(plain.AsSpan(last.Start, end - last.Start), fontSize).X + markWidth > size.X + 0.5f)
                end--;
            // Drops spaces before the mark, so it sits directly against the last word.
            while (end > last.Start && plain[end - 1] == ' ')
                end--;
            text = string.Concat(plain.AsSpan(0, end), EllipsisMark);
            // The line now ends after the mark, an index valid in the new text but possibly past
            // the end of plain.
            breaks[lastIndex] = (last.Start, end + EllipsisMark.Length);
            ellipsisAt = end;
        }
        else if (Overflow == TextOverflow.Truncate && tooWide)
        {
            int end = last.End;
            while (end > last.Start && m.MeasureText(plain.AsSpan(last.Start, end - last.Start), fontSize).X > size.X + 0.5f)
                end--;
            breaks[lastIndex] = (last.Start, end);
        }

        display = ellipsisAt >= 0 ? text : (cut ? plain[..breaks[lastIndex].End] : plain);
        for (int li = 0; li < maxLines; li++)
        {
            var (start, end) = breaks[li];
            float width = m.MeasureText(display.AsSpan(start, end - start), fontSize).X;
            lines.Add(new Line(start, end, width));
            AddSegments(m, fontSize, li, start, end, ellipsisAt);
        }
    }

    /// <summary>
    /// Splits one line at colour changes and places each piece at the summed width of the pieces
    /// before it.
    /// </summary>
    private void AddSegments<TM>(TM m, float fontSize, int line, int start, int end, int ellipsisAt)
        where TM : ITextMeasurer
    {
        float x = 0;
        int pos = start;
        while (pos < end)
        {
            Color? color = null;
            int runEnd = end;
            // Reached when the last line was shortened to nothing and holds only the mark, which
            // then takes the colour of the character before it.
            if (ellipsisAt >= 0 && pos >= ellipsisAt)
            {
                color = ColorAt(ellipsisAt - 1);
            }
            else
            {
                foreach (var s in spans)
                {
                    if (pos >= s.Start && pos < s.Start + s.Length)
                    {
                        color = s.Color;
                        runEnd = Math.Min(end, s.Start + s.Length);
                        break;
                    }
                }

                // The mark continues the run it cuts short, in that run's colour.
                if (ellipsisAt >= 0 && runEnd >= ellipsisAt)
                    runEnd = end;
            }

            if (runEnd <= pos)
                runEnd = end;
            segments.Add(new Segment(line, pos, runEnd - pos, x, color));
            x += m.MeasureText(display.AsSpan(pos, runEnd - pos), fontSize).X;
            pos = runEnd;
        }
    }

    /// <summary>
    /// Returns null, meaning the label's own colour, for an index outside the spans, such as -1
    /// when the mark is the whole text.
    /// </summary>
    private Color? ColorAt(int index)
    {
        foreach (var s in spans)
        {
            if (index >= s.Start && index < s.Start + s.Length)
                return s.Color;
        }

        return null;
    }

    private void WrapParagraph<TM>(TM m, float fontSize, int start, int end, float width, List<(int, int)> output)
        where TM : ITextMeasurer
    {
        // An empty paragraph still takes up a line, which keeps blank lines in the text.
        if (start == end)
        {
            output.Add((start, end));
            return;
        }

        int lineStart = start;
        while (lineStart < end)
        {
            if (m.MeasureText(plain.AsSpan(lineStart, end - lineStart), fontSize).X <= width)
            {
                output.Add((lineStart, end));
                return;
            }

            // Take the longest prefix that fits, preferring to break after a space.
            int fit = lineStart;
            int lastSpace = -1;
            for (int i = lineStart + 1; i <= end; i++)
            {
                if (m.MeasureText(plain.AsSpan(lineStart, i - lineStart), fontSize).X > width)
                    break;
                fit = i;
                if (plain[i - 1] == ' ')
                    lastSpace = i;
            }

            // Without a usable space the word is broken where it stops fitting. Taking at least
            // one character keeps the loop moving even when the width is less than a single glyph.
            int breakAt = lastSpace > lineStart ? lastSpace : Math.Max(fit, lineStart + 1);
            int visibleEnd = breakAt;
            // Trailing spaces are left out so they do not shift centred or right-aligned lines. At
            // 11 units per character and width 90, "hello world" breaks at 6, giving (0, 5) and
            // (6, 11).
            while (visibleEnd > lineStart && plain[visibleEnd - 1] == ' ')
                visibleEnd--;
            output.Add((lineStart, visibleEnd));
            lineStart = breakAt;
            // Only continuation lines lose their leading spaces; a paragraph's own indent stays.
            while (lineStart < end && plain[lineStart] == ' ')
                lineStart++;
        }
    }

    private readonly record struct Line(int Start, int End, float Width);

    /// <summary>
    /// Start and Length index into display; X is the offset from the line's left edge, before
    /// alignment.
    /// </summary>
    private readonly record struct Segment(int Line, int Start, int Length, float X, Color? Color);
}

/// <summary>Text measuring as layouts need it; the backend's renderer normally provides it.</summary>
public interface ITextMeasurer
{
    Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize);
}

internal readonly struct RendererMeasurer(IRenderer renderer) : ITextMeasurer
{
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => renderer.MeasureText(text, fontSize);
}

/// <summary>Used while a view is detached: a fixed advance per character.</summary>
internal sealed class FallbackMeasurer : ITextMeasurer
{
    public static readonly FallbackMeasurer Instance = new();

    /// <summary>
    /// Four characters at size 20 measure 44 by 24, whichever characters they are.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize * 1.2f);
}

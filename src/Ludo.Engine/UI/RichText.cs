/*
 * Turns marked-up text into plain text plus a list of colour runs over it. Parse walks the text
 * once, asks TryTag whether a '<...>' piece is a known tag and copies the rest; TryTag leaves
 * colour values to TryColor. Open colours sit on a stack, so colour tags nest, and Flush ends the
 * current run when a colour tag is met. Runs index the plain text, not the markup, and follow one
 * another without gaps.
 */
using System.Globalization;
using System.Text;
using Ludo.Engine.Platform;

namespace Ludo.Engine.UI;

/// <summary>A run of plain text drawn in one colour; null colour means the text's own colour.</summary>
public readonly record struct ColorSpan(int Start, int Length, Color? Color);

/// <summary>
/// Reads the markup the game uses in texts: &lt;color=#rrggbb&gt; (or #rrggbbaa or a colour name) … &lt;/color&gt;
/// are honoured; &lt;b&gt;, &lt;i&gt; and &lt;size=n&gt; are dropped. Anything else that looks like a tag stays as text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Keys ignore case, so "Red" and "RED" both match; green is the darker 0x008000, and full
    /// green goes by lime.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.FromHex(0xFF0000),
        ["green"] = Color.FromHex(0x008000),
        ["lime"] = Color.FromHex(0x00FF00),
        ["blue"] = Color.FromHex(0x0000FF),
        ["yellow"] = Color.FromHex(0xFFFF00),
        ["orange"] = Color.FromHex(0xFFA500),
        ["cyan"] = Color.FromHex(0x00FFFF),
        ["magenta"] = Color.FromHex(0xFF00FF),
        ["grey"] = Color.FromHex(0x808080),
        ["gray"] = Color.FromHex(0x808080),
    };

    /// <summary>The text without markup.</summary>
    public static string Strip(string text) => Parse(text, null);

    /// <summary>Returns the plain text and fills <paramref name="spans"/> with its colour runs.</summary>
    public static string Parse(string text, List<ColorSpan>? spans)
    {
        // Emptied before any return, so a list reused from an earlier text keeps no stale runs.
        spans?.Clear();
        // Without a '<' there can be no tag, so the same string comes back as one uncoloured run;
        // null or empty text gives "" and no runs.
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0)
        {
            if (!string.IsNullOrEmpty(text))
                spans?.Add(new ColorSpan(0, text.Length, null));
            return text ?? "";
        }

        var sb = new StringBuilder(text.Length);
        var colors = new Stack<Color>();
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // When the piece is no known tag, only its '<' is copied and scanning resumes one
                // character on: in "<<b>" the first '<' stays as text and the "<b>" after it is
                // dropped.
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, out var isColor, out var open, out var color))
                    {
                        if (isColor)
                        {
                            // The run must be stored before the stack changes, since Flush takes
                            // its colour from the top of the stack.
                            Flush(spans, runStart, sb.Length, colors);
                            runStart = sb.Length;
                            if (open)
                                colors.Push(color);
                            else if (colors.Count > 0)
                                colors.Pop();
                        }

                        i = close + 1;
                        continue;
                    }
                }
            }

            sb.Append(text[i]);
            i++;
        }

        Flush(spans, runStart, sb.Length, colors);
        return sb.ToString();
    }

    /// <summary>
    /// Skips empty runs, so adjacent tags leave no zero-length span; an empty stack gives a null
    /// colour.
    /// </summary>
    private static void Flush(List<ColorSpan>? spans, int start, int end, Stack<Color> colors)
    {
        if (spans is null || end <= start)
            return;
        spans.Add(new ColorSpan(start, end - start, colors.Count > 0 ? colors.Peek() : null));
    }

    /// <summary>
    /// The out values count only when the result is true; false makes Parse keep the tag as text,
    /// as with an unknown colour name.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, out bool isColor, out bool open, out Color color)
    {
        isColor = false;
        open = true;
        color = default;
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            isColor = true;
            open = false;
            return true;
        }

        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            isColor = true;
            // Outer spaces go first, then quotes; spaces inside the quotes stay and make the
            // lookup fail.
            var value = tag[6..].Trim().Trim('"');
            return TryColor(value, out color);
        }

        // The size is dropped but must still be a number: "<size=big>" stays as text.
        return tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("/b", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("/size", StringComparison.OrdinalIgnoreCase)
            || (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) && float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out _));
    }

    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                // With eight digits the low byte is alpha: #ff000080 splits into 0xFF0000 and
                // 0x80.
                color = hex.Length == 6 ? Color.FromHex(v) : Color.FromHex(v >> 8, (byte)v);
                return true;
            }

            return false;
        }

        return Named.TryGetValue(value.ToString(), out color);
    }
}

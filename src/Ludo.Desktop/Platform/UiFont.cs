using System.Numerics;
using Raylib_cs;

namespace Ludo.Desktop.Platform;

/// <summary>
/// The one UI font: loaded once at a large size and drawn scaled, so text stays crisp on the
/// 1080 x 1920 canvas. Only the codepoints listed here get glyphs; anything else draws as "?".
/// </summary>
public sealed unsafe class UiFont : IDisposable
{
    public const string RelativePath = "assets/fonts/DejaVuSans.ttf";

    /// <summary>Atlas size in pixels; text larger than this gets soft, smaller stays sharp through mipmaps.</summary>
    public const int LoadSize = 96;

    /// <summary>Symbols the screens use beyond ASCII and Latin-1: money, arrows, ticks, crosses, bullets, stars.</summary>
    public const string Symbols = "₹€←→↑↓✓✔✕✖×•…★☆▲▼◀▶●○♥⚠–—‘’“”";

    private readonly Font font;
    private byte[] utf8 = new byte[256];
    private bool disposed;

    private UiFont(Font font) => this.font = font;

    public int GlyphCount => font.GlyphCount;

    /// <summary>Every codepoint passed to the loader: printable ASCII, printable Latin-1 (names with accents), then the symbols.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(200);
        for (var c = 32; c <= 126; c++)
            list.Add(c);
        for (var c = 160; c <= 255; c++)
            list.Add(c);
        foreach (var rune in Symbols.EnumerateRunes())
        {
            if (!list.Contains(rune.Value))
                list.Add(rune.Value);
        }
        return [.. list];
    }

    /// <summary>Loads the shipped font; throws <see cref="DesktopStartupException"/> with a readable reason when it cannot.</summary>
    public static UiFont Load(string baseDirectory)
    {
        var path = Path.Combine(baseDirectory, RelativePath);
        if (!File.Exists(path))
            throw new DesktopStartupException($"The UI font is missing: {path}");
        var codepoints = Codepoints();
        var font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
        // Drawing with a font that has no glyphs crashes inside raylib, so refuse it here.
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
            throw new DesktopStartupException($"The UI font could not be loaded (no glyphs): {path}");
        var missing = MissingGlyphs(font, codepoints);
        if (missing.Count > 0)
            DesktopLog.Write($"the UI font has no glyph for {string.Join(' ', missing.Select(c => $"U+{c:X4}"))}; they draw as '?'");
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new UiFont(font);
    }

    // raylib answers an unknown codepoint with the glyph of '?', so a glyph whose value differs is a missing one.
    private static List<int> MissingGlyphs(Font font, int[] codepoints)
    {
        var missing = new List<int>();
        foreach (var c in codepoints)
        {
            var index = Raylib.GetGlyphIndex(font, c);
            if (index < 0 || index >= font.GlyphCount || font.Glyphs[index].Value != c)
                missing.Add(c);
        }
        return missing;
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color)
    {
        if (disposed || text.IsEmpty || !(size > 0))
            return;
        fixed (byte* p = Encode(text))
            Raylib.DrawTextEx(font, (sbyte*)p, position, size, 0, color);
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (disposed || !(size > 0))
            return Vector2.Zero;
        if (text.IsEmpty)
            return new Vector2(0, size);
        fixed (byte* p = Encode(text))
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, 0);
    }

    // raylib wants NUL-terminated UTF-8; one reused buffer keeps text drawing free of allocations.
    private byte[] Encode(ReadOnlySpan<char> text)
    {
        var needed = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed)
            utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        var written = System.Text.Encoding.UTF8.GetBytes(text, utf8);
        // An embedded NUL would cut the text short; show it as a space instead.
        for (var i = 0; i < written; i++)
        {
            if (utf8[i] == 0)
                utf8[i] = (byte)' ';
        }
        utf8[written] = 0;
        return utf8;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Raylib.UnloadFont(font);
    }
}

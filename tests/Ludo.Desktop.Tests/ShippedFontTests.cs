/*
 * Checks the font file copied beside the test binaries against the code points the UI asks for,
 * reading the glyph list with TrueTypeCmap, and then checks that reader itself on cut-off data.
 */
using Ludo.Desktop.Platform;

namespace Ludo.Desktop.Tests;

public class ShippedFontTests
{
    private static string FontPath => Path.Combine(AppContext.BaseDirectory, UiFont.RelativePath);

    [Fact]
    public void ShippedFont_HasAGlyphForEveryCodepointTheUiLoads()
    {
        Assert.True(File.Exists(FontPath), $"font not copied to the output: {FontPath}");
        var mapped = TrueTypeCmap.ReadCodepoints(File.ReadAllBytes(FontPath));
        // Holes are listed in U+ form, so a failure names the characters, such as U+20B9, that
        // would have no glyph.
        var missing = UiFont.Codepoints().Where(c => !mapped.Contains(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void ShippedFont_ComesWithItsLicence()
    {
        var licence = Path.Combine(Path.GetDirectoryName(FontPath)!, "DejaVuSans-LICENSE.txt");
        Assert.Contains("Bitstream", File.ReadAllText(licence));
    }

    [Fact]
    public void Codepoints_CoverAsciiRupeeAndSymbols_WithoutDuplicates()
    {
        var codepoints = UiFont.Codepoints();
        Assert.Equal(codepoints.Length, codepoints.Distinct().Count());
        Assert.Contains(0x20B9, codepoints);
        // The range starts at 32 and has 95 values, so it ends at 126: printable ASCII from space
        // to tilde.
        Assert.All(Enumerable.Range(32, 95), c => Assert.Contains(c, codepoints));
        Assert.All("←→↑↓✓✔✕×•…".EnumerateRunes(), r => Assert.Contains(r.Value, codepoints));
    }

    [Fact]
    public void Cmap_OfDamagedData_IsEmptyOrPartial()
    {
        // Ten bytes are less than the 12-byte header of a TrueType file, so no table can be
        // located.
        Assert.Empty(TrueTypeCmap.ReadCodepoints(new byte[10]));
        var whole = File.ReadAllBytes(FontPath);
        // Cut inside the table directory: the reader must stop quietly, not throw or invent glyphs.
        Assert.True(TrueTypeCmap.ReadCodepoints(whole.AsSpan(0, 200)).Count < TrueTypeCmap.ReadCodepoints(whole).Count);
    }
}

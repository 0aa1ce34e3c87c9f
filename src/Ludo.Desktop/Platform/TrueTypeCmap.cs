/*
 * Collects the character codes that a font held in memory maps to a nonzero glyph. ReadCodepoints
 * creates the set and passes it to Read, which finds the cmap table and hands each subtable to the
 * reader for its format; they add to the same set, so the result is the union of the subtables.
 * Bounds are checked by Slice alone, whose ArgumentOutOfRangeException ends the walk and leaves a
 * partial set.
 */
using System.Buffers.Binary;

namespace Ludo.Desktop.Platform;

/// <summary>
/// Reads which codepoints a TrueType file maps to glyphs (cmap formats 4 and 12), so a missing
/// symbol is reported at start instead of showing up later as "?".
/// </summary>
public static class TrueTypeCmap
{
    /// <summary>The mapped codepoints; empty when the data is not a readable TrueType font.</summary>
    public static HashSet<int> ReadCodepoints(ReadOnlySpan<byte> font)
    {
        var result = new HashSet<int>();
        try
        {
            Read(font, result);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A truncated or corrupt table: whatever was read before the damage stands.
        }
        return result;
    }

    private static void Read(ReadOnlySpan<byte> font, HashSet<int> result)
    {
        int tables = U16(font, 4);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            // Table records of 16 bytes follow a 12-byte header, with the table's file offset 8
            // bytes in: record 2 starts at 44, its offset at 52.
            var entry = 12 + 16 * i;
            if (font.Slice(entry, 4).SequenceEqual("cmap"u8))
            {
                cmap = (int)U32(font, entry + 8);
                break;
            }
        }
        if (cmap < 0)
            return;
        int subtables = U16(font, cmap + 2);
        for (var i = 0; i < subtables; i++)
        {
            // Subtable offsets count from the start of cmap, not of the file.
            var start = cmap + (int)U32(font, cmap + 4 + 8 * i + 4);
            switch (U16(font, start))
            {
                case 4:
                    ReadFormat4(font, start, result);
                    break;
                case 12:
                    ReadFormat12(font, start, result);
                    break;
            }
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> font, int at, HashSet<int> result)
    {
        // The field holds twice the segment count. The extra 2 bytes before starts skip a padding
        // word: with 3 segments and at = 0, the arrays begin at 14, 22, 28 and 34.
        var segments = U16(font, at + 6) / 2;
        var ends = at + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var offsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(font, ends + 2 * s), begin = U16(font, starts + 2 * s);
            int delta = (short)U16(font, deltas + 2 * s), rangeOffset = U16(font, offsets + 2 * s);
            for (var c = begin; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Glyph numbers wrap at 16 bits: c = 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    // rangeOffset counts bytes from its own entry's position, so that position is
                    // the base. A stored 0 means no glyph and must not get the delta.
                    var index = U16(font, offsets + 2 * s + rangeOffset + 2 * (c - begin));
                    glyph = index == 0 ? 0 : (index + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    result.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> font, int at, HashSet<int> result)
    {
        var groups = U32(font, at + 12);
        for (var g = 0u; g < groups; g++)
        {
            var group = at + 16 + (int)(12 * g);
            // Glyphs rise in step with codepoints: first 100, last 102, glyph 50 gives 50, 51, 52.
            uint first = U32(font, group), last = U32(font, group + 4), glyph = U32(font, group + 8);
            // Bounded: Unicode ends at 0x10FFFF whatever the file claims.
            for (var c = first; c <= last && c <= 0x10FFFF; c++, glyph++)
            {
                if (glyph != 0)
                    result.Add((int)c);
            }
        }
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}

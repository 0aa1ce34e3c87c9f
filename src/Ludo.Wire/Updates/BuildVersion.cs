using System.Globalization;

namespace Ludo.Wire.Updates;

/// <summary>
/// Versions compared part by part as whole numbers, so "1.10" is newer than "1.9" (read as decimal numbers it
/// would be older). Missing parts count as 0: "2" equals "2.0". Client and server order builds the same way.
/// </summary>
public static class BuildVersion
{
    /// <summary>Below, at or above zero as <paramref name="a"/> is older, equal or newer; null when either is not a version.</summary>
    public static int? Compare(string? a, string? b)
    {
        if (!TryParts(a, out var left) || !TryParts(b, out var right))
            return null;
        for (var i = 0; i < Math.Max(left.Length, right.Length); i++)
        {
            var x = i < left.Length ? left[i] : 0;
            var y = i < right.Length ? right[i] : 0;
            if (x != y)
                return x.CompareTo(y);
        }
        return 0;
    }

    /// <summary>True only when <paramref name="published"/> is a version and newer than <paramref name="build"/>.</summary>
    public static bool IsNewer(string? published, string? build) => Compare(published, build) is > 0;

    /// <summary>
    /// A plain dotted version ("2.0.1"), the only kind that may name a package or a build folder: no suffix, no
    /// separators, so it can never climb out of the folder it names.
    /// </summary>
    public static bool IsPlain(string? text) =>
        text is { Length: > 0 and <= 64 } && text.All(c => c is (>= '0' and <= '9') or '.') && TryParts(text, out _);

    private static bool TryParts(string? text, out long[] parts)
    {
        parts = [];
        var trimmed = text?.Trim();
        if (string.IsNullOrEmpty(trimmed))
            return false;
        // A build's version may carry a suffix ("1.2.0-beta", "1.2.0+abc"); only the numbered part orders it.
        var end = trimmed.IndexOfAny(['-', '+', ' ']);
        if (end >= 0)
            trimmed = trimmed[..end];
        var pieces = trimmed.Split('.');
        if (pieces.Length > 8)
            return false;
        parts = new long[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].Length is 0 or > 9 || !long.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i]))
                return false;
        }
        return true;
    }
}

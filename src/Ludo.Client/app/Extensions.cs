using System.Globalization;

namespace Ludo.Client.App;

/// <summary>Text and number helpers used by every screen.</summary>
public static class Extensions
{
    private const decimal Thousand = 1_000m;
    private const decimal TenThousand = 10_000m;
    private const decimal Million = 1_000_000m;
    private const decimal Billion = 1_000_000_000m;

    /// <summary>True for null, empty or only white space.</summary>
    public static bool IsNullOrEmpty(this string? value) => string.IsNullOrWhiteSpace(value);

    /// <summary>
    /// The trimmed text when it fits in <paramref name="length"/> characters, otherwise its first
    /// <paramref name="length"/> characters followed by "..."; null or empty gives an empty text.
    /// </summary>
    public static string ToShortner(this string? value, int length)
    {
        if (string.IsNullOrEmpty(value))
            return string.Empty;
        var trimmed = value.Trim();
        // A name that fits exactly is whole: "..." after it would only make it longer.
        if (trimmed.Length <= length)
            return trimmed;
        return trimmed[..Math.Max(0, length)] + "...";
    }

    public static string ToNumberFormat(this string? value, bool IsConvertToChar = true, bool IsCharEnableOnThousand = false)
    {
        if (string.IsNullOrWhiteSpace(value))
            return "0";
        var text = value.Trim();
        // NumberStyles.Float accepts a sign, a decimal point and an exponent but no group
        // separators, so "1e3" is formatted as 1000 while "1,200" is returned as it came.
        return decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
            ? Format(number, IsConvertToChar, IsCharEnableOnThousand)
            : text;
    }

    public static string ToNumberFormat(this int value, bool IsConvertToChar = true, bool IsCharEnableOnThousand = false) =>
        Format(value, IsConvertToChar, IsCharEnableOnThousand);

    public static string ToNumberFormat(this long value, bool IsConvertToChar = true, bool IsCharEnableOnThousand = false) =>
        Format(value, IsConvertToChar, IsCharEnableOnThousand);

    public static string ToNumberFormat(this decimal value, bool IsConvertToChar = true, bool IsCharEnableOnThousand = false) =>
        Format(value, IsConvertToChar, IsCharEnableOnThousand);

    public static string ToNumberFormat(this float value, bool IsConvertToChar = true, bool IsCharEnableOnThousand = false)
    {
        // The cast to decimal throws OverflowException beyond about 7.9e28, so the bound must stay
        // below that.
        if (!float.IsFinite(value) || Math.Abs(value) >= 7.9e27f)
            return "0";
        return Format((decimal)value, IsConvertToChar, IsCharEnableOnThousand);
    }

    public static string ToNumberFormat(this double value, bool IsConvertToChar = true, bool IsCharEnableOnThousand = false)
    {
        // Amounts from the server are untrusted: NaN, infinities and out-of-range values show as 0.
        if (!double.IsFinite(value) || Math.Abs(value) >= 7.9e27)
            return "0";
        return Format((decimal)value, IsConvertToChar, IsCharEnableOnThousand);
    }

    private static string Format(decimal value, bool convertToChar, bool charOnThousand)
    {
        var suffix = string.Empty;
        if (convertToChar)
        {
            // Comparing the absolute value lets negative amounts shorten too: -2500000 becomes
            // "-2.5M". Thresholds run from largest to smallest because the first match wins. By
            // default 9999 stays "9999" and 12340 becomes "12.34K"; with charOnThousand, 1500
            // becomes "1.5K".
            var magnitude = Math.Abs(value);
            if (magnitude >= Billion)
                (value, suffix) = (value / Billion, "B");
            else if (magnitude >= Million)
                (value, suffix) = (value / Million, "M");
            else if (magnitude >= TenThousand || (charOnThousand && magnitude >= Thousand))
                (value, suffix) = (value / Thousand, "K");
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:0.##}", value) + suffix;
    }
}

/*
 * Pins down the text helpers that the client uses for display: the blank check, shortening of
 * names and compact amounts such as 12.5K. The cases are mostly tables of input and exact output,
 * so a change of rounding, threshold or culture shows up as a different string. No state is shared
 * except the thread culture, which one test changes and puts back.
 */
using Ludo.Client.App;

namespace Ludo.Client.Tests.App;

public sealed class ExtensionsTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("   ", true)]
    [InlineData("\t\n", true)]
    [InlineData(" a ", false)]
    public void IsNullOrEmpty_CountsWhiteSpaceAsEmpty(string? value, bool expected) =>
        Assert.Equal(expected, value.IsNullOrEmpty());

    /// <summary>
    /// Trimming comes before counting: "  abcdefgh " has 8 characters left, is over 5, and becomes
    /// "abcde...". The dots come on top of the length, so a cut result is 3 characters longer than
    /// the limit.
    /// </summary>
    [Theory]
    [InlineData(null, 5, "")]
    [InlineData("", 5, "")]
    [InlineData("  abc  ", 5, "abc")]
    [InlineData("abcd", 5, "abcd")]
    [InlineData("abcde", 5, "abcde")]
    [InlineData("abcdef", 5, "abcde...")]
    [InlineData("Computer 1", 10, "Computer 1")]
    [InlineData("Computer 10", 10, "Computer 1...")]
    [InlineData("  abcdefgh ", 5, "abcde...")]
    [InlineData("Ludo Brisko Player", 15, "Ludo Brisko Pla...")]
    public void ToShortner_TrimsAndCuts(string? value, int length, string expected) =>
        Assert.Equal(expected, value.ToShortner(length));

    /// <summary>
    /// Columns are value, convert, onThousand and result. Without onThousand, K starts at 10000, so
    /// 9999 stays whole. The unit is picked before rounding: 999999 / 1000 = 999.999 rounds to
    /// 1000K, not 1M. Midpoints round away from zero, 12.345 to 12.35, where rounding to even would
    /// give 12.34.
    /// </summary>
    public static TheoryData<decimal, bool, bool, string> NumberCases => new()
    {
        { 999m, true, false, "999" },
        { 1500m, true, false, "1500" },
        { 1500m, true, true, "1.5K" },
        { 9999m, true, false, "9999" },
        { 10000m, true, false, "10K" },
        { 12345m, true, false, "12.35K" },
        { 999999m, true, false, "1000K" },
        { 1000000m, true, false, "1M" },
        { 2500000m, true, false, "2.5M" },
        { 10000000m, true, false, "10M" },
        { 999999999m, true, false, "1000M" },
        { 1500000000m, true, false, "1.5B" },
        { -15000m, true, false, "-15K" },
        { 12.345m, false, false, "12.35" },
        { 1234567m, false, true, "1234567" },
        { 0.5m, true, true, "0.5" },
    };

    [Theory]
    [MemberData(nameof(NumberCases))]
    public void ToNumberFormat_ScalesToKMB(decimal value, bool convert, bool onThousand, string expected)
    {
        Assert.Equal(expected, value.ToNumberFormat(convert, onThousand));
        Assert.Equal(expected, ((double)value).ToNumberFormat(convert, onThousand));
        Assert.Equal(expected, value.ToString(System.Globalization.CultureInfo.InvariantCulture).ToNumberFormat(convert, onThousand));
    }

    [Theory]
    [InlineData(" 25000 ", "25K")]
    [InlineData("1e4", "10K")]
    [InlineData("abc", "abc")]
    [InlineData("", "0")]
    [InlineData(null, "0")]
    public void ToNumberFormat_Text_ParsesOrPassesThrough(string? value, string expected) =>
        Assert.Equal(expected, value.ToNumberFormat());

    /// <summary>
    /// A decimal ends near 7.9e28, so none of these values can be converted to one; the result is
    /// "0" instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(1e300)]
    public void ToNumberFormat_UnrepresentableAmounts_ShowZero(double value) =>
        Assert.Equal("0", value.ToNumberFormat());

    [Fact]
    public void ToNumberFormat_IgnoresTheThreadCulture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting by the thread culture would give
            // "12,5K".
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("12.5K", 12500.ToNumberFormat());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}

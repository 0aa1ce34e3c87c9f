/*
 * Checks the two pure text helpers of TournamentFormat, one for rupee amounts and one for the time
 * left, with no lobby or server needed.
 */
using Ludo.Client.Tournament;

namespace Ludo.Client.Tests.Tournament;

/// <summary>Amounts in Indian grouping and the countdown texts.</summary>
public sealed class TournamentFormatTests
{
    /// <summary>
    /// The last three digits form one group and those before it go in pairs, so 1234567 gives
    /// 12,34,567. Decimals are rounded, not cut: 1499.5 gives 1,500.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(100000, "1,00,000")]
    [InlineData(1234567, "12,34,567")]
    [InlineData(250000000, "25,00,00,000")]
    [InlineData(1499.5, "1,500")]
    public void Grouped_UsesIndianDigitGrouping_WithoutDecimals(double amount, string expected) =>
        Assert.Equal(expected, TournamentFormat.Grouped(amount));

    /// <summary>
    /// 93784 seconds is 86400 + 7200 + 180 + 4, hence 1d 02h 03m 04s. Negative time is held at
    /// zero, and at zero the closing text is used even when beforeStart is true.
    /// </summary>
    [Theory]
    [InlineData(93784, false, "Closes In 1d 02h 03m 04s")]
    [InlineData(93784, true, "Will Start In 1d 02h 03m 04s")]
    [InlineData(59, false, "Closes In 0d 00h 00m 59s")]
    [InlineData(0, true, "Closes In 0d 00h 00m 00s")]
    [InlineData(-30, true, "Closes In 0d 00h 00m 00s")]
    public void Countdown_ShowsDaysHoursMinutesSeconds_AndTheClosingTextAtZero(int seconds, bool beforeStart, string expected) =>
        Assert.Equal(expected, TournamentFormat.Countdown(TimeSpan.FromSeconds(seconds), beforeStart));
}

using System.Globalization;
using Ludo.Client.App;

namespace Ludo.Client.Tournament;

/// <summary>The tournament screens' texts: amounts in rupees, counts with their nouns, times and countdowns.</summary>
public static class TournamentFormat
{
    public const string CLOSES_IN = "Closes In {0:0}d {1:00}h {2:00}m {3:00}s";
    public const string WILL_START_IN = "Will Start In {0:0}d {1:00}h {2:00}m {3:00}s";
    public const string DATE_FORMAT = "dd-MM-yy hh:mm:ss tt";

    private static readonly CultureInfo India = IndianCulture();

    /// <summary>The rupee sign and the whole amount in Indian digit grouping: 100000 gives "1,00,000".</summary>
    public static string RupeesGrouped(double amount) => ApplicationManager.GetRupeeSymbol() + Grouped(amount);

    /// <summary>The rupee sign and the short number form (25K, 1.5M).</summary>
    public static string RupeesShort(double amount) =>
        ApplicationManager.GetRupeeSymbol() + amount.ToString(CultureInfo.InvariantCulture).ToNumberFormat(true, false);

    /// <summary>Format "N0" of "hi-IN": groups of three, then of two.</summary>
    public static string Grouped(double amount) => Math.Round(amount, MidpointRounding.AwayFromZero).ToString("N0", India);

    public static string Entries(int count, string one, string many) =>
        count.ToString(CultureInfo.InvariantCulture) + (count > 1 ? many : one);

    public static string Date(DateTime time) => time.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>The countdown label for <paramref name="left"/>; at zero (or below) always the closing text with zeros.</summary>
    public static string Countdown(TimeSpan left, bool beforeStart)
    {
        if (left <= TimeSpan.Zero)
            return string.Format(CultureInfo.InvariantCulture, CLOSES_IN, 0, 0, 0, 0);
        return string.Format(CultureInfo.InvariantCulture, beforeStart ? WILL_START_IN : CLOSES_IN, (int)left.TotalDays, left.Hours, left.Minutes, left.Seconds);
    }

    // The culture data may be absent (a trimmed ICU); the grouping is then built by hand, as "hi-IN" has it.
    private static CultureInfo IndianCulture()
    {
        try
        {
            var culture = (CultureInfo)CultureInfo.GetCultureInfo("hi-IN").Clone();
            if (culture.NumberFormat.NumberGroupSizes is [3, 2])
            {
                // The digits stay Latin and the separator a comma, as the culture has them by default.
                culture.NumberFormat.NumberGroupSeparator = ",";
                return culture;
            }
        }
        catch (CultureNotFoundException)
        {
        }
        var fallback = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        fallback.NumberFormat.NumberGroupSizes = [3, 2];
        fallback.NumberFormat.NumberGroupSeparator = ",";
        return fallback;
    }
}

using System.Globalization;

namespace Ludo.Wire.Rpc;

/// <summary>
/// What one withdrawal costs, in whole hundredths of a coin: the client previews it and the server charges it, so both
/// run this one computation. Each percentage is taken of an amount in hundredths and rounded to the nearest hundredth,
/// halves upward; a fee never exceeds the amount and the tax never exceeds what the fee leaves.
/// </summary>
public readonly record struct WithdrawalCharges(long Amount, long Fee, long Tax, long Net)
{
    /// <param name="amount">The amount asked for, in hundredths.</param>
    /// <param name="charge">The fee: a percentage of the amount, or a fixed amount in coins when <paramref name="isFixed"/>.</param>
    /// <param name="taxFree">Coins that may leave free of tax after the fee.</param>
    /// <param name="taxPercent">Tax in percent of what exceeds the fee plus <paramref name="taxFree"/>.</param>
    public static WithdrawalCharges Of(long amount, double charge, bool isFixed, double taxFree, double taxPercent)
    {
        if (amount <= 0)
            return new WithdrawalCharges(0, 0, 0, 0);
        var fee = isFixed ? ToHundredths(charge) : PercentOf(amount, charge);
        fee = Math.Clamp(fee, 0, amount);
        var taxable = amount - fee - Math.Max(ToHundredths(taxFree), 0);
        var tax = taxable > 0 ? Math.Clamp(PercentOf(taxable, taxPercent), 0, amount - fee) : 0;
        return new WithdrawalCharges(amount, fee, tax, amount - fee - tax);
    }

    /// <summary>
    /// Reads a typed amount ("1000", "12.5", "12.50") into hundredths; false for anything else, a third decimal, zero,
    /// a negative amount or one beyond a thousand crore coins.
    /// </summary>
    public static bool TryParseAmount(string? text, out long hundredths)
    {
        hundredths = 0;
        if (string.IsNullOrWhiteSpace(text) ||
            !decimal.TryParse(text.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value))
            return false;
        var scaled = value * 100;
        if (scaled != decimal.Truncate(scaled) || value <= 0 || value > 10_000_000_000m)
            return false;
        hundredths = (long)scaled;
        return true;
    }

    /// <summary>Coins to hundredths, to the nearest; the settings arrive as floats, so 2.1f still means 210.</summary>
    public static long ToHundredths(double coins) =>
        double.IsFinite(coins) ? (long)Math.Round((decimal)Math.Round(coins, 4) * 100, MidpointRounding.AwayFromZero) : 0;

    private static long PercentOf(long hundredths, double percent)
    {
        if (!double.IsFinite(percent) || percent <= 0)
            return 0;
        // The rate in hundredths of a percent keeps the product in integers: 2 % is 200 of 10,000.
        var rate = (long)Math.Round(Math.Round(percent, 4) * 100, MidpointRounding.AwayFromZero);
        return (long)Math.Round(hundredths * (decimal)rate / 10_000m, MidpointRounding.AwayFromZero);
    }
}

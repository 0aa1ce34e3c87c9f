using System.Globalization;
using Ludo.Server.Store;

namespace Ludo.Server.Ledger;

/// <summary>Account ids of the ledger and the coin arithmetic: amounts are stored in hundredths of a coin.</summary>
public static class LedgerAccounts
{
    public const string Commission = "house:commission";
    public const string Powerups = "house:powerups";
    public const string Deposits = "external:deposits";

    public static string User(string userId) => "user:" + userId;

    public static string Pot(string roomId, int hand) => "pot:" + roomId + ":" + hand.ToString(CultureInfo.InvariantCulture);

    public static LedgerAccountKind KindOf(string accountId) => accountId switch
    {
        _ when accountId.StartsWith("user:", StringComparison.Ordinal) => LedgerAccountKind.User,
        _ when accountId.StartsWith("pot:", StringComparison.Ordinal) => LedgerAccountKind.Pot,
        _ when accountId.StartsWith("external:", StringComparison.Ordinal) => LedgerAccountKind.External,
        _ => LedgerAccountKind.House,
    };

    /// <summary>Coins to hundredths, rounded to the nearest; NaN, infinities and amounts beyond a trillion coins give null.</summary>
    public static long? ToMinor(double coins)
    {
        if (!double.IsFinite(coins) || Math.Abs(coins) > 1e12)
            return null;
        return (long)Math.Round(coins * 100, MidpointRounding.AwayFromZero);
    }

    public static double ToCoins(long minor) => minor / 100.0;
}

using System.Globalization;
using Ludo.Server.Store;

namespace Ludo.Server.Ledger;

/// <summary>The three accounts every user's coins are kept in.</summary>
public enum CoinAccount
{
    /// <summary>Bought coins.</summary>
    Deposit,

    /// <summary>Coins given by the house; an entry fee may use them only up to its configured share.</summary>
    Bonus,

    /// <summary>Prizes: what may later be withdrawn.</summary>
    Winnings,
}

/// <summary>Account ids of the ledger and the coin arithmetic: amounts are stored in hundredths of a coin.</summary>
public static class LedgerAccounts
{
    public const string Commission = "house:commission";
    public const string Powerups = "house:powerups";
    public const string Deposits = "external:deposits";

    /// <summary>The counterpart of bonus coins the house hands out.</summary>
    public const string Promotions = "external:promotions";

    private const string UserPrefix = "user:";

    /// <summary>The order an entry fee draws on a user's accounts.</summary>
    public static IReadOnlyList<CoinAccount> FeeOrder { get; } = [CoinAccount.Bonus, CoinAccount.Deposit, CoinAccount.Winnings];

    public static string Of(string userId, CoinAccount account) => UserPrefix + userId + ":" + Suffix(account);

    public static string Deposit(string userId) => Of(userId, CoinAccount.Deposit);

    public static string Bonus(string userId) => Of(userId, CoinAccount.Bonus);

    public static string Winnings(string userId) => Of(userId, CoinAccount.Winnings);

    /// <summary>The three accounts of a user, in <see cref="CoinAccount"/> order.</summary>
    public static string[] OfUser(string userId) => [Deposit(userId), Bonus(userId), Winnings(userId)];

    /// <summary>Reads a user account id back into its user and account; false for every other account.</summary>
    public static bool TryParseUser(string accountId, out string userId, out CoinAccount account)
    {
        userId = string.Empty;
        account = default;
        if (!accountId.StartsWith(UserPrefix, StringComparison.Ordinal))
            return false;
        // The account name is the last part: a user id may hold a colon itself.
        var split = accountId.LastIndexOf(':');
        if (split <= UserPrefix.Length)
            return false;
        CoinAccount? parsed = accountId[(split + 1)..] switch
        {
            "deposit" => CoinAccount.Deposit,
            "bonus" => CoinAccount.Bonus,
            "winnings" => CoinAccount.Winnings,
            _ => null,
        };
        if (parsed is null)
            return false;
        userId = accountId[UserPrefix.Length..split];
        account = parsed.Value;
        return true;
    }

    /// <summary>A table's refund key of its fee key ("fee:{room}:{hand}:{user}" to "refund:..."); null for another kind of key.</summary>
    public static string? TableRefundKey(string feeKey) =>
        feeKey.StartsWith("fee:", StringComparison.Ordinal) ? "refund:" + feeKey["fee:".Length..] : null;

    public static string Pot(string roomId, int hand) => "pot:" + roomId + ":" + hand.ToString(CultureInfo.InvariantCulture);

    public static LedgerAccountKind KindOf(string accountId) => accountId switch
    {
        _ when accountId.StartsWith(UserPrefix, StringComparison.Ordinal) => LedgerAccountKind.User,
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

    private static string Suffix(CoinAccount account) => account switch
    {
        CoinAccount.Deposit => "deposit",
        CoinAccount.Bonus => "bonus",
        CoinAccount.Winnings => "winnings",
        _ => throw new ArgumentOutOfRangeException(nameof(account)),
    };
}

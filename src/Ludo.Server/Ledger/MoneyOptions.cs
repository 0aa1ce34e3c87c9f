using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Ludo.Server.Ledger;

/// <summary>Tunables of the money model, bound from section "Ludo:Money".</summary>
public sealed class MoneyOptions
{
    public const string SectionName = "Ludo:Money";

    /// <summary>
    /// The most of an entry fee, in whole percent of it, that may be paid from bonus coins; the rest comes from the
    /// deposit and then the winnings. 0 keeps bonus coins out of paid tables.
    /// </summary>
    public int BonusFeePercent { get; set; }
}

/// <summary>A user's three accounts, in hundredths of a coin.</summary>
public readonly record struct UserBalance(long Deposit, long Bonus, long Winnings)
{
    /// <summary>What the player sees as their coins.</summary>
    public long Total => Deposit + Bonus + Winnings;

    public long this[CoinAccount account] => account switch
    {
        CoinAccount.Deposit => Deposit,
        CoinAccount.Bonus => Bonus,
        _ => Winnings,
    };
}

/// <summary>Coins that went into one user's accounts in one booked movement.</summary>
public sealed record LedgerCredit(string UserId, string Kind, string Key, long Amount);

/// <summary>Told of every credit to a user after it is committed. Called on the booking thread: must not block or throw.</summary>
public interface ILedgerCreditObserver
{
    void OnCredited(MoneyLedger ledger, LedgerCredit credit);
}

public static class MoneyServiceExtensions
{
    public static IServiceCollection AddLudoMoney(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<MoneyOptions>().Bind(configuration.GetSection(MoneyOptions.SectionName));
        services.TryAddSingleton<MoneyLedger>();
        return services;
    }
}

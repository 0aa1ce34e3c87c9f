using System.Globalization;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Wire.Api;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Payments;

/// <summary>
/// The safeguards on the bet list: the responsible-play warning for a player whose paid games lost more than the
/// threshold over the last 7 days (not again for 24 hours once they chose to play on), and the lock on every fee the
/// player cannot pay, above the per-game cap, or in a region where paid play is not allowed.
/// </summary>
public sealed class ResponsiblePlay(LudoStore store, LudoClock clock, MoneyLedger ledger, RegionRules regions, IOptions<PaymentOptions> options)
{
    public static readonly TimeSpan LossWindow = TimeSpan.FromDays(7);
    public static readonly TimeSpan QuietAfterAccepting = TimeSpan.FromHours(24);

    // The movements of paid games: what went in as fees and came back as prizes or refunds.
    private static readonly string[] GameKinds = ["fee", "prize", "refund"];

    /// <summary>Fees paid less prizes and refunds received in the window, in hundredths; negative when the player is ahead.</summary>
    public async Task<long> NetLossAsync(string userId, CancellationToken cancellationToken = default)
    {
        var since = (clock.GetUtcNow() - LossWindow).UtcDateTime;
        var accounts = LedgerAccounts.OfUser(userId);
        // The single account a user had before the split into three still counts for fees paid from it.
        var legacy = "user:" + userId;
        await using var db = store.CreateDbContext();
        var sum = await db.LedgerTransactions.AsNoTracking()
            .Where(t => t.CreatedUtc >= since && GameKinds.Contains(t.Kind))
            .SelectMany(t => t.Entries)
            .Where(e => accounts.Contains(e.AccountId) || e.AccountId == legacy)
            .SumAsync(e => (long?)e.Amount, cancellationToken) ?? 0;
        return -sum;
    }

    /// <summary>The warning to carry in the bet-list answer; null when there is none to show.</summary>
    public async Task<PlayerGameLossesInfo?> LossInfoAsync(string userId, CancellationToken cancellationToken = default)
    {
        var threshold = options.Value.LossWarningThreshold;
        if (threshold <= 0)
            return null;
        var loss = await NetLossAsync(userId, cancellationToken);
        if (loss <= threshold * 100L)
            return null;
        await using (var db = store.CreateDbContext())
        {
            var accepted = await db.Set<LossWarningAcceptance>().AsNoTracking()
                .Where(a => a.UserId == userId).Select(a => (DateTime?)a.AcceptedUtc).FirstOrDefaultAsync(cancellationToken);
            if (accepted is { } at && clock.GetUtcNow().UtcDateTime - at < QuietAfterAccepting)
                return null;
        }
        var amount = DepositLimits.Rupee + LedgerAccounts.ToCoins(loss).ToString("0.##", CultureInfo.InvariantCulture);
        return new PlayerGameLossesInfo
        {
            msg = string.Format(CultureInfo.InvariantCulture, options.Value.LossWarningText, amount),
            IsEnablePlay = true,
            IsEnableBreak = true,
        };
    }

    /// <summary>The player chose to play on: the warning stays away for <see cref="QuietAfterAccepting"/>.</summary>
    public async Task AcceptAsync(string userId, CancellationToken cancellationToken = default)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        await using var db = store.CreateDbContext();
        var row = await db.Set<LossWarningAcceptance>().FirstOrDefaultAsync(a => a.UserId == userId, cancellationToken);
        if (row is null)
            db.Add(new LossWarningAcceptance { UserId = userId, AcceptedUtc = now });
        else
            row.AcceptedUtc = now;
        await db.SaveChangesAsync(cancellationToken);
    }

    /// <summary>Sets <c>IsLocked</c> on every offer the player may not take; free tables stay open to everyone.</summary>
    public async Task LockAsync(string? userId, IEnumerable<OnlineGameBetResModel> offers, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(userId))
            return;
        var balance = await ledger.BalancesAsync(userId, cancellationToken);
        var blocked = await regions.IsBlockedAsync(userId, cancellationToken);
        var cap = options.Value.MaxFeePerGame * 100L;
        foreach (var offer in offers)
        {
            var fee = LedgerAccounts.ToMinor(offer.BetAmt) ?? long.MaxValue;
            offer.IsLocked = fee > 0 && (blocked || (cap > 0 && fee > cap) || !ledger.CanPayFee(balance, fee));
        }
    }
}

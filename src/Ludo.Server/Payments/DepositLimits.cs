using System.Globalization;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Payments;

/// <summary>
/// A player's daily and monthly deposit limits within the operator's maxima. Lowering is in force at once; raising
/// only after <see cref="PaymentOptions.RaiseDelayHours"/>, so a limit cannot be lifted in the heat of a losing streak.
/// Days and months are UTC.
/// </summary>
public sealed class DepositLimits(LudoStore store, LudoClock clock, IOptions<PaymentOptions> options)
{
    public const string MessageNotWhole = "Please enter the limit as a whole number of rupees.";
    public const string MessageAboveMaxDaily = "The daily limit can be at most {0}{1}.";
    public const string MessageAboveMaxMonthly = "The monthly limit can be at most {0}{1}.";
    public const string MessageDailyAboveMonthly = "The daily limit cannot be above the monthly limit.";
    public const string MessageDailyReached = "This purchase would take your deposits today above your daily limit of {0}{1}.";
    public const string MessageMonthlyReached = "This purchase would take your deposits this month above your monthly limit of {0}{1}.";
    public const string NoteAtOnce = "Your new {0} limit of {1}{2} is in force now.";
    public const string NoteLater = "Your new {0} limit of {1}{2} is in force from {3:yyyy-MM-dd HH:mm} UTC (24 hours from now).";
    public const string Rupee = "₹";

    private PaymentOptions Options => options.Value;

    /// <summary>The limits in force now and the maxima, as the dialog reads them.</summary>
    public async Task<DepositLimitDataModel> GetAsync(string userId, CancellationToken cancellationToken = default)
    {
        var (daily, monthly) = await InForceAsync(userId, cancellationToken);
        return new DepositLimitDataModel
        {
            CurrentDailyLimit = daily,
            CurrentMonthlyLimit = monthly,
            MaxDailyLimit = Options.MaxDailyLimit,
            MaxMonthlyLimit = Options.MaxMonthlyLimit,
            DepositLimitTermsUrl = Options.DepositLimitTermsUrl,
        };
    }

    /// <summary>Reads a limit field: a whole number of rupees, 1 up to <paramref name="max"/>.</summary>
    public static bool TryReadLimit(string? text, out int value) =>
        int.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    /// <summary>Stores new limits; the notes say when each is in force, or the refusal says why nothing changed.</summary>
    public async Task<(IReadOnlyList<string>? Notes, string? Refusal)> SetAsync(string userId, int daily, int monthly, CancellationToken cancellationToken = default)
    {
        if (daily <= 0 || monthly <= 0)
            return (null, MessageNotWhole);
        if (daily > Options.MaxDailyLimit)
            return (null, string.Format(CultureInfo.InvariantCulture, MessageAboveMaxDaily, Rupee, Options.MaxDailyLimit));
        if (monthly > Options.MaxMonthlyLimit)
            return (null, string.Format(CultureInfo.InvariantCulture, MessageAboveMaxMonthly, Rupee, Options.MaxMonthlyLimit));
        if (daily > monthly)
            return (null, MessageDailyAboveMonthly);
        var now = clock.GetUtcNow().UtcDateTime;
        await using var db = store.CreateDbContext();
        var record = await LoadAsync(db, userId, now, cancellationToken);
        var notes = new List<string>();
        var from = now.AddHours(Options.RaiseDelayHours);
        record.PendingFromUtc = null;
        record.DailyLimit = Change("daily", daily, record.DailyLimit, out var pendingDaily);
        record.PendingDailyLimit = pendingDaily;
        record.MonthlyLimit = Change("monthly", monthly, record.MonthlyLimit, out var pendingMonthly);
        record.PendingMonthlyLimit = pendingMonthly;
        if (pendingDaily is not null || pendingMonthly is not null)
            record.PendingFromUtc = from;
        record.UpdatedUtc = now;
        await db.SaveChangesAsync(cancellationToken);
        return (notes, null);

        // The limit in force after the change: a lower or equal one at once, a higher one only from `from` (then
        // pending). A limit left as it is gets no note; setting it again still drops a raise that was waiting.
        int Change(string period, int wanted, int current, out int? pending)
        {
            pending = null;
            if (wanted < current)
                notes.Add(string.Format(CultureInfo.InvariantCulture, NoteAtOnce, period, Rupee, wanted));
            if (wanted <= current)
                return wanted;
            pending = wanted;
            notes.Add(string.Format(CultureInfo.InvariantCulture, NoteLater, period, Rupee, wanted, from));
            return current;
        }
    }

    /// <summary>
    /// Why an order of <paramref name="amount"/> hundredths would pass a limit, counting what was credited and what is
    /// still pending today and this month; null when it may be made.
    /// </summary>
    public async Task<string?> CheckAsync(string userId, long amount, CancellationToken cancellationToken = default)
    {
        var (daily, monthly) = await InForceAsync(userId, cancellationToken);
        var now = clock.GetUtcNow().UtcDateTime;
        var dayStart = now.Date;
        var monthStart = new DateTime(now.Year, now.Month, 1, 0, 0, 0, DateTimeKind.Utc);
        var pendingSince = now.AddMinutes(-Options.PendingOrderMinutes);
        await using var db = store.CreateDbContext();
        var orders = await db.Set<PaymentOrder>().AsNoTracking()
            .Where(o => o.UserId == userId && o.CreatedUtc >= monthStart &&
                        (o.Status == PaymentOrderStatus.Paid || (o.Status == PaymentOrderStatus.Created && o.CreatedUtc >= pendingSince)))
            .Select(o => new { o.Amount, o.CreatedUtc })
            .ToListAsync(cancellationToken);
        var today = orders.Where(o => o.CreatedUtc >= dayStart).Sum(o => o.Amount);
        var month = orders.Sum(o => o.Amount);
        if (today + amount > daily * 100L)
            return string.Format(CultureInfo.InvariantCulture, MessageDailyReached, Rupee, daily);
        if (month + amount > monthly * 100L)
            return string.Format(CultureInfo.InvariantCulture, MessageMonthlyReached, Rupee, monthly);
        return null;
    }

    private async Task<(int Daily, int Monthly)> InForceAsync(string userId, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        var record = await db.Set<DepositLimitRecord>().AsNoTracking().FirstOrDefaultAsync(l => l.UserId == userId, cancellationToken);
        if (record is null)
            return (Options.MaxDailyLimit, Options.MaxMonthlyLimit);
        var now = clock.GetUtcNow().UtcDateTime;
        var due = record.PendingFromUtc is { } from && from <= now;
        // A maximum the operator lowered since binds too.
        return (Math.Min(due && record.PendingDailyLimit is { } d ? d : record.DailyLimit, Options.MaxDailyLimit),
            Math.Min(due && record.PendingMonthlyLimit is { } m ? m : record.MonthlyLimit, Options.MaxMonthlyLimit));
    }

    // The stored record with any raise that has come due folded in, so a new change starts from the limits in force.
    private async Task<DepositLimitRecord> LoadAsync(LudoDbContext db, string userId, DateTime now, CancellationToken cancellationToken)
    {
        var record = await db.Set<DepositLimitRecord>().FirstOrDefaultAsync(l => l.UserId == userId, cancellationToken);
        if (record is null)
        {
            record = new DepositLimitRecord { UserId = userId, DailyLimit = Options.MaxDailyLimit, MonthlyLimit = Options.MaxMonthlyLimit };
            db.Add(record);
        }
        if (record.PendingFromUtc is { } from && from <= now)
        {
            record.DailyLimit = record.PendingDailyLimit ?? record.DailyLimit;
            record.MonthlyLimit = record.PendingMonthlyLimit ?? record.MonthlyLimit;
        }
        record.DailyLimit = Math.Min(record.DailyLimit, Options.MaxDailyLimit);
        record.MonthlyLimit = Math.Min(record.MonthlyLimit, Options.MaxMonthlyLimit);
        return record;
    }
}

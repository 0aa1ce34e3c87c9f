using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Payments;

public enum PaymentOrderStatus
{
    /// <summary>Created with the provider, not paid yet.</summary>
    Created = 0,

    /// <summary>Paid and credited; final.</summary>
    Paid = 1,

    /// <summary>The provider reports the payment failed; final.</summary>
    Failed = 2,
}

/// <summary>
/// One purchase of a plan. The amount and the coins are fixed here when the order is made: what a webhook says is
/// only checked against them, never credited.
/// </summary>
public sealed class PaymentOrder
{
    public const int MaxIdLength = 64;

    public string Id { get; set; } = string.Empty;

    public string UserId { get; set; } = string.Empty;

    public string PlanId { get; set; } = string.Empty;

    /// <summary>"online" or "upi".</summary>
    public string Method { get; set; } = string.Empty;

    /// <summary>The price in hundredths of a rupee.</summary>
    public long Amount { get; set; }

    /// <summary>Coins credited when paid, in hundredths.</summary>
    public long Coins { get; set; }

    /// <summary>The key of the order's creation with the provider; a retried creation finds the same order.</summary>
    public string IdempotencyKey { get; set; } = string.Empty;

    public string ProviderOrderId { get; set; } = string.Empty;

    public PaymentOrderStatus Status { get; set; }

    public DateTime CreatedUtc { get; set; }

    public DateTime? SettledUtc { get; set; }
}

/// <summary>A player's own deposit limits in whole rupees; a raise waits in the pending pair until it is in force.</summary>
public sealed class DepositLimitRecord
{
    public string UserId { get; set; } = string.Empty;

    public int DailyLimit { get; set; }

    public int MonthlyLimit { get; set; }

    public int? PendingDailyLimit { get; set; }

    public int? PendingMonthlyLimit { get; set; }

    public DateTime? PendingFromUtc { get; set; }

    public DateTime UpdatedUtc { get; set; }
}

/// <summary>When a player last chose to play on after the responsible-play warning.</summary>
public sealed class LossWarningAcceptance
{
    public string UserId { get; set; } = string.Empty;

    public DateTime AcceptedUtc { get; set; }
}

public static class PaymentModel
{
    public static void Configure(ModelBuilder modelBuilder)
    {
        modelBuilder.Entity<PaymentOrder>(order =>
        {
            order.ToTable("payment_orders");
            order.HasKey(o => o.Id);
            order.Property(o => o.Id).HasMaxLength(PaymentOrder.MaxIdLength);
            order.Property(o => o.UserId).HasMaxLength(UserAccount.MaxUserIdLength).IsRequired();
            order.Property(o => o.PlanId).HasMaxLength(64).IsRequired();
            order.Property(o => o.Method).HasMaxLength(16).IsRequired();
            order.Property(o => o.IdempotencyKey).HasMaxLength(128).IsRequired();
            order.Property(o => o.ProviderOrderId).HasMaxLength(128);
            order.HasIndex(o => o.IdempotencyKey).IsUnique();
            order.HasIndex(o => o.ProviderOrderId);
            order.HasIndex(o => new { o.UserId, o.CreatedUtc });
        });
        modelBuilder.Entity<DepositLimitRecord>(limit =>
        {
            limit.ToTable("deposit_limits");
            limit.HasKey(l => l.UserId);
            limit.Property(l => l.UserId).HasMaxLength(UserAccount.MaxUserIdLength);
        });
        modelBuilder.Entity<LossWarningAcceptance>(accepted =>
        {
            accepted.ToTable("loss_warning_acceptances");
            accepted.HasKey(a => a.UserId);
            accepted.Property(a => a.UserId).HasMaxLength(UserAccount.MaxUserIdLength);
        });
    }
}

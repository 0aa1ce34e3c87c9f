using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Payouts;

/// <summary>Where a withdrawal stands. Paid, Failed, Cancelled and Rejected are final; Refused rows are never shown.</summary>
public enum WithdrawalStatus
{
    /// <summary>Written, its coins not yet moved to the held account.</summary>
    Holding = 0,

    /// <summary>Coins held; waiting for an operator to approve it.</summary>
    Held = 1,

    /// <summary>Sent to the payout provider.</summary>
    Pending = 2,

    Paid = 3,
    Failed = 4,
    Cancelled = 5,
    Rejected = 6,

    /// <summary>The winnings could not cover it; nothing moved.</summary>
    Refused = 7,
}

/// <summary>
/// One withdrawal of winnings. The coins sit in their own held account (<see cref="WithdrawalLedger.HeldAccount"/>)
/// from the request until it is paid or returned; the destination is kept encrypted and shown by its last four.
/// </summary>
public sealed class WithdrawalRecord
{
    public const int ReferenceLength = 32;

    public int Id { get; set; }

    /// <summary>The server's own reference: the provider's idempotency key and the name of the held account.</summary>
    public string Reference { get; set; } = string.Empty;

    public string UserId { get; set; } = string.Empty;

    /// <summary>A <see cref="Ludo.Wire.Rpc.WD_TYPE"/> name.</summary>
    public string Kind { get; set; } = string.Empty;

    public long Amount { get; set; }

    public long Fee { get; set; }

    public long Tax { get; set; }

    public WithdrawalStatus Status { get; set; }

    /// <summary>The account the payout goes to, masked to its last four.</summary>
    public string Destination { get; set; } = string.Empty;

    public string Remark { get; set; } = string.Empty;

    public DateTime RequestedUtc { get; set; }

    public DateTime? SettledUtc { get; set; }

    internal static void Configure(ModelBuilder modelBuilder) =>
        modelBuilder.Entity<WithdrawalRecord>(w =>
        {
            w.ToTable("withdrawals");
            w.HasKey(x => x.Id);
            w.Property(x => x.Reference).HasMaxLength(ReferenceLength).IsRequired();
            w.HasIndex(x => x.Reference).IsUnique();
            w.Property(x => x.UserId).HasMaxLength(UserAccount.MaxUserIdLength).IsRequired();
            w.HasIndex(x => new { x.UserId, x.Id });
            w.HasIndex(x => x.Status);
            w.Property(x => x.Kind).HasMaxLength(8).IsRequired();
            w.Property(x => x.Destination).HasMaxLength(64).IsRequired();
            w.Property(x => x.Remark).HasMaxLength(256).IsRequired();
        });
}

using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Kyc;

/// <summary>Where a check stands; the numbers are the wire's <see cref="Ludo.Wire.Rpc.AccountApprovalStatus"/>.</summary>
public enum CheckStatus
{
    None = 0,
    Pending = 1,
    Rejected = 2,
    Approved = 3,
}

/// <summary>
/// A user's identity checks. The PAN is kept only encrypted (Data Protection) and by its last four; of the Aadhaar
/// number only the last four are kept, never the whole.
/// </summary>
public sealed class KycRecord
{
    public string UserId { get; set; } = string.Empty;

    public string PanName { get; set; } = string.Empty;

    public string PanProtected { get; set; } = string.Empty;

    public string PanLast4 { get; set; } = string.Empty;

    public CheckStatus PanStatus { get; set; }

    public string PanRemark { get; set; } = string.Empty;

    /// <summary>True when the provider passed it and only an operator's approval is missing.</summary>
    public bool PanProviderPassed { get; set; }

    public string AadhaarLast4 { get; set; } = string.Empty;

    public CheckStatus AadhaarStatus { get; set; }

    public DateTime UpdatedUtc { get; set; }

    internal static void Configure(ModelBuilder modelBuilder)
    {
        modelBuilder.Entity<KycRecord>(k =>
        {
            k.ToTable("kyc_records");
            k.HasKey(x => x.UserId);
            k.Property(x => x.UserId).HasMaxLength(UserAccount.MaxUserIdLength);
            k.Property(x => x.PanName).HasMaxLength(128).IsRequired();
            k.Property(x => x.PanProtected).HasMaxLength(1024).IsRequired();
            k.Property(x => x.PanLast4).HasMaxLength(4).IsRequired();
            k.Property(x => x.PanRemark).HasMaxLength(256).IsRequired();
            k.Property(x => x.AadhaarLast4).HasMaxLength(4).IsRequired();
        });
        modelBuilder.Entity<PayoutAccount>(a =>
        {
            a.ToTable("payout_accounts");
            a.HasKey(x => new { x.UserId, x.Kind });
            a.Property(x => x.UserId).HasMaxLength(UserAccount.MaxUserIdLength);
            a.Property(x => x.Kind).HasMaxLength(8);
            a.Property(x => x.HolderName).HasMaxLength(128).IsRequired();
            a.Property(x => x.NumberProtected).HasMaxLength(1024).IsRequired();
            a.Property(x => x.Last4).HasMaxLength(4).IsRequired();
            a.Property(x => x.Ifsc).HasMaxLength(11).IsRequired();
            a.Property(x => x.Remark).HasMaxLength(256).IsRequired();
        });
    }
}

/// <summary>One payout account of a user per kind (UPI or BANK): the number or address encrypted, the last four in clear.</summary>
public sealed class PayoutAccount
{
    public string UserId { get; set; } = string.Empty;

    /// <summary>A <see cref="Ludo.Wire.Rpc.WD_TYPE"/> name.</summary>
    public string Kind { get; set; } = string.Empty;

    public string HolderName { get; set; } = string.Empty;

    public string NumberProtected { get; set; } = string.Empty;

    public string Last4 { get; set; } = string.Empty;

    /// <summary>The branch code of a bank account; empty for UPI. Public data, so kept in clear.</summary>
    public string Ifsc { get; set; } = string.Empty;

    public CheckStatus Status { get; set; }

    public string Remark { get; set; } = string.Empty;

    public bool ProviderPassed { get; set; }

    public DateTime UpdatedUtc { get; set; }
}

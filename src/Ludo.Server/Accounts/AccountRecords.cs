using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Accounts;

/// <summary>How an account signs in; a login id is unique only within its kind.</summary>
public enum AccountKind
{
    Mobile = 0,
    Guest = 1,
    External = 2,
}

/// <summary>
/// The sign-in side of a user: how they prove who they are. Secrets are kept only as salted slow hashes; the profile
/// answer never carries them.
/// </summary>
public sealed class AccountProfile
{
    public const int MaxLoginIdLength = 128;

    public string UserId { get; set; } = string.Empty;

    public AccountKind Kind { get; set; }

    /// <summary>The mobile number, the installation's guest id, or the external subject.</summary>
    public string LoginId { get; set; } = string.Empty;

    /// <summary>Only for accounts whose number was proven by a one-time password.</summary>
    public string? MobNo { get; set; }

    public string? Email { get; set; }

    public string? PinHash { get; set; }

    /// <summary>The guest installation's secret.</summary>
    public string? SecretHash { get; set; }

    public string AccountGuid { get; set; } = string.Empty;

    public string ReferralCode { get; set; } = string.Empty;

    public string? ReferredBy { get; set; }

    public int PinFailures { get; set; }

    public DateTime CreatedUtc { get; set; }

    /// <summary>The display name the player chose once; empty until then.</summary>
    public string? DisplayName { get; set; }

    /// <summary>A built-in picture ("3.png") or the server-chosen name of an uploaded one; null for the default.</summary>
    public string? Picture { get; set; }

    public string? StateId { get; set; }

    public string? CountryId { get; set; }

    /// <summary>Set once the profile is complete (number, state, display name); the number and referrer are then fixed.</summary>
    public bool IsProfileLock { get; set; }

    /// <summary>The terms the player agreed to, with the age confirmation, when; none means they are asked again.</summary>
    public string? TermsVersion { get; set; }

    public bool AgeConfirmed { get; set; }

    public DateTime? TermsAcceptedUtc { get; set; }
}

/// <summary>An issued one-time password. The code itself is never stored, only its keyed hash.</summary>
public sealed class OneTimePassword
{
    public long Id { get; set; }

    public string MobNo { get; set; } = string.Empty;

    public byte[] Salt { get; set; } = [];

    public byte[] CodeHash { get; set; } = [];

    public DateTime CreatedUtc { get; set; }

    public DateTime ExpiresUtc { get; set; }

    public int Attempts { get; set; }

    public DateTime? UsedUtc { get; set; }

    /// <summary>Who asked for the code: the address and the hub connection, so requests are limited across numbers.</summary>
    public string? ClientIp { get; set; }

    public string? ConnectionId { get; set; }
}

public static class AccountModel
{
    public static void Configure(ModelBuilder modelBuilder)
    {
        modelBuilder.Entity<AccountProfile>(account =>
        {
            account.ToTable("account_profiles");
            account.HasKey(a => a.UserId);
            account.Property(a => a.UserId).HasMaxLength(UserAccount.MaxUserIdLength);
            account.Property(a => a.LoginId).HasMaxLength(AccountProfile.MaxLoginIdLength).IsRequired();
            account.Property(a => a.MobNo).HasMaxLength(10);
            account.Property(a => a.Email).HasMaxLength(256);
            account.Property(a => a.PinHash).HasMaxLength(160);
            account.Property(a => a.SecretHash).HasMaxLength(160);
            account.Property(a => a.AccountGuid).HasMaxLength(36).IsRequired();
            account.Property(a => a.ReferralCode).HasMaxLength(16).IsRequired();
            account.Property(a => a.ReferredBy).HasMaxLength(16);
            account.Property(a => a.DisplayName).HasMaxLength(64);
            account.Property(a => a.Picture).HasMaxLength(64);
            account.Property(a => a.StateId).HasMaxLength(16);
            account.Property(a => a.CountryId).HasMaxLength(16);
            account.Property(a => a.TermsVersion).HasMaxLength(32);
            account.HasIndex(a => new { a.Kind, a.LoginId }).IsUnique();
            account.HasIndex(a => a.MobNo).IsUnique();
            account.HasIndex(a => a.ReferralCode).IsUnique();
            account.HasOne<UserAccount>().WithOne().HasForeignKey<AccountProfile>(a => a.UserId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<OneTimePassword>(otp =>
        {
            otp.ToTable("one_time_passwords");
            otp.HasKey(o => o.Id);
            otp.Property(o => o.MobNo).HasMaxLength(10).IsRequired();
            otp.Property(o => o.Salt).HasMaxLength(16).IsRequired();
            otp.Property(o => o.CodeHash).HasMaxLength(32).IsRequired();
            otp.HasIndex(o => new { o.MobNo, o.CreatedUtc });
            otp.Property(o => o.ClientIp).HasMaxLength(64);
            otp.Property(o => o.ConnectionId).HasMaxLength(64);
            otp.HasIndex(o => new { o.ClientIp, o.CreatedUtc });
            otp.HasIndex(o => new { o.ConnectionId, o.CreatedUtc });
        });
    }
}

using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Operators;

/// <summary>
/// A person who runs the game through the console. The password is kept as a salted slow hash, like the PINs; the
/// second factor's secret is needed in clear to check codes, so the store is the thing to guard.
/// </summary>
public sealed class OperatorAccount
{
    public const int MaxNameLength = 64;

    public string Name { get; set; } = string.Empty;

    public OperatorRole Role { get; set; }

    public string? PasswordHash { get; set; }

    /// <summary>Base32 TOTP secret; null until set-up is finished.</summary>
    public string? TotpSecret { get; set; }

    /// <summary>The last time step a code was accepted for, so one code signs in once.</summary>
    public long LastTotpStep { get; set; }

    /// <summary>SHA-256 of the one-time set-up link's token; null once used.</summary>
    public byte[]? SetupTokenHash { get; set; }

    public DateTime? SetupExpiresUtc { get; set; }

    public int FailedSignIns { get; set; }

    public DateTime? LockedUntilUtc { get; set; }

    public DateTime CreatedUtc { get; set; }

    public bool IsSetUp => PasswordHash is not null && TotpSecret is not null;
}

/// <summary>A signed-in console session; only the hash of its cookie is kept.</summary>
public sealed class OperatorSession
{
    public long Id { get; set; }

    public string OperatorName { get; set; } = string.Empty;

    public byte[] TokenHash { get; set; } = [];

    public DateTime CreatedUtc { get; set; }

    public DateTime LastSeenUtc { get; set; }

    public DateTime? EndedUtc { get; set; }
}

/// <summary>One change made through the console or its command line: who, when, what, before and after. Never edited.</summary>
public sealed class AuditRecord
{
    public const int MaxTextLength = 4000;

    public long Id { get; set; }

    public DateTime AtUtc { get; set; }

    public string Operator { get; set; } = string.Empty;

    public string Action { get; set; } = string.Empty;

    public string Target { get; set; } = string.Empty;

    public string? Before { get; set; }

    public string? After { get; set; }
}

/// <summary>A player an operator has banned; unbanning removes the row, and the audit log keeps the history.</summary>
public sealed class PlayerBan
{
    public const int MaxReasonLength = 500;

    public string UserId { get; set; } = string.Empty;

    public string Reason { get; set; } = string.Empty;

    public string BannedBy { get; set; } = string.Empty;

    public DateTime BannedUtc { get; set; }
}

internal static class OperatorModel
{
    public static void Configure(ModelBuilder modelBuilder)
    {
        modelBuilder.Entity<OperatorAccount>(account =>
        {
            account.ToTable("operators");
            account.HasKey(a => a.Name);
            account.Property(a => a.Name).HasMaxLength(OperatorAccount.MaxNameLength);
            account.Property(a => a.Role).HasConversion<string>().HasMaxLength(16);
            account.Property(a => a.PasswordHash).HasMaxLength(160);
            account.Property(a => a.TotpSecret).HasMaxLength(64);
            account.Property(a => a.SetupTokenHash).HasMaxLength(32);
            account.Ignore(a => a.IsSetUp);
        });

        modelBuilder.Entity<OperatorSession>(session =>
        {
            session.ToTable("operator_sessions");
            session.HasKey(s => s.Id);
            session.Property(s => s.OperatorName).HasMaxLength(OperatorAccount.MaxNameLength).IsRequired();
            session.Property(s => s.TokenHash).HasMaxLength(32).IsRequired();
            session.HasIndex(s => s.TokenHash).IsUnique();
            session.HasOne<OperatorAccount>().WithMany().HasForeignKey(s => s.OperatorName).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<AuditRecord>(audit =>
        {
            audit.ToTable("audit_records");
            audit.HasKey(a => a.Id);
            audit.Property(a => a.Operator).HasMaxLength(OperatorAccount.MaxNameLength).IsRequired();
            audit.Property(a => a.Action).HasMaxLength(64).IsRequired();
            audit.Property(a => a.Target).HasMaxLength(200).IsRequired();
            audit.Property(a => a.Before).HasMaxLength(AuditRecord.MaxTextLength);
            audit.Property(a => a.After).HasMaxLength(AuditRecord.MaxTextLength);
            audit.HasIndex(a => a.AtUtc);
            audit.HasIndex(a => a.Target);
        });

        modelBuilder.Entity<PlayerBan>(ban =>
        {
            ban.ToTable("player_bans");
            ban.HasKey(b => b.UserId);
            ban.Property(b => b.UserId).HasMaxLength(UserAccount.MaxUserIdLength);
            ban.Property(b => b.Reason).HasMaxLength(PlayerBan.MaxReasonLength).IsRequired();
            ban.Property(b => b.BannedBy).HasMaxLength(OperatorAccount.MaxNameLength).IsRequired();
            ban.HasOne<UserAccount>().WithOne().HasForeignKey<PlayerBan>(b => b.UserId).OnDelete(DeleteBehavior.Cascade);
        });
    }
}

/*
 * Defines the stored rows for device reports and reported positions, with their Entity Framework
 * Core mapping. A single call to UserDeviceReport.Configure maps both tables. Rows of either kind
 * belong to a user account, which may have many of them, and are deleted along with it.
 */
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Store;

/// <summary>A device report a signed-in client posted (model, system, screen, app version), kept for support.</summary>
public sealed class UserDeviceReport
{
    /// <summary>
    /// Column limit of the five text fields. EF Core does not check it before saving: PostgreSQL
    /// rejects longer text, while SQLite stores it.
    /// </summary>
    public const int MaxTextLength = 128;

    public long Id { get; set; }

    public string UserId { get; set; } = string.Empty;

    public string Installer { get; set; } = string.Empty;

    public string DeviceModel { get; set; } = string.Empty;

    public string DeviceName { get; set; } = string.Empty;

    public string Os { get; set; } = string.Empty;

    public int Width { get; set; }

    public int Height { get; set; }

    public string AppVersion { get; set; } = string.Empty;

    public DateTime ReceivedUtc { get; set; }

    internal static void Configure(ModelBuilder modelBuilder)
    {
        modelBuilder.Entity<UserDeviceReport>(report =>
        {
            report.ToTable("user_device_reports");
            report.HasKey(r => r.Id);
            report.Property(r => r.UserId).HasMaxLength(UserAccount.MaxUserIdLength).IsRequired();
            report.Property(r => r.Installer).HasMaxLength(MaxTextLength).IsRequired();
            report.Property(r => r.DeviceModel).HasMaxLength(MaxTextLength).IsRequired();
            report.Property(r => r.DeviceName).HasMaxLength(MaxTextLength).IsRequired();
            report.Property(r => r.Os).HasMaxLength(MaxTextLength).IsRequired();
            report.Property(r => r.AppVersion).HasMaxLength(MaxTextLength).IsRequired();
            // With UserId first and the generated Id second, one user's newest rows can be read
            // from the index without a sort.
            report.HasIndex(r => new { r.UserId, r.Id });
            // The relation has no navigation property on either side, so only UserId links a
            // report to its account.
            report.HasOne<UserAccount>().WithMany().HasForeignKey(r => r.UserId).OnDelete(DeleteBehavior.Cascade);
        });

        // UserLocationReport has no Configure of its own; without this block its table name, key
        // length, index and cascade would be lost.
        modelBuilder.Entity<UserLocationReport>(location =>
        {
            location.ToTable("user_locations");
            location.HasKey(l => l.Id);
            location.Property(l => l.UserId).HasMaxLength(UserAccount.MaxUserIdLength).IsRequired();
            location.HasIndex(l => new { l.UserId, l.Id });
            location.HasOne<UserAccount>().WithMany().HasForeignKey(l => l.UserId).OnDelete(DeleteBehavior.Cascade);
        });
    }
}

/// <summary>A position a signed-in client posted for the region check.</summary>
public sealed class UserLocationReport
{
    public long Id { get; set; }

    public string UserId { get; set; } = string.Empty;

    public double Latitude { get; set; }

    public double Longitude { get; set; }

    public DateTime ReceivedUtc { get; set; }
}

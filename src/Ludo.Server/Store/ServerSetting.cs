using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Store;

/// <summary>
/// One operator setting as the server serves it: the JSON text of a seed file under its name, with the hash of the
/// file it came from, so a start can tell an edited file from one it has already stored.
/// </summary>
public sealed class ServerSetting
{
    public const int MaxKeyLength = 64;

    /// <summary>Hex SHA-256.</summary>
    public const int HashLength = 64;

    public string Key { get; set; } = string.Empty;

    public string Json { get; set; } = string.Empty;

    public string SourceHash { get; set; } = string.Empty;

    public DateTime UpdatedUtc { get; set; }

    internal static void Configure(ModelBuilder modelBuilder) =>
        modelBuilder.Entity<ServerSetting>(setting =>
        {
            setting.ToTable("server_settings");
            setting.HasKey(s => s.Key);
            setting.Property(s => s.Key).HasMaxLength(MaxKeyLength);
            setting.Property(s => s.Json).IsRequired();
            setting.Property(s => s.SourceHash).HasMaxLength(HashLength).IsRequired();
        });
}

using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Store;

/// <summary>The push token a user's device last reported; one row per user and device, replaced on every report.</summary>
public sealed class UserPushToken
{
    public const int MaxDeviceIdLength = 128;

    // Messaging tokens run to a few hundred characters; anything far longer is not one.
    public const int MaxTokenLength = 1024;

    public string UserId { get; set; } = string.Empty;

    public string DeviceId { get; set; } = string.Empty;

    public string Token { get; set; } = string.Empty;

    public DateTime UpdatedUtc { get; set; }

    internal static void Configure(ModelBuilder modelBuilder) =>
        modelBuilder.Entity<UserPushToken>(token =>
        {
            token.ToTable("user_push_tokens");
            token.HasKey(t => new { t.UserId, t.DeviceId });
            token.Property(t => t.UserId).HasMaxLength(UserAccount.MaxUserIdLength);
            token.Property(t => t.DeviceId).HasMaxLength(MaxDeviceIdLength);
            token.Property(t => t.Token).HasMaxLength(MaxTokenLength).IsRequired();
            token.HasOne<UserAccount>().WithMany().HasForeignKey(t => t.UserId).OnDelete(DeleteBehavior.Cascade);
        });
}

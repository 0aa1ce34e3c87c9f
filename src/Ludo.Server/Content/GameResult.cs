using Ludo.Rules;
using Ludo.Server.Store;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Content;

/// <summary>
/// How one seat of one finished game ended, written when the room settles its prize. The winnings history and the
/// statistics other players see are read from these rows, never from what a client says about itself.
/// </summary>
public sealed class GameResult
{
    public const int MaxRoomIdLength = 64;

    public long Id { get; set; }

    public string RoomId { get; set; } = string.Empty;

    /// <summary>The room's start attempt; with the room and the user it makes a replayed write a no-op.</summary>
    public int Hand { get; set; }

    public string UserId { get; set; } = string.Empty;

    public GameMode Mode { get; set; }

    public GameWinType WinType { get; set; }

    public int Players { get; set; }

    /// <summary>The entry fee in hundredths of a coin.</summary>
    public long Fee { get; set; }

    /// <summary>What this seat was paid, in hundredths of a coin; 0 for everyone but the winner.</summary>
    public long Prize { get; set; }

    /// <summary>Finishing rank, 1 for the winner; 0 for a player who left or was put out before finishing.</summary>
    public int Rank { get; set; }

    public DateTime EndedUtc { get; set; }

    internal static void Configure(ModelBuilder modelBuilder) =>
        modelBuilder.Entity<GameResult>(result =>
        {
            result.ToTable("game_results");
            result.HasKey(r => r.Id);
            result.Property(r => r.RoomId).HasMaxLength(MaxRoomIdLength).IsRequired();
            result.Property(r => r.UserId).HasMaxLength(UserAccount.MaxUserIdLength).IsRequired();
            result.HasIndex(r => new { r.RoomId, r.Hand, r.UserId }).IsUnique();
            result.HasIndex(r => new { r.UserId, r.WinType, r.EndedUtc });
        });
}

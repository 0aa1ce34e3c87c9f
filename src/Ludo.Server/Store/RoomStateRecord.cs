using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Store;

/// <summary>
/// One row per room that holds a game worth keeping: what its grain and its table need to carry on after the node
/// that played it is gone. Written over at every step of the game, deleted when the room closes.
/// </summary>
public sealed class RoomStateRecord
{
    public const int MaxRoomIdLength = 128;

    public const int MaxUsersLength = 1024;

    public string RoomId { get; set; } = string.Empty;

    /// <summary>The seated users as "|a|b|", so the room of a user is found by one LIKE.</summary>
    public string Users { get; set; } = string.Empty;

    /// <summary>How long the room keeps a seat whose player is away; the sweep waits this long for them.</summary>
    public int PlayerTtlSeconds { get; set; }

    /// <summary>The room and its table as JSON (<see cref="Rooms.StoredRoom"/>).</summary>
    public string State { get; set; } = string.Empty;

    /// <summary>Counts the writes; a stale write never replaces a newer one.</summary>
    public long Version { get; set; }

    public DateTime UpdatedUtc { get; set; }

    public static string UsersKey(IEnumerable<string> userIds) => "|" + string.Join("|", userIds) + "|";

    /// <summary>The LIKE pattern of one user in <see cref="Users"/>, its wildcards escaped with <see cref="LikeEscape"/>.</summary>
    public static string UserPattern(string userId) =>
        "%|" + userId.Replace(LikeEscape, LikeEscape + LikeEscape, StringComparison.Ordinal).Replace("%", LikeEscape + "%", StringComparison.Ordinal)
            .Replace("_", LikeEscape + "_", StringComparison.Ordinal) + "|%";

    public const string LikeEscape = "\\";

    internal static void Configure(ModelBuilder modelBuilder) => modelBuilder.Entity<RoomStateRecord>(room =>
    {
        room.ToTable("room_states");
        room.HasKey(r => r.RoomId);
        room.Property(r => r.RoomId).HasMaxLength(MaxRoomIdLength);
        room.Property(r => r.Users).HasMaxLength(MaxUsersLength).IsRequired();
        room.Property(r => r.State).IsRequired();
        room.HasIndex(r => r.UpdatedUtc);
    });
}

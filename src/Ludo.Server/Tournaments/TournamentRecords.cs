using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Tournaments;

public enum TournamentState
{
    /// <summary>Defined; its start is still ahead. Entries may already be bought.</summary>
    Upcoming = 0,
    Live = 1,

    /// <summary>Past its end and being paid out: scores are frozen, the payout may be resumed after a restart.</summary>
    Completing = 2,
    Completed = 3,
    Cancelled = 4,
}

/// <summary>One tournament: its definition as the operator gave it, and where it stands.</summary>
public sealed class TournamentRow
{
    public const int MaxIdLength = 64;

    public string Id { get; set; } = string.Empty;

    /// <summary>Hundredths of a coin.</summary>
    public long EntryFee { get; set; }

    public int TotalEntries { get; set; }

    public int MaxEntriesPerUser { get; set; }

    /// <summary>Fewer entries than this at the end and the tournament is called off, every fee refunded.</summary>
    public int MinEntries { get; set; }

    public DateTime StartUtc { get; set; }

    public DateTime EndUtc { get; set; }

    /// <summary>Hundredths of a coin: the sum of the prize table.</summary>
    public long PrizePool { get; set; }

    /// <summary>The prize table as JSON (<see cref="TournamentPrize"/> list).</summary>
    public string PrizesJson { get; set; } = "[]";

    public string NotesJson { get; set; } = "[]";

    public bool IsTop { get; set; }

    public TournamentState State { get; set; }

    /// <summary>Entries sold; raised only by a conditional update, so it never passes <see cref="TotalEntries"/>.</summary>
    public int Taken { get; set; }

    public DateTime? CompletedUtc { get; set; }

    internal static void Configure(ModelBuilder modelBuilder)
    {
        modelBuilder.Entity<TournamentRow>(t =>
        {
            t.ToTable("tournaments");
            t.HasKey(x => x.Id);
            t.Property(x => x.Id).HasMaxLength(MaxIdLength);
            t.Property(x => x.PrizesJson).IsRequired();
            t.Property(x => x.NotesJson).IsRequired();
            t.HasIndex(x => new { x.State, x.EndUtc });
        });
        modelBuilder.Entity<TournamentEntry>(e =>
        {
            e.ToTable("tournament_entries");
            e.HasKey(x => x.Id);
            e.Property(x => x.Id).HasMaxLength(TournamentEntry.MaxIdLength);
            e.Property(x => x.TournamentId).HasMaxLength(MaxIdLength).IsRequired();
            e.Property(x => x.UserId).HasMaxLength(UserAccount.MaxUserIdLength).IsRequired();
            e.Property(x => x.PlayerName).HasMaxLength(128).IsRequired();
            // A user's entry numbers are unique, so two joins of one user racing for the same number cannot both land.
            e.HasIndex(x => new { x.TournamentId, x.UserId, x.Number }).IsUnique();
            // The leaderboard reads entries in this order; the index answers it and a rank count without a scan.
            e.HasIndex(x => new { x.TournamentId, x.Score, x.FinishedUtc, x.Seq }).IsDescending(false, true, false, false);
            e.HasOne<TournamentRow>().WithMany().HasForeignKey(x => x.TournamentId).OnDelete(DeleteBehavior.Cascade);
        });
        modelBuilder.Entity<MonthlyPoints>(m =>
        {
            m.ToTable("monthly_points");
            m.HasKey(x => new { x.Month, x.UserId });
            m.Property(x => x.Month).HasMaxLength(7);
            m.Property(x => x.UserId).HasMaxLength(UserAccount.MaxUserIdLength);
            m.HasIndex(x => new { x.Month, x.Points, x.UpdatedUtc }).IsDescending(false, true, false);
        });
        modelBuilder.Entity<MonthlyGame>(m =>
        {
            m.ToTable("monthly_games");
            m.HasKey(x => x.GameKey);
            m.Property(x => x.GameKey).HasMaxLength(MonthlyGame.MaxKeyLength);
        });
        modelBuilder.Entity<MonthlyArchive>(m =>
        {
            m.ToTable("monthly_archive");
            m.HasKey(x => new { x.Month, x.Rank });
            m.Property(x => x.Month).HasMaxLength(7);
            m.Property(x => x.UserId).HasMaxLength(UserAccount.MaxUserIdLength).IsRequired();
        });
    }
}

/// <summary>One bought entry: one game at its own tournament table, whose room id is <see cref="Id"/>.</summary>
public sealed class TournamentEntry
{
    public const int MaxIdLength = 40;

    public string Id { get; set; } = string.Empty;

    public string TournamentId { get; set; } = string.Empty;

    public string UserId { get; set; } = string.Empty;

    public string PlayerName { get; set; } = string.Empty;

    /// <summary>The user's own count: 1 for their first entry in this tournament.</summary>
    public int Number { get; set; }

    /// <summary>Ticks of the join; the last tie-break of the leaderboard.</summary>
    public long Seq { get; set; }

    public int Score { get; set; }

    /// <summary>
    /// When the entry's game ended; <see cref="Unfinished"/> while it is unplayed or in play, so that unfinished entries
    /// sort after finished ones of the same score on every provider (NULLs sort differently in SQLite and PostgreSQL).
    /// </summary>
    public DateTime FinishedUtc { get; set; } = Unfinished;

    public static readonly DateTime Unfinished = new(9999, 12, 31, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Hundredths of a coin won by this entry, once paid.</summary>
    public long Prize { get; set; }
}

/// <summary>A user's points in one calendar month (in the leaderboard's time zone), "yyyy-MM".</summary>
public sealed class MonthlyPoints
{
    public string Month { get; set; } = string.Empty;

    public string UserId { get; set; } = string.Empty;

    public double Points { get; set; }

    public DateTime UpdatedUtc { get; set; }
}

/// <summary>A game whose places were counted into the month's points: a game's points count once, however often its end is run.</summary>
public sealed class MonthlyGame
{
    public const int MaxKeyLength = 200;

    public string GameKey { get; set; } = string.Empty;

    public DateTime CountedUtc { get; set; }
}

/// <summary>A past month's ranking as it stood at the month's end, with the prize each rank was paid.</summary>
public sealed class MonthlyArchive
{
    public string Month { get; set; } = string.Empty;

    public int Rank { get; set; }

    public string UserId { get; set; } = string.Empty;

    public double Points { get; set; }

    /// <summary>Hundredths of a coin.</summary>
    public long Prize { get; set; }
}

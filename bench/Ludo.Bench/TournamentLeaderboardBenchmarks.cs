using BenchmarkDotNet.Attributes;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Tournaments;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Ludo.Bench;

/// <summary>
/// A tournament's leaderboard answer with <see cref="Entries"/> entries on an in-memory SQLite store: the top rows in
/// leaderboard order plus the asking user's own entries with their ranks, which sit far down the board. Both reads
/// walk the entries' (tournament, score, finish, join) index.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class TournamentLeaderboardBenchmarks
{
    private const string Tid = "BENCH";

    private LudoStore store = null!;
    private TournamentService tournaments = null!;

    [Params(100_000)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        store = new LudoStore(new StoreSettings(StoreProvider.Sqlite, $"Data Source=bench-tourn-{Guid.NewGuid():N};Mode=Memory;Cache=Shared"));
        store.MigrateAsync().GetAwaiter().GetResult();
        var start = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        using (var db = store.CreateDbContext())
        {
            db.Tournaments.Add(new TournamentRow
            {
                Id = Tid,
                EntryFee = 1000,
                TotalEntries = Entries,
                MaxEntriesPerUser = 5,
                StartUtc = start,
                EndUtc = start.AddDays(1),
                PrizePool = 100_000,
                PrizesJson = "[]",
                NotesJson = "[]",
                State = TournamentState.Live,
                Taken = Entries,
            });
            db.SaveChanges();
        }
        var random = new Random(7);
        for (var batch = 0; batch < Entries; batch += 5_000)
        {
            using var db = store.CreateDbContext();
            for (var i = batch; i < Math.Min(Entries, batch + 5_000); i++)
            {
                var user = i < 2 ? "me" : "u" + (i / 3);
                db.TournamentEntries.Add(new TournamentEntry
                {
                    Id = i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture),
                    TournamentId = Tid,
                    UserId = user,
                    PlayerName = user,
                    Number = i < 2 ? i + 1 : i % 3 + 1,
                    Seq = start.Ticks + i,
                    // The asking user's two entries score low, so their ranks are counted deep in the board.
                    Score = i < 2 ? 5 + i : random.Next(0, 400),
                    FinishedUtc = start.AddSeconds(i),
                });
            }
            db.SaveChanges();
        }
        var clock = new TournamentClock(TimeProvider.System);
        var ledger = new MoneyLedger(store, LudoClock.System, NullLogger<MoneyLedger>.Instance);
        tournaments = new TournamentService(store, ledger, clock, new TournamentSeed(), null!, Options.Create(new TournamentOptions()),
            NullLogger<TournamentService>.Instance);
    }

    [GlobalCleanup]
    public void Cleanup() => store.Dispose();

    /// <summary>A user with no entries: the top rows alone.</summary>
    [Benchmark(Baseline = true)]
    public async Task<int> TopRowsOnly()
    {
        var board = await tournaments.LeaderboardAsync("nobody", Tid) ?? throw new InvalidOperationException("no board");
        return board.LeaderboardList.Count;
    }

    [Benchmark]
    public async Task<int> LeaderboardAnswer()
    {
        var board = await tournaments.LeaderboardAsync("me", Tid) ?? throw new InvalidOperationException("no board");
        return board.LeaderboardList.Count;
    }
}

/*
 * Builds the world a tournament test runs in: a loopback server, a hand-moved clock and a table
 * recorder. StartAsync creates the clock, recorder and seed first and registers them as services,
 * so the test and the server share the same instances. Tests then add users with UserAsync, move
 * Clock, call SweepAsync to make the server act on the new time, and read the outcome from the
 * ledger. Disposing of the world disposes of the server.
 */
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Store;
using Ludo.Server.Tournaments;
using Ludo.Server.Users;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Tournaments;

/// <summary>
/// A loopback server holding the tournaments a test defines, on a tournament clock the test moves by hand (the tables
/// keep real time), with users that hold coins and sessions.
/// </summary>
public sealed class TournamentWorld : IAsyncDisposable
{
    // In hundredths of a coin: 1,000 coins each.
    public const long StartingBalance = 100_000;

    private TournamentWorld(LoopbackServer server, HandClock clock, TableRecorder recorder)
    {
        Server = server;
        Clock = clock;
        Recorder = recorder;
    }

    public LoopbackServer Server { get; }
    public HandClock Clock { get; }
    public TableRecorder Recorder { get; }

    public static CancellationToken Cancel => TestContext.Current.CancellationToken;

    public static async Task<TournamentWorld> StartAsync(DateTime now, params TournamentDefinition[] tournaments)
    {
        var clock = new HandClock(now);
        var recorder = new TableRecorder();
        var seed = new TournamentSeed
        {
            Tournaments = [.. tournaments],
            Leaderboard = new LeaderboardSettings
            {
                Rules = "Points for every finished game.",
                Points = [new() { Rank = 1, MinFee = 0, Points = 10 }, new() { Rank = 2, MinFee = 0, Points = 4 }],
                Prizes = [new() { From = 1, To = 1, Amount = 300 }, new() { From = 2, To = 3, Amount = 40 }],
            },
        };
        var server = await LoopbackServer.StartAsync(services =>
        {
            services.PostConfigure<LudoGameOptions>(o =>
            {
                o.Pacing = 0;
                o.TurnSeconds = 20;
            });
            // Sweeps run when the test says, apart from the one every start makes.
            services.PostConfigure<TournamentOptions>(o => o.SweepSeconds = 3600);
            services.AddSingleton(seed);
            services.AddSingleton(new TournamentClock(clock));
            recorder.AddTo(services);
        }, cancellationToken: Cancel);
        return new TournamentWorld(server, clock, recorder);
    }

    /// <summary>
    /// Looks the service up through the server's handle on each call, so a test need not hold an
    /// instance across a restart.
    /// </summary>
    public T Get<T>()
        where T : notnull => Server.Handle.Services.GetRequiredService<T>();

    public async Task<TournamentApiClient> UserAsync(string userId)
    {
        // The session is issued with the display name that leaderboards later show.
        var token = await Get<SessionService>().IssueAsync(userId, "Name " + userId, cancellationToken: Cancel);
        // The deposit key is made from the user id and the deposit must be applied, so call this
        // once per user in a world.
        Assert.Equal(LedgerStatus.Applied, await Get<MoneyLedger>().DepositAsync(userId, StartingBalance, "e2e-seed:" + userId, Cancel));
        return new TournamentApiClient(Server, userId, token);
    }

    public Task SweepAsync() => Get<TournamentSweep>().RunOnceAsync(Cancel);

    public async Task<UserBalance> BalanceAsync(string userId) => await Get<MoneyLedger>().BalancesAsync(userId, Cancel);

    /// <summary>Ledger movements of a kind, with their keys.</summary>
    public async Task<List<string>> KeysOfKindAsync(string kind)
    {
        await using var db = Get<LudoStore>().CreateDbContext();
        return await db.LedgerTransactions.AsNoTracking().Where(t => t.Kind == kind).Select(t => t.IdempotencyKey).ToListAsync(Cancel);
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}

/// <summary>A clock that stands still until moved.</summary>
public sealed class HandClock(DateTime start) : TimeProvider
{
    /// <summary>
    /// SpecifyKind relabels the time as UTC without shifting it. Access goes through Interlocked
    /// because a test's ticker can advance the clock while server threads read it.
    /// </summary>
    private long ticks = DateTime.SpecifyKind(start, DateTimeKind.Utc).Ticks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

using Ludo.Server.Grains;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Game;

/// <summary>Whether a room is being played on some node of the cluster.</summary>
public interface IRoomLiveness
{
    Task<bool> IsLiveAsync(string roomId, CancellationToken cancellationToken);
}

/// <summary>Asks the room's grain: a room whose node died comes back as a fresh activation that holds nothing.</summary>
public sealed class GrainRoomLiveness(IServiceProvider services) : IRoomLiveness
{
    public async Task<bool> IsLiveAsync(string roomId, CancellationToken cancellationToken) =>
        (await services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>(roomId).GetSnapshotAsync().WaitAsync(cancellationToken)).Exists;
}

/// <summary>
/// Settles what a node that stopped without closing its rooms (killed, crashed, its machine lost) left behind, at
/// start-up and then periodically; on PostgreSQL one node at a time. First the kept rooms: a room whose row was last
/// written longer ago than its player TTL and that no node holds is rebuilt and closed, which refunds every fee under
/// the room's own refund keys (or pays the prize of a decided game under its one key). Then the pots: a pot that still
/// holds coins some time after its first fee, whose room no node holds and which has no kept row, is refunded: each
/// fee to the accounts it came from, under the key the room's own refund uses, so the two can never both pay.
/// </summary>
public sealed partial class OrphanPotSweeper(
    LudoStore store,
    MoneyLedger ledger,
    IRoomLiveness rooms,
    IOptions<LudoGameOptions> options,
    LudoClock clock,
    ILogger<OrphanPotSweeper> logger,
    IGrainFactory? grains = null,
    RoomStates? states = null) : BackgroundService
{
    private const string FeePrefix = "fee:";

    // A kept room's players get their whole TTL once this node is up: while no node was up they could not come back.
    private readonly DateTime startedUtc = clock.GetUtcNow().UtcDateTime;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var every = TimeSpan.FromSeconds(Math.Max(1, options.Value.OrphanPotSweepSeconds));
        try
        {
            // The first pass runs as the node starts: rooms a crash left are settled without waiting a period.
            for (var first = true; !stoppingToken.IsCancellationRequested; first = false)
            {
                if (!first)
                    await Task.Delay(every, clock.Time, stoppingToken);
                try
                {
                    await ExclusiveAsync(async () =>
                    {
                        await SettleKeptRoomsAsync(stoppingToken);
                        if (options.Value.OrphanPotSeconds > 0)
                            await SweepOnceAsync(stoppingToken);
                    }, stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    LogSweepFailed(e);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private Task ExclusiveAsync(Func<Task> work, CancellationToken cancellationToken) =>
        store.Settings.Provider == StoreProvider.PostgreSql
            ? Cluster.PostgresAdvisoryLock.RunAsync(store.Settings.ConnectionString, Cluster.PostgresAdvisoryLock.GoneRoomSweep, work, cancellationToken)
            : work();

    /// <summary>One pass over the kept rooms nobody came back to; returns how many it closed.</summary>
    public async Task<int> SettleKeptRoomsAsync(CancellationToken cancellationToken)
    {
        if (grains is null || states is null)
            return 0;
        var settled = 0;
        foreach (var roomId in await states.StaleAsync(clock.GetUtcNow().UtcDateTime, cancellationToken, startedUtc))
        {
            if (!await grains.GetGrain<IRoomGrain>(roomId).SettleKeptAsync())
                continue;
            LogSettled(roomId);
            settled++;
        }
        return settled;
    }

    /// <summary>One pass over the pots; returns how many fees it gave back.</summary>
    public async Task<int> SweepOnceAsync(CancellationToken cancellationToken)
    {
        var before = clock.Time.GetUtcNow().UtcDateTime - TimeSpan.FromSeconds(options.Value.OrphanPotSeconds);
        List<string> pots;
        await using (var db = store.CreateDbContext())
        {
            pots = await db.LedgerAccounts.AsNoTracking()
                .Where(a => a.Kind == LedgerAccountKind.Pot && a.Balance > 0 && a.CreatedUtc < before)
                .Select(a => a.Id)
                .ToListAsync(cancellationToken);
        }
        var refunded = 0;
        foreach (var pot in pots)
        {
            // A kept room is settled by the pass over the rooms, once its players have had their time to come back.
            if (!TryParsePot(pot, out var roomId, out var hand) || (states is not null && await states.ExistsAsync(roomId, cancellationToken)) ||
                await rooms.IsLiveAsync(roomId, cancellationToken))
                continue;
            // Only the room's own fees, by their key, under the room's own refund keys: other movements into a pot
            // are not this sweep's to undo, and the room's refund and this one can never both pay.
            var prefix = FeePrefix + roomId + ":" + hand + ":";
            var (given, _) = await ledger.RefundFeesAsync(pot, fee => fee.StartsWith(prefix, StringComparison.Ordinal) ? LedgerAccounts.TableRefundKey(fee) : null, cancellationToken);
            if (given > 0)
                LogRefunded(pot, given);
            refunded += given;
        }
        return refunded;
    }

    /// <summary>"pot:{room}:{hand}", where a room id may hold colons itself.</summary>
    private static bool TryParsePot(string pot, out string roomId, out string hand)
    {
        roomId = hand = string.Empty;
        var split = pot.LastIndexOf(':');
        if (!pot.StartsWith("pot:", StringComparison.Ordinal) || split <= "pot:".Length || split == pot.Length - 1)
            return false;
        // A tournament's pot belongs to the tournament, which settles it itself.
        if (pot.StartsWith(Tournaments.TournamentService.Pot(string.Empty), StringComparison.Ordinal))
            return false;
        roomId = pot["pot:".Length..split];
        hand = pot[(split + 1)..];
        return true;
    }

    [LoggerMessage(LogLevel.Warning, "Gave back {Fees} fees from {Pot}: no node holds its room any more.")]
    private partial void LogRefunded(string pot, int fees);

    [LoggerMessage(LogLevel.Warning, "Room {RoomId} was kept but nobody came back to it in time; it is closed and settled.")]
    private partial void LogSettled(string roomId);

    [LoggerMessage(LogLevel.Error, "A sweep of the pots of gone rooms failed; the next one tries again.")]
    private partial void LogSweepFailed(Exception e);
}

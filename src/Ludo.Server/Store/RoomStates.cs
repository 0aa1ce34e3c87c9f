using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Store;

/// <summary>The kept state of rooms: one row each, written over in place, found by room or by a seated user.</summary>
public sealed class RoomStates(LudoStore store, Rooms.LudoClock clock)
{
    /// <summary>Writes the room's row: an update of the row in place, an insert the first time.</summary>
    public async Task SaveAsync(string roomId, IEnumerable<string> users, int playerTtlSeconds, string state, long version, CancellationToken cancellationToken = default)
    {
        var key = RoomStateRecord.UsersKey(users);
        var now = clock.GetUtcNow().UtcDateTime;
        await using var db = store.CreateDbContext();
        var changed = await db.RoomStates.Where(r => r.RoomId == roomId && r.Version < version)
            .ExecuteUpdateAsync(set => set
                .SetProperty(r => r.Users, key)
                .SetProperty(r => r.PlayerTtlSeconds, playerTtlSeconds)
                .SetProperty(r => r.State, state)
                .SetProperty(r => r.Version, version)
                .SetProperty(r => r.UpdatedUtc, now), cancellationToken);
        if (changed == 1)
            return;
        db.RoomStates.Add(new RoomStateRecord { RoomId = roomId, Users = key, PlayerTtlSeconds = playerTtlSeconds, State = state, Version = version, UpdatedUtc = now });
        try
        {
            await db.SaveChangesAsync(cancellationToken);
        }
        catch (DbUpdateException)
        {
            // The row is there with a newer version (a write that overtook this one): the newer one stands.
        }
    }

    /// <summary>Several rooms' rows in one transaction: each updated in place or inserted, or deleted.</summary>
    public async Task WriteAllAsync(IReadOnlyList<RoomStateWrite> writes, CancellationToken cancellationToken = default)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        await using var db = store.CreateDbContext();
        await using var transaction = await db.Database.BeginTransactionAsync(cancellationToken);
        foreach (var write in writes)
        {
            if (write.State is null)
            {
                await db.RoomStates.Where(r => r.RoomId == write.RoomId).ExecuteDeleteAsync(cancellationToken);
                continue;
            }
            var key = RoomStateRecord.UsersKey(write.Users);
            var changed = await db.RoomStates.Where(r => r.RoomId == write.RoomId && r.Version < write.Version)
                .ExecuteUpdateAsync(set => set
                    .SetProperty(r => r.Users, key)
                    .SetProperty(r => r.PlayerTtlSeconds, write.PlayerTtlSeconds)
                    .SetProperty(r => r.State, write.State)
                    .SetProperty(r => r.Version, write.Version)
                    .SetProperty(r => r.UpdatedUtc, now), cancellationToken);
            // Nothing changed: a first write, or a newer one is there already (which stands).
            if (changed == 0 && !await db.RoomStates.AnyAsync(r => r.RoomId == write.RoomId, cancellationToken))
                db.RoomStates.Add(new RoomStateRecord { RoomId = write.RoomId, Users = key, PlayerTtlSeconds = write.PlayerTtlSeconds, State = write.State, Version = write.Version, UpdatedUtc = now });
        }
        await db.SaveChangesAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task DeleteAsync(string roomId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        await db.RoomStates.Where(r => r.RoomId == roomId).ExecuteDeleteAsync(cancellationToken);
    }

    public async Task<RoomStateRecord?> LoadAsync(string roomId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        return await db.RoomStates.AsNoTracking().FirstOrDefaultAsync(r => r.RoomId == roomId, cancellationToken);
    }

    /// <summary>The kept room a user sits in, newest first when (against the rules) there are several.</summary>
    public async Task<string?> RoomOfAsync(string userId, CancellationToken cancellationToken = default)
    {
        var pattern = RoomStateRecord.UserPattern(userId);
        await using var db = store.CreateDbContext();
        return await db.RoomStates.AsNoTracking().Where(r => EF.Functions.Like(r.Users, pattern, RoomStateRecord.LikeEscape))
            .OrderByDescending(r => r.UpdatedUtc).Select(r => r.RoomId).FirstOrDefaultAsync(cancellationToken);
    }

    /// <summary>
    /// Rooms whose last write is older than their player TTL, as of <paramref name="now"/>; the wait counts from
    /// <paramref name="awaitedFrom"/> where that is later (players cannot come back to a node that is not up yet).
    /// </summary>
    public async Task<List<string>> StaleAsync(DateTime now, CancellationToken cancellationToken = default, DateTime awaitedFrom = default)
    {
        await using var db = store.CreateDbContext();
        var rows = await db.RoomStates.AsNoTracking().Select(r => new { r.RoomId, r.PlayerTtlSeconds, r.UpdatedUtc }).ToListAsync(cancellationToken);
        return [.. rows.Where(r => now - (r.UpdatedUtc > awaitedFrom ? r.UpdatedUtc : awaitedFrom) >= TimeSpan.FromSeconds(r.PlayerTtlSeconds)).Select(r => r.RoomId)];
    }

    public async Task<bool> ExistsAsync(string roomId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        return await db.RoomStates.AsNoTracking().AnyAsync(r => r.RoomId == roomId, cancellationToken);
    }
}

using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Rpc;

/// <summary>
/// The push tokens of each user's devices, in the store so every node sees them. A token names one installation, so
/// storing it for one user takes it away from any other user it was stored for (a shared phone signed in anew).
/// </summary>
public sealed class PushTokenRegistry(LudoStore store, Rooms.LudoClock clock)
{
    /// <summary>Devices kept per user; a client that invents device ids cannot grow the store.</summary>
    public const int MaxDevicesPerUser = 8;

    public async Task StoreAsync(string userId, string deviceId, string token, CancellationToken cancellationToken = default)
    {
        try
        {
            await WriteAsync(userId, deviceId, token, cancellationToken);
        }
        catch (DbUpdateException)
        {
            // Two reports of one new device at once: the loser finds the winner's row and replaces it.
            await WriteAsync(userId, deviceId, token, cancellationToken);
        }
    }

    /// <summary>The user's tokens by device id.</summary>
    public async Task<IReadOnlyDictionary<string, string>> TokensOfAsync(string userId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        return await db.PushTokens.AsNoTracking().Where(t => t.UserId == userId)
            .ToDictionaryAsync(t => t.DeviceId, t => t.Token, StringComparer.Ordinal, cancellationToken);
    }

    private async Task WriteAsync(string userId, string deviceId, string token, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        await using var transaction = await db.Database.BeginTransactionAsync(cancellationToken);
        var now = clock.GetUtcNow().UtcDateTime;
        var row = await db.PushTokens.SingleOrDefaultAsync(t => t.UserId == userId && t.DeviceId == deviceId, cancellationToken);
        if (row is null)
            db.PushTokens.Add(new UserPushToken { UserId = userId, DeviceId = deviceId, Token = token, UpdatedUtc = now });
        else
        {
            row.Token = token;
            row.UpdatedUtc = now;
        }
        await db.SaveChangesAsync(cancellationToken);

        await db.PushTokens.Where(t => t.Token == token && t.UserId != userId).ExecuteDeleteAsync(cancellationToken);
        var stale = await db.PushTokens.Where(t => t.UserId == userId).OrderByDescending(t => t.UpdatedUtc).ThenBy(t => t.DeviceId)
            .Skip(MaxDevicesPerUser).Select(t => t.DeviceId).ToListAsync(cancellationToken);
        if (stale.Count > 0)
            await db.PushTokens.Where(t => t.UserId == userId && stale.Contains(t.DeviceId)).ExecuteDeleteAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }
}

using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Users;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Operators;

/// <summary>
/// What sign-in and the hub binding ask before they let a player in; it needs nothing but the store, so they can ask
/// it without the console's other parts.
/// </summary>
public sealed class BanCheck(LudoStore store)
{
    public const string BannedMessage = "This account has been suspended. Please contact support.";

    public async Task<bool> IsBannedAsync(string? userId, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(userId))
            return false;
        await using var db = store.CreateDbContext();
        return await db.Set<PlayerBan>().AnyAsync(b => b.UserId == userId, cancellationToken);
    }
}

/// <summary>
/// Bans set from the console. A ban ends the player's sessions and connections at once; sign-in and the hub binding
/// then ask <see cref="BanCheck"/> and refuse with <see cref="BanCheck.BannedMessage"/>.
/// </summary>
public sealed class PlayerBans(LudoStore store, LudoClock clock, AuditLog audit, SessionGuard guard, UserMessenger? messenger = null)
{
    public async Task<PlayerBan?> FindAsync(string userId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        return await db.Set<PlayerBan>().AsNoTracking().FirstOrDefaultAsync(b => b.UserId == userId, cancellationToken);
    }

    /// <summary>Null when banned (or already banned), else why not.</summary>
    public async Task<string?> BanAsync(OperatorIdentity who, string userId, string? reason, CancellationToken cancellationToken = default)
    {
        var text = Accounts.AccountService.Clean(reason, PlayerBan.MaxReasonLength);
        if (text is null)
            return "Write the reason for the ban.";
        await using (var db = store.CreateDbContext())
        {
            if (!await db.Users.AnyAsync(u => u.UserId == userId, cancellationToken))
                return "There is no player with that id.";
            if (await db.Set<PlayerBan>().AnyAsync(b => b.UserId == userId, cancellationToken))
                return "This player is already banned.";
            db.Add(new PlayerBan { UserId = userId, Reason = text, BannedBy = who.Name, BannedUtc = clock.GetUtcNow().UtcDateTime });
            audit.Add(db, who.Name, "player.ban", "player:" + userId, "not banned", "banned: " + text);
            try
            {
                await db.SaveChangesAsync(cancellationToken);
            }
            catch (DbUpdateException)
            {
                return "This player is already banned.";
            }
        }
        await SignOutEverywhereAsync(userId, cancellationToken);
        return null;
    }

    public async Task<string?> UnbanAsync(OperatorIdentity who, string userId, string? reason, CancellationToken cancellationToken = default)
    {
        var text = Accounts.AccountService.Clean(reason, PlayerBan.MaxReasonLength);
        if (text is null)
            return "Write the reason for lifting the ban.";
        await using var db = store.CreateDbContext();
        var ban = await db.Set<PlayerBan>().FirstOrDefaultAsync(b => b.UserId == userId, cancellationToken);
        if (ban is null)
            return "This player is not banned.";
        db.Remove(ban);
        audit.Add(db, who.Name, "player.unban", "player:" + userId, "banned: " + ban.Reason, "not banned: " + text);
        await db.SaveChangesAsync(cancellationToken);
        return null;
    }

    /// <summary>Ends every session of the player and drops their connections; returns how many sessions ended.</summary>
    public async Task<int> EndSessionsAsync(OperatorIdentity who, string userId, CancellationToken cancellationToken = default)
    {
        var ended = await SignOutEverywhereAsync(userId, cancellationToken);
        await using var db = store.CreateDbContext();
        audit.Add(db, who.Name, "player.end-sessions", "player:" + userId, null, ended + " sessions ended");
        await db.SaveChangesAsync(cancellationToken);
        return ended;
    }

    // The client signs itself out on "n_logout"; sent before the unbinding, while the connection still takes pushes.
    // The revocation is what counts: a client that misses the notice is refused on its next request all the same.
    private async Task<int> SignOutEverywhereAsync(string userId, CancellationToken cancellationToken)
    {
        if (messenger is not null)
        {
            try
            {
                await messenger.SendEventAsync(userId, Rooms.HubMessages.RequestTypeRpc, RPC.N_LOGOUT, null);
            }
            catch (Exception e) when (e is TimeoutException or Orleans.Runtime.OrleansException)
            {
            }
        }
        return await guard.RevokeAllAsync(userId, cancellationToken);
    }
}

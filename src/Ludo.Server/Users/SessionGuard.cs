using Ludo.Server.Grains;
using Ludo.Server.Rooms;
using Ludo.Wire.Rpc;
using Orleans.Runtime;

namespace Ludo.Server.Users;

/// <summary>
/// Ties a hub connection's binding to the session it presented: a request from a connection whose session has ended
/// since it bound is not made for the user, and ending a user's sessions also unbinds their connections, on this node
/// and on the node that holds the user's bound connection.
/// </summary>
public sealed class SessionGuard(ConnectionDirectory directory, SessionService sessions, IGrainFactory? grains = null, HubMessages? messages = null)
{
    /// <summary>
    /// True while the session the connection bound with is live. A connection bound without a recorded session (by
    /// this node's own code) passes; one whose session has ended is unbound on the way.
    /// </summary>
    public async Task<bool> IsLiveAsync(string connectionId, string userId, CancellationToken cancellationToken)
    {
        if (directory.SessionOf(connectionId) is not { } hash)
            return true;
        if (await sessions.IsLiveAsync(userId, hash, cancellationToken))
            return true;
        directory.Unbind(connectionId, userId);
        return false;
    }

    /// <summary>The session the connection bound with, which a PIN change keeps.</summary>
    public byte[]? SessionOf(string connectionId) => directory.SessionOf(connectionId);

    /// <summary>
    /// Unbinds the user's connections but <paramref name="keepConnectionId"/> and those of its session: this node's
    /// directly, the user's bound one wherever it is held, so it neither acts for the user nor receives their pushes.
    /// </summary>
    public async Task<IReadOnlyList<string>> UnbindOthersAsync(string userId, string? keepConnectionId)
    {
        var keep = keepConnectionId is null ? null : directory.SessionOf(keepConnectionId);
        var told = directory.SessionConnections(userId, keep, null, keepConnectionId);
        var unbound = directory.UnbindOtherSessions(userId, keep, keepConnectionId).ToList();
        await NotifyEndedAsync(directory, [.. told.Union(unbound)]);
        if (grains is null)
            return unbound;
        var user = grains.GetGrain<IUserGrain>(userId);
        if (await user.GetConnectionAsync() is { } bound && bound.ConnectionId != keepConnectionId)
        {
            try
            {
                if (!unbound.Contains(bound.ConnectionId) && !told.Contains(bound.ConnectionId))
                    await NotifyEndedAsync(bound.Node, [bound.ConnectionId]);
                await bound.Node.UnbindNowAsync(bound.ConnectionId, userId);
            }
            catch (Exception e) when (e is TimeoutException or SiloUnavailableException or OrleansMessageRejectionException)
            {
                // That node is gone, and its connections with it.
            }
            await user.ConnectionLostAsync(bound.ConnectionId);
            if (!unbound.Contains(bound.ConnectionId))
                unbound.Add(bound.ConnectionId);
        }
        return unbound;
    }

    /// <summary>Ends every session of the user and unbinds all their connections (an operator's sign-out).</summary>
    public async Task<int> RevokeAllAsync(string userId, CancellationToken cancellationToken = default)
    {
        var revoked = await sessions.RevokeAllAsync(userId, cancellationToken);
        await UnbindOthersAsync(userId, null);
        return revoked;
    }

    /// <summary>
    /// Log out: ends the session the connection bound with and unbinds it. Other connections that bound with that
    /// session are told with "n_logout"; the asking one is not, it is already leaving.
    /// </summary>
    public async Task EndSessionAsync(string userId, string connectionId, CancellationToken cancellationToken = default)
    {
        var session = directory.SessionOf(connectionId);
        if (session is not null)
            await sessions.RevokeAsync(userId, session, cancellationToken);
        directory.Unbind(connectionId, userId);
        if (session is not null)
        {
            // Connections that bound with the ended session shared it; the user's other sessions stay.
            var shared = directory.SessionConnections(userId, null, session, connectionId);
            var unbound = directory.UnbindSession(userId, session);
            await NotifyEndedAsync(directory, [.. shared.Union(unbound)]);
        }
        if (grains is not null)
        {
            var user = grains.GetGrain<IUserGrain>(userId);
            if (await user.GetConnectionAsync() is { } bound && bound.ConnectionId == connectionId)
                await user.ConnectionLostAsync(connectionId);
        }
    }

    /// <summary>Log out everywhere: every session ends, and every other connection of the user is told.</summary>
    public async Task EndAllSessionsAsync(string userId, string connectionId, CancellationToken cancellationToken = default)
    {
        await sessions.RevokeAllAsync(userId, cancellationToken);
        directory.Unbind(connectionId, userId);
        await UnbindOthersAsync(userId, connectionId);
    }

    // The notice goes out before anything else can reach the connection: its client signs out and opens the login.
    private async Task NotifyEndedAsync(IConnectionNode node, IReadOnlyList<string> connectionIds)
    {
        if (messages is null || connectionIds.Count == 0)
            return;
        var notice = messages.Envelope(HubMessages.RequestTypeRpc, null, null, RPC.N_LOGOUT, null, true, string.Empty);
        foreach (var connectionId in connectionIds)
        {
            try
            {
                await node.SendAsync(connectionId, "EventResponse", notice);
            }
            catch (Exception e) when (e is TimeoutException or SiloUnavailableException or OrleansMessageRejectionException)
            {
                // That node is gone, and its connections with it.
            }
        }
    }
}

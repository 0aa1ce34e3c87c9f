namespace Ludo.Server.Users;

/// <summary>
/// Ties a hub connection's binding to the session it presented: a request from a connection whose session has ended
/// since it bound is not made for the user, and ending a user's other sessions also unbinds their connections here.
/// </summary>
public sealed class SessionGuard(ConnectionDirectory directory, SessionService sessions)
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

    /// <summary>Unbinds the user's connections on this node that are not the caller's and not of the kept session.</summary>
    public IReadOnlyList<string> UnbindOthers(string userId, string connectionId) =>
        directory.UnbindOtherSessions(userId, directory.SessionOf(connectionId), connectionId);
}

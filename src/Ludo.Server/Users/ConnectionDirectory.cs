using System.Collections.Concurrent;
using Ludo.Server.Grains;
using Ludo.Server.Hubs;

namespace Ludo.Server.Users;

/// <summary>
/// This node's live connections and the user each is bound to. It is also the node's observer: grains push to
/// connections here, and it hands the text to the transport.
/// </summary>
public sealed class ConnectionDirectory(IHubClients hub, IGrainFactory grains) : IConnectionNode
{
    private readonly ConcurrentDictionary<string, Entry> connections = new(StringComparer.Ordinal);
    private readonly Lock referenceLock = new();
    private IConnectionNode? reference;

    public int Count => connections.Count;

    /// <summary>How grains address a connection of this node. The reference is made once and kept for the node's life.</summary>
    public ConnectionRef Ref(string connectionId)
    {
        lock (referenceLock)
            reference ??= grains.CreateObjectReference<IConnectionNode>(this);
        return new ConnectionRef(reference, connectionId);
    }

    public void Add(string connectionId) => connections.TryAdd(connectionId, new Entry());

    /// <summary>Forgets the connection and returns the user it was bound to, if any.</summary>
    public string? Remove(string connectionId) => connections.TryRemove(connectionId, out var entry) ? Volatile.Read(ref entry.Binding)?.UserId : null;

    public string? UserOf(string connectionId) => connections.TryGetValue(connectionId, out var entry) ? Volatile.Read(ref entry.Binding)?.UserId : null;

    /// <summary>The SHA-256 of the session token the connection bound with; null when unbound or bound without one.</summary>
    public byte[]? SessionOf(string connectionId) => connections.TryGetValue(connectionId, out var entry) ? Volatile.Read(ref entry.Binding)?.SessionHash : null;

    /// <summary>Binds the connection to the user and returns the user it was bound to before, if another.</summary>
    public string? Bind(string connectionId, string userId) => Bind(connectionId, userId, null);

    /// <summary>
    /// Binds as above and remembers the session the connection presented, so that once the session is revoked the
    /// connection can be told apart from the user's live ones.
    /// </summary>
    public string? Bind(string connectionId, string userId, string? sessionToken)
    {
        var entry = connections.GetOrAdd(connectionId, _ => new Entry());
        var binding = new Binding(userId, sessionToken is null ? null : SessionService.HashToken(sessionToken));
        Volatile.Write(ref entry.LastBinding, binding);
        var previous = Interlocked.Exchange(ref entry.Binding, binding)?.UserId;
        return previous is not null && previous != userId ? previous : null;
    }

    /// <summary>Unbinds the connection if it is still bound to this user.</summary>
    public bool Unbind(string connectionId, string userId)
    {
        if (!connections.TryGetValue(connectionId, out var entry))
            return false;
        var current = Volatile.Read(ref entry.Binding);
        return current is not null && current.UserId == userId && ReferenceEquals(Interlocked.CompareExchange(ref entry.Binding, null, current), current);
    }

    /// <summary>
    /// Unbinds this node's connections of the user, but <paramref name="exceptConnectionId"/> and those that bound with
    /// <paramref name="keepSession"/>.
    /// </summary>
    public IReadOnlyList<string> UnbindOtherSessions(string userId, byte[]? keepSession, string? exceptConnectionId = null)
    {
        var unbound = new List<string>();
        foreach (var (connectionId, entry) in connections)
        {
            var current = Volatile.Read(ref entry.Binding);
            if (current is null || current.UserId != userId || connectionId == exceptConnectionId ||
                (keepSession is not null && current.SessionHash is { } hash && hash.AsSpan().SequenceEqual(keepSession)))
                continue;
            if (ReferenceEquals(Interlocked.CompareExchange(ref entry.Binding, null, current), current))
                unbound.Add(connectionId);
        }
        return unbound;
    }

    /// <summary>
    /// This node's connections that last bound for the user with a session other than <paramref name="keepSession"/>
    /// (with exactly <paramref name="onlySession"/> when given), bound now or not: another sign-in takes a binding
    /// over, but the connection stays and its app is still to be told when its session ends.
    /// </summary>
    public IReadOnlyList<string> SessionConnections(string userId, byte[]? keepSession, byte[]? onlySession, string? exceptConnectionId)
    {
        var found = new List<string>();
        foreach (var (connectionId, entry) in connections)
        {
            if (connectionId == exceptConnectionId || Volatile.Read(ref entry.LastBinding) is not { } last || last.UserId != userId || last.SessionHash is not { } hash)
                continue;
            if (keepSession is not null && hash.AsSpan().SequenceEqual(keepSession))
                continue;
            if (onlySession is not null && !hash.AsSpan().SequenceEqual(onlySession))
                continue;
            found.Add(connectionId);
        }
        return found;
    }

    /// <summary>Unbinds this node's connections of the user that bound with exactly <paramref name="session"/>.</summary>
    public IReadOnlyList<string> UnbindSession(string userId, byte[] session)
    {
        var unbound = new List<string>();
        foreach (var (connectionId, entry) in connections)
        {
            var current = Volatile.Read(ref entry.Binding);
            if (current is null || current.UserId != userId || current.SessionHash is not { } hash || !hash.AsSpan().SequenceEqual(session))
                continue;
            if (ReferenceEquals(Interlocked.CompareExchange(ref entry.Binding, null, current), current))
                unbound.Add(connectionId);
        }
        return unbound;
    }

    Task IConnectionNode.SendAsync(string connectionId, string clientMethod, string argument) =>
        hub.SendAsync(connectionId, clientMethod, argument);

    Task IConnectionNode.SendManyAsync(string[] connectionIds, string clientMethod, string argument) =>
        hub.SendAsync(connectionIds, clientMethod, argument);

    async Task IConnectionNode.DeliverAsync(NodePush[] pushes)
    {
        foreach (var push in pushes ?? [])
        {
            if (push?.ConnectionIds is not { Length: > 0 } ids || push.ClientMethod is null || push.Argument is null)
                continue;
            await (ids.Length == 1 ? hub.SendAsync(ids[0], push.ClientMethod, push.Argument) : hub.SendAsync(ids, push.ClientMethod, push.Argument));
        }
    }

    Task IConnectionNode.UnbindAsync(string connectionId, string userId)
    {
        Unbind(connectionId, userId);
        return Task.CompletedTask;
    }

    Task IConnectionNode.UnbindNowAsync(string connectionId, string userId)
    {
        Unbind(connectionId, userId);
        return Task.CompletedTask;
    }

    private sealed class Entry
    {
        public Binding? Binding;

        // The binding it last had, kept after an unbind so an ended session can still be announced to it.
        public Binding? LastBinding;
    }

    private sealed record Binding(string UserId, byte[]? SessionHash);
}

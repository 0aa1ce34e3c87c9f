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
    public string? Remove(string connectionId) => connections.TryRemove(connectionId, out var entry) ? entry.UserId : null;

    public string? UserOf(string connectionId) => connections.TryGetValue(connectionId, out var entry) ? entry.UserId : null;

    /// <summary>Binds the connection to the user and returns the user it was bound to before, if another.</summary>
    public string? Bind(string connectionId, string userId)
    {
        var entry = connections.GetOrAdd(connectionId, _ => new Entry());
        var previous = Interlocked.Exchange(ref entry.UserId, userId);
        return previous is not null && previous != userId ? previous : null;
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
        if (connections.TryGetValue(connectionId, out var entry))
            Interlocked.CompareExchange(ref entry.UserId, null, userId);
        return Task.CompletedTask;
    }

    private sealed class Entry
    {
        public string? UserId;
    }
}

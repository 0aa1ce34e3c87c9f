/*
 * Serves as the application side of the transport tests, keyed with the same key as the clients it
 * answers. Lifecycle calls go through Record, which updates the set of live connections and
 * appends an event that tests later look up with Saw. Requests are decrypted first and answered
 * encrypted, to the caller alone or to the whole live set. The remaining hub methods complete
 * without doing anything, except the broadcast, which throws.
 */
using System.Collections.Concurrent;
using Ludo.Server.Hubs;
using Ludo.Wire.Crypto;

namespace Ludo.EndToEnd.Tests.Transport;

/// <summary>
/// A stand-in application for transport tests: answers "OnRequestEvent" with "EventResponse" ("echo:" + text), and
/// "OnGlobalEvent" with "GlobalEventResponse" to every connection it knows, and records the lifecycle.
/// </summary>
public sealed class EchoHandler(IHubClients clients, string key) : IEventHubHandler
{
    private readonly ConcurrentDictionary<string, bool> live = new();

    public ConcurrentQueue<string> Events { get; } = new();

    public Task OnConnectedAsync(string connectionId) => Record("connected", connectionId, alive: true);

    public Task OnReconnectedAsync(string connectionId) => Record("reconnected", connectionId, alive: true);

    public Task OnDisconnectedAsync(string connectionId, bool stopCalled) =>
        Record(stopCalled ? "stopped" : "lost", connectionId, alive: false);

    public Task OnRequestEventAsync(string connectionId, string argument)
    {
        // Text that fails to decrypt gets no answer, only an "undecipherable" event, which also
        // keeps the connection in the live set.
        if (!Encrypt.TryDecrypt(argument, key, out var text))
            return Record("undecipherable", connectionId, alive: true);
        return clients.SendAsync(connectionId, "EventResponse", Encrypt.ToEncrypt("echo:" + text, key));
    }

    public Task OnGlobalEventAsync(string connectionId, string argument)
    {
        if (!Encrypt.TryDecrypt(argument, key, out var text))
            return Task.CompletedTask;
        return clients.SendAsync(live.Keys.ToArray(), "GlobalEventResponse", Encrypt.ToEncrypt("all:" + text, key));
    }

    /// <summary>
    /// Throws with the caller's argument in the message, giving tests a handler that fails.
    /// </summary>
    public Task PublicBroadcastAsync(string connectionId, string argument) => throw new InvalidOperationException("broadcast refused " + argument);

    public Task ConnectUserAsync(string connectionId, string argument) => Task.CompletedTask;

    public Task JoinRoomAsync(string connectionId, string argument) => Task.CompletedTask;

    public Task ReJoinRoomAsync(string connectionId, string argument) => Task.CompletedTask;

    public Task LeaveRoomAsync(string connectionId, string argument) => Task.CompletedTask;

    public bool Saw(string what, string connectionId) => Events.Contains(what + " " + connectionId);

    private Task Record(string what, string connectionId, bool alive)
    {
        // The live set changes before the event is queued, so whoever sees "lost" already finds
        // the connection gone from global answers.
        if (alive)
            live[connectionId] = true;
        else
            live.TryRemove(connectionId, out _);
        Events.Enqueue(what + " " + connectionId);
        return Task.CompletedTask;
    }
}

namespace Ludo.Server.Hubs;

/// <summary>
/// What the "Event" hub does with each call. The classic transport decodes frames and calls these with the
/// connection id and the one enciphered text argument; the application (users, rooms, RPC) implements them.
/// Implementations never throw for bad input: they log and drop, or answer a failure call.
/// </summary>
public interface IEventHubHandler
{
    Task OnConnectedAsync(string connectionId);
    Task OnReconnectedAsync(string connectionId);
    Task OnDisconnectedAsync(string connectionId, bool stopCalled);

    /// <summary>The connection has had no transport for a while (closed socket or stream, poll not renewed) but is
    /// still held for a reconnect. Told once, before any <see cref="OnTransportBackAsync"/>.</summary>
    Task OnTransportLostAsync(string connectionId) => Task.CompletedTask;

    /// <summary>A transport is attached again to a connection reported lost.</summary>
    Task OnTransportBackAsync(string connectionId) => Task.CompletedTask;

    Task OnRequestEventAsync(string connectionId, string argument);
    Task OnGlobalEventAsync(string connectionId, string argument);
    Task PublicBroadcastAsync(string connectionId, string argument);
    Task ConnectUserAsync(string connectionId, string argument);
    Task JoinRoomAsync(string connectionId, string argument);
    Task ReJoinRoomAsync(string connectionId, string argument);
    Task LeaveRoomAsync(string connectionId, string argument);
}

/// <summary>
/// Pushes client calls ("EventResponse", "OnRoomJoined", ...) with one text argument. Sending the same argument to
/// many connections frames it once and writes the same bytes to each.
/// </summary>
public interface IHubClients
{
    /// <summary>False when the connection is not (or no longer) held by this node.</summary>
    bool IsConnected(string connectionId);

    Task SendAsync(string connectionId, string clientMethod, string argument);

    Task SendAsync(IReadOnlyList<string> connectionIds, string clientMethod, string argument);

    /// <summary>Ends the connection from the server side (the client sees a disconnect).</summary>
    Task DisconnectAsync(string connectionId);
}

/// <summary>The client address behind a connection of this node, for limits that count per address.</summary>
public interface IClientAddresses
{
    string? AddressOf(string connectionId);
}

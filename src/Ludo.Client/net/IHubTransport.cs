namespace Ludo.Client.Net;

/// <summary>
/// The hub client as the connection layer needs it: one hub, calls with one text argument, handlers by name and
/// state notifications. Every event may be raised on any thread; <see cref="SignalRConnection"/> posts them to the
/// main loop. No member blocks.
/// </summary>
public interface IHubTransport : IDisposable
{
    Uri Url { get; }

    ConnectionStates State { get; }

    /// <summary>Old state, new state.</summary>
    event Action<ConnectionStates, ConnectionStates>? StateChanged;

    /// <summary>An open has completed.</summary>
    event Action? Connected;

    /// <summary>The connection is closed: after <see cref="Stop"/>, a failed open or a transport that gave up.</summary>
    event Action? Closed;

    event Action<string>? Error;

    event Action? Reconnecting;

    event Action? Reconnected;

    /// <summary>Starts opening; completion is reported through <see cref="Connected"/> or <see cref="Closed"/>.</summary>
    void Start();

    /// <summary>Starts closing; <see cref="Closed"/> follows unless the connection was never opened.</summary>
    void Stop();

    /// <summary>Calls a hub method. Calls made while the connection is opening wait in a buffer; failures go to <see cref="Error"/>.</summary>
    void Invoke(string method, string argument);

    /// <summary>Drops the calls waiting in the buffer.</summary>
    void ClearBuffer();

    /// <summary>Registers a handler for a server call carrying one text argument.</summary>
    void On(string method, Action<string?> handler);

    /// <summary>Removes every server-call handler and event subscription; the connection itself is left as it is.</summary>
    void RemoveAllHandlers();
}

/// <summary>Builds the hub client for a hub URL; tests substitute a scripted one.</summary>
public delegate IHubTransport HubTransportFactory(Uri hubUrl, string hubName);

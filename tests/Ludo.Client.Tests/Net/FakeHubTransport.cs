/*
 * Plays a hub connection in memory so that tests can decide when it opens, fails, drops or closes.
 * Start and Stop, which the connection layer calls, end in the same Open, Fail and Close methods
 * that a test may call directly. Each of these changes the state through MoveTo first and then
 * raises its own event, so listeners hear StateChanged before Connected or Closed. Calls are
 * counted or stored even when they have no other effect.
 */
using Ludo.Client.Net;

namespace Ludo.Client.Tests.Net;

/// <summary>
/// A scripted hub client: records every call and lets the test play the library's part (state changes, server calls).
/// Like the real one it raises its events straight away; the connection layer posts them to the main loop.
/// </summary>
internal sealed class FakeHubTransport : IHubTransport
{
    /// <summary>
    /// Holds one handler for each method name; registering a name again replaces the earlier
    /// handler.
    /// </summary>
    private readonly Dictionary<string, Action<string?>> handlers = [];

    public FakeHubTransport(Uri url) => Url = url;

    public Uri Url { get; }

    public ConnectionStates State { get; private set; } = ConnectionStates.Initial;

    public List<(string Method, string Argument)> Sent { get; } = [];

    public int StartCalls { get; private set; }

    public int StopCalls { get; private set; }

    public int ClearBufferCalls { get; private set; }

    public bool Disposed { get; private set; }

    /// <summary>What Start does: open at once (true), fail (false), or stay opening (null).</summary>
    public bool? OpenOutcome { get; set; } = true;

    public int HandlerCount => handlers.Count;

    public event Action<ConnectionStates, ConnectionStates>? StateChanged;
    public event Action? Connected;
    public event Action? Closed;
    public event Action<string>? Error;
    public event Action? Reconnecting;
    public event Action? Reconnected;

    public void Start()
    {
        // Counted before the state check, so a start on an open connection shows up in the count
        // although it changes nothing.
        StartCalls++;
        if (State is ConnectionStates.Connecting or ConnectionStates.Connected or ConnectionStates.Reconnecting)
            return;
        MoveTo(ConnectionStates.Connecting);
        // Null matches no case and leaves the state at Connecting until the test calls Open or
        // Fail.
        switch (OpenOutcome)
        {
            case true:
                Open();
                break;
            case false:
                Fail("connection refused");
                break;
        }
    }

    public void Stop()
    {
        StopCalls++;
        if (State is ConnectionStates.Initial or ConnectionStates.Closed)
            return;
        Close();
    }

    /// <summary>
    /// Recorded in any state, so a message sent while closed is listed too.
    /// </summary>
    public void Invoke(string method, string argument) => Sent.Add((method, argument));

    public void ClearBuffer() => ClearBufferCalls++;

    public void On(string method, Action<string?> handler) => handlers[method] = handler;

    public void RemoveAllHandlers()
    {
        // Clears the event listeners as well as the handlers; later state changes still happen but
        // nobody is told. State and counters are kept.
        handlers.Clear();
        StateChanged = null;
        Connected = null;
        Closed = null;
        Error = null;
        Reconnecting = null;
        Reconnected = null;
    }

    public void Dispose() => Disposed = true;

    // ---- the library's part ----

    public void Open()
    {
        MoveTo(ConnectionStates.Connected);
        Connected?.Invoke();
    }

    public void Fail(string error)
    {
        // The error goes out before the close, so a listener knows the reason by the time Closed
        // arrives.
        Error?.Invoke(error);
        Close();
    }

    public void Close()
    {
        // There is no check for an already closed state: calling this twice raises both events
        // twice, which lets a test repeat a close.
        MoveTo(ConnectionStates.Closed);
        Closed?.Invoke();
    }

    public void DropTransport()
    {
        MoveTo(ConnectionStates.Reconnecting);
        Reconnecting?.Invoke();
    }

    public void TransportBack()
    {
        MoveTo(ConnectionStates.Connected);
        Reconnected?.Invoke();
    }

    public void ServerCalls(string method, string? argument)
    {
        // A call to a name without a handler is dropped silently; a null argument is passed on as
        // it is.
        if (handlers.TryGetValue(method, out var handler))
            handler(argument);
    }

    private void MoveTo(ConnectionStates next)
    {
        var old = State;
        // Set before the event is raised, so a listener that reads State already sees the new
        // value.
        State = next;
        StateChanged?.Invoke(old, next);
    }
}

using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.AspNet.SignalR.Client.Hubs;
using Newtonsoft.Json.Linq;
using LibState = Microsoft.AspNet.SignalR.Client.ConnectionState;

namespace Ludo.Client.Net;

/// <summary>
/// <see cref="IHubTransport"/> on the classic SignalR 2 client. The library blocks in Stop and Dispose and raises its
/// events on pool threads; here neither reaches the caller: blocking work runs on the pool, events are passed on as
/// they come.
/// </summary>
public sealed class ClassicHubTransport : IHubTransport
{
    /// <summary>Calls made while opening beyond this many are dropped; a client that cannot open for that long has lost them anyway.</summary>
    public const int MaxBufferedCalls = 64;

    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    // While reconnecting there is no open transport whose close Stop could wait for; it would only sit out its timeout.
    private static readonly TimeSpan AbandonTimeout = TimeSpan.Zero;

    private readonly HubConnection connection;
    private readonly IHubProxy proxy;
    private readonly object gate = new();
    private readonly Queue<(string Method, string Argument)> buffer = new();
    private readonly List<(Subscription Subscription, Action<IList<JToken>> Handler)> subscriptions = [];
    private ConnectionStates state = ConnectionStates.Initial;
    private bool closedSinceStart;
    private bool abandoningReconnect;
    private bool disposed;

    public ClassicHubTransport(string hubUrl, string hubName)
    {
        Url = new Uri(hubUrl, UriKind.Absolute);
        // The URL already ends in the hub path; the default form would add another "signalr".
        connection = new HubConnection(hubUrl, useDefaultUrl: false) { TraceLevel = TraceLevels.None };
        connection.Headers["Cache-Control"] = "no-cache";
        proxy = connection.CreateHubProxy(hubName);
        connection.StateChanged += OnLibraryStateChanged;
        connection.Closed += OnLibraryClosed;
        connection.Error += OnLibraryError;
        connection.Reconnecting += OnLibraryReconnecting;
        connection.Reconnected += OnLibraryReconnected;
    }

    public static HubTransportFactory Factory { get; } = (url, hub) => new ClassicHubTransport(url.OriginalString, hub);

    public Uri Url { get; }

    public ConnectionStates State
    {
        get
        {
            lock (gate)
                return state;
        }
    }

    public event Action<ConnectionStates, ConnectionStates>? StateChanged;
    public event Action? Connected;
    public event Action? Closed;
    public event Action<string>? Error;
    public event Action? Reconnecting;
    public event Action? Reconnected;

    public void Start()
    {
        lock (gate)
        {
            if (disposed || connection.State != LibState.Disconnected)
                return; // an open is running or done; its outcome is reported once
            closedSinceStart = false;
            abandoningReconnect = false;
        }

        Task task;
        try
        {
            task = connection.Start();
        }
        catch (Exception e)
        {
            FailedOpen(e);
            return;
        }

        task.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                Flush();
                Connected?.Invoke();
            }
            else
            {
                FailedOpen(t.Exception?.GetBaseException() ?? new TaskCanceledException());
            }
        }, TaskScheduler.Default);
    }

    public void Stop()
    {
        lock (gate)
        {
            if (disposed || state == ConnectionStates.Initial)
                return;
        }

        Task.Run(() =>
        {
            try
            {
                connection.Stop(StopTimeout);
            }
            catch (Exception e)
            {
                Error?.Invoke(e.Message);
            }
        });
    }

    public void Invoke(string method, string argument)
    {
        lock (gate)
        {
            if (disposed)
                return;
            var libState = connection.State;
            if (libState == LibState.Connected && buffer.Count == 0)
            {
                Send(method, argument);
                return;
            }
            if (libState == LibState.Disconnected)
            {
                Error?.Invoke("Cannot send " + method + ": the connection is closed.");
                return;
            }
            if (buffer.Count >= MaxBufferedCalls)
                buffer.Dequeue();
            buffer.Enqueue((method, argument));
        }
    }

    public void ClearBuffer()
    {
        lock (gate)
            buffer.Clear();
    }

    public void On(string method, Action<string?> handler)
    {
        var subscription = proxy.Subscribe(method);
        Action<IList<JToken>> received = args => handler(args.Count > 0 && args[0].Type == JTokenType.String ? (string?)args[0] : null);
        subscription.Received += received;
        lock (gate)
            subscriptions.Add((subscription, received));
    }

    public void RemoveAllHandlers()
    {
        lock (gate)
        {
            foreach (var (subscription, handler) in subscriptions)
                subscription.Received -= handler;
            subscriptions.Clear();
        }
        StateChanged = null;
        Connected = null;
        Closed = null;
        Error = null;
        Reconnecting = null;
        Reconnected = null;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            buffer.Clear();
        }
        RemoveAllHandlers();
        connection.StateChanged -= OnLibraryStateChanged;
        connection.Closed -= OnLibraryClosed;
        connection.Error -= OnLibraryError;
        connection.Reconnecting -= OnLibraryReconnecting;
        connection.Reconnected -= OnLibraryReconnected;
        // The library's Dispose stops the connection and waits for it.
        Task.Run(() =>
        {
            try
            {
                connection.Stop(StopTimeout);
                connection.Dispose();
            }
            catch (Exception)
            {
                // Nothing is listening any more.
            }
        });
    }

    private void Send(string method, string argument)
    {
        Task call;
        try
        {
            call = proxy.Invoke(method, argument);
        }
        catch (Exception e)
        {
            Error?.Invoke(e.Message);
            return;
        }
        call.ContinueWith(t => Error?.Invoke(t.Exception?.GetBaseException().Message ?? "The call was cancelled."),
            CancellationToken.None, TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
    }

    private void Flush()
    {
        lock (gate)
        {
            if (connection.State != LibState.Connected)
                return;
            while (buffer.Count > 0)
            {
                var (method, argument) = buffer.Dequeue();
                Send(method, argument);
            }
        }
    }

    private void FailedOpen(Exception e)
    {
        Error?.Invoke(e.Message);
        bool raiseClosed;
        lock (gate)
        {
            // The library closes a failed open itself; this covers the paths where it does not.
            raiseClosed = !closedSinceStart && connection.State == LibState.Disconnected && !disposed;
            closedSinceStart = true;
            // Calls buffered for an open that failed must not go out on a later one.
            buffer.Clear();
            if (raiseClosed && state != ConnectionStates.Closed)
            {
                var old = state;
                state = ConnectionStates.Closed;
                StateChanged?.Invoke(old, ConnectionStates.Closed);
            }
        }
        if (raiseClosed)
            Closed?.Invoke();
    }

    private void OnLibraryStateChanged(StateChange change)
    {
        ConnectionStates old, now;
        lock (gate)
        {
            old = state;
            now = Map(change.NewState);
            if (old == now)
                return;
            state = now;
        }
        StateChanged?.Invoke(old, now);
    }

    private void OnLibraryClosed()
    {
        lock (gate)
        {
            if (closedSinceStart)
                return;
            closedSinceStart = true;
            buffer.Clear();
        }
        Closed?.Invoke();
    }

    private void OnLibraryError(Exception e)
    {
        Error?.Invoke(e.Message);
        if (IsRefusedByServer(e))
            AbandonReconnect();
    }

    private void OnLibraryReconnecting() => Reconnecting?.Invoke();

    private void OnLibraryReconnected()
    {
        lock (gate)
            abandoningReconnect = false;
        Flush();
        Reconnected?.Invoke();
    }

    /// <summary>
    /// True when the server answered with 403: it has ended this connection or cannot read its token (a restart with
    /// other keys), so no retry under the same connection will ever be let in.
    /// </summary>
    public static bool IsRefusedByServer(Exception? error)
    {
        switch (error)
        {
            case null:
                return false;
            case HttpClientException { Response.StatusCode: HttpStatusCode.Forbidden }:
                return true;
            // The socket client reports a refused upgrade only in its message.
            case WebSocketException { WebSocketErrorCode: WebSocketError.NotAWebSocket } socket
                when socket.Message.Contains("'403'", StringComparison.Ordinal):
                return true;
            case AggregateException aggregate:
                return aggregate.InnerExceptions.Any(IsRefusedByServer);
            default:
                return IsRefusedByServer(error.InnerException);
        }
    }

    // The library would retry a refused reconnect for its whole window (30 s and more) behind the "Connecting"
    // loader; closing instead hands over to the connection layer's reopen, which negotiates a new connection.
    private void AbandonReconnect()
    {
        lock (gate)
        {
            if (disposed || abandoningReconnect || connection.State != LibState.Reconnecting)
                return;
            abandoningReconnect = true;
        }
        Task.Run(() =>
        {
            try
            {
                connection.Stop(AbandonTimeout);
            }
            catch (Exception e)
            {
                Error?.Invoke(e.Message);
            }
        });
    }

    private static ConnectionStates Map(LibState libState) => libState switch
    {
        LibState.Connecting => ConnectionStates.Connecting,
        LibState.Connected => ConnectionStates.Connected,
        LibState.Reconnecting => ConnectionStates.Reconnecting,
        _ => ConnectionStates.Closed,
    };
}

using System.Diagnostics;
using System.Net;
using System.Collections.Concurrent;
using Ludo.Server.Hubs;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Transport;

/// <summary>
/// The connections this node holds, the client pushes (<see cref="IHubClients"/>) and the dispatch of hub calls and
/// lifecycle events to <see cref="IEventHubHandler"/>.
/// </summary>
public sealed partial class ClassicHub : IHubClients, IClientAddresses
{
    public const string ErrorInvoking = "There was an error invoking Hub method.";

    private static readonly string[] HubMethods =
        ["OnRequestEvent", "OnGlobalEvent", "PublicBroadcast", "ConnectUser", "JoinRoom", "ReJoinRoom", "LeaveRoom"];

    /// <summary>The error result of a call beyond the connection's allowance.</summary>
    public const string TooManyRequests = "Too many requests. Slow down and try again.";

    private const int ParallelFanOutFrom = 2048;
    private const int FanOutChunk = 256;
    // Half the cores: past that, more writers no longer shorten a broadcast (the kernel's sends share the cores), and
    // the rest of the pool stays free for the hub calls that come in meanwhile.
    private static readonly ParallelOptions FanOutOptions = new() { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) };

    private readonly ConcurrentDictionary<string, ClassicConnection> connections = new(StringComparer.Ordinal);

    // Live connections per client address, for the addresses that are limited.
    private readonly ConcurrentDictionary<string, int> perAddress = new(StringComparer.Ordinal);

    // Connections the server ended, with when: their tokens stay valid, so reconnects are refused for a while.
    private readonly ConcurrentDictionary<string, long> ended = new(StringComparer.Ordinal);
    private readonly IServiceProvider services;
    private readonly ILogger<ClassicHub> logger;
    // One delegate for every connection rather than one each.
    private readonly Action<ClassicConnection> endLost;
    private IEventHubHandler? handler;
    private bool handlerResolved;
    private volatile bool stopping;

    // Ids keep growing across restarts, so a cursor a client kept from an earlier process is never mistaken for a newer one.
    private long lastMessageId = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000;

    public ClassicHub(IServiceProvider services, IOptions<ClassicTransportOptions> options, ILogger<ClassicHub> logger)
    {
        this.services = services;
        this.logger = logger;
        Options = options.Value;
        endLost = EndLost;
    }

    public ClassicTransportOptions Options { get; }

    public int Count => connections.Count;

    public IEnumerable<ClassicConnection> Connections => connections.Values;

    private IEventHubHandler? Handler
    {
        get
        {
            if (!handlerResolved)
            {
                handler = services.GetService<IEventHubHandler>();
                handlerResolved = true;
            }
            return handler;
        }
    }

    /// <summary>The host is stopping: no new connection or transport is taken, so clients move on to another node.</summary>
    public bool IsStopping => stopping;

    /// <summary>
    /// Refuses transports from now on and ends the ones held, so their clients reconnect elsewhere at once instead of
    /// staying with a node that is going away. Returns how many transports were ended.
    /// </summary>
    public int BeginStopping()
    {
        stopping = true;
        var count = 0;
        foreach (var connection in connections.Values)
        {
            if (connection.EndTransport(reconnect: true))
                count++;
        }
        return count;
    }

    public bool IsConnected(string connectionId) => connections.ContainsKey(connectionId);

    public ClassicConnection? Find(string connectionId) => connections.GetValueOrDefault(connectionId);

    public string? AddressOf(string connectionId) => connections.GetValueOrDefault(connectionId)?.RemoteAddress;

    /// <summary>The connection under this id, made when new; <paramref name="created"/> tells which.</summary>
    public ClassicConnection? GetOrAdd(string connectionId, out bool created) => GetOrAdd(connectionId, null, out created);

    /// <summary>
    /// The connection, made now when new: null when the node or the client's address holds all it may. A new one's
    /// address is counted until it goes.
    /// </summary>
    public ClassicConnection? GetOrAdd(string connectionId, IPAddress? address, out bool created)
    {
        created = false;
        if (connections.TryGetValue(connectionId, out var existing))
            return existing;
        if (connections.Count >= Options.MaxConnections || ended.ContainsKey(connectionId))
            return null;
        var counted = CountedAddress(address);
        if (counted is not null && !TryCountAddress(counted))
            return null;
        var fresh = new ClassicConnection(connectionId, Options.ReplayBufferSize, Options.MaxBacklog)
        {
            Lost = endLost,
            CountedAddress = counted,
            RemoteAddress = address?.ToString(),
            Requests = Options.RequestsPerSecond > 0 ? new RequestAllowance(Options.RequestsPerSecond, Options.RequestBurst) : RequestAllowance.Unlimited,
        };
        existing = connections.GetOrAdd(connectionId, fresh);
        created = ReferenceEquals(existing, fresh);
        if (!created && counted is not null)
            ReleaseAddress(counted);
        return existing;
    }

    /// <summary>Whether a client at this address may start another connection.</summary>
    public bool AddressHasRoom(IPAddress? address)
    {
        var counted = CountedAddress(address);
        return counted is null || perAddress.GetValueOrDefault(counted) < Options.MaxConnectionsPerAddress;
    }

    private string? CountedAddress(IPAddress? address)
    {
        if (address is null || Options.MaxConnectionsPerAddress <= 0 || (IPAddress.IsLoopback(address) && !Options.LimitLoopbackAddresses))
            return null;
        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }

    private bool TryCountAddress(string address)
    {
        while (true)
        {
            var held = perAddress.GetValueOrDefault(address);
            if (held >= Options.MaxConnectionsPerAddress)
                return false;
            if (held == 0 ? perAddress.TryAdd(address, 1) : perAddress.TryUpdate(address, held + 1, held))
                return true;
        }
    }

    private void ReleaseAddress(string address)
    {
        while (perAddress.TryGetValue(address, out var held))
        {
            if (held <= 1 ? perAddress.TryRemove(new KeyValuePair<string, int>(address, held)) : perAddress.TryUpdate(address, held - 1, held))
                return;
        }
    }

    public Task SendAsync(string connectionId, string clientMethod, string argument)
    {
        if (connections.TryGetValue(connectionId, out var connection))
            connection.Enqueue(ClassicFrames.Message(NextMessageId(), clientMethod, argument));
        return Task.CompletedTask;
    }

    public Task SendAsync(IReadOnlyList<string> connectionIds, string clientMethod, string argument)
    {
        ClassicMessage? message = null;
        foreach (var id in connectionIds)
        {
            if (!connections.TryGetValue(id, out var connection))
                continue;
            message ??= ClassicFrames.Message(NextMessageId(), clientMethod, argument);
            connection.Enqueue(message);
        }
        return Task.CompletedTask;
    }

    /// <summary>Every connection on this node, one frame for all.</summary>
    public Task SendAllAsync(string clientMethod, string argument)
    {
        var message = ClassicFrames.Message(NextMessageId(), clientMethod, argument);
        message.Broadcast = true;
        var snapshot = connections.Values;
        var all = snapshot as IList<ClassicConnection> ?? [.. snapshot];
        if (all.Count < ParallelFanOutFrom)
        {
            foreach (var connection in all)
                connection.Enqueue(message);
            return Task.CompletedTask;
        }
        // Each enqueue may write its socket on the spot; a few threads share that work. The call still returns only
        // when every connection has the message, so it keeps its order against what the caller sends next.
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, all.Count, FanOutChunk), FanOutOptions, range =>
        {
            for (var i = range.Item1; i < range.Item2; i++)
                all[i].Enqueue(message);
        });
        return Task.CompletedTask;
    }

    /// <summary>Cuts the connection's transport as a network failure would; the client reconnects.</summary>
    public bool DropTransport(string connectionId) =>
        connections.TryGetValue(connectionId, out var connection) && connection.EndTransport(drop: true);

    /// <summary>
    /// A connection that can no longer give its client every message in order: it goes at once and its client is told
    /// to stop, so the client's own reconnect starts a new connection and rejoins. The handler hears of it on the pool,
    /// because this runs inside a push and the pusher may be what the handler calls.
    /// </summary>
    private void EndLost(ClassicConnection connection)
    {
        var id = connection.Id;
        LogLost(id, connection.Buffered, connection.TransportKind?.ToString() ?? "none");
        ended[id] = Environment.TickCount64;
        if (!connections.TryRemove(new KeyValuePair<string, ClassicConnection>(id, connection)))
            return;
        Released(connection);
        if (!connection.Remove(tellClient: true))
            return;
        if (connection.Announced)
            _ = Task.Run(() => NotifyAsync(id, "OnDisconnected", h => h.OnDisconnectedAsync(id, stopCalled: false)));
    }

    /// <summary>
    /// Removes a connection that was left without a transport. One that still held messages is remembered as ended:
    /// a client that comes back for them late is told to stop rather than resumed on a new, empty buffer.
    /// </summary>
    public Task SweepAsync(ClassicConnection connection)
    {
        if (connection.Buffered > 0)
            ended[connection.Id] = Environment.TickCount64;
        return RemoveAsync(connection.Id, stopCalled: false, tellClient: false);
    }

    public Task DisconnectAsync(string connectionId)
    {
        ended[connectionId] = Environment.TickCount64;
        return RemoveAsync(connectionId, stopCalled: false, tellClient: true);
    }

    /// <summary>True when the server ended this connection recently; its client may not come back under that id.</summary>
    public bool WasEnded(string connectionId) => ended.ContainsKey(connectionId);

    /// <summary>Forgets ended connections older than a client's whole reconnect window.</summary>
    public void ForgetEnded(long now)
    {
        var window = (long)(Options.DisconnectTimeout + Options.KeepAlive * 2).TotalMilliseconds * 2;
        foreach (var (id, at) in ended)
        {
            if (now - at > window)
                ended.TryRemove(id, out _);
        }
    }

    /// <summary>Removes the connection and, if the handler knew of it, tells the handler once.</summary>
    public async Task RemoveAsync(string connectionId, bool stopCalled, bool tellClient)
    {
        if (!connections.TryRemove(connectionId, out var connection))
            return;
        Released(connection);
        if (!connection.Remove(tellClient))
            return;
        if (connection.Announced)
            await NotifyAsync(connectionId, "OnDisconnected", h => h.OnDisconnectedAsync(connectionId, stopCalled));
    }

    private void Released(ClassicConnection connection)
    {
        if (connection.CountedAddress is not null)
            ReleaseAddress(connection.CountedAddress);
    }

    public Task AnnounceConnectedAsync(ClassicConnection connection)
    {
        if (connection.Announced)
            return Task.CompletedTask;
        connection.Announced = true;
        return NotifyAsync(connection.Id, "OnConnected", h => h.OnConnectedAsync(connection.Id));
    }

    public Task AnnounceReconnectedAsync(ClassicConnection connection)
    {
        connection.Announced = true;
        return NotifyAsync(connection.Id, "OnReconnected", h => h.OnReconnectedAsync(connection.Id));
    }

    /// <summary>Tells the handler once that the connection has no transport, while it still has none.</summary>
    public async Task AnnounceTransportLostAsync(ClassicConnection connection)
    {
        await connection.TransportReports.WaitAsync();
        try
        {
            if (connection.TransportLost || !connection.Announced || connection.Removed || connection.HasTransport)
                return;
            connection.TransportLost = true;
            await NotifyAsync(connection.Id, "OnTransportLost", h => h.OnTransportLostAsync(connection.Id));
        }
        finally
        {
            connection.TransportReports.Release();
        }
    }

    /// <summary>Tells the handler that a connection reported lost has a transport again.</summary>
    public async Task AnnounceTransportBackAsync(ClassicConnection connection)
    {
        await connection.TransportReports.WaitAsync();
        try
        {
            if (!connection.TransportLost || connection.Removed || !connection.HasTransport)
                return;
            connection.TransportLost = false;
            await NotifyAsync(connection.Id, "OnTransportBack", h => h.OnTransportBackAsync(connection.Id));
        }
        finally
        {
            connection.TransportReports.Release();
        }
    }

    /// <summary>Runs one hub call and gives its result frame. Never throws.</summary>
    public async Task<byte[]?> InvokeAsync(ClassicConnection connection, ReadOnlyMemory<byte> frame)
    {
        if (frame.Length > Options.MaxMessageBytes)
        {
            LogDropped(connection.Id, "too large", frame.Length);
            return null;
        }
        var parsed = HubInvocation.TryParse(frame, out var call, out var id, out var reason);
        // Counted before anything is run, unreadable frames too: a flood costs its sender its own calls.
        if (!connection.Requests.TryTake(Stopwatch.GetTimestamp(), out var firstRefusal))
        {
            if (firstRefusal)
                LogThrottled(connection.Id, Options.RequestsPerSecond);
            return id is null ? null : ClassicFrames.Result(id, TooManyRequests);
        }
        if (!parsed)
        {
            LogDropped(connection.Id, reason, frame.Length);
            return id is null ? null : ClassicFrames.Result(id, "The hub call could not be read.");
        }
        if (!string.Equals(call!.Hub, ClassicFrames.HubName, StringComparison.OrdinalIgnoreCase))
        {
            LogRefused(connection.Id, "unknown hub", call.Hub.Length);
            return ClassicFrames.Result(call.Id, $"'{Printable(call.Hub)}' Hub could not be resolved.");
        }
        var method = Array.Find(HubMethods, m => string.Equals(m, call.Method, StringComparison.OrdinalIgnoreCase));
        if (method is null)
        {
            LogRefused(connection.Id, "unknown method", call.Method.Length);
            return ClassicFrames.Result(call.Id, $"'{Printable(call.Method)}' method could not be resolved.");
        }
        if (!call.TryGetCipherText(out var argument))
        {
            LogRefused(connection.Id, "argument is not one enciphered text", frame.Length);
            return ClassicFrames.Result(call.Id, $"'{method}' takes one enciphered text.");
        }
        var target = Handler;
        if (target is null)
        {
            LogNoHandler(method);
            return ClassicFrames.Result(call.Id, ErrorInvoking);
        }
        try
        {
            await (method switch
            {
                "OnRequestEvent" => target.OnRequestEventAsync(connection.Id, argument),
                "OnGlobalEvent" => target.OnGlobalEventAsync(connection.Id, argument),
                "PublicBroadcast" => target.PublicBroadcastAsync(connection.Id, argument),
                "ConnectUser" => target.ConnectUserAsync(connection.Id, argument),
                "JoinRoom" => target.JoinRoomAsync(connection.Id, argument),
                "ReJoinRoom" => target.ReJoinRoomAsync(connection.Id, argument),
                _ => target.LeaveRoomAsync(connection.Id, argument),
            });
            return ClassicFrames.Result(call.Id);
        }
        catch (Exception e)
        {
            LogHandlerFailed(e.GetType().Name, method, connection.Id);
            return ClassicFrames.Result(call.Id, ErrorInvoking);
        }
    }

    private long NextMessageId() => Interlocked.Increment(ref lastMessageId);

    private async Task NotifyAsync(string connectionId, string what, Func<IEventHubHandler, Task> call)
    {
        var target = Handler;
        if (target is null)
            return;
        try
        {
            await call(target);
        }
        catch (Exception e)
        {
            LogHandlerFailed(e.GetType().Name, what, connectionId);
        }
    }

    // Names come from the client; keep error texts short and printable.
    private static string Printable(string name)
    {
        var cut = name.Length > 64 ? name[..64] : name;
        return string.Concat(cut.Select(c => char.IsControl(c) ? '?' : c));
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refusing hub calls on {ConnectionId}: more than {PerSecond} a second.")]
    private partial void LogThrottled(string connectionId, int perSecond);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Dropped a hub frame on {ConnectionId}: {Reason} ({Length} bytes).")]
    private partial void LogDropped(string connectionId, string reason, int length);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a hub call on {ConnectionId}: {Reason} ({Length} bytes).")]
    private partial void LogRefused(string connectionId, string reason, int length);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Ended {ConnectionId}: its client fell behind what it can be sent ({Buffered} messages held, transport {Transport}).")]
    private partial void LogLost(string connectionId, int buffered, string transport);

    [LoggerMessage(Level = LogLevel.Error, Message = "No hub handler is registered; refused a call of {Method}.")]
    private partial void LogNoHandler(string method);

    [LoggerMessage(Level = LogLevel.Error, Message = "The hub handler threw {Exception} in {Method} for {ConnectionId}.")]
    private partial void LogHandlerFailed(string exception, string method, string connectionId);
}

using System.Globalization;

namespace Ludo.Server.Transport;

/// <summary>Timings and limits of the classic endpoint; the defaults are the classic server's.</summary>
public sealed class ClassicTransportOptions
{
    /// <summary>How often an idle WebSocket or event stream gets a keep-alive frame.</summary>
    public TimeSpan KeepAlive { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a connection may have no transport before it is removed.</summary>
    public TimeSpan DisconnectTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a long poll is held when nothing arrives.</summary>
    public TimeSpan ConnectionTimeout { get; set; } = TimeSpan.FromSeconds(110);

    /// <summary>Told to clients; they give connect this long.</summary>
    public TimeSpan TransportConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Largest hub invocation accepted, in bytes of JSON.</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;

    /// <summary>Messages kept per connection for reconnect and poll replay.</summary>
    public int ReplayBufferSize { get; set; } = 256;

    /// <summary>
    /// Most messages a connection holds while its transport falls behind (or is away); beyond it the connection is
    /// ended and its client starts a new one, rather than lose a message it was never given.
    /// </summary>
    public int MaxBacklog { get; set; } = 1024;

    /// <summary>Largest number of connections held at once; negotiate answers 503 beyond it.</summary>
    public int MaxConnections { get; set; } = 50_000;

    /// <summary>
    /// Most connections held at once for one client address (0: no limit). Negotiate answers 429 beyond it, so one
    /// address cannot take the node's sockets from everyone else.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>
    /// Whether loopback clients are held to <see cref="MaxConnectionsPerAddress"/>. Off by default: on loopback the
    /// clients are the machine's own (a desktop and its embedded server, a test, a benchmark).
    /// </summary>
    public bool LimitLoopbackAddresses { get; set; }

    /// <summary>
    /// Hub calls a connection may make per second, on average (0: no limit); calls beyond the allowance are answered
    /// with an error result and not run, so one client cannot slow the others.
    /// </summary>
    public int RequestsPerSecond { get; set; } = 40;

    /// <summary>Hub calls a connection may make at once before <see cref="RequestsPerSecond"/> holds it back.</summary>
    public int RequestBurst { get; set; } = 200;

    /// <summary>
    /// How long a message is kept for replay. A client notices a dead transport within its keep-alive timeout (twice
    /// <see cref="KeepAlive"/>), then tries to reconnect for <see cref="DisconnectTimeout"/> plus that timeout again;
    /// one more keep-alive period covers the heartbeat's own beat.
    /// </summary>
    public TimeSpan ReplayWindow => DisconnectTimeout + KeepAlive * 5;

    public IEnumerable<string> Validate()
    {
        if (KeepAlive <= TimeSpan.Zero)
            yield return "Ludo:Transport:KeepAlive must be positive.";
        if (DisconnectTimeout <= TimeSpan.Zero)
            yield return "Ludo:Transport:DisconnectTimeout must be positive.";
        if (ConnectionTimeout <= TimeSpan.Zero)
            yield return "Ludo:Transport:ConnectionTimeout must be positive.";
        if (TransportConnectTimeout <= TimeSpan.Zero)
            yield return "Ludo:Transport:TransportConnectTimeout must be positive.";
        if (MaxMessageBytes is < 1024 or > 16 * 1024 * 1024)
            yield return "Ludo:Transport:MaxMessageBytes must be between 1 KB and 16 MB.";
        if (ReplayBufferSize is < 1 or > 100_000)
            yield return "Ludo:Transport:ReplayBufferSize must be between 1 and 100000.";
        if (MaxBacklog < ReplayBufferSize || MaxBacklog > 1_000_000)
            yield return "Ludo:Transport:MaxBacklog must be at least ReplayBufferSize and at most 1000000.";
        if (MaxConnections < 1)
            yield return "Ludo:Transport:MaxConnections must be positive.";
        if (MaxConnectionsPerAddress < 0)
            yield return "Ludo:Transport:MaxConnectionsPerAddress must be 0 (no limit) or positive.";
        if (RequestsPerSecond < 0 || RequestBurst < 1)
            yield return "Ludo:Transport:RequestsPerSecond must be 0 (no limit) or positive, and RequestBurst positive.";
    }

    public IEnumerable<KeyValuePair<string, string?>> ToConfiguration(string prefix)
    {
        var c = CultureInfo.InvariantCulture;
        yield return new(prefix + nameof(KeepAlive), KeepAlive.ToString("c", c));
        yield return new(prefix + nameof(DisconnectTimeout), DisconnectTimeout.ToString("c", c));
        yield return new(prefix + nameof(ConnectionTimeout), ConnectionTimeout.ToString("c", c));
        yield return new(prefix + nameof(TransportConnectTimeout), TransportConnectTimeout.ToString("c", c));
        yield return new(prefix + nameof(MaxMessageBytes), MaxMessageBytes.ToString(c));
        yield return new(prefix + nameof(ReplayBufferSize), ReplayBufferSize.ToString(c));
        yield return new(prefix + nameof(MaxBacklog), MaxBacklog.ToString(c));
        yield return new(prefix + nameof(MaxConnections), MaxConnections.ToString(c));
        yield return new(prefix + nameof(MaxConnectionsPerAddress), MaxConnectionsPerAddress.ToString(c));
        yield return new(prefix + nameof(LimitLoopbackAddresses), LimitLoopbackAddresses ? "true" : "false");
        yield return new(prefix + nameof(RequestsPerSecond), RequestsPerSecond.ToString(c));
        yield return new(prefix + nameof(RequestBurst), RequestBurst.ToString(c));
    }
}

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
    }
}

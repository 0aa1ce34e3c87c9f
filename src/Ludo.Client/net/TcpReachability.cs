using System.Net;
using System.Net.Sockets;

namespace Ludo.Client.Net;

/// <summary>
/// Reachability on the desktop: the target's host resolves and accepts a TCP connection. A probe runs on the pool
/// every <see cref="Interval"/>; the main loop only reads the last answer. The target follows server switches
/// because it is asked for on every probe.
/// </summary>
public sealed class TcpReachability : IReachability, IDisposable
{
    private readonly Func<Uri?> target;
    private readonly CancellationTokenSource stopping = new();
    private volatile bool isReachable = true;
    private volatile bool networkUp = true;
    private int started;

    public TcpReachability(Func<Uri?> target, TimeSpan? interval = null, TimeSpan? timeout = null)
    {
        this.target = target;
        Interval = interval ?? TimeSpan.FromSeconds(1);
        Timeout = timeout ?? TimeSpan.FromSeconds(2);
    }

    public TimeSpan Interval { get; }

    public TimeSpan Timeout { get; }

    /// <summary>Optimistic until the first probe has answered, so a start-up does not flash a network warning.</summary>
    public bool IsReachable => isReachable;

    /// <summary>A loopback server needs no network; otherwise the system's word on its interfaces, as of the last probe.</summary>
    public bool IsNetworkUp => isReachable || networkUp;

    /// <summary>Starts the background probe once; later calls do nothing.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 0)
            _ = Task.Run(() => RunAsync(stopping.Token));
    }

    /// <summary>One probe of the current target; no target counts as unreachable.</summary>
    public async Task<bool> ProbeAsync(CancellationToken cancellation = default)
    {
        var uri = target();
        if (uri is null || string.IsNullOrEmpty(uri.Host))
            return false;
        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeoutSource.CancelAfter(Timeout);
        try
        {
            var addresses = IPAddress.TryParse(uri.Host.Trim('[', ']'), out var literal)
                ? [literal]
                : await Dns.GetHostAddressesAsync(uri.Host, timeoutSource.Token).ConfigureAwait(false);
            var port = uri.IsDefaultPort ? (uri.Scheme == Uri.UriSchemeHttps ? 443 : 80) : uri.Port;
            foreach (var address in addresses)
            {
                using var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await socket.ConnectAsync(address, port, timeoutSource.Token).ConfigureAwait(false);
                    return true;
                }
                catch (SocketException)
                {
                    // Try the next address of the host.
                }
            }
            return false;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>True when the device's network could carry a connection to <paramref name="uri"/>.</summary>
    public static bool NetworkServes(Uri? uri)
    {
        if (uri is not null && (uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address))))
            return true;
        try
        {
            return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        // Not disposed: a probe in flight may still link to its token.
        stopping.Cancel();
    }

    private async Task RunAsync(CancellationToken cancellation)
    {
        using var timer = new PeriodicTimer(Interval);
        try
        {
            do
            {
                isReachable = await ProbeAsync(cancellation).ConfigureAwait(false);
                networkUp = isReachable || NetworkServes(target());
            }
            while (await timer.WaitForNextTickAsync(cancellation).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
            // Disposed.
        }
    }
}

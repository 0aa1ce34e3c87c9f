using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Ludo.Server.Game;
using Ludo.Server.Hosting;
using Ludo.Server.Transport;
using Ludo.TablePlayer;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.EndToEnd.Tests.Support;

/// <summary>
/// A real server on 127.0.0.1 for one test: fresh keys and data folder, logs captured, stopped on dispose.
/// <see cref="RestartAsync"/> brings it back on the same port with the same settings.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable, ITableServer
{
    private const int LowestPort = 20_000;
    private const int StartAttempts = 8;

    // Below the system's ephemeral range: while a server is down for a restart, nothing that binds port 0 (another
    // server, a silo, an outgoing connection) can be handed its port.
    private static readonly int PortsEnd = EphemeralPortsStart();

    private readonly Action<IServiceCollection>? services;
    private LudoServerHandle? handle;

    private LoopbackServer(LudoServerOptions options, Action<IServiceCollection>? services)
    {
        Options = options;
        this.services = services;
    }

    public LudoServerOptions Options { get; }
    public CapturedLog Log { get; } = new();
    public LudoServerHandle Handle => handle ?? throw new InvalidOperationException("The server is stopped.");
    public Uri Address => Handle.Address;
    public string APIKey => Options.APIKey;
    public string GameServerKey => Options.GameServerKey;

    /// <summary>The hub URL exactly as the client builds it: the address followed by "//signalr".</summary>
    public string HubUrl => $"http://127.0.0.1:{Handle.Port}//signalr";

    public ClassicHub Hub => Handle.Services.GetRequiredService<ClassicHub>();

    public static async Task<LoopbackServer> StartAsync(Action<IServiceCollection>? services = null, Action<LudoServerOptions>? tune = null, CancellationToken cancellationToken = default)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ludo-e2e-" + Guid.NewGuid().ToString("N"));
        var options = new LudoServerOptions
        {
            GameServerKey = RandomKey(16),
            APIKey = RandomKey(32),
            ConnectionTokenKey = RandomKey(40),
            DataFolder = folder,
        };
        tune?.Invoke(options);
        var server = new LoopbackServer(options, services);
        for (var attempt = 1; ; attempt++)
        {
            var port = Random.Shared.Next(LowestPort, PortsEnd);
            if (!IsFree(port))
                continue;
            try
            {
                await server.StartOnAsync($"http://127.0.0.1:{port}", cancellationToken);
                return server;
            }
            catch (Exception e) when (attempt < StartAttempts && IsAddressInUse(e))
            {
                // Taken between the check and the bind (the web port, or the silo's, which an outgoing connection can
                // be handed meanwhile); another start will do.
            }
        }
    }

    public async Task StopAsync()
    {
        if (handle is null)
            return;
        await handle.DisposeAsync();
        handle = null;
    }

    /// <summary>Stops and starts again on the same port, as a process restart would; <paramref name="whileStopped"/> runs in between.</summary>
    public async Task RestartAsync(CancellationToken cancellationToken = default, Func<Task>? whileStopped = null)
    {
        var port = Handle.Port;
        await StopAsync();
        if (whileStopped is not null)
            await whileStopped();
        await StartOnAsync($"http://127.0.0.1:{port}", cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try
        {
            Directory.Delete(Options.DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is IOException or SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                return true;
            if (inner is AggregateException aggregate && aggregate.InnerExceptions.Any(IsAddressInUse))
                return true;
        }
        return false;
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int EphemeralPortsStart()
    {
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (int.TryParse(range[0], System.Globalization.CultureInfo.InvariantCulture, out var first) && first > LowestPort + 1000)
                return first;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
        }
        // Windows and macOS start their ephemeral ranges at 49152.
        return 32_768;
    }

    private async Task StartOnAsync(string urls, CancellationToken cancellationToken)
    {
        Options.Urls = urls;
        handle = await LudoServerHost.StartAsync(Options, builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
            // A rule for this provider outranks the server's own category levels, so every line is still captured.
            builder.Logging.AddFilter<CapturedLog>(null, LogLevel.Trace);
            builder.Logging.AddProvider(Log);
            // A table waits this long for its players: a client that takes half a minute to sign in on a loaded
            // machine must still find the room its opponent opened. Tests that time the wait set their own.
            builder.Services.PostConfigure<LudoGameOptions>(o => o.MatchmakingSeconds = 300);
            services?.Invoke(builder.Services);
        }, cancellationToken);
    }

    private static string RandomKey(int length)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(alphabet, length);
    }
}

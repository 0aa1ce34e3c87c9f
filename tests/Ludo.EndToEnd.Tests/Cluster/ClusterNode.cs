using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Game;
using Ludo.Server.Hosting;
using Ludo.Server.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.EndToEnd.Tests.Cluster;

/// <summary>One server node of a test cluster: its own loopback HTTP port, silo port and data folder; shared keys.</summary>
public sealed class ClusterNode : IAsyncDisposable
{
    private ClusterNode(LudoServerHandle handle, LudoServerOptions options, CapturedLog log)
    {
        Handle = handle;
        Options = options;
        Log = log;
    }

    public LudoServerHandle Handle { get; }

    public LudoServerOptions Options { get; }

    public CapturedLog Log { get; }

    public IServiceProvider Services => Handle.Services;

    /// <summary>The hub URL as the client builds it: the address followed by "//signalr".</summary>
    public string HubUrl => $"http://127.0.0.1:{Handle.Port}//signalr";

    /// <summary>Keys every node of one cluster shares, fresh for each test.</summary>
    public static LudoServerOptions SharedKeys() => new()
    {
        GameServerKey = RandomKey(16),
        APIKey = RandomKey(32),
        ConnectionTokenKey = RandomKey(40),
    };

    /// <summary>
    /// Starts a node on <paramref name="database"/> for both the store and the membership. With
    /// <paramref name="membershipFromStore"/> the cluster connection string is left empty, so the node takes the
    /// store's.
    /// </summary>
    public static async Task<ClusterNode> StartAsync(LudoServerOptions keys, string database, bool membershipFromStore, CancellationToken cancellationToken)
    {
        var options = new LudoServerOptions
        {
            GameServerKey = keys.GameServerKey,
            APIKey = keys.APIKey,
            ConnectionTokenKey = keys.ConnectionTokenKey,
            DataFolder = Path.Combine(Path.GetTempPath(), "ludo-node-" + Guid.NewGuid().ToString("N")),
            Database = database,
            Cluster = new LudoClusterOptions
            {
                Mode = ClusterMode.AdoNet,
                ConnectionString = membershipFromStore ? string.Empty : database,
                AdvertisedAddress = "127.0.0.1",
                SiloPort = FreePort(),
            },
        };
        var log = new CapturedLog();
        var handle = await LudoServerHost.StartAsync(options, builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddProvider(log);
            // No pauses for animations: the table runs at message speed.
            builder.Services.PostConfigure<LudoGameOptions>(o => o.Pacing = 0);
        }, cancellationToken);
        return new ClusterNode(handle, options, log);
    }

    /// <summary>What this node warned about, for the message of a failed check.</summary>
    public string Problems() => string.Join(Environment.NewLine, Log.Lines.Where(l => l.StartsWith("Warning", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal)).Take(40));

    public async ValueTask DisposeAsync()
    {
        await Handle.DisposeAsync();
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

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string RandomKey(int length) =>
        RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", length);
}

using System.Net;
using System.Net.Sockets;
using Ludo.Server.Cluster;
using Ludo.Server.Game;
using Ludo.Server.Hubs;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Users;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Configuration;

namespace Ludo.Server.Hosting;

public static class LudoApplicationExtensions
{
    /// <summary>The store, users, lobbies and rooms, and this node's silo, on a host that already binds section "Ludo".</summary>
    public static IHostApplicationBuilder AddLudoApplication(this IHostApplicationBuilder builder)
    {
        builder.Services.AddLudoApplicationServices(builder.Configuration);
        // Checked here rather than at start: the silo reads these while the host is built, and its own checks would
        // fail first without naming the setting.
        var cluster = ClusterSettings.Resolve(builder.Configuration);
        var errors = cluster.Validate();
        if (errors.Count > 0)
            throw new OptionsValidationException(nameof(LudoClusterOptions), typeof(LudoClusterOptions), errors);
        builder.Services.AddOptions<LudoClusterOptions>().Configure(o => Copy(cluster, o));
        // Hosted services start in the order they were added: the membership tables must exist before the silo starts.
        builder.Services.AddHostedService<MembershipSchemaService>();
        builder.UseOrleans(silo => silo.ConfigureLudoCluster(cluster));
        return builder;
    }

    /// <summary>Everything except the silo itself; a test cluster's silos call this too.</summary>
    public static IServiceCollection AddLudoApplicationServices(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<LudoApplicationOptions>().Bind(configuration.GetSection(LudoServerOptions.SectionName));
        services.TryAddSingleton(LudoClock.System);
        services.TryAddSingleton(sp =>
        {
            var server = sp.GetRequiredService<IOptions<LudoServerOptions>>().Value;
            return new LudoStore(StoreSettings.Resolve(server.Database, server.ResolveDataFolder()));
        });
        services.AddHostedService<StoreMigrationService>();
        services.AddHostedService<DevelopmentSessionSeeder>();
        services.TryAddSingleton<SessionService>();
        services.TryAddSingleton<HubMessages>();
        services.TryAddSingleton<ConnectionDirectory>();
        services.TryAddSingleton<UserMessenger>();
        services.TryAddSingleton<IRpcHandler, UnavailableRpcHandler>();
        Rpc.RpcServiceExtensions.AddLudoRpc(services);
        Accounts.AccountServiceExtensions.AddLudoAccounts(services, configuration);
        Payouts.CoinsOutServiceExtensions.AddLudoCoinsOut(services, configuration);
        Payments.PaymentServiceExtensions.AddLudoPayments(services, configuration);
        services.AddSingleton<IEventHubHandler, EventHubHandler>();
        Operators.OperatorServiceExtensions.AddLudoOperators(services);
        // The game replaces these by registering factories under the same names; the last registration wins.
        foreach (var name in RoomPluginNames.All)
            services.AddSingleton<IRoomPluginFactory>(sp => new LoggingRoomPluginFactory(name, sp.GetRequiredService<ILoggerFactory>()));
        services.AddLudoGame(configuration);
        services.TryAddSingleton<Game.IRoomLiveness, Game.GrainRoomLiveness>();
        services.AddSingleton<Game.OrphanPotSweeper>();
        services.AddHostedService(sp => sp.GetRequiredService<Game.OrphanPotSweeper>());
        Tournaments.TournamentServiceExtensions.AddLudoTournaments(services, configuration);
        return services;
    }

    public static ISiloBuilder ConfigureLudoCluster(this ISiloBuilder silo, LudoClusterOptions cluster)
    {
        var siloPort = cluster.SiloPort is > 0 and <= 65535 ? cluster.SiloPort : FreeLoopbackPort();
        if (cluster.Mode == ClusterMode.AdoNet)
        {
            // A bad address is reported by the options check at start; the silo is not built on it.
            var address = IPAddress.TryParse(cluster.AdvertisedAddress, out var advertised) ? advertised : IPAddress.Loopback;
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = cluster.ClusterId;
                o.ServiceId = cluster.ServiceId;
            });
            // IPAddress has no == of its own: compare by value, or a loopback node would listen on every interface.
            silo.ConfigureEndpoints(address, siloPort, gatewayPort: 0, listenOnAnyHostAddress: !IPAddress.IsLoopback(address));
            silo.UseAdoNetClustering(o =>
            {
                o.Invariant = cluster.Invariant;
                o.ConnectionString = cluster.ConnectionString;
            });
        }
        else
        {
            // No gateway: the only client of this silo is the web host in the same process.
            silo.UseLocalhostClustering(siloPort, gatewayPort: 0, serviceId: cluster.ServiceId, clusterId: cluster.ClusterId);
        }
        return silo;
    }

    private static void Copy(LudoClusterOptions from, LudoClusterOptions to)
    {
        to.Mode = from.Mode;
        to.ClusterId = from.ClusterId;
        to.ServiceId = from.ServiceId;
        to.SiloPort = from.SiloPort;
        to.AdvertisedAddress = from.AdvertisedAddress;
        to.ConnectionString = from.ConnectionString;
        to.Invariant = from.Invariant;
    }

    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

/*
 * Starts an Orleans cluster inside the test process and hands out clients connected to its silos.
 * InitializeAsync puts the key, database and clock name into the host configuration,
 * SiloConfigurator registers the services on each silo from it, and Nodes then exposes each silo's
 * service provider. ConnectAsync and UserAsync build HubTestClient instances on a chosen node.
 * Database and clock are shared by name across silos, while the recording transport and the
 * plug-in log exist once per silo, so a test must read them from the right node.
 */
using Ludo.Server.Hosting;
using Ludo.Server.Hubs;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Users;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// An Orleans test cluster in this process with the application on every silo, a recording transport, a recording
/// "LudoPlugin", one shared in-memory database and one manual clock.
/// </summary>
public class RoomCluster : IAsyncLifetime
{
    /// <summary>
    /// Used both by the silos and by the test clients; the two must agree or neither side can open
    /// what the other sealed.
    /// </summary>
    public const string Key = "0123456789abcdef";

    private readonly int silos;
    /// <summary>
    /// Unique per fixture, and used as cluster id, database name and clock name, so clusters
    /// running side by side in one process do not share state.
    /// </summary>
    private readonly string name = "rooms-" + Guid.NewGuid().ToString("N");
    private TestCluster? cluster;

    public RoomCluster()
        : this(1)
    {
    }

    protected RoomCluster(int silos) => this.silos = silos;

    public TestCluster Cluster => cluster ?? throw new InvalidOperationException("Not started.");

    public ManualClock Clock => ManualClock.Named(name);

    /// <summary>
    /// Empty until InitializeAsync has run, so Node and the properties built on it throw before
    /// then.
    /// </summary>
    public IReadOnlyList<IServiceProvider> Nodes { get; private set; } = [];

    public IServiceProvider Node(int index = 0) => Nodes[index];

    public IGrainFactory Grains => Node().GetRequiredService<IGrainFactory>();

    public SessionService Sessions => Node().GetRequiredService<SessionService>();

    public LudoStore Store => Node().GetRequiredService<LudoStore>();

    /// <summary>
    /// Holds only the lines of rooms whose plug-in was created on that node; with two silos a room
    /// may live on either.
    /// </summary>
    public PluginLog PluginLog(int node = 0) => Node(node).GetRequiredService<PluginLog>();

    /// <summary>A fresh connection on the given node, not yet bound.</summary>
    public async Task<HubTestClient> ConnectAsync(int node = 0)
    {
        // Handler and recorder come from the same node, because pushes to this connection are
        // recorded where its transport sits.
        var client = new HubTestClient(Node(node).GetRequiredService<IEventHubHandler>(), Node(node).GetRequiredService<RecordingHubClients>(), Key);
        await client.OpenAsync();
        return client;
    }

    /// <summary>A connection bound to a new user with a real session.</summary>
    public async Task<HubTestClient> UserAsync(string? userId = null, int node = 0)
    {
        // Gives "u-" and ten hex digits, so tests sharing a cluster get separate users.
        userId ??= "u-" + Guid.NewGuid().ToString("N")[..10];
        // The session is issued through node 0 even when the client connects elsewhere; the shared
        // database lets the other node validate it.
        var token = await Sessions.IssueAsync(userId);
        var client = await ConnectAsync(node);
        var answer = await client.ConnectUserAsync(userId, token);
        // Fails here if the bind was refused, and also consumes that answer, so the caller starts
        // with it already read.
        Assert.Equal("OnConnectUser", answer.Method);
        return client;
    }

    public async ValueTask InitializeAsync()
    {
        var builder = new TestClusterBuilder((short)silos);
        builder.Options.ClusterId = name;
        builder.ConfigureHostConfiguration(configuration => configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Ludo:GameServerKey"] = Key,
            ["Ludo:APIKey"] = Key,
            ["Ludo:Database"] = $"Data Source={name};Mode=Memory;Cache=Shared",
            ["Tests:Clock"] = name,
        }));
        builder.AddSiloBuilderConfigurator<SiloConfigurator>();
        cluster = builder.Build();
        await cluster.DeployAsync();
        // The cast relies on the silos running in this process; only such handles expose the
        // service provider of their host.
        Nodes = [.. cluster.Silos.Cast<InProcessSiloHandle>().Select(s => s.SiloHost.Services)];
    }

    public async ValueTask DisposeAsync()
    {
        // The cluster is null when initialization failed before the build.
        if (cluster is not null)
        {
            await cluster.StopAllSilosAsync();
            await cluster.DisposeAsync();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The cluster builder creates this by type, without arguments, so it cannot be given the
    /// fixture's fields and reads them back from configuration.
    /// </summary>
    private sealed class SiloConfigurator : ISiloConfigurator
    {
        public void Configure(ISiloBuilder siloBuilder)
        {
            var configuration = siloBuilder.Configuration;
            var services = siloBuilder.Services;
            services.Configure<LudoServerOptions>(configuration.GetSection(LudoServerOptions.SectionName));
            // Looking the clock up by name gives each silo the same instance as the fixture's
            // Clock, so one Advance moves time for the whole cluster.
            services.AddSingleton(new LudoClock(ManualClock.Named(configuration["Tests:Clock"]!)));
            services.AddSingleton(new RecordingHubClients(configuration["Ludo:GameServerKey"]!));
            // Resolves to the recorder registered above, so the server pushes into the very
            // instance the tests read.
            services.AddSingleton<IHubClients>(sp => sp.GetRequiredService<RecordingHubClients>());
            services.AddLudoApplicationServices(configuration);
            services.AddSingleton<PluginLog>();
            services.AddSingleton<IRoomPluginFactory>(sp => new RecordingPluginFactory(RoomPluginNames.LudoPlugin, sp.GetRequiredService<PluginLog>()));
        }
    }
}

/// <summary>Two silos: each test client may sit on either node.</summary>
public sealed class TwoNodeRoomCluster() : RoomCluster(2);

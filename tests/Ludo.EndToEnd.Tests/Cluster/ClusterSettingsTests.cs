/*
 * Tests cluster settings at two points: ClusterSettings.Resolve, which works out the membership
 * connection string from configuration, and LudoServerHost.StartAsync, which must refuse bad
 * options. Each theory row begins with its reason, which is printed when the check fails.
 */
using Ludo.Server.Cluster;
using Ludo.Server.Hosting;
using Ludo.Server.Rooms;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.EndToEnd.Tests.Cluster;

/// <summary>How a node reads its cluster settings, and what it refuses to start with. No database needed.</summary>
public sealed class ClusterSettingsTests
{
    private const string Postgres = "Host=db.internal;Database=ludo;Username=app";

    /// <summary>
    /// Columns are the reason, the mode, the cluster's own connection string, the store's database
    /// and the string Resolve should return.
    /// </summary>
    public static TheoryData<string, string, string?, string, string> Membership => new()
    {
        { "AdoNet without its own string takes the store's PostgreSQL", "AdoNet", null, Postgres, Postgres },
        { "its own string wins", "AdoNet", "Host=members;Database=m", Postgres, "Host=members;Database=m" },
        { "a SQLite store lends nothing", "AdoNet", null, "Data Source=/data/ludo.db", "" },
        { "one node needs no membership database", "Localhost", null, Postgres, "" },
    };

    [Theory]
    [MemberData(nameof(Membership))]
    public void Resolve_FillsTheMembershipDatabase_OnlyFromAPostgresStore(string why, string mode, string? membership, string database, string expected)
    {
        // A null membership value reads as a setting that is absent, which is the case where the
        // store's string may be borrowed.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Ludo:Database"] = database,
            ["Ludo:Cluster:Mode"] = mode,
            ["Ludo:Cluster:ConnectionString"] = membership,
        }).Build();

        var cluster = ClusterSettings.Resolve(configuration);

        Assert.True(expected == cluster.ConnectionString, why);
    }

    /// <summary>
    /// Each row breaks one setting and names it: 70,000 is above 65,535, the highest port, and the
    /// address row supplies a connection string so that only the address is wrong.
    /// </summary>
    public static TheoryData<string, LudoClusterOptions, string> Refused => new()
    {
        { "no membership database", new() { Mode = ClusterMode.AdoNet }, "Ludo:Cluster:ConnectionString" },
        { "advertised address not an IP", new() { Mode = ClusterMode.AdoNet, ConnectionString = Postgres, AdvertisedAddress = "node-1.local" }, "Ludo:Cluster:AdvertisedAddress" },
        { "silo port out of range", new() { SiloPort = 70_000 }, "Ludo:Cluster:SiloPort" },
        { "no cluster id", new() { ClusterId = " " }, "Ludo:Cluster:ClusterId" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Start_WithBadClusterSettings_FailsBeforeTheSiloStarts_NamingTheSetting(string why, LudoClusterOptions cluster, string setting)
    {
        var options = ClusterNode.SharedKeys();
        // An in-memory SQLite store has no membership string to lend, so the first row stays
        // without one; the random name keeps the rows' stores apart.
        options.Database = "Data Source=cluster-" + Guid.NewGuid().ToString("N") + ";Mode=Memory;Cache=Shared";
        options.DataFolder = Path.Combine(Path.GetTempPath(), "ludo-node-" + Guid.NewGuid().ToString("N"));
        options.Cluster = cluster;

        var failure = await Assert.ThrowsAnyAsync<Exception>(() => LudoServerHost.StartAsync(options, b => b.Logging.ClearProviders(), TestContext.Current.CancellationToken));

        // Any exception type is accepted, and ToString also covers inner exceptions, so the
        // setting's name may appear at any depth.
        Assert.True(failure.ToString().Contains(setting, StringComparison.Ordinal), $"{why}: {failure.Message}");
        // The error may name the setting but must not repeat the connection string's value.
        Assert.DoesNotContain(Postgres, failure.ToString(), StringComparison.Ordinal);
    }
}

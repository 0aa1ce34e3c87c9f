using Ludo.Server.Hosting;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.Extensions.Configuration;

namespace Ludo.Server.Cluster;

/// <summary>How this node joins its cluster, worked out once from section "Ludo" when the host is built.</summary>
public static class ClusterSettings
{
    /// <summary>
    /// The cluster settings with their defaults filled in: an AdoNet cluster without a membership connection string
    /// keeps its membership in the store's database when that is PostgreSQL.
    /// </summary>
    public static LudoClusterOptions Resolve(IConfiguration configuration)
    {
        var section = configuration.GetSection(LudoServerOptions.SectionName);
        var cluster = section.GetSection(nameof(LudoApplicationOptions.Cluster)).Get<LudoClusterOptions>()?.Clone() ?? new LudoClusterOptions();
        // A key present without a value binds as null; the rest of the code reads empty text.
        cluster.ConnectionString ??= string.Empty;
        cluster.AdvertisedAddress ??= string.Empty;
        cluster.ClusterId ??= string.Empty;
        cluster.ServiceId ??= string.Empty;
        cluster.Invariant ??= string.Empty;
        if (cluster.Mode == ClusterMode.AdoNet && string.IsNullOrWhiteSpace(cluster.ConnectionString))
        {
            var store = StoreSettings.Resolve(section[nameof(LudoServerOptions.Database)], dataFolder: string.Empty);
            if (store.Provider == StoreProvider.PostgreSql)
                cluster.ConnectionString = store.ConnectionString;
        }
        return cluster;
    }
}

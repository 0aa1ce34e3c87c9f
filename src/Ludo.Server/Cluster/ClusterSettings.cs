using Ludo.Server.Hosting;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Options;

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
        if (cluster.Mode == ClusterMode.AdoNet && string.IsNullOrWhiteSpace(cluster.ConnectionString))
        {
            var store = StoreSettings.Resolve(section[nameof(LudoServerOptions.Database)], dataFolder: string.Empty);
            if (store.Provider == StoreProvider.PostgreSql)
                cluster.ConnectionString = store.ConnectionString;
        }
        return cluster;
    }
}

internal sealed class LudoClusterOptionsValidator : IValidateOptions<LudoClusterOptions>
{
    public ValidateOptionsResult Validate(string? name, LudoClusterOptions options)
    {
        var errors = options.Validate();
        return errors.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(errors);
    }
}

using Ludo.Server.Rooms;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Npgsql;

namespace Ludo.Server.Cluster;

/// <summary>
/// Makes sure the membership tables exist before the silo reads them. Registered ahead of the silo, so it runs first
/// among the hosted services.
/// </summary>
internal sealed partial class MembershipSchemaService(IOptions<LudoClusterOptions> options, ILogger<MembershipSchemaService> logger) : IHostedService
{
    private const int Attempts = 5;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var cluster = options.Value;
        if (cluster.Mode != ClusterMode.AdoNet)
            return;
        if (!string.Equals(cluster.Invariant, MembershipSchema.PostgresInvariant, StringComparison.Ordinal))
        {
            // Only the PostgreSQL scripts travel with the server; other databases are prepared by hand.
            LogOtherProvider(cluster.Invariant);
            return;
        }

        // A database that is still starting (a node and its database brought up together) gets a few seconds.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                if (await MembershipSchema.EnsureAsync(cluster.ConnectionString, cancellationToken))
                    LogCreated();
                return;
            }
            catch (NpgsqlException e) when (e.IsTransient && attempt < Attempts)
            {
                LogRetry(attempt, e.Message);
                await Task.Delay(TimeSpan.FromSeconds(1 << (attempt - 1)), cancellationToken);
            }
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    [LoggerMessage(LogLevel.Information, "Created the cluster membership tables.")]
    private partial void LogCreated();

    [LoggerMessage(LogLevel.Warning, "Membership database not reachable (attempt {Attempt}): {Reason}")]
    private partial void LogRetry(int attempt, string reason);

    [LoggerMessage(LogLevel.Information, "Cluster membership on provider {Invariant}: its tables must already exist.")]
    private partial void LogOtherProvider(string invariant);
}

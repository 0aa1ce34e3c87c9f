/*
 * Gives a test a PostgreSQL database that lives as long as the object. CreateAsync and
 * DisposeAsync run their statements over the server's own connection string, because PostgreSQL
 * cannot drop the database a session is connected to; CountAsync uses the derived string, which
 * differs only in the database name.
 */
using Npgsql;

namespace Ludo.EndToEnd.Tests.Cluster;

/// <summary>
/// A database of its own for one test on the PostgreSQL server named by LUDO_TEST_POSTGRES (a user allowed to create
/// databases; .ci/run starts such a server). Created with a random name, dropped with whatever is still connected.
/// </summary>
public sealed class ClusterDatabase : IAsyncDisposable
{
    public const string Variable = "LUDO_TEST_POSTGRES";

    private readonly string server;

    private ClusterDatabase(string server, string name)
    {
        this.server = server;
        Name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    public string Name { get; }

    public string ConnectionString { get; }

    public static async Task<ClusterDatabase> CreateAsync(CancellationToken cancellationToken = default)
    {
        var server = Environment.GetEnvironmentVariable(Variable);
        // Assert.Skip throws, so nothing below runs without a server string.
        if (string.IsNullOrWhiteSpace(server))
            Assert.Skip($"{Variable} is not set: no PostgreSQL server for the cluster (.ci/run starts one).");
        var database = new ClusterDatabase(server, "ludo_cluster_" + Guid.NewGuid().ToString("N"));
        // A database name cannot be a parameter, so it is quoted into the statement; it is
        // generated above from a fixed prefix and 32 hex digits.
        await database.OnServerAsync($"CREATE DATABASE \"{database.Name}\"", cancellationToken);
        return database;
    }

    public async Task<long> CountAsync(string sql, CancellationToken cancellationToken = default)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync(cancellationToken);
        await using var command = new NpgsqlCommand(sql, connection);
        // A query that returns no row yields null, which converts to 0.
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        // This connection is never opened; it only identifies the pool whose idle connections are
        // closed. The drop ignores cancellation, so a cancelled test still cleans up.
        using (var pooled = new NpgsqlConnection(ConnectionString))
            NpgsqlConnection.ClearPool(pooled);
        await OnServerAsync($"DROP DATABASE IF EXISTS \"{Name}\" WITH (FORCE)", CancellationToken.None);
    }

    private async Task OnServerAsync(string sql, CancellationToken cancellationToken)
    {
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync(cancellationToken);
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}

using Npgsql;

namespace Ludo.Server.Cluster;

/// <summary>
/// Orleans's membership tables on PostgreSQL. The clustering package does not ship its scripts, so copies travel
/// inside this assembly (Store/Sql) and a node creates whatever is missing before its silo starts.
/// </summary>
public static class MembershipSchema
{
    /// <summary>The ADO.NET provider name Orleans uses for PostgreSQL.</summary>
    public const string PostgresInvariant = "Npgsql";

    /// <summary>The scripts in the order they run; operators may also run them by hand with psql.</summary>
    public static readonly IReadOnlyList<string> ScriptNames = ["PostgreSQL-Main.sql", "PostgreSQL-Clustering.sql"];

    /// <summary>Every query the clustering provider looks up by name when its silo starts.</summary>
    public static readonly IReadOnlyList<string> RequiredQueries =
    [
        "GatewaysQueryKey", "MembershipReadRowKey", "MembershipReadAllKey", "InsertMembershipVersionKey",
        "UpdateIAmAlivetimeKey", "InsertMembershipKey", "UpdateMembershipKey", "DeleteMembershipTableEntriesKey",
        "CleanupDefunctSiloEntriesKey", "CleanupDefunctSiloEntryKey",
    ];

    /// <summary>The bundled text of one of <see cref="ScriptNames"/>.</summary>
    public static string Script(string name)
    {
        using var stream = typeof(MembershipSchema).Assembly.GetManifestResourceStream("Ludo.Sql." + name)
            ?? throw new ArgumentException($"No bundled script named {name}.", nameof(name));
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The required queries that the database lacks; all of them when it has no query table.</summary>
    public static async Task<IReadOnlyList<string>> MissingQueriesAsync(NpgsqlConnection connection, CancellationToken cancellationToken = default)
    {
        // A scan of pg_class sees what other sessions committed; to_regclass may answer from this session's cache.
        const string Exists = "SELECT EXISTS (SELECT 1 FROM pg_catalog.pg_class WHERE relname = 'orleansquery' AND relkind IN ('r', 'p') AND pg_catalog.pg_table_is_visible(oid))";
        await using (var exists = new NpgsqlCommand(Exists, connection))
        {
            if (await exists.ExecuteScalarAsync(cancellationToken) is not true)
                return RequiredQueries;
        }
        var present = new HashSet<string>(StringComparer.Ordinal);
        await using var read = new NpgsqlCommand("SELECT QueryKey FROM OrleansQuery", connection);
        await using var rows = await read.ExecuteReaderAsync(cancellationToken);
        while (await rows.ReadAsync(cancellationToken))
            present.Add(rows.GetString(0));
        return [.. RequiredQueries.Where(q => !present.Contains(q))];
    }

    /// <summary>
    /// Creates the tables, routines and queries that are missing and returns whether it had to. A complete
    /// installation is left exactly as it is, so queries an operator has tuned survive a restart.
    /// </summary>
    public static async Task<bool> EnsureAsync(string connectionString, CancellationToken cancellationToken = default)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        if ((await MissingQueriesAsync(connection, cancellationToken)).Count == 0)
            return false;

        var created = false;
        await PostgresAdvisoryLock.RunAsync(connection, PostgresAdvisoryLock.MembershipSchema, async () =>
        {
            // Another node may have finished while this one waited for the lock.
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            if ((await MissingQueriesAsync(connection, cancellationToken)).Count == 0)
                return;
            foreach (var name in ScriptNames)
            {
                await using var run = new NpgsqlCommand(Script(name), connection, transaction);
                await run.ExecuteNonQueryAsync(cancellationToken);
            }
            await transaction.CommitAsync(cancellationToken);
            created = true;
        }, cancellationToken);
        return created;
    }
}

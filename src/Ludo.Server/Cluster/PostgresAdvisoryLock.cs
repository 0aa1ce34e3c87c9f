using Npgsql;

namespace Ludo.Server.Cluster;

/// <summary>
/// Session-level advisory locks on PostgreSQL, for start-up work that several nodes would otherwise do at once on one
/// database (migrations, membership tables).
/// </summary>
public static class PostgresAdvisoryLock
{
    /// <summary>Held while the store's migrations run.</summary>
    public const long StoreMigration = 0x4C75_646F_4D69_6772;

    /// <summary>Held while the membership tables are created.</summary>
    public const long MembershipSchema = 0x4C75_646F_4D62_7273;

    /// <summary>Held while a node settles the rooms and pots nobody holds, so two nodes never settle one at once.</summary>
    public const long GoneRoomSweep = 0x4C75_646F_5377_6570;

    /// <summary>Runs <paramref name="work"/> while this session holds lock <paramref name="key"/>, waiting for it first.</summary>
    public static async Task RunAsync(string connectionString, long key, Func<Task> work, CancellationToken cancellationToken = default)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        await RunAsync(connection, key, work, cancellationToken);
    }

    /// <summary>As above on an open connection, which <paramref name="work"/> may use; work in a transaction begun
    /// after the lock sees everything the previous holder committed.</summary>
    public static async Task RunAsync(NpgsqlConnection connection, long key, Func<Task> work, CancellationToken cancellationToken = default)
    {
        await CallAsync(connection, "pg_advisory_lock", key, cancellationToken);
        try
        {
            await work();
        }
        finally
        {
            // A broken connection has lost the lock already; a pooled one would keep it until handed out again.
            if (connection.State == System.Data.ConnectionState.Open)
                await CallAsync(connection, "pg_advisory_unlock", key, CancellationToken.None);
        }
    }

    private static async Task CallAsync(NpgsqlConnection connection, string function, long key, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand($"SELECT {function}(@key)", connection);
        command.Parameters.AddWithValue("key", key);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}

using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Store;

/// <summary>
/// Hands out short-lived contexts on the configured provider. For an in-memory SQLite database it keeps one connection
/// open for its own lifetime, since the database vanishes with its last connection.
/// </summary>
public sealed class LudoStore : IDisposable
{
    private readonly SqliteConnection? keepAlive;
    private readonly DbContextOptions<SqliteLudoDbContext>? sqliteOptions;
    private readonly DbContextOptions<PostgresLudoDbContext>? postgresOptions;

    public LudoStore(StoreSettings settings)
    {
        Settings = settings;
        if (settings.Provider == StoreProvider.PostgreSql)
        {
            postgresOptions = new DbContextOptionsBuilder<PostgresLudoDbContext>()
                .UseNpgsql(settings.ConnectionString)
                .Options;
            return;
        }

        var builder = new SqliteConnectionStringBuilder(settings.ConnectionString);
        if (settings.IsInMemory)
        {
            // A private ":memory:" database exists per connection; sharing it needs a named, shared-cache one.
            if (builder.DataSource == ":memory:")
                builder.DataSource = "ludo-" + Guid.NewGuid().ToString("N");
            builder.Mode = SqliteOpenMode.Memory;
            builder.Cache = SqliteCacheMode.Shared;
            keepAlive = new SqliteConnection(builder.ToString());
            keepAlive.Open();
        }
        else
        {
            // Owner-only from the first byte: the file holds mobile numbers, PIN hashes and balances.
            var file = Path.GetFullPath(builder.DataSource);
            var folder = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(folder))
                DataFiles.CreateFolder(folder);
            DataFiles.SecureDatabase(file);
        }

        sqliteOptions = new DbContextOptionsBuilder<SqliteLudoDbContext>()
            .UseSqlite(builder.ToString())
            .Options;
    }

    public StoreSettings Settings { get; }

    public LudoDbContext CreateDbContext() =>
        sqliteOptions is not null ? new SqliteLudoDbContext(sqliteOptions) : new PostgresLudoDbContext(postgresOptions!);

    public async Task MigrateAsync(CancellationToken cancellationToken = default)
    {
        await using var db = CreateDbContext();
        if (Settings.Provider == StoreProvider.PostgreSql)
        {
            // Nodes that start together would each apply the same migration and all but one fail; they take turns.
            await Cluster.PostgresAdvisoryLock.RunAsync(Settings.ConnectionString, Cluster.PostgresAdvisoryLock.StoreMigration,
                () => db.Database.MigrateAsync(cancellationToken), cancellationToken);
            return;
        }
        await db.Database.MigrateAsync(cancellationToken);
    }

    public void Dispose() => keepAlive?.Dispose();
}

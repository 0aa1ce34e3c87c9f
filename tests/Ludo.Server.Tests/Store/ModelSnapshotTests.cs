using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Tests.Store;

/// <summary>
/// The migrations of each provider describe the whole model: an entity or column added without a migration (or a
/// snapshot that lost one in a merge) would leave a store the code cannot use.
/// </summary>
public sealed class ModelSnapshotTests
{
    [Fact]
    public void EachProvidersMigrations_CoverTheWholeModel()
    {
        using var sqlite = new SqliteLudoDbContext(new DbContextOptionsBuilder<SqliteLudoDbContext>().UseSqlite("Data Source=:memory:").Options);
        Assert.False(sqlite.Database.HasPendingModelChanges());
        using var postgres = new PostgresLudoDbContext(new DbContextOptionsBuilder<PostgresLudoDbContext>().UseNpgsql("Host=127.0.0.1;Database=none").Options);
        Assert.False(postgres.Database.HasPendingModelChanges());
    }
}

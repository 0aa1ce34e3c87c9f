using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Ludo.Server.Store;

// Used only by the migration tooling, which needs a context without starting the server.
internal sealed class SqliteDesignTimeFactory : IDesignTimeDbContextFactory<SqliteLudoDbContext>
{
    public SqliteLudoDbContext CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<SqliteLudoDbContext>().UseSqlite("Data Source=design.db").Options);
}

internal sealed class PostgresDesignTimeFactory : IDesignTimeDbContextFactory<PostgresLudoDbContext>
{
    public PostgresLudoDbContext CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresLudoDbContext>().UseNpgsql("Host=localhost;Database=ludo").Options);
}

/*
 * Covers two things: how a database setting string becomes a provider and connection string, and
 * whether a file store keeps its sessions when it is closed and opened again. The theory runs
 * StoreSettings.Resolve over the rows of Settings. The fact works on a real SQLite file in a temp
 * folder of its own, opens it with two LudoStore instances in turn, and checks a token issued
 * through the first against a SessionService built on the second.
 */
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Users;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Store;

public sealed class StoreTests
{
    /// <summary>
    /// Each row holds the setting, the expected provider and the expected connection string. Null
    /// and blank fall back to ludo.db in the folder passed to Resolve, here "/data"; other values
    /// must come back unchanged, with the Host= and Server= rows choosing PostgreSql.
    /// </summary>
    public static TheoryData<string?, StoreProvider, string> Settings => new()
    {
        { null, StoreProvider.Sqlite, "Data Source=/data/ludo.db" },
        { "  ", StoreProvider.Sqlite, "Data Source=/data/ludo.db" },
        { "Data Source=/elsewhere/x.db", StoreProvider.Sqlite, "Data Source=/elsewhere/x.db" },
        { "Data Source=t;Mode=Memory;Cache=Shared", StoreProvider.Sqlite, "Data Source=t;Mode=Memory;Cache=Shared" },
        { "Host=db.local;Database=ludo;Username=app", StoreProvider.PostgreSql, "Host=db.local;Database=ludo;Username=app" },
        { "Server=10.0.0.5;Port=5432;Database=ludo", StoreProvider.PostgreSql, "Server=10.0.0.5;Port=5432;Database=ludo" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Database_Setting_ChoosesTheProvider(string? database, StoreProvider provider, string connectionString)
    {
        var settings = StoreSettings.Resolve(database, "/data");

        Assert.Equal(provider, settings.Provider);
        Assert.Equal(connectionString, settings.ConnectionString);
    }

    [Fact]
    public async Task FileStore_IsMigratedOnce_AndKeepsSessionsAcrossARestart()
    {
        var cancel = TestContext.Current.CancellationToken;
        var folder = Path.Combine(Path.GetTempPath(), "ludo-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            var settings = StoreSettings.Resolve(null, folder);
            string token;
            // The block disposes the first store before the second opens, which plays the part of
            // a server shutdown.
            using (var first = new LudoStore(settings))
            {
                await first.MigrateAsync(cancel);
                token = await new SessionService(first, LudoClock.System, NullLogger<SessionService>.Instance).IssueAsync("u1", cancellationToken: cancel);
            }

            using var second = new LudoStore(settings);
            // Migrating a file that is already migrated must succeed and leave the session row in
            // place, or the check of the token below fails.
            await second.MigrateAsync(cancel);
            var sessions = new SessionService(second, LudoClock.System, NullLogger<SessionService>.Instance);

            Assert.True(File.Exists(Path.Combine(folder, StoreSettings.DefaultFileName)));
            Assert.True(await sessions.ValidateAsync("u1", token, cancel));
            Assert.False(await sessions.ValidateAsync("u2", token, cancel));
        }
        finally
        {
            // Pooled SQLite connections can hold the file open after the stores are disposed, and
            // on Windows an open file makes the folder delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}

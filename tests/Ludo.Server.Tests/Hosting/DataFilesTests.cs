/*
 * Checks on a real file system that the SQLite store and its data folder end up open to their
 * owner alone. Each test builds its own tree under a random temp root, loosens modes by hand where
 * it needs to, then calls DataFiles.SecureFolder or opens a LudoStore and reads the modes back.
 * The constructor skips the tests on Windows, and Dispose removes the tree.
 */
using Ludo.Server.Store;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Tests.Hosting;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFilesTests : IDisposable
{
    /// <summary>
    /// DataFiles.FileMode plus read for group and others, so a file set to it shows whether
    /// something narrowed it.
    /// </summary>
    private const UnixFileMode Open644 = DataFiles.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private readonly string root = Path.Combine(Path.GetTempPath(), "ludo-datafiles-" + Guid.NewGuid().ToString("N"));

    public DataFilesTests()
    {
        if (OperatingSystem.IsWindows())
            Assert.Skip("file modes are a Unix matter");
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open after the store is disposed, so they are
        // closed before the tree goes.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task Store_CreatedOwnerOnly_StillJournalsAheadOfWrites()
    {
        // Neither "nested" nor "data" exists yet, so the store has to make both levels.
        var folder = Path.Combine(root, "nested", "data");
        using var store = new LudoStore(StoreSettings.Resolve(null, folder));
        await store.MigrateAsync(TestContext.Current.CancellationToken);

        await using var db = store.CreateDbContext();
        var connection = (SqliteConnection)Microsoft.EntityFrameworkCore.RelationalDatabaseFacadeExtensions.GetDbConnection(db.Database);
        await connection.OpenAsync(TestContext.Current.CancellationToken);
        await using var journal = connection.CreateCommand();
        journal.CommandText = "PRAGMA journal_mode;";
        // Creating the file before SQLite does must not cost the write-ahead journal EF Core's creator would set.
        Assert.Equal("wal", await journal.ExecuteScalarAsync(TestContext.Current.CancellationToken));
        Assert.Equal(DataFiles.FolderMode, File.GetUnixFileMode(folder));
        // SQLite keeps -wal and -shm beside the database only while it is in use, so the modes are
        // read with the connection still open.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            Assert.Equal(DataFiles.FileMode, File.GetUnixFileMode(Path.Combine(folder, StoreSettings.DefaultFileName + suffix)));
    }

    [Fact]
    public void SecureFolder_NarrowsWhatIsInside_ButNotWhatALinkPointsAt()
    {
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        var outside = Path.Combine(root, "outside.txt");
        File.WriteAllText(outside, "not the server's");
        File.SetUnixFileMode(outside, Open644);
        var inside = Path.Combine(data, "ludo.db");
        File.WriteAllText(inside, "");
        File.SetUnixFileMode(inside, Open644);
        File.CreateSymbolicLink(Path.Combine(data, "link.txt"), outside);
        // One stray bit, execute for others, is enough for the folder itself to need narrowing,
        // yet it must not count as shared.
        File.SetUnixFileMode(data, DataFiles.FolderMode | UnixFileMode.OtherExecute);

        var access = DataFiles.SecureFolder(data);

        // Sorted, so the order SecureFolder reports in does not matter; the folder comes first
        // because its path is a prefix of the file's. Neither the link nor its target may be
        // listed.
        Assert.Equal([data, inside], access.Narrowed.Order(StringComparer.Ordinal));
        Assert.False(access.Shared);
        Assert.Equal(DataFiles.FolderMode, File.GetUnixFileMode(data));
        Assert.Equal(DataFiles.FileMode, File.GetUnixFileMode(inside));
        Assert.Equal(Open644, File.GetUnixFileMode(outside));
        // A second call finds nothing left to narrow.
        Assert.Empty(DataFiles.SecureFolder(data).Narrowed);
    }

    [Fact]
    public void SecureFolder_LeavesASharedFolderAlone_ButAStoreInItIsStillOwnerOnly()
    {
        // A data folder set to /tmp by mistake must not turn /tmp into the server's own.
        var shared = Directory.CreateDirectory(Path.Combine(root, "tmp")).FullName;
        const UnixFileMode sharedMode = UnixFileMode.StickyBit | DataFiles.FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(shared, sharedMode);
        var someoneElses = Path.Combine(shared, "notes.txt");
        File.WriteAllText(someoneElses, "");
        File.SetUnixFileMode(someoneElses, Open644);

        var access = DataFiles.SecureFolder(shared);
        // Constructing the store is enough to create the database file: no migration runs here,
        // and the last check needs that file.
        using (new LudoStore(StoreSettings.Resolve(null, shared)))
        {
        }

        Assert.True(access.Shared);
        Assert.Empty(access.Narrowed);
        Assert.Equal(sharedMode, File.GetUnixFileMode(shared));
        Assert.Equal(Open644, File.GetUnixFileMode(someoneElses));
        Assert.Equal(DataFiles.FileMode, File.GetUnixFileMode(Path.Combine(shared, StoreSettings.DefaultFileName)));
    }
}

/*
 * Tests how ServerSeedStore keeps the seed files, their copies in the ServerSettings table and the
 * served ServerContent in step. Setup prepares a private folder, a migrated store and loaded
 * content but does not start the seed store, so a test can break a file first. StartAsync fills
 * the table, SyncAsync compares a folder with the rows and returns the names it stored, and
 * ReloadAsync brings the rows into the content object. RowsAsync and SetRowAsync go to the table
 * directly, to inspect a row or to imitate an edit made in the database.
 */
using Ludo.Server.Rpc;
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Rpc;

public sealed class ServerSeedStoreTests : IAsyncLifetime
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("ludo-seedstore-");
    private readonly LudoStore store = new(StoreSettings.Resolve("Data Source=:memory:", Path.GetTempPath()));
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private ServerContent content = null!;
    private ServerSeedStore seeds = null!;

    public async ValueTask InitializeAsync()
    {
        foreach (var name in ServerContent.Files)
            File.Copy(Path.Combine(ServerContent.DefaultFolder, name), Path.Combine(folder.FullName, name));
        // The tables must exist before a test starts the seed store or reads rows.
        await store.MigrateAsync(TestContext.Current.CancellationToken);
        content = ServerContent.Load(folder.FullName);
        seeds = new ServerSeedStore(content, store, NullLogger<ServerSeedStore>.Instance);
    }

    public ValueTask DisposeAsync()
    {
        store.Dispose();
        folder.Delete(recursive: true);
        return ValueTask.CompletedTask;
    }

    [Fact]
    public async Task FirstStart_StoresEveryFile_AndAnUnchangedRestartRewritesNothing()
    {
        var ct = TestContext.Current.CancellationToken;
        await seeds.StartAsync(ct);
        var first = await RowsAsync();

        Assert.Equal(ServerContent.Files.Order(), first.Keys.Order());
        foreach (var name in ServerContent.Files)
        {
            // The row holds the file's text unchanged, and its hash is taken from that same text;
            // later starts use the hash to tell whether the file was edited.
            var text = File.ReadAllText(Path.Combine(folder.FullName, name));
            Assert.Equal(text, first[name].Json);
            Assert.Equal(ServerSeedStore.Hash(text), first[name].SourceHash);
        }

        Assert.Empty(await seeds.SyncAsync(folder.FullName, ct));
        var second = await RowsAsync();
        // An empty result alone would not rule out a silent rewrite, so the update times are
        // compared too.
        Assert.All(ServerContent.Files, name => Assert.Equal(first[name].UpdatedUtc, second[name].UpdatedUtc));
    }

    [Fact]
    public async Task AnEditedFile_ReplacesOnlyItsOwnRow_OnTheNextStart()
    {
        var ct = TestContext.Current.CancellationToken;
        await seeds.StartAsync(ct);
        File.WriteAllText(Path.Combine(folder.FullName, ServerContent.ContactFile), """{ "Contact": { "BrandName": "Edited Brand" } }""");

        Assert.Equal([ServerContent.ContactFile], await seeds.SyncAsync(folder.FullName, ct));
        // The sync has stored the edited text; the reload then reads it from the row into the
        // served content.
        await seeds.ReloadAsync(ct);

        Assert.Equal("Edited Brand", content.Contact.BrandName);
        Assert.Contains("Edited Brand", (await RowsAsync())[ServerContent.ContactFile].Json);
    }

    [Fact]
    public async Task Answers_FollowTheStoredCopy_AndAnUnchangedFileDoesNotUndoADatabaseEdit()
    {
        var ct = TestContext.Current.CancellationToken;
        await seeds.StartAsync(ct);
        // Only the Json changes here. SourceHash still belongs to the file's text, which is what
        // protects this edit at the next start.
        await SetRowAsync(ServerContent.RulesFile, """{ "GameRules": [ { "GameMode": "Classic", "GameRules": "Edited in the store" } ] }""");

        await seeds.ReloadAsync(ct);
        Assert.Equal("Edited in the store", Assert.Single(content.GameRules).GameRules);

        // Same files, next start: the row's source hash still matches, so the store's edit stands.
        await seeds.StartAsync(ct);
        Assert.Equal("Edited in the store", Assert.Single(content.GameRules).GameRules);
    }

    /// <summary>
    /// The last row is valid JSON but holds no object, so parsing alone would not reject it.
    /// </summary>
    public static TheoryData<string, string> BrokenRows => new()
    {
        { ServerContent.ContactFile, "{ \"Contact\": { \"BaseUrl\": \"ftp://x/\" } }" },
        { ServerContent.RulesFile, "{ \"GameRules\": [ { \"GameRules\": \"no mode\" } ] }" },
        { ServerContent.SettingsFile, "{ \"Startup\": " },
        { ServerContent.SettingsFile, "null" },
    };

    [Theory]
    [MemberData(nameof(BrokenRows))]
    public async Task ABrokenStoredRow_KeepsTheServedCopy_AndTheFileRestoresItAtTheNextStart(string name, string json)
    {
        var ct = TestContext.Current.CancellationToken;
        await seeds.StartAsync(ct);
        // The references are kept so that Assert.Same can prove the failed reload replaced neither
        // object, whichever of the rows was broken.
        var rulesBefore = content.GameRules;
        var startupBefore = content.Startup;
        await SetRowAsync(name, json);

        await Assert.ThrowsAsync<InvalidDataException>(() => seeds.ReloadAsync(ct));
        Assert.Same(rulesBefore, content.GameRules);
        Assert.Same(startupBefore, content.Startup);

        // The file and its hash are unchanged, yet the row is written again: a stored edit is kept
        // only while it can be read.
        Assert.Equal([name], await seeds.SyncAsync(folder.FullName, ct));
        Assert.Equal(File.ReadAllText(Path.Combine(folder.FullName, name)), (await RowsAsync())[name].Json);
    }

    [Fact]
    public async Task AMissingRow_IsRefusedOnReload_AndStoredAgainFromTheFile()
    {
        var ct = TestContext.Current.CancellationToken;
        await seeds.StartAsync(ct);
        // The block disposes this context before the reload runs. ExecuteDeleteAsync deletes in
        // the database at once, without SaveChanges.
        await using (var db = store.CreateDbContext())
            await db.ServerSettings.Where(s => s.Key == ServerContent.SettingsFile).ExecuteDeleteAsync(ct);

        await Assert.ThrowsAsync<InvalidDataException>(() => seeds.ReloadAsync(ct));
        Assert.Equal([ServerContent.SettingsFile], await seeds.SyncAsync(folder.FullName, ct));
    }

    [Fact]
    public async Task ABrokenSeedFile_StopsTheStart_AndStoresNothing()
    {
        var ct = TestContext.Current.CancellationToken;
        // The content was already loaded from good files during setup, so the exception shows that
        // the start reads the folder again.
        File.WriteAllText(Path.Combine(folder.FullName, ServerContent.RulesFile), "{ \"GameRules\": [ ");

        await Assert.ThrowsAsync<InvalidDataException>(() => seeds.StartAsync(ct));
        // The other files are still good, but none of them may be stored: the whole set has to
        // pass before the first row is written.
        Assert.Empty(await RowsAsync());
    }

    /// <summary>
    /// A new context without tracking reads the current rows, so two results can be compared as
    /// separate snapshots.
    /// </summary>
    private async Task<Dictionary<string, ServerSetting>> RowsAsync()
    {
        await using var db = store.CreateDbContext();
        return await db.ServerSettings.AsNoTracking().ToDictionaryAsync(s => s.Key, TestContext.Current.CancellationToken);
    }

    private async Task SetRowAsync(string name, string json)
    {
        await using var db = store.CreateDbContext();
        // SingleAsync throws if the row is missing, so the seed store must have been started
        // before this is called.
        var row = await db.ServerSettings.SingleAsync(s => s.Key == name, TestContext.Current.CancellationToken);
        row.Json = json;
        await db.SaveChangesAsync(TestContext.Current.CancellationToken);
    }
}

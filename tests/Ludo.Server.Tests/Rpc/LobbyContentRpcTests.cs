/*
 * Sends the lobby's requests for the notice, gifts, headlines and push tokens through a
 * dispatcher, backed by a temporary copy of the seed files and an in-memory store. InitializeAsync
 * copies the seeds, migrates the store and signs in two users before each case. A test that needs
 * other seeds changes the copies first, then loads them, because the dispatcher works on the
 * loaded content. The last tests leave the dispatcher out and run one push token scenario against
 * stores of their own, on SQLite and on PostgreSQL.
 */
using Ludo.Server.Rooms;
using Ludo.Server.Rpc;
using Ludo.Server.Store;
using Ludo.Server.Tests.Postgres;
using Ludo.Server.Tests.Support;
using Ludo.Server.Users;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.Logging.Abstractions;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Tests.Rpc;

/// <summary>The three requests the lobby sends each time it opens, behind the dispatcher with every family registered.</summary>
public sealed class LobbyContentRpcTests : IAsyncLifetime
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// xUnit builds a new instance for each case, so a case may rewrite or delete files here
    /// without another one seeing it.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("ludo-lobbycontent-");
    private readonly LudoStore store = new(StoreSettings.Resolve("Data Source=:memory:", Path.GetTempPath()));
    /// <summary>
    /// Time stands still until a test advances it, so the order in which rows were written is under
    /// the test's control.
    /// </summary>
    private readonly ManualClock clock = new(new DateTimeOffset(2026, 12, 1, 8, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// The tables have to exist before sessions can be issued, so migration comes first.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        foreach (var name in ServerContent.Files)
            File.Copy(Path.Combine(ServerContent.DefaultFolder, name), Path.Combine(folder.FullName, name));
        await store.MigrateAsync(Cancel);
        var sessions = new SessionService(store, new LudoClock(clock), NullLogger<SessionService>.Instance);
        await sessions.IssueAsync("asha", cancellationToken: Cancel);
        await sessions.IssueAsync("ravi", cancellationToken: Cancel);
    }

    public ValueTask DisposeAsync()
    {
        store.Dispose();
        folder.Delete(recursive: true);
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// The caller passes in the registry so that it can read back, through the same object, what a
    /// request stored.
    /// </summary>
    private RpcDispatcher Dispatcher(ServerContent content, PushTokenRegistry tokens)
    {
        // The order of the application's registration: the pending families first, so a real one replaces them.
        IRpcFamily[] families =
        [
            new AccountRpcFamily(), new ProfileRpcFamily(), new LobbyContentRpcFamily(content, tokens), new ServerPushRpcFamily(),
            new Ludo.Server.Content.HeadlinesRpcFamily(content),
        ];
        return new RpcDispatcher(() => families, NullLogger<RpcDispatcher>.Instance);
    }

    /// <summary>
    /// A null bound user stands for a connection that has not signed in, and null data sends a
    /// request without a body.
    /// </summary>
    private static Task<RpcReply> AskAsync(RpcDispatcher dispatcher, string method, string? bound, string? data) =>
        dispatcher.HandleAsync(new RpcRequest("c1", bound, method, data is null ? null : JToken.Parse(data), 0, null, null), Cancel);

    /// <summary>
    /// Null stays null, which keeps a reply without data distinct from an empty list, "[]". The
    /// compact form is compared as text, so the order of members counts too.
    /// </summary>
    private static string? Json(JToken? data) => data?.ToString(Newtonsoft.Json.Formatting.None);

    /// <summary>
    /// The oversized values are one character over their limit, and a token of one space counts as
    /// empty. UserId in the body may be left out, but when it is there it must be the bound user:
    /// asha sending "ravi" is refused. A request that has no data to give still succeeds, with null
    /// or "[]" as its data.
    /// </summary>
    public static TheoryData<string, string, string?, string?, bool, string, string?> ShippedSeeds => new()
    {
        // label, method, bound user, data, status, message, data of the reply
        { "no notice: success without data", RPC.GET_NOTICE, "asha", "{}", true, "", null },
        { "the gift list ships empty", RPC.GIFT_LIST, "asha", "{}", true, "", "[]" },
        { "a push token", RPC.UPDATE_FCM_TOKEN, "asha", """{"UserId":"asha","DeviceId":"d1","DeviceToken":"tok-1"}""", true, "", null },
        { "a push token without a device", RPC.UPDATE_FCM_TOKEN, "asha", """{"UserId":"asha","DeviceToken":"tok-1"}""", false, RpcMessages.BadRequest, null },
        { "an empty push token", RPC.UPDATE_FCM_TOKEN, "asha", """{"UserId":"asha","DeviceId":"d1","DeviceToken":" "}""", false, RpcMessages.BadRequest, null },
        { "an oversized push token", RPC.UPDATE_FCM_TOKEN, "asha", $$"""{"DeviceId":"d1","DeviceToken":"{{new string('t', UserPushToken.MaxTokenLength + 1)}}"}""", false, RpcMessages.BadRequest, null },
        { "an oversized device id", RPC.UPDATE_FCM_TOKEN, "asha", $$"""{"DeviceId":"{{new string('d', UserPushToken.MaxDeviceIdLength + 1)}}","DeviceToken":"t"}""", false, RpcMessages.BadRequest, null },
        { "a token for another user", RPC.UPDATE_FCM_TOKEN, "asha", """{"UserId":"ravi","DeviceId":"d1","DeviceToken":"tok-1"}""", false, RpcMessages.OtherUser, null },
        { "a token before signing in", RPC.UPDATE_FCM_TOKEN, null, """{"DeviceId":"d1","DeviceToken":"tok-1"}""", false, RpcMessages.NotSignedIn, null },
        { "the notice before signing in", RPC.GET_NOTICE, null, "{}", false, RpcMessages.NotSignedIn, null },
        { "names still pending stay refused", RPC.EDIT_PROFILE, "asha", "{}", false, RpcMessages.Unavailable, null },
        { "the leaderboard is the tournaments' family, not among these", RPC.GET_LEADERBOARD_LIST, "asha", "{}", false, RpcMessages.UnknownRequest, null },
        { "headlines without a screen kind", RPC.GET_HEADLINES, "asha", "{}", false, RpcMessages.BadRequest, null },
        { "the shop's headlines", RPC.GET_HEADLINES, "asha", """{"UserId":"asha","HType":"SHOP"}""", true, "", """[{"Headlines":"Coins you buy are added at once."}]""" },
        { "no headlines for no screen", RPC.GET_HEADLINES, "asha", """{"HType":"NONE"}""", true, "", "[]" },
    };

    [Theory]
    [MemberData(nameof(ShippedSeeds))]
    public async Task LobbyRequests_WithTheShippedSeeds(string label, string method, string? bound, string? data, bool status, string message, string? replyData)
    {
        // The label only names the case in the test output, and this is its one use.
        Assert.NotNull(label);
        var tokens = new PushTokenRegistry(store, new LudoClock(clock));
        var dispatcher = Dispatcher(ServerContent.Load(folder.FullName), tokens);

        var reply = await AskAsync(dispatcher, method, bound, data);

        Assert.Equal((status, message, replyData), (reply.Status, reply.Message, Json(reply.Data)));
        var stored = await tokens.TokensOfAsync("asha", Cancel);
        // A refused request must leave nothing behind, so the device d1 is expected only after an
        // accepted token update. In the other cases, refused tokens included, asha has no devices.
        Assert.Equal(method == RPC.UPDATE_FCM_TOKEN && status ? ["d1"] : [], stored.Keys);
    }

    /// <summary>
    /// A blank text and a missing member both end as success with null data, so the client is told
    /// of no notice rather than of an error.
    /// </summary>
    public static TheoryData<string, string, string?> Notices => new()
    {
        { "a notice", """{ "Notice": { "Msg": "Servers restart at 2 am." } }""", """{"Msg":"Servers restart at 2 am."}""" },
        { "a blank text is no notice", """{ "Notice": { "Msg": "  " } }""", null },
        { "no member at all", """{ }""", null },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public async Task TheNotice_IsTheSeedFiles(string label, string seed, string? replyData)
    {
        Assert.NotNull(label);
        // Replaces the shipped notice before Load reads the folder; written later, it would not be
        // in the content the dispatcher is given.
        File.WriteAllText(Path.Combine(folder.FullName, ServerContent.NoticeFile), seed);
        var dispatcher = Dispatcher(ServerContent.Load(folder.FullName), new PushTokenRegistry(store, new LudoClock(clock)));

        var reply = await AskAsync(dispatcher, RPC.GET_NOTICE, "asha", "{}");

        Assert.True(reply.Status, reply.Message);
        Assert.Equal(replyData, Json(reply.Data));
    }

    [Fact]
    public async Task ASeedFolderFromBeforeNoticesAndGifts_StillStarts_WithNeither()
    {
        // Removing both files makes the folder look like one that never had them. Load and the
        // start of the seed store must both get through without them.
        File.Delete(Path.Combine(folder.FullName, ServerContent.NoticeFile));
        File.Delete(Path.Combine(folder.FullName, ServerContent.GiftsFile));
        var content = ServerContent.Load(folder.FullName);
        await new ServerSeedStore(content, store, NullLogger<ServerSeedStore>.Instance).StartAsync(Cancel);
        var dispatcher = Dispatcher(content, new PushTokenRegistry(store, new LudoClock(clock)));

        var notice = await AskAsync(dispatcher, RPC.GET_NOTICE, "asha", "{}");
        var gifts = await AskAsync(dispatcher, RPC.GIFT_LIST, "asha", "{}");

        Assert.Equal((true, (string?)null), (notice.Status, Json(notice.Data)));
        Assert.Equal((true, "[]"), (gifts.Status, Json(gifts.Data)));
        // A file that is absent must not leave a row under its name either.
        Assert.DoesNotContain(ServerContent.NoticeFile, await StoredKeysAsync());
    }

    [Fact]
    public async Task TheGiftList_IsServedFromTheStoredCopy_InTheSeedsOrder()
    {
        // g2 stands before g1 and the dearer gift before the cheaper one, so a reply sorted by id
        // or by rising cost would fail the check below.
        File.WriteAllText(Path.Combine(folder.FullName, ServerContent.GiftsFile), """
            { "Gifts": [ { "Id": "g2", "Name": "Cap", "Pic": "https://example.com/cap.png", "Cost": "300" },
                         { "Id": "g1", "Name": "Mug", "Pic": "https://example.com/mug.png", "Cost": "150" } ] }
            """);
        var content = ServerContent.Load(folder.FullName);
        var seeds = new ServerSeedStore(content, store, NullLogger<ServerSeedStore>.Instance);
        // Starting the seed store writes the seeds to the database with the file name as key,
        // which the last assertion looks for.
        await seeds.StartAsync(Cancel);
        var dispatcher = Dispatcher(content, new PushTokenRegistry(store, new LudoClock(clock)));

        var reply = await AskAsync(dispatcher, RPC.GIFT_LIST, "asha", "{}");

        Assert.True(reply.Status, reply.Message);
        var gifts = reply.Data!.ToObject<List<GiftModel>>()!;
        Assert.Equal([("g2", "Cap", "300"), ("g1", "Mug", "150")], gifts.Select(g => (g.Id, g.Name, g.Cost)));
        Assert.Contains(ServerContent.GiftsFile, (await StoredKeysAsync()));
    }

    /// <summary>
    /// Reads through a context of its own, and copies the keys into a list before that context is
    /// disposed.
    /// </summary>
    private async Task<List<string>> StoredKeysAsync()
    {
        await using var db = store.CreateDbContext();
        return [.. db.ServerSettings.Select(s => s.Key)];
    }

    /// <summary>Replacement per device, a token moving to the user who signed in on its device last, and the cap per user.</summary>
    private async Task ReportAndReadBackAsync(StoreSettings settings)
    {
        // The first store is closed before the second opens, so what is read back comes from the
        // database and not from anything the first registry held.
        using (var first = new LudoStore(settings))
        {
            await first.MigrateAsync(Cancel);
            var sessions = new SessionService(first, new LudoClock(clock), NullLogger<SessionService>.Instance);
            await sessions.IssueAsync("asha", cancellationToken: Cancel);
            await sessions.IssueAsync("ravi", cancellationToken: Cancel);
            var tokens = new PushTokenRegistry(first, new LudoClock(clock));
            await tokens.StoreAsync("asha", "phone", "old", Cancel);
            // Each step forward gives the next write a later time, so there is no tie over which
            // one is newer.
            clock.Advance(TimeSpan.FromSeconds(1));
            await tokens.StoreAsync("asha", "phone", "new", Cancel);
            // Asha now has two devices, but the token on the tablet goes to ravi below, which
            // leaves her only the phone.
            await tokens.StoreAsync("asha", "tablet", "shared", Cancel);
            clock.Advance(TimeSpan.FromSeconds(1));
            // The tablet is signed in by someone else now: its token is theirs.
            await tokens.StoreAsync("ravi", "tablet", "shared", Cancel);
            // With the tablet, ravi reports three devices more than the cap allows. The oldest
            // three have to go: the tablet, device-0 and device-1.
            for (var i = 0; i < PushTokenRegistry.MaxDevicesPerUser + 2; i++)
            {
                clock.Advance(TimeSpan.FromSeconds(1));
                await tokens.StoreAsync("ravi", "device-" + i, "t-" + i, Cancel);
            }
        }

        using var second = new LudoStore(settings);
        var reread = new PushTokenRegistry(second, new LudoClock(clock));
        // One entry proves two rules: "new" replaced "old" on the phone, and the tablet's row went
        // when its token moved to ravi.
        Assert.Equal(new Dictionary<string, string> { ["phone"] = "new" }, await reread.TokensOfAsync("asha", Cancel));
        var ravi = await reread.TokensOfAsync("ravi", Cancel);
        Assert.Equal(PushTokenRegistry.MaxDevicesPerUser, ravi.Count);
        // The survivors are device-2 up to device-(MaxDevicesPerUser + 1). Both sides are sorted
        // as text because a dictionary promises no order, so "device-10" before "device-2" does no
        // harm.
        Assert.Equal(Enumerable.Range(2, PushTokenRegistry.MaxDevicesPerUser).Select(i => "device-" + i).Order(), ravi.Keys.Order());
    }

    [Fact]
    public async Task PushTokens_OneRowPerUserAndDevice_OnSqlite()
    {
        var data = Directory.CreateTempSubdirectory("ludo-pushtokens-");
        try
        {
            // Without a connection string the store is kept in the given folder, so the second
            // store can open what the first one wrote.
            await ReportAndReadBackAsync(StoreSettings.Resolve(null, data.FullName));
        }
        finally
        {
            // Pooled connections keep the database file open after the stores are disposed, and on
            // Windows an open file would make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task PushTokens_OneRowPerUserAndDevice_OnPostgres()
    {
        await using var database = await TestDatabase.CreateAsync(Cancel);
        // The connection string decides the provider here, so the folder plays no part. The
        // database has to outlive both stores, and is disposed when the test ends.
        await ReportAndReadBackAsync(StoreSettings.Resolve(database.ConnectionString, dataFolder: "/unused"));
    }
}

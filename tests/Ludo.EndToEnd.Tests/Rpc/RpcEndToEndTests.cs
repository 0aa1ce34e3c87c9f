/*
 * Runs the client's RPC layer against a live server over loopback, through the hub and over plain
 * HTTP. Each test starts a server of its own, connects an RpcLiveClient (mostly with a token from
 * TokenAsync), sends requests and then calls RunUntil until the answers it collects have arrived;
 * assertions on results come only after that wait. Some tests listen to raw replies through
 * AttachRpc, others use the typed methods of client.Rpc and client.Api. Several answers land in
 * the static PreferenceManager rather than in a callback, so the tests read and set state there as
 * well.
 */
using Ludo.Client.App;
using Ludo.Client.Services;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Ledger;
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Api;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Rpc;

public class RpcEndToEndTests
{
    /// <summary>
    /// Read anew at each use, so it is the token of whichever test is running at that moment.
    /// </summary>
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// Issues a session straight from the server's own SessionService, so a test gets a token the
    /// server knows without going through a sign-in request. The display name is derived from the
    /// id: "alice" becomes "Player alice".
    /// </summary>
    private static Task<string> TokenAsync(LoopbackServer server, string userId) =>
        server.Handle.Services.GetRequiredService<SessionService>().IssueAsync(userId, "Player " + userId, cancellationToken: Cancel);

    // What the RPCs answered from the server's own data say to a signed-in user with nothing booked.
    private static readonly Dictionary<string, (bool Status, string Message)> Implemented = new()
    {
        [RPC.GET_CONTACT_US_DATA] = (true, ""),
        [RPC.GAME_RULES] = (true, ""),
        [RPC.GET_ONLINE_PLAYERS] = (true, ""),
        [RPC.GET_ONLINE_GAME_BETLIST] = (true, ""),
        [RPC.GET_USER_COIN_BALANCE] = (true, ""),
        [RPC.WITHDRAWAL_LIST] = (true, ""),
        [RPC.GET_KYC_DATA] = (true, ""),
        [RPC.GET_SHOP_PLAN_NEW] = (true, ""),
        [RPC.GET_SHOP_PLAN] = (true, ""),
        [RPC.CURRENT_GAME] = (false, ""),
        [RPC.GET_NOTICE] = (true, ""),
        [RPC.GIFT_LIST] = (true, ""),
        [RPC.GET_LEADERBOARD_LIST] = (true, ""),
        [RPC.LEADER_BOARD_PREVIOUS] = (true, ""),
        [RPC.LEADER_BOARD_RULES] = (true, ""),
        [RPC.BANNER_LIST] = (false, RpcMessages.ServerPush),
        [RPC.N_LOGOUT] = (false, RpcMessages.ServerPush),
        [RPC.GET_STATE_LIST] = (true, ""),
    };

    /// <summary>
    /// Sends the whole catalogue and expects one reply per entry. The Implemented table decides
    /// what a reply must say; a name missing from it must be refused with a non-empty text, so an
    /// RPC that starts to answer this bare request with success needs a row there.
    /// </summary>
    [Fact]
    public async Task EveryCatalogueEntry_IsAnsweredUnderItsOwnName()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        using var client = new RpcLiveClient(server);
        Assert.True(client.Connect("alice", await TokenAsync(server, "alice")));
        var replies = new List<BaseDataModel>();
        // Attached before the first request goes out, so no reply can arrive unseen.
        client.Manager.AttachRpc(replies.Add);

        foreach (var (_, wire) in RPC.Catalogue)
        {
            // The same three members go with each request, whether or not that RPC reads them.
            var data = new WireMap().With("UserId", "alice").With("Lobby", "ONLINE_CLASSIC_2").With("Players", 2);
            client.Manager.RaiseEvent(wire, data, 0, RequestType.RPC);
        }

        // Waits for at least the expected number, so a surplus reply ends the wait too and is then
        // caught by the comparison of names.
        Assert.True(client.RunUntil(() => replies.Count >= RPC.Catalogue.Count));
        // Both sides are sorted because replies may come in any order. Duplicates are kept, so one
        // name answered twice and another not at all fails even though the count is right.
        Assert.Equal(RPC.Catalogue.Select(c => c.Value).Order(), replies.Select(r => r.Method!).Order());
        foreach (var reply in replies)
        {
            Assert.Equal((int)RequestType.RPC, reply.Type);
            if (Implemented.TryGetValue(reply.Method!, out var known))
                Assert.Equal((reply.Method, known.Status, known.Message), (reply.Method, reply.Status, reply.Message ?? ""));
            else
                // Features of their own answer these; a request this bare is refused with a text either way.
                Assert.True(!reply.Status && !string.IsNullOrEmpty(reply.Message), reply.Method + ": " + reply.Message);
        }
    }

    /// <summary>
    /// Makes five calls through the typed client and checks where each answer ends up: a callback,
    /// an event, the stored preferences or the client's settings.
    /// </summary>
    [Fact]
    public async Task ImplementedRpcs_RoundTripThroughTheRpcClient()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        // Builds a separate ledger object with its dependencies taken from the server's container,
        // so the deposit is booked in the data the server reads.
        var ledger = ActivatorUtilities.CreateInstance<MoneyLedger>(server.Handle.Services);
        // The ledger counts in hundredths of a coin: 12,345 here is the 123.45 expected below. The
        // third argument identifies the booking; repeating it yields Duplicate instead of a second
        // credit.
        Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync("alice", 12_345, "e2e-deposit-1", Cancel));
        using var client = new RpcLiveClient(server);
        Assert.True(client.Connect("alice", await TokenAsync(server, "alice")));

        client.Rpc.GetContactUsData();
        client.Rpc.GetGameRules();
        Ludo.Wire.Rpc.OnlinePlayers? players = null;
        client.Rpc.EventGetOnlinePlayers += p => players = p;
        client.Rpc.GetOnlinePlayers();
        List<OnlineGameBetResModel>? bets = null;
        client.Rpc.GetOnlineGameBetlist(new OnlineGameBetReqModel { UserId = "alice", Lobby = "ONLINE_CLASSIC_2", Players = 2 }, b => bets = b);
        UserCoinBalanceResModel? balance = null;
        client.Rpc.GetUserCoinBalance(b => balance = b);

        // Game rules and contact data have no callback here, so the wait looks for them in the
        // preferences, next to the three values captured by the handlers.
        Assert.True(client.RunUntil(() => balance is not null && bets is not null && players is not null &&
            PreferenceManager.GetGameRules<GameRulesModel>().Count > 0 && PreferenceManager.GetContactUsData().BaseUrl is not null));
        Assert.Equal(server.Address.AbsoluteUri, PreferenceManager.GetContactUsData().BaseUrl);
        // The contact reply also sets the client's API address: the server's root, which ends in a
        // slash, followed by "api/method".
        Assert.Equal(server.Address.AbsoluteUri + "api/method", client.Settings.APIBaseURL);
        Assert.Contains(PreferenceManager.GetGameRules<GameRulesModel>(), r => r.GameMode == "Classic");
        Assert.Equal(123.45, balance!.Coins);
        // The balance reply updates the stored profile besides calling back, so both must show the
        // same amount.
        Assert.Equal(123.45, PreferenceManager.GetUserProfile()!.Coins);
        var ten = Assert.Single(bets!, b => b.BetAmt == 10);
        // Two seats at 10 stake 20 together, of which 18 is offered as the win. OnlinePlayer is
        // text, hence "0" in quotes.
        Assert.Equal((18.0, "0", false), (ten.WinAmt, ten.OnlinePlayer, ten.IsLocked));
        // The list must arrive sorted by stake, lowest first; it is compared with a sorted copy of
        // itself.
        Assert.Equal(bets!.Select(b => b.BetAmt).Order(), bets!.Select(b => b.BetAmt));
        // With all five calls answered, no message may have been shown and the loading indicator
        // must be gone.
        Assert.Empty(client.Ui.Toasts);
        Assert.False(client.Ui.DataLoaderVisible);
    }

    /// <summary>
    /// Sends the same RPC twice with different action codes. Name and data are equal, so the code
    /// is what tells the two replies apart.
    /// </summary>
    [Fact]
    public async Task TheServerEchoesARequestsActionCode()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        using var client = new RpcLiveClient(server);
        Assert.True(client.Connect("erin", await TokenAsync(server, "erin")));
        var replies = new List<BaseDataModel>();
        client.Manager.AttachRpc(replies.Add);

        client.Manager.RaiseEvent(RPC.GAME_RULES, null, 77, RequestType.RPC);
        client.Manager.RaiseEvent(RPC.GAME_RULES, null, 78, RequestType.RPC);

        Assert.True(client.RunUntil(() => replies.Count == 2));
        Assert.Equal([77, 78], replies.Select(r => r.ActionCode).Order());
    }

    /// <summary>
    /// Two calls of one RPC are open at once and differ only in the lobby, so matching answers to
    /// callers by RPC name alone would not be enough.
    /// </summary>
    [Fact]
    public async Task TwoCallersOfOneRpc_EachGetTheirOwnAnswer()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        using var client = new RpcLiveClient(server);
        Assert.True(client.Connect("frank", await TokenAsync(server, "frank")));
        List<OnlineGameBetResModel>? twoSeats = null;
        List<OnlineGameBetResModel>? noSuchLobby = null;

        client.Rpc.GetOnlineGameBetlist(new OnlineGameBetReqModel { UserId = "frank", Lobby = "ONLINE_CLASSIC_2", Players = 2 }, b => twoSeats = b);
        client.Rpc.GetOnlineGameBetlist(new OnlineGameBetReqModel { UserId = "frank", Lobby = "NO_SUCH_LOBBY", Players = 2 }, b => noSuchLobby = b);

        Assert.True(client.RunUntil(() => twoSeats is not null && noSuchLobby is not null));
        Assert.Contains(twoSeats!, b => b.BetAmt == 10);
        // The refused caller is still called back, with an empty list rather than null; the wait
        // above relies on that.
        Assert.Empty(noSuchLobby!);
        // Just one message is shown, for the refused request; the successful one adds none.
        Assert.Equal([RpcMessages.NoBets], client.Ui.Toasts);
        // Both calls are settled, so nothing is left pending under this name.
        Assert.False(client.Rpc.IsAwaitingReply(RPC.GET_ONLINE_GAME_BETLIST));
    }

    /// <summary>
    /// Books credits directly in the ledger while the client only listens, first through the typed
    /// event and then through the raw replies.
    /// </summary>
    [Fact]
    public async Task EveryCredit_IsPushedToThePlayer_AsAnUnrequestedBalanceReply_WithTheSplit()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        using var client = new RpcLiveClient(server);
        Assert.True(client.Connect("alice", await TokenAsync(server, "alice")));
        var pushed = new List<double>();
        // No request precedes a push, so the handler has to be in place before the deposit is
        // booked.
        client.Rpc.EventUpdateCoinAfterPurchase += pushed.Add;

        Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync("alice", 12_345, "e2e-push-deposit", Cancel));
        Assert.True(client.RunUntil(() => pushed.Count == 1), "no balance pushed after the deposit");
        Assert.Equal(123.45, pushed[0]);
        Assert.Equal(123.45, PreferenceManager.GetUserProfile()!.Coins);

        // The wire record itself: the reply name the client listens to, the three accounts and the purchase.
        var replies = new List<BaseDataModel>();
        // Attached only after the first push has been seen, so the list holds just those of the
        // credits below. They take the balance from 123.45 to 128.45, then 131.45, then 132.45.
        client.Manager.AttachRpc(replies.Add);
        Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync("alice", 500, "e2e-push-deposit-2", Cancel));
        Assert.Equal(LedgerStatus.Applied, await ledger.GrantBonusAsync("alice", 300, "e2e-push-bonus", Cancel));
        // A replay under the same key is reported as Duplicate; it must neither change the balance
        // nor cause a push.
        Assert.Equal(LedgerStatus.Duplicate, await ledger.GrantBonusAsync("alice", 300, "e2e-push-bonus", Cancel));
        Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync("alice", 100, "e2e-push-deposit-3", Cancel));
        // One user's pushes arrive in order: once the last deposit's is in, a push for the replay would be too. Each
        // push reads the balance as it goes out, so a later credit may already show in an earlier push.
        List<UserCoinBalanceResModel> Records() => [.. replies.Select(r => WireJson.TryConvert<UserCoinBalanceResModel>(r.Data, out var record) ? record : throw new InvalidDataException(r.Method))];
        // Only the last deposit has a purchase of 1.0 (100 hundredths); the one before it shows
        // 5.0, so this condition cannot be met early.
        Assert.True(client.RunUntil(() => Records().Any(r => r.IsAddedBySelf && r.CoinsPurchased == 1.0)),
            "pushes after the second and third deposit and the bonus: " + replies.Count);
        // Two deposits and one bonus; a fourth reply would be a push for the replay.
        Assert.Equal(3, replies.Count);
        Assert.All(replies, r => Assert.Equal(((int)RequestType.RPC, RPC.GET_USER_COIN_BALANCE, true), (r.Type, r.Method, r.Status)));
        var records = Records();
        // What each push says of its own credit: a purchase and its amount, or a gift.
        Assert.Equal([(true, 5.0), (false, 0.0), (true, 1.0)], records.Select(r => (r.IsAddedBySelf, r.CoinsPurchased)));
        // The first record belongs to the second deposit, but the third may already be booked when
        // it is read, so 2 is a lower bound. A bonus push carries 0.
        Assert.True(records[0].PaymentCount >= 2 && records[1].PaymentCount == 0, string.Join(", ", records.Select(r => r.PaymentCount)));
        // Balances never go back, each at least what its own credit made, and the last one the final split.
        Assert.True(records[0].Coins >= 128.45 && records[1].Coins >= 131.45, string.Join(", ", records.Select(r => r.Coins)));
        Assert.Equal(records.Select(r => r.Coins).Order(), records.Select(r => r.Coins));
        // Deposits give 123.45 + 5 + 1 = 129.45, the bonus 3, winnings 0, together 132.45 after
        // three payments.
        Assert.Equal((132.45, 129.45, 3.0, 0.0, 3), (records[2].Coins, records[2].DepositeCoin, records[2].BonusCoin, records[2].WinCoin, records[2].PaymentCount));
    }

    /// <summary>
    /// Alice's connection and token ask for bob's data on both routes. Bob's own token then makes
    /// the same HTTP request, which shows that the refusal depends on who asks.
    /// </summary>
    [Fact]
    public async Task ARequestNamingAnotherUser_IsRefused_OnTheHubAndOverHttp()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        var ledger = ActivatorUtilities.CreateInstance<MoneyLedger>(server.Handle.Services);
        // Gives bob a balance of 500, so there is something a wrong answer could reveal.
        await ledger.DepositAsync("bob", 50_000, "e2e-deposit-bob", Cancel);
        var bobToken = await TokenAsync(server, "bob");
        using var client = new RpcLiveClient(server);
        Assert.True(client.Connect("alice", await TokenAsync(server, "alice")));
        var replies = new List<BaseDataModel>();
        client.Manager.AttachRpc(replies.Add);

        client.Manager.RaiseEvent(RPC.GET_USER_COIN_BALANCE, new WireMap().With("UserId", "bob").With("Guid", "g-bob"), 0, RequestType.RPC);
        Assert.True(client.RunUntil(() => replies.Count == 1));
        // The refusal carries no data at all, not merely a false status.
        Assert.Equal((false, RpcMessages.OtherUser, null), (replies[0].Status, replies[0].Message, replies[0].Data));

        // Over HTTP alice's token does not speak for bob, and bob's own token does.
        client.Rpc.Start();
        var answers = new List<RpcResponseModel>();
        // This test never requests the contact record, so the server's address is stored by hand
        // for the HTTP calls.
        PreferenceManager.SetContactUsData(WireJson.Serialize(new Ludo.Wire.Models.ContactModel { BaseUrl = server.Address.AbsoluteUri }));
        // A refusal is a normal answer with a false status and reaches the first callback; the
        // error callback fails the test.
        client.Rpc.BetListApi(new OnlineGameBetReqModel { UserId = "bob", Lobby = "ONLINE_CLASSIC_2", Players = 2 }, (r, _) => answers.Add(r), e => Assert.Fail(e));
        // Waiting here fixes the order of the answers and keeps the token change below from
        // touching the first request.
        Assert.True(client.RunUntil(() => answers.Count == 1));
        // Changes only the stored token, which the HTTP call uses; the hub connection stays bound
        // to alice.
        PreferenceManager.SetUserToken(bobToken);
        client.Rpc.BetListApi(new OnlineGameBetReqModel { UserId = "bob", Lobby = "ONLINE_CLASSIC_2", Players = 2 }, (r, _) => answers.Add(r), e => Assert.Fail(e));
        Assert.True(client.RunUntil(() => answers.Count == 2));

        Assert.Equal((false, RpcMessages.OtherUser), (answers[0].Status, answers[0].Message));
        Assert.True(answers[1].Status);
    }

    /// <summary>
    /// Connects without a user or token: public settings are still answered, while a balance
    /// request is refused even though it names a user.
    /// </summary>
    [Fact]
    public async Task AnUnboundConnection_GetsSettingsButNoAccountData()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        using var client = new RpcLiveClient(server);
        Assert.True(client.Connect());
        var replies = new List<BaseDataModel>();
        client.Manager.AttachRpc(replies.Add);

        client.Manager.RaiseEvent(RPC.GET_CONTACT_US_DATA, null, 0, RequestType.RPC);
        client.Manager.RaiseEvent(RPC.GET_USER_COIN_BALANCE, new WireMap().With("UserId", "alice"), 0, RequestType.RPC);
        Assert.True(client.RunUntil(() => replies.Count == 2));

        // Looked up by name because the two replies may come in either order; a second reply under
        // one name would throw here.
        var byMethod = replies.ToDictionary(r => r.Method!);
        Assert.True(byMethod[RPC.GET_CONTACT_US_DATA].Status);
        Assert.Equal((false, RpcMessages.NotSignedIn), (byMethod[RPC.GET_USER_COIN_BALANCE].Status, byMethod[RPC.GET_USER_COIN_BALANCE].Message));
    }

    /// <summary>
    /// Calls the HTTP endpoints together and checks what comes back, plus what the server has
    /// stored for the two reports.
    /// </summary>
    [Fact]
    public async Task PlainEndpoints_AnswerRpcResponseJson()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        using var client = new RpcLiveClient(server);
        Assert.True(client.Connect("carol", await TokenAsync(server, "carol")));
        PreferenceManager.SetContactUsData(WireJson.Serialize(new Ludo.Wire.Models.ContactModel { BaseUrl = server.Address.AbsoluteUri }));

        MaintenanceUpdateModel? startup = null;
        // A flag apart from the model, so a null model fails the assertion below instead of
        // running into the end of the wait.
        var startupDone = false;
        client.Rpc.CheckForMaintenanceAndUpdateApi((_, m) => { startup = m; startupDone = true; }, e => Assert.Fail(e));
        UpdateLocationModel? location = null;
        client.Rpc.UpdateLocationApi("12.97", "77.59", l => location = l);
        client.Rpc.UpdateDeviceInfo();
        client.Rpc.UploadMediaApi(new UploadMediaModel { ProfilePic = "AAEC", UserId = "carol" });
        var kyc = new List<RpcResponseModel>();
        client.Rpc.KycDataApi(kyc.Add, e => Assert.Fail(e));

        Assert.True(client.RunUntil(() => startupDone && location is not null && client.Ui.Toasts.Count == 1 && kyc.Count == 1));
        Assert.NotNull(startup?.ActiveAppVersion);
        Assert.Equal((200, true, false), (location!.Code, location.Status, location.IsStateLocked));
        // Three bytes that are no picture: the upload's refusal is the server's message, shown as it stands.
        Assert.Equal([Ludo.Server.Accounts.ProfilePictures.MessageNotPicture], client.Ui.Toasts);
        // Nothing submitted yet: the KYC data answers with an empty status.
        Assert.True(kyc[0].Status);
        Assert.True(WireJson.TryConvert<KycModel>(kyc[0].Data, out var kycData));
        Assert.Equal(("carol", ""), (kycData.UserId, kycData.KycStatus));
        var report = server.Handle.Services.GetRequiredService<Ludo.Server.Http.DeviceRegistry>();
        // The device report has no answer the client waits for; it is stored before the server replies.
        Ludo.Server.Http.DeviceReport? device = null;
        // Looks up to 50 times. In between, RunUntil gets a condition that never holds, which
        // simply lets the client run on for a moment; once the report is found the extra wait is
        // zero. If it never appears, device stays null and the next check fails.
        for (var i = 0; i < 50 && device is null; i++)
        {
            device = await report.DeviceOfAsync("carol", Cancel);
            client.RunUntil(() => false, device is null ? 0.1 : 0);
        }
        Assert.Equal((540, 960), (device!.Width, device.Height));
        // The latitude was sent as the text "12.97" and is stored as a number.
        Assert.Equal(12.97, (await report.LocationOfAsync("carol", Cancel))!.Latitude);
    }

    /// <summary>
    /// Runs the same two calls with the matching key and with a different one; either way both
    /// callbacks must fire, so a caller is not left waiting.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TournamentApi_AnswersEveryCall_WithAWrongKeyToo(bool rightKey)
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        using var client = new RpcLiveClient(server, apiKey: rightKey ? null : "0123456789abcdef0123456789abcdef");
        Assert.True(client.Connect("dave", await TokenAsync(server, "dave")));
        var failed = 0;
        var lists = 0;

        // With the right key the list is the seed's tournaments; with a wrong one the reply does not open, so none.
        client.Api.GetLiveTournamentList(list => { Assert.Equal(rightKey, list is not null); lists++; });
        // Joining has to fail in both cases: the right key gets a refusal for an unknown
        // tournament, the wrong one a reply that cannot be read.
        client.Api.JoinTournament("T1", _ => Assert.Fail("no such tournament"), () => failed++);

        Assert.True(client.RunUntil(() => lists == 1 && failed == 1));
        // A readable refusal is shown in the server's own words. With the wrong key exactly one
        // message must appear, but its text is left open.
        if (rightKey)
            Assert.Equal([Ludo.Server.Tournaments.TournamentService.MessageNotFound], client.Ui.Toasts);
        else
            Assert.Single(client.Ui.Toasts);
        Assert.False(client.Ui.DataLoaderVisible);
    }
}

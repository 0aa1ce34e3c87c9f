/*
 * Runs RpcController through RpcRig: a test makes a request or has the rig deliver a server reply,
 * then checks the messages sent, the callbacks and events, the toasts, scenes and loaders, and
 * what PreferenceManager holds. PreferenceManager is static, so each test creates its rig before
 * it stores or reads a profile. Nothing waits on a real clock: a delayed effect shows after the
 * test steps the loop or pumps frames, which makes the order of those calls part of each test. The
 * cases run from sending and queueing, through reply matching, to the effects of single RPCs such
 * as the coin balance and login.
 */
using Ludo.Client.App;
using Ludo.Client.Services;
using Ludo.Client.Tests.Net;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Services;

public class RpcControllerTests
{
    /// <summary>
    /// With an open hub the send happens inside GetUserData itself. No frame is pumped before the
    /// checks, so a send put off to a later frame would fail here.
    /// </summary>
    [Fact]
    public void WebRPC_WithTheHubConnected_SendsBeforeReturning()
    {
        using var rig = new RpcRig();
        rig.StoreProfile();

        rig.Rpc.GetUserData("u-1", null);

        var sent = Assert.Single(rig.SentRpcs());
        Assert.Equal(0, (int)sent["Type"]!);
        Assert.Equal(RPC.GET_PROFILE, (string?)sent["Method"]);
        // A new controller numbers its first request 1. Zero is not usable as an id, because that
        // is what a reply naming no request carries.
        Assert.Equal(1, (int)sent["ActionCode"]!); // the request's id, which the server echoes
        Assert.Equal("u-1", (string?)sent["Data"]!["UserId"]);
        Assert.Null((string?)sent["RoomId"]);
        // A request that has gone out must have left the queue as well, since the queue is what
        // gets sent when a hub opens.
        Assert.Empty(rig.Rpc.RpcRequestsList);
    }

    [Fact]
    public void WebRPC_WhileTheHubIsDown_QueuesOnePerName_AndSendsTheFirstDataOnceOpen()
    {
        using var rig = new RpcRig(connect: false);
        // A null outcome leaves the connection attempt pending, so the hub stays closed until the
        // test calls Open itself.
        rig.Net.Hub.OpenOutcome = null;

        rig.Rpc.GetUserData("first", null);
        // Same method as the call above, so it joins the queued entry and its own data is dropped:
        // three calls leave two entries, and "first" is the UserId that is sent.
        rig.Rpc.GetUserData("second", null);
        rig.Rpc.GetOnlinePlayers();
        // Frames pass while the hub is still closed, which shows that waiting alone neither sends
        // nor loses the queue.
        rig.Net.Frames();

        Assert.Equal([RPC.GET_PROFILE, RPC.GET_ONLINE_PLAYERS], rig.Rpc.RpcRequestsList.Select(r => r.Method));
        Assert.Empty(rig.SentRpcs());

        rig.Net.Hub.Open();
        rig.Net.Frames();

        // The queue goes out in the order the methods were first asked for.
        Assert.Equal([RPC.GET_PROFILE, RPC.GET_ONLINE_PLAYERS], rig.SentMethods());
        Assert.Equal("first", (string?)rig.SentRpcs()[0]["Data"]!["UserId"]);
        Assert.Empty(rig.Rpc.RpcRequestsList);
    }

    [Fact]
    public void WebRPC_WithoutAnyServerAddress_KeepsTheRequestQueued()
    {
        using var rig = new RpcRig(connect: false);
        rig.Net.Manager.ConfigureServer(string.Empty, null);

        rig.Rpc.GetGameRules();
        rig.Net.Frames();

        // There is nowhere to connect to, yet the request is kept and no exception reaches the
        // caller or the frame.
        Assert.Equal(RPC.GAME_RULES, Assert.Single(rig.Rpc.RpcRequestsList).Method);
    }

    [Fact]
    public void ManageRPCRequest_RemovesOnlyTheNamedEntry()
    {
        using var rig = new RpcRig(connect: false);
        // The flag picks the action: true adds the entry, false removes it, and the call returns
        // the list as it then stands.
        rig.Rpc.ManageRPCRequest(new RpcRequestModel { Method = "a" }, true);
        rig.Rpc.ManageRPCRequest(new RpcRequestModel { Method = "b" }, true);

        // This is a new object that shares just the method name with the queued one, so removal
        // cannot depend on holding the same reference.
        var left = rig.Rpc.ManageRPCRequest(new RpcRequestModel { Method = "a" }, false);

        Assert.Equal(["b"], left.Select(r => r.Method));
    }

    /// <summary>
    /// Three spellings of one method must all find the same handler; matching by exact case would
    /// leave the event unraised for at least two of them.
    /// </summary>
    [Theory]
    [InlineData("getonlineplayers")]
    [InlineData("GetOnlinePlayers")]
    [InlineData("GETONLINEPLAYERS")]
    public void Replies_AreMatchedWithoutRegardToLetterCase(string method)
    {
        using var rig = new RpcRig();
        var raised = new List<int>();
        rig.Rpc.EventGetOnlinePlayers += p => raised.Add(p.Classic);

        rig.Reply(method, true, data: new OnlinePlayers { Classic = 12 });

        Assert.Equal([12], raised);
    }

    [Fact]
    public void Reply_WithAnEmptyMethod_ChangesNothing()
    {
        using var rig = new RpcRig();
        rig.StoreProfile();
        // The profile is compared as its raw stored text, so a change to any field would show, not
        // just one to the coins.
        var before = PreferenceManager.Store.GetString(Constant.PK_USER_PROFILE);

        // Both replies are refusals with a message, which for a known method could raise a toast.
        // The first also carries a balance of 9 that must not reach the profile.
        rig.Reply(string.Empty, false, "boom", new UserCoinBalanceResModel { Coins = 9 });
        rig.Reply("nosuchrpc", false, "boom");

        Assert.Empty(rig.Ui.Toasts);
        Assert.Equal(before, PreferenceManager.Store.GetString(Constant.PK_USER_PROFILE));
    }

    /// <summary>
    /// The sign-out is delayed by a second. The steps fall on both sides of it: 0.9 is too early,
    /// and 0.9 + 0.2 = 1.1 is past it.
    /// </summary>
    [Theory]
    [InlineData(Constant.SCENE_LOBBY, true)]
    [InlineData(Constant.SCENE_GAME, true)]
    [InlineData(Constant.SCENE_LOGIN, false)]
    public void NLogout_SignsOutOneSecondLater_ExceptOnTheLoginScene(string scene, bool signedOut)
    {
        using var rig = new RpcRig();
        rig.StoreProfile();
        rig.Ui.ActiveSceneName = scene;

        rig.Reply(RPC.N_LOGOUT, true);
        rig.Net.Loop.Step(0.9);
        Assert.NotNull(PreferenceManager.GetUserProfile());
        Assert.Empty(rig.Ui.Scenes);

        rig.Net.Loop.Step(0.2);
        // One flag decides three effects that belong together: the profile is cleared, the login
        // scene opens and the toast explains why. On the login scene none of them happens.
        Assert.Equal(signedOut, PreferenceManager.GetUserProfile() is null);
        Assert.Equal(signedOut ? [Constant.SCENE_LOGIN] : [], rig.Ui.Scenes);
        Assert.Equal(signedOut ? [RpcController.MESSAGE_LOGIN_FROM_ANOTHER_DEVICE] : [], rig.Ui.Toasts);
    }

    /// <summary>
    /// The room name's length decides the game type: the ten letters A to J give PRIVATE, adding K
    /// makes eleven and gives ONLINE. A null name counts as short, so it is PRIVATE too.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGHIJ", GameType.PRIVATE)]
    [InlineData("ABCDEFGHIJK", GameType.ONLINE)]
    [InlineData(null, GameType.PRIVATE)]
    public void CurrentGame_StoresTheTableAndOpensTheGame_PrivateUpToTenCharacters(string? roomName, GameType expected)
    {
        using var rig = new RpcRig();
        // A loader is put up first, otherwise the check at the end that it is hidden would prove
        // nothing.
        rig.Ui.ShowLoader("Connecting");

        rig.Reply(RPC.CURRENT_GAME, true, data: new CurrentGameDataModel
        {
            gameMode = GameMode.TURBO,
            RoomName = roomName,
            LobbyName = "ONLINE_TURBO_2_10",
            LobbyId = "L1",
            RoomId = "R1",
            IsSearchingEnable = true,
            MaxPlayer = 2,
            Bet = 10,
            PluginUrl = "p",
            TId = "T9",
        });

        Assert.True(WireJson.TryDeserialize<TableInfoModel>(PreferenceManager.GetTableInfo(), out var table));
        // The reply has no game type, pin colour or join flags. The controller supplies them: the
        // type from the room name, red as the colour, and joining as someone who is not new.
        Assert.Equal((expected, GameMode.TURBO, PinColor.red, 2, 10.0), (table.gameType, table.gameMode, table.pinColor, table.MaxPlayer, table.BetAmount));
        Assert.Equal(("L1", "R1", roomName, "ONLINE_TURBO_2_10"), (table.LobbyId, table.RoomId, table.RoomName, table.LobbyName));
        Assert.True(table.IsJoinRoom);
        Assert.False(table.IsNewJoiner);
        Assert.True(table.IsSearchingEnable);
        Assert.Equal(("p", "T9"), (table.PluginUrl, table.TId));
        // The tournament id is kept in two places, inside the table and under its own preference,
        // and both must agree.
        Assert.Equal("T9", PreferenceManager.GetTournamentId());
        Assert.Equal([Constant.SCENE_GAME], rig.Ui.Scenes);
        Assert.False(rig.Ui.LoaderVisible);
    }

    /// <summary>
    /// Each row with data breaks one condition: a missing id, 40 seats or a bet of -5. The last two
    /// columns are the reply's status and its message.
    /// </summary>
    public static TheoryData<string, object?, bool, string?> CurrentGameNothing => new()
    {
        { "no room id", new CurrentGameDataModel { LobbyId = "L", MaxPlayer = 2 }, true, null },
        { "no lobby id", new CurrentGameDataModel { RoomId = "R", MaxPlayer = 2 }, true, null },
        { "no data", null, true, null },
        { "seat count out of range", new CurrentGameDataModel { LobbyId = "L", RoomId = "R", MaxPlayer = 40 }, true, null },
        { "negative bet", new CurrentGameDataModel { LobbyId = "L", RoomId = "R", MaxPlayer = 2, Bet = -5 }, true, null },
        { "refused without a message", null, false, null },
        { "refused with a message", null, false, "Game over" },
    };

    [Theory]
    [MemberData(nameof(CurrentGameNothing))]
    public void CurrentGame_WithoutAPlayableRoom_OpensNothing(string label, object? data, bool status, string? message)
    {
        Assert.NotNull(label);
        using var rig = new RpcRig();

        rig.Reply(RPC.CURRENT_GAME, status, message, data);

        Assert.Empty(rig.Ui.Scenes);
        // An unplayable reply must not leave a table behind either; with none stored, the read
        // gives an empty string.
        Assert.Equal(string.Empty, PreferenceManager.GetTableInfo());
        // A toast appears just for the row that has a message, so a refusal without one stays
        // silent.
        Assert.Equal(message is null ? [] : [message], rig.Ui.Toasts);
    }

    /// <summary>
    /// One method serves two purposes, told apart by whether a caller is waiting. The callback
    /// takes the first reply, and the second, with nobody waiting, raises the event.
    /// </summary>
    [Fact]
    public void CoinBalance_AskedFor_GoesToTheCaller_AndAnUnaskedOneRaisesThePurchaseEvent()
    {
        using var rig = new RpcRig();
        rig.StoreProfile(RpcRig.SignedIn(coins: 5));
        var answers = new List<double>();
        var purchases = new List<double>();
        rig.Rpc.EventUpdateCoinAfterPurchase += purchases.Add;

        rig.Rpc.GetUserCoinBalance(b => answers.Add(b.Coins));
        // The flag and the data loader both go up with the request and must both come down with
        // its reply.
        Assert.True(rig.Rpc.isCalled);
        Assert.True(rig.Ui.DataLoaderVisible);
        rig.Reply(RPC.GET_USER_COIN_BALANCE, true, data: new UserCoinBalanceResModel { Coins = 20 });

        Assert.Equal([20.0], answers);
        Assert.Empty(purchases);
        Assert.False(rig.Rpc.isCalled);
        Assert.False(rig.Ui.DataLoaderVisible);
        Assert.Equal(20, PreferenceManager.GetUserProfile()!.Coins);

        // Coins is the whole new balance, not an amount to add: the stored 20 becomes 120, of
        // which 100 was bought.
        rig.Reply(RPC.GET_USER_COIN_BALANCE, true, data: new UserCoinBalanceResModel { Coins = 120, IsAddedBySelf = true, CoinsPurchased = 100, PaymentCount = 1 });

        Assert.Equal([20.0], answers);
        Assert.Equal([120.0], purchases);
        Assert.Equal(120, PreferenceManager.GetUserProfile()!.Coins);
        // The 100 coins purchased give the first two entries and a payment count of 1 gives the
        // third. The answered balance request before it logged nothing.
        Assert.Equal(["purchase:INR:100", "add_amount_100", "first_payment"], rig.Analytics.Events);
    }

    /// <summary>
    /// NaN compares false with every number, so a plain "below zero or above the limit" check would
    /// let it through; it needs its own row beside the negative and the huge value.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-1.0)]
    [InlineData(1e15)]
    public void CoinBalance_OutOfRange_IsNotStored(double coins)
    {
        using var rig = new RpcRig();
        rig.StoreProfile(RpcRig.SignedIn(coins: 5));
        var purchases = new List<double>();
        rig.Rpc.EventUpdateCoinAfterPurchase += purchases.Add;

        rig.Reply(RPC.GET_USER_COIN_BALANCE, true, data: new Newtonsoft.Json.Linq.JObject { ["Coins"] = coins });

        Assert.Equal(5, PreferenceManager.GetUserProfile()!.Coins);
        // A rejected balance must not be announced either, or listeners would show a number the
        // profile does not hold.
        Assert.Empty(purchases);
    }

    [Fact]
    public void CoinBalance_RefusedForACaller_EndsTheOutstandingRequest()
    {
        using var rig = new RpcRig();
        rig.StoreProfile(RpcRig.SignedIn(coins: 5));
        var answers = new List<double>();
        var purchases = new List<double>();
        rig.Rpc.EventUpdateCoinAfterPurchase += purchases.Add;

        rig.Rpc.GetUserCoinBalance(b => answers.Add(b.Coins));
        rig.Reply(RPC.GET_USER_COIN_BALANCE, false, "Try later");
        // The refusal has already used up the waiting caller, so this reply counts as unasked: the
        // event gets 7 and the callback stays silent.
        rig.Reply(RPC.GET_USER_COIN_BALANCE, true, data: new UserCoinBalanceResModel { Coins = 7 });

        Assert.Empty(answers);
        Assert.Equal([7.0], purchases);
        Assert.Equal(["Try later"], rig.Ui.Toasts);
    }

    [Fact]
    public void Login_StoresTheProfile_SendsTheDeviceReport_BindsTheUser_ThenCallsBackAndAsksForTheCurrentGame()
    {
        using var rig = new RpcRig();
        // The device report's address is built from this base URL plus "api/update-device-info",
        // so it has to be stored before the login reply arrives.
        PreferenceManager.SetContactUsData(WireJson.Serialize(new ContactModel { BaseUrl = "http://127.0.0.1:5000/" }));
        var signedIn = new List<string?>();

        rig.Rpc.LoginUser(new LoginReqModel { MobNo = "9876543210", Pin = "123456" }, p => signedIn.Add(p.UserId), null);
        // The request was made without a device id; the controller fills it in before sending.
        Assert.Equal(ApplicationManager.GetDeviceId(), (string?)rig.SentRpcs()[0]["Data"]!["DeviceId"]);
        rig.Reply(RPC.LOGIN_USER, true, data: new UserProfileModel { UserId = "u-7", UName = "Ravi", IsActive = true });
        // These frames let the device report and the ConnectUser message go out; both are checked
        // next.
        rig.Net.Frames(2);

        Assert.Equal(UserType.Registered, PreferenceManager.GetUserProfile()!.userType);
        Assert.Equal("http://127.0.0.1:5000/api/update-device-info", Assert.Single(rig.Poster.Posts).Url);
        Assert.Contains("\"UserId\":\"u-7\"", Assert.Single(rig.Net.SentJson("ConnectUser")));
        // The profile is already stored, but the caller is held back until the hub confirms that
        // the user is bound.
        Assert.Empty(signedIn);

        rig.Net.ServerSends("OnConnectUser", new Ludo.Wire.Net.LobbyInfo { Msg = "ok" });

        Assert.Equal(["u-7"], signedIn);
        // The current game is asked for after the login, as the second and last RPC sent.
        Assert.Equal([RPC.LOGIN_USER, RPC.CURRENT_GAME], rig.SentMethods());
    }

    [Fact]
    public void Login_Refused_ToastsAndRunsTheFailureCallback()
    {
        using var rig = new RpcRig();
        var failed = 0;
        // The success callback fails the test if it runs, so a refusal can reach the failure
        // callback alone.
        rig.Rpc.LoginUser(new LoginReqModel(), _ => Assert.Fail("no profile"), () => failed++);
        rig.Ui.ShowLoader("Connecting");

        rig.Reply(RPC.LOGIN_USER, false, "Wrong PIN");

        Assert.Equal(1, failed);
        Assert.Equal(["Wrong PIN"], rig.Ui.Toasts);
        Assert.False(rig.Ui.LoaderVisible);
        Assert.Null(PreferenceManager.GetUserProfile());
    }

    [Fact]
    public void Register_AlsoStoresTheUserToken()
    {
        using var rig = new RpcRig();
        rig.Rpc.RegisterUser(new RegisterReqModel(), null);
        // The rig logs a loader as "loader:" followed by its text, so this checks the wording and
        // that nothing else was shown.
        Assert.Equal(["loader:" + RpcController.LOADER_REGISTERING_USER], rig.Ui.Shown);

        rig.Reply(RPC.REGISTER_USER, true, data: new UserProfileModel { UserId = "u-8", UserToken = "secret" });

        // The token arrives inside the profile but is also stored under a preference of its own,
        // where it is read from here.
        Assert.Equal("secret", PreferenceManager.GetUserToken());
        Assert.False(rig.Ui.LoaderVisible);
    }
}

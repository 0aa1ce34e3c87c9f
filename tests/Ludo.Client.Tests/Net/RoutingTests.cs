/*
 * Covers how the server manager directs hub traffic: which receiver gets an incoming envelope,
 * when room callbacks run, and what the user is shown when the link drops. Tests drive a NetRig by
 * connecting, attaching receivers, letting the scripted server send, and then reading counts, sent
 * JSON or UI records. The active room ties many of them together: OnRoomJoined sets it, event
 * routing filters on it, and leaving, switching or a failed join clears it.
 */
using Ludo.Client.Net;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Net;

public class RoutingTests
{
    private sealed class Receivers
    {
        public List<BaseDataModel> Rpc { get; } = [];
        public List<BaseDataModel> Events { get; } = [];
        public List<BaseDataModel> Api { get; } = [];
        public List<BroadcastDataModel> Broadcasts { get; } = [];

        public void Attach(ServerManager m)
        {
            m.AttachRpc(Rpc.Add);
            m.AttachEvent(Events.Add);
            m.AttachApi(Api.Add);
            m.AttachPublicBrodcast(Broadcasts.Add);
        }

        /// <summary>
        /// Broadcasts are left out of this text, so a test about them has to look at the list
        /// itself.
        /// </summary>
        public string Route => $"rpc={Rpc.Count} event={Events.Count} api={Api.Count}";
    }

    /// <summary>
    /// Kind 0 goes to rpc, 1 to event and 2 to api; other kinds arriving through EventResponse
    /// reach none of them. Only events are compared with the active room. Having no room must not
    /// count as a match: with a null active room and a null envelope room, the event is still
    /// dropped.
    /// </summary>
    public static TheoryData<string, string?, int, string?, string> Envelopes => new()
    {
        // label, active room id (null: in no room), message kind, envelope room id, expected route
        { "event of the active room", "R-1", 1, "R-1", "rpc=0 event=1 api=0" },
        { "event of another room", "R-1", 1, "R-2", "rpc=0 event=0 api=0" },
        { "event while in no room", null, 1, "R-2", "rpc=0 event=0 api=0" },
        { "event without room while in no room", null, 1, null, "rpc=0 event=0 api=0" },
        { "rpc reply outside a room", null, 0, null, "rpc=1 event=0 api=0" },
        { "rpc reply naming another room", "R-1", 0, "R-9", "rpc=1 event=0 api=0" },
        { "api reply", "R-1", 2, null, "rpc=0 event=0 api=1" },
        { "global kind through EventResponse", "R-1", 3, "R-1", "rpc=0 event=0 api=0" },
        { "unknown kind", "R-1", 42, "R-1", "rpc=0 event=0 api=0" },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void EventResponse_IsRoutedByMessageKind_WithTheActiveRoomFilter(string label, string? activeRoom, int kind, string? roomId, string expected)
    {
        Assert.NotNull(label);
        using var rig = new NetRig();
        rig.ConnectNow();
        var receivers = new Receivers();
        receivers.Attach(rig.Manager);
        // The server's message alone makes the room active; no join request has to come first.
        if (activeRoom is not null)
            rig.ServerSends("OnRoomJoined", new RoomInfo { LobbyId = "L-1", RoomId = activeRoom });

        rig.ServerSends("EventResponse", new BaseDataModel { Type = kind, RoomId = roomId, Method = "7" });

        Assert.Equal(expected, receivers.Route);
    }

    [Fact]
    public void RpcReceiverThatThrows_IsCaught_AndTheNextReplyStillArrives()
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        var seen = new List<string?>();
        rig.Manager.AttachRpc(reply =>
        {
            // Noted before the throw, so "bad" in the list proves the receiver ran and "good"
            // proves it stayed attached afterwards.
            seen.Add(reply.Method);
            if (reply.Method == "bad")
                throw new InvalidOperationException("receiver failed");
        });

        rig.ServerSends("EventResponse", new BaseDataModel { Type = 0, Method = "bad" });
        rig.ServerSends("EventResponse", new BaseDataModel { Type = 0, Method = "good" });

        Assert.Equal(["bad", "good"], seen);
    }

    [Fact]
    public void Broadcasts_HaveNoRoomFilter()
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        var receivers = new Receivers();
        receivers.Attach(rig.Manager);

        rig.ServerSends("OnPublicBroadcast", new BroadcastDataModel { RoomId = "elsewhere", Method = "ChatMessage" });
        // DetachEvent also takes off the broadcast receiver, so of the two identical broadcasts
        // just the first is counted.
        rig.Manager.DetachEvent();
        rig.ServerSends("OnPublicBroadcast", new BroadcastDataModel { RoomId = "elsewhere", Method = "ChatMessage" });

        Assert.Single(receivers.Broadcasts);
    }

    /// <summary>
    /// The record given to the join callback is the same object as ActiveRoom, and its ids are set
    /// to null in place. Code that holds on to that record loses the ids at this point and must
    /// copy them beforehand if it needs them later. Each of the three replies gets a fresh rig, so
    /// one cannot clear the ids for the next.
    /// </summary>
    [Fact]
    public void LeaveSwitchOrFailedJoin_ClearTheIdsOfTheRecordHandedOutOnJoin()
    {
        foreach (var (reply, send) in new (string, Action<ServerManager>)[]
        {
            ("OnLeaveRoom", m => m.LeaveRoom(null)),
            ("OnSwitchRoom", m => m.SwitchRoom("L-1", "R-1", null)),
            ("OnRoomJoinFailed", m => m.ReJoinRoom(m.ActiveRoom, null, null)),
        })
        {
            using var rig = new NetRig();
            rig.ConnectNow();
            RoomInfo? joined = null;
            rig.Manager.JoinGame("L-1", "R-1", "CLASSIC", "room", "LudoPlugin", true, info => joined = info, null);
            rig.ServerSends("OnRoomJoined", new RoomInfo { LobbyId = "L-1", RoomId = "R-1" });
            Assert.NotNull(joined);
            Assert.Same(joined, rig.Manager.ActiveRoom);

            send(rig.Manager);
            rig.ServerSends(reply, new RoomInfo { LobbyId = "L-1", RoomId = "R-1" });

            Assert.True(joined!.LobbyId is null && joined.RoomId is null, reply + " left the ids in place");
        }
    }

    [Fact]
    public void LeaveShortForm_ReadsTheActiveRoomWhenTheRequestGoesOut()
    {
        using var rig = new NetRig();
        // A null outcome leaves the opening undecided until Hub.Open() is called below, which
        // keeps the leave request waiting while the active room changes.
        rig.Hub.OpenOutcome = null;
        rig.ServerSends("OnRoomJoined", new RoomInfo { LobbyId = "L-1", RoomId = "R-1" });

        // No room is named here, so the ids are looked up at sending time: the request was made in
        // R-1 but goes out for R-2. The player's profile is added from the session.
        rig.Manager.LeaveRoom(null);
        rig.ServerSends("OnRoomJoined", new RoomInfo { LobbyId = "L-2", RoomId = "R-2" });
        rig.Hub.Open();
        rig.Frames();

        Assert.Equal("{\"LobbyId\":\"L-2\",\"RoomId\":\"R-2\",\"PlayerInfo\":\"{\\\"profile\\\":\\\"{\\\\\\\"UserId\\\\\\\":\\\\\\\"u-1\\\\\\\"}\\\"}\"}",
            Assert.Single(rig.SentJson("LeaveRoom")));
    }

    [Fact]
    public void JoinGame_ModeJoin_SendsNothingAndRunsNoCallback()
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        var called = false;

        // Both callbacks set the same flag, so a success and a failure would each be noticed.
        rig.Manager.JoinGame(new TableInfoModel { LobbyName = "CLASSIC", Plugin = "LudoPlugin" }, GameJoinMode.Join, _ => called = true, _ => called = true, true);
        rig.Frames();

        Assert.Empty(rig.Hub.Sent);
        Assert.False(called);
    }

    [Fact]
    public void JoinGame_RandomJoin_SendsNoRoomNameAndTheTableInOptions()
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        // The three numbers differ so that a mix-up shows: MaxPlayer becomes MaxPlayers, PlayerTTL
        // becomes PlayerTtl and RoomTTL becomes EmptyRoomTtl. RoomName must not become the
        // request's roomName, though it still travels inside TableInfo, which holds the whole
        // serialized table.
        var table = new TableInfoModel { LobbyName = "CLASSIC_10", RoomName = "ignored", Plugin = "LudoPlugin", MaxPlayer = 4, PlayerTTL = 20, RoomTTL = 40, IsNewJoiner = true };

        rig.Manager.JoinGame(table, GameJoinMode.RandomJoin, null, null, true);

        var request = Newtonsoft.Json.Linq.JObject.Parse(Assert.Single(rig.SentJson("JoinRoom")));
        Assert.Equal(Newtonsoft.Json.Linq.JTokenType.Null, request["roomName"]!.Type);
        Assert.Equal("2", (string?)request["Method"]);
        // roomOptions is a text that contains JSON, so it needs a parse of its own.
        var options = Newtonsoft.Json.Linq.JObject.Parse((string)request["roomOptions"]!);
        Assert.Equal((4, 20, 40), ((int)options["MaxPlayers"]!, (int)options["PlayerTtl"]!, (int)options["EmptyRoomTtl"]!));
        Assert.Equal(WireJson.Serialize(table), (string?)options["CustomRoomProperties"]!["TableInfo"]);
        var players = (Newtonsoft.Json.Linq.JObject)options["PlayerProperties"]!;
        // Order matters in this comparison: the profile and HUD data from the session come first,
        // then the flag from the table, written as the text "True".
        Assert.Equal(["profile", "HudData", "IsNewJoiner"], players.Properties().Select(p => p.Name));
        Assert.Equal(("{\"UserId\":\"u-1\"}", "{\"Played\":3}", "True"), ((string?)players["profile"], (string?)players["HudData"], (string?)players["IsNewJoiner"]));
    }

    [Fact]
    public void ConnectUser_BindsWithTheStoredTokenAndDevice_AndRunsTheConfirmation()
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        var confirmed = 0;
        var refused = 0;

        // The caller passes just the user id; address, device and token are taken from the
        // session. The confirmation runs once the server has answered.
        rig.Manager.ConnectUser("u-1", () => confirmed++, () => refused++);
        rig.ServerSends("OnConnectUser", new LobbyInfo { Msg = "ok" });

        Assert.Equal("{\"UserId\":\"u-1\",\"IpAddress\":\"10.0.0.7\",\"Lat\":0.0,\"Long\":0.0,\"DeviceId\":\"dev-9\",\"UserToken\":\"token-1\"}",
            Assert.Single(rig.SentJson("ConnectUser")));
        Assert.Equal((1, 0), (confirmed, refused));
    }

    /// <summary>
    /// The toast marks the change from connected to disconnected, not each close. Failed reopen
    /// attempts therefore add none, while a successful reopen arms it again and the next close
    /// brings the count to 2.
    /// </summary>
    [Fact]
    public void TwoClosesInARow_ShowDisconnectedOnce()
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        rig.Hub.OpenOutcome = false;

        rig.Hub.Close();
        rig.Loop.Step(7); // two failed reopen attempts close it again

        Assert.Equal(1, rig.Ui.Toasts.Count(t => t == "Disconnected from server!"));
        Assert.Contains("Connecting", rig.Ui.Loaders);

        rig.Hub.OpenOutcome = true;
        // Time enough for the next reopen attempt, which now succeeds.
        rig.Loop.Step(5);
        rig.Hub.Close();
        rig.Frames();
        Assert.Equal(2, rig.Ui.Toasts.Count(t => t == "Disconnected from server!"));
    }

    [Fact]
    public void InternetLoss_ShowsLoaderAndToastEachRaise_ButNotDuringASwitch()
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        rig.Reachability.IsReachable = false;
        // The loss is raised again while the network stays away, giving two toasts within six
        // virtual seconds.
        rig.Loop.Step(6);
        Assert.Equal(2, rig.Ui.Toasts.Count(t => t == "Please check internet connection!"));

        rig.Reachability.IsReachable = true;
        rig.Frames();
        // Set after the network has returned, so the second loss begins during a switch. The lists
        // are cleared because they still hold the first loss, and the same six seconds must then
        // add nothing.
        rig.Manager.IsSwitchingServer = true;
        rig.Ui.Toasts.Clear();
        rig.Ui.Loaders.Clear();
        rig.Reachability.IsReachable = false;
        rig.Loop.Step(6);
        Assert.Empty(rig.Ui.Toasts);
        Assert.Empty(rig.Ui.Loaders);
    }

    /// <summary>
    /// An empty id counts as missing, just like null.
    /// </summary>
    public static TheoryData<string, string?, string?, bool> ScreenQueries => new()
    {
        { "both ids", "L-1", "R-1", true },
        { "no room id", "L-1", null, false },
        { "empty lobby id", "", "R-1", false },
    };

    [Theory]
    [MemberData(nameof(ScreenQueries))]
    public void GlobalEvent200_IsAnsweredWithTheActiveScene_OnlyWithBothIds(string label, string? lobbyId, string? roomId, bool answered)
    {
        Assert.NotNull(label);
        using var rig = new NetRig();
        rig.ConnectNow();
        rig.Session.ActiveSceneName = "_Game";

        // The envelope itself has no room ids; those in the answer are taken from Data. AppScreen
        // arrives as "?" and goes back as the session's active scene, here "_Game", while UserId
        // and Pos return unchanged.
        rig.ServerSends("GlobalEventResponse", new BaseDataModel
        {
            Type = 3,
            Method = "200",
            Data = new PlayerAppScreen { UserId = "u-1", Pos = 2, AppScreen = "?", LobbyId = lobbyId, RoomId = roomId },
        });

        var sent = rig.SentJson("OnGlobalEvent");
        if (!answered)
        {
            Assert.Empty(sent);
            return;
        }
        Assert.Equal("{\"Type\":3,\"RoomId\":\"R-1\",\"LobbyId\":\"L-1\",\"Method\":\"200\",\"Message\":null,\"Data\":{\"UserId\":\"u-1\",\"Pos\":2,\"AppScreen\":\"_Game\",\"LobbyId\":\"L-1\",\"RoomId\":\"R-1\"},\"Status\":false,\"ActionCode\":0}",
            Assert.Single(sent));
    }

    /// <summary>
    /// "2001" guards against matching on the prefix 200, and "abc" covers a method that is not a
    /// number. Both ids are filled in, so the method is the sole reason for the silence.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("abc")]
    [InlineData("2001")]
    public void GlobalEvent_OtherOrMissingMethods_AreNotAnswered(string? method)
    {
        using var rig = new NetRig();
        rig.ConnectNow();

        rig.ServerSends("GlobalEventResponse", new BaseDataModel { Type = 3, Method = method, Data = new PlayerAppScreen { LobbyId = "L", RoomId = "R" } });

        Assert.Empty(rig.Hub.Sent);
    }
}

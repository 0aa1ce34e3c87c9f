using Ludo.Client.Net;
using Ludo.Wire.Game;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Net;

/// <summary>
/// A moment without network while the client connects: what was asked for still happens once the network is back,
/// without anyone tapping the dialog, and only once. A tournament table switches servers, binds and then joins, so a
/// blip in the middle used to leave the table waiting for a room it never asked for.
/// </summary>
public class NetworkBlipTests
{
    [Fact]
    public void ConnectWithoutNetwork_GoesAheadOnTheFirstFrameTheNetworkIsBack_AndTheDialogsButtonThenDoesNothing()
    {
        using var rig = new NetRig();
        rig.Reachability.IsReachable = false;
        var opened = 0;

        rig.Manager.Connect(() => opened++, null);
        rig.Loop.Step(10);
        Assert.Equal(0, rig.Hub.StartCalls);
        var dialog = Assert.Single(rig.Ui.Dialogs);

        rig.Reachability.IsReachable = true;
        rig.Frames(2);
        Assert.Equal((1, 1), (rig.Hub.StartCalls, opened));

        dialog.OnClick();
        rig.Loop.Step(1);
        Assert.Equal((1, 1), (rig.Hub.StartCalls, opened));
    }

    [Fact]
    public void ConnectWithoutNetwork_InOfflineMode_StaysUnconnectedWhenTheNetworkIsBack()
    {
        using var rig = new NetRig();
        rig.Reachability.IsReachable = false;
        rig.Manager.Connect(() => Assert.Fail("connected in offline mode"), null);

        rig.Manager.SetIsOfflineMode = true;
        rig.Frames();
        rig.Reachability.IsReachable = true;
        rig.Loop.Step(2);

        Assert.Equal(0, rig.Hub.StartCalls);
    }

    [Fact]
    public void TournamentSwitch_DuringANetworkBlip_StillBindsAndSendsTheJoin_Once()
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        var table = new TableInfoModel { LobbyName = "TOURNAMENT_u-1", Plugin = "LudoTournament", MaxPlayer = 2 };
        var joinsAsked = 0;

        // As the table does: switch, bind on the new server, then join.
        rig.Manager.SwitchServer(false, "127.0.0.1:6000", () =>
        {
            joinsAsked++;
            rig.Manager.JoinGame(table, GameJoinMode.RandomJoin, null, null, true);
        }, e => Assert.Fail("the switch failed: " + e));
        rig.Reachability.IsReachable = false;
        rig.Loop.Step(3);
        Assert.Equal("http://127.0.0.1:6000//signalr", rig.Hub.Url.OriginalString);
        Assert.Equal(0, rig.Hub.StartCalls);

        rig.Reachability.IsReachable = true;
        rig.Frames(2);
        Assert.Equal(1, rig.Hub.StartCalls);
        Assert.Single(rig.SentJson("ConnectUser"));
        rig.ServerSends("OnConnectUser", new LobbyInfo { Msg = "ok" });
        rig.Loop.Step(1);

        Assert.Equal(1, joinsAsked);
        var join = Assert.Single(rig.SentJson("JoinRoom"));
        Assert.Contains("TOURNAMENT_u-1", join);
    }

    [Fact]
    public void ServerSwitch_KeepsAHubAddressForTheReachabilityProbe_WhileTheNewHubClientIsBuilt()
    {
        // The probe runs on another thread and asks for the current hub's address; none at all reads as no network.
        var loop = new EngineFrames();
        ServerManager? manager = null;
        var addressesSeen = new List<Uri?>();
        var settings = new ConnectionSettings
        {
            BrandName = "Ludo Brisko",
            serverAddress = "127.0.0.1:5000",
            IsAllowHttp = true,
            APIBaseURL = "http://127.0.0.1:5000/api/method",
            APIKey = NetRig.ApiKey,
            GameServerKey = NetRig.GameKey,
        };
        manager = new ServerManager(settings, new EngineNetLoop(loop.Queue, loop.Scheduler), new SettableReachability(), new RecordingUi(), new FakeSession(), (url, _) =>
        {
            addressesSeen.Add(manager?.HubUri);
            return new FakeHubTransport(url);
        });
        try
        {
            manager.Activate();
            manager.ConfigureServer("127.0.0.1:6000", null);

            Assert.Equal([null, new Uri("http://127.0.0.1:5000//signalr")], addressesSeen);
            Assert.Equal(new Uri("http://127.0.0.1:6000//signalr"), manager.HubUri);
        }
        finally
        {
            manager.Deactivate();
        }
    }
}

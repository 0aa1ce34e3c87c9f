/*
 * Runs a ServerManager inside the headless shell, with a reachability probe and hub transports
 * that the test sets by hand. The manager works through the host's queue and scheduler, so
 * dialogs, toasts and answers are looked for only after the harness has stepped. Each transport
 * the manager asks for is added to a list, and the tests open, close or call through the first of
 * them. The constructor activates the manager, and Dispose deactivates it before the shell goes.
 */
using Ludo.Client.App;
using Ludo.Client.Net;
using Ludo.Client.Tests.App;
using Ludo.Wire.Crypto;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Net;

/// <summary>The server manager inside the started shell, on the headless host: what the player sees.</summary>
public sealed class ShellConnectionTests : IDisposable
{
    // A screen with no connection traffic of its own; the lobby binds the user and reconnects by itself.
    private readonly ShellFixture shell = new(Constant.SCENE_LOGIN);
    private readonly SettableReachability reachability = new();
    private readonly List<FakeHubTransport> hubs = [];
    private readonly ServerManager manager;

    public ShellConnectionTests()
    {
        var settings = new ConnectionSettings
        {
            serverAddress = "127.0.0.1:5000",
            IsAllowHttp = true,
            APIKey = NetRig.ApiKey,
            GameServerKey = NetRig.GameKey,
        };
        var host = shell.Harness.Host;
        // The session gets a function, not a name, so the scene can be read when a query arrives;
        // with no active scene it yields empty text.
        manager = new ServerManager(settings, new EngineNetLoop(host.Queue, host.Scheduler), reachability, new DialogConnectionUi(),
            new StoredUserSession(() => host.Scenes.ActiveSceneName ?? string.Empty), (url, _) =>
            {
                var hub = new FakeHubTransport(url);
                hubs.Add(hub);
                return hub;
            });
        manager.Activate();
    }

    public void Dispose()
    {
        // The manager's loop uses the host's queue and scheduler, so it stops while the host still
        // exists.
        manager.Deactivate();
        shell.Dispose();
    }

    [Fact]
    public void ConnectWithoutNetwork_ShowsTheTipsDialog_AndItsButtonConnectsBehindTheLoader()
    {
        var h = shell.Harness;
        reachability.IsReachable = false;
        var opened = 0;

        manager.Connect(() => opened++, null);
        h.Step(0.5);
        Assert.True(h.IsTextShown("Please check internet connection!"));
        Assert.True(h.IsTextShown("Tips"));
        // The transport has already been made, but an unreachable server keeps the manager from
        // starting it.
        Assert.Equal(0, hubs[0].StartCalls);

        reachability.IsReachable = true;
        hubs[0].OpenOutcome = null; // stays opening, so the loader stays up
        h.Click("InfoDialog/Panel/BtnAction");
        h.Step(0.5);
        // The dialog's button reuses the transport of the first Connect: hubs[0] goes from no
        // start calls to one.
        Assert.Equal(1, hubs[0].StartCalls);
        Assert.True(h.IsTextShown("Connecting"));
        hubs[0].Open();
        h.StepFrames(2);
        // The callback handed to the first Connect outlives the failed attempt and runs once, when
        // the hub opens.
        Assert.Equal(1, opened);
    }

    [Fact]
    public void LostConnection_ShowsTheDisconnectedToast()
    {
        var h = shell.Harness;
        manager.Connect(null, null);
        h.StepFrames(2);

        hubs[0].Close();
        h.Step(0.3);

        Assert.True(h.IsTextShown("Disconnected from server!"));
    }

    [Fact]
    public void ScreenQuery_IsAnsweredWithTheSceneThatIsOpen()
    {
        var h = shell.Harness;
        manager.Connect(null, null);
        h.StepFrames(2);

        var query = new BaseDataModel { Type = 3, Method = "200", Data = new PlayerAppScreen { UserId = "1", LobbyId = "L", RoomId = "R" } };
        // The query is encrypted with the game key from the settings, and the answer below is
        // opened with the same key.
        hubs[0].ServerCalls("GlobalEventResponse", Encrypt.ToEncrypt(WireJson.Serialize(query), NetRig.GameKey));
        h.StepFrames(2);

        var (method, argument) = Assert.Single(hubs[0].Sent);
        Assert.Equal("OnGlobalEvent", method);
        Assert.True(Envelope.TryOpen(argument, NetRig.GameKey, out BaseDataModel? answer));
        Assert.True(WireJson.TryConvert<PlayerAppScreen>(answer.Data, out var screen));
        Assert.Equal("_Login", screen.AppScreen);
    }
}

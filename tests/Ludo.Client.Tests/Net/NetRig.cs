/*
 * Builds a real ServerManager on fakes, so that tests can script the server and read back what the
 * client did. The constructor wires settings, the virtual-time loop, reachability, UI and session
 * into the manager, and a factory records each hub transport the manager asks for. Tests then push
 * messages in with ServerSends, advance time through Loop or Frames, and read the recorded lists
 * or the deciphered requests. The rig listens to static events, so it must be disposed.
 */
using Ludo.Client.Net;
using Ludo.Wire.Crypto;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Net;

internal sealed class SettableReachability : IReachability
{
    public bool IsReachable { get; set; } = true;

    /// <summary>The device's own network; unset, it follows <see cref="IsReachable"/>.</summary>
    public bool? NetworkUp { get; set; }

    bool IReachability.IsNetworkUp => NetworkUp ?? IsReachable;
}

internal sealed class RecordingUi : IConnectionUi
{
    public List<string> Loaders { get; } = [];
    public List<string> Toasts { get; } = [];
    /// <summary>
    /// OnClick is kept with the texts so that a test can press the dialog's button later, even
    /// after the network has returned.
    /// </summary>
    public List<(string Title, string Message, string Button, Action OnClick)> Dialogs { get; } = [];

    public void ShowLoader(string message) => Loaders.Add(message);

    public void ShowToast(string message, bool isAutoHide) => Toasts.Add(message);

    public void ShowNetworkDialog(string title, string message, string buttonAction, Action onClickActionButton)
        => Dialogs.Add((title, message, buttonAction, onClickActionButton));
}

/// <summary>
/// These values reappear literally in the JSON that RoutingTests expects, for example token-1 and
/// dev-9 in the user binding, so changing one means changing those texts too.
/// </summary>
internal sealed class FakeSession : IUserSession
{
    public string? UserId { get; set; } = "u-1";
    public string? UserToken { get; set; } = "token-1";
    public string? ProfileJson { get; set; } = "{\"UserId\":\"u-1\"}";
    public string? HudDataJson { get; set; } = "{\"Played\":3}";
    public string? IpAddress { get; set; } = "10.0.0.7";
    public string? DeviceId { get; set; } = "dev-9";
    public string ActiveSceneName { get; set; } = "_Lobby";
}

/// <summary>A server manager on a scripted hub client and a virtual-time loop.</summary>
internal sealed class NetRig : IDisposable
{
    /// <summary>
    /// Hub messages use GameKey and the HTTP form uses ApiKey. The two differ, so a test can tell
    /// which one was applied.
    /// </summary>
    public const string GameKey = "0123456789abcdef";
    public const string ApiKey = "fedcba9876543210fedcba98";

    private readonly List<Action> unsubscribe = [];

    public NetRig(string address = "127.0.0.1:5000", bool isAllowHttp = true, IFormPoster? poster = null)
    {
        Settings = new ConnectionSettings
        {
            BrandName = " Ludo Brisko ",
            serverAddress = address,
            IsAllowHttp = isAllowHttp,
            APIBaseURL = "http://127.0.0.1:5000/api/method",
            APIKey = ApiKey,
            GameServerKey = GameKey,
        };
        Manager = new ServerManager(Settings, new EngineNetLoop(Loop.Queue, Loop.Scheduler), Reachability, Ui, Session, (url, hub) =>
        {
            // Reads NextOpenOutcome when the transport is built. Setting it later affects the next
            // hub, such as the one after a server switch; for the current one set Hub.OpenOutcome.
            var transport = new FakeHubTransport(url) { OpenOutcome = NextOpenOutcome };
            Transports.Add(transport);
            return transport;
        }, poster);
        // Activation comes before Subscribe, so events raised while activating are not recorded.
        Manager.Activate();
        Subscribe();
    }

    public ConnectionSettings Settings { get; }
    public EngineFrames Loop { get; } = new();
    public SettableReachability Reachability { get; } = new();
    public RecordingUi Ui { get; } = new();
    public FakeSession Session { get; } = new();
    public ServerManager Manager { get; }
    public List<FakeHubTransport> Transports { get; } = [];
    public bool? NextOpenOutcome { get; set; } = true;

    /// <summary>
    /// The newest transport. After a server switch this is a different object, so a test that needs
    /// the earlier hub must keep its own reference, and SentJson no longer sees what went out on
    /// that one.
    /// </summary>
    public FakeHubTransport Hub => Transports[^1];

    public List<InternetState> InternetChanges { get; } = [];
    public List<(double At, InternetState State)> InternetChangesAt { get; } = [];
    public List<(ConnectionStates Old, ConnectionStates New)> StateChanges { get; } = [];
    public int Reconnected { get; private set; }

    /// <summary>Opens the hub and lets the posted callbacks run.</summary>
    public void ConnectNow()
    {
        Manager.Connect(null, null);
        Loop.Frame();
    }

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
            Loop.Frame();
    }

    /// <summary>The server calls the client with a record enciphered under <paramref name="key"/>.</summary>
    public void ServerSends(string method, object record, string key = GameKey)
    {
        Hub.ServerCalls(method, Encrypt.ToEncrypt(WireJson.Serialize(record), key));
        Loop.Frame();
    }

    /// <summary>The JSON texts the client has sent for a hub method, deciphered.</summary>
    public List<string> SentJson(string method) => Hub.Sent.Where(s => s.Method == method).Select(s => Encrypt.ToDecrypt(s.Argument, GameKey)).ToList();

    /// <summary>
    /// Handlers come off first, so anything Deactivate raises is not recorded. Left attached, they
    /// would keep this rig alive through the static events and collect changes caused by later
    /// tests.
    /// </summary>
    public void Dispose()
    {
        foreach (var undo in unsubscribe)
            undo();
        Manager.Deactivate();
    }

    private void Subscribe()
    {
        // Named local functions rather than lambdas, because removing a handler needs the same
        // method that was added.
        void Internet(InternetState s)
        {
            InternetChanges.Add(s);
            InternetChangesAt.Add((Loop.Now, s));
        }
        void States(IHubTransport _, ConnectionStates o, ConnectionStates n) => StateChanges.Add((o, n));
        void Back() => Reconnected++;
        SignalRConnection.InternetStateChange += Internet;
        SignalRConnection.ConnectionStateChanged += States;
        SignalRConnection.ReconnectedToServer += Back;
        unsubscribe.Add(() => SignalRConnection.InternetStateChange -= Internet);
        unsubscribe.Add(() => SignalRConnection.ConnectionStateChanged -= States);
        unsubscribe.Add(() => SignalRConnection.ReconnectedToServer -= Back);
    }
}

/*
 * Runs the client's networking objects without a game window, so that tests can drive them against
 * a server in the same process. The constructor wires the server manager, RPC controller and API
 * controller over one settings object, session and HTTP poster, then activates and starts them.
 * Work posted to the queue or scheduler runs only while RunUntil is pumping, so a test starts an
 * action and then waits there for its result. LiveRpcUi records what the controllers ask of the
 * screen, for tests to read back.
 */
using System.Diagnostics;
using Ludo.Client.App;
using Ludo.Client.Net;
using Ludo.Client.Services;
using Ludo.EndToEnd.Tests.Net;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Engine;

namespace Ludo.EndToEnd.Tests.Rpc;

internal sealed class LiveRpcUi : IRpcUi
{
    public List<string> Toasts { get; } = [];
    public List<string> Scenes { get; } = [];
    /// <summary>
    /// A flag, not a counter: after two shows, one hide clears it.
    /// </summary>
    public bool LoaderVisible { get; private set; }
    public bool DataLoaderVisible { get; private set; }
    public string ActiveSceneName { get; set; } = Constant.SCENE_LOBBY;
    public (int Width, int Height) ScreenSize => (540, 960);

    public void ShowLoader(string message) => LoaderVisible = true;

    public void HideLoader() => LoaderVisible = false;

    public void ShowDataLoader() => DataLoaderVisible = true;

    public void HideDataLoader() => DataLoaderVisible = false;

    public void ShowToast(string message) => Toasts.Add(message);

    /// <summary>
    /// Dialogs share the toast list, stored as "title: message".
    /// </summary>
    public void ShowMessageDialog(string title, string message, string button) => Toasts.Add(title + ": " + message);

    /// <summary>
    /// Only records the request; ActiveSceneName keeps its value until a test sets it.
    /// </summary>
    public void LoadScene(string sceneName) => Scenes.Add(sceneName);
}

/// <summary>
/// The RPC client, the API client and the server manager on the real classic client and real HTTP, against a
/// loopback server. The test thread is the main loop; preferences live in memory.
/// </summary>
internal sealed class RpcLiveClient : IDisposable
{
    private readonly MainThreadQueue queue = new();
    private readonly Scheduler scheduler = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly TcpReachability reachability;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private double lastFrame;

    public RpcLiveClient(LoopbackServer server, string? apiKey = null)
    {
        // The preference store and the RPC events are static, so both are reset before any client
        // object is built on them.
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        RpcController.ResetStaticEvents();
        Settings = new ConnectionSettings
        {
            BrandName = "Ludo Brisko",
            serverAddress = "127.0.0.1:" + server.Handle.Port,
            IsAllowHttp = true,
            APIBaseURL = server.Address + "api/method",
            APIKey = apiKey ?? server.Options.APIKey,
            GameServerKey = server.Options.GameServerKey,
        };
        // The probe and the manager need each other, so the lambda captures this variable before
        // it is assigned. Until then, or while the address is empty, the probe gets null.
        ServerManager? manager = null;
        reachability = new TcpReachability(() => manager?.GetServerAddress() is { Length: > 0 } url ? new Uri(url) : null,
            interval: TimeSpan.FromMilliseconds(250), timeout: TimeSpan.FromSeconds(1));
        var poster = new HttpFormPoster(http);
        manager = new ServerManager(Settings, new EngineNetLoop(queue, scheduler), reachability, new RecordingUi(), Session, formPoster: poster);
        Manager = manager;
        Manager.Activate();
        reachability.Start();
        Rpc = new RpcController(Manager, scheduler, Ui, poster);
        Rpc.Activate();
        Rpc.Start();
        Api = new APIController(Manager, Ui);
        Api.Activate();
        Api.Start();
    }

    public ConnectionSettings Settings { get; }
    public LiveSession Session { get; } = new();
    public LiveRpcUi Ui { get; } = new();
    public ServerManager Manager { get; }
    public RpcController Rpc { get; }
    public APIController Api { get; }

    public bool RunUntil(Func<bool> condition, double seconds = 15)
    {
        var end = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < end)
        {
            var now = clock.Elapsed.TotalSeconds;
            queue.Drain();
            // The step covers the time since the last pump, even across calls: after 3 idle
            // seconds in a test, the first tick is about 3 seconds long.
            scheduler.Tick((float)(now - lastFrame));
            lastFrame = now;
            if (condition())
                return true;
            Thread.Sleep(10);
        }
        // One last check at the deadline, without pumping again.
        return condition();
    }

    /// <summary>Opens the hub; with a user, binds it too and stores a profile and token as a signed-in client has them.</summary>
    public bool Connect(string? userId = null, string? token = null)
    {
        var connected = false;
        Manager.Connect(() => connected = true, null);
        if (!RunUntil(() => connected))
            return false;
        if (userId is null)
            return true;
        Session.UserId = userId;
        Session.UserToken = token;
        PreferenceManager.SetUserProfile(new Ludo.Wire.Models.UserProfileModel { UserId = userId, Guid = "g-" + userId, IsActive = true });
        PreferenceManager.SetUserToken(token);
        // Null means no answer yet. A refusal sets false, which ends the wait at once instead of
        // running out the 15 seconds.
        bool? bound = null;
        Manager.ConnectUser(userId, () => bound = true, () => bound = false);
        return RunUntil(() => bound.HasValue) && bound == true;
    }

    public void Dispose()
    {
        Rpc.Deactivate();
        Api.Deactivate();
        RpcController.ResetStaticEvents();
        Manager.SetIsOfflineMode = true;
        // Closing needs the pump, so this comes before the teardown below; after 5 seconds the
        // teardown goes on regardless.
        RunUntil(() => Manager.ConnectionState is ConnectionStates.Closed or ConnectionStates.Initial, 5);
        Manager.Deactivate();
        reachability.Dispose();
        http.Dispose();
        // Drops the stored profile and token, which would otherwise outlive this client in the
        // static store.
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
    }
}

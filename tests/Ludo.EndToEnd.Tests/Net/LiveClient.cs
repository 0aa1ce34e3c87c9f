using System.Diagnostics;
using Ludo.Client.Net;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Engine;

namespace Ludo.EndToEnd.Tests.Net;

/// <summary>
/// A server manager on the real classic client and the real reachability probe. The test thread is the main loop:
/// <see cref="RunUntil"/> runs engine frames on real time until a condition holds.
/// </summary>
internal sealed class LiveClient : IDisposable
{
    private readonly MainThreadQueue queue = new();
    private readonly Scheduler scheduler = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly TcpReachability reachability;
    private double lastFrame;

    public LiveClient(LoopbackServer server)
    {
        Settings = new ConnectionSettings
        {
            BrandName = "Ludo Brisko",
            serverAddress = "127.0.0.1:" + server.Handle.Port,
            IsAllowHttp = true,
            APIBaseURL = server.Address + "api/method",
            APIKey = server.Options.APIKey,
            GameServerKey = server.Options.GameServerKey,
        };
        ServerManager? manager = null;
        reachability = new TcpReachability(() => manager?.GetServerAddress() is { Length: > 0 } url ? new Uri(url) : null,
            interval: TimeSpan.FromMilliseconds(250), timeout: TimeSpan.FromSeconds(1));
        manager = new ServerManager(Settings, new EngineNetLoop(queue, scheduler), reachability, Ui, Session);
        Manager = manager;
        Manager.Activate();
        reachability.Start();
        SignalRConnection.ReconnectedToServer += OnReconnected;
        SignalRConnection.ConnectionStateChanged += OnStateChanged;
    }

    public ConnectionSettings Settings { get; }
    public RecordingUi Ui { get; } = new();
    public LiveSession Session { get; } = new();
    public ServerManager Manager { get; }
    public int Reconnects { get; private set; }

    /// <summary>
    /// Every state the hub connection has passed through, stamped with the loop's clock as the main thread saw it.
    /// Timers run on that clock, so intervals between entries do not depend on how busy the machine is.
    /// </summary>
    public List<(double At, ConnectionStates State)> States { get; } = [];

    /// <summary>Seconds on the loop's clock at the start of the frame being run.</summary>
    public double LoopTime => scheduler.Time;

    public void Frame()
    {
        var now = clock.Elapsed.TotalSeconds;
        queue.Drain();
        scheduler.Tick((float)(now - lastFrame));
        lastFrame = now;
    }

    /// <summary>Frames every 10 ms until <paramref name="condition"/> holds; false after <paramref name="seconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 15)
    {
        var end = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < end)
        {
            Frame();
            if (condition())
                return true;
            Thread.Sleep(10);
        }
        return condition();
    }

    /// <summary>Opens the hub and binds the user; true once the server has confirmed the binding.</summary>
    public bool ConnectAndBind(string userId, string token)
    {
        Session.UserId = userId;
        Session.UserToken = token;
        var connected = false;
        Manager.Connect(() => connected = true, null);
        if (!RunUntil(() => connected))
            return false;
        return Bind();
    }

    public bool Bind()
    {
        bool? bound = null;
        Manager.ConnectUser(Session.UserId, () => bound = true, () => bound = false);
        return RunUntil(() => bound.HasValue) && bound == true;
    }

    public void Dispose()
    {
        SignalRConnection.ReconnectedToServer -= OnReconnected;
        SignalRConnection.ConnectionStateChanged -= OnStateChanged;
        Manager.SetIsOfflineMode = true; // closes the hub client and stops the timers
        RunUntil(() => Manager.ConnectionState is ConnectionStates.Closed or ConnectionStates.Initial, 5);
        Manager.Deactivate();
        reachability.Dispose();
    }

    private void OnReconnected() => Reconnects++;

    private void OnStateChanged(IHubTransport hub, ConnectionStates oldState, ConnectionStates newState) => States.Add((LoopTime, newState));
}

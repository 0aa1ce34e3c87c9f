using System.Collections.Concurrent;
using System.Diagnostics;
using Ludo.Client.Account;
using Ludo.Client.App;
using Ludo.Client.Net;
using Ludo.Client.Services;
using Ludo.EndToEnd.Tests.Net;
using Ludo.EndToEnd.Tests.Rpc;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Engine;
using Ludo.Server.Accounts;
using Ludo.Wire.Models;

namespace Ludo.EndToEnd.Tests.Account;

internal sealed class CodeSender : IOtpSender
{
    /// <summary>
    /// The server adds codes while the test thread reads them, hence a concurrent queue; it keeps
    /// sending order, so Codes.Last() is the newest code.
    /// </summary>
    private readonly ConcurrentQueue<string> codes = new();

    public IReadOnlyCollection<string> Codes => codes;

    public Task SendAsync(string mobNo, string code, CancellationToken cancellationToken)
    {
        codes.Enqueue(code);
        return Task.CompletedTask;
    }
}

/// <summary>
/// The app's own backend on the real RPC client and server manager, with the user read from the stored records as
/// the app does, so the token the binding presents is the one the sign-in stored.
/// </summary>
internal sealed class AccountLiveClient : IDisposable
{
    private readonly MainThreadQueue queue = new();
    private readonly Scheduler scheduler = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly GameHost host = new(new Ludo.Engine.Headless.HeadlessBackend(new System.Numerics.Vector2(1080, 1920)), new VirtualClock());
    private double lastFrame;

    public AccountLiveClient(LoopbackServer server)
    {
        var settings = new ConnectionSettings
        {
            BrandName = "Ludo Brisko",
            serverAddress = "127.0.0.1:" + server.Handle.Port,
            IsAllowHttp = true,
            APIBaseURL = server.Address + "api/method",
            APIKey = server.Options.APIKey,
            GameServerKey = server.Options.GameServerKey,
        };
        var poster = new HttpFormPoster(http);
        Manager = new ServerManager(settings, new EngineNetLoop(queue, scheduler), new AlwaysReachable(), new RecordingUi(),
            new StoredUserSession(() => Constant.SCENE_LOGIN), formPoster: poster);
        Manager.Activate();
        Rpc = new RpcController(Manager, scheduler, Ui, poster);
        Rpc.Activate();
        Rpc.Start();
        Backend = new LiveAccountBackend(host);
    }

    public LiveRpcUi Ui { get; } = new();
    public ServerManager Manager { get; }
    public RpcController Rpc { get; }
    public LiveAccountBackend Backend { get; }

    /// <summary>
    /// Pumps on the calling thread and returns whether the condition came true in time; a timeout
    /// gives false, not an exception.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 15)
    {
        var end = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < end)
        {
            var now = clock.Elapsed.TotalSeconds;
            queue.Drain();
            // lastFrame outlives the call, so a pause between two calls counts too: after 3
            // seconds without pumping, the next tick is about 3 seconds long.
            scheduler.Tick((float)(now - lastFrame));
            lastFrame = now;
            if (condition())
                return true;
            Thread.Sleep(10);
        }
        // Checked once more, as the condition may have come true during the last sleep.
        return condition();
    }

    /// <summary>Connects and registers this installation's guest as the login screen does; null when no profile came.</summary>
    public UserProfileModel? RegisterGuest()
    {
        var guest = GuestCredential.GetOrCreate();
        UserProfileModel? profile = null;
        Backend.ConnectHub(() => Backend.RegisterUser(new Ludo.Wire.Rpc.RegisterReqModel
        {
            UName = "Guest",
            LoginId = guest.Id,
            MobNo = guest.Id,
            PIN = guest.Secret,
            DeviceId = guest.Id,
            Email = AccountSettings.GuestEmail,
        }, p => profile = p), _ => { });
        // The result can be ignored: on a timeout profile is still null, which is what the caller
        // gets.
        RunUntil(() => profile is not null);
        return profile;
    }

    public void Dispose()
    {
        Backend.Dispose();
        Rpc.Deactivate();
        // Static events outlive this instance, so they are cleared before another client is built
        // in the same process.
        RpcController.ResetStaticEvents();
        Manager.SetIsOfflineMode = true;
        // Closing needs the pump as well, so the manager gets up to 5 seconds to finish before it
        // is deactivated and the HTTP client goes.
        RunUntil(() => Manager.ConnectionState is ConnectionStates.Closed or ConnectionStates.Initial, 5);
        Manager.Deactivate();
        http.Dispose();
        host.Dispose();
    }
}

internal sealed class AlwaysReachable : IReachability
{
    public bool IsReachable => true;
}

/*
 * Supplies the test doubles and the rig that the service tests share. RpcRig wires a real
 * RpcController to a NetRig, a UI and analytics that only record, and a poster with scripted
 * answers. Outgoing traffic is read back through SentRpcs or Poster.Posts, and hub answers are
 * injected with Reply, which encrypts an envelope and steps the loop. Because preferences, flags
 * and controller events are static, the rig resets them both when built and when disposed, so two
 * rigs must not be live at once.
 */
using Ludo.Client.App;
using Ludo.Client.Net;
using Ludo.Client.Services;
using Ludo.Client.Tests.Net;
using Ludo.Wire.Crypto;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Net;
using Newtonsoft.Json.Linq;

namespace Ludo.Client.Tests.Services;

/// <summary>
/// Shown keeps the history of loader calls while the two Visible flags give the present state, so a
/// test can tell that a loader appeared even after it was hidden.
/// </summary>
internal sealed class RecordingRpcUi : IRpcUi
{
    public List<string> Shown { get; } = [];
    public List<string> Toasts { get; } = [];
    public List<string> Scenes { get; } = [];
    public List<(string Title, string Message, string Button)> Dialogs { get; } = [];
    public bool LoaderVisible { get; private set; }
    public bool DataLoaderVisible { get; private set; }

    public string ActiveSceneName { get; set; } = Constant.SCENE_LOBBY;

    public (int Width, int Height) ScreenSize { get; set; } = (540, 960);

    public void ShowLoader(string message)
    {
        LoaderVisible = true;
        Shown.Add("loader:" + message);
    }

    public void HideLoader() => LoaderVisible = false;

    public void ShowDataLoader()
    {
        DataLoaderVisible = true;
        Shown.Add("data");
    }

    public void HideDataLoader() => DataLoaderVisible = false;

    public void ShowToast(string message) => Toasts.Add(message);

    public void ShowMessageDialog(string title, string message, string button) => Dialogs.Add((title, message, button));

    /// <summary>
    /// Also moves ActiveSceneName, so code that asks for the scene after a load sees the new one.
    /// </summary>
    public void LoadScene(string sceneName)
    {
        Scenes.Add(sceneName);
        ActiveSceneName = sceneName;
    }
}

/// <summary>
/// Answers immediately from Answer, or hands control to the test when Deferred is set, in which
/// case Answer is not consulted.
/// </summary>
internal sealed class ScriptedPoster : IFormPoster
{
    public List<(string Url, Dictionary<string, string> Fields)> Posts { get; } = [];

    /// <summary>The body to answer, or null for a network error.</summary>
    public Func<string, string?> Answer { get; set; } = _ => "{\"Method\":\"x\",\"Status\":true,\"ActionCode\":0,\"Message\":\"\",\"Data\":null}";

    /// <summary>When set, each post waits for the test to complete its reply, in any order.</summary>
    public List<TaskCompletionSource<string>>? Deferred { get; set; }

    public Task<string> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancellation = default)
    {
        // Recorded before the outcome is decided, so failed and pending posts are listed too; a
        // repeated field name makes ToDictionary throw.
        Posts.Add((url, fields.ToDictionary(f => f.Key, f => f.Value)));
        if (Deferred is not null)
        {
            // With asynchronous continuations, completing the reply does not run the awaiting code
            // inside the test's own SetResult call.
            var later = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            Deferred.Add(later);
            return later.Task;
        }
        var body = Answer(url);
        // The error travels in a faulted task instead of being thrown here, so the caller meets it
        // on awaiting, as with a real network failure.
        return body is null ? Task.FromException<string>(new HttpRequestException("connection refused")) : Task.FromResult(body);
    }
}

/// <summary>An RPC controller on a scripted hub, a recording UI and a fresh in-memory preference store.</summary>
internal sealed class RpcRig : IDisposable
{
    /// <summary>
    /// Static state is cleared before the controller is created and activated, so nothing from an
    /// earlier test reaches it. Poster, Ui and Analytics already exist, since property initializers
    /// run before this body. Pass false for connect to test behaviour before the hub is open.
    /// </summary>
    public RpcRig(bool connect = true)
    {
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        Constant.ResetFlags();
        RpcController.ResetStaticEvents();
        Net = new NetRig(poster: Poster);
        Rpc = new RpcController(Net.Manager, Net.Loop.Scheduler, Ui, Poster, Analytics);
        Rpc.Activate();
        Rpc.Start();
        if (connect)
            Net.ConnectNow();
    }

    public NetRig Net { get; }
    public RecordingRpcUi Ui { get; } = new();
    public ScriptedPoster Poster { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public RpcController Rpc { get; }

    /// <summary>
    /// Returns a new object per call, so a test can change its profile without affecting another's.
    /// </summary>
    public static UserProfileModel SignedIn(double coins = 0) => new()
    {
        UserId = "u-1",
        Guid = "g-1",
        UName = "Asha",
        Coins = coins,
        Pin = "123456",
        UserToken = "tok-1",
        IsActive = true,
    };

    public void StoreProfile(UserProfileModel? profile = null) => PreferenceManager.SetUserProfile(profile ?? SignedIn());

    /// <summary>The server answers an RPC with an envelope of kind RPC; a server that echoes ids gives the request's.</summary>
    public void Reply(string method, bool status, string? message = null, object? data = null, int actionCode = 0)
    {
        // The action code is 0 unless given; a test of id matching passes one taken from SentIds,
        // which echoes the request's own.
        var envelope = new BaseDataModel { Type = (int)RequestType.RPC, Method = method, Status = status, Message = message, Data = data, ActionCode = actionCode };
        Net.Hub.ServerCalls(HubMethods.EventResponse, Encrypt.ToEncrypt(WireJson.Serialize(envelope), NetRig.GameKey));
        // Steps the loop so that the reply has been handled by the time the helper returns and the
        // caller can assert at once.
        Net.Frames();
    }

    /// <summary>The RPC envelopes the client has sent, in order.</summary>
    public List<JObject> SentRpcs() => Net.SentJson(HubMethods.OnRequestEvent).Select(JObject.Parse).ToList();

    /// <summary>The ActionCode each RPC went out with, in order.</summary>
    public List<int> SentIds() => SentRpcs().Select(e => (int)e["ActionCode"]!).ToList();

    public List<string?> SentMethods() => SentRpcs().Select(e => (string?)e["Method"]).ToList();

    /// <summary>
    /// The controller is deactivated while its network is still there, and the static state is then
    /// replaced so that stored profiles and flags do not carry over.
    /// </summary>
    public void Dispose()
    {
        Rpc.Deactivate();
        RpcController.ResetStaticEvents();
        Net.Dispose();
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        Constant.ResetFlags();
    }
}

internal sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Events { get; } = [];

    public void LogEvent(string name) => Events.Add(name);

    /// <summary>
    /// Flattens a purchase into the same list as plain events, so their relative order can be
    /// checked; currency and amount follow the "purchase:" prefix.
    /// </summary>
    public void LogPurchase(string currency, double value) => Events.Add("purchase:" + currency + ":" + WireMap.Text(value));
}

using System.Collections;
using Ludo.Client.App;
using Ludo.Client.Net;
using Ludo.Engine;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Services;

/// <summary>
/// The RPC client: one request operation per RPC, a queue of requests waiting for the hub (one per method name),
/// and the reply dispatch by lower-cased method name. The plain HTTP endpoints live here too.
/// Every request keeps its own callers until its reply, so a second caller of an RPC never takes the first one's answer.
/// </summary>
public sealed partial class RpcController
{
    public const string MESSAGE_LOGIN_FROM_ANOTHER_DEVICE = "Login From Another Device!";
    public const string MESSAGE_EMPTY_METHOD = "Something went wrong please check RPC response data";
    public const string MESSAGE_ALREADY_QUEUED = "ManageRPCRequest :::::Request already exists...";
    public const string LOADER_REGISTERING_USER = "Registering User";
    public const string LOADER_REQUESTING_OTP = "Requesting OTP";
    public const string DIALOG_MESSAGE = "Message";
    public const string BUTTON_OK = "Ok";

    private readonly ServerManager manager;
    private readonly Scheduler scheduler;
    private readonly IRpcUi ui;
    private readonly IFormPoster poster;
    private readonly IAnalytics analytics;
    private readonly Dictionary<string, Action<BaseDataModel, RpcCallers>> handlers;

    public RpcController(ServerManager manager, Scheduler scheduler, IRpcUi ui, IFormPoster poster, IAnalytics? analytics = null)
    {
        this.manager = manager;
        this.scheduler = scheduler;
        this.ui = ui;
        this.poster = poster;
        this.analytics = analytics ?? new LogAnalytics();
        handlers = CreateHandlers();
    }

    public static RpcController? Instance { get => ClientHost.Current.Rpc; private set => ClientHost.Current.Rpc = value; }

    /// <summary>The app's controller on a running host, active and attached to the connection.</summary>
    public static RpcController Create(GameHost host, ServerManager manager, IFormPoster poster)
    {
        using var current = host.Enter();
        var controller = new RpcController(manager, host.Scheduler, new DialogRpcUi(host), poster);
        controller.Activate();
        controller.Start();
        return controller;
    }

#pragma warning disable IDE1006 // the design's names
    public List<RpcRequestModel> RpcRequestsList { get; } = [];

    /// <summary>True while a caller's coin-balance request is outstanding; a balance reply without it came unasked.</summary>
    public bool isCalled;

    public static event Action<List<BannerDataModel>>? OnBannerResponse { add => ClientHost.Current.OnBannerResponse += value; remove => ClientHost.Current.OnBannerResponse -= value; }
    public static event Action? OnGetScaleRatio { add => ClientHost.Current.OnGetScaleRatio += value; remove => ClientHost.Current.OnGetScaleRatio -= value; }
#pragma warning restore IDE1006

    public void Activate() => Instance = this;

    /// <summary>Becomes the connection's RPC receiver, replacing any earlier one.</summary>
    public void Start() => manager.AttachRpc(RpcResponse);

    public void Deactivate()
    {
        scheduler.CancelInvoke(this);
        scheduler.StopAllCoroutines(this);
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>The one way an RPC is sent: queued (one per name), then flushed once the hub is alive.</summary>
    public void WebRPC(string rpcName, object? data, int actionCode) => Post(rpcName, data, actionCode, null, null);

    private void Post(string rpcName, object? data, int actionCode, Delegate? callback, Delegate? onFailed)
    {
        if (AwaitReply(rpcName, data, actionCode, callback, onFailed) is { } entry)
            ManageRPCRequest(entry, true);
        var flushed = false;
        manager.IsAlive(() =>
        {
            if (flushed)
                return;
            flushed = true;
            var pending = RpcRequestsList.ToList();
            RpcRequestsList.Clear();
            foreach (var entry in pending)
                manager.RaiseEvent(entry.Method ?? string.Empty, entry.Data, entry.ActionCode, RequestType.RPC);
        }, _ => { });
    }

    public List<RpcRequestModel> ManageRPCRequest(RpcRequestModel rpcData, bool IsRequestToAdd)
    {
        var index = RpcRequestsList.FindIndex(r => r.Method == rpcData.Method);
        if (IsRequestToAdd)
        {
            if (index >= 0)
                Log(MESSAGE_ALREADY_QUEUED + rpcData.Method);
            else
                RpcRequestsList.Add(rpcData);
        }
        else if (index >= 0)
        {
            RpcRequestsList.RemoveAt(index);
        }
        return RpcRequestsList;
    }

    /// <summary>The reply entry point: dispatched by the lower-cased method name; names without a handler are ignored.</summary>
    public void RpcResponse(BaseDataModel response)
    {
        if (string.IsNullOrEmpty(response.Method))
        {
            Log(MESSAGE_EMPTY_METHOD);
            return;
        }
        var method = response.Method.ToLowerInvariant();
        if (!TryTakeRequest(method, response.ActionCode, out var callers))
            return;
        if (handlers.TryGetValue(method, out var handler))
            handler(response, callers);
    }

    public void LoginFromAnotherDevice()
    {
        ui.LoadScene(Constant.SCENE_LOGIN);
        PreferenceManager.SetUserProfile((string?)null);
        ui.ShowToast(MESSAGE_LOGIN_FROM_ANOTHER_DEVICE);
    }

    private void Send(string constantName, string wireName, object? data, Delegate? callback = null, Delegate? onFailed = null)
    {
        if (AppLog.Enabled)
            Log(":::LudoRpc." + constantName + ":::[" + wireName + "]::::Data:::" + LogRedaction.Json(data));
        Post(wireName, data, 0, callback, onFailed);
    }

    private void LogReply(BaseDataModel response)
    {
        if (AppLog.Enabled)
            Log(":::" + (RPC.TryGetConstantName(response.Method, out var constant) ? constant : response.Method) + ":::" + LogRedaction.Json(response.Data));
    }

    private void Log(string message) => AppLog.Write(nameof(RpcController), message);

    private void WaitFor(Task task, Action then) => scheduler.StartCoroutine(this, Wait(task, then));

    private static IEnumerator Wait(Task task, Action then)
    {
        yield return new WaitUntil(() => task.IsCompleted);
        then();
    }

    private static void RaiseScaleRatio() => ClientHost.Current.OnGetScaleRatio?.Invoke();

    private static void RaiseBanners(List<BannerDataModel> banners) => ClientHost.Current.OnBannerResponse?.Invoke(banners);

    /// <summary>Forgets the subscribers of the current client's banner and ratio events (between tests, or at process end).</summary>
    public static void ResetStaticEvents()
    {
        ClientHost.Current.OnBannerResponse = null;
        ClientHost.Current.OnGetScaleRatio = null;
    }
}

using Ludo.Client.App;
using Ludo.Wire.Crypto;
using Ludo.Wire.Json;
using Ludo.Wire.Net;

namespace Ludo.Client.Net;

/// <summary>
/// The one hub connection: builds the hub client, opens, watches, reopens and closes it, and turns every message into
/// one enciphered text argument. Everything here runs on the main thread; the hub client's callbacks are posted there.
/// </summary>
public abstract class SignalRConnection
{
    public const string CloseReconnectTimer = "OnCloseReconnect";
    public const string InternetWatchTimer = "InternetDisconnect";

    private readonly INetLoop loop;
    private readonly IReachability reachability;
    private readonly HubTransportFactory transportFactory;
    private readonly IFormPoster formPoster;
    private IDisposable? frameHook;
    private string hubAddress = string.Empty;
    private ConnectionStates state = ConnectionStates.Initial;
    private string? lastError;
    private readonly ClientHost owner = ClientHost.Current;

#pragma warning disable IDE1006 // field names are the design's
    /// <summary>
    /// Null when no usable address is configured. Register compares against it to recognise events
    /// from a replaced client.
    /// </summary>
    protected IHubTransport? signalR;
    protected bool _IsOfflineMode;
    /// <summary>
    /// _OnConnected and _OnFailedToConnect form one pair, replaced together by each Connect or
    /// IsAlive. A newer call takes the place of a pair still waiting.
    /// </summary>
    protected Action? _OnConnected;
    protected Action<string>? _OnFailedToConnect;
    protected Action<string>? _OnErrorOccured;
    protected Action? _OnDisconnected;
    protected bool isDisconnected;
#pragma warning restore IDE1006

    protected SignalRConnection(ConnectionSettings settings, INetLoop loop, IReachability reachability,
        HubTransportFactory? transportFactory = null, IFormPoster? formPoster = null)
    {
        Settings = settings;
        this.loop = loop;
        this.reachability = reachability;
        this.transportFactory = transportFactory ?? ClassicHubTransport.Factory;
        this.formPoster = formPoster ?? new HttpFormPoster();
    }

    public static event Action<BaseDataModel>? EventResponse { add => ClientHost.Current.EventResponse += value; remove => ClientHost.Current.EventResponse -= value; }
    public static event Action<BroadcastDataModel>? BrodcastResponse { add => ClientHost.Current.BrodcastResponse += value; remove => ClientHost.Current.BrodcastResponse -= value; }
    public static event Action<BaseDataModel>? GlobalEventResponse { add => ClientHost.Current.GlobalEventResponse += value; remove => ClientHost.Current.GlobalEventResponse -= value; }
    public static event Action<InternetState>? InternetStateChange { add => ClientHost.Current.InternetStateChange += value; remove => ClientHost.Current.InternetStateChange -= value; }
    public static event Action? ReconnectedToServer { add => ClientHost.Current.ReconnectedToServer += value; remove => ClientHost.Current.ReconnectedToServer -= value; }
    public static event Action<IHubTransport, ConnectionStates, ConnectionStates>? ConnectionStateChanged { add => ClientHost.Current.ConnectionStateChanged += value; remove => ClientHost.Current.ConnectionStateChanged -= value; }

    public ConnectionSettings Settings { get; }

    /// <summary>True while the device reports no network.</summary>
    public bool IsDisconnectToInternet { get; private set; }

    public bool IsOfflineMode => _IsOfflineMode;

    public bool SetIsOfflineMode
    {
        set
        {
            // The flag is set first, because OnStateChanged looks at it when the close below is
            // reported and then leaves the reconnect timer alone. Clearing the flag opens nothing;
            // a later Connect or IsAlive does that.
            _IsOfflineMode = value;
            if (!value)
                return;
            // Offline play wants silence: no reconnect attempts, no network warnings left running.
            loop.CancelInvoke(CloseReconnectTimer);
            loop.CancelInvoke(InternetWatchTimer);
            IsDisconnectToInternet = false;
            Disconnect(() => { });
        }
    }

    /// <summary>The state as last reported to the main thread.</summary>
    public ConnectionStates ConnectionState => signalR is null ? ConnectionStates.Initial : state;

    public bool IsDisconnected => isDisconnected;

    /// <summary>The default address, trimmed.</summary>
    public string ServerAddress => Settings.serverAddress.Trim();

    public string SetServerAddress
    {
        set
        {
            Settings.serverAddress = value ?? string.Empty;
            Log("ServerAddress::::" + Settings.serverAddress);
        }
    }

    /// <summary>The current hub client's URL, or null when there is none.</summary>
    public Uri? HubUri => signalR?.Url;

    /// <summary>The absolute URI of the current hub client, or an empty text when there is none.</summary>
    public string GetServerAddress() => signalR?.Url.AbsoluteUri ?? string.Empty;

    /// <summary>The hub URL for an address: "http://" in front when allowed and missing, and the hub suffix.</summary>
    public string BuildHubUrl(string address)
    {
        var trimmed = address.Trim();
        var hasScheme = trimmed.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            || trimmed.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        return (Settings.IsAllowHttp && !hasScheme ? "http://" : string.Empty) + trimmed + HubMethods.HubSuffix;
    }

    // ---- overridable operations, in slot order ----

    /// <summary>The activation step: library constants, then a hub client for the default address. Nothing is opened.</summary>
    public virtual void Activate()
    {
        foreach (var problem in Settings.Validate())
            Log("Settings: " + problem);
        // The cipher calls work from these copies, so a key changed in Settings has no effect
        // until they are set again.
        ExtensionsLibrary.Constant.BaseURL = Settings.APIBaseURL.Trim();
        ExtensionsLibrary.Constant.APIKey = Settings.APIKey.Trim();
        ExtensionsLibrary.Constant.GameServerKey = Settings.GameServerKey.Trim();
        ExtensionsLibrary.Constant.BrandName = Settings.BrandName.Trim();
        // Activating again keeps the running frame hook, so Update is not called twice per frame.
        frameHook ??= loop.EveryFrame(Update);
        ConfigureServer(ServerAddress, null);
    }

    public virtual void Disconnect(Action? onDisconnected)
    {
        _OnDisconnected += onDisconnected;
        if (signalR is null || ConnectionState is ConnectionStates.Closed or ConnectionStates.Initial)
        {
            // Never opened counts as closed: the close report would never come.
            var callback = _OnDisconnected;
            _OnDisconnected = null;
            callback?.Invoke();
            return;
        }
        signalR.Stop();
    }

    protected virtual void OnConnected()
    {
        isDisconnected = false;
        TakeConnected()?.Invoke();
    }

    protected virtual void OnClosed()
    {
        isDisconnected = true;
        // A close while an open was awaited is that open's failure.
        TakeFailed()?.Invoke(lastError ?? "The connection was closed.");
        // Comes after the failure callback, because the disconnect callback may replace the hub
        // client, as SwitchServer does.
        var callback = _OnDisconnected;
        _OnDisconnected = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Remembers the error and runs the one-time error callback, but does not fail a pending open;
    /// that waits for the close report.
    /// </summary>
    protected virtual void OnError(string error)
    {
        lastError = error;
        var callback = _OnErrorOccured;
        _OnErrorOccured = null;
        callback?.Invoke(error);
    }

    protected abstract void OnReconnecting();

    protected virtual void OnReconnected(IHubTransport? connection)
    {
        // A transport-level reconnect completes an IsAlive that waited for it.
        TakeConnected()?.Invoke();
        owner.ReconnectedToServer?.Invoke();
    }

    protected virtual void OnStateChanged(IHubTransport connection, ConnectionStates oldState, ConnectionStates newState)
    {
        if (_IsOfflineMode)
            return;
        owner.ConnectionStateChanged?.Invoke(connection, oldState, newState);
        switch (newState)
        {
            case ConnectionStates.Closed:
                // A failed attempt of the timer's own keeps the timer's period.
                if (!loop.IsInvoking(CloseReconnectTimer))
                    loop.InvokeRepeating(CloseReconnectTimer, 1, 5, OnCloseReconnect);
                break;
            case ConnectionStates.Connecting or ConnectionStates.Negotiating or ConnectionStates.Authenticating:
                break;
            default:
                loop.CancelInvoke(CloseReconnectTimer);
                break;
        }
    }

    public virtual void ClearBuffer() => signalR?.ClearBuffer();

    public virtual void RaiseEvent(RoomInfo? roomInfo, string method, object? data, int ActionCode, RequestType requestType)
        => Send(NetworkConstent.OnRequestEvent, Envelope(roomInfo, method, data, ActionCode, requestType));

    public virtual void RaiseGlobalEvent(RoomInfo? roomInfo, string method, object? data, int ActionCode, RequestType requestType)
        => Send(NetworkConstent.OnRequestGlobleEvent, Envelope(roomInfo, method, data, ActionCode, requestType));

    protected virtual void OnUserConnected(LobbyInfo info)
    {
    }

    protected virtual void OnConnectUserFailed(LobbyInfo info)
    {
    }

    protected abstract void OnRoomJoined(RoomInfo info);

    protected abstract void OnRoomJoinFailed(RoomInfo info);

    protected abstract void OnSwitchRoom(RoomInfo info);

    protected abstract void OnLeaveRoom(RoomInfo info);

    /// <summary>An envelope over HTTP form POST; the reply, or a failure envelope, arrives through <see cref="EventResponse"/>.</summary>
    public virtual void RaiseAPI(string method, object? data, string? ApiUrl, int ActionCode)
    {
        var url = string.IsNullOrEmpty(ApiUrl) ? Settings.APIBaseURL : ApiUrl;
        var envelope = new BaseDataModel { Data = data, Method = method, ActionCode = ActionCode };
        var json = WireJson.Serialize(envelope);
        if (AppLog.Enabled)
            Log("RaiseApi--->Url:::" + url + "::::Data:::\n" + LogRedaction.Text(json));

        if (!TryEncrypt(json, ExtensionsLibrary.Constant.APIKey, out var cipher))
        {
            DeliverApiReply(method, null, false, "The API key is not usable.", ActionCode);
            return;
        }

        Task<string> request;
        try
        {
            request = formPoster.PostFormAsync(url, [new(NetworkConstent.Data, cipher)]);
        }
        catch (Exception e)
        {
            request = Task.FromException<string>(e);
        }
        loop.WaitFor(request, () => OnApiRequestDone(method, ActionCode, request));
    }

    // ---- connection control and outgoing messages ----

    /// <summary>Removes the handlers from the hub client without closing it.</summary>
    public virtual void Deactivate()
    {
        StopUpdates();
        ResetAttechEvents();
    }

    /// <summary>Stops the per-frame internet watch.</summary>
    protected void StopUpdates()
    {
        frameHook?.Dispose();
        frameHook = null;
    }

    public void ConfigureServer(string address, Action? onInit)
    {
        // The old hub client stays the current one until the new one is built: the reachability probe asks for the
        // current address from another thread, and a moment without one reads as "no network" to it.
        var old = signalR;
        old?.RemoveAllHandlers();
        state = ConnectionStates.Initial;
        loop.CancelInvoke(CloseReconnectTimer);
        hubAddress = address?.Trim() ?? string.Empty;

        IHubTransport? next = null;
        if (hubAddress.Length > 0)
        {
            var url = BuildHubUrl(hubAddress);
            try
            {
                next = transportFactory(new Uri(url, UriKind.Absolute), nameof(Hubs.Event));
            }
            catch (Exception e) when (e is UriFormatException or ArgumentException)
            {
                Log("Bad server address " + url + ": " + e.Message);
            }
        }
        signalR = next;
        if (next is not null)
            Register(next);
        old?.Dispose();
        onInit?.Invoke();
    }

    public void Connect(Action? onConnected, Action<string>? onFailed)
    {
        Await(onConnected, onFailed);
        if (signalR is null || hubAddress.Length == 0)
        {
            var failed = TakeFailed();
            failed?.Invoke(NetworkConstent.ERROR_SERVER_ADDRESS_NOT_FOUND);
            return;
        }
        if (ConnectionState != ConnectionStates.Connected)
        {
            lastError = null;
            signalR.Start();
            return;
        }
        TakeConnected()?.Invoke();
    }

    public void IsAlive(Action? onConnected, Action<string>? onFailed)
    {
        switch (ConnectionState)
        {
            case ConnectionStates.Connected:
                Await(onConnected, onFailed);
                TakeConnected()?.Invoke();
                break;
            // A hub client that was never opened cannot reconnect; open it.
            case ConnectionStates.Closed or ConnectionStates.Initial:
                Connect(onConnected, onFailed);
                break;
            default:
                // Opening or reconnecting already: the stored callbacks run when it completes.
                Await(onConnected, onFailed);
                signalR?.Start();
                break;
        }
    }

    /// <summary>
    /// The new client is configured in the disconnect callback, so the old connection is closed
    /// before it is replaced. onInit runs with the new client built but not opened. With isDefault
    /// true the address argument is ignored.
    /// </summary>
    public void SwitchServer(string address, Action? onInit, bool isDefault)
    {
        Disconnect(() =>
        {
            ResetAttechEvents();
            ConfigureServer(isDefault ? ServerAddress : address, onInit);
        });
    }

    /// <summary>Stores the receiver of hub client errors; it runs once.</summary>
    public void SetErrorCallback(Action<string>? onError) => _OnErrorOccured = onError;

    public void PublicBrodcast(RoomInfo? roomInfo, string method, object? data)
        => Send(NetworkConstent.PublicBroadcast, new BroadcastDataModel
        {
            RoomId = roomInfo?.RoomId,
            LobbyId = roomInfo?.LobbyId,
            Method = method,
            Data = data,
        });

    public void ConnectUser(Actor actor) => Send(NetworkConstent.ConnectUser, actor);

    public void JoinOrCreateRoom(string? lobbyName, string? roomName, string? pluginName, RoomOptions roomOptions, bool IsPublicRoom)
        => Send(NetworkConstent.JoinRoom, RoomRequests.JoinOrCreateRoom(lobbyName, roomName, pluginName, roomOptions, IsPublicRoom));

    public void JoinRandomRoom(string? lobbyName, string? roomName, string? pluginName, RoomOptions roomOptions, bool IsPublicRoom)
        => Send(NetworkConstent.JoinRoom, RoomRequests.JoinRandomRoom(lobbyName, roomName, pluginName, roomOptions, IsPublicRoom));

    public void JoinRoom(string? lobbyId, string? roomId, string? pluginName, string? lobbyName, string? roomName, RoomOptions roomOptions)
        => Send(NetworkConstent.JoinRoom, RoomRequests.JoinRoom(lobbyId, roomId, pluginName, lobbyName, roomName, roomOptions));

    public void ReJoinRoom(string? LobbyId, string? RoomId)
        => Send(NetworkConstent.RejoinRoom, RoomRequests.ReJoinRoom(LobbyId, RoomId));

    /// <summary>
    /// Goes to the JoinRoom hub method, as a join does; the record built by RoomRequests.SwitchRoom
    /// sets it apart.
    /// </summary>
    public void SwitchRoom(string? LobbyId, string? RoomId)
        => Send(NetworkConstent.JoinRoom, RoomRequests.SwitchRoom(LobbyId, RoomId));

    public void LeaveRoom(string? LobbyId, string? RoomId)
        => Send(NetworkConstent.LeaveRoom, RoomRequests.LeaveRoom(LobbyId, RoomId, null));

    public void LeaveRoom(string? LobbyId, string? RoomId, IReadOnlyDictionary<string, string?>? Param)
        => Send(NetworkConstent.LeaveRoom, RoomRequests.LeaveRoom(LobbyId, RoomId, Param));

    /// <summary>Once per frame: the internet watch.</summary>
    protected virtual void Update()
    {
        if (_IsOfflineMode)
            return;
        var reachable = reachability.IsReachable;
        if (!reachable && !IsDisconnectToInternet)
        {
            IsDisconnectToInternet = true;
            loop.InvokeRepeating(InternetWatchTimer, 0.5, 5, () => owner.InternetStateChange?.Invoke(InternetState.Disconnect));
        }
        else if (reachable && IsDisconnectToInternet)
        {
            IsDisconnectToInternet = false;
            loop.CancelInvoke(InternetWatchTimer);
            owner.InternetStateChange?.Invoke(InternetState.Connect);
        }
    }

    private void OnCloseReconnect()
    {
        if (IsDisconnectToInternet || _IsOfflineMode)
            return;
        if (ConnectionState != ConnectionStates.Closed)
            return; // an attempt is still under way
        Log("###############################OnCloseReconnect");
        // Callers still waiting keep their place: this attempt's outcome is their answer too.
        Disconnect(() => Connect(() => OnReconnected(signalR), _ => { }));
    }

    /// <summary>A diagnostic line under this object's type name; written only when the log is on.</summary>
    protected void Log(string message) => AppLog.Write(GetType().Name, message);

    private void ResetAttechEvents() => signalR?.RemoveAllHandlers();

    // Every caller waits in its own right: the slots gather callbacks, and the outcome answers each once.
    private void Await(Action? onConnected, Action<string>? onFailed)
    {
        _OnConnected += onConnected;
        _OnFailedToConnect += onFailed;
    }

    /// <summary>
    /// Empties both fields whichever callback is wanted, so just one of the pair runs, and once.
    /// Returning it for the caller to invoke lets the callback store a new pair without having it
    /// erased.
    /// </summary>
    private Action? TakeConnected()
    {
        var callback = _OnConnected;
        _OnConnected = null;
        _OnFailedToConnect = null;
        return callback;
    }

    private Action<string>? TakeFailed()
    {
        var callback = _OnFailedToConnect;
        _OnConnected = null;
        _OnFailedToConnect = null;
        return callback;
    }

    private static BaseDataModel Envelope(RoomInfo? roomInfo, string method, object? data, int actionCode, RequestType requestType) => new()
    {
        Data = data,
        Method = method,
        LobbyId = roomInfo?.LobbyId,
        RoomId = roomInfo?.RoomId,
        Type = (int)requestType,
        ActionCode = actionCode,
    };

    /// <summary>
    /// A message dropped here brings no exception or result, so it shows only in the log. The
    /// connection state is not checked: the hub client buffers calls made while it is opening.
    /// </summary>
    private void Send(string hubMethod, object record)
    {
        var hub = signalR;
        if (hub is null)
        {
            Log("No hub client; " + hubMethod + " dropped");
            return;
        }
        if (!TryEncrypt(WireJson.Serialize(record), ExtensionsLibrary.Constant.GameServerKey, out var cipher))
        {
            Log("The game-server key is not usable; " + hubMethod + " dropped");
            return;
        }
        hub.Invoke(hubMethod, cipher);
    }

    private static bool TryEncrypt(string plain, string key, out string cipher)
    {
        cipher = string.Empty;
        // An unusable key gives false instead of an attempt to encipher. Send then drops the
        // message, while RaiseAPI answers with a failure envelope.
        if (!Encrypt.IsValidKey(key))
            return false;
        cipher = Encrypt.ToEncrypt(plain, key);
        return true;
    }

    private void Register(IHubTransport hub)
    {
        // Posted callbacks of a hub client that has since been replaced are dropped.
        void OnMain(Action action) => loop.Post(() =>
        {
            if (ReferenceEquals(hub, signalR))
                action();
        });

        hub.Connected += () => OnMain(OnConnected);
        hub.Closed += () => OnMain(OnClosed);
        hub.Error += e => OnMain(() => OnError(e));
        hub.Reconnecting += () => OnMain(OnReconnecting);
        hub.Reconnected += () => OnMain(() => OnReconnected(hub));
        hub.StateChanged += (oldState, newState) => OnMain(() =>
        {
            state = newState;
            OnStateChanged(hub, oldState, newState);
        });

        Receive<BaseDataModel>(hub, HubMethods.EventResponse, m => owner.EventResponse?.Invoke(m), OnMain);
        Receive<BaseDataModel>(hub, HubMethods.GlobalEventResponse, m => owner.GlobalEventResponse?.Invoke(m), OnMain);
        Receive<BroadcastDataModel>(hub, HubMethods.OnPublicBroadcast, m => owner.BrodcastResponse?.Invoke(m), OnMain);
        Receive<LobbyInfo>(hub, HubMethods.OnConnectUser, OnUserConnected, OnMain);
        Receive<LobbyInfo>(hub, HubMethods.OnConnectUserFailed, OnConnectUserFailed, OnMain);
        Receive<RoomInfo>(hub, HubMethods.OnRoomJoined, OnRoomJoined, OnMain);
        Receive<RoomInfo>(hub, HubMethods.OnRoomJoinFailed, OnRoomJoinFailed, OnMain);
        Receive<RoomInfo>(hub, HubMethods.OnSwitchRoom, OnSwitchRoom, OnMain);
        Receive<RoomInfo>(hub, HubMethods.OnLeaveRoom, OnLeaveRoom, OnMain, logJson: "OnLeaveRoom:::\n");
    }

    private void Receive<T>(IHubTransport hub, string method, Action<T> deliver, Action<Action> onMain, string? logJson = null)
        where T : class
    {
        // Deciphering and parsing run inside onMain, so messages of a replaced client are not even
        // opened, and the key is the one set at delivery.
        hub.On(method, argument => onMain(() =>
        {
            // Peer input: anything that does not decipher and parse is logged (without the key) and dropped.
            if (!Encrypt.TryDecrypt(argument, ExtensionsLibrary.Constant.GameServerKey, out var json))
            {
                Log("" + method + " dropped: the argument does not decipher");
                return;
            }
            if (!WireJson.TryDeserialize<T>(json, out var record) || record is null)
            {
                Log("" + method + " dropped: the argument is not a " + typeof(T).Name);
                return;
            }
            if (logJson is not null)
                Log(logJson + LogRedaction.Text(json));
            deliver(record);
        }));
    }

    private void OnApiRequestDone(string method, int actionCode, Task<string> request)
    {
        if (!request.IsCompletedSuccessfully)
        {
            var error = request.Exception?.GetBaseException().Message ?? "The request was cancelled.";
            Log("Error While Sending: " + error);
            DeliverApiReply(method, null, false, error, actionCode);
            return;
        }
        var body = request.Result; // completed: no wait
        // The body is the envelope under the API key every client holds: as readable as plain text, so only its size.
        Log("API Response (" + body.Length + " enciphered characters)");
        if (!WireJson.TryDeserialize<ApiDataModel>(body, out var reply) || reply is null)
        {
            DeliverApiReply(method, null, false, "The reply is not an API envelope.", actionCode);
            return;
        }
        DeliverApiReply(method, reply.Data, true, string.Empty, actionCode);
    }

    /// <summary>
    /// The action code of the HTTP API request whose reply is being delivered (0 outside a delivery): every HTTP reply
    /// answers the one request it came back on, so the receiver can match it even when the server echoed no code.
    /// </summary>
    protected int ApiReplyActionCode { get; private set; }

    private void DeliverApiReply(string method, string? content, bool status, string message, int actionCode)
    {
        // A receiver may send again while it handles this reply; the code it sees stays this reply's.
        var outer = ApiReplyActionCode;
        ApiReplyActionCode = actionCode;
        try
        {
            OnAPIResponse(method, content, status, message);
        }
        finally
        {
            ApiReplyActionCode = outer;
        }
    }

    protected virtual void OnAPIResponse(string method, string? content, bool Status, string Message)
    {
        if (Status)
        {
            string? error;
            try
            {
                var json = Encrypt.ToDecrypt(content ?? string.Empty, ExtensionsLibrary.Constant.APIKey);
                if (WireJson.TryDeserialize<BaseDataModel>(json, out var envelope) && envelope is not null)
                {
                    envelope.Type = (int)RequestType.API;
                    owner.EventResponse?.Invoke(envelope);
                    return;
                }
                error = "The reply is not an envelope.";
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            Message = error;
        }
        owner.EventResponse?.Invoke(new BaseDataModel { Method = method, Status = false, Message = Message, Type = (int)RequestType.API });
    }
}

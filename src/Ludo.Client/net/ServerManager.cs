/*
 * Runs the game's side of the hub connection: it turns requests such as bind, join, leave and
 * raise event into calls on the base connection, and hands replies and server messages to
 * callbacks. Each request first stores its callbacks in public fields, and the room and user hooks
 * below invoke them later, so a newer request of the same kind takes over the callbacks of an
 * older one. ActiveRoom links both directions: a join sets it, a leave, room switch or failed join
 * blanks its ids, and incoming room events are matched against it. Activate subscribes the routing
 * methods, so it has to run before messages can arrive here; Deactivate undoes it.
 */
using System.Globalization;
using Ludo.Client.App;
using Ludo.Engine;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;

namespace Ludo.Client.Net;

/// <summary>
/// The app's one hub connection: binds the user, joins and leaves rooms, routes what arrives by message kind, switches
/// servers for tables served elsewhere, and shows the connection's loader, toasts and dialog.
/// </summary>
public class ServerManager : SignalRConnection
{
    public const string MESSAGE_CONNECTING = "Connecting";
    public const string MESSAGE_SYNCHRONIZING = "Synchronizing game data";
    public const string MESSAGE_INTERNET_CONNECTION_ERROR = "Please check internet connection!";
    public const string MESSAGE_SERVER_UNREACHABLE = "The game server cannot be reached. Please try again later.";
    public const string MESSAGE_DISCONNECTED = "Disconnected from server!";
    public const string MESSAGE_TIPS = "Tips";
    public const string MESSAGE_RECONNECT = "Reconnect";
    public const string MESSAGE_CONNECT_USER_FAILED = "ConnectUser failed on GameServer!";

    private readonly IReachability reachability;
    private readonly IConnectionUi ui;
    private readonly IUserSession session;
    /// <summary>
    /// Connects held back while the server was unreachable. An entry takes itself out before it
    /// connects, so being in the list means it has not gone ahead yet.
    /// </summary>
    private readonly List<Action> connectsWhenReachable = [];
    /// <summary>
    /// Set by Create, which builds the probe itself, and disposed in Deactivate. A reachability
    /// source handed to the constructor by other callers stays null here and remains theirs to
    /// dispose.
    /// </summary>
    private TcpReachability? ownedProbe;

    public ServerManager(ConnectionSettings settings, INetLoop loop, IReachability reachability, IConnectionUi ui, IUserSession session,
        HubTransportFactory? transportFactory = null, IFormPoster? formPoster = null)
        : base(settings, loop, reachability, transportFactory, formPoster)
    {
        this.reachability = reachability;
        this.ui = ui;
        this.session = session;
    }

    /// <summary>
    /// Lives on the current client host instead of in a static field here, so the answer depends on
    /// which host is current at the time of the call.
    /// </summary>
    public static ServerManager? Instance { get => App.ClientHost.Current.Server; private set => App.ClientHost.Current.Server = value; }

    /// <summary>The app's connection on a running host: the dialog manager shows its reactions, the stored records name the user.</summary>
    public static ServerManager Create(GameHost host, ConnectionSettings settings)
    {
        // Held until the return, because Activate writes Instance through the current client host.
        using var current = host.Enter();
        // The scene name is passed as a function, so each read gives the scene active at that
        // moment; with no active scene it is empty text.
        return Create(settings, host.Queue, host.Scheduler, new DialogConnectionUi(), new StoredUserSession(() => host.Scenes.ActiveSceneName ?? string.Empty));
    }

    /// <summary>
    /// The app's connection: the classic hub client, the engine's loop, and a reachability probe of the current
    /// server that runs off the main thread. Activated, not yet connected.
    /// </summary>
    public static ServerManager Create(ConnectionSettings settings, MainThreadQueue queue, Scheduler scheduler, IConnectionUi ui, IUserSession session)
    {
        // Declared ahead of the probe because the two need each other: the probe's address
        // function captures this variable, and the constructor takes the probe. Until the
        // assignment the function returns null; the probe is started after it, once the manager is
        // active.
        ServerManager? manager = null;
        var probe = new TcpReachability(() => manager?.HubUri);
        manager = new ServerManager(settings, new EngineNetLoop(queue, scheduler), probe, ui, session) { ownedProbe = probe };
        manager.Activate();
        probe.Start();
        return manager;
    }

#pragma warning disable IDE1006 // field names are the design's
    /// <summary>
    /// Set by SwitchServer before the old connection goes down and cleared in OnConnected. While
    /// set, a lost network or a close shows no toast, and state changes are not passed to the base
    /// class.
    /// </summary>
    public bool IsSwitchingServer;
    public Action? OnUserConnect;
    public Action? OnUserConnectToFailed;
    public Action<BaseDataModel>? _RpcResponse;
    public Action<BaseDataModel>? _EventResponse;
    public Action<BroadcastDataModel>? _BrodcastResponse;
    public Action<BaseDataModel>? _APIResponse;
    public Action<RoomInfo?>? OnJoinedRoom;
    public Action<RoomInfo?>? OnJoinedRoomFailed;

    /// <summary>Replaced on every successful join; its ids are cleared in place, so every holder of it sees the change.</summary>
    public RoomInfo ActiveRoom = new();

    public Action<RoomInfo?>? OnLeaveRoomResponse;
    public Action<RoomInfo?>? OnSwitchRoomResponse;
#pragma warning restore IDE1006

    /// <summary>
    /// Write-only; null is stored as empty text.
    /// </summary>
    public string SetApiBaseUrl
    {
        set => Settings.APIBaseURL = value ?? string.Empty;
    }

    /// <summary>
    /// The subscriptions add up, so a second call without Deactivate between them would deliver
    /// each message twice.
    /// </summary>
    public override void Activate()
    {
        Instance = this;
        base.Activate();
        InternetStateChange += OnInternetStateChange;
        EventResponse += OnEventResponse;
        BrodcastResponse += OnBrodcastResponse;
        GlobalEventResponse += OnGlobalEventResponse;
        PreferenceManager.OnApiBaseAddressChanged += OnApiBaseAddressChanged;
    }

    /// <summary>Unsubscribes from the client's connection events; the hub client keeps its handlers.</summary>
    public override void Deactivate()
    {
        StopUpdates();
        InternetStateChange -= OnInternetStateChange;
        EventResponse -= OnEventResponse;
        BrodcastResponse -= OnBrodcastResponse;
        GlobalEventResponse -= OnGlobalEventResponse;
        PreferenceManager.OnApiBaseAddressChanged -= OnApiBaseAddressChanged;
        ownedProbe?.Dispose();
        ownedProbe = null;
        // A newer manager may have taken the slot already; clearing it without this test would
        // remove that one.
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>
    /// One receiver per message kind: attaching replaces the one before, and passing null has the
    /// effect of detaching.
    /// </summary>
    public void AttachRpc(Action<BaseDataModel>? receiver) => _RpcResponse = receiver;

    public void AttachEvent(Action<BaseDataModel>? receiver) => _EventResponse = receiver;

    public void AttachPublicBrodcast(Action<BroadcastDataModel>? receiver) => _BrodcastResponse = receiver;

    public void AttachApi(Action<BaseDataModel>? receiver) => _APIResponse = receiver;

    public void DetachRpc() => _RpcResponse = null;

    /// <summary>
    /// Drops the broadcast receiver along with the event receiver; DetachPublicBrodcast drops the
    /// broadcast one alone.
    /// </summary>
    public void DetachEvent()
    {
        _EventResponse = null;
        _BrodcastResponse = null;
    }

    public void DetachPublicBrodcast() => _BrodcastResponse = null;

    // ---- connection ----

    public new void Connect(Action? onConnected, Action<string>? onFailed)
    {
        // This method hides the base Connect and does not override it, so a call through a
        // SignalRConnection reference skips the reachability check and the dialog.
        Log("Connect::" + ConnectionState + "::" + GetServerAddress());
        if (reachability.IsReachable)
        {
            ui.ShowLoader(MESSAGE_CONNECTING);
            base.Connect(onConnected, onFailed);
            return;
        }
        // The dialog's button retries at once; untapped, the connect still goes ahead on the first frame the network
        // is back, so what waits on it (a server switch, a bind, the join after them) is not left behind a dialog.
        // Either way it goes ahead once.
        Action? retry = null;
        retry = () =>
        {
            // Remove succeeds once per entry, which makes the button and Update exclusive: if the
            // player taps first, the entry is gone when Update looks, and a later tap after Update
            // finds nothing to remove. If the server is still unreachable at the tap, Connect adds
            // a fresh entry and shows the dialog again, so the wait goes on.
            if (connectsWhenReachable.Remove(retry!))
                Connect(onConnected, onFailed);
        };
        connectsWhenReachable.Add(retry);
        ui.ShowNetworkDialog(MESSAGE_TIPS, UnreachableMessage, MESSAGE_RECONNECT, retry);
    }

    protected override void Update()
    {
        base.Update();
        // Offline play wants no connection at all, now or when the network comes back.
        if (IsOfflineMode)
            connectsWhenReachable.Clear();
        if (connectsWhenReachable.Count == 0 || !reachability.IsReachable)
            return;
        // Loops over a copy, since each retry removes itself from the list and may add a new entry
        // through Connect; changing the list while enumerating it would throw.
        foreach (var retry in connectsWhenReachable.ToArray())
            retry();
    }

    public override void Disconnect(Action? onDisconnected)
    {
        Log("Raise a request for Disconnect to server");
        base.Disconnect(onDisconnected);
    }

    public void ConnectUser(string? userId, Action? onConnect, Action? onConnectFailed)
    {
        // Stored before the request goes out, so that a quick reply finds them. They stay in place
        // until the next bind replaces them.
        OnUserConnect = onConnect;
        OnUserConnectToFailed = onConnectFailed;
        // Goes straight to the base call without the IsAlive step that the room requests take, so
        // connect first; SwitchServer does so by calling this from the success callback of
        // Connect.
        ConnectUser(new Actor
        {
            UserId = userId,
            IpAddress = session.IpAddress,
            Lat = 0,
            Long = 0,
            DeviceId = session.DeviceId,
            UserToken = session.UserToken,
        });
    }

    // ---- rooms ----

    public void JoinGame(TableInfoModel table, GameJoinMode mode, Action<RoomInfo?>? onJoined, Action<RoomInfo?>? onJoinFailed, bool isPublic)
    {
        OnJoinedRoom = onJoined;
        OnJoinedRoomFailed = onJoinFailed;
        // Built at the call, so the table text and the profile sent are those of this moment even
        // if the request has to wait for the connection.
        var options = NewRoomOptions(table);
        WhenAlive(() =>
        {
            switch (mode)
            {
                case GameJoinMode.CreateAndJoin:
                    JoinOrCreateRoom(table.LobbyName ?? string.Empty, table.RoomName ?? string.Empty, table.Plugin, options, isPublic);
                    break;
                case GameJoinMode.RandomJoin:
                    JoinRandomRoom(table.LobbyName ?? string.Empty, null, table.Plugin, options, isPublic);
                    break;
                default:
                    // Joining a known room goes through the form with its ids.
                    Log("JoinGame in mode " + mode + " sends nothing");
                    break;
            }
        });
    }

    /// <param name="colourWish">The colour picked in the set-up (a private table joined by code), kept with the seat.</param>
    public void JoinGame(string? lobbyId, string? roomId, string? lobbyName, string? roomName, string? pluginName, bool isNewJoiner,
        Action<RoomInfo?>? onJoined, Action<RoomInfo?>? onJoinFailed, Ludo.Rules.PinColor? colourWish = null)
    {
        OnJoinedRoom = onJoined;
        OnJoinedRoomFailed = onJoinFailed;
        // Carries player properties alone; size and lifetimes are set where a room is made from a
        // table, in NewRoomOptions.
        var options = new RoomOptions { PlayerProperties = PlayerProperties(isNewJoiner) };
        // The colour travels as its enum name. Without a wish the key is left out altogether, not
        // sent empty.
        if (colourWish is { } colour)
            options.PlayerProperties![RoomPropertyKeys.PinColor] = colour.ToString();
        WhenAlive(() => JoinRoom(lobbyId, roomId, pluginName, lobbyName, roomName, options));
    }

    public void ReJoinRoom(RoomInfo? roomInfo, Action<RoomInfo?>? onJoined, Action<RoomInfo?>? onJoinFailed)
    {
        OnJoinedRoom = onJoined;
        OnJoinedRoomFailed = onJoinFailed;
        // Calls IsAlive directly because the caller must hear of a dead connection, which
        // WhenAlive would just log. The failure branch uses this call's own onJoinFailed, not the
        // shared field, which a later join may have replaced, and passes null because there is no
        // room record.
        IsAlive(() =>
        {
            ui.ShowLoader(MESSAGE_SYNCHRONIZING);
            ReJoinRoom(roomInfo?.LobbyId, roomInfo?.RoomId);
        }, _ =>
        {
            Log("Failed to connect server");
            onJoinFailed?.Invoke(null);
        });
    }

    public void SwitchRoom(string? lobbyId, string? roomId, Action<RoomInfo?>? onSwitched)
    {
        OnSwitchRoomResponse = onSwitched;
        Log("Raise a SwitchRoom Request::::LobbyId:::" + lobbyId + ":::RoomId:::" + roomId);
        // The inner call has two arguments, which picks the base class's sending method; the one
        // here needs three.
        WhenAlive(() => SwitchRoom(lobbyId, roomId));
    }

    public void LeaveRoom(string? lobbyId, string? roomId, Action<RoomInfo?>? onLeft)
    {
        OnLeaveRoomResponse = onLeft;
        Log("Raise a Leave Request::::LobbyId:::" + lobbyId + ":::RoomId:::" + roomId);
        // The dictionary as third argument selects the base LeaveRoom; the overload here takes a
        // callback in that place, so changing the type would change which method runs.
        WhenAlive(() => LeaveRoom(lobbyId, roomId, LeavingPlayerProperties()));
    }

    /// <summary>Leaves <see cref="ActiveRoom"/>, with its ids as they are when the request goes out.</summary>
    public void LeaveRoom(Action<RoomInfo?>? onLeft)
    {
        OnLeaveRoomResponse = onLeft;
        Log("Raise a Leave Request::::LobbyId:::" + ActiveRoom.LobbyId + ":::RoomId:::" + ActiveRoom.RoomId);
        WhenAlive(() => LeaveRoom(ActiveRoom.LobbyId, ActiveRoom.RoomId, LeavingPlayerProperties()));
    }

    // ---- messages ----

    public void RaiseEvent(string method, object? data, int actionCode, RequestType requestType)
        => WhenAlive(() => RaiseEvent(ActiveRoom, method, data, actionCode, requestType));

    /// <summary>
    /// Addresses the given room instead of ActiveRoom and sends action code 0. The five-argument
    /// call inside is the base class's sending form.
    /// </summary>
    public void RaiseEvent(RoomInfo? roomInfo, string method, object? data, RequestType requestType)
        => WhenAlive(() => RaiseEvent(roomInfo, method, data, 0, requestType));

    public void PublicBrodcast(string method, object? data) => WhenAlive(() => PublicBrodcast(ActiveRoom, method, data));

    public override void RaiseGlobalEvent(RoomInfo? roomInfo, string method, object? data, int ActionCode, RequestType requestType)
    {
        // The data is turned into text just when logging is on, which spares the serialising
        // otherwise, and it goes through LogRedaction because the payload may hold secrets.
        Log(string.Format(CultureInfo.InvariantCulture, "RaiseGlobalEvent::[{0}]:{1}:Data::", method, AppLog.Enabled ? LogRedaction.Json(data) : string.Empty));
        WhenAlive(() => base.RaiseGlobalEvent(roomInfo, method, data, ActionCode, requestType));
    }

    public void ClearCashe() => ClearBuffer();

    // ---- server switch ----

    public void SwitchServer(bool isDefault, string? address, Action? onConnect, Action<string>? onFailed)
    {
        // Must be set before the switch starts, so that the close of the old connection is not
        // reported to the player as a loss.
        IsSwitchingServer = true;
        Log(string.Format(CultureInfo.InvariantCulture, "IsDefault::::{0}  SwitchServer::::{1}", isDefault, isDefault ? ServerAddress : address));
        // Each step starts from the success callback of the one before: change address, connect,
        // bind the user, then onConnect. A failed connect and a failed bind both give onFailed the
        // same message. If the new server is unreachable, Connect parks the attempt, and neither
        // callback runs until it is retried. The user id is read once connected, not when the
        // switch is asked for.
        SwitchServer(address ?? string.Empty, () => Connect(
            () => ConnectUser(session.UserId, () => onConnect?.Invoke(), () =>
            {
                Log("Connect User Failed");
                onFailed?.Invoke(MESSAGE_CONNECT_USER_FAILED);
            }),
            _ =>
            {
                Log("Failed to connect server");
                onFailed?.Invoke(MESSAGE_CONNECT_USER_FAILED);
            }), isDefault);
    }

    // ---- routing ----

    protected virtual void OnEventResponse(BaseDataModel response)
    {
        // A type without a case here is dropped silently.
        switch ((RequestType)response.Type)
        {
            // The code is written into the response itself: a reply with code 0 on a request
            // numbered 12 reaches the receiver as 12, while a reply that already carries 15 keeps
            // it.
            case RequestType.API:
                // Matched by the code of the request it came back on, also when the server echoed none.
                if (response.ActionCode == 0)
                    response.ActionCode = ApiReplyActionCode;
                _APIResponse?.Invoke(response);
                break;
            case RequestType.EVENT:
                // Outside a room no event belongs to us, whatever room id it carries.
                if (string.IsNullOrEmpty(ActiveRoom.RoomId) || response.RoomId != ActiveRoom.RoomId)
                    return;
                _EventResponse?.Invoke(response);
                break;
            case RequestType.RPC:
                // An exception from the RPC receiver ends here as a log line; one from the API or
                // event receiver leaves this method and reaches whoever raised the response.
                try
                {
                    _RpcResponse?.Invoke(response);
                }
                catch (Exception e)
                {
                    Log("Please check the error::" + e.Message);
                }
                break;
        }
    }

    protected virtual void OnBrodcastResponse(BroadcastDataModel response) => _BrodcastResponse?.Invoke(response);

    protected virtual void OnGlobalEventResponse(BaseDataModel response)
    {
        if (string.IsNullOrEmpty(response.Method))
        {
            Log("Something went wrong please check RPC response data");
            return;
        }
        // Global events carry their code as text in Method: "200" gives 200, while "abc" is logged
        // and dropped.
        if (!int.TryParse(response.Method, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
        {
            Log("Global event " + response.Method + " is not a number; ignored");
            return;
        }
        var dataJson = AppLog.Enabled ? LogRedaction.Json(response.Data) : string.Empty;
        Log(string.Format(CultureInfo.InvariantCulture, "GlobalEventResponse::[{0}]:{1}:Data::{2}", (GlobalEventCode)code, code, dataJson));
        // Other codes have been logged above and need no answer; this one asks which screen the
        // player is on.
        if (code != (int)GlobalEventCode.PLAYER_SCREEN)
            return;
        if (!WireJson.TryConvert<PlayerAppScreen>(response.Data, out var screen))
        {
            Log("Global event 200 without a screen record; ignored");
            return;
        }
        // Replaces the screen in the received record with our own scene and sends the rest back as
        // it came, so the asker gets its own fields returned.
        screen.AppScreen = session.ActiveSceneName;
        if (string.IsNullOrEmpty(screen.LobbyId) || string.IsNullOrEmpty(screen.RoomId))
            return;
        // The answer goes to the room named in the record, through a separate RoomInfo, so
        // ActiveRoom is neither used nor changed. The code is sent as text because the receiving
        // side parses Method as a number.
        RaiseGlobalEvent(new RoomInfo { LobbyId = screen.LobbyId, RoomId = screen.RoomId },
            ((int)GlobalEventCode.PLAYER_SCREEN).ToString(CultureInfo.InvariantCulture), screen, 0, RequestType.GLOBAL);
    }

    protected virtual void OnInternetStateChange(InternetState state)
    {
        if (state != InternetState.Disconnect || IsOfflineMode || IsSwitchingServer)
            return;
        // With the network up nothing is coming back by itself: no loader over the screen, whose own retry (the
        // splash's alert, a dialog's button) must stay usable.
        if (!reachability.IsNetworkUp)
            ui.ShowLoader(MESSAGE_CONNECTING);
        // With the device's network down the player gets the loader and the internet message; with
        // the network up but the server silent, this toast alone, with the server message.
        ui.ShowToast(UnreachableMessage, true);
    }

    /// <summary>What to tell a player whose server does not answer: their network, or the server when the network is up.</summary>
    public string UnreachableMessage => reachability.IsNetworkUp ? MESSAGE_SERVER_UNREACHABLE : MESSAGE_INTERNET_CONNECTION_ERROR;

    // ---- hooks ----

    protected override void OnConnected()
    {
        Log("OnConnected:::" + GetServerAddress());
        // Cleared ahead of the base call, so that whatever the base runs on connecting already
        // sees the switch as finished.
        IsSwitchingServer = false;
        base.OnConnected();
    }

    /// <summary>
    /// The test has to come before base.OnClosed, as the base class keeps isDisconnected; read
    /// afterwards, a first close could already look like a repeated one.
    /// </summary>
    protected override void OnClosed()
    {
        // isDisconnected stays set until the next open, so repeated closes show the toast once.
        if (!isDisconnected && !IsOfflineMode && !IsSwitchingServer)
            ui.ShowToast(MESSAGE_DISCONNECTED, true);
        base.OnClosed();
    }

    /// <summary>
    /// Left empty so that the base handling does not run. The loader for this phase comes from
    /// OnStateChanged, since Reconnecting is not Connected.
    /// </summary>
    protected override void OnReconnecting()
    {
    }

    protected override void OnReconnected(IHubTransport? connection)
    {
        Log("Reconnected:::" + GetServerAddress());
        base.OnReconnected(connection);
    }

    /// <summary>
    /// During a server switch the base class is not told of the change, but the loader still
    /// appears for every state other than Connected, Closed included. Nothing here hides it again.
    /// </summary>
    protected override void OnStateChanged(IHubTransport connection, ConnectionStates oldState, ConnectionStates newState)
    {
        Log("State Changed " + oldState + " -> " + newState);
        if (!IsSwitchingServer)
            base.OnStateChanged(connection, oldState, newState);
        if (newState != ConnectionStates.Connected && !IsOfflineMode)
            ui.ShowLoader(MESSAGE_CONNECTING);
    }

    protected override void OnRoomJoined(RoomInfo info)
    {
        Log("::OnRoomJoined::::\n" + LogRedaction.Json(info));
        // Assigned before the callback, so a receiver that raises an event at once addresses the
        // new room, and events from that room pass the filter in OnEventResponse.
        ActiveRoom = info;
        OnJoinedRoom?.Invoke(info);
    }

    protected override void OnRoomJoinFailed(RoomInfo info)
    {
        // A failed join also gives up the room held before, so its events are no longer passed on.
        ClearActiveRoom();
        Log("::OnRoomJoinFailed::::\n" + LogRedaction.Json(info));
        OnJoinedRoomFailed?.Invoke(info);
    }

    protected override void OnSwitchRoom(RoomInfo info)
    {
        // The ids are blanked and not taken from the reply, so room events stay unrouted until
        // OnRoomJoined sets a room.
        ClearActiveRoom();
        Log("::OnSwitchRoom::::\n" + LogRedaction.Json(info));
        OnSwitchRoomResponse?.Invoke(info);
    }

    protected override void OnLeaveRoom(RoomInfo info)
    {
        Log("::OnLeaveRoom::::\n" + LogRedaction.Json(info));
        ClearActiveRoom();
        OnLeaveRoomResponse?.Invoke(info);
    }

    protected override void OnUserConnected(LobbyInfo info)
    {
        OnUserConnect?.Invoke();
        Log("::OnUserConnected:::::" + LogRedaction.Json(info));
    }

    protected override void OnConnectUserFailed(LobbyInfo info)
    {
        OnUserConnectToFailed?.Invoke();
        Log("::OnConnectUserFailed:::::" + LogRedaction.Json(info));
    }

    /// <summary>
    /// Keeps the API address in Settings in step with a change in the preferences while the manager
    /// is active.
    /// </summary>
    private void OnApiBaseAddressChanged(string apiUrl) => SetApiBaseUrl = apiUrl;

    // ---- records ----

    /// <summary>Options for a new or random room, from the table record.</summary>
    public RoomOptions NewRoomOptions(TableInfoModel table) => new()
    {
        MaxPlayers = table.MaxPlayer,
        PlayerTtl = table.PlayerTTL,
        EmptyRoomTtl = table.RoomTTL,
        CustomRoomProperties = new Dictionary<string, string?> { ["TableInfo"] = WireJson.Serialize(table) },
        PlayerProperties = PlayerProperties(table.IsNewJoiner),
    };

    /// <summary>
    /// The values are text, so the records travel as JSON inside a string and the flag as "True" or
    /// "False". A missing record becomes "{}", which still parses as an object.
    /// </summary>
    private Dictionary<string, string?> PlayerProperties(bool isNewJoiner) => new()
    {
        ["profile"] = session.ProfileJson ?? "{}",
        ["HudData"] = session.HudDataJson ?? "{}",
        ["IsNewJoiner"] = isNewJoiner ? "True" : "False",
    };

    private Dictionary<string, string?> LeavingPlayerProperties() => new() { ["profile"] = session.ProfileJson ?? "{}" };

    /// <summary>
    /// OnEventResponse treats an empty RoomId as being outside a room, so this shuts off room
    /// events. A request that reads ActiveRoom when it goes out, such as the short LeaveRoom, would
    /// then send null ids.
    /// </summary>
    private void ClearActiveRoom()
    {
        ActiveRoom.LobbyId = null;
        ActiveRoom.RoomId = null;
    }

    /// <summary>
    /// Hands the send to IsAlive and just logs when the connection fails, so the callbacks stored
    /// by the request are not told. A caller that must know uses IsAlive itself, as ReJoinRoom
    /// does.
    /// </summary>
    private void WhenAlive(Action send) => IsAlive(send, _ => Log("Failed to connect server"));

}

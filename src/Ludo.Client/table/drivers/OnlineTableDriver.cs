using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Client.Net;
using Ludo.Client.Online;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Net;
using RulesBoard = Ludo.Rules.Board;

namespace Ludo.Client.Table;

/// <summary>
/// A table played by the server (public, private, tournament): joins the room, keeps the board as the server has
/// it apart from the pawn views, which may still be walking, and is the event layer's target: every decoded event
/// comes here and is acted on or handed to the table's displays. It recovers after the app was away or the hub
/// reconnected. A move that does not fit the board asks the server for the whole table instead of being guessed at.
/// </summary>
internal sealed partial class OnlineTableDriver(LGameController table) : TableDriver(table), IGameEventTarget
{
    private const string JoinTimeOutCall = "JoinTimeOut";
    private const string LeaveTimeOutCall = "LeaveTimeOut";

    private bool handlersAttached;
    private ServerManager? openedOn;
    private bool isPlayerGet6;
    private int player6Count;
    private bool isPlayerBite;
    private bool isPlayerPawnInWinBox;

    public bool IsLeavingTable { get; private set; }

    public override bool IsPlayerGet6 => isPlayerGet6;

    public override int Player6Count => player6Count;

    public override int Player6MaxLimit => 3;

    public override bool IsPlayerBite => isPlayerBite;

    public override bool IsPlayerPawnInWinBox => isPlayerPawnInWinBox;

    public override bool AddressesOwnSeat => true;

    public override bool OffersAutoRoll => true;

    public override bool ShowsSkipMarks => true;

    private TableInfoModel Info => Table.tableInfo;

    private Scheduler? Scheduler => Table.TableScheduler;

    private static string Now => DateTime.Now.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    private static void Trace(string message) => TableTrace.Write(nameof(LGameController), message);

    private static void Trace([System.Runtime.CompilerServices.InterpolatedStringHandlerArgument] ref TableTraceHandler line) => TableTrace.Write(nameof(LGameController), ref line);

    // ------------------------------------------------------------------ screen

    /// <summary>The plug-in by mode, the event layer, matchmaking, focus and hub watches.</summary>
    public override void OnScreenActive()
    {
        var rules = Table.TableRules;
        if (!string.IsNullOrEmpty(rules.Plugin))
            Info.Plugin = rules.Plugin;
        Table.EventController = new LEventController(this);
        Table.EventController.OnScreenActive();
        Table.OpenOnlineViews();
        openedOn = ServerManager.Instance;
        ApplicationManager.OnApplicationForground += OnApplicationForground;
        SignalRConnection.ConnectionStateChanged += OnStateChanged;
        handlersAttached = true;
        if (rules.UsesOwnGameServer)
            InitGameServer();
    }

    public override void OnScreenLeft()
    {
        if (!handlersAttached)
            return;
        handlersAttached = false;
        ApplicationManager.OnApplicationForground -= OnApplicationForground;
        SignalRConnection.ConnectionStateChanged -= OnStateChanged;
        Scheduler?.CancelInvoke(Table, JoinTimeOutCall);
        Scheduler?.CancelInvoke(Table, LeaveTimeOutCall);
        Table.EventController?.OnScreenLeft();
    }

    // ------------------------------------------------------------------ servers and joining

    /// <summary>A table with a game server of its own: switch there, then join.</summary>
    public void InitGameServer()
    {
        if (ServerManager.Instance is not { } manager)
        {
            Trace($"{Now}::{nameof(LGameController)}::Failed to connect server");
            GoToLobby();
            return;
        }

        manager.SwitchServer(false, Info.PluginUrl, Table.InitGameJoin, error =>
        {
            ApplicationManager.Instance?.ShowToast(error);
            ApplicationDialogManager.Instance?.ShowLoader(LGameController.MESSAGE_LOADING_DATA);
            InitDefaultServer(GoToLobby);
        });
    }

    /// <summary>Back to the default server where a table used another one; then <paramref name="onSwitch"/>.</summary>
    public void InitDefaultServer(Action? onSwitch)
    {
        if (!Table.TableRules.UsesOwnGameServer || ServerManager.Instance is not { } manager)
        {
            onSwitch?.Invoke();
            return;
        }

        manager.SwitchServer(true, Info.PluginUrl, () => onSwitch?.Invoke(), error =>
        {
            ApplicationManager.Instance?.ShowToast(error);
            ApplicationDialogManager.Instance?.ShowLoader(LGameController.MESSAGE_LOADING_DATA);
            GoToLobby();
        });
    }

    /// <summary>Joins the table's room: a named room as it is, a private table by creating it, a public one at random or, failing that, in a new room.</summary>
    public override void Join()
    {
        if (ServerManager.Instance is not { } manager)
        {
            Trace($"{Now}::{nameof(LGameController)}::Failed to connect server");
            LeaveToLobby();
            return;
        }

        // The join answer may never come (hub down, request dropped): the player must not wait on an empty table.
        Scheduler?.CancelInvoke(Table, JoinTimeOutCall);
        Scheduler?.Invoke(Table, JoinTimeOutCall, Table.RoomAnswerTimeout, () =>
        {
            if (Table.IsCanReJoinGame)
                return;
            Trace($"{Now}::{nameof(LGameController)}::Join timed out");
            LeaveToLobby();
        });

        if (Info.IsJoinRoom)
        {
            manager.JoinGame(Info.LobbyId, Info.RoomId, Info.LobbyName, Info.RoomName, Info.Plugin, Info.IsNewJoiner, OnJoinGame, info =>
            {
                ApplicationManager.Instance?.ShowToast(info?.Msg ?? "");
                LeaveToLobby();
            }, Info.gameType == GameType.PRIVATE ? Info.pinColor : null);
            return;
        }

        if (Info.gameType == GameType.PRIVATE)
        {
            manager.JoinGame(Info, GameJoinMode.CreateAndJoin, OnJoinGame, info =>
            {
                Trace($"{Now}::{nameof(LGameController)}::{info?.Msg}");
                InitDefaultServer(GoToLobby);
            }, false);
            return;
        }

        manager.JoinGame(Info, GameJoinMode.RandomJoin, OnJoinGame, _ =>
        {
            Info.RoomName = Guid.NewGuid().ToString("D");
            manager.JoinGame(Info, GameJoinMode.CreateAndJoin, OnJoinGame, info =>
            {
                Trace($"{Now}::{nameof(LGameController)}::{info?.Msg}");
                InitDefaultServer(GoToLobby);
            }, true);
        }, true);
    }

    public void OnJoinGame(RoomInfo? roomInfo)
    {
        if (roomInfo is null || string.IsNullOrEmpty(roomInfo.RoomId))
            return;
        Scheduler?.CancelInvoke(Table, JoinTimeOutCall);
        Table.CurrentRoomInfo = new RoomInfo { LobbyId = roomInfo.LobbyId, RoomId = roomInfo.RoomId };
        Table.IsCanReJoinGame = true;
        Table.EventController?.SetActiveRoom(roomInfo);
        Trace($"{Now}::{nameof(LGameController)}::OnJoinGame");
        ApplicationDialogManager.Instance?.HideLoader();
        Table.IsAppFromBackground = false;
        Table.EventController?.InitGame(Table.DiceWitness.NewOwnSeed());
        Trace($"{Now}::{nameof(LGameController)}::OnJoinGame::::HideLoader");
    }

    // ------------------------------------------------------------------ leaving

    /// <summary>Leaves the room and goes back to the lobby; when the room never answers, the table still leaves.</summary>
    public override void Leave()
    {
        ApplicationDialogManager.Instance?.ShowLoader(LGameController.MESSAGE_EXIT_TO_LOBBY);
        if (ServerManager.Instance is not { } manager || !Table.IsCanReJoinGame)
        {
            LeaveToLobby();
            return;
        }

        Scheduler?.CancelInvoke(Table, LeaveTimeOutCall);
        Scheduler?.Invoke(Table, LeaveTimeOutCall, Table.RoomAnswerTimeout, () =>
        {
            Trace($"{Now}::{nameof(LGameController)}::Leave timed out");
            LeaveToLobby();
        });
        manager.LeaveRoom(_ =>
        {
            Scheduler?.CancelInvoke(Table, LeaveTimeOutCall);
            Table.IsCanReJoinGame = false;
            LeaveToLobby();
        });
    }

    /// <summary>Every way out of an online table: back to the default server, then the lobby; once.</summary>
    private void LeaveToLobby()
    {
        if (IsLeavingTable)
            return;
        IsLeavingTable = true;
        Scheduler?.CancelInvoke(Table, JoinTimeOutCall);
        Scheduler?.CancelInvoke(Table, LeaveTimeOutCall);
        InitDefaultServer(GoToLobby);
    }

    private void GoToLobby()
    {
        var scenes = (Table.Host ?? Ludo.Engine.GameHost.Current)?.Scenes;
        if (scenes is not null && scenes.IsRegistered(Constant.SCENE_LOBBY))
            scenes.LoadScene(Constant.SCENE_LOBBY);
        else
            Trace("no lobby scene to go back to");
        Table.RaiseLeftToLobby();
    }

    // ------------------------------------------------------------------ foreground and reconnection

    /// <summary>
    /// The focus and hub watches belong to the client, not the table; a table that is no longer the live one, or whose connection has
    /// been replaced, lets go of them instead of acting on another table's behalf.
    /// </summary>
    private bool IsLiveOnlineTable()
    {
        if (LGameController.Instance == Table && !Table.IsDestroyed && ReferenceEquals(ServerManager.Instance, openedOn))
            return true;
        OnScreenLeft();
        return false;
    }

    public void OnApplicationForground()
    {
        if (!IsLiveOnlineTable())
            return;
        Trace($"{Now}::{nameof(LGameController)}:::OnApplicationPause::::IsCanReJoin::{Table.IsCanReJoinGame}");
        Table.IsAppFromBackground = true;
        Table.SearchingPanel?.OnApplicationForground();
        if (Table.IsCanReJoinGame)
        {
            ApplicationDialogManager.Instance?.ShowLoader("");
            Table.ResetActiveTurn();
            if (ServerManager.Instance is not { } manager)
                return;
            if (manager.ConnectionState == ConnectionStates.Connected)
            {
                Table.EventController?.OnApplicationForground();
                return;
            }

            manager.Disconnect(() => manager.Connect(() => manager.ConnectUser(Table.OwnUserId, () =>
            {
                Trace($"{Now}::{nameof(LGameController)}::::UserConnected");
                Rejoin(manager, "::::", () => ApplicationDialogManager.Instance?.HideLoader());
            }, LoadingToLobby), _ =>
            {
                Trace($"{Now}::{nameof(LGameController)}::Failed to connect server");
                LoadingToLobby();
            }));
            return;
        }

        if (ServerManager.Instance is { ConnectionState: ConnectionStates.Connected } && !Table.IsCanReJoinGame && !IsLeavingTable)
            Table.InitGameJoin();
    }

    private void LoadingToLobby()
    {
        ApplicationDialogManager.Instance?.ShowLoader(LGameController.MESSAGE_LOADING_DATA);
        LeaveToLobby();
    }

    /// <summary>Rejoins the room the table was in; <paramref name="then"/> after the rejoin's answer.</summary>
    private void Rejoin(ServerManager manager, string mark, Action then)
    {
        var room = RejoinRoomInfo();
        Table.EventController?.SetActiveRoom(room);
        manager.ReJoinRoom(room, joined =>
        {
            OnReJoinGame(joined);
            Trace($"{Now}::{nameof(LGameController)}{mark}Rejoin Successfully:::LobbyId::{room.LobbyId}::RoomId:{room.RoomId}");
            then();
        }, _ =>
        {
            Trace($"{Now}::{nameof(LGameController)}{mark}Rejoin Failed:::LobbyId::{room.LobbyId}::RoomId:{room.RoomId}");
            LoadingToLobby();
        });
    }

    public void OnStateChanged(IHubTransport connection, ConnectionStates oldState, ConnectionStates newState)
    {
        if (!IsLiveOnlineTable())
            return;
        if (newState == ConnectionStates.Connected && oldState != ConnectionStates.Connected)
            OnReconnectedToServer();
    }

    public void OnReconnectedToServer()
    {
        if (IsLeavingTable || ServerManager.Instance is not { } manager)
            return;
        Trace($"{Now}::{nameof(LGameController)}:::::::OnReconnectedToServer");
        if (Table.IsCanReJoinGame)
        {
            ApplicationDialogManager.Instance?.ShowLoader("");
            Table.ResetActiveTurn();
        }

        manager.ConnectUser(Table.OwnUserId, () =>
        {
            Trace($"{Now}::{nameof(LGameController)}::::UserConnected");
            if (!Table.IsCanReJoinGame)
            {
                Table.InitGameJoin();
                return;
            }

            Rejoin(manager, "::", () => Table.EventController?.OnApplicationForground());
        }, LoadingToLobby);
    }

    public void OnReJoinGame(RoomInfo? roomInfo)
    {
        if (roomInfo is null || string.IsNullOrEmpty(roomInfo.RoomId))
            return;
        Table.CurrentRoomInfo = new RoomInfo { LobbyId = roomInfo.LobbyId, RoomId = roomInfo.RoomId };
        // The server manager filters by the record it was handed; both layers must hold the same one.
        Table.EventController?.SetActiveRoom(roomInfo);
    }

    private RoomInfo RejoinRoomInfo() => new()
    {
        LobbyId = Extensions.IsNullOrEmpty(Info.LobbyId) ? Table.CurrentRoomInfo.LobbyId : Info.LobbyId,
        RoomId = Extensions.IsNullOrEmpty(Info.RoomId) ? Table.CurrentRoomInfo.RoomId : Info.RoomId,
    };

    public override bool OnWinner(List<LWinningDataModel> rows)
    {
        Table.LocalPlayerWinDialog.ScoresShown = Table.TableRules.IsScoring;
        return true;
    }
}

/*
 * Carries a table's traffic both ways between the server connection and the game screen.
 * OnScreenActive comes first: it publishes this instance, loads the profile whose id goes into the
 * outgoing maps, and attaches the two receiving methods; OnScreenLeft takes this back. Game
 * actions run through Map, Raise and RaiseEvent to the sender, while chat and emoji go straight to
 * PublicBrodcast. An incoming event must name the room in ActiveRoom; its number then selects an
 * entry in Handlers, which converts the payload and calls the target. A handler that returns false
 * marks the payload as unreadable, and EventResponse logs that.
 */
using System.Globalization;
using Ludo.Client.App;
using Ludo.Client.Services;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Net;

namespace Ludo.Client.Online;

/// <summary>
/// The client's end of the game conversation: turns game actions into numbered events with flat text maps, and
/// decodes every event and broadcast of the joined room into its record for the table. A payload that does not
/// read as its record is logged and dropped; nothing from the server is thrown on.
/// </summary>
public sealed class LEventController
{
    public const string LOG_BROADCAST_ERROR = "Something went wrong please check Brodcast response data";
    public const string ANALYTICS_JOIN_BET = "gameplayjoin_betamt_{0}";

    /// <summary>
    /// Held by the current client host, not in a static field here, so replacing the host also
    /// changes which controller is found.
    /// </summary>
    public static LEventController? Instance { get => App.ClientHost.Current.Events; set => App.ClientHost.Current.Events = value; }

    private readonly IGameEventTarget target;
    private readonly IGameEventSender sender;
    private readonly IAnalytics analytics;
    /// <summary>
    /// True only while this instance has its own handlers on the server manager; OnScreenLeft
    /// detaches on the strength of it.
    /// </summary>
    private bool attached;

    public LEventController(IGameEventTarget target, IGameEventSender? sender = null, IAnalytics? analytics = null)
    {
        this.target = target;
        this.sender = sender ?? ServerManagerEventSender.Shared;
        this.analytics = analytics ?? new LogAnalytics();
    }

#pragma warning disable IDE1006 // field names are the design's
    /// <summary>
    /// A snapshot taken in OnScreenActive. UserId reads from it, so it must be loaded before the
    /// first game event is sent, or the map carries a null user id.
    /// </summary>
    public UserProfileModel? UserProfile;

    /// <summary>The joined room; events of any other room are dropped. Set by the table before every join is acted on.</summary>
    public RoomInfo ActiveRoom = new();

    /// <summary>The last table record of TABLE_INFO.</summary>
    public TableInfoModel? TableInfo;
#pragma warning restore IDE1006

    public string? UserId => UserProfile?.UserId;

    /// <summary>The game screen became active: this is the live component, and the room's events and broadcasts come here.</summary>
    public void OnScreenActive()
    {
        Instance = this;
        UserProfile = PreferenceManager.GetUserProfile();
        // Without a server manager the screen still becomes live, but nothing is attached, and a
        // manager created later is not picked up until this method runs again.
        if (Net.ServerManager.Instance is { } manager)
        {
            manager.AttachEvent(EventResponse);
            manager.AttachPublicBrodcast(OnBrodcastResponse);
            attached = true;
        }
    }

    public void OnScreenLeft()
    {
        // Clears the slot only if it still holds this instance, so a controller that became live
        // in the meantime stays registered.
        if (ReferenceEquals(Instance, this))
            Instance = null;
        // DetachEvent takes no handler argument, so the flag keeps an instance that never attached
        // from detaching on behalf of another.
        if (attached && Net.ServerManager.Instance is { } manager)
            manager.DetachEvent();
        attached = false;
    }

    /// <summary>
    /// Null becomes a blank room because both receiving methods read ActiveRoom.RoomId without a
    /// null check. While that id is empty, EventResponse drops every event.
    /// </summary>
    public void SetActiveRoom(RoomInfo? room) => ActiveRoom = room ?? new RoomInfo();

    public static string GetEventName(int code) => EventCodes.GetEventName(code);

    // ------------------------------------------------------------------ outgoing

    public void InitGame() => InitGame(null);

    /// <summary>GAME_INIT, with the table's own seed for the hand's dice when it has one.</summary>
    public void InitGame(string? clientSeed) =>
        Raise(LEventCode.GAME_INIT, clientSeed is null ? Map() : Map().With("ClientSeed", clientSeed));

    public void OnDiceRoll(int DiceNumber) => Raise(LEventCode.ON_DICE_ROLL, Map().With(EventKeys.DiceNumber, DiceNumber));

    /// <summary>
    /// Sends the pawn's id under the Index key together with the dice number being played, so the
    /// server gets both halves of the move in one event.
    /// </summary>
    public void OnPawnClick(int pawnId, int DiceNumber) =>
        Raise(LEventCode.ON_PAWN_CLICK, Map().With(EventKeys.Index, pawnId).With(EventKeys.DiceNumber, DiceNumber));

    public void GameLeaveRequest() => Raise(LEventCode.GAME_LEAVE_REQUEST, Map());

    /// <summary>Asks the server for the whole table again; the loader stays until its answer.</summary>
    public void OnApplicationForground()
    {
        // Shown before the request goes out; the ON_APPLICATION_FOCUS_RESPONSE handler is what
        // hides it again.
        App.ApplicationDialogManager.Instance?.ShowLoader("");
        // The local time, such as "14:05:09::", only prefixes the log line. It is not part of the
        // map that is sent.
        Raise(LEventCode.ON_APPLICATION_FOCUS, Map(), DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + "::");
    }

    public void PurchasesEvenOdd(int EOCost) => Raise(LEventCode.PURCHASES_EVEN_ODD, Map().With(EventKeys.EOCost, EOCost));

    public void SetEvenOdd(NumberChoice numberChoice) => Raise(LEventCode.SET_EVEN_ODD, Map().With(EventKeys.NumberType, numberChoice));

    public void OnClickReadyButton(bool IsReady) => Raise(LEventCode.SET_PLAYER_READY_STATUS, Map().With(EventKeys.IsReady, IsReady));

    /// <summary>Asks the server to send <paramref name="RemoveUserId"/> away from the private table before it starts.</summary>
    public void RemovePlayerRequest(string RemoveUserId) => Raise(LEventCode.REMOVE_PLAYER_REQUEST, Map().With(EventKeys.RemoveUserId, RemoveUserId));

    public void SetAutoDiceRoll(bool value) => Raise(LEventCode.SET_AUTO_DICE_ROLL, Map().With(EventKeys.IsDiceAuto, value));

    public void SendMessage(ChatModel data) => PublicBrodcast(BroadcastNames.ChatMessage, data);

    public void SendEmoji(EmojiDataModel data) => PublicBrodcast(BroadcastNames.SendEmoji, data);

    /// <summary>
    /// Hands the object over as it is: no user id is added and no log line written, unlike the
    /// events that pass through Raise.
    /// </summary>
    public void PublicBrodcast(string Method, object data) => sender.PublicBrodcast(Method, data);

    public void RaiseEvent(object eventCode, object data)
    {
        // A boxed enum does not match the int pattern, so LEventCode needs its own arm. A plain 7
        // becomes "7" in any culture, and a null code ends in the last arm as empty text.
        string method = eventCode switch
        {
            LEventCode code => code.ToMethod(),
            int number => number.ToString(CultureInfo.InvariantCulture),
            _ => Convert.ToString(eventCode, CultureInfo.InvariantCulture) ?? "",
        };
        sender.RaiseEvent(method, data, 0, RequestType.EVENT);
    }

    /// <summary>
    /// Starts every game event's map with the user id; the callers then add their own keys to it.
    /// </summary>
    private WireMap Map() => new WireMap().With(EventKeys.UserId, UserId);

    private void Raise(LEventCode code, WireMap map, string prefix = "")
    {
        // The check comes first so that the map is not serialized for a log line nobody will see.
        // Sending does not depend on it.
        if (AppLog.Enabled)
            Log(prefix + string.Format(CultureInfo.InvariantCulture, "RaiseEvent::[{0}]:{1}:data::", code, (int)code) + "\n" + WireJson.Serialize(map));
        RaiseEvent(code, map);
    }

    // ------------------------------------------------------------------ incoming

    /// <summary>Every event for the joined room: decoded by its code and handed to the table; anything else is dropped.</summary>
    public void EventResponse(BaseDataModel response)
    {
        // An empty active room is tested separately; otherwise an event without a room id could
        // equal it and reach a table that has not been joined.
        if (response is null || string.IsNullOrEmpty(ActiveRoom.RoomId) || response.RoomId != ActiveRoom.RoomId)
            return;
        // Event methods travel as numbers in text form; a method that does not parse as one is
        // dropped without a log line.
        if (!EventCodes.TryParseNumber(response.Method, out int code))
            return;
        // Built even when logging is off, because the TABLE_INFO handler stores this text.
        string json = WireJson.ToJsonText(response.Data);
        if (AppLog.Enabled)
            Log(string.Format(CultureInfo.InvariantCulture, "EventResponse::[{0}]:{1}:Data::", GetEventName(code), code) + "\n" + json);
        // The cast accepts any number, including ones the enum does not define; the lookup is what
        // rejects them, after the event has been logged.
        if (!Handlers.TryGetValue((LEventCode)code, out var handler))
            return;
        if (!handler(this, response.Data, json))
            Log(string.Format(CultureInfo.InvariantCulture, "EventResponse::[{0}]:{1}:unreadable data dropped", GetEventName(code), code));
    }

    /// <summary>Room broadcasts: chat and emoji go to the table as JSON text.</summary>
    public void OnBrodcastResponse(BroadcastDataModel response)
    {
        if (response is null || response.Data is null || string.IsNullOrEmpty(response.Method))
        {
            Log(LOG_BROADCAST_ERROR);
            return;
        }

        // A broadcast that names another room is a leftover of a table we left.
        if (!string.IsNullOrEmpty(response.RoomId) && !string.IsNullOrEmpty(ActiveRoom.RoomId) && response.RoomId != ActiveRoom.RoomId)
            return;
        // Looser than EventResponse: a broadcast without a room id gets this far, and so does any
        // broadcast while no room is active. Methods other than the two below fall through without
        // effect.
        string json = WireJson.ToJsonText(response.Data);
        switch (response.Method)
        {
            case BroadcastNames.ChatMessage:
                target.ShowChatMessage(json);
                break;
            case BroadcastNames.SendEmoji:
                target.SendEmoji(json);
                break;
        }
    }

    /// <summary>
    /// Returns false when the payload could not be read. The table of handlers is static and
    /// shared, so the controller is passed in; data is the payload to convert and json the same
    /// payload as text.
    /// </summary>
    private delegate bool Handler(LEventController events, object? data, string json);

    /// <summary>Every handled event code and what it does; codes not listed are ignored on receipt.</summary>
    private static readonly Dictionary<LEventCode, Handler> Handlers = new()
    {
        [LEventCode.TABLE_INFO] = (e, d, json) => Record<TableInfoModel>(d, info =>
        {
            // The server's record replaces the stored one before the table is rebuilt, so a restart uses it.
            PreferenceManager.SetTableInfo(json);
            // Kept for later events: GAME_START_RESPONSE takes the bet for its analytics name from
            // here.
            e.TableInfo = info;
            e.target.SetTableStructure(info);
        }),
        [LEventCode.SEAT_POSITION] = (e, d, _) => ListOf<PlayerPositionModel>(d, list => e.target.SetPlayerPosition([.. list.OrderBy(p => p.Pos)])),
        [LEventCode.FLASH_MESSAGE] = (e, d, _) => Record<MsgModel>(d, e.target.ShowToastMessage),
        [LEventCode.SET_PLAYER_DATA] = (e, d, _) => ListOf<LPlayerData>(d, e.target.SetPlayersData),
        [LEventCode.GAME_START_RESPONSE] = (e, _, _) =>
        {
            e.target.GameStartAnimation();
            // The bet comes from the last TABLE_INFO. If none has arrived, the event is named for
            // a bet of 0 rather than skipped.
            e.analytics.LogEvent(string.Format(CultureInfo.InvariantCulture, ANALYTICS_JOIN_BET, WireMap.Text(e.TableInfo?.BetAmount ?? 0)));
            return true;
        },
        [LEventCode.SET_PLAYER_TURN] = (e, d, _) => Record<LTurnModel>(d, e.target.SetPlayerTurn),
        [LEventCode.ON_DICE_ROLL_RESPONSE] = (e, d, _) => Record<DiceRollData>(d, e.target.OnDiceRollResponse),
        [LEventCode.ON_PAWN_CLICK_RESPONSE] = (e, d, _) => Record<PawnClickData>(d, e.target.SetMovePawnData),
        [LEventCode.GAME_LEAVE_RESPONSE] = (e, _, _) =>
        {
            // The payload is not looked at, so the answer takes effect whatever it carries, and
            // the result is always true.
            e.target.LeavePlayerResponse();
            return true;
        },
        [LEventCode.STANDUP_RESPONSE] = (e, d, _) => Record<PlayerInfoModel>(d, e.target.StandUpPlayerResponse),
        [LEventCode.TURN_SKIP] = (e, d, _) => Record<TurnSkipDataModel>(d, e.target.SetTurnSkip),
        [LEventCode.SET_WINNER] = (e, d, _) => ListOf<LWinningDataModel>(d, list =>
        {
            // The winners are passed on first; then an exit question still open is closed, since
            // the hand it asks about has ended.
            e.target.SetWinner(list);
            App.ApplicationDialogManager.Instance?.HideExitGameDialog();
        }),
        [LEventCode.PAWN_SELECTION_TIMER] = (e, d, _) => Record<PawnSelectenTimeDataModel>(d, e.target.SetPlayerDiceTimer),
        [LEventCode.SET_PRIVATE_GAME_INFO] = (e, d, _) => Record<PrivateGameDataModel>(d, e.target.SetWaitGameInfo),
        [LEventCode.ON_APPLICATION_FOCUS_RESPONSE] = (e, _, _) =>
        {
            // Ends the wait begun in OnApplicationForground. The payload is ignored, so this
            // answer by itself changes nothing on the table.
            App.ApplicationDialogManager.Instance?.HideLoader();
            return true;
        },
        [LEventCode.PURCHASES_EVEN_ODD_RESPONSE] = (e, d, _) => Record<EvenOddDataModel>(d, r => e.target.UpdateEvenOdd(r, true)),
        [LEventCode.UPDATE_EVEN_ODD_COUNT] = (e, d, _) => Record<EvenOddDataModel>(d, r => e.target.UpdateEvenOdd(r, false)),
        [LEventCode.SET_READY_BUTTON_IS_ENABLE] = (e, d, _) => ListOf<ReadyDataModel>(d, e.target.SetReadyButtonIsEnable),
        [LEventCode.PLAYER_READY_STATUS_RESPONSE] = (e, d, _) => Record<ReadyDataModel>(d, e.target.SetReadyStatus),
        [LEventCode.GAME_HAND_ID] = (e, d, _) => Record<HandIdDataModel>(d, e.target.SetGameHandId),
        [LEventCode.SYNC_GAME_DATA] = (e, d, _) => ListOf<SyncGameDataModel>(d, e.target.SyncGameData),
        [LEventCode.SET_GAME_TIME] = (e, d, _) => Record<GameTimerModel>(d, e.target.SetTimer),
        [LEventCode.SET_TOTAL_GAME_MOVE] = (e, d, _) => Record<MoveLeftDataModel>(d, r => e.target.SetMoveLeft(r.MoveLeft)),
        [LEventCode.SET_NUMBER_LIST] = (e, d, _) => Record<DiceNumbersDataModel>(d, e.target.SetTurboDiceNumbers),
        [LEventCode.SET_PLAYER_TURN_TURBO] = (e, d, _) => Record<TurboTurnDataModel>(d, e.target.SetPlayerTurboTurn),
        [LEventCode.SET_PLAYER_POINTS] = (e, d, _) => ListOf<PlayerPointsDataModel>(d, e.target.SetPlayerScore),
        [LEventCode.SET_TURBO_SKIPED_NUMBER] = (e, d, _) => WireJson.TryConvert<List<int>>(d, out var numbers) && Done(() => e.target.SetTurboSkipedNumbers(numbers)),
        [LEventCode.SET_GAME_OVER] = (e, _, _) =>
        {
            e.target.ShowGameOver();
            return true;
        },
        [LEventCode.SET_TOURNY_HIGH_SCORE_DATA] = (e, d, _) => Record<TournyTopPlayerInfo>(d, e.target.SetHighScorePlayerInfo),
        [LEventCode.TOURNY_GAME_END] = (e, d, _) => Record<TournyGameEndData>(d, e.target.SetGameEndData),
    };

    /// <summary>The codes acted on when they arrive.</summary>
    public static IReadOnlyCollection<LEventCode> HandledCodes => Handlers.Keys;

    private static bool Record<T>(object? data, Action<T> apply)
        where T : class
    {
        // An array is refused before conversion is tried, so [{...}] sent where one record is
        // expected counts as unreadable and apply is not called.
        if (data is Newtonsoft.Json.Linq.JArray || !WireJson.TryConvert<T>(data, out var record))
            return false;
        apply(record);
        return true;
    }

    private static bool ListOf<T>(object? data, Action<List<T>> apply)
        where T : class
    {
        if (!WireJson.TryConvert<List<T?>>(data, out var list))
            return false;
        // Null entries are removed, so [a, null, b] reaches the table as [a, b]. An empty list is
        // still applied and counts as read.
        apply([.. list.Where(item => item is not null).Select(item => item!)]);
        return true;
    }

    /// <summary>
    /// Turns an action into the true end of an &amp;&amp; chain. The skipped-number list needs it:
    /// int does not meet the class constraint of ListOf, and Record refuses arrays.
    /// </summary>
    private static bool Done(Action action)
    {
        action();
        return true;
    }

    private static void Log(string message) => AppLog.Write(nameof(LEventController), message);
}

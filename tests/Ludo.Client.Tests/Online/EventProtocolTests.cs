/*
 * Exercises LEventController in both directions between recording objects. Incoming events and
 * broadcasts are checked for room, code and shape; what passes ends as a call on the table, which
 * the recorder keeps as short text, and the rest leaves no trace. Outgoing calls end at the sender
 * as an event or a broadcast. Nothing is accepted without an active room, so the constructor sets
 * one along with the user. The preferences are static, so they are replaced before and after each
 * test.
 */
using Ludo.Client.App;
using Ludo.Client.Online;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Online;

public sealed class EventProtocolTests : IDisposable
{
    private const string Room = "room-7";

    private readonly RecordingEventTarget table = new();
    private readonly RecordingSender sender = new();
    private readonly RecordingAnalytics analytics = new();
    private readonly LEventController events;

    public EventProtocolTests()
    {
        // Set before the controller is built, so no table record from an earlier test can be read.
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        events = new LEventController(table, sender, analytics)
        {
            UserProfile = new UserProfileModel { UserId = "u-1" },
        };
        events.SetActiveRoom(new RoomInfo { LobbyId = "lobby-1", RoomId = Room });
    }

    /// <summary>
    /// Drops the table record that TABLE_INFO events store, so later tests do not find it.
    /// </summary>
    public void Dispose() => PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));

    private void Receive(int code, string? json, string roomId = Room)
    {
        // Null stays null, JSON becomes a token, and text that does not parse is passed on as a
        // plain string.
        object? data = json is null ? null : WireJson.TryParseToken(json, out var token) ? token : json;
        events.EventResponse(new BaseDataModel { Type = (int)RequestType.EVENT, RoomId = roomId, LobbyId = "lobby-1", Method = code.ToString(System.Globalization.CultureInfo.InvariantCulture), Data = data });
    }

    /// <summary>
    /// Each row holds a label, a code, the data and the text the recorder must end with. Some rows
    /// carry a rule of their own: seats 3, 0, 1 come out as 0, 1, 3, a null entry in a player list
    /// is left out, an enumeration may come by name or by number, and the game clock is the end
    /// minus the server's time, here ten minutes or 600 s. A newly handled code needs a row here,
    /// or the test of handled codes fails.
    /// </summary>
    public static readonly TheoryData<string, LEventCode, string?, string> Decoded = new()
    {
        { "table record, mode by name", LEventCode.TABLE_INFO, """{"gameMode":"TOURNAMENT","MaxPlayer":2,"BetAmount":10}""", "SetTableStructure:TOURNAMENT:2" },
        { "seats out of order", LEventCode.SEAT_POSITION, """[{"Pos":3},{"Pos":0},{"Pos":1}]""", "SetPlayerPosition:0,1,3" },
        { "flash message", LEventCode.FLASH_MESSAGE, """{"MsgType":"Flash","Msg":"hi"}""", "ShowToastMessage:Flash:hi" },
        { "player data, state by number", LEventCode.SET_PLAYER_DATA, """[{"UserId":"a","Pos":2,"state":0},null]""", "SetPlayersData:a@2:ACTIVE" },
        { "game start with any data", LEventCode.GAME_START_RESPONSE, """{"whatever":1}""", "GameStartAnimation" },
        { "turn", LEventCode.SET_PLAYER_TURN, """{"UserId":"a","Pos":0,"DiceNumber":6,"SetTimer":true}""", "SetPlayerTurn:a:6:True" },
        { "another's roll", LEventCode.ON_DICE_ROLL_RESPONSE, """{"UserId":"b","Pos":2,"DiceNumber":4}""", "OnDiceRollResponse:b:4" },
        { "move", LEventCode.ON_PAWN_CLICK_RESPONSE, """{"UserId":"a","Index":2,"DiceNumber":3,"FromPos":5,"ToPos":8}""", "SetMovePawnData:a:2:5->8" },
        { "leave answer without data", LEventCode.GAME_LEAVE_RESPONSE, null, "LeavePlayerResponse" },
        { "stand-up", LEventCode.STANDUP_RESPONSE, """{"UserId":"b","Pos":2}""", "StandUpPlayerResponse:b@2" },
        { "skip", LEventCode.TURN_SKIP, """{"UserId":"b","Pos":2,"TurnSkiped":2}""", "SetTurnSkip:b:2" },
        { "winners", LEventCode.SET_WINNER, """[{"UserId":"a","Rank":1},{"UserId":"b","Rank":2}]""", "SetWinner:a=1,b=2" },
        { "pawn clock", LEventCode.PAWN_SELECTION_TIMER, """{"UserId":"a","Pos":0,"ActionTime":9,"DiceNumber":5,"IsJoiner":true}""", "SetPlayerDiceTimer:a:True" },
        { "waiting time", LEventCode.SET_PRIVATE_GAME_INFO, """{"RoomCode":"ABC","ActionTime":30}""", "SetWaitGameInfo:ABC:30" },
        { "even/odd bought", LEventCode.PURCHASES_EVEN_ODD_RESPONSE, """{"UserId":"a","EOCount":3,"Coins":5.5,"IsCanBuyEO":false}""", "UpdateEvenOdd:True:3" },
        { "even/odd count", LEventCode.UPDATE_EVEN_ODD_COUNT, """{"UserId":"a","EOCount":2}""", "UpdateEvenOdd:False:2" },
        { "ready buttons", LEventCode.SET_READY_BUTTON_IS_ENABLE, """[{"UserId":"a","IsReady":false}]""", "SetReadyButtonIsEnable:a=False" },
        { "ready status", LEventCode.PLAYER_READY_STATUS_RESPONSE, """{"UserId":"a","IsReady":true}""", "SetReadyStatus:a=True" },
        { "hand id", LEventCode.GAME_HAND_ID, """{"HandId":"H-9"}""", "SetGameHandId:H-9" },
        { "resync", LEventCode.SYNC_GAME_DATA, """[{"UserId":"a","Pos":0,"PawnData":[{"Index":1,"Position":7}]}]""", "SyncGameData:a:1@7" },
        { "game clock", LEventCode.SET_GAME_TIME, """{"EndUtcTime":"2024-01-01T00:10:00Z","UtcTime":"2024-01-01T00:00:00Z"}""", "SetTimer:600" },
        { "moves left", LEventCode.SET_TOTAL_GAME_MOVE, """{"MoveLeft":12}""", "SetMoveLeft:12" },
        { "turbo strip", LEventCode.SET_NUMBER_LIST, """{"UserId":"a","Pos":0,"Numbers":[{"Index":0,"Number":4},{"Index":1,"Number":6}]}""", "SetTurboDiceNumbers:a:2" },
        { "turbo turn", LEventCode.SET_PLAYER_TURN_TURBO, """{"UserId":"a","DiceNumber":3}""", "SetPlayerTurboTurn:a:3" },
        { "points", LEventCode.SET_PLAYER_POINTS, """[{"UserId":"a","Pos":0,"Points":15}]""", "SetPlayerScore:a=15" },
        { "skipped turbo numbers", LEventCode.SET_TURBO_SKIPED_NUMBER, "[3,5]", "SetTurboSkipedNumbers:3,5" },
        { "game over", LEventCode.SET_GAME_OVER, null, "ShowGameOver" },
        { "tournament top", LEventCode.SET_TOURNY_HIGH_SCORE_DATA, """{"Name":"Top","PicUrl":"1","Score":99}""", "SetHighScorePlayerInfo:Top:99" },
        { "tournament end", LEventCode.TOURNY_GAME_END, """{"TopScore":10,"YourScore":5,"EntryLeft":2}""", "SetGameEndData:10:5:2" },
    };

    [Theory]
    [MemberData(nameof(Decoded))]
    public void IncomingEvent_ReachesItsHandler_WithTheDecodedRecord(string label, LEventCode code, string? json, string expected)
    {
        Receive((int)code, json);
        // Exactly one call is allowed, so an event that also sets off a second table operation
        // fails too. The label and the recorded calls go into the message to show which row broke.
        Assert.True(table.Calls.SequenceEqual([expected]), label + ": " + string.Join(" | ", table.Calls));
    }

    [Fact]
    public void EveryHandledCode_IsInTheTable_AndNothingElseIsHandled()
    {
        var tabled = Decoded.Select(row => (LEventCode)row.Data.Item2).ToHashSet();
        // The focus answer only hides the application's loader; it has no table operation.
        tabled.Add(LEventCode.ON_APPLICATION_FOCUS_RESPONSE);
        // Both sides are sorted, so only membership counts. It fails when a code is handled
        // without a row and when a row's code is no longer handled.
        Assert.Equal(tabled.OrderBy(c => c), LEventController.HandledCodes.OrderBy(c => c));
    }

    /// <summary>
    /// Apart from the row about another room, the rows use the active room, so the room check
    /// cannot hide the reason being tested. The move count 99999999999 is above the largest 32-bit
    /// integer, 2147483647.
    /// </summary>
    public static readonly TheoryData<string, string?, string?, string> Dropped = new()
    {
        { "a code the client sends", "1", "{}", Room },
        { "a defined code the client does not handle", "127", "{}", Room },
        { "an unknown code", "999", "{}", Room },
        { "a method that is not a number", "SET_PLAYER_TURN", """{"UserId":"a"}""", Room },
        { "another room", "7", """{"UserId":"a","DiceNumber":3}""", "room-old" },
        { "a list where a record belongs", "7", """[{"UserId":"a"}]""", Room },
        { "a record where a list belongs", "5", """{"UserId":"a","Pos":0}""", Room },
        { "an enumeration name that is no member", "2", """{"gameMode":"NOPE"}""", Room },
        { "a number out of the integer range", "28", """{"MoveLeft":99999999999}""", Room },
        { "no data for a record", "7", null, Room },
    };

    [Theory]
    [MemberData(nameof(Dropped))]
    public void UnusableEvent_IsDropped_WithoutReachingTheTable(string label, string? method, string? json, string roomId)
    {
        // Prepared as in Receive, but the method is passed as given so that a row can hold text
        // that is no number.
        object? data = json is null ? null : WireJson.TryParseToken(json, out var token) ? token : json;
        events.EventResponse(new BaseDataModel { Type = (int)RequestType.EVENT, RoomId = roomId, Method = method, Data = data });
        Assert.True(table.Calls.Count == 0, label + ": " + string.Join(" | ", table.Calls));
    }

    [Fact]
    public void GameModeByNumberAndByName_DecodeToTheSameTable()
    {
        Receive((int)LEventCode.TABLE_INFO, """{"gameMode":5,"MaxPlayer":2}""");
        Receive((int)LEventCode.TABLE_INFO, """{"gameMode":"TOURNAMENT","MaxPlayer":2}""");
        // The count comes first, because two dropped events would leave nothing to compare.
        Assert.Equal(2, table.Calls.Count);
        Assert.Equal(table.Calls[0], table.Calls[1]);
    }

    [Fact]
    public void TableInfo_IsStoredBeforeTheTableIsBuilt_AndAnUnreadableOneKeepsTheStoredRecord()
    {
        // Starts from a different mode, so finding QUICK afterwards proves the event replaced the
        // stored record.
        PreferenceManager.SetTableInfo("""{"gameMode":"CLASSIC","MaxPlayer":4}""");
        Receive((int)LEventCode.TABLE_INFO, """{"gameMode":"QUICK","MaxPlayer":2,"BetAmount":25}""");
        Assert.True(WireJson.TryDeserialize<TableInfoModel>(PreferenceManager.GetTableInfo(), out var stored));
        Assert.Equal(GameMode.QUICK, stored.gameMode);
        Assert.Equal(25, events.TableInfo?.BetAmount);

        // The mode is no member of the enumeration, so decoding fails and the QUICK record must
        // survive. Writing the raw text before decoding it would break this.
        Receive((int)LEventCode.TABLE_INFO, """{"gameMode":"NOPE"}""");
        Assert.True(WireJson.TryDeserialize<TableInfoModel>(PreferenceManager.GetTableInfo(), out stored));
        Assert.Equal(GameMode.QUICK, stored.gameMode);
    }

    [Fact]
    public void AnEventOfARoomLeftEarlier_IsIgnored_AndEventsStopWhenTheRoomIdsAreCleared()
    {
        var first = new RoomInfo { LobbyId = "l", RoomId = "first" };
        events.SetActiveRoom(first);
        events.SetActiveRoom(new RoomInfo { LobbyId = "l", RoomId = "second" });
        // This event needs no data and would reach the table in the active room, so an empty log
        // can only come from the room check.
        Receive((int)LEventCode.SET_GAME_OVER, null, "first");
        Assert.Empty(table.Calls);

        // The server manager clears the ids of the very record it handed out when the room is left.
        var joined = new RoomInfo { LobbyId = "l", RoomId = "third" };
        events.SetActiveRoom(joined);
        // The controller must hold this very object and not a copy of its ids; clearing the id
        // here is the only sign it gets that the room was left.
        joined.RoomId = null;
        Receive((int)LEventCode.SET_GAME_OVER, null, "third");
        // A cleared room id must not match an event whose room id is empty.
        Receive((int)LEventCode.SET_GAME_OVER, null, "");
        Assert.Empty(table.Calls);
    }

    [Fact]
    public void GameStart_LogsTheJoinWithTheBetInItsShortestForm()
    {
        // The bet in the logged name comes from the last table record, so each start is preceded
        // by one. 10.0 is logged as 10, while 2.5 keeps its fraction.
        Receive((int)LEventCode.TABLE_INFO, """{"gameMode":"CLASSIC","BetAmount":10.0}""");
        Receive((int)LEventCode.GAME_START_RESPONSE, null);
        Receive((int)LEventCode.TABLE_INFO, """{"gameMode":"CLASSIC","BetAmount":2.5}""");
        Receive((int)LEventCode.GAME_START_RESPONSE, null);
        Assert.Equal(["gameplayjoin_betamt_10", "gameplayjoin_betamt_2.5"], analytics.Names);
    }

    /// <summary>
    /// Each row holds a label, the call, the method code as text and the exact JSON expected.
    /// Numbers and booleans go out as strings, so 4 becomes "4" and true becomes "True".
    /// </summary>
    public static readonly TheoryData<string, Action<LEventController>, string, string> Outgoing = new()
    {
        { "init", e => e.InitGame(), "1", """{"UserId":"u-1"}""" },
        { "roll", e => e.OnDiceRoll(4), "8", """{"UserId":"u-1","DiceNumber":"4"}""" },
        { "pawn", e => e.OnPawnClick(2, 6), "9", """{"UserId":"u-1","Index":"2","DiceNumber":"6"}""" },
        { "leave", e => e.GameLeaveRequest(), "10", """{"UserId":"u-1"}""" },
        { "focus", e => e.OnApplicationForground(), "16", """{"UserId":"u-1"}""" },
        { "even/odd purchase", e => e.PurchasesEvenOdd(5), "17", """{"UserId":"u-1","EOCost":"5"}""" },
        { "even/odd choice", e => e.SetEvenOdd(NumberChoice.EVEN), "18", """{"UserId":"u-1","NumberType":"EVEN"}""" },
        { "ready", e => e.OnClickReadyButton(true), "20", """{"UserId":"u-1","IsReady":"True"}""" },
        { "auto roll on", e => e.SetAutoDiceRoll(true), "25", """{"UserId":"u-1","IsDiceAuto":"True"}""" },
        { "auto roll off", e => e.SetAutoDiceRoll(false), "25", """{"UserId":"u-1","IsDiceAuto":"False"}""" },
    };

    [Theory]
    [MemberData(nameof(Outgoing))]
    public void OutgoingEvent_IsAFlatTextMap_WithTheUserFirst(string label, Action<LEventController> send, string method, string json)
    {
        send(events);
        var (sentMethod, data, actionCode, type) = Assert.Single(sender.Events);
        Assert.True(method == sentMethod, label);
        // Compared as text, so the order of the fields counts as well as their values, and UserId
        // has to come first.
        Assert.Equal(json, WireJson.Serialize(data));
        Assert.Equal(0, actionCode);
        Assert.Equal(RequestType.EVENT, type);
    }

    [Fact]
    public void ChatAndEmoji_GoOutAsBroadcasts_AndComeBackToTheTableAsText()
    {
        events.SendMessage(new ChatModel { UserId = "u-1", Message = "hello" });
        events.SendEmoji(new EmojiDataModel { FromUserId = "u-1", ToUserId = "b", ToUserPosition = 2, emojiType = Emoji.Kiss });
        Assert.Equal(["ChatMessage", "SendEmoji"], sender.Broadcasts.Select(b => b.Method));
        // The emoji must travel by name, not by number.
        Assert.Contains("\"emojiType\":\"Kiss\"", WireJson.Serialize(sender.Broadcasts[1].Data), StringComparison.Ordinal);

        // Feeds the sent records back as the room would, so sending and receiving are checked
        // against each other.
        foreach (var (method, data) in sender.Broadcasts)
            events.OnBrodcastResponse(new BroadcastDataModel { RoomId = Room, Method = method, Data = WireJson.ToToken(data) });
        // This and the next three must be dropped: an unknown method, an empty one, no data, and
        // another room.
        events.OnBrodcastResponse(new BroadcastDataModel { RoomId = Room, Method = "Other", Data = WireJson.ToToken(new ChatModel()) });
        events.OnBrodcastResponse(new BroadcastDataModel { RoomId = Room, Method = "", Data = WireJson.ToToken(new ChatModel()) });
        events.OnBrodcastResponse(new BroadcastDataModel { RoomId = Room, Method = "ChatMessage", Data = null });
        events.OnBrodcastResponse(new BroadcastDataModel { RoomId = "room-old", Method = "ChatMessage", Data = WireJson.ToToken(new ChatModel()) });

        // Six broadcasts came in and only the two from the sender may get through.
        Assert.Equal(2, table.Calls.Count);
        Assert.Equal("ShowChatMessage:{\"UserId\":\"u-1\",\"Message\":\"hello\"}", table.Calls[0]);
        // The table is given JSON text, after a prefix that names the call. The prefix is cut off
        // and the record decoded, so the fields are checked whatever their order.
        Assert.True(WireJson.TryDeserialize<EmojiDataModel>(table.Calls[1]["SendEmoji:".Length..], out var emoji));
        Assert.Equal(Emoji.Kiss, emoji.emojiType);
        Assert.Equal(2, emoji.ToUserPosition);
    }
}

/*
 * Pins the JSON text of the wire records and event maps, character for character. One table pairs
 * a name with a factory and its expected text, and two theories run over the names: one writes the
 * made object, the other reads the text and writes it again, so both directions of the codec
 * answer to the same text. A smaller table covers the writing of flat maps, which the test builds
 * by name. The tests share only static tables, and the factories build a new object on each call,
 * so the order of the tests does not matter.
 */
using Ludo.Rules;
using Ludo.Wire.Api;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Wire.Tests;

/// <summary>
/// The expected texts are written by hand from the documented record layouts (member names and order, nulls
/// written, enumerations by name, doubles as JSON numbers), not produced by the code under test: both ends share
/// this codec, so only these texts can catch a renamed or reordered member.
/// </summary>
public class GoldenJsonTests
{
    /// <summary>
    /// Entries are set through the indexer, so a repeated name would silently replace the earlier
    /// case instead of failing; keep names unique. Values in a WireMap come out as text while typed
    /// members keep their JSON kind: in the event case DiceNumber 6 becomes "6", but ActionCode 3
    /// stays 3. Room requests carry their options as JSON inside a string, so missing options are
    /// the text "null", not a JSON null. LeaveRoom nests this twice: the profile is already JSON
    /// text within PlayerInfo, which is itself a string, hence the doubled escapes.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Make, string Json)> Cases = new()
    {
        // The envelope exactly as the fourth cipher vector shows it.
        ["BaseDataModel contact request"] = (
            () => new BaseDataModel { Method = RPC.GET_CONTACT_US_DATA, Data = new WireMap().With("AppVer", "1.0").With("Platform", "LinuxPlayer") },
            """{"Type":0,"RoomId":null,"LobbyId":null,"Method":"getcontactusdata","Message":null,"Data":{"AppVer":"1.0","Platform":"LinuxPlayer"},"Status":false,"ActionCode":0}"""),
        ["BaseDataModel event"] = (
            () => new BaseDataModel { Type = (int)RequestType.EVENT, RoomId = "r1", LobbyId = "l1", Method = "8", Data = new WireMap().With("UserId", "u1").With("DiceNumber", 6), Status = true, ActionCode = 3 },
            """{"Type":1,"RoomId":"r1","LobbyId":"l1","Method":"8","Message":null,"Data":{"UserId":"u1","DiceNumber":"6"},"Status":true,"ActionCode":3}"""),
        ["BroadcastDataModel chat"] = (
            () => new BroadcastDataModel { RoomId = "r1", LobbyId = "l1", Method = BroadcastNames.ChatMessage, Data = new ChatModel { UserId = "u1", Message = "hi" } },
            """{"RoomId":"r1","LobbyId":"l1","Method":"ChatMessage","Data":{"UserId":"u1","Message":"hi"}}"""),
        ["RoomInfo"] = (
            () => new RoomInfo { Msg = "joined", LobbyId = "l1", RoomId = "r1" },
            """{"Msg":"joined","LobbyId":"l1","RoomId":"r1"}"""),
        ["LobbyInfo empty"] = (
            () => new LobbyInfo(),
            """{"Msg":null,"LobbyId":null}"""),
        ["RoomOptions for a known room"] = (
            () => new RoomOptions { PlayerProperties = new() { ["profile"] = "{}", ["HudData"] = "{}", ["IsNewJoiner"] = "False" } },
            """{"MaxPlayers":0,"PlayerTtl":0,"EmptyRoomTtl":0,"CustomRoomProperties":null,"PlayerProperties":{"profile":"{}","HudData":"{}","IsNewJoiner":"False"}}"""),
        ["Actor"] = (
            () => new Actor { UserId = "42", IpAddress = "10.0.0.7", Lat = 0, Long = 0, DeviceId = "dev", UserToken = "tok" },
            """{"UserId":"42","IpAddress":"10.0.0.7","Lat":0.0,"Long":0.0,"DeviceId":"dev","UserToken":"tok"}"""),
        ["ApiDataModel"] = (
            () => new ApiDataModel { Data = "y3DdwloqIEW0wTCEQYqauw==" },
            """{"Data":"y3DdwloqIEW0wTCEQYqauw=="}"""),
        ["JoinRandomRoom without a room name"] = (
            () => RoomRequests.JoinRandomRoom("ONLINE_CLASSIC_4_10", null, PluginNames.LudoPlugin, new RoomOptions { MaxPlayers = 4, PlayerTtl = 120, EmptyRoomTtl = 360 }, true),
            """{"lobby":"ONLINE_CLASSIC_4_10","roomName":null,"Plugin":"LudoPlugin","IsPublicRoom":"True","roomOptions":"{\"MaxPlayers\":4,\"PlayerTtl\":120,\"EmptyRoomTtl\":360,\"CustomRoomProperties\":null,\"PlayerProperties\":null}","Method":"2"}"""),
        ["JoinOrCreateRoom private"] = (
            () => RoomRequests.JoinOrCreateRoom("PRIVATE", "ABC123", PluginNames.LudoPlugin, null, false),
            """{"lobby":"PRIVATE","roomName":"ABC123","Plugin":"LudoPlugin","IsPublicRoom":"False","roomOptions":"null","Method":"1"}"""),
        ["JoinRoom carries both ids and no IsPublicRoom"] = (
            () => RoomRequests.JoinRoom("l1", "r1", PluginNames.LudoTournament, "TOURNY", "T_1", null),
            """{"lobby":"TOURNY","roomName":"T_1","LobbyId":"l1","RoomId":"r1","Plugin":"LudoTournament","roomOptions":"null","Method":"3"}"""),
        ["ReJoinRoom"] = (
            () => RoomRequests.ReJoinRoom("l1", "r1"),
            """{"LobbyId":"l1","RoomId":"r1","Method":"4"}"""),
        ["SwitchRoom"] = (
            () => RoomRequests.SwitchRoom("l1", "r1"),
            """{"LobbyId":"l1","RoomId":"r1","Method":"5"}"""),
        ["LeaveRoom with player info"] = (
            () => RoomRequests.LeaveRoom("l1", "r1", new Dictionary<string, string?> { ["profile"] = "{\"UserId\":\"42\"}" }),
            """{"LobbyId":"l1","RoomId":"r1","PlayerInfo":"{\"profile\":\"{\\\"UserId\\\":\\\"42\\\"}\"}"}"""),
        ["RpcResponseModel"] = (
            () => new RpcResponseModel { Method = "bet-list", Status = true, Message = "ok", Data = null },
            """{"Method":"bet-list","Status":true,"ActionCode":0,"Message":"ok","Data":null}"""),
        ["RpcRequestModel"] = (
            () => new RpcRequestModel { Method = RPC.GET_PROFILE, Data = new WireMap().With("UserId", "42") },
            """{"Method":"getprofile","ActionCode":0,"Data":{"UserId":"42"}}"""),
        ["TableInfoModel defaults"] = (
            () => new TableInfoModel(),
            """{"LobbyName":null,"RoomName":null,"MaxPlayer":4,"gameType":"ONLINE","gameMode":"CLASSIC","pinColor":"red","BetAmount":0.0,"IsJoinRoom":false,"EvenOddCost":0,"EvenOddCount":0,"MaxTurnSkip":0,"IsEnablePinIndex":false,"IsEvenOddEnable":false,"IsEnableAutoDiceRoll":false,"IsNewJoiner":true,"WinAmount":0.0,"WinAmt":null,"PlayerTTL":120,"RoomTTL":360,"Plugin":"LudoPlugin","LobbyId":null,"RoomId":null,"TableCharge":null,"IsSearchingEnable":false,"PluginUrl":null,"IsClassicMode":true,"TId":null}"""),
        ["TableInfoModel timer table"] = (
            () => new TableInfoModel { LobbyName = "ONLINE_CLASSICFIXTIME_2_10", RoomName = "ONLINE_CLASSICFIXTIME_10", MaxPlayer = 2, gameMode = GameMode.CLASSICFIXTIME, pinColor = PinColor.blue, BetAmount = 10, WinAmount = 17.5, Plugin = PluginNames.LudoPluginTimer, IsSearchingEnable = true },
            """{"LobbyName":"ONLINE_CLASSICFIXTIME_2_10","RoomName":"ONLINE_CLASSICFIXTIME_10","MaxPlayer":2,"gameType":"ONLINE","gameMode":"CLASSICFIXTIME","pinColor":"blue","BetAmount":10.0,"IsJoinRoom":false,"EvenOddCost":0,"EvenOddCount":0,"MaxTurnSkip":0,"IsEnablePinIndex":false,"IsEvenOddEnable":false,"IsEnableAutoDiceRoll":false,"IsNewJoiner":true,"WinAmount":17.5,"WinAmt":null,"PlayerTTL":120,"RoomTTL":360,"Plugin":"LudoPluginTimer","LobbyId":null,"RoomId":null,"TableCharge":null,"IsSearchingEnable":true,"PluginUrl":null,"IsClassicMode":true,"TId":null}"""),
        ["LPlayerData defaults"] = (
            () => new LPlayerData(),
            """{"UserId":null,"Pos":0,"Name":null,"MobNo":null,"Coins":0.0,"PicUrl":null,"IsBot":false,"WinRank":0,"state":"INACTIVE","PawnData":[{"Index":0,"Position":-1},{"Index":1,"Position":-1},{"Index":2,"Position":-1},{"Index":3,"Position":-1}],"HudData":"","IsCanBuyEO":false,"EOCount":0}"""),
        ["LTurnModel"] = (
            () => new LTurnModel { UserId = "u2", Pos = 2, TableActionTime = 15, ActionTime = 12, DiceNumber = 6, SetTimer = true },
            """{"UserId":"u2","Pos":2,"TableActionTime":15,"ActionTime":12,"IsWin":false,"DiceNumber":6,"SetTimer":true,"IsExtra":false}"""),
        ["LWinningDataModel defaults"] = (
            () => new LWinningDataModel(),
            """{"UserId":null,"Name":null,"Rank":0,"Pos":0,"WinAmt":0.0,"PicUrl":"1","Remark":null,"Points":0,"ServerSeed":null,"Draws":null}"""),
        // The reveal of a hand's dice rides on the first entry of the results.
        ["LWinningDataModel reveal"] = (
            () => new LWinningDataModel { UserId = "u1", Rank = 1, ServerSeed = "ab01", Draws = [new FairDrawModel { Index = 0, Min = 1, Max = 7, Value = 6 }] },
            """{"UserId":"u1","Name":null,"Rank":1,"Pos":0,"WinAmt":0.0,"PicUrl":"1","Remark":null,"Points":0,"ServerSeed":"ab01","Draws":[{"Index":0,"Min":1,"Max":7,"Value":6}]}"""),
        ["HandIdDataModel"] = (
            () => new HandIdDataModel { HandId = "ROOM1234-2", DiceCommitment = "c0ffee", ClientSeeds = [new SeatSeedModel { Pos = 0, Seed = "s0" }, new SeatSeedModel { Pos = 2, Seed = "s2" }] },
            """{"HandId":"ROOM1234-2","DiceCommitment":"c0ffee","ClientSeeds":[{"Pos":0,"Seed":"s0"},{"Pos":2,"Seed":"s2"}]}"""),
        ["PlayerPositionModel"] = (
            () => new PlayerPositionModel { Pos = 3 },
            """{"Pos":3}"""),
        ["CurrentGameDataModel"] = (
            () => new CurrentGameDataModel { gameMode = GameMode.TOURNAMENT, RoomName = "ABCDEFGHIJ", LobbyName = "PRIVATE", LobbyId = "l", RoomId = "r", MaxPlayer = 4, Bet = 5 },
            """{"gameMode":"TOURNAMENT","RoomName":"ABCDEFGHIJ","LobbyName":"PRIVATE","LobbyId":"l","RoomId":"r","IsSearchingEnable":false,"MaxPlayer":4,"Bet":5.0,"PluginUrl":null,"TId":null}"""),
        ["PawnClickData"] = (
            () => new PawnClickData { UserId = "u1", Index = 2, DiceNumber = 4, FromPos = 10, ToPos = 14, BoardHash = "9F3A0C1B" },
            """{"UserId":"u1","Index":2,"DiceNumber":4,"FromPos":10,"ToPos":14,"BoardHash":"9F3A0C1B"}"""),
        ["EmojiDataModel"] = (
            () => new EmojiDataModel { FromUserId = "a", ToUserId = "b", ToUserPosition = 2, emojiType = Emoji.Kiss },
            """{"FromUserId":"a","ToUserId":"b","ToUserPosition":2,"emojiType":"Kiss"}"""),
        ["GameTimerModel"] = (
            () => new GameTimerModel { EndUtcTime = new DateTime(2024, 5, 1, 10, 10, 0, DateTimeKind.Utc), UtcTime = new DateTime(2024, 5, 1, 10, 0, 0, DateTimeKind.Utc) },
            """{"EndUtcTime":"2024-05-01T10:10:00Z","UtcTime":"2024-05-01T10:00:00Z"}"""),
        ["DiceNumbersDataModel"] = (
            () => new DiceNumbersDataModel { UserId = "u", Pos = 1, Numbers = [new DNumbers { Index = 0, IsActive = true, Number = 5 }] },
            """{"UserId":"u","Pos":1,"Numbers":[{"Index":0,"IsActive":true,"IsSkip":false,"Number":5}]}"""),
        ["PlayerAppScreen"] = (
            () => new PlayerAppScreen { UserId = "u", Pos = 0, AppScreen = "_Game", LobbyId = "l", RoomId = "r" },
            """{"UserId":"u","Pos":0,"AppScreen":"_Game","LobbyId":"l","RoomId":"r"}"""),
        ["UserProfileModel defaults"] = (
            () => new UserProfileModel(),
            """{"LoginId":null,"Pin":null,"PPic":null,"UName":"Guest","UserId":"1","Guid":null,"Name":"","MobNo":null,"Email":null,"ReferredBy":null,"IsProfileLock":false,"CountryId":"0","StateId":"0","Earnings":"0","Coins":0.0,"GWon":"0","WinR":"0%","TwoPWin":"0","FourPWin":"0","PvtTblWin":"0","IsKYC":false,"IsAdhaarKYC":false,"userType":"Guest","RefferCode":null,"UserToken":null,"IsActive":false,"IsStateBlocked":false,"LobbyGames":null}"""),
        ["HudDataModel"] = (
            () => new HudDataModel { Earnings = "120", GWon = "3", WinR = "50%" },
            """{"Earnings":"120","GWon":"3","WinR":"50%","TwoPWin":null,"FourPWin":null,"PvtTblWin":null}"""),
        ["LoginReqModel"] = (
            () => new LoginReqModel { MobNo = "9876543210", Pin = "123456", DeviceId = "d" },
            """{"MobNo":"9876543210","LoginId":null,"Pin":"123456","DeviceId":"d","DeviceToken":null}"""),
        ["LobbyGames defaults"] = (
            () => new LobbyGames(),
            """{"Classic":0,"Turbo":1,"Private":2,"Offline":3,"ClassicFixTime":4,"Tournament":5,"SholoGuti":6,"IsClassicActive":false,"IsTurboActive":false,"IsPrivateActive":false,"IsOfflineActive":false,"IsClassicFixTimeActive":false,"IsTournamentActive":false,"IsSholoGutiActive":false}"""),
        ["ContactModel"] = (
            () => new ContactModel { BaseUrl = "http://127.0.0.1:5000/", IsActive = true, BetNotice = "Sure?" },
            """{"Email":null,"Facebook":null,"Twitter":null,"Instagram":null,"YouTube":null,"Messenger":null,"Telegram":null,"WhatsApp":null,"SupportContact":null,"TermsUrl":null,"PrivacyPolicyUrl":null,"BaseUrl":"http://127.0.0.1:5000/","GameRuleUrl":null,"IsActive":true,"Website":null,"ShareLink":null,"BrandName":null,"TeamInfo":null,"ClassicRuleUrl":null,"TurboRuleUrl":null,"ClassicVideoUrl":null,"TurboVideoUrl":null,"TimerVideoUrl":null,"TournamentVideoUrl":null,"SholoGutiVideoUrl":null,"BetNotice":"Sure?"}"""),
        ["OnlineGameBetResModel"] = (
            () => new OnlineGameBetResModel { BetId = "b1", WinAmt = 36, BetAmt = 10, OnlinePlayer = "12", IsLocked = true },
            """{"BetId":"b1","WinAmt":36.0,"BetAmt":10.0,"OnlinePlayer":"12","IsLocked":true}"""),
        ["EditProfileResModel"] = (
            () => new EditProfileResModel { UserId = "1", UName = "ravi", IsProfileLock = true },
            """{"UserId":"1","UName":"ravi","Name":null,"CountryId":null,"StateId":null,"PPic":null,"ReferredBy":null,"MobNo":null,"IsProfileLock":true,"IsStateBlocked":false}"""),
        ["UpdateAppModel"] = (
            () => new UpdateAppModel { UpdatedAndroidAppVersion = 1.5f, IsForcefulUpdate = true },
            """{"IOSAppLink":null,"AndroidAppLink":null,"UpdatedAndroidAppVersion":1.5,"UpdatedIOSAppVersion":0.0,"IsForcefulUpdate":true}"""),
        ["WithdrawHistoryModel"] = (
            () => new WithdrawHistoryModel { Id = 7, Name = "UPI", Cost = "100", Action = "Pending" },
            """{"Id":7,"Name":"UPI","Cost":"100","Pic":null,"ShippingDetail":null,"Action":"Pending","ActionOn":null,"Remark":null,"TxnType":null,"ReqstdOn":null,"ApprvdOn":null}"""),
        ["KycModel defaults"] = (
            () => new KycModel(),
            """{"UserId":null,"Guid":null,"Name":null,"PanCard":null,"PanNo":null,"PanName":null,"PanRemark":null,"IsBankVerified":false,"IsUpiVerified":false,"KycStatus":null,"Msg":""}"""),
        ["TournamentLeaderboardModel"] = (
            () => new TournamentLeaderboardModel { LeaderboardList = [new TournamentLeaderboardDataModel { IsTop = true, PlayerName = "p", Entry = 1, WinAmt = 50, Score = 900, Rank = 1 }] },
            """{"LeaderboardList":[{"IsTop":true,"PlayerName":"p","Entry":1,"WinAmt":50.0,"Score":900,"Rank":1}],"IsCompletedTournament":false}"""),
        ["UploadMediaModel"] = (
            () => new UploadMediaModel { ProfilePic = "AAEC", UserId = "1" },
            """{"ProfilePic":"AAEC","ProfilePicUrl":null,"UserId":"1"}"""),
    };

    /// <summary>
    /// Hands out only the names, and each test looks its case up again. A string can be serialised
    /// by xUnit, so each case is listed and can be run on its own, which a delegate in the data
    /// would prevent. A new entry in the table is picked up by both theories without further work.
    /// </summary>
    public static TheoryData<string> Names() => new(Cases.Keys);

    /// <summary>
    /// Covers the writing half. The comparison is of whole strings, so a renamed member, a changed
    /// order, a dropped null, an enumeration written as a number or 10 in place of 10.0 each fail
    /// the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Record_IsWrittenExactlyAsDocumented(string name)
    {
        // The name comes from the same dictionary, so the lookup cannot miss; the factory runs
        // only when it is called below.
        var (make, json) = Cases[name];
        // make() returns object, so the serializer has to go by the runtime type to write the
        // record's members. Defaults set by a record show up here too: a new TableInfoModel must
        // give MaxPlayer 4 and PlayerTTL 120 without either being assigned.
        Assert.Equal(json, WireJson.Serialize(make()));
    }

    /// <summary>
    /// Covers the reading half by a round trip from text to object to text. Cases with values other
    /// than the defaults prove the most: the timer table has MaxPlayer 2, and if reading lost it,
    /// the default 4 would come back and the texts would differ. Pre-filled collections are tested
    /// as well: LPlayerData starts with four pawns, so a reader that appended to them would write
    /// eight. A date that lost its UTC kind would no longer end in Z.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void DocumentedText_ReadsBackToTheSameText(string name)
    {
        // The factory serves here only to learn the record's type; the values it sets are not
        // compared, as the text is the sole source of the object read.
        var (make, json) = Cases[name];
        // The delegate is declared to return object, so the concrete type has to be taken from an
        // instance. Reading the text as plain object would give a generic JSON tree, which could
        // repeat the text without touching the record's members.
        var type = make().GetType();
        // The type is known only at run time, which calls for the overload that takes a Type. The
        // codec's own settings are passed because the library's defaults could treat names,
        // enumerations or dates differently from the wire.
        var read = Newtonsoft.Json.JsonConvert.DeserializeObject(json, type, WireJson.Settings);
        // Json.NET returns null for a text holding a JSON null, so this stops the case here with a
        // clear failure, before the second write.
        Assert.NotNull(read);
        // Comparing texts avoids the need for equality on the records, and shows a mismatch at the
        // very member where it begins.
        Assert.Equal(json, WireJson.Serialize(read));
    }

    /// <summary>
    /// Each name must match an arm of the switch in FlatMap_IsWrittenWithTextValues exactly, so a
    /// new row needs a new arm there. The texts hold every value in quotes, whatever its type in
    /// C#: true is "True" with a capital, 2 is "2", and an enumeration is its member name, such as
    /// "EVEN".
    /// </summary>
    public static TheoryData<string, string> OutgoingEvents() => new()
    {
        { "SET_AUTO_DICE_ROLL on", """{"UserId":"u1","IsDiceAuto":"True"}""" },
        { "SET_EVEN_ODD even", """{"UserId":"u1","NumberType":"EVEN"}""" },
        { "ON_PAWN_CLICK", """{"UserId":"u1","Index":"2","DiceNumber":"6"}""" },
        { "SET_PLAYER_READY_STATUS off", """{"UserId":"u1","IsReady":"False"}""" },
        { "MOBILE_VERIFICATION", """{"UserId":"u1","Guid":"g","VerificationReqType":"VERIFY_MOBILE","MobileNo":"9876543210","Otp":"1234"}""" },
        { "GET_GAME_WIN_DETAILS", """{"UserId":"u1","WinType":"FOUR_PLAYER"}""" },
    };

    /// <summary>
    /// Checks writing only; these maps are not read back. The key constants are pinned along with
    /// the values, because the expected text spells out each key: a changed EventKeys.IsDiceAuto
    /// would fail the first row even if its value were still written correctly.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutgoingEvents))]
    public void FlatMap_IsWrittenWithTextValues(string name, string json)
    {
        // The order of the With calls is the order of the members in the text, so swapping two of
        // them breaks the match. For ON_PAWN_CLICK the calls add "u1", then the integers 2 and 6,
        // and the result is "UserId":"u1", "Index":"2", "DiceNumber":"6". A name without an arm
        // throws, so a row that was added but not built here fails instead of passing unnoticed.
        WireMap map = name switch
        {
            "SET_AUTO_DICE_ROLL on" => new WireMap().With(EventKeys.UserId, "u1").With(EventKeys.IsDiceAuto, true),
            "SET_EVEN_ODD even" => new WireMap().With(EventKeys.UserId, "u1").With(EventKeys.NumberType, NumberChoice.EVEN),
            "ON_PAWN_CLICK" => new WireMap().With(EventKeys.UserId, "u1").With(EventKeys.Index, 2).With(EventKeys.DiceNumber, 6),
            "SET_PLAYER_READY_STATUS off" => new WireMap().With(EventKeys.UserId, "u1").With(EventKeys.IsReady, false),
            "MOBILE_VERIFICATION" => new WireMap().With(RpcKeys.UserId, "u1").With(RpcKeys.Guid, "g")
                .With(RpcKeys.VerificationReqType, REQUEST_TYPE.VERIFY_MOBILE).With(RpcKeys.MobileNo, "9876543210").With(RpcKeys.Otp, "1234"),
            "GET_GAME_WIN_DETAILS" => new WireMap().With(RpcKeys.UserId, "u1").With(RpcKeys.WinType, GameWinType.FOUR_PLAYER),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
        // An exact match again: an unquoted 6, or a lower-case "true", is enough to fail the row.
        Assert.Equal(json, WireJson.Serialize(map));
    }
}

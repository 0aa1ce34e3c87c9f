/*
 * Pins the JSON text of the request and reply records against strings written by hand. One table,
 * Cases, holds for each record a factory and its expected text, and Names hands the table's keys
 * to both theories, so a new entry is tested in both directions with no further wiring. The first
 * theory serialises a fresh object and compares the texts; the second reads the text into the same
 * type and serialises the result again. The comparison is exact, so member order, written nulls
 * and the form of numbers all count.
 */
using Ludo.Wire.Api;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Services;

/// <summary>
/// The request and reply records of the RPC catalogue and the HTTP endpoints, as texts written by hand from their
/// documented member lists (names, order, nulls written, reals with a decimal point). Both ends share one codec,
/// so only a text written apart from it catches a renamed or reordered member.
/// </summary>
public class ServiceGoldenJsonTests
{
    /// <summary>
    /// Make is a delegate, so each test case builds its own instance. Many entries set a few
    /// members and leave the rest, which also fixes how unset ones are written: null, false, 0 for
    /// a count such as Timer, 0.0 for a real such as IosVersion. A whole number in a real keeps its
    /// point, so BetAmount = 10 becomes 10.0. Keys must be distinct, because this initialiser form
    /// lets a later entry silently replace an earlier one of the same name.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Make, string Json)> Cases = new()
    {
        ["RegisterReqModel"] = (() => new RegisterReqModel { MobNo = "9876543210", PIN = "123456", ReferralCode = "R1" },
            """{"MobNo":"9876543210","Email":null,"LoginId":null,"UName":null,"PIN":"123456","Otp":null,"DeviceId":null,"DeviceToken":null,"ReferralCode":"R1"}"""),
        ["OtpReqModel"] = (() => new OtpReqModel { MobNo = "9", OTPType = "Reg" },
            """{"MobNo":"9","UName":null,"PIN":null,"ReferralCode":null,"OTPType":"Reg"}"""),
        ["OtpResModel"] = (() => new OtpResModel { Otp = "1234", MobileNo = "9" }, """{"Otp":"1234","MobileNo":"9"}"""),
        ["RetrievePinReqModel"] = (() => new RetrievePinReqModel { MobNo = "9" }, """{"MobNo":"9"}"""),
        ["RetrievePinResModel"] = (() => new RetrievePinResModel { Pin = "1111" }, """{"Pin":"1111"}"""),
        ["ChangePinReqModel"] = (() => new ChangePinReqModel { UserId = "1", CurrentPin = "111111", NewPin = "222222" },
            """{"UserId":"1","CurrentPin":"111111","NewPin":"222222"}"""),
        ["ChangePinResModel"] = (() => new ChangePinResModel { Pin = "222222", MobNo = "9", UserId = "1" }, """{"Pin":"222222","MobNo":"9","UserId":"1"}"""),
        ["EditProfileReqModel"] = (() => new EditProfileReqModel { UserId = "1", UName = "ravi" },
            """{"UserId":"1","UName":"ravi","Name":null,"CountryId":null,"StateId":null,"PPic":null,"ReferredBy":null,"MobNo":null}"""),
        ["StateModel"] = (() => new StateModel { Id = "1", Name = "Goa", ShortName = "GA" }, """{"Id":"1","Name":"Goa","ShortName":"GA","FlagName":null}"""),
        ["GameRulesModel"] = (() => new GameRulesModel { GameMode = "Classic", GameRules = "Roll." }, """{"GameMode":"Classic","GameRules":"Roll."}"""),
        ["OnlinePlayers"] = (() => new OnlinePlayers { Classic = 3, Turbo = 1 }, """{"Classic":3,"Turbo":1,"Timer":0,"Tournament":0}"""),
        ["OnlineGameBetReqModel"] = (() => new OnlineGameBetReqModel { UserId = "1", Lobby = "ONLINE_CLASSIC_2", Players = 2 },
            """{"UserId":"1","Lobby":"ONLINE_CLASSIC_2","Players":2}"""),
        ["CreatePvtTblReqModel"] = (() => new CreatePvtTblReqModel { UserId = "1", BetAmount = 10, Players = 4 }, """{"UserId":"1","BetAmount":10.0,"Players":4}"""),
        ["CreatePvtTblResModel"] = (() => new CreatePvtTblResModel { TblId = "123456" }, """{"TblId":"123456"}"""),
        ["JoinPvtTblReqModel"] = (() => new JoinPvtTblReqModel { UserId = "1", TblId = "123456" }, """{"UserId":"1","TblId":"123456"}"""),
        ["JoinPvtTblResModel"] = (() => new JoinPvtTblResModel(), "{}"),
        ["HeadlinesDataModel"] = (() => new HeadlinesDataModel { Headlines = "Hi" }, """{"Headlines":"Hi"}"""),
        ["NoticeModel"] = (() => new NoticeModel { Msg = "m" }, """{"Msg":"m"}"""),
        ["GameDetails"] = (() => new GameDetails { Game = "Classic", Bet = "10" },
            """{"Game":"Classic","UserId":null,"Bet":"10","WinRank":null,"WinAmt":null,"Date":null,"WinDate":null}"""),
        ["LeaderboardDataModel"] = (() => new LeaderboardDataModel
        {
            Rules = "r",
            LeaderBoardData = [new LeaderboardModel { UserId = "1", Name = "A", Rank = 1, Points = 12.5 }],
        },
            """{"Img":null,"Rules":"r","LeaderBoardData":[{"UserId":"1","Name":"A","Rank":1,"Points":12.5,"Pic":null,"MobNo":null}]}"""),
        ["LeaderBoardPrevious"] = (() => new LeaderBoardPrevious
        {
            MonthYear = "May 2024",
            Players = [new LeaderboardModelPrevious { Name = "A", MonthYear = "May 2024", Rank = 2, Points = 3, UserId = "1" }],
        },
            """{"Img":null,"MonthYear":"May 2024","Players":[{"Name":"A","MonthYear":"May 2024","Rank":2,"Points":3.0,"Pic":null,"MobNo":null,"UserId":"1"}]}"""),
        ["BvRequest"] = (() => new BvRequest { userId = "1", guid = "g", name = "A", phone = "9", accountNo = "123", ifscCode = "SBIN0000001" },
            """{"userId":"1","guid":"g","name":"A","phone":"9","accountNo":"123","ifscCode":"SBIN0000001"}"""),
        ["UpiRequest"] = (() => new UpiRequest { vpa = "a@b", name = "A", userId = "1", guid = "g" }, """{"vpa":"a@b","name":"A","userId":"1","guid":"g"}"""),
        ["UpdateLocationModel"] = (() => new UpdateLocationModel { Code = 200, Msg = "ok", Status = true },
            """{"IsStateLocked":false,"Code":200,"Msg":"ok","Status":true}"""),
        ["GameBetDataModel"] = (() => new GameBetDataModel
        {
            betList = [new OnlineGameBetResModel { BetId = "b", WinAmt = 18, BetAmt = 10, OnlinePlayer = "0" }],
            gameLossesInfo = new PlayerGameLossesInfo { msg = "m", IsEnablePlay = true },
        },
            """{"betList":[{"BetId":"b","WinAmt":18.0,"BetAmt":10.0,"OnlinePlayer":"0","IsLocked":false}],"gameLossesInfo":{"msg":"m","IsEnablePlay":true,"IsEnableBreak":false}}"""),
        ["MaintenanceUpdateModel"] = (() => new MaintenanceUpdateModel
        {
            MaintenanceModel = new MaintenanceModel
            {
                IsForefull = true,
                Msg = "Back soon",
                AndroidVersion = 1.5f,
                StartDate = new DateTime(2024, 5, 1, 10, 0, 0, DateTimeKind.Utc),
                EndDate = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc),
            },
            ActiveAppVersion = new UpdateModel { UpdatedAndroidAppVersion = "1.2", IsFun = true },
            ScaleRatio = 1.25f,
            IsConvertVisible = true,
        },
            """{"MaintenanceModel":{"IsForefull":true,"Msg":"Back soon","AndroidVersion":1.5,"IosVersion":0.0,"StartDate":"2024-05-01T10:00:00Z","EndDate":"2024-05-01T12:00:00Z"},"ActiveAppVersion":{"IOSAppLink":null,"AndroidAppLink":null,"UpdatedAndroidAppVersion":"1.2","UpdatedIOSAppVersion":null,"BlockVersion":null,"IsForcefulUpdate":false,"IOSAppStoreLink":null,"AndroidAppStoreLink":null,"IsFun":true,"DesktopAppVersion":null,"DesktopAppLink":null},"ScaleRatio":1.25,"IsConvertVisible":true}"""),
    };

    /// <summary>
    /// Just the keys are passed on, since the test runner can serialise a string and list each
    /// record as a case of its own, which it could not do with a factory delegate. The theories
    /// look the rest up in Cases.
    /// </summary>
    public static TheoryData<string> Names() => new(Cases.Keys);

    /// <summary>
    /// The order in the text belongs to the record and codec, not to the order in which the factory
    /// sets members: UpdateLocationModel is filled as Code, Msg, Status, yet IsStateLocked is
    /// written first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Record_IsWrittenExactlyAsDocumented(string name)
    {
        var (make, json) = Cases[name];
        Assert.Equal(json, WireJson.Serialize(make()));
    }

    /// <summary>
    /// Compares texts instead of objects, so the records need no equality of their own. A member
    /// that is not recognised on reading would come back as its default: a lost Otp in OtpResModel
    /// would turn "1234" into null and the texts would differ. For that reason a member whose
    /// reading matters needs a value other than its default in the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void DocumentedText_ReadsBackToTheSameText(string name)
    {
        var (make, json) = Cases[name];
        // The record type is known only at run time, from an instance the factory makes, so this
        // calls the Newtonsoft overload that takes a Type. It passes the codec's own settings, as
        // Newtonsoft's defaults could read the same text differently.
        var read = Newtonsoft.Json.JsonConvert.DeserializeObject(json, make().GetType(), WireJson.Settings);
        // DeserializeObject returns null for an empty text or a bare null, and this reports that
        // as a failed read before the result is serialised.
        Assert.NotNull(read);
        Assert.Equal(json, WireJson.Serialize(read));
    }
}

/*
 * Checks how APIController sends its encrypted requests and gets each reply back to the caller
 * that asked. Start supplies a rig with a stored profile and a running controller; Answer builds a
 * reply body as the server would, and SentEnvelope opens the latest request. Poster.Answer replies
 * straight away, while Poster.Deferred holds replies back so that a test can choose their order.
 * Replies that come over HTTP are checked after stepping a few frames, while the last two tests
 * hand an envelope directly to ApiResponse.
 */
using Ludo.Client.Services;
using Ludo.Client.Tests.Net;
using Ludo.Rules;
using Ludo.Wire.Api;
using Ludo.Wire.Crypto;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Newtonsoft.Json.Linq;

namespace Ludo.Client.Tests.Services;

public class APIControllerTests
{
    /// <summary>
    /// Serialises twice: the envelope becomes JSON, is encrypted under the API key, and that text
    /// becomes the Data field of the outer record.
    /// </summary>
    private static string Answer(BaseDataModel envelope) =>
        WireJson.Serialize(new ApiDataModel { Data = Encrypt.ToEncrypt(WireJson.Serialize(envelope), NetRig.ApiKey) });

    /// <summary>
    /// The profile is stored before the controller runs because requests carry its values, such as
    /// the "u-1" and "tok-1" expected below. The caller owns the rig and must dispose it.
    /// </summary>
    private static (RpcRig Rig, APIController Api) Start()
    {
        var rig = new RpcRig();
        rig.StoreProfile();
        var api = new APIController(rig.Net.Manager, rig.Ui);
        api.Activate();
        api.Start();
        return (rig, api);
    }

    /// <summary>
    /// Reads the most recent post only, and throws if nothing has been posted.
    /// </summary>
    private static JObject SentEnvelope(RpcRig rig) =>
        JObject.Parse(Encrypt.ToDecrypt(rig.Poster.Posts[^1].Fields["Data"], NetRig.ApiKey));

    [Fact]
    public void TournamentDetails_SendsIsLiveAsText_AndHandsTheRecordOver()
    {
        var (rig, api) = Start();
        using var _ = rig;
        TournamentDetailsModel? details = null;
        rig.Poster.Answer = _ => Answer(new BaseDataModel { Method = ApiMethod.GET_TOURNAMENT_DETAILS, Status = true, Data = new TournamentDetailsModel { TId = "T1", Entries = 3 } });

        api.GetTournamentDetails("T1", true, d => details = d);
        // The loader appears with the call itself, before any frame is stepped, and must be gone
        // once the reply is handled.
        Assert.True(rig.Ui.DataLoaderVisible);
        rig.Net.Frames(3);

        var sent = SentEnvelope(rig);
        Assert.Equal(ApiMethod.GET_TOURNAMENT_DETAILS, (string?)sent["Method"]);
        // Compared as text, so the order of the fields counts too, and the boolean argument must
        // arrive as the string "True".
        Assert.Equal("{\"UserId\":\"u-1\",\"Guid\":\"g-1\",\"IsLive\":\"True\",\"Tid\":\"T1\",\"UserToken\":\"tok-1\"}", sent["Data"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal(("T1", 3), (details?.TId, details?.Entries));
        Assert.False(rig.Ui.DataLoaderVisible);
    }

    [Fact]
    public void JoinTournament_Refused_RunsTheFailureCallbackBeforeTheToast()
    {
        var (rig, api) = Start();
        using var _ = rig;
        // Starting at -1 tells a callback that never ran apart from one that ran while there were
        // no toasts.
        var toastsAtFailure = -1;
        rig.Poster.Answer = _ => Answer(new BaseDataModel { Method = ApiMethod.JOIN_TOURNAMENT, Status = false, Message = "Tournament is full" });

        api.JoinTournament("T1", _ => Assert.Fail("not joined"), () => toastsAtFailure = rig.Ui.Toasts.Count);
        rig.Net.Frames(3);

        Assert.Equal(0, toastsAtFailure);
        Assert.Equal(["Tournament is full"], rig.Ui.Toasts);
    }

    [Fact]
    public void JoinTournament_Accepted_HandsTheGameOver()
    {
        var (rig, api) = Start();
        using var _ = rig;
        CurrentGameDataModel? game = null;
        rig.Poster.Answer = _ => Answer(new BaseDataModel
        {
            Method = ApiMethod.JOIN_TOURNAMENT,
            Status = true,
            Data = new CurrentGameDataModel { gameMode = GameMode.TOURNAMENT, RoomId = "R", LobbyId = "L", TId = "T1" },
        });

        // Only the success callback may run; the failure callback fails the test at once.
        api.JoinTournament("T1", g => game = g, () => Assert.Fail("joined"));
        rig.Net.Frames(3);

        Assert.Equal(("R", GameMode.TOURNAMENT), (game?.RoomId, game?.gameMode));
        Assert.Equal("{\"UserId\":\"u-1\",\"Guid\":\"g-1\",\"Tid\":\"T1\",\"UserToken\":\"tok-1\"}", SentEnvelope(rig)["Data"]!.ToString(Newtonsoft.Json.Formatting.None));
    }

    /// <summary>
    /// Each kind of failure must end the same way for the caller: one call with null, recorded as
    /// "none".
    /// </summary>
    public static TheoryData<string, string?, string> Failures => new()
    {
        // label, HTTP body (null: network error), what the list callback sees
        { "refused with no data", Answer(new BaseDataModel { Method = ApiMethod.GET_LIVE_TOURNAMENT_LIST, Status = false, Message = "No" }), "none" },
        { "network error", null, "none" },
        { "reply under another key", "{\"Data\":\"" + Encrypt.ToEncrypt("{\"Method\":\"x\"}", "0000000000000000") + "\"}", "none" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void LiveList_OnAnyFailure_GetsNoRecord_AndNeverHangs(string label, string? body, string expected)
    {
        // The label serves only to identify the row and takes no part in the request.
        Assert.NotNull(label);
        var (rig, api) = Start();
        using var _ = rig;
        var seen = new List<string>();
        rig.Poster.Answer = _ => body;

        api.GetLiveTournamentList(list => seen.Add(list is null ? "none" : list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        rig.Net.Frames(3);

        // Comparing the whole list catches a callback that never ran as well as one that ran
        // twice.
        Assert.Equal([expected], seen);
        Assert.False(rig.Ui.DataLoaderVisible);
    }

    private static TournamentDetailsModel Details(string tId) => new() { TId = tId };

    [Fact]
    public void TwoCallersOfOneMethod_EachGetTheirOwnReply_InWhateverOrderTheRepliesCome()
    {
        var (rig, api) = Start();
        using var _ = rig;
        // With a list set here, each post waits for its own entry, and the test completes them by
        // index in the order it wants.
        rig.Poster.Deferred = [];
        var seen = new List<string>();

        api.GetTournamentDetails("T1", true, d => seen.Add("first " + d?.TId));
        api.GetTournamentDetails("T2", true, d => seen.Add("second " + d?.TId));
        // Requests are numbered from 1 in the order of the calls, even when they use the same
        // method.
        Assert.Equal([1, 2], rig.Poster.Posts.Select(p => (int)JObject.Parse(Encrypt.ToDecrypt(p.Fields["Data"], NetRig.ApiKey))["ActionCode"]!));

        // The server echoes no code here: each HTTP reply still belongs to the request it came back on.
        rig.Poster.Deferred[1].SetResult(Answer(new BaseDataModel { Method = ApiMethod.GET_TOURNAMENT_DETAILS, Status = true, Data = Details("T2") }));
        rig.Net.Frames(3);
        rig.Poster.Deferred[0].SetResult(Answer(new BaseDataModel { Method = ApiMethod.GET_TOURNAMENT_DETAILS, Status = true, Data = Details("T1") }));
        rig.Net.Frames(3);

        Assert.Equal(["second T2", "first T1"], seen);
        // Both replies have arrived, so no request of this method may still be counted as open.
        Assert.False(api.IsAwaitingReply(ApiMethod.GET_TOURNAMENT_DETAILS));
    }

    [Fact]
    public void JoinFailures_GoToTheirOwnCaller()
    {
        var (rig, api) = Start();
        using var _ = rig;
        rig.Poster.Deferred = [];
        var seen = new List<string>();

        api.JoinTournament("T1", g => seen.Add("joined " + g.TId), () => seen.Add("first failed"));
        api.JoinTournament("T2", g => seen.Add("joined " + g.TId), () => seen.Add("second failed"));
        // Only the second request breaks. Its own failure callback must run, and the first request
        // must stay open and still succeed afterwards.
        rig.Poster.Deferred[1].SetException(new HttpRequestException("connection refused"));
        rig.Net.Frames(3);
        rig.Poster.Deferred[0].SetResult(Answer(new BaseDataModel { Method = ApiMethod.JOIN_TOURNAMENT, Status = true, Data = new CurrentGameDataModel { TId = "T1", RoomId = "R" } }));
        rig.Net.Frames(3);

        Assert.Equal(["second failed", "joined T1"], seen);
    }

    [Fact]
    public void ARepeatedReply_ReachesNobodyTwice()
    {
        var (rig, api) = Start();
        using var _ = rig;
        rig.Poster.Deferred = [];
        var seen = new List<string?>();
        api.GetTournamentDetails("T1", true, d => seen.Add(d?.TId));
        // ActionCode 1 matches the first request, the only one made so far.
        var reply = new BaseDataModel { Type = 2, Method = ApiMethod.GET_TOURNAMENT_DETAILS, Status = true, Data = Details("T1"), ActionCode = 1 };

        api.ApiResponse(reply);
        api.GetTournamentDetails("T2", true, d => seen.Add("second " + d?.TId));
        // The first request is already settled and the second has code 2, so the repeated reply
        // matches neither. Matching by method alone would wrongly give T1 to the second caller.
        api.ApiResponse(reply);

        Assert.Equal(["T1"], seen);
        // The second request has had no reply of its own and must still be waiting.
        Assert.True(api.IsAwaitingReply(ApiMethod.GET_TOURNAMENT_DETAILS));
    }

    [Fact]
    public void Envelope_WithoutMethod_ShowsTheAlert()
    {
        var (rig, api) = Start();
        using var _ = rig;

        // Without a method there is no request to match, so the message goes to the user as an
        // alert with one OK button.
        api.ApiResponse(new BaseDataModel { Type = 2, Message = "Server busy" });

        Assert.Equal([(APIController.DIALOG_ALERT, "Server busy", APIController.BUTTON_OK)], rig.Ui.Dialogs);
    }
}

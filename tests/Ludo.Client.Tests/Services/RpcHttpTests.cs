/*
 * Drives RpcController's form-post endpoints through an RpcRig, whose ScriptedPoster records the
 * posts and supplies the reply bodies. A test builds the rig first, because its constructor swaps
 * in an empty preference store, and only then stores a profile or base URL. It scripts Answer,
 * makes the call, steps frames so the reply can be handled, and finally compares recorded posts,
 * UI state and callback outcomes. Much of the checked state is static (PreferenceManager,
 * Constant, RpcController events), so a rig must be disposed before another test relies on that
 * state.
 */
using Ludo.Client.App;
using Ludo.Client.Services;
using Ludo.Client.Tests.Net;
using Ludo.Wire.Api;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Services;

public class RpcHttpTests
{
    /// <summary>
    /// Builds the reply envelope as JSON text; passing null as data gives a well-formed reply that
    /// carries no payload, which several cases below depend on.
    /// </summary>
    private static string Body(bool status, object? data, string message = "") =>
        WireJson.Serialize(new RpcResponseModel { Method = "m", Status = status, Message = message, Data = data });

    /// <summary>
    /// Writes into the static preference store, so it must run after the rig is constructed; called
    /// earlier, the value would be lost when the rig installs its new store.
    /// </summary>
    private static void UseBase(string baseUrl) =>
        PreferenceManager.SetContactUsData(WireJson.Serialize(new ContactModel { BaseUrl = baseUrl }));

    /// <summary>
    /// UseBase is not called here, so the asserted address is the one used when no contact data is
    /// stored.
    /// </summary>
    [Fact]
    public void Maintenance_PostsToTheDefaultServer_AndStoresTheScaleRatio()
    {
        using var rig = new RpcRig();
        var scale = 0;
        // The event is static: the rig clears its subscribers on construction and again on
        // disposal, so the handler has to be added while the rig is alive.
        RpcController.OnGetScaleRatio += () => scale++;
        MaintenanceUpdateModel? got = null;
        rig.Poster.Answer = _ => Body(true, new MaintenanceUpdateModel { ScaleRatio = 1.25f, IsConvertVisible = false });

        rig.Rpc.CheckForMaintenanceAndUpdateApi((_, record) => got = record, _ => Assert.Fail("no failure"));
        rig.Net.Frames(2);

        var (url, fields) = Assert.Single(rig.Poster.Posts);
        Assert.Equal("http://127.0.0.1:5000/api/authorizenew", url);
        // Compares the names as a sequence, so reordering, adding or dropping a form field fails
        // the test; the sizes on the next line come from RecordingRpcUi.ScreenSize.
        Assert.Equal(["Width", "Height", "AppVersion", "AppPackage", "Installer"], fields.Keys);
        Assert.Equal(("540", "960"), (fields["Width"], fields["Height"]));
        Assert.NotNull(got);
        Assert.Equal(1.25f, PreferenceManager.GetScaleRatio());
        Assert.False(Constant.IsConvertVisible);
        Assert.Equal(1, scale);
    }

    /// <summary>
    /// A valid envelope without data still counts as success, with a null record. A null body makes
    /// the poster return a faulted task whose message, "connection refused", reaches the failure
    /// callback. Text that does not parse gives the fixed bad-reply error.
    /// </summary>
    public static TheoryData<string, string?, string> MaintenanceAnswers => new()
    {
        // label, body (null: network error), expected
        { "reply without data", Body(true, null), "success record=none" },
        { "network error", null, "failure connection refused" },
        { "not JSON", "<html>", "failure " + RpcController.ERROR_BAD_REPLY },
    };

    [Theory]
    [MemberData(nameof(MaintenanceAnswers))]
    public void Maintenance_CallsSuccessOrFailure_Once(string label, string? body, string expected)
    {
        Assert.NotNull(label);
        using var rig = new RpcRig();
        var outcomes = new List<string>();
        rig.Poster.Answer = _ => body;

        rig.Rpc.CheckForMaintenanceAndUpdateApi((_, record) => outcomes.Add("success record=" + (record is null ? "none" : "some")), e => outcomes.Add("failure " + e));
        rig.Net.Frames(3);

        // Both callbacks append to one list, so a repeated call, or success followed by failure,
        // would leave two entries and fail here.
        Assert.Equal([expected], outcomes);
    }

    /// <summary>
    /// Only a true status together with a picture counts as stored. A refusal shows the server's
    /// message when there is one and the fixed text when it is empty; a true status with null data
    /// is treated as not updated.
    /// </summary>
    public static TheoryData<string, string?, string, bool, string> Uploads => new()
    {
        // label, body, expected toast, picture stored, event
        { "accepted", Body(true, new UploadMediaModel { ProfilePic = "pics/u-1.jpg" }), RpcController.MESSAGE_PICTURE_UPDATED, true, "pics/u-1.jpg" },
        { "refused with a message", Body(false, null, "Too large"), "Too large", false, "" },
        { "refused without a message", Body(false, null), RpcController.MESSAGE_PICTURE_NOT_UPDATED, false, "" },
        { "success without a picture", Body(true, null), RpcController.MESSAGE_PICTURE_NOT_UPDATED, false, "" },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public void PictureUpload_IsReportedAsSuccessOnlyWhenTheServerStoredIt(string label, string? body, string toast, bool stored, string raised)
    {
        Assert.NotNull(label);
        using var rig = new RpcRig();
        rig.StoreProfile();
        UseBase("http://127.0.0.1:5000/");
        var events = new List<string?>();
        rig.Rpc.EventDelegateProfilePicUpdated += events.Add;
        rig.Poster.Answer = _ => body;

        rig.Rpc.UploadMediaApi(new UploadMediaModel { ProfilePic = "AAEC", UserId = "u-1" });
        rig.Net.Frames(2);

        // The stored base ends in a slash and the expected address has two before "api", so this
        // endpoint's exact joining of base and path is pinned.
        Assert.Equal("http://127.0.0.1:5000//api/UploadProfilePic", Assert.Single(rig.Poster.Posts).Url);
        Assert.Equal([toast], rig.Ui.Toasts);
        // SignedIn leaves PPic unset, so null shows that a failed upload wrote nothing to the
        // stored profile.
        Assert.Equal(stored ? "pics/u-1.jpg" : null, PreferenceManager.GetUserProfile()!.PPic);
        // An empty expected value stands for no event at all, not for an event carrying an empty
        // string.
        Assert.Equal(raised.Length == 0 ? [] : [raised], events);
    }

    [Theory]
    [InlineData("http://ludo.example/", false)]
    [InlineData("https://ludo.example/", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("http://localhost:5000/", true)]
    public void BankUpiAndPanDetails_GoOnlyToHttpsOrLoopback(string baseUrl, bool posted)
    {
        using var rig = new RpcRig();
        rig.StoreProfile();
        UseBase(baseUrl);
        var failures = new List<string>();

        rig.Rpc.BankAccountVerificationApi(null, failures.Add, new BvRequest { userId = "u-1", accountNo = "123" });
        rig.Rpc.UpiVerificationApi(null, failures.Add, new UpiRequest { userId = "u-1", vpa = "a@b" });
        rig.Rpc.KycApi(null, failures.Add, new KycModel { UserId = "u-1", PanNo = "ABCDE1234F" });
        rig.Rpc.KycDataApi(null, failures.Add);
        rig.Net.Frames(2);

        // Four calls are made, so an allowed base gives 4 posts and no failures, while a refused
        // one gives 0 posts and the not-secure error 4 times, once per call.
        Assert.Equal(posted ? 4 : 0, rig.Poster.Posts.Count);
        Assert.Equal(posted ? [] : Enumerable.Repeat(RpcController.ERROR_NOT_SECURE, 4), failures);
    }

    [Fact]
    public void PlainEndpoints_SendTheDocumentedFields_AndTheSessionToken()
    {
        using var rig = new RpcRig();
        rig.StoreProfile();
        // Differs on purpose from the "tok-1" inside the stored profile, so the token check at the
        // end tells the two sources apart.
        PreferenceManager.SetUserToken("tok-9");
        UseBase("https://ludo.example/");
        UpdateLocationModel? location = null;
        rig.Poster.Answer = url => url.EndsWith(ApiPaths.UpdateLocation, StringComparison.Ordinal)
            ? Body(true, new UpdateLocationModel { Code = 200, Status = true })
            : Body(true, null);

        rig.Rpc.UpdateLocationApi("12.9", "77.6", l => location = l);
        rig.Rpc.AcceptBetNotice();
        rig.Rpc.UpdateDeviceInfo();
        rig.Net.Frames(2);

        // Pins the order of the three posts as well as the order of fields within each; the joined
        // string makes a mismatch readable in the failure output.
        Assert.Equal(
        [
            "https://ludo.example/api/updateloc UserId,Guid,Latitude,Longitude,UserToken",
            "https://ludo.example/api/loss-warning UserId,Guid,UserToken",
            "https://ludo.example/api/update-device-info UserId,Installer,DeviceModel,DeviceName,Os,Width,Height,AppVersion,UserToken",
        ], rig.Poster.Posts.Select(p => p.Url + " " + string.Join(",", p.Fields.Keys)));
        Assert.All(rig.Poster.Posts, p => Assert.Equal("tok-9", p.Fields["UserToken"]));
        Assert.Equal(200, location?.Code);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BetList_ShowsTheLoader_AndHidesItOnBothPaths(bool reachable)
    {
        using var rig = new RpcRig();
        rig.StoreProfile();
        UseBase("http://127.0.0.1:5000/");
        var outcomes = new List<string>();
        rig.Poster.Answer = _ => reachable
            ? Body(true, new GameBetDataModel { betList = [new OnlineGameBetResModel { BetAmt = 10, WinAmt = 18 }] })
            : null;

        rig.Rpc.BetListApi(new OnlineGameBetReqModel { UserId = "u-1", Lobby = "ONLINE_CLASSIC_2", Players = 2 },
            (_, record) => outcomes.Add("bets " + record?.betList?.Count), e => outcomes.Add("failure " + e));
        // Asserted before any frame is stepped, so the loader has to appear during the call itself
        // rather than when the reply comes.
        Assert.Equal(["loader:" + RpcController.LOADER_LOADING_DATA], rig.Ui.Shown);
        rig.Net.Frames(2);

        // The scripted reply holds one bet, giving "bets 1"; the unreachable case must end in the
        // failure callback and still hide the loader.
        Assert.Equal([reachable ? "bets 1" : "failure connection refused"], outcomes);
        Assert.False(rig.Ui.LoaderVisible);
        Assert.Equal(["2"], rig.Poster.Posts.Select(p => p.Fields["Players"]));
    }

    /// <summary>
    /// In contrast to the maintenance check, which has a default server, the bet list needs a
    /// stored base URL and reports an error through its callback when there is none.
    /// </summary>
    [Fact]
    public void RelativeEndpoints_WithoutContactData_FailWithoutPosting()
    {
        using var rig = new RpcRig();
        rig.StoreProfile();
        var failures = new List<string>();

        rig.Rpc.BetListApi(new OnlineGameBetReqModel(), (_, _) => Assert.Fail("no reply"), failures.Add);
        rig.Net.Frames();

        Assert.Equal([RpcController.ERROR_NO_BASE_URL], failures);
        Assert.Empty(rig.Poster.Posts);
        Assert.False(rig.Ui.LoaderVisible);
    }
}

/*
 * Checks how the splash scene decides where startup ends: login, lobby, a dialog or a wait.
 * Startup begins as the scene opens, so each test prepares the fake backend, the stored login and
 * the app version first, then opens the scene and steps frames. The branch table covers the
 * server's answers against the stored credentials, while the other scene tests hold back or fail
 * single steps to check waiting, retries and late answers. The last theory tests the version
 * comparison alone, on which the update and maintenance branches depend.
 */
using Ludo.Client.Account;
using Ludo.Client.App;
using Ludo.Wire.Api;
using Ludo.Wire.Models;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Account;

public sealed class SplashTests
{
    /// <summary>
    /// Session and RevokedSession both store a phone login; they differ in the server's answer,
    /// which Store sets along with the credential.
    /// </summary>
    public enum Stored
    {
        None,
        Session,
        RevokedSession,
        Guest,
    }

    /// <summary>One startup: what the server answers and what is stored, and where the splash must end up.</summary>
    public sealed record Branch(
        string Label,
        string Platform = "Unix",
        string Build = "1.0",
        string Published = "1.0",
        bool IsFun = true,
        bool? Forceful = null,
        Stored Stored = Stored.None,
        string? Dialog = null,
        string Scene = Constant.SCENE_LOGIN,
        int Authorizations = 1,
        int Logins = 0,
        bool Wiped = false)
    {
        /// <summary>
        /// The label names the case in test output, in place of the long text a record prints by
        /// default.
        /// </summary>
        public override string ToString() => Label;
    }

    /// <summary>
    /// Published 1.10 is newer than build 1.9, because 10 is more than 9, although as decimals 1.10
    /// is smaller. On Android that ends at the store alert; on the desktop startup goes on. Under
    /// forceful maintenance, Android build 1.10 against published 1.9 may pass to login, while an
    /// equal build asks the server again, hence two authorizations and a scene that stays on
    /// splash.
    /// </summary>
    public static TheoryData<Branch> Branches => new()
    {
        new Branch("first run, nothing stored"),
        new Branch("fun mode off", IsFun: false),
        new Branch("maintenance, not forceful", Forceful: false, Dialog: SplashController.DIALOG_MAINTENANCE),
        new Branch("forceful maintenance on the desktop: the build counts as newer", Forceful: true, Dialog: SplashController.DIALOG_MAINTENANCE),
        new Branch("forceful maintenance, Android build not newer: asks again", Platform: "Android", Forceful: true,
            Dialog: SplashController.DIALOG_MAINTENANCE, Scene: Constant.SCENE_SPLASH, Authorizations: 2),
        new Branch("forceful maintenance, Android build 1.10 newer than 1.9", Platform: "Android", Build: "1.10", Published: "1.9", Forceful: true,
            Dialog: SplashController.DIALOG_MAINTENANCE),
        new Branch("newer version on Android: store only", Platform: "Android", Build: "1.9", Published: "1.10", Dialog: SplashController.DIALOG_ALERT,
            Scene: Constant.SCENE_SPLASH),
        new Branch("newer version on the desktop goes on", Build: "1.9", Published: "1.10"),
        new Branch("published equal to the build", Platform: "Android", Build: "2.0", Published: "2"),
        new Branch("published older as a version, newer as a decimal", Platform: "Android", Build: "1.10", Published: "1.9"),
        new Branch("stored session, valid", Stored: Stored.Session, Scene: Constant.SCENE_LOBBY, Logins: 1),
        new Branch("stored session, revoked", Stored: Stored.RevokedSession, Logins: 1, Wiped: true),
        new Branch("stored guest, fun mode on", Stored: Stored.Guest, Scene: Constant.SCENE_LOBBY, Logins: 1),
        new Branch("stored guest, fun mode off", IsFun: false, Stored: Stored.Guest, Wiped: true),
    };

    [Theory]
    [MemberData(nameof(Branches))]
    public void Startup_TakesTheBranchTheAnswerAndTheStoreCallFor(Branch branch)
    {
        // The version is a static setting, so it is saved here and put back in the finally block
        // even when an assertion fails.
        var build = DeviceInfo.AppVersion;
        DeviceInfo.AppVersion = branch.Build;
        try
        {
            using var rig = new AccountClientRig();
            rig.Backend.Platform = branch.Platform;
            // A null Forceful means the answer carries no maintenance model at all, which differs
            // from a model whose flag is false: that one still shows the dialog.
            var maintenance = branch.Forceful is { } forceful ? new MaintenanceModel { IsForefull = forceful, Msg = "Back soon" } : null;
            rig.Backend.Startup = FakeAccountBackend.Answer(branch.IsFun, branch.Published, maintenance);
            // The login must be stored before the scene opens, because startup reads it on the
            // way.
            Store(rig, branch.Stored);

            rig.Open(Constant.SCENE_SPLASH);
            // Startup halts at a dialog until its button is pressed, so the title is checked first
            // and the press then carries the branch to its end.
            if (branch.Dialog is { } title)
            {
                Assert.Equal(title, rig.Dialogs.InfoDialog.Title);
                rig.PressInfoButton();
            }
            rig.Harness.StepFrames(3);

            Assert.Equal(branch.Scene, rig.Scene);
            // The flag must follow the server's answer, whatever it held before.
            Assert.Equal(branch.IsFun, Constant.IsFun);
            Assert.Equal(branch.Authorizations, rig.Backend.Authorizations);
            Assert.Equal(branch.Logins, rig.Backend.Logins.Count);
            // A missing login counts as wiped only if one was stored. For Stored.None the left
            // side is true and the right side false, so the result is false.
            Assert.Equal(branch.Wiped, PreferenceManager.GetLoginCred() is null && branch.Stored != Stored.None);
            // The update alert opens the store once and quits once, and startup must not get as
            // far as the hub.
            if (branch.Dialog == SplashController.DIALOG_ALERT)
            {
                Assert.Equal(SplashController.MESSAGE_UPDATE, rig.Dialogs.InfoDialog.Message);
                Assert.Equal(["https://store.example/ludo"], rig.Backend.Opened);
                Assert.Equal(1, rig.Backend.Quits);
                Assert.Equal(0, rig.Backend.HubConnections);
            }
            // The fake profile is built from the pin sent at login, so the token kept afterwards
            // must equal that pin.
            if (branch.Scene == Constant.SCENE_LOBBY)
                Assert.Equal(rig.Backend.Logins[0].Pin, PreferenceManager.GetUserToken());
        }
        finally
        {
            DeviceInfo.AppVersion = build;
        }
    }

    [Fact]
    public void FirstRun_WritesTheDefaults_AndShowsAnEmptyCompany()
    {
        using var rig = new AccountClientRig();
        // Holding the answer back keeps the client on the splash scene, so its texts can be read
        // before anything moves on.
        rig.Backend.HoldAuthorize = true;
        // The store is emptied after the rig is built, so the settings read below cannot be left
        // over from it.
        PreferenceManager.Store.DeleteAll();

        rig.Open(Constant.SCENE_SPLASH);

        Assert.True(PreferenceManager.GetAudioStatus());
        Assert.False(PreferenceManager.GetVibrationStatus());
        Assert.True(PreferenceManager.GetChatStatus());
        Assert.Equal(string.Empty, rig.Splash.CompanyText);
        Assert.StartsWith("Version ", rig.Splash.VersionText, StringComparison.Ordinal);
        Assert.Equal(1, rig.Backend.LocationRequests);
    }

    [Fact]
    public void NoNetwork_Waits_ThenLosingAndRegainingIt_StartsTheCheck()
    {
        using var rig = new AccountClientRig();
        rig.Backend.IsInternetReachable = false;
        rig.Backend.HoldAuthorize = true;
        rig.Open(Constant.SCENE_SPLASH);
        // With no network the scene must not ask at all, rather than ask and fail.
        Assert.Equal(0, rig.Backend.Authorizations);

        rig.Backend.RaiseInternet(InternetState.Disconnect);
        rig.Harness.StepFrames(2);
        Assert.True(rig.Dialogs.LoaderDialog.ActiveInHierarchy);
        Assert.Equal(SplashController.LOADER_CONNECTING, rig.Dialogs.LoaderDialog.Message);

        // Reachability is restored before the events are raised, so a handler that reads it sees
        // the network up. The two events together leave two authorizations pending.
        rig.Backend.IsInternetReachable = true;
        rig.Backend.RaiseInternet(InternetState.Connect);
        rig.Backend.RaiseReconnected();
        Assert.Equal(2, rig.Backend.Authorizations);

        // Both runs answer; only the latest one may go on, so one login scene opens, once.
        rig.Backend.PendingAuthorizations[1].Answered(rig.Backend.Startup);
        // The older run answers last, after the newer one has already gone on. If it were let
        // through, the hub count below would be two.
        rig.Backend.PendingAuthorizations[0].Answered(rig.Backend.Startup);
        rig.Harness.StepFrames(2);
        Assert.Equal(Constant.SCENE_LOGIN, rig.Scene);
        Assert.Equal(1, rig.Backend.HubConnections);
    }

    [Fact]
    public void UnreachableServer_WithTheNetworkUp_LeavesTheAlertUsable_AndRetryAsksAgain()
    {
        using var rig = new AccountClientRig();
        rig.Backend.AuthorizeError = "connection refused";
        rig.Open(Constant.SCENE_SPLASH);
        rig.Harness.StepFrames(30);
        // The hub's watch finds the server gone, every five seconds, while the device's network is up.
        rig.Backend.RaiseInternet(InternetState.Disconnect);
        rig.Harness.StepFrames(2);

        Assert.True(rig.Dialogs.InfoDialog.ActiveInHierarchy);
        Assert.Equal(SplashController.MESSAGE_STARTUP_FAILED, rig.Dialogs.InfoDialog.Message);
        Assert.False(rig.Dialogs.LoaderDialog.ActiveInHierarchy, "a loader covers the alert");

        // The error is still set, so the retry is refused as well. The alert must come back, or
        // the player would be left with no button to press.
        rig.PressInfoButton();
        rig.Harness.StepFrames(2);
        Assert.Equal(2, rig.Backend.Authorizations);
        Assert.True(rig.Dialogs.InfoDialog.ActiveInHierarchy, "the refused retry is not said again");
    }

    [Fact]
    public void FailedAuthorisation_WithTheNetworkUp_OffersARetry()
    {
        using var rig = new AccountClientRig();
        rig.Backend.AuthorizeError = "HTTP 502";
        rig.Open(Constant.SCENE_SPLASH);
        rig.Harness.StepFrames(30);

        Assert.True(rig.Dialogs.InfoDialog.ActiveInHierarchy);
        Assert.Equal(SplashController.MESSAGE_STARTUP_FAILED, rig.Dialogs.InfoDialog.Message);

        // The error is cleared before the press, because the press itself starts the second
        // authorization.
        rig.Backend.AuthorizeError = null;
        rig.PressInfoButton();
        rig.Harness.StepFrames(2);
        Assert.Equal(2, rig.Backend.Authorizations);
        Assert.Equal(Constant.SCENE_LOGIN, rig.Scene);
    }

    [Fact]
    public void FailedHubConnection_ShowsTheToast_AndStays()
    {
        using var rig = new AccountClientRig();
        // Authorization still succeeds and only the hub refuses. That shows as a toast on an
        // unchanged scene, and no login may be tried without the hub.
        rig.Backend.HubConnects = false;

        rig.Open(Constant.SCENE_SPLASH);

        Assert.Equal(SplashController.MESSAGE_FAILED_TO_CONNECT, rig.Toast);
        Assert.Equal(Constant.SCENE_SPLASH, rig.Scene);
        Assert.Empty(rig.Backend.Logins);
    }

    /// <summary>
    /// Missing parts count as zero, so "2" equals "2.0"; outer spaces and a suffix such as "-beta"
    /// are ignored. Null means that no order can be given: for empty or null text, a part that is
    /// empty, negative or not a number, and 99999999999, which is above the int limit of
    /// 2147483647.
    /// </summary>
    public static TheoryData<string?, string?, int?> Versions => new()
    {
        { "1.10", "1.9", 1 },
        { "1.9", "1.10", -1 },
        { "2", "2.0", 0 },
        { "1.0.1", "1.0", 1 },
        { "1.2.0-beta", "1.2", 0 },
        { " 3.1 ", "3.1", 0 },
        { "", "1.0", null },
        { null, "1.0", null },
        { "1.x", "1.0", null },
        { "1..2", "1.0", null },
        { "-1", "1.0", null },
        { "1.99999999999", "1.0", null },
    };

    /// <summary>
    /// Math.Sign reduces the result to -1, 0 or 1, so only the direction is fixed and not the size.
    /// A null result stays null and is compared as such.
    /// </summary>
    [Theory]
    [MemberData(nameof(Versions))]
    public void Versions_CompareAsVersions_NotAsDecimals(string? a, string? b, int? expected) =>
        Assert.Equal(expected, AppVersionOrder.Compare(a, b) is { } c ? Math.Sign(c) : null);

    /// <summary>
    /// Puts the client in the state a previous run would have left and sets how the server answers
    /// a login. It has to run before the splash scene opens.
    /// </summary>
    private static void Store(AccountClientRig rig, Stored stored)
    {
        switch (stored)
        {
            case Stored.Session:
                PreferenceManager.SaveLoginCred(new LoginReqModel { LoginId = "9876543210", Pin = "tok-stored" });
                break;
            case Stored.RevokedSession:
                PreferenceManager.SaveLoginCred(new LoginReqModel { LoginId = "9876543210", Pin = "tok-revoked" });
                rig.Backend.LoginAnswer = _ => null;
                break;
            case Stored.Guest:
                // The id is taken from GuestCredential, so the stored login carries the client's
                // own guest id instead of a phone number.
                var guest = GuestCredential.GetOrCreate();
                PreferenceManager.SaveLoginCred(new LoginReqModel { LoginId = guest.Id, Pin = "tok-guest" });
                break;
        }
        // A null answer refuses the login. Otherwise the profile repeats the id and pin it was
        // sent, which lets the caller match the stored token with the login request.
        rig.Backend.LoginAnswer = stored == Stored.RevokedSession ? _ => null : r => FakeAccountBackend.Profile(r.LoginId, r.Pin!);
    }
}

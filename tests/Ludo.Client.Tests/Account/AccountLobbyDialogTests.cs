/*
 * Drives the lobby's account dialogs (settings, PIN change, mobile verification, profile, state
 * list, gallery) through their own controls, with a scripted backend in place of the server. Each
 * test class puts its fake into the static AccountLobbyDialogs.BackendFactory in its constructor
 * and takes it out in Dispose, so the fake is in place before a test opens the lobby through
 * LobbyRig. A test then scripts answers, clicks or types, and steps frames or seconds so that the
 * dialogs can react. Results are read from the controls, from the calls the fake recorded and from
 * what PreferenceManager stored.
 */
using Ludo.Client.Account;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Client.Tests.Lobby;
using Ludo.Engine.UI;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Account;

/// <summary>A scripted server for the lobby's account dialogs: answers at once as configured and records every call.</summary>
public sealed class FakeProfileBackend : IProfileBackend
{
    public bool IsInternetReachable { get; set; } = true;

    /// <summary>
    /// Kept in call order, so a test can expect the code request at index 0 and the verification at
    /// index 1.
    /// </summary>
    public List<(REQUEST_TYPE Kind, string Mobile, string Otp)> Verifications { get; } = [];

    /// <summary>
    /// Asked anew at each call with the request's kind, so a test may accept one kind and refuse
    /// another.
    /// </summary>
    public Func<REQUEST_TYPE, (bool, string?)> VerificationAnswer { get; set; } = _ => (true, "ok");

    public List<ChangePinReqModel> PinChanges { get; } = [];

    /// <summary>
    /// False: the request is still recorded but its callback is never run, as the callback can only
    /// carry a success.
    /// </summary>
    public bool PinChangeSucceeds { get; set; } = true;

    public int Logouts { get; private set; }

    /// <summary>Null: the server never answers the log out.</summary>
    public bool? LogoutAnswer { get; set; } = true;

    /// <summary>
    /// Order and names matter to the tests: index 1 is Karnataka with id "16", two names start with
    /// K, and "ala" occurs inside Kerala but starts no name.
    /// </summary>
    public List<StateModel> States { get; } = [new() { Id = "21", Name = "Maharashtra" }, new() { Id = "16", Name = "Karnataka" }, new() { Id = "17", Name = "Kerala" }];

    public List<EditProfileReqModel> Edits { get; } = [];

    public event Action<EditProfileResModel>? ProfileEdited;

    /// <summary>Answers an edit as the RPC client does: the stored profile updated, then the event.</summary>
    public void AnswerEdit(bool locked)
    {
        // Answers the latest edit; with no edit sent yet the index throws, so a test must save
        // first.
        var edit = Edits[^1];
        var profile = PreferenceManager.GetUserProfile()!;
        (profile.UName, profile.Name, profile.StateId, profile.PPic, profile.MobNo, profile.IsProfileLock) = (edit.UName, edit.Name, edit.StateId, edit.PPic, edit.MobNo, locked);
        // Stored before the event is raised, so a handler that reads the preferences already finds
        // the new values.
        PreferenceManager.SetUserProfile(profile);
        ProfileEdited?.Invoke(new EditProfileResModel { UserId = edit.UserId, Name = edit.Name, StateId = edit.StateId, IsProfileLock = locked });
    }

    public void GetStateList(Action<List<StateModel>> answered) => answered(States);

    public List<string> Uploads { get; } = [];

    public event Action<string>? PictureUpdated;

    /// <summary>
    /// Only records the upload. The picture's new address is announced separately, when a test
    /// calls RaisePictureUpdated.
    /// </summary>
    public void UploadPicture(string base64) => Uploads.Add(base64);

    public void RaisePictureUpdated(string address) => PictureUpdated?.Invoke(address);

    public void EditProfile(EditProfileReqModel request) => Edits.Add(request);

    /// <summary>
    /// Records the call first and answers before returning, so the outcome has reached the dialog
    /// by the time the button press that caused it is over.
    /// </summary>
    public void MobileVerification(REQUEST_TYPE kind, string mobileNo, string otp, Action<bool, string?> answered)
    {
        Verifications.Add((kind, mobileNo, otp));
        var (ok, message) = VerificationAnswer(kind);
        answered(ok, message);
    }

    public void ChangePin(ChangePinReqModel request, Action<ChangePinResModel> changed)
    {
        PinChanges.Add(request);
        if (PinChangeSucceeds)
            changed(new ChangePinResModel { UserId = request.UserId });
    }

    public void Logout(Action<bool, string?> answered)
    {
        // Counted before the answer is looked at, so a log out that is never answered still shows
        // up as a call.
        Logouts++;
        if (LogoutAnswer is { } ok)
            answered(ok, ok ? "Logged out." : "This service is not available.");
    }
}

public sealed class AccountLobbyDialogTests : IDisposable
{
    private readonly LobbyRig rig = new();
    private readonly FakeProfileBackend backend = new();

    /// <summary>
    /// The factory hands out the one fake held by this instance, so whatever the dialogs ask for
    /// ends up in the same records. xUnit builds a new instance for each test case, which starts
    /// those records empty.
    /// </summary>
    public AccountLobbyDialogTests()
    {
        AccountLobbyDialogs.BackendFactory = () => backend;
    }

    public void Dispose()
    {
        AccountLobbyDialogs.BackendFactory = null;
        rig.Dispose();
    }

    /// <summary>
    /// Message of the newest toast; null when there is none or when the newest is already
    /// destroyed, even if an older one is still listed.
    /// </summary>
    private string? Toast => ApplicationManager.Instance!.ToastObjectList.LastOrDefault() is { IsDestroyed: false } toast ? toast.Message : null;

    private SettingsDialog OpenSettings()
    {
        rig.Open();
        rig.Harness.Click("BtnSettings");
        rig.Harness.StepFrames(30);
        var settings = AccountLobbyDialogs.Settings!;
        Assert.True(settings.ActiveInHierarchy);
        return settings;
    }

    /// <summary>
    /// Checks that the button is shown and enabled before clicking it from code, so a test can't
    /// get past a button the player could not press; the failure names the button.
    /// </summary>
    private void Press(Button button)
    {
        Assert.True(button.ActiveInHierarchy && button.Interactable, button.Name + " is not pressable");
        button.Click();
        rig.Harness.StepFrames(2);
    }

    /// <summary>
    /// A name added here needs its own arm in both switch expressions of the test, because their
    /// default arm stands for ToggleChat.
    /// </summary>
    public static TheoryData<string> Switches => new() { "ToggleSound", "ToggleVibration", "ToggleChat", "ToggleColourMarks", "ToggleHighContrast" };

    [Theory]
    [MemberData(nameof(Switches))]
    public void SettingsSwitch_ShowsTheStoredValue_AndStoresAChangeAtOnce(string name)
    {
        // Stored before the dialog opens, with vibration off and the other two on, so a switch
        // that ignored the stored value and always showed one state would be caught.
        PreferenceManager.SetAudioStatus(EnableStatus.ENABLE);
        PreferenceManager.SetVibrationStatus(EnableStatus.DISABLE);
        PreferenceManager.SetChatStatus(EnableStatus.ENABLE);
        var settings = OpenSettings();
        var toggle = name switch
        {
            "ToggleSound" => settings.ToggleSound,
            "ToggleVibration" => settings.ToggleVibration,
            "ToggleColourMarks" => settings.ToggleColourMarks,
            "ToggleHighContrast" => settings.ToggleHighContrast,
            _ => settings.ToggleChat,
        };
        // Holds the getter rather than its value, so the same delegate reads the store again after
        // the switch has changed.
        Func<bool> stored = name switch
        {
            "ToggleSound" => PreferenceManager.GetAudioStatus,
            "ToggleVibration" => PreferenceManager.GetVibrationStatus,
            "ToggleColourMarks" => PreferenceManager.GetPawnMarks,
            "ToggleHighContrast" => PreferenceManager.GetHighContrast,
            _ => PreferenceManager.GetChatStatus,
        };
        Assert.Equal(stored(), toggle.IsOn);

        // Inverts whatever is shown, so the case works from either starting value; no save or
        // close follows before the store is read.
        toggle.IsOn = !toggle.IsOn;

        Assert.Equal(toggle.IsOn, stored());
    }

    [Fact]
    public void Escape_ClosesTheOpenSettings_AndOnlyWithNoDialogOpenOffersToLeave()
    {
        var settings = OpenSettings();
        // Looked up while still hidden, so the first Escape can be shown to leave it closed.
        var exit = rig.Harness.Host.Canvas.FindDeep("ExitGameDialog");
        Assert.NotNull(exit);

        rig.Harness.Press(Ludo.Engine.Platform.Key.Escape);
        rig.Harness.Step(1);
        Assert.False(settings.ActiveInHierarchy);
        Assert.False(exit.ActiveInHierarchy);

        // With the settings gone, the same key now reaches the offer to leave.
        rig.Harness.Press(Ludo.Engine.Platform.Key.Escape);
        rig.Harness.Step(0.5);
        Assert.True(exit.ActiveInHierarchy);
    }

    [Fact]
    public void TextSize_StepsThroughEverySize_StoringEachAtOnce_AndTheNextOpeningShowsIt()
    {
        var settings = OpenSettings();
        var label = settings.BtnTextSize.Find<Text>("Label")!;
        Assert.Equal("Normal", label.Content);
        var seen = new List<(TextSize Stored, string Shown)>();
        // Three presses make a full circle from Normal: Large, Largest, and Normal again. The
        // store is read after each press, not just at the end.
        for (int i = 0; i < 3; i++)
        {
            Press(settings.BtnTextSize);
            seen.Add((PreferenceManager.GetTextSize(), label.Content));
        }

        Assert.Equal([(TextSize.Large, "Large"), (TextSize.Largest, "Largest"), (TextSize.Normal, "Normal")], seen);
        // Changes the store behind the dialog's back. The label last read Normal, so "Large" can
        // only come from InitDialog reading the preference again.
        PreferenceManager.SetTextSize(TextSize.Large);
        settings.HideDialog();
        rig.Harness.StepFrames(30);
        settings.InitDialog();
        Assert.Equal("Large", label.Content);
    }

    public static TheoryData<bool?, double> LogoutAnswers => new()
    {
        // the server's answer (none: it never answers), seconds until the login scene
        { true, 0.1 },
        { false, 0.1 },
        { null, SettingsDialog.LogoutWaitSeconds + 0.5 },
    };

    [Theory]
    [MemberData(nameof(LogoutAnswers))]
    public void Logout_AsksTheServerToEndTheSession_ThenClearsTheCredentials_AndOpensTheLogin(bool? answer, double seconds)
    {
        backend.LogoutAnswer = answer;
        // Gives the log out something to clear; without it the checks for missing credentials and
        // an empty token would prove nothing.
        PreferenceManager.SaveLoginCred(new LoginReqModel { LoginId = "9876543210", Pin = "tok" });
        PreferenceManager.SetUserToken("tok");
        var settings = OpenSettings();

        Press(settings.BtnLogout);
        // One second into an unanswered log out the lobby must still be open, which shows that the
        // dialog waits for the server rather than leaving at once.
        if (answer is null)
        {
            rig.Harness.Step(1);
            Assert.Equal(Constant.SCENE_LOBBY, rig.Harness.Host.Scenes.ActiveSceneName);
        }
        rig.Harness.Step(seconds);
        rig.Harness.StepFrames(3);

        // A single request in each case, the timeout included: running out of time must not send a
        // second one.
        Assert.Equal(1, backend.Logouts);
        Assert.Null(PreferenceManager.GetLoginCred());
        Assert.Equal(string.Empty, PreferenceManager.GetUserToken());
        Assert.Equal(Constant.SCENE_LOGIN, rig.Harness.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Share_WithoutAConnection_SaysSo_AndSharesNothing()
    {
        backend.IsInternetReachable = false;
        var settings = OpenSettings();

        Press(settings.BtnShare);

        Assert.Equal(SettingsDialog.MESSAGE_INTERNET, Toast);
        Assert.Empty(rig.Device.Shared);
    }

    /// <summary>
    /// Each refused row breaks one rule: an empty field, two matching PINs of five digits, two
    /// six-digit PINs that differ. The last row shows that a current PIN of four digits is
    /// accepted, so the length rule is for the new PIN.
    /// </summary>
    public static TheoryData<string, string, string, string?> PinChanges => new()
    {
        { "", "123456", "123456", ChangePasswordDialogController.MESSAGE_ALL_MANDATORY },
        { "111111", "12345", "12345", ChangePasswordDialogController.MESSAGE_PIN_LENGTH },
        { "111111", "123456", "654321", ChangePasswordDialogController.MESSAGE_NO_MATCH },
        { "4821", "123456", "123456", ChangePasswordDialogController.MESSAGE_CHANGED },
    };

    [Theory]
    [MemberData(nameof(PinChanges))]
    public void ChangePin_FromTheSettings_ChecksTheFields_ThenSendsTheChange(string current, string next, string again, string? toast)
    {
        var settings = OpenSettings();
        Press(settings.BtnChangePassword);
        var dialog = AccountLobbyDialogs.ChangePassword!;
        // Opened from the settings the dialog can be left again, unlike the mandatory form tested
        // below.
        Assert.True(dialog.BtnBack.ActiveInHierarchy);
        dialog.InputCurrentPin.Text = current;
        dialog.InputNewPin.Text = next;
        dialog.InputConfirmPin.Text = again;

        Press(dialog.BtnOk);

        Assert.Equal(toast, Toast);
        // A refused entry must stop in the dialog: besides the message, no request may reach the
        // backend.
        if (toast != ChangePasswordDialogController.MESSAGE_CHANGED)
        {
            Assert.Empty(backend.PinChanges);
            return;
        }
        var sent = Assert.Single(backend.PinChanges);
        // The user id is typed nowhere, so the dialog has to add it to the request itself.
        Assert.Equal(("42", "4821", "123456"), (sent.UserId, sent.CurrentPin, sent.NewPin));
        rig.Harness.Step(1);
        Assert.False(dialog.ActiveInHierarchy);
    }

    [Fact]
    public void ChangePin_Mandatory_CannotBeClosed()
    {
        rig.Open();
        var dialog = AccountLobbyDialogs.ChangePassword!;
        // True makes the change mandatory, which takes away both ways out: the back button is
        // hidden and the area outside can't be pressed.
        dialog.InitDialog(true);
        rig.Harness.StepFrames(30);

        Assert.False(dialog.BtnBack.ActiveInHierarchy);
        Assert.False(dialog.BtnOutside.Interactable);
        Assert.True(dialog.ActiveInHierarchy);
    }

    /// <summary>
    /// Clears the number before the lobby opens, so the dialog starts from a profile without one.
    /// The callback travels as the dialog's argument and may be null.
    /// </summary>
    private MobileVerificationDialogController OpenVerification(Action? verified = null)
    {
        var profile = LobbyRig.Player();
        profile.MobNo = null;
        rig.Open(profile);
        LobbyDialogs.Open(LobbyDialogs.MobileVerification, verified);
        rig.Harness.StepFrames(30);
        return AccountLobbyDialogs.MobileVerification!;
    }

    /// <summary>
    /// Goes through focus, text and blur as a user would, so that what the dialog does at the end
    /// of an edit runs as well.
    /// </summary>
    private void EndEdit(InputField field, string text)
    {
        field.Focus();
        field.Text = text;
        field.Blur();
        rig.Harness.StepFrames(2);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: nine digits against ten for the number, three
    /// against four for the code.
    /// </summary>
    [Theory]
    [InlineData("987654321", "", false, false)]
    [InlineData("9876543210", "", true, false)]
    [InlineData("9876543210", "123", true, false)]
    [InlineData("9876543210", "1234", true, true)]
    public void MobileVerification_EnablesGetOtpAtTenDigits_AndVerifyOnlyWithACode(string mobile, string otp, bool getOtp, bool verify)
    {
        var dialog = OpenVerification();

        EndEdit(dialog.InputMobile, mobile);
        EndEdit(dialog.InputOtp, otp);

        Assert.Equal((getOtp, verify), (dialog.BtnGetOtp.Interactable, dialog.BtnVerify.Interactable));
    }

    [Fact]
    public void MobileVerification_SendsTheCode_CountsDown_ThenVerifies_StoresTheNumber_AndCallsBack()
    {
        var verified = 0;
        var dialog = OpenVerification(() => verified++);
        // The leading space makes eleven characters; the request below must carry just the ten
        // digits.
        EndEdit(dialog.InputMobile, " 9123456780");

        Press(dialog.BtnGetOtp);

        Assert.Equal((REQUEST_TYPE.GET_OTP, "9123456780", ""), backend.Verifications[0]);
        Assert.Equal(MobileVerificationDialogController.MESSAGE_SENT, dialog.TxtNote.Content);
        Assert.True(dialog.IsCounting);
        // The number is locked while the countdown runs, so it can't be changed after a code was
        // sent to it.
        Assert.True(dialog.InputMobile.ReadOnly);
        Assert.False(dialog.BtnGetOtp.Interactable);
        // Long enough to outlast the countdown, after which a new code may be asked for and the
        // button has its first label back.
        rig.Harness.Step(61);
        Assert.True(dialog.BtnGetOtp.Interactable);
        Assert.Equal(MobileVerificationDialogController.LABEL_GET_OTP, dialog.BtnGetOtp.Label!.Content);

        EndEdit(dialog.InputOtp, "4821");
        Press(dialog.BtnVerify);

        Assert.Equal((REQUEST_TYPE.VERIFY_MOBILE, "9123456780", "4821"), backend.Verifications[1]);
        Assert.Equal(MobileVerificationDialogController.MESSAGE_VERIFIED, Toast);
        Assert.Equal(1, verified);
        // The profile was opened without a number, so this value can only have been stored by the
        // verification.
        Assert.Equal("9123456780", PreferenceManager.GetUserProfile()!.MobNo);
    }

    [Fact]
    public void MobileVerification_Refused_ShowsTheServersMessageInYellow_AndKeepsTheDialog()
    {
        backend.VerificationAnswer = _ => (false, "This mobile number belongs to another account.");
        var dialog = OpenVerification();
        EndEdit(dialog.InputMobile, "9876543210");

        Press(dialog.BtnGetOtp);

        Assert.Equal("This mobile number belongs to another account.", dialog.TxtNote.Content);
        Assert.Equal(MobileVerificationDialogController.NoteYellow, dialog.TxtNote.Color);
        // A refusal starts no countdown that would hold the button, so the player can try again at
        // once.
        Assert.True(dialog.BtnGetOtp.Interactable);
        Assert.True(dialog.ActiveInHierarchy);
    }

    [Fact]
    public void MobileVerification_ClosedDuringTheCountdown_OpensCleanAgain()
    {
        var dialog = OpenVerification();
        EndEdit(dialog.InputMobile, "9876543210");
        Press(dialog.BtnGetOtp);

        Press(dialog.BtnBack);
        rig.Harness.Step(1);
        // Opens the same dialog object again, so the countdown, fields and note of the first visit
        // would still be there if opening did not reset them.
        LobbyDialogs.Open(LobbyDialogs.MobileVerification, null);
        rig.Harness.StepFrames(30);

        Assert.False(dialog.IsCounting);
        Assert.Equal((string.Empty, string.Empty, string.Empty), (dialog.InputMobile.Text, dialog.InputOtp.Text, dialog.TxtNote.Content));
        Assert.False(dialog.BtnGetOtp.Interactable);
        Assert.Equal(MobileVerificationDialogController.LABEL_GET_OTP, dialog.BtnGetOtp.Label!.Content);
    }
}

public sealed class ProfileDialogTests : IDisposable
{
    private readonly LobbyRig rig = new();
    private readonly FakeProfileBackend backend = new();

    public ProfileDialogTests()
    {
        AccountLobbyDialogs.BackendFactory = () => backend;
    }

    public void Dispose()
    {
        AccountLobbyDialogs.BackendFactory = null;
        rig.Dispose();
    }

    private string? Toast => ApplicationManager.Instance!.ToastObjectList.LastOrDefault() is { IsDestroyed: false } toast ? toast.Message : null;

    /// <summary>
    /// A profile with an empty name, state "0" and no lock, which the editor treats as unfinished
    /// and won't let the player dismiss.
    /// </summary>
    private static UserProfileModel Unfinished()
    {
        var profile = LobbyRig.Player();
        (profile.Name, profile.StateId, profile.IsProfileLock) = ("", "0", false);
        return profile;
    }

    private ProfileModificationDialogController OpenEditor(UserProfileModel profile)
    {
        rig.Open(profile, fun: true);
        LobbyDialogs.Open(LobbyDialogs.ProfileCompletion);
        rig.Harness.StepFrames(30);
        var editor = AccountLobbyDialogs.ProfileEdit!;
        Assert.True(editor.ActiveInHierarchy);
        return editor;
    }

    [Fact]
    public void Profile_ShowsTheStoredProfile_WithItsStatistics_AndOpensTheEditor()
    {
        // The values differ from each other, so a figure shown in the wrong field is noticed. The
        // win rate is stored as "35" and gets its percent sign on display.
        var profile = LobbyRig.Player(coins: 250);
        (profile.GWon, profile.WinR, profile.TwoPWin, profile.FourPWin, profile.PvtTblWin, profile.Earnings) = ("7", "35", "5", "2", "1", "420");
        rig.Open(profile);
        rig.Harness.Click("BtnProfile");
        rig.Harness.StepFrames(30);
        var dialog = AccountLobbyDialogs.Profile!;

        Assert.True(dialog.ActiveInHierarchy);
        Assert.Equal(("Asha", "Refer Code: ASHA42", "250", "420"), (dialog.TxtUserName.Content, dialog.TxtRefer.Content, dialog.TxtCoins.Content, dialog.TxtEarnings.Content));
        Assert.Equal(("7", "35%", "5", "2", "1"), (dialog.TxtGamesWon.Content, dialog.TxtWinRate.Content, dialog.TxtTwoPlayerWins.Content,
            dialog.TxtFourPlayerWins.Content, dialog.TxtPrivateWins.Content));

        // Each count of wins opens the history of those games.
        var asked = new List<object?>();
        // Registers a recorder for the history dialog, so each click leaves the kind of game it
        // asked for in the list.
        LobbyDialogs.Register(LobbyDialogs.WinningsHistory, kind => asked.Add(kind));
        foreach (var name in new[] { "TxtTwoPlayerWinsHistory", "TxtFourPlayerWinsHistory", "TxtPrivateWinsHistory" })
            rig.Harness.Click(name);
        Assert.Equal([GameWinType.TWO_PLAYER, GameWinType.FOUR_PLAYER, GameWinType.PRIVATE], asked.Cast<GameWinType>());

        dialog.BtnEditProfile.Click();
        rig.Harness.StepFrames(30);
        Assert.True(AccountLobbyDialogs.ProfileEdit!.ActiveInHierarchy);
    }

    /// <summary>
    /// Each label names the one thing left wrong, with the rest filled in, so the expected message
    /// can have no other cause. Null stands for a save that goes through without a toast.
    /// </summary>
    public static TheoryData<string, string?> SaveChecks => new()
    {
        { "nine-digit number", ProfileModificationDialogController.MESSAGE_MOBILE },
        { "no state", ProfileModificationDialogController.MESSAGE_STATE },
        { "no display name", ProfileModificationDialogController.MESSAGE_NAME },
        { "all given", null },
    };

    [Theory]
    [MemberData(nameof(SaveChecks))]
    public void Save_ChecksNumberStateAndName_ThenSendsTheEdit(string label, string? toast)
    {
        var editor = OpenEditor(Unfinished());
        if (label != "no state")
        {
            editor.BtnEditState.Click();
            rig.Harness.Step(0.5);
            // Index 1 of the fake's list is Karnataka, whose id "16" is expected in the edit
            // below.
            AccountLobbyDialogs.States!.Items[1].Click();
            rig.Harness.StepFrames(2);
        }
        if (label == "nine-digit number")
            editor.InputMobile.Text = "987654321";
        // A single space counts as no name, so the check can't be a plain test for an empty
        // string.
        editor.InputName.Text = label == "no display name" ? " " : "Asha Rao";

        editor.BtnSave.Click();
        rig.Harness.StepFrames(2);

        Assert.Equal(toast, Toast);
        if (toast is not null)
        {
            Assert.Empty(backend.Edits);
            return;
        }
        var sent = Assert.Single(backend.Edits);
        // This case picks no picture and types no number, so those two values are the ones the
        // editor was opened with.
        Assert.Equal(("42", "16", "365", "3.png", "Asha Rao", "9876543210"), (sent.UserId, sent.StateId, sent.CountryId, sent.PPic, sent.Name, sent.MobNo));
    }

    [Fact]
    public void UnfinishedProfile_CannotBeDismissed_UntilTheServerLocksIt()
    {
        var editor = OpenEditor(Unfinished());
        Assert.False(editor.CanClose);
        // A click outside would normally dismiss a dialog; here it must have no effect.
        editor.BtnOutside.Click();
        rig.Harness.StepFrames(2);
        Assert.True(editor.ActiveInHierarchy);

        editor.BtnEditState.Click();
        rig.Harness.Step(0.5);
        AccountLobbyDialogs.States!.Items[0].Click();
        AccountLobbyDialogs.States.BtnConfirm.Click();
        editor.InputName.Text = "Asha Rao";
        // Pictures are sent by a number counted from 1, so index 6 goes out as "7".
        editor.PictureItems[6].IsOn = true;
        editor.BtnSave.Click();
        Assert.Equal("7", backend.Edits[^1].PPic);
        // The fake does not answer a save by itself; this call stores the locked profile and
        // raises the event on which the editor closes.
        backend.AnswerEdit(locked: true);
        rig.Harness.Step(1);

        Assert.False(editor.ActiveInHierarchy);
    }

    [Fact]
    public void MobileField_DropsSpacesAsTheyAreTyped()
    {
        var editor = OpenEditor(Unfinished());

        // Twelve characters set at once; dropping the two spaces leaves the ten digits.
        editor.InputMobile.Text = "98765 432 10";

        Assert.Equal("9876543210", editor.InputMobile.Text);
    }

    /// <summary>
    /// "ala" is found inside Kerala yet must show nothing, which tells a match at the start from a
    /// match anywhere. An empty search shows the whole list.
    /// </summary>
    [Theory]
    [InlineData("k", new[] { "Karnataka", "Kerala" })]
    [InlineData("KER", new[] { "Kerala" })]
    [InlineData("ala", new string[0])]
    [InlineData("", new[] { "Maharashtra", "Karnataka", "Kerala" })]
    public void StateList_ShowsTheStatesWhoseNameStartsWithTheSearch_InAnyCase(string search, string[] shown)
    {
        rig.Open(Unfinished());
        var states = AccountLobbyDialogs.States!;
        string? picked = null;
        states.InitDialog(id => picked = id);
        rig.Harness.Step(0.5);

        states.InputSearch.Text = search;

        Assert.Equal(shown, states.ShownList.Select(s => s.Name));
        Assert.Equal(search.Length > 0, states.BtnClearSearch.ActiveInHierarchy);
        if (shown.Length == 0)
            return;
        // Items follows the filtered list: for "k" the last one is Kerala, so the callback gets
        // "17", not the id at that position in the full list.
        states.Items[^1].Click();
        Assert.Equal(states.ShownList[^1].Id, picked);
        Assert.Equal(CountryDialogController.RADIO_ON, states.RadioOf(states.ShownList.Count - 1));
        // Picking marks the state and reports it but leaves the list open.
        Assert.True(states.ActiveInHierarchy);
        states.BtnClearSearch.Click();
        Assert.Equal(3, states.ShownList.Count);
    }
}

public sealed class GalleryTests : IDisposable
{
    private readonly LobbyRig rig = new();
    private readonly FakeProfileBackend backend = new();
    /// <summary>
    /// A fresh GUID in the name keeps runs apart, so the deletion in Dispose removes this
    /// instance's files alone.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ludo-gallery-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] png;

    /// <summary>
    /// Lays out one file for each outcome: me.png is accepted, beach.jpg is one byte over the
    /// limit, notes.txt has an extension that isn't listed, and fake.png has a picture's name but
    /// not its content. The PNG holds just 29 bytes and no pixel data, enough for its size to be
    /// read: 1 * 256 + 44 = 300 wide, 200 high.
    /// </summary>
    public GalleryTests()
    {
        AccountLobbyDialogs.BackendFactory = () => backend;
        Directory.CreateDirectory(Path.Combine(folder, "Holiday"));
        // A PNG's signature and header: 300 x 200.
        png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 44, 0, 0, 0, 200, 8, 6, 0, 0, 0];
        File.WriteAllBytes(Path.Combine(folder, "me.png"), png);
        File.WriteAllBytes(Path.Combine(folder, "Holiday", "beach.jpg"), new byte[GalleryController.MaxBytes + 1]);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a picture");
        File.WriteAllText(Path.Combine(folder, "fake.png"), "MZ not a picture either");
    }

    public void Dispose()
    {
        AccountLobbyDialogs.BackendFactory = null;
        rig.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string? Toast => ApplicationManager.Instance!.ToastObjectList.LastOrDefault() is { IsDestroyed: false } toast ? toast.Message : null;

    [Fact]
    public void Gallery_ListsFoldersAndPictureFiles_AndWalksIntoAFolderAndBack()
    {
        rig.Open();
        var gallery = AccountLobbyDialogs.Gallery!;
        gallery.Init((_, _) => { }, folder);
        rig.Harness.StepFrames(30);

        // The way up comes first, then folders, then files by name. notes.txt is left out, while
        // fake.png is listed, so its content isn't checked until it is picked.
        Assert.Equal([GalleryController.ParentEntry, "Holiday", "fake.png", "me.png"], gallery.Entries);
        gallery.Items[1].Click();
        Assert.Equal(Path.Combine(folder, "Holiday"), gallery.Folder);
        Assert.Equal([GalleryController.ParentEntry, "beach.jpg"], gallery.Entries);

        // The file is nothing but zeros, yet the message is about its size, so the limit is
        // checked before the content.
        gallery.Items[1].Click();
        Assert.Equal(GalleryController.MESSAGE_TOO_LARGE, Toast);
        Assert.False(gallery.BtnUse.Interactable);
        gallery.Items[0].Click();
        Assert.Equal(folder, gallery.Folder);
    }

    [Fact]
    public void ChosenPicture_ShowsItsCentreSquare_AndIsUploadedFromTheEditor()
    {
        var profile = LobbyRig.Player();
        rig.Open(profile);
        LobbyDialogs.Open(LobbyDialogs.ProfileCompletion);
        rig.Harness.StepFrames(30);
        var editor = AccountLobbyDialogs.ProfileEdit!;
        editor.BtnUploadPicture.Click();
        rig.Harness.StepFrames(30);
        var gallery = AccountLobbyDialogs.Gallery!;
        Assert.True(gallery.ActiveInHierarchy);
        // Moves the gallery from the folder the editor opened it on to the test's own, where index
        // 2 is fake.png and index 3 is me.png.
        gallery.Open(folder);

        gallery.Items[2].Click();
        Assert.Equal(GalleryController.MESSAGE_NOT_PICTURE, Toast);
        Assert.False(gallery.BtnUse.Interactable);
        gallery.Items[3].Click();

        // The square takes the full height of 200 and is centred across the width: (300 - 200) / 2
        // = 50 from the left.
        Assert.Equal(new Ludo.Engine.Platform.RectF(50, 0, 200, 200), gallery.ImgPreview.SourceRect);
        gallery.BtnUse.Click();
        // The upload is the file's bytes as they are on disk; the centre square affects the
        // preview and not what is sent.
        Assert.Equal([Convert.ToBase64String(png)], backend.Uploads);
    }
}

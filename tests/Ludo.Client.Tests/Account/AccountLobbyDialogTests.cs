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

    public List<(REQUEST_TYPE Kind, string Mobile, string Otp)> Verifications { get; } = [];

    public Func<REQUEST_TYPE, (bool, string?)> VerificationAnswer { get; set; } = _ => (true, "ok");

    public List<ChangePinReqModel> PinChanges { get; } = [];

    public bool PinChangeSucceeds { get; set; } = true;

    public int Logouts { get; private set; }

    /// <summary>Null: the server never answers the log out.</summary>
    public bool? LogoutAnswer { get; set; } = true;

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
        Logouts++;
        if (LogoutAnswer is { } ok)
            answered(ok, ok ? "Logged out." : "This service is not available.");
    }
}

public sealed class AccountLobbyDialogTests : IDisposable
{
    private readonly LobbyRig rig = new();
    private readonly FakeProfileBackend backend = new();

    public AccountLobbyDialogTests()
    {
        AccountLobbyDialogs.BackendFactory = () => backend;
    }

    public void Dispose()
    {
        AccountLobbyDialogs.BackendFactory = null;
        rig.Dispose();
    }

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

    private void Press(Button button)
    {
        Assert.True(button.ActiveInHierarchy && button.Interactable, button.Name + " is not pressable");
        button.Click();
        rig.Harness.StepFrames(2);
    }

    public static TheoryData<string> Switches => new() { "ToggleSound", "ToggleVibration", "ToggleChat" };

    [Theory]
    [MemberData(nameof(Switches))]
    public void SettingsSwitch_ShowsTheStoredValue_AndStoresAChangeAtOnce(string name)
    {
        PreferenceManager.SetAudioStatus(EnableStatus.ENABLE);
        PreferenceManager.SetVibrationStatus(EnableStatus.DISABLE);
        PreferenceManager.SetChatStatus(EnableStatus.ENABLE);
        var settings = OpenSettings();
        var toggle = name switch { "ToggleSound" => settings.ToggleSound, "ToggleVibration" => settings.ToggleVibration, _ => settings.ToggleChat };
        Func<bool> stored = name switch
        {
            "ToggleSound" => PreferenceManager.GetAudioStatus,
            "ToggleVibration" => PreferenceManager.GetVibrationStatus,
            _ => PreferenceManager.GetChatStatus,
        };
        Assert.Equal(stored(), toggle.IsOn);

        toggle.IsOn = !toggle.IsOn;

        Assert.Equal(toggle.IsOn, stored());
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
        PreferenceManager.SaveLoginCred(new LoginReqModel { LoginId = "9876543210", Pin = "tok" });
        PreferenceManager.SetUserToken("tok");
        var settings = OpenSettings();

        Press(settings.BtnLogout);
        if (answer is null)
        {
            rig.Harness.Step(1);
            Assert.Equal(Constant.SCENE_LOBBY, rig.Harness.Host.Scenes.ActiveSceneName);
        }
        rig.Harness.Step(seconds);
        rig.Harness.StepFrames(3);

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
        Assert.True(dialog.BtnBack.ActiveInHierarchy);
        dialog.InputCurrentPin.Text = current;
        dialog.InputNewPin.Text = next;
        dialog.InputConfirmPin.Text = again;

        Press(dialog.BtnOk);

        Assert.Equal(toast, Toast);
        if (toast != ChangePasswordDialogController.MESSAGE_CHANGED)
        {
            Assert.Empty(backend.PinChanges);
            return;
        }
        var sent = Assert.Single(backend.PinChanges);
        Assert.Equal(("42", "4821", "123456"), (sent.UserId, sent.CurrentPin, sent.NewPin));
        rig.Harness.Step(1);
        Assert.False(dialog.ActiveInHierarchy);
    }

    [Fact]
    public void ChangePin_Mandatory_CannotBeClosed()
    {
        rig.Open();
        var dialog = AccountLobbyDialogs.ChangePassword!;
        dialog.InitDialog(true);
        rig.Harness.StepFrames(30);

        Assert.False(dialog.BtnBack.ActiveInHierarchy);
        Assert.False(dialog.BtnOutside.Interactable);
        Assert.True(dialog.ActiveInHierarchy);
    }

    private MobileVerificationDialogController OpenVerification(Action? verified = null)
    {
        var profile = LobbyRig.Player();
        profile.MobNo = null;
        rig.Open(profile);
        LobbyDialogs.Open(LobbyDialogs.MobileVerification, verified);
        rig.Harness.StepFrames(30);
        return AccountLobbyDialogs.MobileVerification!;
    }

    private void EndEdit(InputField field, string text)
    {
        field.Focus();
        field.Text = text;
        field.Blur();
        rig.Harness.StepFrames(2);
    }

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
        EndEdit(dialog.InputMobile, " 9123456780");

        Press(dialog.BtnGetOtp);

        Assert.Equal((REQUEST_TYPE.GET_OTP, "9123456780", ""), backend.Verifications[0]);
        Assert.Equal(MobileVerificationDialogController.MESSAGE_SENT, dialog.TxtNote.Content);
        Assert.True(dialog.IsCounting);
        Assert.True(dialog.InputMobile.ReadOnly);
        Assert.False(dialog.BtnGetOtp.Interactable);
        rig.Harness.Step(61);
        Assert.True(dialog.BtnGetOtp.Interactable);
        Assert.Equal(MobileVerificationDialogController.LABEL_GET_OTP, dialog.BtnGetOtp.Label!.Content);

        EndEdit(dialog.InputOtp, "4821");
        Press(dialog.BtnVerify);

        Assert.Equal((REQUEST_TYPE.VERIFY_MOBILE, "9123456780", "4821"), backend.Verifications[1]);
        Assert.Equal(MobileVerificationDialogController.MESSAGE_VERIFIED, Toast);
        Assert.Equal(1, verified);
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
        LobbyDialogs.Open(LobbyDialogs.MobileVerification, null);
        rig.Harness.StepFrames(30);

        Assert.False(dialog.IsCounting);
        Assert.Equal((string.Empty, string.Empty, string.Empty), (dialog.InputMobile.Text, dialog.InputOtp.Text, dialog.TxtNote.Content));
        Assert.False(dialog.BtnGetOtp.Interactable);
        Assert.Equal(MobileVerificationDialogController.LABEL_GET_OTP, dialog.BtnGetOtp.Label!.Content);
    }
}

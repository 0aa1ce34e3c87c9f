/*
 * Drives the login scene through an AccountClientRig and checks the requests the fake backend
 * recorded, the session that was stored, the toast and the scene that follows. A test builds a
 * rig, adjusts the backend or the mode, opens the scene, then fills fields and presses buttons as
 * a player would. The mode flag and the stored preferences are static, so they are set after the
 * rig is built and before the scene opens. Agreements supplies the same four rows of tick boxes to
 * both the external sign-in and the OTP login.
 */
using Ludo.Client.Account;
using Ludo.Client.App;
using Ludo.Wire.Models;

namespace Ludo.Client.Tests.Account;

public sealed class LoginTests
{
    /// <summary>
    /// Ten digits, the length that both the login and the forgotten PIN dialog accept; "98765" and
    /// "12345" are refused below.
    /// </summary>
    private const string Number = "9876543210";

    [Fact]
    public void OtpLogin_SendsTheNumberAndCode_AndStoresTheSession_NotTheCode()
    {
        using var rig = new AccountClientRig();
        rig.Open(Constant.SCENE_LOGIN);

        rig.Login.InputMobile.Text = Number;
        rig.Press(rig.Login.BtnLogin);
        // Single also proves that one press sends exactly one OTP request.
        var otpRequest = Assert.Single(rig.Backend.OtpRequests);
        Assert.Equal(Number, otpRequest.MobNo);
        Assert.Equal("Login", otpRequest.OTPType);
        Assert.True(rig.Otp.ActiveInHierarchy);
        Assert.Equal(string.Empty, rig.Otp.InputPassword.Text);

        rig.Otp.InputPassword.Text = "4821";
        rig.Press(rig.Otp.BtnLogin);
        rig.Harness.StepFrames(2);

        var sent = Assert.Single(rig.Backend.Logins);
        Assert.Equal(Number, sent.MobNo);
        Assert.Equal("4821", sent.Pin);
        Assert.Equal(ApplicationManager.GetDeviceId(), sent.DeviceId);
        // The login goes out over the hub, so one login means one connection attempt.
        Assert.Equal(1, rig.Backend.HubConnections);
        Assert.Equal(Constant.SCENE_LOBBY, rig.Scene);
        var stored = PreferenceManager.GetLoginCred()!;
        Assert.Equal(Number, stored.LoginId);
        // The stored Pin is the UserToken from the login answer, "tok-login", and not the typed
        // "4821". A one-time code would be no use for a later login, so it must not reach the
        // stored credential.
        Assert.Equal("tok-login", stored.Pin);
        Assert.Null(stored.MobNo);
        Assert.Equal("tok-login", PreferenceManager.GetUserToken());
    }

    [Fact]
    public void GuestLogin_SendsThisInstallationsCredential_AndTheSameOneNextTime()
    {
        using var rig = new AccountClientRig();
        rig.Open(Constant.SCENE_LOGIN);

        rig.Press(rig.Login.BtnGuest);
        // Opening the login scene wipes the stored login credential, profile and token, so the
        // second registration can match the first only if the guest credential is kept apart from
        // them and survives.
        rig.Open(Constant.SCENE_LOGIN);
        rig.Press(rig.Login.BtnGuest);

        Assert.Equal(2, rig.Backend.Registrations.Count);
        var first = rig.Backend.Registrations[0];
        Assert.Equal("Guest", first.UName);
        Assert.Matches("^[0-9]{10}$", first.LoginId);
        Assert.Equal(first.LoginId, first.MobNo);
        Assert.Equal(first.LoginId, first.DeviceId);
        Assert.Equal(AccountSettings.GuestEmail, first.Email);
        Assert.True(first.PIN!.Length >= 32, "the guest secret is long and random");
        // The login id is sent as the mobile number and device id too, so the secret must be a
        // different value from it.
        Assert.NotEqual(first.LoginId, first.PIN);
        // Tuples compare element by element, so the id and the secret must both be repeated.
        Assert.Equal((first.LoginId, first.PIN), (rig.Backend.Registrations[1].LoginId, rig.Backend.Registrations[1].PIN));
        Assert.Equal(Constant.SCENE_LOBBY, rig.Scene);
        // Once registered, the stored Pin is the token from the answer, "tok-register", and not
        // the guest secret that was sent as PIN.
        Assert.Equal(new[] { first.LoginId, "tok-register" }, new[] { PreferenceManager.GetLoginCred()!.LoginId, PreferenceManager.GetLoginCred()!.Pin });
    }

    [Fact]
    public void Guests_OfTwoInstallations_SendDifferentCredentials()
    {
        string? one;
        // The block disposes the first rig before the second is built, because both work on the
        // same static preferences. Each rig stands for one installation. The credential is copied
        // into a string so that it outlives its rig.
        using (var rig = new AccountClientRig())
        {
            rig.Open(Constant.SCENE_LOGIN);
            rig.Press(rig.Login.BtnGuest);
            one = rig.Backend.Registrations[0].LoginId + rig.Backend.Registrations[0].PIN;
        }
        using var other = new AccountClientRig();
        other.Open(Constant.SCENE_LOGIN);
        other.Press(other.Login.BtnGuest);

        Assert.NotEqual(one, other.Backend.Registrations[0].LoginId + other.Backend.Registrations[0].PIN);
    }

    /// <summary>
    /// The terms are checked before the age: with neither box ticked, only the terms toast and
    /// marker appear. So no row shows two markers, and a null toast identifies the one row in which
    /// the login may go ahead.
    /// </summary>
    public static TheoryData<bool, bool, string?, bool, bool> Agreements => new()
    {
        // terms ticked, age ticked, toast, terms marker shown, age marker shown
        { false, false, LoginDialogController.MESSAGE_AGREE_TERMS, true, false },
        { false, true, LoginDialogController.MESSAGE_AGREE_TERMS, true, false },
        { true, false, LoginDialogController.MESSAGE_CONFIRM_AGE, false, true },
        { true, true, null, false, false },
    };

    [Theory]
    [MemberData(nameof(Agreements))]
    public void ExternalSignIn_IsBlockedUntilBothBoxesAreTicked(bool terms, bool age, string? toast, bool termsMarker, bool ageMarker)
    {
        // Each field has its own value, so a mix-up between them in the registration request would
        // show.
        var provider = new FakeSignInProvider(new ExternalAccount { DisplayName = "Asha", Id = "sub-77", Email = "asha@example.com", IdToken = "id.token.sig" });
        using var rig = new AccountClientRig(provider);
        // The fake's default startup answer says fun mode, so it is changed along with the static
        // flag to keep the two in agreement.
        rig.Backend.Startup = FakeAccountBackend.Answer(isFun: false, published: "1.0");
        Constant.IsFun = false;
        rig.Open(Constant.SCENE_LOGIN);
        var login = rig.Login;
        login.ToggleTerms.IsOn = terms;
        login.ToggleAge.IsOn = age;
        // A function rather than a value, because the markers have to be read at two different
        // moments: as the sign-in starts, or after the press when it was blocked.
        var markers = () => (LoginDialogController.Marker(login.ToggleTerms).Active, LoginDialogController.Marker(login.ToggleAge).Active);
        (bool, bool)? atSignIn = null;
        // An allowed sign-in leaves for the lobby, so the markers are captured while the login
        // screen is still up. In the blocked rows the provider never starts and atSignIn stays
        // null.
        provider.Starting = () => atSignIn = markers();

        rig.Press(login.BtnExternal);
        // In the three blocked rows the lobby is never reached and the wait runs to its limit,
        // which also gives an unwanted sign-in time to show itself.
        rig.Harness.StepUntil(() => rig.Scene == Constant.SCENE_LOBBY, 1);

        Assert.Equal(toast, rig.Toast);
        // Uses the snapshot if the sign-in started, otherwise the markers as they stand now on the
        // login screen.
        Assert.Equal((termsMarker, ageMarker), atSignIn ?? markers());
        Assert.Equal(toast is null ? 1 : 0, provider.SignIns);
        if (toast is null)
        {
            var sent = Assert.Single(rig.Backend.Registrations);
            // The display name becomes UName, the provider's id becomes LoginId and the identity
            // token travels as PIN. No mobile number is known for such an account.
            Assert.Equal(("Asha", "sub-77", "", "asha@example.com", "id.token.sig"), (sent.UName, sent.LoginId, sent.MobNo, sent.Email, sent.PIN));
            Assert.Equal(Constant.SCENE_LOBBY, rig.Scene);
        }
    }

    [Theory]
    [MemberData(nameof(Agreements))]
    public void OtpLogin_InFullMode_IsBlockedUntilBothBoxesAreTicked_AndTheAcceptanceIsReported(bool terms, bool age, string? toast, bool termsMarker,
        bool ageMarker)
    {
        using var rig = new AccountClientRig();
        Constant.IsFun = false;
        rig.Open(Constant.SCENE_LOGIN);
        rig.Login.InputMobile.Text = Number;
        rig.Login.ToggleTerms.IsOn = terms;
        rig.Login.ToggleAge.IsOn = age;

        rig.Press(rig.Login.BtnLogin);

        Assert.Equal(toast, rig.Toast);
        Assert.Equal((termsMarker, ageMarker), (LoginDialogController.Marker(rig.Login.ToggleTerms).Active, LoginDialogController.Marker(rig.Login.ToggleAge).Active));
        Assert.Equal(toast is null ? 1 : 0, rig.Backend.OtpRequests.Count);
        // The blocked rows end here: no OTP was requested, so there is no code to enter.
        if (toast is not null)
            return;
        rig.Otp.InputPassword.Text = "4821";
        rig.Press(rig.Otp.BtnLogin);
        Assert.Equal(Constant.SCENE_LOBBY, rig.Scene);
        // The ticked boxes are reported to the server once, as part of a login that succeeded.
        Assert.Equal(1, rig.Backend.TermsReports);
    }

    [Fact]
    public void OtpLogin_InFunMode_AsksNoAgreement_AndReportsNone()
    {
        // The mode is left as the rig sets it, which has to be fun mode: in full mode the unticked
        // boxes would stop this login at the terms toast.
        using var rig = new AccountClientRig();
        rig.Open(Constant.SCENE_LOGIN);
        rig.Login.InputMobile.Text = Number;
        rig.Press(rig.Login.BtnLogin);
        rig.Otp.InputPassword.Text = "4821";
        rig.Press(rig.Otp.BtnLogin);

        Assert.Equal(Constant.SCENE_LOBBY, rig.Scene);
        Assert.Equal(0, rig.Backend.TermsReports);
    }

    [Fact]
    public void TickingABox_HidesItsMarker()
    {
        // A provider has to be present or the external button is not offered. Its null account
        // does not matter, since the unticked terms box blocks the press before any sign-in.
        using var rig = new AccountClientRig(new FakeSignInProvider(null));
        Constant.IsFun = false;
        rig.Open(Constant.SCENE_LOGIN);
        rig.Press(rig.Login.BtnExternal);
        Assert.True(LoginDialogController.Marker(rig.Login.ToggleTerms).Active);

        // Changing the toggle is enough to hide the marker; no second press is needed.
        rig.Login.ToggleTerms.IsOn = true;

        Assert.False(LoginDialogController.Marker(rig.Login.ToggleTerms).Active);
    }

    [Fact]
    public void ExternalSignIn_WithoutAnIssuer_IsNotOffered_AndSendsNothing()
    {
        using var rig = new AccountClientRig();
        Constant.IsFun = false;
        rig.Open(Constant.SCENE_LOGIN);
        // Both boxes are ticked so that a missing agreement cannot be the reason why nothing is
        // sent.
        rig.Login.ToggleTerms.IsOn = true;
        rig.Login.ToggleAge.IsOn = true;

        // A button that can only say it does not work is a dead control.
        Assert.False(rig.Login.BtnExternal.ActiveInHierarchy);
        // Only visible texts count, so the label may exist in the tree as long as the player
        // cannot see it.
        Assert.DoesNotContain(rig.Login.Descendants<Ludo.Engine.UI.Text>(), t => t.ActiveInHierarchy && t.Content == LoginDialogController.LABEL_EXTERNAL_UNAVAILABLE);
        // Clicked directly although it is hidden, so the check that nothing is registered does not
        // rest on visibility alone.
        rig.Login.BtnExternal.Click();
        Assert.Empty(rig.Backend.Registrations);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FunMode_ShowsGuest_OtherwiseTheBoxesAndExternalSignIn(bool isFun)
    {
        // With a provider present, the mode alone decides whether the external button shows.
        using var rig = new AccountClientRig(new FakeSignInProvider(null));
        Constant.IsFun = isFun;
        rig.Open(Constant.SCENE_LOGIN);

        Assert.Equal(isFun, rig.Login.BtnGuest.ActiveInHierarchy);
        Assert.Equal(!isFun, rig.Login.BtnExternal.ActiveInHierarchy);
        Assert.Equal(!isFun, rig.Login.CheckGroup.ActiveInHierarchy);
        // The "or" line belongs to both modes here, since each offers a second way in beside the
        // mobile number: guest play or the external sign-in.
        Assert.True(rig.Login.TxtOr.ActiveInHierarchy);
    }

    // Full mode without an external issuer (the desktop's own server): "or" stood over an empty gap.
    [Fact]
    public void FullMode_WithoutExternalSignIn_ShowsNoLoneOr_AndTheBoxesSitUnderLogin()
    {
        // Full mode hides the guest button and the missing provider hides the external one, so no
        // alternative is left for "or" to introduce.
        using var rig = new AccountClientRig();
        Constant.IsFun = false;
        rig.Open(Constant.SCENE_LOGIN);

        Assert.False(rig.Login.BtnExternal.ActiveInHierarchy);
        Assert.False(rig.Login.TxtOr.ActiveInHierarchy);
        Assert.True(rig.Login.CheckGroup.ActiveInHierarchy);
        // Where the external button would stand, not a button's height lower.
        Assert.InRange(System.Math.Abs(rig.Login.CheckGroup.AnchoredPosition.Y), 0, System.Math.Abs(rig.Login.BtnExternal.AnchoredPosition.Y));
    }

    [Fact]
    public void Opening_ClearsTheStoredCredentialsProfileAndToken()
    {
        using var rig = new AccountClientRig();
        // Four values are seeded first, so the checks below can pass only if opening the scene
        // removes them.
        PreferenceManager.SaveLoginCred(new LoginReqModel { LoginId = Number, Pin = "tok" });
        PreferenceManager.SetUserProfile(new UserProfileModel { UserId = "5" });
        PreferenceManager.SetUserToken("tok");
        PreferenceManager.SetGiftList("[1]");

        rig.Open(Constant.SCENE_LOGIN);

        Assert.Null(PreferenceManager.GetLoginCred());
        Assert.Null(PreferenceManager.GetUserProfile());
        // A cleared token and gift list read back as an empty string, whereas the credential and
        // profile read back as null.
        Assert.Equal(string.Empty, PreferenceManager.GetUserToken());
        Assert.Equal(string.Empty, PreferenceManager.GetGiftList());
    }

    [Theory]
    [InlineData("98765")]
    [InlineData("")]
    public void ShortNumber_IsRefused_BeforeAnyRequest(string number)
    {
        using var rig = new AccountClientRig();
        rig.Open(Constant.SCENE_LOGIN);
        rig.Login.InputMobile.Text = number;

        rig.Press(rig.Login.BtnLogin);

        // The toast, the empty request list and the closed OTP dialog together show that the
        // number was refused in the client.
        Assert.Equal(LoginDialogController.MESSAGE_INVALID_MOBILE, rig.Toast);
        Assert.Empty(rig.Backend.OtpRequests);
        Assert.False(rig.Otp.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("123")]
    [InlineData("")]
    public void OtpOfOtherThanFourCharacters_IsRefused(string code)
    {
        using var rig = new AccountClientRig();
        rig.Open(Constant.SCENE_LOGIN);
        rig.Login.InputMobile.Text = Number;
        rig.Press(rig.Login.BtnLogin);
        rig.Otp.InputPassword.Text = code;

        rig.Press(rig.Otp.BtnLogin);

        // The length is checked before the login request is made, so a code such as "123" leaves
        // Logins empty although an OTP was requested.
        Assert.Equal(OtpLoginVerificationDialogController.MESSAGE_INVALID_OTP, rig.Toast);
        Assert.Empty(rig.Backend.Logins);
    }

    /// <summary>
    /// Covers both ways to be refused: "12" fails the client's own length check, while "4821"
    /// passes it and is turned down by the server. In each case the line saying that the OTP was
    /// sent has to go.
    /// </summary>
    [Theory]
    [InlineData("12", false)]
    [InlineData("4821", true)]
    public void RefusedOtp_TakesTheSentLineAway_SoTheToastIsNotContradicted(string code, bool reachesTheServer)
    {
        using var rig = new AccountClientRig();
        // A null profile makes the fake call the failure callback.
        rig.Backend.LoginAnswer = _ => null;
        rig.Open(Constant.SCENE_LOGIN);
        rig.Login.InputMobile.Text = Number;
        rig.Press(rig.Login.BtnLogin);
        Assert.Equal(OtpLoginVerificationDialogController.MESSAGE_OTP_SENT, rig.Otp.TxtMessage.Content);
        rig.Otp.InputPassword.Text = code;

        rig.Press(rig.Otp.BtnLogin);
        rig.Harness.StepFrames(2);

        // True on both sides only for "4821"; for "12" the recorded count must differ from one.
        Assert.Equal(reachesTheServer, rig.Backend.Logins.Count == 1);
        Assert.NotEqual(OtpLoginVerificationDialogController.MESSAGE_OTP_SENT, rig.Otp.TxtMessage.Content);
        Assert.True(rig.Otp.ActiveInHierarchy);
    }

    [Fact]
    public void ForgotPin_ShowsNoVersionLabel()
    {
        using var rig = new AccountClientRig();
        rig.Open(Constant.SCENE_LOGIN);
        rig.Press(rig.Login.BtnForgotPin);

        Assert.True(rig.Forgot.ActiveInHierarchy);
        // Searches the visible texts under the dialog for any that begins with exactly "Version",
        // whatever number follows.
        Assert.DoesNotContain(rig.Forgot.Descendants<Ludo.Engine.UI.Text>(), t => t.ActiveInHierarchy && t.Content.StartsWith("Version", StringComparison.Ordinal));
    }

    [Fact]
    public void OtpLogin_WhenTheHubFails_ShowsTheToast_AndSendsNoLogin()
    {
        using var rig = new AccountClientRig();
        rig.Open(Constant.SCENE_LOGIN);
        rig.Login.InputMobile.Text = Number;
        rig.Press(rig.Login.BtnLogin);
        // Refused only after the OTP dialog is open, so the failure falls on the login step. The
        // hub connection comes before the login request, which is why Logins must stay empty.
        rig.Backend.HubConnects = false;
        rig.Otp.InputPassword.Text = "1234";

        rig.Press(rig.Otp.BtnLogin);

        Assert.Equal(OtpLoginVerificationDialogController.MESSAGE_FAILED_TO_CONNECT, rig.Toast);
        Assert.Empty(rig.Backend.Logins);
        Assert.True(rig.Otp.ActiveInHierarchy);
    }

    [Fact]
    public void RejectedOtpLogin_KeepsTheDialog_AndStoresNothing()
    {
        using var rig = new AccountClientRig();
        rig.Backend.LoginAnswer = _ => null;
        rig.Open(Constant.SCENE_LOGIN);
        rig.Login.InputMobile.Text = Number;
        rig.Press(rig.Login.BtnLogin);
        rig.Otp.InputPassword.Text = "1234";

        rig.Press(rig.Otp.BtnLogin);

        Assert.Equal(Constant.SCENE_LOGIN, rig.Scene);
        Assert.True(rig.Otp.ActiveInHierarchy);
        // Opening the scene had already cleared the credential, so null here means the rejected
        // login wrote nothing.
        Assert.Null(PreferenceManager.GetLoginCred());
    }

    [Fact]
    public void ResendCountdown_RunsSixtySeconds_ThenResendSendsOnlyTheNumber_AndRestartsIt()
    {
        using var rig = new AccountClientRig();
        rig.Open(Constant.SCENE_LOGIN);
        rig.Login.InputMobile.Text = Number;
        rig.Press(rig.Login.BtnLogin);

        Assert.False(rig.Otp.BtnResend.Interactable);
        Assert.Equal("Resend 60s", rig.Otp.ResendLabel);
        Assert.Equal(OtpLoginVerificationDialogController.MESSAGE_OTP_SENT, rig.Otp.TxtMessage.Content);
        Assert.Equal(AccountStyle.OtpSent, rig.Otp.TxtMessage.Color);
        // About 29.8 of the 60 seconds remain and the label reads 30. The odd fractions keep both
        // steps away from an exact second, where the label could go either way.
        rig.Harness.Step(30.2);
        Assert.Equal("Resend 30s", rig.Otp.ResendLabel);
        // Brings the total to 60.7 seconds, just past the end of the countdown, so the button
        // unlocks and the message and its colour change.
        rig.Harness.Step(30.5);
        Assert.True(rig.Otp.BtnResend.Interactable);
        Assert.Equal(OtpLoginVerificationDialogController.LABEL_RESEND, rig.Otp.ResendLabel);
        Assert.Equal(OtpLoginVerificationDialogController.MESSAGE_NO_OTP, rig.Otp.TxtMessage.Content);
        Assert.Equal(AccountStyle.OtpResend, rig.Otp.TxtMessage.Color);

        rig.Press(rig.Otp.BtnResend);

        Assert.Equal(2, rig.Backend.OtpRequests.Count);
        Assert.Equal(Number, rig.Backend.OtpRequests[1].MobNo);
        // The first request carries the type "Login"; the resend carries the number alone and
        // leaves the type null.
        Assert.Null(rig.Backend.OtpRequests[1].OTPType);
        // A resend locks the button again and starts a full 60 seconds, so requests cannot be
        // repeated at will.
        Assert.False(rig.Otp.BtnResend.Interactable);
        Assert.Equal("Resend 60s", rig.Otp.ResendLabel);
    }

    [Fact]
    public void HidingTheOtpDialog_StopsItsCountdown()
    {
        using var rig = new AccountClientRig();
        rig.Open(Constant.SCENE_LOGIN);
        rig.Login.InputMobile.Text = Number;
        rig.Press(rig.Login.BtnLogin);

        rig.Press(rig.Otp.BtnBack);

        Assert.False(rig.Otp.ActiveInHierarchy);
        // Checked apart from visibility, because a hidden dialog could otherwise keep a countdown
        // running.
        Assert.False(rig.Otp.IsCounting);
    }

    [Fact]
    public void NoNetwork_OffersOfflinePlay_AsAGuestProfile()
    {
        using var rig = new AccountClientRig();
        // Set before the scene opens, so the login screen finds no network from the start.
        rig.Backend.IsInternetReachable = false;
        rig.Open(Constant.SCENE_LOGIN);
        rig.Harness.StepFrames(20);

        Assert.Equal(LoginDialogController.DIALOG_NO_INTERNET, rig.Dialogs.ConfirmationDialog.Title);
        // The button is looked up by its name in the dialog, so renaming it there breaks this
        // test.
        rig.Press((Ludo.Engine.UI.Button)rig.Dialogs.ConfirmationDialog.FindDeep("BtnConfirm")!);
        rig.Harness.StepFrames(2);

        Assert.True(ApplicationManager.IsOfflineMode);
        // Opening the login scene clears the stored profile, so this guest profile must come from
        // choosing offline play.
        Assert.Equal("Guest", PreferenceManager.GetUserProfile()!.UName);
        Assert.Equal(Constant.SCENE_LOBBY, rig.Scene);
    }

    [Theory]
    [InlineData("12345", false)]
    [InlineData(Number, true)]
    public void ForgotPin_SendsTheNumberOnly_WhenItHasTenDigits(string number, bool sent)
    {
        using var rig = new AccountClientRig();
        rig.Open(Constant.SCENE_LOGIN);
        rig.Press(rig.Login.BtnForgotPin);
        Assert.True(rig.Forgot.ActiveInHierarchy);
        rig.Forgot.InputMobile.Text = number;

        rig.Press(rig.Forgot.BtnSend);

        // Comparing whole lists checks the count as well: exactly one request for ten digits and
        // none for "12345".
        Assert.Equal(sent ? [number] : [], rig.Backend.PinRequests.Select(r => r.MobNo));
        // The dialog closes once the number is sent and stays open for correction when it is
        // refused.
        Assert.Equal(!sent, rig.Forgot.ActiveInHierarchy);
        Assert.Equal(sent ? null : ForgotPasswordDialogController.MESSAGE_INVALID_MOBILE, rig.Toast);
    }

    [Fact]
    public void Links_OpenTheStoredAddresses()
    {
        using var rig = new AccountClientRig();
        // The links come from this stored JSON, so it must be in place before the buttons are
        // pressed.
        PreferenceManager.SetContactUsData("""{ "SupportContact": "https://help.example/", "PrivacyPolicyUrl": "https://p.example/", "TermsUrl": "https://t.example/" }""");
        rig.Open(Constant.SCENE_LOGIN);

        rig.Press(rig.Login.BtnContactUs);
        rig.Press(rig.Login.BtnPrivacyPolicy);
        rig.Press(rig.Login.BtnUserAgreement);

        // The list is compared in order, which ties each button to its own key: contact to
        // SupportContact, privacy to PrivacyPolicyUrl and agreement to TermsUrl.
        Assert.Equal(["https://help.example/", "https://p.example/", "https://t.example/"], rig.Backend.Opened);
    }
}

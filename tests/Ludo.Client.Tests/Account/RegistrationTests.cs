/*
 * Drives sign-up through a client rig with a fake backend, from the login scene's register button
 * to the loaded lobby. Open chooses the fun mode, loads the login scene and returns the dialog,
 * and EndEdit finishes a field edit so that the referral check can run. Each test then compares
 * the toast and the button states with what the backend recorded: refused input must leave its
 * lists empty, and accepted input must arrive with its exact values.
 */
using Ludo.Client.Account;
using Ludo.Client.App;

namespace Ludo.Client.Tests.Account;

public sealed class RegistrationTests
{
    private const string Number = "9876543210";

    /// <summary>
    /// The mode is set before the scene opens, so the scene and its dialog start under it. The
    /// dialog is read straight after the press, so the press itself must have created it.
    /// </summary>
    private static RegistrationDialogController Open(AccountClientRig rig, bool isFun = true)
    {
        Constant.IsFun = isFun;
        rig.Open(Constant.SCENE_LOGIN);
        rig.Press(rig.Login.BtnRegister);
        return rig.LoginScene.RegistrationDialog!;
    }

    /// <summary>
    /// Assigning Text only changes the value; focus and blur around it make it a finished edit. The
    /// two frames let work started by the edit complete before the caller asserts.
    /// </summary>
    private static void EndEdit(AccountClientRig rig, Ludo.Engine.UI.InputField field, string text)
    {
        field.Focus();
        field.Text = text;
        field.Blur();
        rig.Harness.StepFrames(2);
    }

    [Fact]
    public void RegisterButton_OpensRegistration_WithGetOtpDisabled_NotTheOtpLogin()
    {
        using var rig = new AccountClientRig();
        var dialog = Open(rig);

        Assert.True(dialog.ActiveInHierarchy);
        Assert.False(dialog.BtnGetOtp.Interactable);
        Assert.False(rig.Otp.ActiveInHierarchy);
        Assert.Empty(rig.Backend.OtpRequests);
    }

    /// <summary>
    /// "FR" is held back by the client, so it brings neither a request nor a toast. "NOSUCH" is
    /// sent and refused, and only that refusal is shown to the player.
    /// </summary>
    public static TheoryData<string, bool, bool, string?> Referrals => new()
    {
        // typed code, sent for checking, Get OTP enabled after, toast
        { "FR", false, false, null },
        { "FRIEND01", true, true, null },
        { "NOSUCH", true, false, "Invalid referral code!" },
    };

    [Theory]
    [MemberData(nameof(Referrals))]
    public void ReferralCode_IsCheckedByTheServer_AndGatesGetOtp(string code, bool sent, bool enabled, string? toast)
    {
        using var rig = new AccountClientRig();
        var dialog = Open(rig);

        EndEdit(rig, dialog.InputReferral, code);

        // Comparing whole lists also catches a code that is sent twice.
        Assert.Equal(sent ? [code] : [], rig.Backend.ReferralChecks);
        Assert.Equal(enabled, dialog.BtnGetOtp.Interactable);
        Assert.Equal(toast, rig.Toast);
    }

    [Fact]
    public void ClearingAnAcceptedReferralCode_DisablesGetOtpAgain()
    {
        using var rig = new AccountClientRig();
        var dialog = Open(rig);
        EndEdit(rig, dialog.InputReferral, "FRIEND01");
        Assert.True(dialog.BtnGetOtp.Interactable);

        // There is no blur or frame step here: the button must go off on the text change itself,
        // or a press could follow with the accepted code already gone.
        dialog.InputReferral.Text = string.Empty;

        Assert.False(dialog.BtnGetOtp.Interactable);
    }

    /// <summary>
    /// In "chfakeor", taking out "fake" joins the ends into "chor", which is blocked too, so
    /// nothing is left. One pass over the text would miss that. "Ravi fake" also loses the space
    /// before the removed word.
    /// </summary>
    [Theory]
    [InlineData("Asha", "Asha")]
    [InlineData("Asha ", "Asha")]
    [InlineData("Ravi fake", "Ravi")]
    [InlineData("chfakeor", "")]
    [InlineData("fraudcheaterX", "X")]
    public void UserName_LosesTheBlockedWords_EvenThoseThatFormOnlyAfterARemoval(string typed, string kept)
    {
        using var rig = new AccountClientRig();
        var dialog = Open(rig);

        dialog.InputUserName.Text = typed;

        Assert.Equal(kept, dialog.InputUserName.Text);
    }

    /// <summary>
    /// The test method compares these labels as text, so a label changed only here would fill in
    /// every field and fail. Each row but the last spoils one input, so the toast shows which check
    /// refused.
    /// </summary>
    public static TheoryData<string, string?> GetOtpChecks => new()
    {
        { "no user name", RegistrationDialogController.MESSAGE_ALL_MANDATORY },
        { "no number", RegistrationDialogController.MESSAGE_ALL_MANDATORY },
        { "terms not ticked", TermsAgreement.MESSAGE_AGREE_TERMS },
        { "age not ticked", TermsAgreement.MESSAGE_CONFIRM_AGE },
        { "nine digits", RegistrationDialogController.MESSAGE_INVALID_MOBILE },
        { "all given", null },
    };

    [Theory]
    [MemberData(nameof(GetOtpChecks))]
    public void GetOtp_InFullMode_ChecksFieldsTermsAndAge_ThenAsksWithoutAnOtpType(string label, string? toast)
    {
        using var rig = new AccountClientRig();
        var dialog = Open(rig, isFun: false);
        dialog.InputUserName.Text = label == "no user name" ? "" : "Asha";
        dialog.InputMobile.Text = label switch { "no number" => "", "nine digits" => "987654321", _ => Number };
        dialog.ToggleTerms.IsOn = label != "terms not ticked";
        dialog.ToggleAge.IsOn = label != "age not ticked";
        // The referral code is valid in every row, which enables the button and lets the press
        // reach the checks under test.
        EndEdit(rig, dialog.InputReferral, "FRIEND01");

        rig.Press(dialog.BtnGetOtp);

        Assert.Equal(toast, rig.Toast);
        // A refused press must stop on the client, so no OTP request may have been recorded.
        if (toast is not null)
        {
            Assert.Empty(rig.Backend.OtpRequests);
            return;
        }
        var request = Assert.Single(rig.Backend.OtpRequests);
        Assert.Equal((Number, "Asha", "FRIEND01", (string?)null), (request.MobNo, request.UName, request.ReferralCode, request.OTPType));
        // The second dialog opens with its countdown already running, with no frame stepped after
        // the press.
        Assert.True(rig.LoginScene.RegistrationOtpDialog!.ActiveInHierarchy);
        Assert.True(rig.LoginScene.RegistrationOtpDialog.IsCounting);
    }

    [Fact]
    public void SignUp_SendsTheCodeWithTheRequest_LoadsTheLobby_KeepsNoCredentials_AndReportsTheTerms()
    {
        using var rig = new AccountClientRig();
        var dialog = Open(rig, isFun: false);
        dialog.InputUserName.Text = "Asha";
        dialog.InputMobile.Text = Number;
        dialog.ToggleTerms.IsOn = true;
        dialog.ToggleAge.IsOn = true;
        EndEdit(rig, dialog.InputReferral, "FRIEND01");
        rig.Press(dialog.BtnGetOtp);
        var otp = rig.LoginScene.RegistrationOtpDialog!;

        // Three digits are refused on the client with a toast and no registration. The dialog must
        // stay usable, since the same field and button are used again with four digits.
        otp.InputPassword.Text = "123";
        rig.Press(otp.BtnSignUp);
        Assert.Equal(OtpVerificationDialogController.MESSAGE_INVALID_OTP, rig.Toast);
        Assert.Empty(rig.Backend.Registrations);

        otp.InputPassword.Text = "1234";
        rig.Press(otp.BtnSignUp);

        var sent = Assert.Single(rig.Backend.Registrations);
        Assert.Equal((Number, "Asha", "FRIEND01", "1234"), (sent.MobNo, sent.UName, sent.ReferralCode, sent.Otp));
        Assert.Equal(Constant.SCENE_LOBBY, rig.Scene);
        // Reaching the lobby this way leaves no stored login, unlike the stored sessions that the
        // splash scene reads at startup.
        Assert.Null(PreferenceManager.GetLoginCred());
        Assert.Equal(1, rig.Backend.TermsReports);
    }
}

/*
 * Runs a two-step form: a request for a code, then a check of that code against the number. The
 * edit handlers enable each button once its input is long enough, and each press disables its
 * button, which a refusal enables again. A sent code starts a coroutine that locks the number and
 * Get OTP for sixty seconds. A verified one writes the number to the stored profile, closes the
 * dialog and calls the callback given to InitDialog. Opening and closing both go through Reset.
 */
using System.Collections;
using System.Globalization;
using Ludo.Client.App;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Account;

/// <summary>
/// Attaches a verified mobile number to an account made without one (guest, external sign-in): a one-time password
/// to the number, then the code. Opened from the lobby before the shop or a withdrawal; every close starts it clean.
/// </summary>
public sealed class MobileVerificationDialogController : AccountDialog
{
    public const string MESSAGE_SENT = "We have sent an OTP on your registered mobile no!";
    public const string MESSAGE_VERIFIED = "Mobile No. Verified Successfully";
    public const string LABEL_GET_OTP = "Get OTP";
    public const int CountdownSeconds = 60;

    /// <summary>
    /// The codes are four characters (the server's one-time passwords, as at login), so Verify opens at four; a longer
    /// minimum would leave no code that could ever be verified.
    /// </summary>
    public const int MinOtpLength = 4;

    public static readonly Color NoteYellow = new(255, 235, 4);

    private readonly GameHost host;
    private readonly IProfileBackend backend;
    /// <summary>
    /// Reset leaves it in place, so OnVerify can still call it after hiding the dialog; the next
    /// InitDialog replaces it, also with null.
    /// </summary>
    private Action? onVerified;
    private Coroutine? countdown;

    public MobileVerificationDialogController(GameHost host, IProfileBackend backend)
        : base("MobileVerificationDialogController", 980)
    {
        this.host = host;
        this.backend = backend;
        TxtTitle.Content = "Verify Mobile No.";
        TxtNote = AccountWidgets.Label(Panel, "TxtNote", string.Empty, 190, 38, AccountStyle.TextDim, 860, 110);
        InputMobile = AccountWidgets.Field(Panel, "InputMobile", "10-digit mobile number", 320, ContentType.IntegerNumber, 10);
        BtnGetOtp = AccountWidgets.Button(Panel, "BtnGetOtp", LABEL_GET_OTP, AccountStyle.Secondary, 470, 820);
        InputOtp = AccountWidgets.Field(Panel, "InputOtp", "Enter OTP", 630, ContentType.Standard, 6);
        BtnVerify = AccountWidgets.Button(Panel, "BtnVerify", "Verify", AccountStyle.Primary, 790, 820);
    }

    public Text TxtNote { get; }
    public InputField InputMobile { get; }
    public InputField InputOtp { get; }
    public Button BtnGetOtp { get; }
    public Button BtnVerify { get; }

    public bool IsCounting => countdown is { IsRunning: true };

    public void InitDialog(Action? OnResMobileVerified)
    {
        onVerified = OnResMobileVerified;
        Reset();
        SlideIn();
    }

    public void HideDialog() => OnBack();

    protected override void Close()
    {
        Reset();
        SlideOut();
    }

    protected override void Attach()
    {
        Wiring.Field(InputMobile, OnMobileEdited);
        Wiring.Field(InputOtp, OnOtpEdited);
        Wiring.Button(BtnGetOtp, OnGetOtp, click: false);
        Wiring.Button(BtnVerify, OnVerify, click: false);
    }

    protected override void Detach()
    {
        StopCountdown();
    }

    private void Reset()
    {
        StopCountdown();
        TxtNote.Content = string.Empty;
        // Set without notifying, so the edit handlers do not run; the button states they would
        // compute are set by hand below.
        InputMobile.SetTextWithoutNotify(string.Empty);
        InputOtp.SetTextWithoutNotify(string.Empty);
        InputMobile.ReadOnly = false;
        InputOtp.ReadOnly = false;
        BtnGetOtp.Interactable = false;
        BtnVerify.Interactable = false;
        AccountWidgets.SetLabel(BtnGetOtp, LABEL_GET_OTP);
    }

    private string Mobile => InputMobile.Text.Trim();

    /// <summary>
    /// While the countdown runs, Get OTP is left to the coroutine, which enables it at the end.
    /// Verify depends on the number as well as the code, hence the call to OnOtpEdited, which
    /// ignores its argument.
    /// </summary>
    private void OnMobileEdited(string _)
    {
        if (!IsCounting)
            BtnGetOtp.Interactable = Mobile.Length == 10;
        OnOtpEdited(string.Empty);
    }

    /// <summary>
    /// With a ten-digit number, "123" leaves Verify disabled and "1234" enables it; spaces at the
    /// ends do not count.
    /// </summary>
    private void OnOtpEdited(string _) => BtnVerify.Interactable = Mobile.Length == 10 && InputOtp.Text.Trim().Length >= MinOtpLength;

    private void OnGetOtp()
    {
        // Disabled before the request so that a double press asks for one code. After a success
        // the countdown enables it again, after a refusal the callback does.
        BtnGetOtp.Interactable = false;
        ClickSound();
        backend.MobileVerification(REQUEST_TYPE.GET_OTP, Mobile, string.Empty, (ok, message) =>
        {
            if (ok)
            {
                Note(MESSAGE_SENT, new Color(0, 255, 0));
                StopCountdown();
                countdown = host.Scheduler.StartCoroutine(this, Countdown());
            }
            else
            {
                Note(message, NoteYellow);
                BtnGetOtp.Interactable = true;
            }
        });
    }

    private void OnVerify()
    {
        BtnVerify.Interactable = false;
        ClickSound();
        // Read once, because the field can change before the answer comes; the profile must get
        // the number that was checked.
        var mobile = Mobile;
        backend.MobileVerification(REQUEST_TYPE.VERIFY_MOBILE, mobile, InputOtp.Text.Trim(), (ok, message) =>
        {
            if (!ok)
            {
                Note(message, NoteYellow);
                BtnVerify.Interactable = true;
                return;
            }
            // The lobby asks the stored profile whether a number is verified; it is now.
            if (PreferenceManager.GetUserProfile() is { } profile)
            {
                profile.MobNo = mobile;
                PreferenceManager.SetUserProfile(profile);
            }
            HideDialog();
            Toast(MESSAGE_VERIFIED);
            onVerified?.Invoke();
        });
    }

    private void Note(string? text, Color color)
    {
        TxtNote.Color = color;
        TxtNote.Content = text ?? string.Empty;
    }

    /// <summary>
    /// Sixty one-second waits, labelled "60 s" down to "1 s". The number is read-only meanwhile, so
    /// it still has the length Get OTP needs when the button is enabled at the end without a check.
    /// </summary>
    private IEnumerator Countdown()
    {
        InputMobile.ReadOnly = true;
        BtnGetOtp.Interactable = false;
        for (var remaining = CountdownSeconds; remaining > 0; remaining--)
        {
            AccountWidgets.SetLabel(BtnGetOtp, remaining.ToString(CultureInfo.InvariantCulture) + " s");
            yield return new WaitForSeconds(1);
        }
        InputMobile.ReadOnly = false;
        BtnGetOtp.Interactable = true;
        AccountWidgets.SetLabel(BtnGetOtp, LABEL_GET_OTP);
    }

    /// <summary>
    /// Stopping early skips the lines after the loop in Countdown, so the read-only flag and the
    /// label stay as they were; Reset sets them back itself. On a first opening countdown is still
    /// null.
    /// </summary>
    private void StopCountdown()
    {
        host.Scheduler.StopCoroutine(countdown);
        countdown = null;
    }
}

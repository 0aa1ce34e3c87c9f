/*
 * Runs the Aadhaar check as two dialogs, one for the number and one for the OTP. The first
 * validates the number when editing ends, keeps it in AdhaarNo and passes it to the second
 * together with a callback. The second asks the server for a code, holds back another request
 * during a countdown, and sends the typed code for checking. On success it closes and runs the
 * callback, which marks the stored profile as verified and closes the first dialog. Both attach
 * their handlers in Shown and detach them in Hidden, so showing a dialog again does not make a tap
 * count twice.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Wallet;

/// <summary>
/// Aadhaar KYC: the number is checked here (twelve digits, first 2 to 9, Verhoeff check digit, spaces allowed
/// between the groups), then proven by an OTP through the server's verification provider.
/// </summary>
public sealed class AdhaarKycDialogController : CoinsOutDialog
{
    public const string MESSAGE_INVALID = "Invalid Adhaar!";

    private readonly AdhaarOTPDialogController otp;

    public AdhaarKycDialogController(AdhaarOTPDialogController otp)
        : base("AdhaarKycDialog", 820)
    {
        this.otp = otp;
        TxtTitle.Content = "Aadhaar KYC";
        var note = LobbyWidgets.Label(Panel, "TxtNote", "Enter your 12-digit Aadhaar number.", 34, LobbyStyle.TextDim, TextAlign.Center);
        note.Place(new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(880, 60), new Vector2(0.5f, 0));
        InputAdhaar = KycWidgets.Field(Panel, "InputAdhaar", "2345 6789 0123", 280);
        // Twelve digits and the two spaces between the groups, as in the placeholder.
        InputAdhaar.CharacterLimit = 14;
        BtnVerify = LobbyWidgets.TextButton(Panel, "BtnVerify", "Verify", DialogStyle.Confirm, 480, 120);
        BtnVerify.Place(new Vector2(0.5f, 0), new Vector2(0, 480), new Vector2(480, 120), new Vector2(0.5f, 0));
        var later = LobbyWidgets.Label(Panel, "TxtCardNote", "Only the last four digits are kept.", 30, LobbyStyle.TextDim, TextAlign.Center);
        later.Place(new Vector2(0.5f, 0), new Vector2(0, 650), new Vector2(880, 60), new Vector2(0.5f, 0));
        Built();
    }

    public InputField InputAdhaar { get; }

    public Button BtnVerify { get; }

    /// <summary>The number as last validated; empty when the field held no valid number.</summary>
    public string AdhaarNo { get; private set; } = string.Empty;

    public void InitDialog()
    {
        SetActive(true);
        SetAsLastSibling();
        PanelAnimation.OpenAnimate(Panel, AnimationStyle.LeftSlide);
    }

    /// <summary>
    /// The dialog is deactivated in the animation's callback; doing it at once would cut off the
    /// closing slide.
    /// </summary>
    public void HideDialog() => PanelAnimation.CloseAnimate(Panel, AnimationStyle.RightSlide, () => SetActive(false));

    protected override void Shown()
    {
        BtnBack.OnClick += OnClose;
        BtnVerify.OnClick += OnVerify;
        InputAdhaar.OnEndEdit += OnEdited;
    }

    protected override void Hidden()
    {
        BtnBack.OnClick -= OnClose;
        BtnVerify.OnClick -= OnVerify;
        InputAdhaar.OnEndEdit -= OnEdited;
    }

    /// <summary>
    /// Runs when editing ends, not at each key. A valid text is stored in its normalised form while
    /// the field keeps what was typed. An invalid one empties both the field and AdhaarNo: if a
    /// valid number is followed by one with eleven digits, the earlier number must not remain ready
    /// for OnVerify. The field is emptied without notifying, so its own handlers are not set off.
    /// </summary>
    private void OnEdited(string text)
    {
        if (AadhaarNumber.TryNormalise(text, out var digits))
        {
            AdhaarNo = digits;
            return;
        }
        InputAdhaar.SetTextWithoutNotify(string.Empty);
        AdhaarNo = string.Empty;
        ApplicationManager.Instance?.ShowToast(MESSAGE_INVALID);
    }

    private void OnVerify()
    {
        ClickSound();
        // Tests the stored number and not the field, since only OnEdited validates.
        if (AdhaarNo.Length == 0)
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_INVALID);
            return;
        }
        otp.InitDialog(AdhaarNo, OnVerified);
    }

    /// <summary>
    /// Called by the OTP dialog once the server has accepted the code. The flag is set on the local
    /// profile and written back; without a profile that step is skipped and the dialog still
    /// closes.
    /// </summary>
    private void OnVerified()
    {
        if (PreferenceManager.GetUserProfile() is { } profile)
        {
            profile.IsAdhaarKYC = true;
            PreferenceManager.SetUserProfile(profile);
        }
        HideDialog();
    }

    private void OnClose()
    {
        ClickSound();
        HideDialog();
    }
}

/// <summary>The Aadhaar OTP step: asks for a code, counts down a minute before another may be asked, and checks it.</summary>
public sealed class AdhaarOTPDialogController : CoinsOutDialog
{
    public const string MESSAGE_SENT = "We have sent an OTP on your registered mobile no!";
    public const string MESSAGE_VERIFIED = "Mobile No. Verified Successfully";
    public const string GET_OTP = "Get OTP";
    public const int CountdownSeconds = 60;

    private static readonly Color Green = Color.FromHex(0x3DDC84);
    private static readonly Color Yellow = Color.FromHex(0xFFD54F);

    private readonly ICoinsOutServices services;
    private string adhaarNo = string.Empty;
    /// <summary>
    /// Replaced by each InitDialog and run only after an accepted code; closing the dialog does not
    /// run it.
    /// </summary>
    private Action? onVerified;
    private int secondsLeft;

    public AdhaarOTPDialogController(ICoinsOutServices services)
        : base("AdhaarOTPDialog", 820)
    {
        this.services = services;
        TxtTitle.Content = "Aadhaar OTP";
        TxtNote = LobbyWidgets.Label(Panel, "TxtNote", string.Empty, 32, Green, TextAlign.Center);
        TxtNote.Wrap = true;
        TxtNote.Place(new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(880, 100), new Vector2(0.5f, 0));
        InputOtp = KycWidgets.Field(Panel, "InputOtp", "OTP", 300);
        InputOtp.ContentType = ContentType.IntegerNumber;
        InputOtp.CharacterLimit = 6;
        BtnGetOtp = LobbyWidgets.TextButton(Panel, "BtnGetOtp", GET_OTP, Color.FromHex(0x3A2E8C), 400, 120);
        BtnGetOtp.Place(new Vector2(0.5f, 0), new Vector2(-220, 480), new Vector2(400, 120), new Vector2(0.5f, 0));
        BtnVerify = LobbyWidgets.TextButton(Panel, "BtnVerify", "Verify", DialogStyle.Confirm, 400, 120);
        BtnVerify.Place(new Vector2(0.5f, 0), new Vector2(220, 480), new Vector2(400, 120), new Vector2(0.5f, 0));
        Built();
    }

    public Text TxtNote { get; }
    public InputField InputOtp { get; }
    public Button BtnGetOtp { get; }
    public Button BtnVerify { get; }

    public void InitDialog(string adhaarNo, Action OnResAdhaarVerified)
    {
        this.adhaarNo = adhaarNo;
        onVerified = OnResAdhaarVerified;
        // A code can be asked for at once, but Verify waits until OnOtpEdited has seen a long
        // enough one. OnClose leaves both buttons off, so they have to be set here at each
        // opening.
        BtnGetOtp.Interactable = true;
        BtnVerify.Interactable = false;
        SetActive(true);
        SetAsLastSibling();
        PanelAnimation.OpenAnimate(Panel, AnimationStyle.LeftSlide);
    }

    public void HideDialog()
    {
        StopCountdown();
        PanelAnimation.CloseAnimate(Panel, AnimationStyle.RightSlide, () => SetActive(false));
    }

    protected override void Shown()
    {
        BtnBack.OnClick += OnClose;
        BtnGetOtp.OnClick += OnGetOtp;
        BtnVerify.OnClick += OnVerify;
        InputOtp.OnEndEdit += OnOtpEdited;
    }

    protected override void Hidden()
    {
        StopCountdown();
        BtnBack.OnClick -= OnClose;
        BtnGetOtp.OnClick -= OnGetOtp;
        BtnVerify.OnClick -= OnVerify;
        InputOtp.OnEndEdit -= OnOtpEdited;
    }

    private void OnGetOtp()
    {
        ClickSound();
        // Off while the request runs, so a second tap cannot ask for another code. After a success
        // it stays off until Tick ends the countdown; after a failure it comes back at once with
        // the server's message.
        BtnGetOtp.Interactable = false;
        services.MobileVerification(REQUEST_TYPE.GET_OTP, (ok, message) =>
        {
            if (ok)
            {
                Note(MESSAGE_SENT, Green);
                StartCountdown();
                return;
            }
            Note(message, Yellow);
            BtnGetOtp.Interactable = true;
        }, adhaarNo, string.Empty);
    }

    /// <summary>
    /// Needs five or six characters, six being the field's limit: "1234 " trims to four and leaves
    /// Verify off, "12345" turns it on. OnVerify trims in the same way before sending.
    /// </summary>
    private void OnOtpEdited(string text) => BtnVerify.Interactable = text.Trim().Length > 4;

    private void OnVerify()
    {
        ClickSound();
        // Off during the check so that one code is not sent twice; only a failure turns it on
        // again, as a success closes the dialog.
        BtnVerify.Interactable = false;
        services.MobileVerification(REQUEST_TYPE.VERIFY_MOBILE, (ok, message) =>
        {
            if (ok)
            {
                // This dialog starts closing before the callback runs, because the callback closes
                // the number dialog as well.
                HideDialog();
                ApplicationManager.Instance?.ShowToast(MESSAGE_VERIFIED);
                onVerified?.Invoke();
                return;
            }
            Note(message, Yellow);
            BtnVerify.Interactable = true;
        }, adhaarNo, InputOtp.Text.Trim());
    }

    /// <summary>
    /// Wipes the note and the typed code so that neither is there at the next opening. HideDialog
    /// then ends any countdown and restores the button's caption.
    /// </summary>
    private void OnClose()
    {
        ClickSound();
        Note(string.Empty, Green);
        InputOtp.SetTextWithoutNotify(string.Empty);
        InputOtp.Interactable = true;
        BtnGetOtp.Interactable = false;
        BtnVerify.Interactable = false;
        HideDialog();
    }

    private void StartCountdown()
    {
        secondsLeft = CountdownSeconds;
        DialogParts.SetLabel(BtnGetOtp, secondsLeft + " s");
        // The method's name serves as the timer's key, and StopCountdown must use the same one.
        // The label reads "60 s" at once, "59 s" after the first second and "1 s" after 59; at 60
        // the count reaches 0 and Tick frees the button.
        Host?.Scheduler.InvokeRepeating(this, nameof(StartCountdown), 1, 1, Tick);
    }

    private void Tick()
    {
        secondsLeft--;
        if (secondsLeft > 0)
        {
            DialogParts.SetLabel(BtnGetOtp, secondsLeft + " s");
            return;
        }
        StopCountdown();
        BtnGetOtp.Interactable = true;
    }

    /// <summary>
    /// Cancels the timer and restores the caption, but leaves Interactable alone: only a countdown
    /// that has run out may enable the button, and Tick does that itself.
    /// </summary>
    private void StopCountdown()
    {
        Host?.Scheduler.CancelInvoke(this, nameof(StartCountdown));
        DialogParts.SetLabel(BtnGetOtp, GET_OTP);
    }

    /// <summary>
    /// Accepts null because the service's message may be missing; the note is then blank. Green is
    /// used for the sent message and for clearing, Yellow for failures.
    /// </summary>
    private void Note(string? text, Color color)
    {
        TxtNote.Content = text ?? string.Empty;
        TxtNote.Color = color;
    }
}

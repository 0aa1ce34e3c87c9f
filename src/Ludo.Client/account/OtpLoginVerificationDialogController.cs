/*
 * Takes a mobile number through code request, waiting, code entry and login. InitDialog must come
 * first: it stores the number and the remember choice that the later steps read, asks for a code
 * and starts the countdown. OnLogin connects the hub and logs in once connected, and OnLoggedIn
 * settles the stored credentials before loading the lobby. The ResendCountdown shares the message
 * line and the resend button with this dialog. Disabling the dialog detaches its buttons and stops
 * the countdown.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Account;

/// <summary>
/// The one-time-password login: asks the server to send a code to the number, counts down to the resend, and signs
/// in with the code once the hub is up. The code arrives by SMS (the server's console in development), never in the
/// reply, so the field starts empty.
/// </summary>
public sealed class OtpLoginVerificationDialogController : View
{
    public const string MESSAGE_INVALID_OTP = "Invalid OTP!";
    public const string MESSAGE_OTP_SENT = ResendCountdown.MESSAGE_OTP_SENT;
    public const string MESSAGE_NO_OTP = ResendCountdown.MESSAGE_NO_OTP;
    public const string LABEL_RESEND = ResendCountdown.LABEL_RESEND;
    public const string LABEL_COUNTDOWN = ResendCountdown.LABEL_COUNTDOWN;
    public const string MESSAGE_FAILED_TO_CONNECT = "Failed to Connect to server";
    public const int ResendSeconds = ResendCountdown.Seconds;

    private readonly DialogWiring wiring = new();
    private readonly GameHost host;
    private readonly IAccountBackend backend;
    private readonly Text txtNumber;
    private readonly ResendCountdown countdown;
    private string mobile = string.Empty;
    private bool isRememberMe;

    public OtpLoginVerificationDialogController(GameHost host, IAccountBackend backend)
        : base("OtpLoginVerificationDialogController")
    {
        this.host = host;
        this.backend = backend;
        StretchToParent();
        (txtNumber, InputPassword, TxtMessage, BtnResend, BtnLogin, BtnBack) = OtpStepLayout.Build(this, "Verify OTP", "BtnLogin", "Login");
        countdown = new ResendCountdown(host, this, TxtMessage, BtnResend);
        SetActive(false);
    }

    public InputField InputPassword { get; }
    public Text TxtMessage { get; }
    public Button BtnResend { get; }
    public Button BtnLogin { get; }
    public Button BtnBack { get; }

    public string Mobile => mobile;

    public bool IsRememberMe => isRememberMe;

    public bool IsCounting => countdown.IsRunning;

    public string ResendLabel => BtnResend.Label?.Content ?? string.Empty;

    public void InitDialog(string mobile, bool isRememberMe, string otp)
    {
        this.mobile = mobile;
        this.isRememberMe = isRememberMe;
        InputPassword.Text = otp.Trim();
        txtNumber.Content = "Enter the OTP sent to +91 " + mobile;
        backend.GetOtp(new OtpReqModel { MobNo = mobile.Trim(), OTPType = nameof(OtpType.Login) }, _ => StartCountdown());
        SetAsLastSibling();
        SetActive(true);
        // Called without waiting for the server, so the countdown is on from the moment the dialog
        // appears; the answer to GetOtp calls it again.
        StartCountdown();
    }

    /// <summary>Sends the dialog behind the others and stops its countdown.</summary>
    public void HideDialog()
    {
        StopCountdown();
        SetAsFirstSibling();
        SetActive(false);
    }

    protected override void OnEnable()
    {
        // The handlers play the click sound themselves, hence click: false.
        wiring.Button(BtnLogin, OnLogin, click: false);
        wiring.Button(BtnResend, OnResend, click: false);
        wiring.Button(BtnBack, OnBack, click: false);
    }

    protected override void OnDisable()
    {
        wiring.Clear();
        StopCountdown();
    }

    private void StartCountdown() => countdown.Start();

    private void StopCountdown() => countdown.Stop();

    /// <summary>A refused code says so in a toast; "OTP sent successfully!" beside it would contradict it.</summary>
    private void ClearSentLine()
    {
        // Compares with the exact text, so another line in the same place, such as MESSAGE_NO_OTP,
        // is left alone.
        if (TxtMessage.Content == MESSAGE_OTP_SENT)
            TxtMessage.Content = string.Empty;
    }

    private void OnResend()
    {
        AccountWidgets.ClickSound();
        // Uses the number kept by InitDialog; the dialog has no field to change it.
        backend.GetOtp(new OtpReqModel { MobNo = mobile.Trim() }, _ => StartCountdown());
    }

    private void OnBack()
    {
        AccountWidgets.ClickSound();
        HideDialog();
    }

    private void OnLogin()
    {
        AccountWidgets.ClickSound();
        // Checked here so that a code of another length costs no connection: "123" gets the toast
        // and no request.
        if (InputPassword.Text.Length != 4)
        {
            ClearSentLine();
            ApplicationManager.Instance?.ShowToast(MESSAGE_INVALID_OTP);
            return;
        }
        // Built before connecting, so the login uses the code as it stood when the button was
        // pressed, even if the field is edited meanwhile.
        var request = new LoginReqModel
        {
            MobNo = mobile.Trim(),
            Pin = InputPassword.Text.Trim(),
            DeviceId = ApplicationManager.GetDeviceId(),
            DeviceToken = PreferenceManager.GetFcmToken(),
        };
        if (ApplicationManager.IsOfflineMode)
            ApplicationManager.SetOfflineMode(false);
        // The login waits for the hub: LoginUser is called only from the connected callback. A
        // failed connection shows a toast; for a refused login this dialog only takes away the
        // line about the sent code.
        backend.ConnectHub(() => backend.LoginUser(request, OnLoggedIn, ClearSentLine),
            _ => ApplicationManager.Instance?.ShowToast(MESSAGE_FAILED_TO_CONNECT));
    }

    private void OnLoggedIn(UserProfileModel profile)
    {
        TermsAgreement.Report(backend);
        // What is kept is the session the server issued, never the one-time password just spent.
        if (isRememberMe)
            SessionCredentials.Save(profile);
        else
            PreferenceManager.SaveLoginCred(null);
        // Comes last, so the lobby starts with the credentials already settled.
        host.Scenes.LoadScene(Constant.SCENE_LOBBY);
    }
}

/*
 * Finishes a registration once a code has been requested. InitDialog stores the request, shows the
 * code it was given and starts the resend countdown; activation wires the buttons through
 * OnEnable, and deactivation clears them again. Sign-up writes the typed code into the stored
 * request, connects the hub and sends the registration from the connected callback. A successful
 * answer ends in the lobby scene, while a failed connection leaves the dialog open for another
 * try.
 */
using Ludo.Client.App;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Account;

/// <summary>
/// The registration's one-time password: the code for the number the registration asked about, then REGISTER_USER
/// with the request the registration built. No login credentials are kept, so the next start opens the login.
/// </summary>
public sealed class OtpVerificationDialogController : View
{
    public const string MESSAGE_INVALID_OTP = "Invalid OTP!";

    private readonly DialogWiring wiring = new();
    private readonly GameHost host;
    private readonly IAccountBackend backend;
    private readonly Text txtNumber;
    private readonly ResendCountdown countdown;

    public OtpVerificationDialogController(GameHost host, IAccountBackend backend)
        : base("OtpVerificationDialogController")
    {
        this.host = host;
        this.backend = backend;
        StretchToParent();
        (txtNumber, InputPassword, TxtMessage, BtnResend, BtnSignUp, BtnBack) = OtpStepLayout.Build(this, "Verify your number", "BtnSignUp", "Sign up");
        countdown = new ResendCountdown(host, this, TxtMessage, BtnResend);
        // Starts hidden; InitDialog is what activates it and so gets the buttons wired.
        SetActive(false);
    }

    public InputField InputPassword { get; }
    public Text TxtMessage { get; }
    public Button BtnResend { get; }
    public Button BtnSignUp { get; }
    public Button BtnBack { get; }

    /// <summary>The request the registration built; sign-up sends it with the typed code.</summary>
    public RegisterReqModel? Request { get; private set; }

    public bool IsCounting => countdown.IsRunning;

    public void InitDialog(RegisterReqModel registerReqModel, string otp)
    {
        // RegistrationDialogController passes an empty string when the answer carried no code,
        // which leaves the field blank for the player to fill in.
        InputPassword.Text = otp.Trim();
        Request = registerReqModel;
        txtNumber.Content = "Enter the OTP sent to +91 " + registerReqModel.MobNo;
        SetAsLastSibling();
        SetActive(true);
        countdown.Start();
    }

    public void HideDialog()
    {
        // Deactivating below runs OnDisable, which stops the countdown a second time, so Stop has
        // to tolerate repeated calls.
        countdown.Stop();
        SetAsFirstSibling();
        SetActive(false);
    }

    protected override void OnEnable()
    {
        wiring.Button(BtnSignUp, OnSignUp, click: false);
        wiring.Button(BtnResend, OnResend, click: false);
        wiring.Button(BtnBack, OnBack, click: false);
    }

    protected override void OnDisable()
    {
        wiring.Clear();
        countdown.Stop();
    }

    private void OnBack()
    {
        AccountWidgets.ClickSound();
        HideDialog();
    }

    private void OnResend()
    {
        AccountWidgets.ClickSound();
        if (Request is not { } request)
            return;
        // Asks again with the details of the stored request, so the new code belongs to the same
        // number. The answer's content is ignored: it just restarts the countdown, which therefore
        // does not run until the server has replied.
        backend.GetOtp(new OtpReqModel { MobNo = request.MobNo, UName = request.UName, PIN = request.PIN, OTPType = nameof(OtpType.Reg) },
            _ => countdown.Start());
    }

    private void OnSignUp()
    {
        AccountWidgets.ClickSound();
        // A three-character entry such as 123 gets the toast and leaves the request untouched.
        if (InputPassword.Text.Length != 4)
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_INVALID_OTP);
            return;
        }
        if (Request is not { } request)
            return;
        // Changes the stored request in place, so a retry after a failed connection overwrites the
        // earlier code.
        request.Otp = InputPassword.Text.Trim();
        if (ApplicationManager.IsOfflineMode)
            ApplicationManager.SetOfflineMode(false);
        // RegisterUser needs the hub, hence its place inside the connected callback and not after
        // this call.
        backend.ConnectHub(() => backend.RegisterUser(request, OnRegistered),
            _ => ApplicationManager.Instance?.ShowToast(OtpLoginVerificationDialogController.MESSAGE_FAILED_TO_CONNECT));
    }

    private void OnRegistered(UserProfileModel profile)
    {
        _ = profile;
        TermsAgreement.Report(backend);
        PreferenceManager.SaveLoginCred(null);
        host.Scenes.LoadScene(Constant.SCENE_LOBBY);
    }
}

using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine;
using Ludo.Engine.UI;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Account;

/// <summary>
/// The login screen: one-time-password login by mobile number, guest play in fun mode, external sign-in behind the
/// two agreement boxes otherwise, the forgot-PIN dialog, offline play without a network, and the contact and legal
/// links. Each opening starts from nothing stored, so leaving it always goes through a fresh sign-in.
/// </summary>
public sealed class LoginDialogController : View
{
    public const string MESSAGE_INVALID_MOBILE = "Invalid Mobile No. or PIN!";
    public const string MESSAGE_AGREE_TERMS = TermsAgreement.MESSAGE_AGREE_TERMS;
    public const string MESSAGE_CONFIRM_AGE = TermsAgreement.MESSAGE_CONFIRM_AGE;
    public const string MESSAGE_EXTERNAL_UNAVAILABLE = "Account sign-in is not available here.";
    public const string DIALOG_NO_INTERNET = "No Internet";
    public const string MESSAGE_PLAY_OFFLINE = "Please proceed to play offline game!";
    public const string BUTTON_YES = "Yes";
    public const string BUTTON_NO = "No";
    public const string LABEL_EXTERNAL = "Sign in with your account";
    public const string LABEL_EXTERNAL_UNAVAILABLE = "Account sign-in not available here";

    private readonly DialogWiring wiring = new();
    private readonly GameHost host;
    private readonly IAccountBackend backend;
    private readonly Image panel;

    public LoginDialogController(GameHost host, IAccountBackend backend)
        : base("LoginDialogController")
    {
        this.host = host;
        this.backend = backend;
        StretchToParent();
        AccountWidgets.Backdrop(this);
        AccountWidgets.Logo(this, 110, 0.72f);

        panel = AccountWidgets.Panel(this, "Panel", 560, 1040);
        AccountWidgets.Label(panel, "Title", "Login with your mobile number", 44, 46, AccountStyle.Gold, height: 70);
        InputMobile = AccountWidgets.Field(panel, "InputMobile", "10-digit mobile number", 150, ContentType.IntegerNumber, 10);
        InputPin = AccountWidgets.Field(panel, "InputPin", "PIN", 290, ContentType.Pin, 6);
        // No login path reads the PIN; the field stays for the layout's sake but out of sight.
        InputPin.SetActive(false);
        BtnLogin = AccountWidgets.Button(panel, "BtnLogin", "Login", AccountStyle.Primary, 300, 820);
        BtnRegister = AccountWidgets.Button(panel, "BtnRegister", "Register", AccountStyle.Secondary, 456, 400, -210, 112, 44);
        BtnForgotPin = AccountWidgets.Button(panel, "BtnForgotPin", "Forgot PIN", AccountStyle.Secondary, 456, 400, 210, 112, 44);
        TxtOr = AccountWidgets.Label(panel, "Or", "or", 596, 38, AccountStyle.TextDim);
        BtnGuest = AccountWidgets.Button(panel, "BtnGuest", "Play as Guest", AccountStyle.Guest, 676, 820);
        BtnExternal = AccountWidgets.Button(panel, "BtnExternal", LABEL_EXTERNAL, AccountStyle.Secondary, 676, 820, textSize: 42);
        CheckGroup = panel.Add(new View("CheckGroup"));
        PlaceChecks(ChecksTop);
        ToggleTerms = AccountWidgets.CheckBox(CheckGroup, "ToggleTerms", "I agree to the Terms and Conditions", 0);
        ToggleAge = AccountWidgets.CheckBox(CheckGroup, "ToggleAge", "I am 18 years of age or older", 96);

        BtnContactUs = AccountWidgets.LinkButton(this, "BtnContactUs", "Contact us", 1650, 300, -330);
        BtnPrivacyPolicy = AccountWidgets.LinkButton(this, "BtnPrivacyPolicy", "Privacy policy", 1650, 300, 0);
        BtnUserAgreement = AccountWidgets.LinkButton(this, "BtnUserAgreement", "User agreement", 1650, 300, 330);
        TxtCompany = AccountWidgets.Label(this, "TxtCompany", string.Empty, 1745, 38, AccountStyle.TextDim);
        TxtVersion = AccountWidgets.Label(this, "TxtVersion", string.Empty, 1805, 34, AccountStyle.TextDim);
        SetActive(false);
    }

    public InputField InputMobile { get; }
    public InputField InputPin { get; }
    public Button BtnLogin { get; }
    public Button BtnRegister { get; }
    public Button BtnForgotPin { get; }
    public Button BtnContactUs { get; }
    public Button BtnGuest { get; }
    public Button BtnExternal { get; }
    public Button BtnPrivacyPolicy { get; }
    public Button BtnUserAgreement { get; }
    public Toggle ToggleTerms { get; }
    public Toggle ToggleAge { get; }
    public View CheckGroup { get; }

    /// <summary>The "or" before a second way in (guest or external sign-in); hidden when there is none.</summary>
    public Text TxtOr { get; }

    private const float ChecksTop = 830;

    // How far the boxes and the panel's foot move up when no second way in stands between them and Login.
    private const float NoSecondWayLift = 230;

    private void PlaceChecks(float top) =>
        CheckGroup.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(AccountStyle.PanelWidth, 190), new Vector2(0.5f, 0));
    public Text TxtCompany { get; }
    public Text TxtVersion { get; }

    /// <summary>
    /// Assigned by LoginScene after construction, since the dialogs are created after this screen.
    /// Calls go through a null check, so while it is unset the login buttons open nothing.
    /// </summary>
    public OtpLoginVerificationDialogController? OtpDialog { get; set; }

    public ForgotPasswordDialogController? ForgotPasswordDialog { get; set; }

    public RegistrationDialogController? RegistrationDialog { get; set; }

    /// <summary>The warning marker of a check box: its first child.</summary>
    public static View Marker(Toggle toggle) => TermsAgreement.Marker(toggle);

    public void InitDialog()
    {
        CheckGroup.SetActive(!Constant.IsFun);
        var external = ExternalSignInManager.Instance?.IsAvailable == true;
        // Without an issuer there is no sign-in to offer: a button saying so was only a dead control.
        BtnExternal.SetActive(!Constant.IsFun && external);
        BtnGuest.SetActive(Constant.IsFun);
        // An "or" with nothing after it read as a missing control; the boxes then move up under Login.
        var secondWay = Constant.IsFun || external;
        TxtOr.SetActive(secondWay);
        PlaceChecks(secondWay ? ChecksTop : ChecksTop - NoSecondWayLift);
        // Without the agreement boxes the panel ends under the guest button.
        panel.SizeDelta = panel.SizeDelta with { Y = Constant.IsFun ? 860 : secondWay ? 1040 : 1040 - NoSecondWayLift };
        AccountWidgets.SetLabel(BtnExternal, external ? LABEL_EXTERNAL : LABEL_EXTERNAL_UNAVAILABLE);

        Constant.IsShowNotice = true;
        PreferenceManager.ResetUserProfile();
        PreferenceManager.SetUserToken(null);
        PreferenceManager.ClearGiftList();
        ApplicationDialogManager.Instance?.HideLoader();
        InputMobile.Text = string.Empty;
        InputPin.Text = string.Empty;
        SetAsLastSibling();
        SetActive(true);
        TxtVersion.Content = ApplicationManager.GetAppVersion();
        TxtCompany.Content = PreferenceManager.GetContactUsData().BrandName ?? string.Empty;
        NetworkTest();
    }

    public void HideDialog() => SetActive(false);

    protected override void OnEnable()
    {
        wiring.Button(BtnLogin, OnLogin, click: false);
        wiring.Button(BtnRegister, OnRegister, click: false);
        wiring.Button(BtnForgotPin, OnForgotPin, click: false);
        wiring.Button(BtnContactUs, OnContactUs, click: false);
        wiring.Button(BtnGuest, OnGuest, click: false);
        wiring.Button(BtnExternal, OnExternal, click: false);
        wiring.Button(BtnPrivacyPolicy, OnPrivacyPolicy, click: false);
        wiring.Button(BtnUserAgreement, OnUserAgreement, click: false);
        wiring.Changed(ToggleTerms, OnTermsChanged);
        wiring.Changed(ToggleAge, OnAgeChanged);
    }

    protected override void OnDisable() => wiring.Clear();

    /// <summary>True with a network; otherwise offers offline play and stops the caller.</summary>
    public bool NetworkTest()
    {
        // Does not wait for the player's choice: without a network it shows the dialog and returns
        // false at once, so the caller stops while the dialog is still open.
        if (backend.IsInternetReachable)
            return true;
        ApplicationDialogManager.Instance?.ShowConfirmationDialog(DIALOG_NO_INTERNET, MESSAGE_PLAY_OFFLINE, BUTTON_YES, BUTTON_NO, () =>
        {
            // An empty profile stands in for a signed-in user. It and the offline flag are set
            // before the lobby is loaded, so both are in place when the scene starts.
            PreferenceManager.SetUserProfile(new UserProfileModel());
            ApplicationManager.SetOfflineMode(true);
            host.Scenes.LoadScene(Constant.SCENE_LOBBY);
        }, () => ApplicationDialogManager.Instance?.HideConfirmationDialog());
        return false;
    }

    // The OTP login makes an account for a number it does not know yet, so outside fun mode it asks for the terms
    // and the age as every other way in does.
    private void OnLogin()
    {
        AccountWidgets.ClickSound();
        if (!NetworkTest())
            return;
        if (InputMobile.Text.Length != 10)
        {
            Toast(MESSAGE_INVALID_MOBILE);
            return;
        }
        if (!Constant.IsFun && !TermsAgreement.Check(ToggleTerms, ToggleAge))
            return;
        OtpDialog?.InitDialog(InputMobile.Text.Trim(), true, string.Empty);
    }

    private void OnRegister()
    {
        AccountWidgets.ClickSound();
        if (NetworkTest())
            RegistrationDialog?.InitDialog();
    }

    private void OnForgotPin()
    {
        AccountWidgets.ClickSound();
        // The number typed on this screen is not carried over; the dialog starts with its own
        // cleared field.
        if (NetworkTest())
            ForgotPasswordDialog?.InitDialog();
    }

    private void OnContactUs()
    {
        AccountWidgets.ClickSound();
        // The contact may be null or unusable; LiveAccountBackend logs such a value and opens
        // nothing.
        backend.OpenUrl(PreferenceManager.GetContactUsData().SupportContact);
    }

    private void OnPrivacyPolicy() => backend.OpenUrl(PreferenceManager.GetContactUsData().PrivacyPolicyUrl);

    private void OnUserAgreement() => backend.OpenUrl(PreferenceManager.GetContactUsData().TermsUrl);

    private void OnTermsChanged(bool isOn) => TermsAgreement.OnCheckChanged(ToggleTerms, isOn);

    private void OnAgeChanged(bool isOn) => TermsAgreement.OnCheckChanged(ToggleAge, isOn);


    private void OnGuest()
    {
        // Returns the stored credential when it is well formed, so pressing again or on a later
        // day registers with the same id and reaches the same guest.
        var guest = GuestCredential.GetOrCreate();
        var request = new RegisterReqModel
        {
            UName = AccountSettings.GuestName,
            LoginId = guest.Id,
            MobNo = guest.Id,
            PIN = guest.Secret,
            DeviceId = guest.Id,
            Email = AccountSettings.GuestEmail,
            DeviceToken = PreferenceManager.GetFcmToken(),
        };
        // Guests use the registration call as well: the ten-digit id fills the login id, mobile
        // number and device id, and the secret travels as the PIN. The lobby opens only from the
        // callback.
        backend.RegisterUser(request, SignedIn);
    }

    private void OnExternal()
    {
        Constant.IsNewUserClassic = true;
        Constant.IsNewUserTurbo = true;
        Constant.IsNewUserTimer = true;
        Constant.IsNewUserTournament = true;
        if (!TermsAgreement.Check(ToggleTerms, ToggleAge))
            return;
        if (ExternalSignInManager.Instance is not { IsAvailable: true } signIn)
        {
            Toast(MESSAGE_EXTERNAL_UNAVAILABLE);
            return;
        }
        signIn.OnSignIn(account => backend.RegisterUser(new RegisterReqModel
        {
            UName = account.DisplayName,
            LoginId = account.Id,
            MobNo = string.Empty,
            Email = account.Email,
            // The server signs in only with a token it can verify; the account id alone would let anyone in.
            PIN = account.IdToken,
            DeviceId = ApplicationManager.GetDeviceId(),
            DeviceToken = PreferenceManager.GetFcmToken(),
        }, profile =>
        {
            TermsAgreement.Report(backend);
            SignedIn(profile);
        }));
    }

    /// <summary>
    /// Shared ending for guest and external sign-in. Saving comes before the scene change so the
    /// lobby starts with the session stored. A profile without a token or login id stores nothing,
    /// yet the lobby still loads.
    /// </summary>
    private void SignedIn(UserProfileModel profile)
    {
        SessionCredentials.Save(profile);
        host.Scenes.LoadScene(Constant.SCENE_LOBBY);
    }

    private static void Toast(string message) => ApplicationManager.Instance?.ShowToast(message);
}

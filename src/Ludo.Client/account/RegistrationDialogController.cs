/*
 * Collects the registration details and requests a one-time code for them. InitDialog resets the
 * form and activates it, which wires the fields in OnEnable; OnDisable removes the handlers and
 * empties the personal fields. Leaving the referral field sends the code to the server, whose
 * answer switches Get OTP on or off. Get OTP then validates the remaining input, requests the code
 * and, once answered, passes a complete registration request to OtpDialog, which carries out the
 * registration.
 */
using Ludo.Client.App;
using Ludo.Engine;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Account;

/// <summary>
/// Registration by mobile number: a user name, the number and a referral code the server accepts, then a one-time
/// password for the registration dialog of the code. Get OTP stays disabled until the referral code is accepted.
/// </summary>
public sealed class RegistrationDialogController : View
{
    public const string MESSAGE_ALL_MANDATORY = "All fields are mandatory!";
    public const string MESSAGE_INVALID_MOBILE = "Invalid Mobile No.!";

    private readonly DialogWiring wiring = new();
    private const float PanelHeight = 1480;
    /// <summary>
    /// Equals the distance between the two check boxes, 766 - 670, so hiding the lower one closes
    /// exactly its own row.
    /// </summary>
    private const float AgeRowHeight = 96;

    private readonly IAccountBackend backend;
    private readonly Image panel;

    public RegistrationDialogController(GameHost host, IAccountBackend backend)
        : base("RegistrationDialogController")
    {
        _ = host;
        this.backend = backend;
        StretchToParent();
        Add(new Image("Overlay") { Color = AccountStyle.Backdrop with { A = 238 } }).StretchToParent();
        panel = AccountWidgets.Panel(this, "Panel", 200, PanelHeight);
        AccountWidgets.Label(panel, "Title", "Register", 44, 60, AccountStyle.Gold, height: 80);
        InputUserName = AccountWidgets.Field(panel, "InputUserName", "User name", 150, ContentType.Standard, 32);
        InputMobile = AccountWidgets.Field(panel, "InputMobile", "10-digit mobile number", 300, ContentType.IntegerNumber, 10);
        InputPin = AccountWidgets.Field(panel, "InputPin", "PIN", 450, ContentType.Pin, 6);
        // The server sets no PIN at registration; the field is kept for the layout's sake, out of sight.
        InputPin.SetActive(false);
        // Shares the top of 450 with the hidden PIN field; showing both would put one over the
        // other.
        InputReferral = AccountWidgets.Field(panel, "InputReferral", "Referral code", 450, ContentType.Alphanumeric, 16);
        TxtReferralHelp = AccountWidgets.Label(panel, "TxtReferralHelp", "Ask the friend who invited you for their referral code.", 580, 34,
            AccountStyle.TextDim, height: 60);
        ToggleTerms = AccountWidgets.CheckBox(panel, "ToggleTerms", "I agree to the Terms and Conditions", 670);
        ToggleAge = AccountWidgets.CheckBox(panel, "ToggleAge", "I am 18 years of age or older", 766);
        BtnGetOtp = AccountWidgets.Button(panel, "BtnGetOtp", "Get OTP", AccountStyle.Primary, 900, 820);
        BtnLoginNow = AccountWidgets.Button(panel, "BtnLoginNow", "Already registered? Login now", AccountStyle.Secondary, 1060, 820, 0, 112, 42);
        BtnBack = AccountWidgets.Button(panel, "BtnBack", "Back", AccountStyle.Secondary, 1196, 820, 0, 112, 44);
        BtnPrivacyPolicy = AccountWidgets.LinkButton(panel, "BtnPrivacyPolicy", "Privacy policy", 1320, 380, -200);
        BtnUserAgreement = AccountWidgets.LinkButton(panel, "BtnUserAgreement", "User agreement", 1320, 380, 200);
        TxtVersion = AccountWidgets.Label(panel, "TxtVersion", string.Empty, 1400, 32, AccountStyle.TextDim, height: 44);
        below = [BtnGetOtp, BtnLoginNow, BtnBack, BtnPrivacyPolicy, BtnUserAgreement, TxtVersion];
        // Taken once the widgets have been placed, and in the same order as the array above, since
        // InitDialog pairs the two by index.
        belowTops = [.. below.Select(v => v.AnchoredPosition.Y)];
        SetActive(false);
    }

    // What sits under the age box moves up into its place when the box is not shown.
    private readonly View[] below;
    /// <summary>
    /// Positions as built. InitDialog subtracts from these and not from the current ones, so
    /// opening the dialog repeatedly does not move the widgets further up each time.
    /// </summary>
    private readonly float[] belowTops;

    public InputField InputUserName { get; }
    public InputField InputMobile { get; }
    public InputField InputPin { get; }
    public InputField InputReferral { get; }
    public Text TxtReferralHelp { get; }
    public Toggle ToggleTerms { get; }
    public Toggle ToggleAge { get; }
    public Button BtnGetOtp { get; }
    public Button BtnLoginNow { get; }
    public Button BtnBack { get; }
    public Button BtnPrivacyPolicy { get; }
    public Button BtnUserAgreement { get; }
    public Text TxtVersion { get; }

    /// <summary>
    /// Without it the answer to a code request opens nothing.
    /// </summary>
    public OtpVerificationDialogController? OtpDialog { get; set; }

    public LoginDialogController? LoginDialog { get; set; }

    /// <summary>
    /// A user name without the blocked words: each removed in list order, again and again until nothing changes, so a
    /// word that only forms once another is gone goes too.
    /// </summary>
    public static string CleanUserName(string text)
    {
        // With a blocked word "ab", the text "aabb" becomes "ab" in the first pass and empty in
        // the second; a third pass changes nothing and ends the loop. Matching is case-sensitive.
        // The loop must end because a pass that changes the text also shortens it. The list must
        // not hold an empty word, as Replace throws on one.
        var cleaned = text.Trim();
        while (true)
        {
            var next = cleaned;
            foreach (var word in Constant.BlockedNameWords)
                next = next.Replace(word, string.Empty, StringComparison.Ordinal);
            next = next.Trim();
            if (next == cleaned)
                return cleaned;
            cleaned = next;
        }
    }

    public void InitDialog()
    {
        InputUserName.Text = string.Empty;
        InputMobile.Text = string.Empty;
        InputPin.Text = string.Empty;
        SetAsLastSibling();
        // Each opening asks for the referral code to be accepted anew, as the server's answer is
        // what enables this button.
        BtnGetOtp.Interactable = false;
        TxtVersion.Content = ApplicationManager.GetAppVersion();
        // The age box is the game's own for money play; fun mode has no agreement boxes on the login screen either.
        ToggleAge.SetActive(!Constant.IsFun);
        // In fun mode a widget built at 900 moves to 804 and the panel shrinks from 1480 to 1384;
        // otherwise the lift is 0, which restores the layout as built.
        var lift = Constant.IsFun ? AgeRowHeight : 0;
        for (var i = 0; i < below.Length; i++)
            below[i].AnchoredPosition = below[i].AnchoredPosition with { Y = belowTops[i] - lift };
        panel.SizeDelta = panel.SizeDelta with { Y = PanelHeight - lift };
        SetActive(true);
    }

    public void HideDialog()
    {
        SetAsFirstSibling();
        SetActive(false);
    }

    protected override void OnEnable()
    {
        wiring.Typed(InputUserName, OnUserNameChanged);
        // The referral field has two handlers: one follows the typing and reacts to an emptied
        // field, the other asks the server once editing ends, which avoids a request per
        // keystroke.
        wiring.Typed(InputReferral, OnReferralChanged);
        wiring.Field(InputReferral, OnReferralEndEdit);
        wiring.Button(BtnBack, OnBack, click: false);
        wiring.Button(BtnGetOtp, OnGetOtp, click: false);
        wiring.Button(BtnLoginNow, OnLoginNow, click: false);
        wiring.Button(BtnPrivacyPolicy, OnPrivacyPolicy, click: false);
        wiring.Button(BtnUserAgreement, OnUserAgreement, click: false);
        wiring.Changed(ToggleTerms, OnTermsChanged);
        wiring.Changed(ToggleAge, OnAgeChanged);
    }

    protected override void OnDisable()
    {
        wiring.Clear();
        // The user name, number and PIN do not stay behind in the hidden dialog. The silent setter
        // empties them without raising a change.
        InputUserName.SetTextWithoutNotify(string.Empty);
        InputMobile.SetTextWithoutNotify(string.Empty);
        InputPin.SetTextWithoutNotify(string.Empty);
    }

    private void OnUserNameChanged(string text)
    {
        // CleanUserName returns an already cleaned name unchanged, so the assignment below can
        // trigger this handler once more but not endlessly.
        var cleaned = CleanUserName(text);
        if (cleaned != text)
            InputUserName.Text = cleaned;
    }

    private void OnReferralChanged(string text)
    {
        // An emptied field withdraws an earlier acceptance at once, without asking the server.
        if (text.Length == 0)
            BtnGetOtp.Interactable = false;
    }

    private void OnReferralEndEdit(string text)
    {
        // Too short to be worth a request: "ab" is ignored and leaves the button as it was, while
        // "abc" is sent.
        if (text.Length <= 2)
            return;
        backend.ValidateReferral(text.Trim(), (ok, message) =>
        {
            // Works in both directions: a refused code also disables a button that an earlier code
            // had enabled.
            BtnGetOtp.Interactable = ok;
            if (!ok)
                Toast(message ?? string.Empty);
        });
    }

    private void OnGetOtp()
    {
        var userName = InputUserName.Text.Trim();
        var mobile = InputMobile.Text.Trim();
        // The PIN takes no part in this check because its field is hidden and stays empty.
        if (mobile.Length == 0 || userName.Length == 0)
        {
            Toast(MESSAGE_ALL_MANDATORY);
            return;
        }
        // The age box is hidden in fun mode, where the player could not tick it, so null is passed
        // in its place.
        if (!TermsAgreement.Check(ToggleTerms, Constant.IsFun ? null : ToggleAge))
            return;
        if (InputMobile.Text.Length != 10)
        {
            Toast(MESSAGE_INVALID_MOBILE);
            return;
        }
        // Copied into locals before the request goes out. The callback then registers the same
        // details the code was requested for, even if the fields have been edited or emptied by
        // the time the answer arrives.
        var referral = InputReferral.Text.Trim();
        var pin = InputPin.Text.Trim();
        backend.GetOtp(new OtpReqModel { MobNo = mobile, UName = userName, PIN = pin, ReferralCode = referral }, answer =>
            OtpDialog?.InitDialog(new RegisterReqModel
            {
                UName = userName,
                MobNo = mobile,
                PIN = pin,
                ReferralCode = referral,
                DeviceId = ApplicationManager.GetDeviceId(),
                DeviceToken = PreferenceManager.GetFcmToken(),
            }, answer.Otp ?? string.Empty));
    }

    private void OnBack()
    {
        AccountWidgets.ClickSound();
        HideDialog();
    }

    private void OnLoginNow()
    {
        AccountWidgets.ClickSound();
        // Raises the login before this dialog hides, so the login is the one in front afterwards.
        LoginDialog?.SetAsLastSibling();
        HideDialog();
    }

    private void OnPrivacyPolicy()
    {
        AccountWidgets.ClickSound();
        // Looked up at the moment of the tap, so the link follows the contact data stored by then.
        backend.OpenUrl(PreferenceManager.GetContactUsData().PrivacyPolicyUrl);
    }

    private void OnUserAgreement()
    {
        AccountWidgets.ClickSound();
        backend.OpenUrl(PreferenceManager.GetContactUsData().TermsUrl);
    }

    /// <summary>
    /// Both boxes go through the same shared handler, which is told which toggle changed.
    /// </summary>
    private void OnTermsChanged(bool isOn) => TermsAgreement.OnCheckChanged(ToggleTerms, isOn);

    private void OnAgeChanged(bool isOn) => TermsAgreement.OnCheckChanged(ToggleAge, isOn);


    private static void Toast(string message) => ApplicationManager.Instance?.ShowToast(message);
}

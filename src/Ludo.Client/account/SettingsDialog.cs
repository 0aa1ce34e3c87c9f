/*
 * Builds the settings panel in the constructor and lets each switch write straight to
 * PreferenceManager, so there is no save step and closing the dialog discards nothing. InitDialog
 * prepares each opening: it copies the stored values into the controls, then slides the panel in.
 * Attach connects the controls to handlers, which read the preferences at the tap instead of
 * keeping copies. Logging out is spread over time: OnLogout starts both a server request and a
 * timer, each of them ends in Leave, and the leaving flag lets only the first one through.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Models;

namespace Ludo.Client.Account;

/// <summary>
/// The lobby's settings: sound, vibration and in-game chat stored the moment they change; the legal and contact
/// links; change PIN; share; log out, which ends the session on the server before the credentials go.
/// </summary>
public sealed class SettingsDialog : AccountDialog
{
    public const string MESSAGE_INTERNET = "Please check internet connection!";

    /// <summary>How long log out waits for the server before it leaves anyway (a server that does not answer it).</summary>
    public const double LogoutWaitSeconds = 3;

    private readonly GameHost host;
    private readonly IProfileBackend backend;
    private readonly ILobbyDevice device;
    /// <summary>
    /// True from the log out tap until Leave first runs. OnLogout tests it to ignore a second tap,
    /// and Leave tests it so that the server's answer and the timer cannot both carry out the exit.
    /// </summary>
    private bool leaving;

    public SettingsDialog(GameHost host, IProfileBackend backend, ILobbyDevice device)
        : base("SettingsDialog", 1740)
    {
        this.host = host;
        this.backend = backend;
        this.device = device;
        TxtTitle.Content = "Settings";
        // Rows are placed by hand: each is 96 high and starts 105 below the last, which leaves a
        // gap of 9. A new row means moving every top value below it.
        ToggleSound = Switch("ToggleSound", "Sound", 170);
        ToggleVibration = Switch("ToggleVibration", "Vibration", 275);
        ToggleChat = Switch("ToggleChat", "In-game chat", 380);
        ToggleColourMarks = Switch("ToggleColourMarks", "Shapes on pawns", 485);
        ToggleHighContrast = Switch("ToggleHighContrast", "High-contrast board", 590);
        BtnTextSize = TextSizeRow(695);
        BtnChangePassword = AccountWidgets.Button(Panel, "BtnChangePassword", "Change PIN", AccountStyle.Secondary, 830, 820, 0, 112, 44);
        BtnGameRules = AccountWidgets.Button(Panel, "BtnGameRules", "Game rules", AccountStyle.Secondary, 960, 820, 0, 112, 44);
        BtnShare = AccountWidgets.Button(Panel, "BtnShare", "Share with friends", AccountStyle.Secondary, 1090, 820, 0, 112, 44);
        BtnPrivacyPolicy = AccountWidgets.LinkButton(Panel, "BtnPrivacyPolicy", "Privacy policy", 1230, 420, -210);
        BtnTerms = AccountWidgets.LinkButton(Panel, "BtnTerms", "Terms of service", 1230, 420, 210);
        BtnContactUs = AccountWidgets.LinkButton(Panel, "BtnContactUs", "Contact us", 1320, 420);
        BtnLogout = AccountWidgets.Button(Panel, "BtnLogout", "Log out", AccountStyle.Warning, 1450, 820);
        TxtVersion = AccountWidgets.Label(Panel, "TxtVersion", string.Empty, 1620, 32, AccountStyle.TextDim, height: 44);
    }

    public Toggle ToggleSound { get; }
    public Toggle ToggleVibration { get; }
    public Toggle ToggleChat { get; }

    /// <summary>Each pawn colour's own shape on its pawns; on unless the player turns it off.</summary>
    public Toggle ToggleColourMarks { get; }

    /// <summary>The board in full colours with dark outlines; the next table opened draws it.</summary>
    public Toggle ToggleHighContrast { get; }

    /// <summary>Shows the text size; a tap takes the next one.</summary>
    public Button BtnTextSize { get; }
    public Button BtnChangePassword { get; }
    public Button BtnGameRules { get; }
    public Button BtnShare { get; }
    public Button BtnPrivacyPolicy { get; }
    public Button BtnTerms { get; }
    public Button BtnContactUs { get; }
    public Button BtnLogout { get; }
    public Text TxtVersion { get; }

    /// <summary>
    /// Assigned from outside after construction; while it is null, a tap on Change PIN only makes
    /// the click sound.
    /// </summary>
    public ChangePasswordDialogController? ChangePasswordDialog { get; set; }

    public void InitDialog()
    {
        // Filled without notifying, because a normal change would run the handlers wired in
        // Attach, which click and write the value back to the preferences.
        ToggleSound.SetIsOnWithoutNotify(PreferenceManager.GetAudioStatus());
        ToggleVibration.SetIsOnWithoutNotify(PreferenceManager.GetVibrationStatus());
        ToggleChat.SetIsOnWithoutNotify(PreferenceManager.GetChatStatus());
        ToggleColourMarks.SetIsOnWithoutNotify(PreferenceManager.GetPawnMarks());
        ToggleHighContrast.SetIsOnWithoutNotify(PreferenceManager.GetHighContrast());
        ShowTextSize();
        TxtVersion.Content = ApplicationManager.GetAppVersion();
        leaving = false;
        SlideIn();
    }

    public void HideDialog() => SlideOut();

    /// <summary>
    /// Each handler plays the click sound itself, so the buttons are wired with click: false to
    /// keep the wiring from adding its own.
    /// </summary>
    protected override void Attach()
    {
        Wiring.Changed(ToggleSound, OnSound);
        Wiring.Changed(ToggleVibration, OnVibration);
        Wiring.Changed(ToggleChat, OnChat);
        Wiring.Changed(ToggleColourMarks, OnColourMarks);
        Wiring.Changed(ToggleHighContrast, OnHighContrast);
        Wiring.Button(BtnTextSize, OnTextSize, click: false);
        Wiring.Button(BtnChangePassword, OnChangePassword, click: false);
        Wiring.Button(BtnGameRules, ClickSound, click: false);
        Wiring.Button(BtnShare, OnShare, click: false);
        Wiring.Button(BtnPrivacyPolicy, OnPrivacyPolicy, click: false);
        Wiring.Button(BtnTerms, OnTerms, click: false);
        Wiring.Button(BtnContactUs, OnContactUs, click: false);
        Wiring.Button(BtnLogout, OnLogout, click: false);
    }

    /// <summary>
    /// The pictures ignore raycasts so that a tap on them reaches the toggle. The knob is a child
    /// of the "On" fill, which is the toggle's Graphic, so it shows and hides together with the
    /// fill.
    /// </summary>
    private Toggle Switch(string name, string caption, float top)
    {
        var row = Panel.Add(new View(name + "Row"));
        row.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(820, 96), new Vector2(0.5f, 0));
        var label = LobbyWidgets.Label(row, "Label", caption, 46, AccountStyle.Text);
        label.StretchToParent(0, 0, 220, 0);
        var toggle = row.Add(new Toggle(name) { Color = Color.FromHex(0x120D33), CornerRadius = 44 });
        toggle.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(180, 88), new Vector2(1, 0.5f));
        var on = toggle.Add(new Image("On") { Color = AccountStyle.Primary, CornerRadius = 40, RaycastTarget = false });
        on.StretchToParent(6, 6, 6, 6);
        var knob = on.Add(new Image("Knob") { Color = Color.White, CornerRadius = 34, RaycastTarget = false });
        // The fill is 6 smaller than the 180 by 88 toggle on each side, so 76 high; a 68 knob
        // leaves 4 above and below, and its corner radius of 34, half its size, makes it round.
        knob.Place(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(68, 68), new Vector2(1, 0.5f));
        toggle.Graphic = on;
        return toggle;
    }

    private Button TextSizeRow(float top)
    {
        var row = Panel.Add(new View("TextSizeRow"));
        row.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(820, 96), new Vector2(0.5f, 0));
        var label = LobbyWidgets.Label(row, "Label", "Text size", 46, AccountStyle.Text);
        label.StretchToParent(0, 0, 300, 0);
        // The caption "Normal" only holds the place until InitDialog calls ShowTextSize with the
        // stored size.
        var button = LobbyWidgets.TextButton(row, "BtnTextSize", TextSizeName(TextSize.Normal), AccountStyle.Secondary, 280, 88, 40);
        button.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(280, 88), new Vector2(1, 0.5f));
        return button;
    }

    public static string TextSizeName(TextSize size) => size switch
    {
        TextSize.Large => "Large",
        TextSize.Largest => "Largest",
        _ => "Normal",
    };

    private void ShowTextSize()
    {
        // Looks the caption up by its child name, so a button whose text is not called "Label"
        // would silently keep its old caption.
        if (BtnTextSize.Find("Label") is Text label)
            label.Content = TextSizeName(PreferenceManager.GetTextSize());
    }

    private void OnColourMarks(bool isOn)
    {
        ClickSound();
        PreferenceManager.SetPawnMarks(isOn);
    }

    private void OnHighContrast(bool isOn)
    {
        ClickSound();
        PreferenceManager.SetHighContrast(isOn);
    }

    private void OnTextSize()
    {
        ClickSound();
        var sizes = Enum.GetValues<TextSize>();
        // Steps to the next size and wraps: with three sizes numbered 0 to 2, size 2 gives (2 + 1)
        // % 3 = 0. The number serves as an index, so the enum values must run from 0 without gaps.
        // Only the preference changes here; ApplicationManager's repeating check applies it to the
        // canvas.
        PreferenceManager.SetTextSize(sizes[((int)PreferenceManager.GetTextSize() + 1) % sizes.Length]);
        ShowTextSize();
    }

    /// <summary>
    /// Turns the switch's bool into the EnableStatus that the sound, vibration and chat setters
    /// take; the pawn marks and contrast setters take the bool directly and so do not come through
    /// here.
    /// </summary>
    private static void Store(Action<EnableStatus> set, bool isOn)
    {
        ClickSound();
        set(isOn ? EnableStatus.ENABLE : EnableStatus.DISABLE);
    }

    private void OnSound(bool isOn) => Store(PreferenceManager.SetAudioStatus, isOn);

    private void OnVibration(bool isOn) => Store(PreferenceManager.SetVibrationStatus, isOn);

    private void OnChat(bool isOn) => Store(PreferenceManager.SetChatStatus, isOn);

    private void OnChangePassword()
    {
        ClickSound();
        ChangePasswordDialog?.InitDialog(false);
    }

    private void OnPrivacyPolicy()
    {
        ClickSound();
        device.OpenUrl(PreferenceManager.GetContactUsData().PrivacyPolicyUrl);
    }

    private void OnTerms()
    {
        ClickSound();
        device.OpenUrl(PreferenceManager.GetContactUsData().TermsUrl);
    }

    private void OnContactUs()
    {
        ClickSound();
        device.OpenUrl(PreferenceManager.GetContactUsData().SupportContact);
    }

    private void OnShare()
    {
        ClickSound();
        if (!backend.IsInternetReachable)
        {
            Toast(MESSAGE_INTERNET);
            return;
        }
        var contact = PreferenceManager.GetContactUsData();
        // With no stored profile an empty one stands in, so the invitation text is still built;
        // the toast below appears only when the device reports that it shared.
        var profile = PreferenceManager.GetUserProfile() ?? new UserProfileModel();
        if (device.Share(contact.BrandName ?? string.Empty, LobbyController.InvitationText(contact, profile)))
            Toast(LobbyController.MESSAGE_SHARED);
    }

    // The session ends on the server first, so the token cannot sign in again; a server that does not know the
    // request, or does not answer, still sees the player leave.
    private void OnLogout()
    {
        ClickSound();
        if (leaving)
            return;
        leaving = true;
        BtnLogout.Interactable = false;
        // Both results are ignored, so a refusal leads to Leave just as a success does.
        backend.Logout((_, _) => Leave());
        // If the answer arrives before Logout returns, Leave has already run when this timer is
        // set; the timer then fires, finds leaving false and does nothing.
        host.Scheduler.Invoke(this, nameof(Leave), LogoutWaitSeconds, Leave);
    }

    private void Leave()
    {
        if (!leaving || IsDestroyed)
            return;
        leaving = false;
        // Cancelling needs the same owner and name that OnLogout scheduled with.
        host.Scheduler.CancelInvoke(this, nameof(Leave));
        // Clears both values that SessionCredentials.Save stores, before the login scene is
        // requested.
        PreferenceManager.SaveLoginCred(null);
        PreferenceManager.SetUserToken(null);
        void ToLogin() => ApplicationManager.Instance?.LoadScene(Constant.SCENE_LOGIN);
        // With an external sign-in manager the login scene waits for its sign-out callback;
        // otherwise it loads at once.
        if (ExternalSignInManager.Instance is { } signIn)
            signIn.OnSignOut(ToLogin);
        else
            ToLogin();
    }
}

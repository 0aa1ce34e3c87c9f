/*
 * Shows a modal panel with an entry fee, a possible win and a notice, and runs a callback given by
 * the caller when the player taps Join. The constructor builds the views once and leaves the
 * dialog inactive; InitDialog fills in the texts, stores the callback and slides the panel in. The
 * button handlers are attached while the dialog is enabled and removed when it is disabled. Close
 * slides the panel out, and the dialog is deactivated when that animation reports its end.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Lobby;

/// <summary>The last word before a paid table: the fee, the prize and the server's notice, then join or close.</summary>
public sealed class BetConfirmationDialogController : View
{
    private readonly Image panel;
    private readonly Text txtTotal;
    private readonly Text txtWinning;
    private readonly Text txtNotice;
    /// <summary>
    /// Armed by InitDialog and cleared by the first Join tap, so null means there is nothing left
    /// to join.
    /// </summary>
    private Action? onJoinClicked;

    public BetConfirmationDialogController()
        : base("BetConfirmationDialog")
    {
        StretchToParent();
        Add(new Image("Overlay") { Color = DialogStyle.Overlay }).StretchToParent();
        panel = Add(new Image("Panel") { Color = Color.FromHex(0x1E1650), CornerRadius = 48, OutlineColor = LobbyStyle.Gold, OutlineThickness = 5 });
        panel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(920, 980));
        LobbyWidgets.ShadowedLabel(panel, "TxtTitle", "Confirm Entry", 60, LobbyStyle.Gold, TextAlign.Center, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(700, 90));

        // Offsets run from the panel's top. Boxes are 190 high, so they cover 170 to 360 and 390
        // to 580; the notice follows at 610 to 770 and the Join button at 800 to 930 of 980.
        // Changing one height means shifting the rest to keep the gaps of 30.
        Box("EntryBox", "Entry Fee", 170, out txtTotal);
        Box("WinningBox", "Winning Amount", 390, out txtWinning);
        txtNotice = panel.Add(new Text("TxtNotice")
        {
            FontSize = 34,
            Color = LobbyStyle.TextDim,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = true,
            Overflow = TextOverflow.Ellipsis,
        });
        txtNotice.Place(new Vector2(0.5f, 0), new Vector2(0, 610), new Vector2(820, 160), new Vector2(0.5f, 0));

        BtnJoin = LobbyWidgets.TextButton(panel, "BtnJoin", "Join", DialogStyle.Confirm, 520, 130, 54);
        BtnJoin.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(520, 130), new Vector2(0.5f, 1));
        BtnClose = panel.Add(new Button("BtnClose") { Color = DialogStyle.Cancel, CornerRadius = 44, OutlineColor = Color.White, OutlineThickness = 4 });
        BtnClose.Place(new Vector2(1, 0), new Vector2(-8, 8), new Vector2(88, 88), new Vector2(0.5f, 0.5f));
        LobbyWidgets.Label(BtnClose, "Label", "X", 46, Color.White, TextAlign.Center).StretchToParent();
        SetActive(false);
    }

    public Button BtnJoin { get; }

    public Button BtnClose { get; }

    public View Panel => panel;

    public string TotalText => txtTotal.Content;

    public string WinningText => txtWinning.Content;

    public string NoticeText => txtNotice.Content;

    /// <summary>
    /// Hands the value label back through an out parameter so that the constructor can assign it
    /// straight to a readonly field.
    /// </summary>
    private void Box(string name, string caption, float top, out Text value)
    {
        var box = LobbyWidgets.RoundedPanel(panel, name, Color.FromHex(0x000000, 80), 30, LobbyStyle.PanelEdge);
        box.RaycastTarget = false;
        box.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(780, 190), new Vector2(0.5f, 0));
        LobbyWidgets.Label(box, "Caption", caption, 36, LobbyStyle.TextDim, TextAlign.Center)
            .Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(700, 50), new Vector2(0.5f, 0));
        value = LobbyWidgets.Label(box, "Value", string.Empty, 64, LobbyStyle.Gold, TextAlign.Center);
        value.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(700, 90), new Vector2(0.5f, 1));
    }

    /// <summary>
    /// Call this for each showing, since it also rearms the Join button. The amounts are only
    /// formatted here, not checked.
    /// </summary>
    public void InitDialog(double betAmt, double winAmt, Action OnJoinClicked)
    {
        onJoinClicked = OnJoinClicked;
        txtTotal.Content = "Rs. " + OnlineSetup.General(betAmt);
        txtWinning.Content = "Rs. " + OnlineSetup.General(winAmt);
        // Read at each opening, so a changed notice appears the next time; a missing one leaves
        // the text blank.
        txtNotice.Content = PreferenceManager.GetContactUsData().BetNotice ?? string.Empty;
        SetActive(true);
        SetAsLastSibling();
        PanelAnimation.OpenAnimate(panel, AnimationStyle.LeftSlide);
    }

    /// <summary>
    /// Deactivation waits for the animation's callback, because doing it at once would hide the
    /// panel before it could slide out.
    /// </summary>
    public void HideDialog() => PanelAnimation.CloseAnimate(panel, AnimationStyle.LeftSlide, () => SetActive(false));

    /// <summary>
    /// Must mirror OnDisable exactly: a handler left attached would be added again at the next
    /// opening and run twice for one tap.
    /// </summary>
    protected override void OnEnable()
    {
        BtnJoin.OnClick += OnJoin;
        BtnClose.OnClick += OnClose;
    }

    protected override void OnDisable()
    {
        BtnJoin.OnClick -= OnJoin;
        BtnClose.OnClick -= OnClose;
    }

    private void OnJoin()
    {
        AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        // One tap, one join: a second tap while the screen changes must not store the table twice.
        var join = onJoinClicked;
        // Cleared before the call, not after, so that a callback which opens this dialog again
        // keeps the new action it stores. The dialog is not hidden here.
        onJoinClicked = null;
        join?.Invoke();
    }

    private void OnClose()
    {
        AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        HideDialog();
    }
}

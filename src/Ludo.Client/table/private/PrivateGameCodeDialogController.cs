/*
 * Presents a room code in a sliding panel and turns it into an invitation. InitDialog puts in the
 * code and activates the view, which raises BecameActive, and that handler brings the dialog to
 * the front and attaches the button handlers. A tap on share builds the text from the displayed
 * code and the stored contact data, passes it to the share delegate or else the clipboard, and
 * reports the result in a toast. Closing slides the panel out first and deactivates the view
 * afterwards; OnDisable then detaches the handlers, ready for the next opening.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Table;

/// <summary>
/// Shows a room code and shares an invitation with it. On the desktop the invitation text goes to the clipboard,
/// and a toast says whether it did.
/// </summary>
public sealed class PrivateGameCodeDialogController : View
{
    private readonly Image panel;
    private readonly Func<string, string, bool>? share;
    /// <summary>
    /// True while both button handlers are attached. It keeps a repeated activation from
    /// subscribing twice, which would make one tap share twice.
    /// </summary>
    private bool wired;

    /// <param name="share">Offers (subject, text) to other apps; null copies the text to the host's clipboard.</param>
    public PrivateGameCodeDialogController(Func<string, string, bool>? share = null)
        : base("PrivateGameCodeDialog")
    {
        this.share = share;
        StretchToParent();
        DialogParts.Overlay(this);
        panel = DialogParts.Panel(this, 620);
        DialogParts.Title(panel).Content = "Invite Friends";
        var caption = DialogParts.Message(panel, 180, 60);
        caption.Content = "Room code";
        TxtGameCode = panel.Add(new Text("TxtGameCode")
        {
            FontSize = 96,
            Color = DialogStyle.Title,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
        });
        TxtGameCode.Place(new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(DialogStyle.PanelWidth - 100, 130), new Vector2(0.5f, 0));
        BtnShare = DialogParts.Button(panel, "BtnShare", DialogStyle.Confirm, new Vector2(0, -50), 420);
        DialogParts.SetLabel(BtnShare, "Share");
        BtnClose = DialogParts.CloseButton(panel);
        // Subscribed once for the dialog's whole life, so each later opening attaches the button
        // handlers again after OnDisable has removed them.
        BecameActive += OnBecameActive;
        Active = false;
    }

    public Text TxtGameCode { get; }

    public Button BtnShare { get; }

    public Button BtnClose { get; }

    /// <summary>The last invitation shared (tests and the log read it).</summary>
    public string? LastShared { get; private set; }

    public void InitDialog(string code)
    {
        TxtGameCode.Content = code;
        SetActive(true);
        PanelAnimation.OpenAnimate(panel, AnimationStyle.LeftSlide);
    }

    /// <summary>
    /// Deactivation is left to the animation's callback, because hiding the view here would cut off
    /// the slide.
    /// </summary>
    public void HideDialog() => PanelAnimation.CloseAnimate(panel, AnimationStyle.LeftSlide, () => SetActive(false));

    private void OnBecameActive()
    {
        SetAsLastSibling();
        if (wired)
            return;
        wired = true;
        BtnClose.OnClick += OnClose;
        BtnShare.OnClick += OnShare;
    }

    protected override void OnDisable()
    {
        if (!wired)
            return;
        wired = false;
        BtnClose.OnClick -= OnClose;
        BtnShare.OnClick -= OnShare;
    }

    private void OnClose()
    {
        DialogParts.ClickSound();
        HideDialog();
    }

    private void OnShare()
    {
        DialogParts.ClickSound();
        AppLog.Write(nameof(PrivateGameCodeDialogController), "Click on BtnShare");
        var contact = PreferenceManager.GetContactUsData();
        var text = PrivateTableSetup.ShareText(TxtGameCode.Content, contact.BrandName, contact.ShareLink);
        // The clipboard is used only when there is no share delegate. A delegate that returns
        // false counts as a failed share, without falling back to the clipboard, and LastShared
        // keeps its earlier text.
        var shared = share?.Invoke(PrivateTableSetup.ShareSubject(contact.BrandName), text) ?? CopyToClipboard(text);
        if (shared)
            LastShared = text;
        ApplicationManager.Instance?.ShowToast(shared ? PrivateTableSetup.MESSAGE_SHARED : PrivateTableSetup.MESSAGE_SHARE_FAILED);
    }

    private bool CopyToClipboard(string text)
    {
        // The view's own host comes first, then the current one. With no host or no clipboard the
        // result is false, which the caller shows as the failure toast.
        if ((Host ?? Ludo.Engine.GameHost.Current)?.Backend.Clipboard is not { } clipboard)
            return false;
        try
        {
            clipboard.SetText(text);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // Only these two exception types become a failed share; any other passes through to
            // the click handler's caller.
            AppLog.Write(nameof(PrivateGameCodeDialogController), "clipboard refused the text: " + e.Message);
            return false;
        }
    }
}

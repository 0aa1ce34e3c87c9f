/*
 * Shows one payment link as a QR picture, as text and through a copy button. InitDialog is the
 * entry point: it stores the link, fills the texts, has the picture drawn, wires the two buttons
 * and then opens the dialog, so it must run for each new payment. Copy reads the stored link when
 * it is clicked. The wiring is dropped whenever the dialog is disabled, which is why InitDialog
 * attaches it afresh.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Wallet;

/// <summary>
/// A UPI payment request on the desktop, which has no payment app: the upi:// link as a QR code for a phone's UPI app
/// to scan, and as text with a copy button.
/// </summary>
public sealed class UpiQrDialogController : LobbyDialog
{
    public const string TITLE = "Pay with UPI";
    /// <summary>
    /// {0} takes the rupee symbol and {1} the plan's price, with no space between them.
    /// </summary>
    public const string MESSAGE_SCAN = "Scan with any UPI app on your phone to pay {0}{1}. Your coins are added as soon as the payment goes through.";
    public const string MESSAGE_COPIED = "Payment link copied";

    private readonly IClipboard? clipboard;
    private readonly DialogWiring wiring = new();

    public UpiQrDialogController(IClipboard? clipboard)
        : base("UpiQrDialog", 1500)
    {
        this.clipboard = clipboard;
        TxtTitle.Content = TITLE;
        TxtNote = LobbyWidgets.Label(Panel, "TxtNote", string.Empty, 38, LobbyStyle.Text, TextAlign.Center);
        TxtNote.Wrap = true;
        TxtNote.Place(new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(900, 150), new Vector2(0.5f, 0));
        var frame = Panel.Add(new Image("QrFrame") { Color = Color.White, CornerRadius = 24 });
        frame.Place(new Vector2(0.5f, 0), new Vector2(0, 350), new Vector2(720, 720), new Vector2(0.5f, 0));
        ImgQr = frame.Add(new Image("ImgQr") { PreserveAspect = true, RaycastTarget = false });
        // The inset of 20 on each side leaves 680 by 680 of the 720 frame for the code, with the
        // white frame showing around it as the light margin a scanner needs.
        ImgQr.StretchToParent(20, 20, 20, 20);
        TxtLink = LobbyWidgets.Label(Panel, "TxtLink", string.Empty, 28, LobbyStyle.TextDim, TextAlign.Center);
        TxtLink.Wrap = true;
        TxtLink.Overflow = TextOverflow.Overflow;
        TxtLink.Place(new Vector2(0.5f, 0), new Vector2(0, 1090), new Vector2(920, 150), new Vector2(0.5f, 0));
        BtnCopy = LobbyWidgets.TextButton(Panel, "BtnCopy", "Copy link", DialogStyle.Neutral, 420, 120);
        BtnCopy.Place(new Vector2(0.5f, 0), new Vector2(0, 1270), new Vector2(420, 120), new Vector2(0.5f, 0));
    }

    public Text TxtNote { get; }
    public Image ImgQr { get; }
    public Text TxtLink { get; }
    public Button BtnCopy { get; }

    /// <summary>The link shown now.</summary>
    public string Link { get; private set; } = string.Empty;

    public void InitDialog(string link, PlanModel plan)
    {
        Link = link;
        TxtLink.Content = link;
        TxtNote.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, MESSAGE_SCAN, ApplicationManager.GetRupeeSymbol(), plan.Price);
        // Before the dialog hangs under a host, the current game's host supplies the resources.
        // With neither, the picture step is skipped and the link text still appears.
        if ((Host ?? Ludo.Engine.GameHost.Current)?.Resources is { } resources)
        {
            // The key is the same for every link, so the drawing function, which holds this link,
            // has to be registered before the load below asks for the picture.
            resources.Register(WalletArt.UpiQrCode, () => QrPicture.Draw(link));
            ImgQr.Texture = resources.Load(WalletArt.UpiQrCode);
        }
        // Clearing first keeps a second InitDialog without a disable in between from attaching
        // each button twice.
        wiring.Clear();
        wiring.Button(BtnBack, HideDialog);
        wiring.Button(BtnCopy, Copy);
        OpenWithPop();
    }

    public void HideDialog() => CloseWithPop();

    protected override void OnDisable() => wiring.Clear();

    private void Copy()
    {
        try
        {
            clipboard?.SetText(Link);
            // Comes after SetText so that a clipboard that throws skips the toast and only leaves
            // a log line.
            ApplicationManager.Instance?.ShowToast(MESSAGE_COPIED);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            AppLog.Write(nameof(UpiQrDialogController), "clipboard refused the link: " + e.Message);
        }
    }
}

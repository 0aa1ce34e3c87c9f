using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.UI;

namespace Ludo.Client.Content;

/// <summary>
/// A page the phone would show inside the app (a web page, a tutorial video). The desktop has no embedded browser: the
/// address goes to the system browser and the dialog says where it went, or that it could not be opened.
/// </summary>
public abstract class BrowserDialog : ContentDialog
{
    public const string MESSAGE_OPENED = "Opened in your web browser:";
    public const string MESSAGE_NOT_OPENED = "This page could not be opened.";

    private readonly Text txtMessage;
    private readonly Text txtAddress;

    protected BrowserDialog(string name, IContentServices services)
        : base(name, 800)
    {
        Services = services;
        txtMessage = LobbyWidgets.Label(Panel, "TxtMessage", string.Empty, 42, LobbyStyle.Text, TextAlign.Center);
        txtMessage.Place(new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(900, 80), new Vector2(0.5f, 0));
        txtAddress = LobbyWidgets.Label(Panel, "TxtAddress", string.Empty, 32, LobbyStyle.TextDim, TextAlign.Center);
        txtAddress.Wrap = true;
        txtAddress.Place(new Vector2(0.5f, 0), new Vector2(0, 320), new Vector2(900, 260), new Vector2(0.5f, 0));
    }

    protected IContentServices Services { get; }

    /// <summary>The address last handed to the browser.</summary>
    public string? Address { get; private set; }

    /// <summary>Whether the browser took it.</summary>
    public bool Opened { get; private set; }

    public string Message => txtMessage.Content;

    protected void Open(string? url)
    {
        Address = url;
        AppLog.Write(GetType().Name, "URL changed: " + url);
        Opened = Services.OpenUrl(url);
        txtMessage.Content = Opened ? MESSAGE_OPENED : MESSAGE_NOT_OPENED;
        txtAddress.Content = url ?? string.Empty;
    }
}

/// <summary>An account page (ledger, payment history, rules...) by its address and title.</summary>
public sealed class WebPageDialogController(IContentServices services) : BrowserDialog("WebPageDialog", services)
{
    public void LoadPage(string? url, string? title)
    {
        TxtTitle.Content = title ?? string.Empty;
        SlideIn();
        Open(url);
    }

    // What the page changed (a purchase, a payout) shows once the profile is read again.
    public override void HideDialog()
    {
        SlideOut();
        Services.RefreshProfile(PreferenceManager.GetUserProfile()?.UserId);
    }
}

/// <summary>A tutorial video of a game mode.</summary>
public sealed class VideoDialogController : BrowserDialog
{
    public VideoDialogController(IContentServices services)
        : base("VideoDialog", services)
    {
        TxtTitle.Content = "How to Play";
        BtnSkip = LobbyWidgets.TextButton(Panel, "BtnSkip", "Skip", LobbyStyle.GoldDeep, 320, 110, 44);
        BtnSkip.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(320, 110), new Vector2(0.5f, 1));
    }

    public Button BtnSkip { get; }

    public void InitDialog(string? url)
    {
        SetAsLastSibling();
        SlideIn();
        Open(url);
    }

    public override void HideDialog() => HideWithLoader();

    protected override void Bind() => Wiring.Button(BtnSkip, OnClickClose, click: false);
}

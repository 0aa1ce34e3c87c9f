using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine;
using Ludo.Engine.UI;

namespace Ludo.Client.Wallet;

/// <summary>
/// The responsible-play warning before an online game: the server's text, "Play" (acknowledged to the server first)
/// and "Take a rest", each only when the server offers it. The panel rises into place and sinks away.
/// </summary>
public sealed class PlayResponsiblyWarningDialogController : LobbyDialog
{
    public const string TITLE = "Play Responsibly";
    public const float SlideSeconds = 0.5f;

    private readonly IShopServices services;
    private readonly DialogWiring wiring = new();
    private Action<bool, bool>? onResponse;

    public PlayResponsiblyWarningDialogController(IShopServices services)
        : base("PlayResponsiblyWarningDialog", 900)
    {
        this.services = services;
        TxtTitle.Content = TITLE;
        // No way back but the two answers; the title takes the middle the back button leaves.
        BtnBack.SetActive(false);
        TxtTitle.AnchoredPosition = TxtTitle.AnchoredPosition with { X = 0 };
        TxtDesc = LobbyWidgets.Label(Panel, "TxtDesc", string.Empty, 42, LobbyStyle.Text, TextAlign.Center);
        TxtDesc.Wrap = true;
        TxtDesc.Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(880, 420), new Vector2(0.5f, 0));
        BtnTakeRest = LobbyWidgets.TextButton(Panel, "BtnTakeRest", "Take a rest", DialogStyle.Neutral, 420, 130);
        BtnTakeRest.Place(new Vector2(0.5f, 0), new Vector2(-230, 680), new Vector2(420, 130), new Vector2(0.5f, 0));
        BtnPlay = LobbyWidgets.TextButton(Panel, "BtnPlay", "Play", DialogStyle.Confirm, 420, 130);
        BtnPlay.Place(new Vector2(0.5f, 0), new Vector2(230, 680), new Vector2(420, 130), new Vector2(0.5f, 0));
    }

    public Text TxtDesc { get; }
    public Button BtnPlay { get; }
    public Button BtnTakeRest { get; }

    public void InitDialog(string desc, bool IsEnablePlay, bool IsEnableTakeRest, Action<bool, bool>? OnResponse)
    {
        onResponse = OnResponse;
        TxtDesc.Content = desc;
        BtnPlay.SetActive(IsEnablePlay);
        BtnTakeRest.SetActive(IsEnableTakeRest);
        wiring.Clear();
        wiring.Button(BtnPlay, () =>
        {
            // The server hears of the choice before the game goes on.
            services.AcceptBetNotice();
            Respond(true, false);
        });
        wiring.Button(BtnTakeRest, () => Respond(false, true));
        SetActive(true);
        SetAsLastSibling();
        Panel.AnchoredPosition = new Vector2(0, Panel.SizeDelta.Y);
        Panel.MoveTo(Vector2.Zero, SlideSeconds);
    }

    public void HideDialog() => Panel.MoveTo(new Vector2(0, Panel.SizeDelta.Y), SlideSeconds).OnComplete(() => SetActive(false));

    protected override void OnDisable() => wiring.Clear();

    private void Respond(bool play, bool rest)
    {
        var answer = onResponse;
        onResponse = null;
        answer?.Invoke(play, rest);
        HideDialog();
    }
}

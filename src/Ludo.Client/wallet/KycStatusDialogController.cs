/*
 * Shows a player which of the two identity checks are done and leads on to the dialog for each.
 * The state is read from the stored profile, not asked of the server. The constructor builds the
 * two rows, Shown fills them and hooks up the buttons, and Hidden unhooks them again. What a
 * verify button opens is decided by the two actions passed in.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.UI;

namespace Ludo.Client.Wallet;

/// <summary>The KYC overview: whether PAN and Aadhaar are verified, each with a button to its dialog.</summary>
public sealed class KycStatusDialogController : CoinsOutDialog
{
    private readonly Action openPan;
    private readonly Action openAdhaar;

    public KycStatusDialogController(Action openPan, Action openAdhaar)
        : base("KycStatusDialog", 720)
    {
        this.openPan = openPan;
        this.openAdhaar = openAdhaar;
        TxtTitle.Content = "KYC";
        TxtPanStatus = LobbyWidgets.Label(Panel, "TxtPanStatus", string.Empty, 40, LobbyStyle.Text);
        TxtPanStatus.Place(new Vector2(0, 0), new Vector2(60, 220), new Vector2(560, 110));
        BtnPan = LobbyWidgets.TextButton(Panel, "BtnPan", "Verify", DialogStyle.Confirm, 280, 110, 40);
        BtnPan.Place(new Vector2(0, 0), new Vector2(660, 220), new Vector2(280, 110));
        TxtAdhaarStatus = LobbyWidgets.Label(Panel, "TxtAdhaarStatus", string.Empty, 40, LobbyStyle.Text);
        TxtAdhaarStatus.Place(new Vector2(0, 0), new Vector2(60, 400), new Vector2(560, 110));
        BtnAdhaar = LobbyWidgets.TextButton(Panel, "BtnAdhaar", "Verify", DialogStyle.Confirm, 280, 110, 40);
        BtnAdhaar.Place(new Vector2(0, 0), new Vector2(660, 400), new Vector2(280, 110));
        Built();
    }

    public Text TxtPanStatus { get; }
    public Button BtnPan { get; }
    public Text TxtAdhaarStatus { get; }
    public Button BtnAdhaar { get; }

    public void InitDialog() => OpenWithPop();

    public void HideDialog() => CloseWithPop();

    protected override void Shown()
    {
        var profile = PreferenceManager.GetUserProfile();
        // Comparing with true makes a missing profile or an unset flag count as not verified, so
        // the row then asks for verification.
        var pan = profile?.IsKYC == true;
        var adhaar = profile?.IsAdhaarKYC == true;
        TxtPanStatus.Content = pan ? "PAN Verified Successfully!" : "Please Verify PAN!";
        DialogParts.SetLabel(BtnPan, pan ? "Verified" : "Verify");
        TxtAdhaarStatus.Content = adhaar ? "Adhaar Verified Successfully!" : "Please Verify Adhaar!";
        DialogParts.SetLabel(BtnAdhaar, adhaar ? "Verified" : "Verify");
        // The handlers are added whatever the status, so a button reading "Verified" still opens
        // its dialog. Each one added here must be removed in Hidden, or a reopened dialog would
        // run it twice per click.
        BtnBack.OnClick += OnClose;
        BtnPan.OnClick += OnPan;
        BtnAdhaar.OnClick += OnAdhaar;
    }

    protected override void Hidden()
    {
        BtnBack.OnClick -= OnClose;
        BtnPan.OnClick -= OnPan;
        BtnAdhaar.OnClick -= OnAdhaar;
    }

    private void OnClose()
    {
        ClickSound();
        HideDialog();
    }

    private void OnPan()
    {
        ClickSound();
        // This dialog does not close itself before handing over.
        openPan();
    }

    private void OnAdhaar()
    {
        ClickSound();
        openAdhaar();
    }
}

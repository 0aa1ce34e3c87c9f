/*
 * Takes a mobile number, asks the account backend to send a one-time password to it and closes.
 * InitDialog empties the field and activates the view, and HideDialog deactivates it again. The
 * buttons are connected in OnEnable and disconnected in OnDisable, so they respond only while the
 * view is active.
 */
using Ludo.Client.App;
using Ludo.Engine;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Account;

/// <summary>
/// Forgot PIN: asks the server to send a one-time password to the number's owner. Nobody is handed a PIN; the
/// server's answer (shown by the RPC client) says how to set a new one with that code.
/// </summary>
public sealed class ForgotPasswordDialogController : View
{
    public const string MESSAGE_INVALID_MOBILE = "Invalid Mobile No.!";

    private readonly DialogWiring wiring = new();
    private readonly IAccountBackend backend;

    public ForgotPasswordDialogController(GameHost host, IAccountBackend backend)
        : base("ForgotPasswordDialogController")
    {
        _ = host;
        this.backend = backend;
        StretchToParent();
        Add(new Image("Overlay") { Color = AccountStyle.Backdrop with { A = 238 } }).StretchToParent();
        var panel = AccountWidgets.Panel(this, "Panel", 560, 800);
        AccountWidgets.Label(panel, "Title", "Forgot PIN", 50, 60, AccountStyle.Gold, height: 80);
        AccountWidgets.Label(panel, "TxtHelp", "We will send a one-time password to your registered mobile number.", 150, 40, AccountStyle.TextDim, height: 120);
        InputMobile = AccountWidgets.Field(panel, "InputMobile", "10-digit mobile number", 300, ContentType.IntegerNumber, 10);
        BtnSend = AccountWidgets.Button(panel, "BtnSend", "Send OTP", AccountStyle.Primary, 460, 820);
        BtnBack = AccountWidgets.Button(panel, "BtnBack", "Back", AccountStyle.Secondary, 616, 820, 0, 112, 44);
        // The view starts inactive, so building it shows nothing until InitDialog is called.
        SetActive(false);
    }

    public InputField InputMobile { get; }
    public Button BtnSend { get; }
    public Button BtnBack { get; }

    public void InitDialog()
    {
        InputMobile.Text = string.Empty;
        // Moved behind its siblings in child order before it is activated, so that it lies over
        // them; HideDialog puts it back at the front of that order.
        SetAsLastSibling();
        SetActive(true);
    }

    public void HideDialog()
    {
        SetAsFirstSibling();
        SetActive(false);
    }

    protected override void OnEnable()
    {
        wiring.Button(BtnSend, OnSend, click: false);
        wiring.Button(BtnBack, OnBack, click: false);
    }

    /// <summary>
    /// Clearing the wiring here keeps a second opening from connecting the same handlers twice,
    /// which would send two requests for one tap.
    /// </summary>
    protected override void OnDisable() => wiring.Clear();

    private void OnSend()
    {
        AccountWidgets.ClickSound();
        // Only the length is checked here, and a wrong one leaves the view open with its text so
        // it can be corrected.
        if (InputMobile.Text.Length != 10)
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_INVALID_MOBILE);
            return;
        }
        // The callback is empty and the view closes straight after the call, without waiting for
        // the answer.
        backend.RetrievePin(new RetrievePinReqModel { MobNo = InputMobile.Text.Trim() }, _ => { });
        HideDialog();
    }

    private void OnBack()
    {
        AccountWidgets.ClickSound();
        HideDialog();
    }
}

using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Wallet;

/// <summary>
/// What the UPI and bank-account dialogs share: the caller's callback, run when the server has answered (even with a
/// refusal, so the withdrawal dialog reads the account's new status), the close and the waiting sign.
/// </summary>
public abstract class PayoutAccountDialog : CoinsOutDialog
{
    private Action? onResponse;

    protected PayoutAccountDialog(string name, float panelHeight, float spinnerTop)
        : base(name, panelHeight)
    {
        Spinner = KycWidgets.Spinner(Panel, spinnerTop);
    }

    public Text Spinner { get; }

    public void InitDialog(Action? OnResponse)
    {
        onResponse = OnResponse;
        ClearFields();
        Spinner.SetActive(false);
        OpenWithPop();
    }

    public void HideDialog() => CloseWithPop();

    protected abstract void ClearFields();

    protected override void Shown() => BtnBack.OnClick += OnClose;

    protected override void Hidden() => BtnBack.OnClick -= OnClose;

    protected void OnReply(RpcResponseModel reply)
    {
        if (onResponse is null)
            return;
        Spinner.SetActive(false);
        onResponse();
        HideDialog();
        if (!reply.Status)
            ApplicationManager.Instance?.ShowToast(reply.Message ?? string.Empty);
    }

    private void OnClose()
    {
        ClickSound();
        HideDialog();
    }
}

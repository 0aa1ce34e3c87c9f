/*
 * Forwards the connection layer's messages to the managers current at each call; if the manager is
 * null the message is dropped, and a dialog's action then never runs.
 */
using Ludo.Client.App;

namespace Ludo.Client.Net;

/// <summary>The connection's loader, toasts and network dialog through the application's dialog manager.</summary>
public sealed class DialogConnectionUi : IConnectionUi
{
    public void ShowLoader(string message) => ApplicationDialogManager.Instance?.ShowLoader(message);

    public void ShowToast(string message, bool isAutoHide) => ApplicationManager.Instance?.ShowToast(message, isAutoHide);

    public void ShowNetworkDialog(string title, string message, string buttonAction, Action onClickActionButton)
    {
        // Without an application manager the icon is null, but the dialog is still requested.
        var icon = ApplicationManager.Instance?.GetDefaultImage(ApplicationManager.NetworkIconPath);
        ApplicationDialogManager.Instance?.ShowInfoDialog(title, message, buttonAction, onClickActionButton, icon);
    }
}

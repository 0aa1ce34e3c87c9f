namespace Ludo.Client.Net;

/// <summary>The connection's visible reactions, served by the application's dialog manager.</summary>
public interface IConnectionUi
{
    void ShowLoader(string message);

    void ShowToast(string message, bool isAutoHide);

    /// <summary>The information dialog with the network icon and one action button.</summary>
    void ShowNetworkDialog(string title, string message, string buttonAction, Action onClickActionButton);
}

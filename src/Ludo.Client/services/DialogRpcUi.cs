/*
 * Carries out what the request layer asks of the screen by passing calls on to the dialog manager,
 * the application manager, or the host's scenes and canvas. It keeps no state of its own: a
 * manager is looked up when it is needed, and while its Instance is null the call does nothing.
 */
using Ludo.Client.App;
using Ludo.Engine;

namespace Ludo.Client.Services;

/// <summary>The request layer's reactions through the application's dialog manager and scene flow.</summary>
public sealed class DialogRpcUi(GameHost host) : IRpcUi
{
    public void ShowLoader(string message) => ApplicationDialogManager.Instance?.ShowLoader(message);

    public void HideLoader() => ApplicationDialogManager.Instance?.HideLoader();

    public void ShowDataLoader() => ApplicationDialogManager.Instance?.ShowDataLoader();

    public void HideDataLoader() => ApplicationDialogManager.Instance?.HideDataLoader();

    public void ShowToast(string message) => ApplicationManager.Instance?.ShowToast(message, true);

    /// <summary>
    /// The close callback looks the manager up again when the button is pressed instead of holding
    /// the one that opened the dialog.
    /// </summary>
    public void ShowMessageDialog(string title, string message, string button) =>
        ApplicationDialogManager.Instance?.ShowInfoDialog(title, message, button, () => ApplicationDialogManager.Instance?.HideInfoDialog());

    public void LoadScene(string sceneName) => host.Scenes.LoadScene(sceneName);

    public string ActiveSceneName => host.Scenes.ActiveSceneName ?? string.Empty;

    /// <summary>
    /// The casts drop the fraction, so a canvas 1279.6 wide is reported as 1279.
    /// </summary>
    public (int Width, int Height) ScreenSize => ((int)host.Backend.CanvasSize.X, (int)host.Backend.CanvasSize.Y);
}

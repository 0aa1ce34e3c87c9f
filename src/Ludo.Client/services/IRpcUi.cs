namespace Ludo.Client.Services;

/// <summary>What the request layer shows and where it sends the player: loaders, toasts, the message dialog, scenes.</summary>
public interface IRpcUi
{
    void ShowLoader(string message);

    void HideLoader();

    void ShowDataLoader();

    void HideDataLoader();

    void ShowToast(string message);

    /// <summary>A dialog with one button that only closes it.</summary>
    void ShowMessageDialog(string title, string message, string button);

    void LoadScene(string sceneName);

    string ActiveSceneName { get; }

    /// <summary>The screen in pixels, as the device reports sent to the server give it.</summary>
    (int Width, int Height) ScreenSize { get; }
}

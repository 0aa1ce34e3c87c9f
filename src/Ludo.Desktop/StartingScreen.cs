using Ludo.Client.Account;
using Ludo.Engine;

namespace Ludo.Desktop;

/// <summary>
/// What the window shows while the embedded server starts behind it: the splash's own backdrop and mark in the splash's
/// places, so the splash that follows seems to carry on from it rather than to replace a blank window.
/// </summary>
public static class StartingScreen
{
    public const string Scene = "_Starting";

    /// <summary>Where the splash puts the top of its mark.</summary>
    public const float LogoTop = 430;

    public static void Register(GameHost host) => host.Scenes.Register(Scene, () => new DelegateScene(scene =>
    {
        AccountWidgets.Backdrop(scene.Root);
        AccountWidgets.Logo(scene.Root, LogoTop);
    }));

    /// <summary>
    /// Runs the host's frames on the starting screen until <paramref name="pending"/> ends or the window is asked to
    /// close; the game's own start (which needs the server's address) follows.
    /// </summary>
    public static void ShowUntil(GameHost host, Task pending)
    {
        if (pending.IsCompleted)
            return;
        Register(host);
        host.Scenes.LoadScene(Scene);
        while (!pending.IsCompleted && !host.QuitRequested && !host.Backend.ShouldClose)
            host.RunFrame();
    }
}

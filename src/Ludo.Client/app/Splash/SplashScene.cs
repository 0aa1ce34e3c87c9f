using Ludo.Client.Account;
using Ludo.Engine;

namespace Ludo.Client.App;

/// <summary>The "_Splash" scene: the splash controller on the app's backend, or on the one a test sets.</summary>
public sealed class SplashScene : Scene
{
    private LiveAccountBackend? own;

    public SplashController? Controller { get; private set; }

    protected override void OnLoad()
    {
        IAccountBackend backend = AccountScenes.BackendFactory?.Invoke(Host) ?? (own = new LiveAccountBackend(Host));
        Controller = Root.Add(new SplashController(Host, backend));
        Controller.SetActive(true);
    }

    protected override void OnUnload()
    {
        own?.Dispose();
        own = null;
    }
}

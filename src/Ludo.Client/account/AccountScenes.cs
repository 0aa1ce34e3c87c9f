using System.Runtime.CompilerServices;
using Ludo.Client.App;
using Ludo.Engine;

namespace Ludo.Client.Account;

/// <summary>Registers "_Splash" and "_Login" and starts the external sign-in wrapper that lives for the run.</summary>
public static class AccountScenes
{
    /// <summary>Replaces the backend the next splash and login scenes use (tests); null means the app's own.</summary>
    public static Func<GameHost, IAccountBackend>? BackendFactory { get => ClientHost.Current.AccountBackendFactory; set => ClientHost.Current.AccountBackendFactory = value; }

    private static readonly ConditionalWeakTable<ClientHost, StrongBox<string?>> Shows = new();

    /// <summary>
    /// A login dialog to open when the login scene first shows, for a look at it: "register" or "register-otp"
    /// (LUDO_SHOW). Taken once.
    /// </summary>
    public static string? ShowOnLogin { get => Shows.GetOrCreateValue(ClientHost.Current).Value; set => Shows.GetOrCreateValue(ClientHost.Current).Value = value; }

    public static void Register(GameHost host, IExternalSignInProvider? signIn = null)
    {
        using var current = host.Enter();
        ExternalSignInManager.Create(signIn, host.Queue.Post);
        if (!host.Scenes.IsRegistered(Constant.SCENE_SPLASH))
            host.Scenes.Register(Constant.SCENE_SPLASH, () => new SplashScene());
        if (!host.Scenes.IsRegistered(Constant.SCENE_LOGIN))
            host.Scenes.Register(Constant.SCENE_LOGIN, () => new LoginScene());
    }
}

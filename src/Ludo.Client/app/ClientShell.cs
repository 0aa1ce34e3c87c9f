using Ludo.Engine;

namespace Ludo.Client.App;

/// <summary>Settings of the application shell, filled by the desktop from its settings file and command line.</summary>
public sealed class ShellOptions
{
    /// <summary>The data folder for preferences, key ring and picture cache; the user's data folder + "LudoBrisko" when null.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The public-address echo service; none means the address stays unknown.</summary>
    public string? PublicAddressService { get; init; }

    /// <summary>Where the language files are; the shipped "assets/lang" when null.</summary>
    public string? LanguageFolder { get; init; }

    public int LanguageId { get; init; } = (int)LanguageCode.ENGLISH;

    public bool EnableLog { get; init; }

    public IVibrator? Vibrator { get; init; }

    /// <summary>The first scene; the splash unless the host starts elsewhere (a local table from the command line).</summary>
    public string FirstScene { get; init; } = Constant.SCENE_SPLASH;

    /// <summary>A set-up dialog to open when the lobby first shows: "setup-computer" or "setup-local" (looking at a dialog alone).</summary>
    public string? ShowDialog { get; init; }
}

/// <summary>
/// Starts the long-lived parts of the client on a host, in the order they depend on each other, and opens the
/// first scene. Subsystems register their real scenes with <c>host.Scenes</c> before or after; the named
/// placeholder screens fill only what is still missing.
/// </summary>
public static class ClientShell
{
    // One connection pool for the process: it holds no client's state, and every client may share it.
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public static void Start(GameHost host, ShellOptions options)
    {
        // The client's state lives on this host from here on, whichever host runs a frame next.
        using var current = host.Enter();
        // The log stays off for the run unless asked for; nothing here turns it off behind a caller's back.
        if (options.EnableLog)
            AppLog.Enabled = true;
        var folder = options.DataFolder ?? PreferenceStore.DefaultFolder;
        PreferenceManager.Initialize(folder);
        PreferenceManager.InitDefaultSetting();

        ApplicationManager.Create(options.Vibrator, host, Http, Path.Combine(folder, PictureLoader.CacheFolderName));
        ApplicationDialogManager.Create(host);
        AudioManager.Create(host.Backend.Audio, host.Queue.Post);
        UIScaleManager.Create((int)host.Backend.CanvasSize.X, (int)host.Backend.CanvasSize.Y);
        LocalizationManager.Create(options.LanguageFolder, options.LanguageId);
        DeviceManager.Create().Start(options.PublicAddressService, Http, host.Queue.Post);

        Lobby.LobbyScene.Register(host.Scenes, options.ShowDialog);
        Account.AccountScenes.ShowOnLogin = options.ShowDialog;
        SceneFlow.RegisterPlaceholders(host.Scenes);
        host.Scenes.LoadScene(options.FirstScene);
    }

    /// <summary>Drops every long-lived part of the current client (end of the process, or between tests).</summary>
    public static void Stop()
    {
        DeviceManager.Shutdown();
        LocalizationManager.Shutdown();
        UIScaleManager.Shutdown();
        AudioManager.Shutdown();
        ApplicationDialogManager.Shutdown();
        ApplicationManager.Shutdown();
    }
}

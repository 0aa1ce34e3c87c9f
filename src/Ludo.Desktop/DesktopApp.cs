using Ludo.Client.App;
using Ludo.Client.Net;
using Ludo.Client.Table;
using Ludo.Engine;
using Ludo.Engine.Platform;

namespace Ludo.Desktop;

/// <summary>
/// The running game: the engine's host on the desktop backend, and the one place where the game is
/// wired to the desktop. The client's scenes are registered in <see cref="StartGame"/>; the embedded
/// server starts in <see cref="ResolveServerAddress"/>.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    /// <summary>The desktop's own picture of known shapes and colours, shown with LUDO_TEST_PATTERN=1 or when the game fails to start.</summary>
    public const string TestPatternScene = "_Desktop";

    private readonly IBackend backend;
    private double startedAt = double.NaN;
    private bool screenshotDue;

    private readonly DesktopSettings settings;
    private readonly Task<Ludo.Server.Hosting.LudoServerHandle>? embeddedServer;

    public DesktopApp(DesktopOptions options, IBackend backend, string dataDirectory, IClock? clock = null,
        DesktopSettings? settings = null, Task<Ludo.Server.Hosting.LudoServerHandle>? embeddedServer = null)
    {
        Options = options;
        this.settings = settings ?? new DesktopSettings();
        this.embeddedServer = embeddedServer;
        this.backend = backend;
        DataDirectory = dataDirectory;
        Host = new GameHost(backend, clock ?? new SystemClock());
    }

    public DesktopOptions Options { get; }

    /// <summary>Show the test pattern instead of the game: checks of the window pipeline that no game screen can disturb.</summary>
    public bool TestPattern => Options.TestPattern;
    public string DataDirectory { get; }
    public GameHost Host { get; }

    /// <summary>A build installed by the updater to run once this one has closed; null when the game simply ends.</summary>
    public Ludo.Client.App.InstalledBuild? RestartInto { get; private set; }

    /// <summary>The game server the client connects to.</summary>
    public string? ServerAddress { get; private set; }

    /// <summary>Runs until the window closes, or until the screenshot is written. Returns the process exit code.</summary>
    public int Run()
    {
        // The window shows something within a frame of opening, not after the embedded server's two seconds of start.
        if (embeddedServer is not null && string.IsNullOrWhiteSpace(settings.ServerAddress))
            StartingScreen.ShowUntil(Host, embeddedServer);
        ServerAddress = ResolveServerAddress();
        StartGame();
        if (Options.ScreenshotPath != null)
            Host.LateUpdate += CheckScreenshotTime;
        if (!TestPattern)
        {
            Host.LateUpdate += new KeyboardHelp(Host, ToggleFullScreen).Poll;
            Host.LateUpdate += new FocusRing(Host).Poll;
        }
        if (Options.CommandFilePath is { } commands)
            Host.LateUpdate += new CommandFile(Host, backend, commands).Poll;

        Host.Run();

        if (!screenshotDue || Options.ScreenshotPath is not { } path)
            return 0;
        // The host stopped right after presenting, so the canvas still holds the frame that was shown.
        if (!backend.SaveScreenshot(path))
        {
            Console.Error.WriteLine($"The screenshot could not be written to {path}");
            return 1;
        }
        Console.WriteLine($"Screenshot written to {Path.GetFullPath(path)}");
        return 0;
    }

    /// <summary>Where the client's long-lived parts start, its scenes are registered and the first scene opens.</summary>
    private void StartGame()
    {
        Host.Scenes.Register(TestPatternScene, () => new DelegateScene(scene =>
        {
            var view = scene.Root.Add(new FirstScreenView());
            view.StretchToParent();
        }));
        if (TestPattern)
        {
            Host.Scenes.LoadScene(TestPatternScene);
            return;
        }
        try
        {
            // The client's long-lived managers (preferences, dialogs, sounds, pictures) live from here on.
            // The one hub connection exists before the first scene, which connects it.
            if (ServerAddress is { Length: > 0 } address)
            {
                var manager = ServerManager.Create(Host, settings.ToConnectionSettings(address));
                // Requests and the tournament API travel on that one connection.
                Ludo.Client.Services.RpcController.Create(Host, manager, new HttpFormPoster());
                Ludo.Client.Services.APIController.Create(manager, new Ludo.Client.Services.DialogRpcUi(Host));
                // The game server also offers newer builds of this program; the updater hands over to one by closing the game.
                Updates.DesktopUpdates.Create(Host, DataDirectory, settings, address, build => { RestartInto = build; Host.Quit(); });
            }
            GameScene.Register(Host.Scenes);
            // The table's pictures are drawn meanwhile, so the first table opens without a frozen second or three.
            _ = Ludo.Client.Board.BoardArt.PrepareInBackground();
            Ludo.Client.Account.AccountScenes.Register(Host);
            ClientShell.Start(Host, new ShellOptions
            {
                DataFolder = DataDirectory,
                FirstScene = Options.FirstScene ?? Constant.SCENE_SPLASH,
                PublicAddressService = string.IsNullOrWhiteSpace(settings.PublicAddressService) ? null : settings.PublicAddressService,
                // The client's diagnostic lines (events, requests) on standard error, for whoever watches a run.
                EnableLog = Options.EnableLog,
                ShowDialog = Options.ShowDialog,
            });
            Host.Quitting += ClientShell.Stop;
            if (Options.LocalPlayers is not null || Options.ComputerPlayers is not null)
            {
                // A table from the command line is played on the device and opens at once.
                LocalTableSetup.StoreFromCommandLine(Options.LocalPlayers, Options.ComputerPlayers, Options.Seed, Options.Mode);
                Host.Scenes.LoadScene(Constant.SCENE_GAME);
                if (GameDialogShow.IsGameDialog(Options.ShowDialog))
                    GameDialogShow.Schedule(Host, Options.ShowDialog!);
                // An unattended screenshot of a local table shows a game under way, not the first tap.
                if (Options.ScreenshotPath is not null)
                    _ = new LocalTableAutoPlay(Host, Math.Max(0, Options.ScreenshotAfterSeconds - 3), timeScale: 8);
            }
        }
        catch (Exception e)
        {
            // A window with something in it says more than a process that vanished.
            DesktopLog.Write($"the game did not start: {e}");
            Host.Scenes.LoadScene(TestPatternScene);
        }
    }

    /// <summary>
    /// The address given on the command line, or, without one, the embedded server's loopback address
    /// (Ludo.Server in process on a free port, started here while the splash shows).
    /// </summary>
    private string? ResolveServerAddress()
    {
        if (!string.IsNullOrWhiteSpace(settings.ServerAddress))
        {
            if (PlainHttpWarning.For(settings.ServerAddress) is { } warning)
                Console.Error.WriteLine(warning);
            return settings.ServerAddress;
        }
        if (embeddedServer is null)
            return null;
        try
        {
            // The server has been starting since before the window opened; what is left of its start is short,
            // and every scene after this needs it.
            var handle = embeddedServer.GetAwaiter().GetResult();
            ShowSandboxMessages(handle);
            return handle.Address.GetLeftPart(UriPartial.Authority);
        }
        catch (Exception e)
        {
            DesktopLog.Write($"the embedded server did not start: {e.Message}");
            Console.Error.WriteLine($"The embedded game server did not start: {e.Message}");
            return null;
        }
    }

    /// <summary>Each text message of the embedded server, shown in the window until the player closes it.</summary>
    private void ShowSandboxMessages(Ludo.Server.Hosting.LudoServerHandle handle)
    {
        if (Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetService<SandboxMessages>(handle.Services) is not { } messages)
            return;
        messages.Received += text => Host.Queue.Post(() =>
            Ludo.Client.App.ApplicationDialogManager.Instance?.ShowInfoDialog(SandboxMessages.Title, text, "Ok", null));
    }

    // Borderless full screen keeps the desktop's resolution, so switching back and forth is instant.
    private void ToggleFullScreen()
    {
        if (backend is Platform.RaylibBackend)
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
    }

    private void CheckScreenshotTime()
    {
        var now = Host.Clock.Now;
        if (double.IsNaN(startedAt))
            startedAt = now;
        if (now - startedAt < Options.ScreenshotAfterSeconds)
            return;
        screenshotDue = true;
        Host.Quit();
    }

    public void Dispose()
    {
        Host.Dispose();
        if (embeddedServer is { IsCompletedSuccessfully: true })
            embeddedServer.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

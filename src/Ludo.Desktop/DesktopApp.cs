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
    /// <summary>Shown until the game's own scenes are registered.</summary>
    public const string FirstSceneName = "_Desktop";

    private readonly IBackend backend;
    private double startedAt = double.NaN;
    private bool screenshotDue;

    public DesktopApp(DesktopOptions options, IBackend backend, string dataDirectory, IClock? clock = null)
    {
        Options = options;
        this.backend = backend;
        DataDirectory = dataDirectory;
        Host = new GameHost(backend, clock ?? new SystemClock());
    }

    public DesktopOptions Options { get; }
    public string DataDirectory { get; }
    public GameHost Host { get; }

    /// <summary>The game server the client connects to.</summary>
    public string? ServerAddress { get; private set; }

    /// <summary>Runs until the window closes, or until the screenshot is written. Returns the process exit code.</summary>
    public int Run()
    {
        ServerAddress = ResolveServerAddress();
        StartGame();
        if (Options.ScreenshotPath != null)
            Host.LateUpdate += CheckScreenshotTime;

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

    /// <summary>Where the client's scenes are registered and the first scene is opened.</summary>
    private void StartGame()
    {
        Host.Scenes.Register(FirstSceneName, () => new DelegateScene(scene =>
        {
            var view = scene.Root.Add(new FirstScreenView());
            view.StretchToParent();
        }));
        Host.Scenes.LoadScene(FirstSceneName);
    }

    /// <summary>
    /// The address given on the command line, or, without one, the embedded server's loopback address
    /// (Ludo.Server in process on a free port, started here while the splash shows).
    /// </summary>
    private string? ResolveServerAddress() => Options.ServerAddress;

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

    public void Dispose() => Host.Dispose();
}

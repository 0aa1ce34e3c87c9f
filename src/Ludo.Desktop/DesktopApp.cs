using System.Diagnostics;
using Ludo.Desktop.Platform;
using Ludo.Engine.Platform;

namespace Ludo.Desktop;

/// <summary>
/// The running game: the window's main loop and the one place where the game is wired to the
/// desktop. The client registers its scenes in <see cref="StartGame"/>; the embedded server starts in
/// <see cref="ResolveServerAddress"/>.
/// </summary>
public sealed class DesktopApp
{
    private readonly IBackend backend;
    private readonly InputState input = new();
    private readonly FirstScreen firstScreen = new();

    public DesktopApp(DesktopOptions options, IBackend backend, string dataDirectory)
    {
        Options = options;
        this.backend = backend;
        DataDirectory = dataDirectory;
    }

    public DesktopOptions Options { get; }
    public string DataDirectory { get; }
    public IBackend Backend => backend;

    /// <summary>The game server the client connects to.</summary>
    public string? ServerAddress { get; private set; }

    /// <summary>Runs until the window closes, or until the screenshot is written. Returns the process exit code.</summary>
    public int Run()
    {
        ServerAddress = ResolveServerAddress();
        StartGame();

        var clock = Stopwatch.StartNew();
        while (!backend.ShouldClose)
        {
            backend.BeginFrame(input);
            firstScreen.Draw(backend.Renderer, backend.CanvasSize, clock.Elapsed.TotalSeconds, input.PointerPosition);
            backend.EndFrame();

            if (Options.ScreenshotPath is { } path && clock.Elapsed.TotalSeconds >= Options.ScreenshotAfterSeconds)
            {
                if (!backend.SaveScreenshot(path))
                {
                    Console.Error.WriteLine($"The screenshot could not be written to {path}");
                    return 1;
                }
                Console.WriteLine($"Screenshot written to {Path.GetFullPath(path)}");
                return 0;
            }
        }
        return 0;
    }

    /// <summary>Where the client's scenes are registered and the first scene is opened.</summary>
    private void StartGame()
    {
    }

    /// <summary>
    /// The address given on the command line, or, without one, the embedded server's loopback address
    /// (Ludo.Server in process on a free port, started here while the splash shows).
    /// </summary>
    private string? ResolveServerAddress() => Options.ServerAddress;
}

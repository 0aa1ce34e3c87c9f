using Ludo.Desktop.Platform;

namespace Ludo.Desktop;

public static class Program
{
    public const int ExitUsage = 2;
    public const int ExitStartupFailed = 1;

    public static int Main(string[] args)
    {
        var parsed = DesktopOptions.Parse(args);
        if (parsed.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (parsed.Options is not { } arguments)
        {
            Console.Error.WriteLine(parsed.Error);
            Console.Error.WriteLine("Run with --help for the options.");
            return ExitUsage;
        }
        // The one place the environment is read; everything below takes it from the options.
        var options = arguments.WithEnvironment(Environment.GetEnvironmentVariable);

        var dataDirectory = PrepareDataDirectory(options.DataDirectory);
        if (dataDirectory == null)
            return ExitUsage;
        // A build that cannot be started leaves this one to play.
        if (Updates.BuildLauncher.NewerThanThis(dataDirectory) is { } newer && Updates.BuildLauncher.Run(newer, args) is { } handedOver)
            return handedOver;
        DesktopLog.Write($"Ludo Brisko {Ludo.Client.App.DeviceInfo.AppVersion} from {AppContext.BaseDirectory}");

        if (DisplayCheck.Probe(out var displayHold) is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return ExitUsage;
        }

        // The embedded server starts now, beside the window's own start, unless an external one is named.
        var settings = DesktopSettings.Load(dataDirectory, options);
        Task<Ludo.Server.Hosting.LudoServerHandle>? embedded = null;
        if (string.IsNullOrWhiteSpace(settings.ServerAddress) && !options.TestPattern)
        {
            settings.EnsureKeys(dataDirectory);
            embedded = Task.Run(() => EmbeddedServer.StartAsync(settings, dataDirectory, options.Fun));
        }

        RaylibBackend backend;
        try
        {
            backend = RaylibBackend.Open(audioEnabled: options.AudioEnabled, frameStats: options.FrameStats, raylibLog: options.RaylibLog, keepPicture: !options.AlwaysRedraw);
        }
        catch (DesktopStartupException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitStartupFailed;
        }
        finally
        {
            // The window holds its own connection now; the probe's kept the display from resetting until then.
            displayHold?.Dispose();
        }
        int exit;
        Ludo.Client.App.InstalledBuild? restart;
        using (backend)
        using (var app = new DesktopApp(options, backend, dataDirectory, settings: settings, embeddedServer: embedded))
        using (QuitSignals.Listen(app.Host))
        {
            exit = app.Run();
            restart = app.RestartInto;
        }
        // The window and the embedded server are gone; the updated build starts in their place.
        return restart is null ? exit : Updates.BuildLauncher.Run(restart, args) ?? ExitStartupFailed;
    }

    /// <summary>The data folder as a full path, created if needed; null (with the reason printed) when it cannot be used.</summary>
    private static string? PrepareDataDirectory(string? requested)
    {
        var path = requested;
        if (string.IsNullOrWhiteSpace(path))
        {
            // DoNotVerify returns the path even if the folder does not exist yet; CreateDirectory
            // below makes the whole chain. An empty result falls back to the program's own folder.
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            path = Path.Combine(string.IsNullOrEmpty(local) ? AppContext.BaseDirectory : local, "LudoBrisko");
        }
        try
        {
            // Inside the try because a malformed path throws here; assigning back lets the error
            // message show the full path.
            path = Path.GetFullPath(path);
            Directory.CreateDirectory(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The data folder cannot be used: {path}: {e.Message}");
            return null;
        }
    }
}

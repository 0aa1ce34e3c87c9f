using Ludo.Server.Hosting;
using Ludo.Wire.Updates;
using Microsoft.Extensions.Configuration;
using Newtonsoft.Json;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The older of two published builds meets a real server on loopback that offers the newer one: it fetches,
/// checks and unpacks it, restarts into it, and later starts of the older build run the newer; a package signed
/// with another key is refused and deleted, and the older build goes on.
/// </summary>
[Collection(nameof(SelfUpdateEndToEndTests))]
public sealed class SelfUpdateEndToEndTests(TwoBuilds builds) : IClassFixture<TwoBuilds>, IDisposable
{
    // Long enough for the older build to start, fetch and unpack the newer one on a loaded machine before its
    // screenshot would end it; the newer build ends on the same command line after the same time.
    private const string ScreenshotAfter = "40";

    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(5);

    private readonly string work = Directory.CreateTempSubdirectory("ludo-update-").FullName;

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public async Task OlderBuild_UpdatesItselfToTheNewer_AndLaterStartsRunTheNewer()
    {
        var xvfb = XvfbOrSkip();
        using var publisher = UpdateSigning.NewKey();
        var updates = Path.Combine(work, "updates");
        UpdatePackages.Write(builds.Newer, TwoBuilds.NewerVersion, publisher, updates);
        await using var server = await StartServerAsync(updates);
        var data = DataFolder(server, UpdateSigning.PublicKeyText(publisher));

        var first = RunOlder(xvfb, data, "first.png", ScreenshotAfter);

        Assert.False(first.TimedOut, "the desktop did not exit by itself");
        Assert.Equal(0, first.ExitCode);
        var installed = Path.Combine(data, "builds", TwoBuilds.NewerVersion);
        Assert.True(File.Exists(Path.Combine(installed, "Ludo.Desktop.dll")), "the newer build is not unpacked beside the older");
        Assert.Contains($"Ludo Brisko {TwoBuilds.OlderVersion} from {builds.Older}", first.Errors, StringComparison.Ordinal);
        Assert.Contains($"Ludo Brisko {TwoBuilds.NewerVersion} from {installed}", first.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, "data", "LudoBrisko.zip")), "the package is left behind after unpacking");
        Assert.True(File.Exists(Path.Combine(data, "first.png")), "the newer build did not run to its screenshot");

        // Started again as the player would, the older build hands over to the newer at once.
        var later = RunOlder(xvfb, data, "later.png", "2");

        Assert.Equal(0, later.ExitCode);
        Assert.Contains($"starting build {TwoBuilds.NewerVersion} from {installed}", later.Errors, StringComparison.Ordinal);
        Assert.Contains($"Ludo Brisko {TwoBuilds.NewerVersion} from {installed}", later.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain($"Ludo Brisko {TwoBuilds.OlderVersion}", later.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task PackageSignedWithAnotherKey_IsRefusedAndDeleted_AndTheOlderBuildGoesOn()
    {
        var xvfb = XvfbOrSkip();
        using var publisher = UpdateSigning.NewKey();
        using var stranger = UpdateSigning.NewKey();
        var updates = Path.Combine(work, "updates");
        UpdatePackages.Write(builds.Newer, TwoBuilds.NewerVersion, stranger, updates);
        await using var server = await StartServerAsync(updates);
        var data = DataFolder(server, UpdateSigning.PublicKeyText(publisher));

        var run = RunOlder(xvfb, data, "refused.png", "15", log: true);

        Assert.False(run.TimedOut, "the desktop did not exit by itself");
        Assert.Equal(0, run.ExitCode);
        // The package came in whole and was then refused for its signature, not lost on the way.
        Assert.Contains($"update failed: signature of build {TwoBuilds.NewerVersion} does not verify", run.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, "data", "LudoBrisko.zip")), "the refused package was kept");
        Assert.False(Directory.Exists(Path.Combine(data, "builds", TwoBuilds.NewerVersion)), "a refused build was unpacked");
        Assert.DoesNotContain("starting build", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain($"Ludo Brisko {TwoBuilds.NewerVersion}", run.Errors, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "refused.png")), "the older build did not go on to its screenshot");
    }

    // Started by the older build, the newer one is what plays: a SIGTERM sent to the process the player started must
    // still save and end the game, not leave the newer window running without its parent.
    [Fact]
    public async Task Sigterm_ToTheOlderBuild_EndsTheNewerOneItStarted()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("signals are sent the POSIX way");
        using var screen = VirtualScreen.Start();
        if (screen == null)
            Assert.Skip("Xvfb is not installed or did not start");
        using var publisher = UpdateSigning.NewKey();
        var package = UpdatePackages.Write(builds.Newer, TwoBuilds.NewerVersion, publisher, Path.Combine(work, "updates"));
        var data = Path.Combine(work, "data");
        Ludo.Client.App.InstalledBuilds.Install(data, package, new UpdateManifest { Version = TwoBuilds.NewerVersion });
        var views = Path.Combine(work, "views.txt");
        var commands = Path.Combine(work, "game.cmd");
        File.WriteAllLines(commands, [$"views {views}"]);
        var start = new System.Diagnostics.ProcessStartInfo(DesktopProcess.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(builds.Older, "Ludo.Desktop.dll"), "--data", data, "--commands", commands })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = screen.Display;
        start.Environment["LUDO_NO_AUDIO"] = "1";
        using var process = System.Diagnostics.Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync(Cancel);
        _ = process.StandardOutput.ReadToEndAsync(Cancel);
        try
        {
            // Only the newer build's main loop reads the request file: the older one hands over before it opens a window.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(views) && !process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(120))
                await Task.Delay(100, Cancel);
            Assert.True(File.Exists(views), "the newer build never reached its main loop");

            Assert.Equal(0, QuitSignalTests.kill(process.Id, 15));
            // Headroom for a loaded machine; on an idle one it takes well under two seconds.
            using var headroom = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var exited = await process.WaitForExitAsync(headroom.Token).ContinueWith(t => t.IsCompletedSuccessfully, TaskScheduler.Default);

            Assert.True(exited, "the game did not end on the signal");
            Assert.Equal(0, process.ExitCode);
            var text = await errors;
            TestContext.Current.TestOutputHelper?.WriteLine(text);
            Assert.Contains($"starting build {TwoBuilds.NewerVersion}", text, StringComparison.Ordinal);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync(Cancel);
            }
        }
    }

    private static string XvfbOrSkip()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the builds are published and run for Linux here");
        var xvfb = DesktopProcess.FindOnPath("xvfb-run");
        if (xvfb == null)
            Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth)");
        return xvfb;
    }

    // Forceful: the updater starts its download at once, with nobody at the window to press Update.
    private async Task<LudoServerHandle> StartServerAsync(string updates)
    {
        var keys = new DesktopSettings();
        keys.EnsureKeys(work);
        return await LudoServerHost.StartAsync(new LudoServerOptions
        {
            GameServerKey = keys.GameServerKey,
            APIKey = keys.APIKey,
            DataFolder = Path.Combine(work, "server"),
            Urls = LudoServerHost.LoopbackAnyPort,
        }, builder => builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Ludo:Updates:Folder"] = updates,
            ["Ludo:Updates:Forceful"] = "true",
        }), Cancel);
    }

    /// <summary>The player's data folder: the server's address and keys, and the test's publisher key in place of the built-in one.</summary>
    private string DataFolder(LudoServerHandle server, string publicKey)
    {
        var keys = JsonConvert.DeserializeObject<DesktopSettings>(File.ReadAllText(Path.Combine(work, DesktopSettings.FileName)))!;
        var data = Directory.CreateDirectory(Path.Combine(work, "data")).FullName;
        keys.ServerAddress = server.Address.GetLeftPart(UriPartial.Authority);
        keys.UpdatePublicKey = publicKey;
        File.WriteAllText(Path.Combine(data, DesktopSettings.FileName), JsonConvert.SerializeObject(keys));
        return data;
    }

    private DesktopProcess.Result RunOlder(string xvfb, string data, string screenshot, string after, bool log = false)
    {
        var display = Random.Shared.Next(200, 20000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var result = DesktopProcess.Run(xvfb,
            ["-a", "-n", display, "-s", "-screen 0 1280x2048x24", DesktopProcess.Dotnet, Path.Combine(builds.Older, "Ludo.Desktop.dll"),
                "--data", data, "--screenshot", Path.Combine(data, screenshot), "--screenshot-after", after],
            new Dictionary<string, string?> { ["LUDO_NO_AUDIO"] = "1", ["LUDO_LOG"] = log ? "1" : null },
            RunTimeout);
        TestContext.Current.TestOutputHelper?.WriteLine(result.Output + "\n" + result.Errors);
        return result;
    }
}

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

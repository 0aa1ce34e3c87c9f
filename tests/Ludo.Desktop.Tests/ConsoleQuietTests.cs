namespace Ludo.Desktop.Tests;

/// <summary>The terminal that runs the game stays readable: no sound-library noise, no server chatter.</summary>
public class ConsoleQuietTests
{
    [Fact]
    public void StartWithSound_OnAMachineWithoutACard_PrintsAFewLinesAndNoAlsaProbes()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("ALSA is Linux's");
        var xvfb = DesktopProcess.FindOnPath("xvfb-run");
        if (xvfb == null)
            Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth)");
        if (File.Exists("/proc/asound/card0/id"))
            Assert.Skip("this machine has a sound card, so ALSA has nothing to complain about");

        var folder = Directory.CreateTempSubdirectory("ludo-quiet-");
        try
        {
            var firstDisplay = Random.Shared.Next(200, 20000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var result = DesktopProcess.Run(xvfb,
                ["-a", "-n", firstDisplay, "-s", "-screen 0 1280x2048x24", DesktopProcess.Dotnet, DesktopProcess.DesktopDll(),
                    "--screenshot", Path.Combine(folder.FullName, "shot.png"), "--screenshot-after", "2", "--data", Path.Combine(folder.FullName, "data")],
                new Dictionary<string, string?> { ["LUDO_NO_AUDIO"] = null }, TimeSpan.FromSeconds(120));
            var lines = (result.Output + result.Errors).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            TestContext.Current.TestOutputHelper?.WriteLine(string.Join('\n', lines));

            Assert.False(result.TimedOut, "the desktop did not exit by itself");
            Assert.Equal(0, result.ExitCode);
            Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
            // The embedded server's start and the splash: a handful of lines, not a screenful.
            Assert.True(lines.Length <= 12, $"{lines.Length} lines on the console");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}

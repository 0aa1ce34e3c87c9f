namespace Ludo.Desktop.Tests;

public class DesktopWindowTests
{
    private static readonly Dictionary<string, string?> Quiet = new() { ["LUDO_NO_AUDIO"] = "1" };
    /// <summary>
    /// The tests that check exact colours need this fixed picture; the others use Quiet. Both
    /// dictionaries are shared, so a test that needs more variables copies one first.
    /// </summary>
    private static readonly Dictionary<string, string?> Pattern = new() { ["LUDO_NO_AUDIO"] = "1", ["LUDO_TEST_PATTERN"] = "1" };

    [Fact]
    public void Window_UnderVirtualScreen_WritesAnUprightScreenshotOfTheCanvas()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the window test runs under xvfb on Linux");
        var xvfb = DesktopProcess.FindOnPath("xvfb-run");
        // Assert.Skip throws, so the code below runs only when xvfb is not null.
        if (xvfb == null)
            Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth)");

        var folder = Directory.CreateTempSubdirectory("ludo-desktop-");
        try
        {
            var png = Path.Combine(folder.FullName, "shot.png");
            // The folder is deliberately not created here; its existence after the run shows that
            // the program made it.
            var data = Path.Combine(folder.FullName, "data");
            // Its own display number range, so parallel runs of other window tests do not collide.
            var firstDisplay = Random.Shared.Next(200, 20000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // With -a, xvfb-run moves on to a free display number if the random one is taken. The
            // 1280 x 2048 screen has room for the whole 1080 x 1920 canvas, and 90 seconds leaves
            // ample time beyond the 2 second wait.
            var result = DesktopProcess.Run(xvfb,
                ["-a", "-n", firstDisplay, "-s", "-screen 0 1280x2048x24", DesktopProcess.Dotnet, DesktopProcess.DesktopDll(),
                    "--screenshot", png, "--screenshot-after", "2", "--data", data],
                new Dictionary<string, string?>(Pattern) { ["LUDO_FRAME_STATS"] = "1" },
                TimeSpan.FromSeconds(90));
            // Written before the assertions, so the program's output is in the test log when one
            // of them fails.
            TestContext.Current.TestOutputHelper?.WriteLine(result.Output + result.Errors);

            Assert.False(result.TimedOut, "the desktop did not exit by itself");
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Errors}");
            Assert.True(Directory.Exists(data), "the data folder was not created");
            Assert.Contains("frame stats: frames", result.Errors);

            var shot = PngFile.Read(File.ReadAllBytes(png));
            Assert.Equal((1080, 1920), (shot.Width, shot.Height));

            var colours = new HashSet<(byte, byte, byte)>();
            // Every third pixel each way gives 360 x 640 samples, enough to judge the picture
            // without reading it all. Flat areas alone would give only a few colours; passing 100
            // takes the blended shades of smoothed edges.
            for (var y = 0; y < shot.Height; y += 3)
                for (var x = 0; x < shot.Width; x += 3)
                    colours.Add(shot[x, y]);
            Assert.True(colours.Count > 100, $"only {colours.Count} colours: blank or unfiltered");

            // The four yards in their corners prove the canvas is neither upside down nor mirrored.
            AssertNear((0x1B, 0x2A, 0x4A), shot[5, 5], "background, top left");
            // This point is 5 pixels from the right and bottom edges, matching the 5 pixels from
            // the other two edges above, so opposite corners are both covered.
            AssertNear((0x1B, 0x2A, 0x4A), shot[1074, 1914], "background, bottom right");
            // The yard samples at x = 310 and x = 770 lie 230 either side of the centre line at
            // 540, so a left-right mirror would swap red with green and blue with yellow.
            AssertNear((0xBC, 0x14, 0x19), shot[310, 630], "red yard, top left");
            AssertNear((0x03, 0x95, 0x43), shot[770, 630], "green yard, top right");
            AssertNear((0xF4, 0xD0, 0x00), shot[770, 1090], "yellow yard, bottom right");
            AssertNear((0x0F, 0x95, 0xE4), shot[310, 1090], "blue yard, bottom left");

            // Counting pixels in a band of rows shows that text was drawn there without fixing the
            // exact shape or place of its letters.
            Assert.True(CountNear(shot, 150, 280, (255, 255, 255)) > 2000, "no white title text near the top");
            Assert.True(CountNear(shot, 300, 400, (0xF4, 0xD0, 0x00)) > 1500, "no yellow amount under the title");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Runs without the test pattern, so the picture is the client's own. The colour check is
    /// therefore loose: more than 10 colours only shows that something was drawn.
    /// </summary>
    [Fact]
    public void GameRun_StartsTheClientAndPresentsFrames()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the window test runs under xvfb on Linux");
        var xvfb = DesktopProcess.FindOnPath("xvfb-run");
        if (xvfb == null)
            Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth)");

        var folder = Directory.CreateTempSubdirectory("ludo-desktop-");
        try
        {
            var png = Path.Combine(folder.FullName, "game.png");
            var firstDisplay = Random.Shared.Next(200, 20000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var result = DesktopProcess.Run(xvfb,
                ["-a", "-n", firstDisplay, "-s", "-screen 0 1280x2048x24", DesktopProcess.Dotnet, DesktopProcess.DesktopDll(),
                    "--screenshot", png, "--screenshot-after", "1", "--data", Path.Combine(folder.FullName, "data")],
                Quiet, TimeSpan.FromSeconds(90));
            TestContext.Current.TestOutputHelper?.WriteLine(result.Output + result.Errors);

            Assert.False(result.TimedOut, "the desktop did not exit by itself");
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Errors}");
            // Looked for separately from the exit code, so a failed start that is merely reported
            // in the error output also fails the test.
            Assert.DoesNotContain("the game did not start", result.Errors);
            var shot = PngFile.Read(File.ReadAllBytes(png));
            Assert.Equal((1080, 1920), (shot.Width, shot.Height));
            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < shot.Height; y += 4)
                for (var x = 0; x < shot.Width; x += 4)
                    colours.Add(shot[x, y]);
            Assert.True(colours.Count > 10, $"only {colours.Count} colours: nothing was drawn");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The shell script starts the program in the background, waits for its window with "search
    /// --sync", resizes it, pauses half a second for the new size to take effect and then moves the
    /// pointer. All this must finish within the 3 seconds before the screenshot. The closing "wait
    /// $app" makes the program's exit code the script's own, which is what the assertion on
    /// ExitCode sees.
    /// </summary>
    [Fact]
    public void RealPointer_InALetterboxedWindow_LandsOnTheCanvasPointBeneathIt()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the window test runs under xvfb on Linux");
        var xvfb = DesktopProcess.FindOnPath("xvfb-run");
        var xdotool = DesktopProcess.FindOnPath("xdotool");
        if (xvfb == null || xdotool == null)
            Assert.Skip("xvfb-run or xdotool is not installed");

        var folder = Directory.CreateTempSubdirectory("ludo-desktop-");
        try
        {
            var png = Path.Combine(folder.FullName, "hover.png");
            // 1280 x 960 puts the half-size canvas 370 px from the left; the button's left end is at canvas
            // (256, 1704), so window (370 + 256 / 2, 852) must light it up. Ignoring the bar or the scale
            // would land right of the button or far above it.
            var script = $"""
                "{DesktopProcess.Dotnet}" "{DesktopProcess.DesktopDll()}" --screenshot "{png}" --screenshot-after 3 --data "{folder.FullName}" &
                app=$!
                id=$("{xdotool}" search --sync --name "Ludo Brisko" | head -n 1)
                "{xdotool}" windowsize "$id" 1280 960
                sleep 0.5
                "{xdotool}" mousemove --window "$id" 498 852
                wait $app
                """;
            var firstDisplay = Random.Shared.Next(200, 20000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // bash itself runs inside xvfb-run, so the program and xdotool share one virtual
            // display.
            var result = DesktopProcess.Run(xvfb, ["-a", "-n", firstDisplay, "-s", "-screen 0 1280x2048x24", "bash", "-c", script],
                Pattern, TimeSpan.FromSeconds(90));
            Assert.False(result.TimedOut, "the desktop did not exit by itself");
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Errors}");

            var shot = PngFile.Read(File.ReadAllBytes(png));
            // The screenshot is indexed in canvas pixels even though the window is 1280 x 960, so
            // the point needs no conversion. The colour expected is that of the button while the
            // pointer is over it.
            AssertNear((0x22, 0xB3, 0x5E), shot[255, 1705], "button under the pointer");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void EnvironmentVariables_OpenTheNamedSceneAndDialog_AndTurnTheLogOn()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the window test runs under xvfb on Linux");
        var xvfb = DesktopProcess.FindOnPath("xvfb-run");
        if (xvfb == null)
            Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth)");

        var folder = Directory.CreateTempSubdirectory("ludo-desktop-");
        try
        {
            var commands = Path.Combine(folder.FullName, "game.cmd");
            var views = Path.Combine(folder.FullName, "views.txt");
            File.WriteAllText(commands, $"views {views}\n");
            var firstDisplay = Random.Shared.Next(200, 20000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var result = DesktopProcess.Run(xvfb,
                ["-a", "-n", firstDisplay, "-s", "-screen 0 1280x2048x24", DesktopProcess.Dotnet, DesktopProcess.DesktopDll(),
                    "--commands", commands, "--screenshot", Path.Combine(folder.FullName, "lobby.png"), "--screenshot-after", "2",
                    "--data", Path.Combine(folder.FullName, "data")],
                new Dictionary<string, string?>(Quiet) { ["LUDO_FIRST_SCENE"] = "_Lobby", ["LUDO_SHOW"] = "setup-computer", ["LUDO_LOG"] = "1" },
                TimeSpan.FromSeconds(90));
            TestContext.Current.TestOutputHelper?.WriteLine(result.Output + result.Errors);

            Assert.False(result.TimedOut, "the desktop did not exit by itself");
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Errors}");
            Assert.True(File.Exists(views), "the views were not written");
            var shown = File.ReadAllLines(views).Select(l => l.Split('\t')[0]).ToList();
            // Straight into the lobby, not the splash, with the vs-computer set-up open over it.
            Assert.Contains("Canvas/Scene/_Lobby/LobbyController", shown);
            Assert.Contains("Canvas/Scene/_Lobby/PlayVsComputerGameSettingsDialog", shown);
            Assert.DoesNotContain(shown, v => v.StartsWith("Canvas/Scene/_Splash", StringComparison.Ordinal));
            // The client's log lines begin with the time and the class name; with the log off there are none.
            Assert.Matches(@"(?m)^\d\d:\d\d:\d\d\.\d{3}::\w+::", result.Errors);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void NoDisplay_ExitsWithCode2AndSaysWhy()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the display check is for X11");
        // The null values remove both display variables from the child, so the result does not
        // depend on whether the test machine has a screen.
        var result = DesktopProcess.Run(DesktopProcess.Dotnet, [DesktopProcess.DesktopDll(), "--data", Path.GetTempPath()],
            new Dictionary<string, string?>(Quiet) { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            TimeSpan.FromSeconds(60));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("No display: set DISPLAY or run under xvfb-run", result.Errors);
    }

    [Fact]
    public void BadOption_ExitsWithCode2BeforeOpeningAWindow()
    {
        // 9 is outside the range of 2 to 4. The refusal comes before a display is needed, so this
        // test has no platform check and no xvfb.
        var result = DesktopProcess.Run(DesktopProcess.Dotnet, [DesktopProcess.DesktopDll(), "--local", "9"], Quiet, TimeSpan.FromSeconds(60));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--local needs a player count from 2 to 4", result.Errors);
    }

    /// <summary>
    /// Adds up the differences of the three channels and allows 12 in total. Against (27, 42, 74),
    /// a pixel of (30, 45, 78) differs by 3 + 3 + 4 = 10 and passes.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B) actual, string what) =>
        Assert.True(Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B) <= 12,
            $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Counts over the full width, from row top up to but not including row bottom. The total of 30
    /// is wider than in AssertNear, so slightly blended pixels at letter edges count too.
    /// </summary>
    private static int CountNear(PngFile shot, int top, int bottom, (int R, int G, int B) colour)
    {
        var n = 0;
        for (var y = top; y < bottom; y++)
            for (var x = 0; x < shot.Width; x++)
            {
                var p = shot[x, y];
                if (Math.Abs(p.R - colour.R) + Math.Abs(p.G - colour.G) + Math.Abs(p.B - colour.B) <= 30)
                    n++;
            }
        return n;
    }
}

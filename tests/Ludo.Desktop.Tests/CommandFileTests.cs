/*
 * Exercises CommandFile, which polls for a request file, removes it and carries out its lines,
 * here a "views" request that writes the active views to a text file. The tests run a GameHost on
 * a headless backend with a virtual clock, so the polling interval passes without real waiting.
 * One test polls through the host's LateUpdate event, another calls Poll directly, and a theory
 * covers the --commands option that supplies the path. The file tests work in a temporary folder
 * that is deleted even when an assertion fails.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Headless;
using Ludo.Engine.UI;

namespace Ludo.Desktop.Tests;

public class CommandFileTests
{
    [Fact]
    public void Poll_TakesTheFileOnce_AndWritesTheActiveViewsWithCanvasRectangles()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-commands-");
        try
        {
            var (host, clock) = Host();
            var panel = host.SceneLayer.Add(new View("Panel"));
            // The 800-wide panel leaves (1080 - 800) / 2 = 140 on its left, so the button at x =
            // 40 inside it is listed at 180, and at y = 100 + 60 = 160.
            panel.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(800, 400), new Vector2(0.5f, 0));
            var go = panel.Add(new Button("BtnGo"));
            go.Place(Vector2.Zero, new Vector2(40, 60), new Vector2(200, 100), Vector2.Zero);
            go.Add(new Text("Label", "Join\tnow\nplease"));
            var off = panel.Add(new Button("BtnOff") { Interactable = false });
            off.Place(Vector2.Zero, new Vector2(300, 60), new Vector2(100, 100), Vector2.Zero);
            var hidden = panel.Add(new Button("BtnHidden"));
            hidden.Add(new Text("Label", "never listed"));
            hidden.SetActive(false);
            panel.Add(new InputField("InputMobile") { Text = "9000000001" });

            var commands = Path.Combine(folder.FullName, "game.cmd");
            var dump = Path.Combine(folder.FullName, "views.txt");
            // Poll is attached to LateUpdate, so RunFrame is what triggers it. The views must be
            // in place before that call.
            host.LateUpdate += new CommandFile(host, host.Backend, commands).Poll;
            // A blank line, a # line and an unknown command surround the one real request, which
            // must still be carried out.
            File.WriteAllLines(commands, ["", "# a note", $"views {dump}", "jump around"]);
            host.RunFrame();

            Assert.False(File.Exists(commands), "the request file was not taken");
            // Each line holds eight tab-separated fields: path, type, x, y, width, height, "tap"
            // or "-", and text. ToDictionary throws on a repeated path, so the listed paths must
            // also be unique.
            var lines = File.ReadAllLines(dump).Select(l => l.Split('\t')).ToDictionary(f => f[0]);
            // The panel is centred on the 1080-wide canvas, 100 down; the button sits 40, 60 inside it.
            Assert.Equal(["Canvas/Scene/Panel/BtnGo", "Button", "180", "160", "200", "100", "tap", ""], lines["Canvas/Scene/Panel/BtnGo"]);
            // The tab and the newline in the label come out as spaces; left as they were, they
            // would split the record into extra fields and lines.
            Assert.Equal("Join now please", lines["Canvas/Scene/Panel/BtnGo/Label"][7]);
            Assert.Equal("-", lines["Canvas/Scene/Panel/BtnOff"][6]);
            Assert.Equal("9000000001", lines["Canvas/Scene/Panel/InputMobile"][7]);
            // The search is for a part of the path, so it also catches the label beneath the
            // inactive button.
            Assert.DoesNotContain(lines.Keys, k => k.Contains("BtnHidden", StringComparison.Ordinal));

            // Taken once: a second frame without a new file writes nothing.
            File.Delete(dump);
            clock.Advance(1);
            host.RunFrame();
            Assert.False(File.Exists(dump));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Poll_LooksAtTheFileOnlyEveryPollInterval()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-commands-");
        try
        {
            var (host, clock) = Host();
            var commands = Path.Combine(folder.FullName, "game.cmd");
            var dump = Path.Combine(folder.FullName, "views.txt");
            var poll = new CommandFile(host, host.Backend, commands);
            // This first poll finds no file but still starts the interval, which is why the poll
            // half an interval later must leave the new file alone. By the third poll 1.5
            // intervals have passed.
            poll.Poll();
            File.WriteAllText(commands, $"views {dump}\n");
            clock.Advance(CommandFile.PollSeconds / 2);
            poll.Poll();
            Assert.True(File.Exists(commands), "taken before the interval was up");
            clock.Advance(CommandFile.PollSeconds);
            poll.Poll();
            Assert.False(File.Exists(commands));
            Assert.True(File.Exists(dump));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Each row gives the arguments, the expected path and the expected error. A value of only
    /// spaces is refused just like a missing one.
    /// </summary>
    public static TheoryData<string[], string?, string?> Options => new()
    {
        { ["--commands", "/tmp/p1.cmd"], "/tmp/p1.cmd", null },
        { ["--commands=game.cmd", "--server", "http://127.0.0.1:5055"], "game.cmd", null },
        { ["--commands", " "], null, "--commands needs a value" },
        { ["--commands"], null, "--commands needs a value" },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void Parse_CommandsOption(string[] args, string? path, string? error)
    {
        var result = DesktopOptions.Parse(args);
        // Options is null when parsing fails, so the refused rows expect a null path here.
        Assert.Equal(path, result.Options?.CommandFilePath);
        if (error is null)
            Assert.Null(result.Error);
        else
            Assert.Contains(error, result.Error);
    }

    /// <summary>
    /// The clock is returned with the host because the host reads time from that same instance, and
    /// a test moves time on by advancing it.
    /// </summary>
    private static (GameHost Host, VirtualClock Clock) Host()
    {
        var clock = new VirtualClock();
        return (new GameHost(new HeadlessBackend(), clock), clock);
    }
}

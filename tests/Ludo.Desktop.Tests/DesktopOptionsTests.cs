using Ludo.Desktop;

namespace Ludo.Desktop.Tests;

public class DesktopOptionsTests
{
    public static TheoryData<string, string[], DesktopOptions> Accepted => new()
    {
        { "no arguments", [], new DesktopOptions() },
        { "server", ["--server", "127.0.0.1:5000"], new DesktopOptions { ServerAddress = "127.0.0.1:5000" } },
        { "server with equals", ["--server=http://host:80"], new DesktopOptions { ServerAddress = "http://host:80" } },
        { "data", ["--data", "/tmp/x y"], new DesktopOptions { DataDirectory = "/tmp/x y" } },
        { "screenshot default wait", ["--screenshot", "a.PNG"], new DesktopOptions { ScreenshotPath = "a.PNG", ScreenshotAfterSeconds = 3 } },
        { "screenshot with wait", ["--screenshot", "a.png", "--screenshot-after", "0.5"], new DesktopOptions { ScreenshotPath = "a.png", ScreenshotAfterSeconds = 0.5 } },
        { "wait before path", ["--screenshot-after=0", "--screenshot=b.png"], new DesktopOptions { ScreenshotPath = "b.png", ScreenshotAfterSeconds = 0 } },
        { "local game", ["--local", "4", "--seed", "-7"], new DesktopOptions { LocalPlayers = 4, Seed = -7 } },
        { "computer game", ["--computer", "2"], new DesktopOptions { ComputerPlayers = 2 } },
        { "computer game in a mode", ["--computer", "4", "--mode", "turbo"], new DesktopOptions { ComputerPlayers = 4, Mode = Ludo.Rules.GameMode.TURBO } },
        { "fun mode", ["--fun", "--local", "2"], new DesktopOptions { Fun = true, LocalPlayers = 2 } },
        { "local game in the timed mode", ["--mode=CLASSICFIXTIME", "--local", "2"], new DesktopOptions { LocalPlayers = 2, Mode = Ludo.Rules.GameMode.CLASSICFIXTIME } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Parse_ValidArguments_GivesOptions(string label, string[] args, DesktopOptions expected)
    {
        var result = DesktopOptions.Parse(args);
        Assert.True(result.Error == null, $"{label}: {result.Error}");
        Assert.Equal(expected, result.Options);
    }

    public static TheoryData<string, string[], string> Refused => new()
    {
        { "unknown option", ["--fast"], "Unknown option '--fast'" },
        { "unknown option with value", ["--fast=1"], "Unknown option '--fast'" },
        { "bare word", ["play"], "Unexpected argument 'play'" },
        { "missing value", ["--server"], "--server needs a value" },
        { "blank value", ["--data", "  "], "--data needs a value" },
        { "not a png", ["--screenshot", "shot.jpg"], "must end in .png" },
        { "negative wait", ["--screenshot", "a.png", "--screenshot-after", "-1"], "--screenshot-after needs seconds" },
        { "wait not a number", ["--screenshot", "a.png", "--screenshot-after", "soon"], "--screenshot-after needs seconds" },
        { "endless wait", ["--screenshot", "a.png", "--screenshot-after", "Infinity"], "--screenshot-after needs seconds" },
        { "wait without screenshot", ["--screenshot-after", "2"], "--screenshot-after needs --screenshot" },
        { "one player", ["--local", "1"], "--local needs a player count from 2 to 4" },
        { "five seats", ["--computer", "5"], "--computer needs a player count from 2 to 4" },
        { "players with sign", ["--local", "+3"], "--local needs a player count" },
        { "seed too large", ["--seed", "99999999999"], "--seed needs a whole number" },
        { "both table kinds", ["--local", "2", "--computer", "3"], "cannot be used together" },
        { "given twice", ["--seed", "1", "--seed=2"], "--seed is given twice" },
        { "fun twice", ["--fun", "--fun"], "--fun is given twice" },
        { "fun with a value", ["--fun=yes"], "Unknown option '--fun'" },
        { "fun against another server", ["--fun", "--server", "http://127.0.0.1:5000"], "cannot be used with --server" },
        { "mode without a table", ["--mode", "TURBO"], "--mode needs --local or --computer" },
        { "unknown mode", ["--local", "2", "--mode", "SPEEDY"], "--mode needs one of" },
        { "mode by number", ["--local", "2", "--mode", "3"], "--mode needs one of" },
        { "tournament needs its server", ["--computer", "2", "--mode", "TOURNAMENT"], "--mode needs one of" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Parse_BadArguments_NamesTheProblem(string label, string[] args, string expectedError)
    {
        var result = DesktopOptions.Parse(args);
        Assert.True(result.Options == null, label);
        // A refusal must not also ask for help.
        Assert.False(result.ShowHelp);
        Assert.Contains(expectedError, result.Error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Parse_Help_WinsOverOtherArguments(string flag)
    {
        // The flag stands between a valid option and an unknown one. The unknown one alone would
        // give an error, so help has to win over arguments that come after it as well.
        var result = DesktopOptions.Parse(["--local", "3", flag, "--nonsense"]);
        Assert.True(result.ShowHelp);
        Assert.Null(result.Error);
    }

    public static TheoryData<string, Dictionary<string, string>, DesktopOptions> Environments => new()
    {
        { "nothing set", [], new DesktopOptions() },
        { "test pattern", new() { ["LUDO_TEST_PATTERN"] = "1" }, new DesktopOptions { TestPattern = true } },
        { "silent", new() { ["LUDO_NO_AUDIO"] = "1" }, new DesktopOptions { AudioEnabled = false } },
        { "frame stats", new() { ["LUDO_FRAME_STATS"] = "1" }, new DesktopOptions { FrameStats = true } },
        { "raylib's lines", new() { ["LUDO_RAYLIB_LOG"] = "1" }, new DesktopOptions { RaylibLog = true } },
        { "the game's log", new() { ["LUDO_LOG"] = "1" }, new DesktopOptions { EnableLog = true } },
        {
            "switches other than 1 stay off",
            new() { ["LUDO_TEST_PATTERN"] = "true", ["LUDO_NO_AUDIO"] = "yes", ["LUDO_FRAME_STATS"] = " 1", ["LUDO_RAYLIB_LOG"] = "0", ["LUDO_LOG"] = "on" },
            new DesktopOptions()
        },
        {
            "keys",
            new() { ["LUDO_GAME_SERVER_KEY"] = "hub-key-of-16-ch", ["LUDO_API_KEY"] = "api-key-of-16-ch" },
            new DesktopOptions { GameServerKey = "hub-key-of-16-ch", APIKey = "api-key-of-16-ch" }
        },
        {
            "first scene and dialog",
            new() { ["LUDO_FIRST_SCENE"] = "_Lobby", ["LUDO_SHOW"] = "setup-local" },
            new DesktopOptions { FirstScene = "_Lobby", ShowDialog = "setup-local" }
        },
        {
            "empty texts count as unset",
            new() { ["LUDO_GAME_SERVER_KEY"] = "", ["LUDO_API_KEY"] = "", ["LUDO_FIRST_SCENE"] = "", ["LUDO_SHOW"] = "" },
            new DesktopOptions()
        },
        { "other variables are not read", new() { ["LUDO_SHOW_ALL"] = "1", ["ludo_log"] = "1", ["NO_AUDIO"] = "1" }, new DesktopOptions() },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void WithEnvironment_ReadsEachLudoVariable(string label, Dictionary<string, string> environment, DesktopOptions expected)
    {
        var options = new DesktopOptions().WithEnvironment(name => environment.GetValueOrDefault(name));
        Assert.True(expected == options, $"{label}: {options}");
    }

    [Fact]
    public void WithEnvironment_KeepsWhatTheCommandLineSaid()
    {
        var parsed = DesktopOptions.Parse(["--server", "http://127.0.0.1:5055", "--local", "3", "--seed", "5"]).Options!;
        var environment = new Dictionary<string, string> { ["LUDO_LOG"] = "1", ["LUDO_API_KEY"] = "api-key-of-16-ch" };

        var options = parsed.WithEnvironment(name => environment.GetValueOrDefault(name));

        Assert.Equal(parsed with { EnableLog = true, APIKey = "api-key-of-16-ch" }, options);
    }

    [Fact]
    public void Usage_NamesEveryVariableThatIsRead()
    {
        var asked = new HashSet<string>();
        new DesktopOptions().WithEnvironment(name =>
        {
            asked.Add(name);
            return null;
        });
        var named = typeof(DesktopOptions).GetFields()
            .Where(f => f.IsLiteral && f.Name.EndsWith("Variable", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToHashSet();

        Assert.Equal(named.Order(), asked.Order());
        var usage = DesktopOptions.Usage.Replace(',', ' ').Replace('=', ' ');
        Assert.All(asked, name => Assert.Contains($" {name} ", usage));
    }
}

/*
 * Pins down the command line of the desktop program through DesktopOptions.Parse. Its result
 * carries either Options, an Error text or a ShowHelp flag, and the three tests take one outcome
 * each. The Accepted and Refused tables drive two of them, so a new option normally means new rows
 * rather than a new test.
 */
using Ludo.Desktop;

namespace Ludo.Desktop.Tests;

public class DesktopOptionsTests
{
    /// <summary>
    /// A row sets just the options its arguments should change, and the whole object is compared by
    /// value, so an option that changes by accident also fails. The rows show that both "--name
    /// value" and "--name=value" work, that order does not matter, that the .png ending and mode
    /// names ignore case, that -7 after --seed is read as a value, and that a screenshot without a
    /// stated wait gets 3 seconds.
    /// </summary>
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

    /// <summary>
    /// The third column is a fragment of the message, so wording around it can change freely.
    /// Several rows hold values that a plain parse would let through: "+3" is a valid integer,
    /// "Infinity" a valid double and "3" a valid enum number, yet all are refused. 99999999999 is
    /// above 2147483647, the largest 32-bit integer. The "given twice" row mixes both spellings, so
    /// repeats are found by option name.
    /// </summary>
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
}

/*
 * Starts the table player as a separate process through PlayerProcess and judges it by its exit
 * code and the observations it reports. One theory spoils a single option and needs no server; the
 * other seats a lone player at a loopback server's table and ends its wait by closing its input or
 * by its own time limit. Both wait on Exited with a bound before reading the exit code, so a
 * player that hangs fails the test instead of stalling the run.
 */
using Ludo.EndToEnd.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Users;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Online;

/// <summary>The table player process on its own: it refuses what it cannot use, and never outlives what started it.</summary>
public sealed class TablePlayerProcessTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// Each row gives the option to spoil, its bad value and the text the error must contain. Plain
    /// .NET parsing would let two of them through: Enum.TryParse takes "3" as a number and
    /// double.TryParse takes "NaN", so the player has to check further than that.
    /// </summary>
    public static TheoryData<string, string, string> BadOptions => new()
    {
        { "server", "", "--server" },
        { "server", "ftp://127.0.0.1:1/", "--server" },
        { "mode", "CHESS", "--mode" },
        { "mode", "3", "--mode" },
        { "seats", "5", "--seats" },
        { "fee", "-1", "--fee" },
        { "limit", "NaN", "--limit" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public async Task Player_WithAnOptionItCannotUse_WritesOneErrorNamingIt_AndEnds(string option, string value, string named)
    {
        var options = new Dictionary<string, string>
        {
            ["server"] = "http://127.0.0.1:1/",
            ["api-key"] = "k",
            ["game-key"] = "g",
            ["user"] = "u",
            ["token"] = "t",
            ["mode"] = "CLASSIC",
            ["seats"] = "2",
            ["fee"] = "10",
            ["limit"] = "30",
        };
        // The other options keep their usable values, so the error can only be about this one.
        options[option] = value;
        using var player = PlayerProcess.Start("u", options);

        await player.Exited.WaitAsync(TimeSpan.FromSeconds(60), Cancel);

        Assert.Equal(TablePlayerRun.BadOptions, player.ExitCode);
        var error = Assert.Single(player.Observations);
        Assert.Equal("error", error.GetProperty("kind").GetString());
        Assert.Contains(named, error.GetProperty("message").GetString());
    }

    public static TheoryData<string, int> Stops => new()
    {
        { "input closed", TablePlayerRun.InputClosed },
        { "time limit", TablePlayerRun.TimedOut },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public async Task Player_WaitingAtATableThatNeverFills_StopsWhenItsInputClosesOrItsTimeIsUp(string stop, int code)
    {
        // Nobody else comes, and the table waits longer than the test for them.
        await using var server = await LoopbackServer.StartAsync(services => services.PostConfigure<LudoGameOptions>(o => o.MatchmakingSeconds = 600), cancellationToken: Cancel);
        var token = await server.Handle.Services.GetRequiredService<SessionService>().IssueAsync("lonely", cancellationToken: Cancel);
        // The limit runs from the player's start, so it must cover starting a process, binding and joining at load
        // 20-60, where those can take a good part of a minute.
        var limit = stop == "time limit" ? TimeSpan.FromSeconds(60) : TimeSpan.FromMinutes(10);
        using var player = PlayerProcess.Start("lonely", PlayerProcess.Options(server, "lonely", token, GameMode.CLASSIC, 2, 0, limit));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (!player.Has("joined") && player.ExitCode is null && DateTime.UtcNow < deadline)
            await Task.Delay(50, Cancel);
        // The short-circuit means the logs are written only when no join was seen.
        Assert.True(player.Has("joined") || PlayerProcess.WriteLogs([player]), $"the player never joined (exit {player.ExitCode}); its log is in the output");

        var watch = System.Diagnostics.Stopwatch.StartNew();
        if (stop == "input closed")
            player.CloseInput();
        // 90 seconds outlasts the 60-second limit, which has been running since the start. In the
        // closed-input case the limit is 10 minutes, so it cannot be what ended the player.
        await player.Exited.WaitAsync(TimeSpan.FromSeconds(90), Cancel);

        Assert.Equal(code, player.ExitCode);
        // A player stopped early must still report its final state; without that observation this
        // line throws and the test fails.
        var final = player.Last("final")!.Value;
        Assert.False(final.GetProperty("gameOver").GetBoolean());
        Assert.Equal(0, final.GetProperty("turns").GetInt32());
        if (stop == "input closed")
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), "the player took " + watch.Elapsed + " to notice its input had closed");
    }
}

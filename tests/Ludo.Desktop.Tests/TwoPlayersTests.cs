using System.Text.RegularExpressions;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Two desktop windows, each under its own virtual screen and with its own data folder, sign in through the login
/// screen and play one online game against each other through a standalone server (tools/two-players.sh). What is
/// asserted comes from the clients' own logs, view dumps and pictures, not from the script's word.
/// </summary>
public partial class TwoPlayersTests
{
    private const int Rolls = 3;

    [Fact]
    public void TwoWindows_SignInByOtp_SitInOneRoom_AndPlayTheSameGame()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the two-window test runs under xvfb on Linux");
        foreach (var tool in new[] { "xvfb-run", "xauth", "xdotool", "bash" })
        {
            if (DesktopProcess.FindOnPath(tool) == null)
                Assert.Skip($"{tool} is not installed (apt-get install xvfb xauth xdotool)");
        }

        var script = Path.Combine(RepositoryRoot(), "tools", "two-players.sh");
        var folder = Directory.CreateTempSubdirectory("ludo-two-players-");
        var passed = false;
        try
        {
            var work = Path.Combine(folder.FullName, "work");
            var output = Path.Combine(folder.FullName, "out");
            var result = DesktopProcess.Run("bash", [script, output],
                new Dictionary<string, string?>
                {
                    ["CONFIGURATION"] = Configuration(),
                    ["TWO_PLAYERS_ROLLS"] = Rolls.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["TWO_PLAYERS_TIMEOUT"] = "130",
                    ["TWO_PLAYERS_WORK"] = work,
                },
                TimeSpan.FromSeconds(150));
            TestContext.Current.TestOutputHelper?.WriteLine(result.Output + result.Errors);
            Assert.False(result.TimedOut, "the run did not end by itself");
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Errors}");

            var logs = new[] { File.ReadAllText(Path.Combine(work, "p0.err")), File.ReadAllText(Path.Combine(work, "p1.err")) };
            var rooms = logs.Select(l => RoomJoined().Matches(l).Select(m => m.Groups[1].Value).LastOrDefault()).ToArray();
            Assert.NotNull(rooms[0]);
            Assert.Equal(rooms[0], rooms[1]);
            foreach (var log in logs)
            {
                Assert.Contains("\"LobbyName\":\"ONLINE_CLASSIC_2_0\"", log);
                // Each client rolled, and saw the other's rolls: the game went round both seats.
                Assert.True(Count(log, "RaiseEvent::[ON_DICE_ROLL]") >= Rolls, "too few own rolls");
                Assert.True(Count(log, "EventResponse::[ON_DICE_ROLL_RESPONSE]") >= Rolls - 1, "the other player's rolls did not arrive");
            }
            var turns = logs.Select(l => Count(l, "EventResponse::[SET_PLAYER_TURN]")).ToArray();
            Assert.True(turns.Min() >= 2 * Rolls - 1, $"turns seen: {turns[0]} and {turns[1]}");

            // The pictures were taken at one moment: both boards hold the same eight pawns on the same cells.
            var boards = new[] { "player1", "player2" }.Select(p => Pawns(Path.Combine(output, p + ".views.txt"))).ToArray();
            Assert.Equal(8, boards[0].Count);
            Assert.Equal(boards[0], boards[1]);
            Assert.Equal(2, boards[0].Select(p => p.Seat).Distinct().Count());
            foreach (var name in new[] { "player1.png", "player2.png" })
            {
                var shot = PngFile.Read(File.ReadAllBytes(Path.Combine(output, name)));
                Assert.Equal((1080, 1920), (shot.Width, shot.Height));
            }
            passed = true;
        }
        finally
        {
            // A failed run leaves its logs, view dumps and pictures for a look.
            if (passed)
                folder.Delete(recursive: true);
            else
                TestContext.Current.TestOutputHelper?.WriteLine($"kept for a look: {folder.FullName}");
        }
    }

    /// <summary>Seat and path position of every pawn in a view dump, in a fixed order.</summary>
    private static List<(int Seat, int Position)> Pawns(string dump) =>
        File.ReadLines(dump)
            .Select(line => line.Split('\t'))
            .Where(f => f.Length >= 8 && f[1] == "Pawn")
            .Select(f => f[7].Split(' '))
            .Select(w => (int.Parse(w[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(w[3], System.Globalization.CultureInfo.InvariantCulture)))
            .Order()
            .ToList();

    private static int Count(string text, string what)
    {
        var n = 0;
        for (var i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal))
            n++;
        return n;
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ludo.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException($"repository root not found above {AppContext.BaseDirectory}");
    }

    // tests/Ludo.Desktop.Tests/bin/<Configuration>/<tfm>/: the script looks for the server and desktop built alike.
    private static string Configuration() =>
        new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    [GeneratedRegex("\"Msg\":\"Room joined\"[^}]*\"RoomId\":\"([^\"]+)\"")]
    private static partial Regex RoomJoined();
}

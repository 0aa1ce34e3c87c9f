/*
 * Exercises the tournament list, the detail dialog, joining, and the return to a stored tournament
 * inside a lobby rig. OpenList shows the list dialog, and the tests then answer its pending
 * requests through the fake server with records built by Live and Details. Those records share the
 * fixed time Now, so countdowns and closing checks do not depend on the machine's clock. Most
 * tests follow the same order: open, answer, then click or step time, because a callback exists
 * only after its request.
 */
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Client.Tests.Lobby;
using Ludo.Client.Tournament;
using Ludo.Rules;
using Ludo.Wire.Api;
using Ludo.Wire.Game;
using Ludo.Wire.Json;

namespace Ludo.Client.Tests.Tournament;

/// <summary>The tournament list, its rows and the detail dialog in the lobby, on a scripted server.</summary>
public sealed class TournamentScreenTests : IDisposable
{
    /// <summary>
    /// Sent as CurrentTime in the records, so the time left is measured from the server's clock.
    /// </summary>
    private static readonly DateTime Now = new(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly LobbyRig rig = new();
    private readonly FakeTournamentServices server = new();

    public TournamentScreenTests() => TournamentDialogs.ServicesFactory = () => server;

    public void Dispose()
    {
        TournamentDialogs.ServicesFactory = null;
        rig.Dispose();
    }

    /// <summary>
    /// The end lies 1 day, 2 hours, 3 minutes and 4 seconds after Now, so each unit of the
    /// countdown has a different value and a swapped pair would show.
    /// </summary>
    private static TournamentLiveDataModel Live(int total, int taken, int max = 3) => new()
    {
        TId = "T1",
        PrizePool = 100000,
        TotalEntries = total,
        Entries = taken,
        Prize = 25000,
        MaxEntry = max,
        EntryFee = 10,
        StartTime = Now.AddHours(-1),
        EndTime = Now.AddDays(1).AddHours(2).AddMinutes(3).AddSeconds(4),
        CurrentTime = Now,
    };

    /// <summary>
    /// The end time is a parameter because the footer test has to move it before, onto and after
    /// Now.
    /// </summary>
    private static TournamentDetailsModel Details(int total, int taken, int max, DateTime end) => new()
    {
        TId = "T1",
        PrizePool = 100000,
        TotalEntries = total,
        Entries = taken,
        Prize = 25000,
        MaxEntry = max,
        EntryFee = 10,
        StartTime = Now.AddHours(-1),
        EndTime = end,
        CurrentTime = Now,
        PlayStatus = "Play Now",
        Notes = ["One game of 30 moves."],
    };

    /// <summary>
    /// Opens the list through the dialog registry and steps two frames, after which the first live
    /// request is waiting for an answer.
    /// </summary>
    private TournamentDialogController OpenList()
    {
        rig.Open();
        LobbyDialogs.Open(LobbyDialogs.TournamentList);
        rig.Harness.StepFrames(2);
        return rig.Lobby.DialogHost.Children.OfType<TournamentDialogController>().Single();
    }

    /// <summary>
    /// The bar is taken divided by total with a floor of 0.03: 99 of 100 gives 0.99, while 0 of 100
    /// is raised to 0.03. A total of zero counts as full but keeps the floor value. One entry left
    /// uses the singular.
    /// </summary>
    [Theory]
    [InlineData(100, 99, "1 Entry Left", 0.99f)]
    [InlineData(100, 98, "2 Entries Left", 0.98f)]
    [InlineData(100, 100, ItemTournamentLive.ALL_FULL, 1f)]
    [InlineData(100, 0, "100 Entries Left", 0.03f)]
    [InlineData(0, 0, ItemTournamentLive.ALL_FULL, 0.03f)]
    public void LiveRow_ShowsTheEntriesLeft_AndABarThatNeverVanishes(int total, int taken, string left, float bar)
    {
        var list = OpenList();
        server.Live!([Live(total, taken)]);
        var row = Assert.Single(list.LiveList.Rows);
        Assert.Equal(left, row.TxtEntriesLeft.Content);
        Assert.Equal(bar, row.EntryFraction, 3);
        Assert.Equal("₹1,00,000", row.TxtPrizePool.Content);
        Assert.Equal("First Prize ₹25,000", row.TxtFirstPrize.Content);
        Assert.Equal("Closes In 1d 02h 03m 04s", row.TxtCountdown.Content);
        // The extra 0.05 seconds puts the clock safely past the second tick, so the text goes from
        // 04s to 02s without resting on the exact boundary.
        rig.Harness.Step(2.05);
        Assert.Equal("Closes In 1d 02h 03m 02s", row.TxtCountdown.Content);
    }

    [Fact]
    public void LiveList_PollsEvery30Seconds_NeverStackingRequests_AndStopsWhenHidden()
    {
        var list = OpenList();
        Assert.Equal(["live"], server.Requests);
        // One second more than the interval, so a poll has certainly come due while the first
        // request is still open.
        rig.Harness.Step(31);
        // The first answer has not come: the next poll is skipped.
        Assert.Equal(["live"], server.Requests);
        server.Live!([Live(10, 1)]);
        rig.Harness.Step(30);
        Assert.Equal(["live", "live"], server.Requests);
        // The switch happens while the second live request is unanswered, so the next line
        // delivers its answer to a hidden list.
        list.ToggleCompleted.IsOn = true;
        server.Live!([Live(10, 1)]);
        // 65 seconds covers two poll intervals, so a timer still running would have added a live
        // request.
        rig.Harness.Step(65);
        Assert.Equal(["live", "live", "completed"], server.Requests);
        // The late answer must not build rows in the hidden list.
        Assert.Empty(list.LiveList.Rows);
    }

    /// <summary>
    /// The first row meets every condition. Each other row breaks one: no entries left, a maximum
    /// of zero entries for the user, an end exactly at Now, and an end already past.
    /// </summary>
    [Theory]
    [InlineData(100, 99, 3, 1, true)]
    [InlineData(100, 100, 3, 1, false)]
    [InlineData(100, 10, 0, 1, false)]
    [InlineData(100, 10, 3, 0, false)]
    [InlineData(100, 10, 3, -1, false)]
    public void DetailFooter_ShowsOnlyWhileAnEntryCanBeBought(int total, int taken, int max, int hoursToEnd, bool shown)
    {
        var list = OpenList();
        list.Detail.InitDialog("T1", TournyPanel.DETAILS, null, true);
        // Before the details arrive nothing is known about the entries, so the footer starts
        // hidden.
        Assert.False(list.Detail.Footer.Active);
        server.Details!(Details(total, taken, max, Now.AddHours(hoursToEnd)));
        Assert.Equal(shown, list.Detail.Footer.Active);
        Assert.Equal("₹1,00,000", list.Detail.Details.TxtPrizePool.Content);
        Assert.Equal("#One game of 30 moves.", Assert.Single(list.Detail.Details.Notes).TxtNote.Content);
    }

    [Fact]
    public void PlayNow_SendsOneJoin_StoresTheTournament_AndOpensItsTable()
    {
        var list = OpenList();
        list.Detail.InitDialog("T1", TournyPanel.DETAILS, null, true);
        server.Details!(Details(100, 10, 3, Now.AddHours(1)));
        rig.Harness.StepFrames(20);
        rig.Harness.Click("TournamentDetailDialog/Panel/Footer/BtnPlay");
        // The second click lands while the join is still unanswered and must not send another
        // request.
        rig.Harness.Click("TournamentDetailDialog/Panel/Footer/BtnPlay");
        Assert.Single(server.Requests, r => r.StartsWith("join", StringComparison.Ordinal));
        // The id is stored when the join is sent, before any answer has come.
        Assert.Equal("T1", PreferenceManager.GetTournamentId());

        // A refusal gives the button back; the next tap joins and the table opens on the answer's room.
        server.JoinFailed!();
        Assert.True(list.Detail.BtnPlay.Interactable);
        rig.Harness.Click("TournamentDetailDialog/Panel/Footer/BtnPlay");
        // The answer's room, lobby, bet and address must all reach the stored table, since the
        // assertion below reads the table back from preferences and not from the dialog.
        server.Joined!(new CurrentGameDataModel { gameMode = GameMode.TOURNAMENT, LobbyId = "TOURNAMENT_T1", LobbyName = "TOURNAMENT_T1", RoomId = "e1", RoomName = "e1", MaxPlayer = 1, Bet = 10, PluginUrl = "127.0.0.1:5000", TId = "T1" });
        Assert.True(WireJson.TryDeserialize<TableInfoModel>(PreferenceManager.GetTableInfo(), out var table));
        Assert.Equal((GameType.ONLINE, true, PinColor.red, GameMode.TOURNAMENT, "e1", "TOURNAMENT_T1", 10.0, "127.0.0.1:5000"),
            (table.gameType, table.IsJoinRoom, table.pinColor, table.gameMode, table.RoomId, table.LobbyId, table.BetAmount, table.PluginUrl));
    }

    [Fact]
    public void LeaderboardTab_PutsTheUsersOwnEntriesFirst_AndAnEmptyBoardShowsThePrizePool()
    {
        var list = OpenList();
        list.Detail.InitDialog("T1", TournyPanel.LEADERBOARD, null, true);
        server.Details!(Details(100, 10, 3, Now.AddHours(1)));
        server.Board!(new TournamentLeaderboardModel
        {
            LeaderboardList =
            [
                new() { Rank = 1, PlayerName = "A", Entry = 1, Score = 90 },
                new() { Rank = 2, PlayerName = "Me", Entry = 2, Score = 80, IsTop = true },
                new() { Rank = 3, PlayerName = "B", Entry = 1, Score = 70 },
                new() { Rank = 4, PlayerName = "Me", Entry = 1, Score = 60, IsTop = true },
            ],
        });
        // Entries marked IsTop come first and each group keeps its rank order, so ranks 1, 2, 3, 4
        // become 2, 4, 1, 3. The rank shown is unchanged by the move.
        Assert.Equal([2, 4, 1, 3], list.Detail.Leaderboard.Items.Select(r => r.Rank));
        Assert.False(list.Detail.Leaderboard.TxtNoData.Active);

        server.Board!(new TournamentLeaderboardModel());
        Assert.Empty(list.Detail.Leaderboard.Items);
        // The amount comes from the earlier details answer, because the empty board carries none.
        Assert.Equal("Prize Pool: ₹1,00,000", list.Detail.Leaderboard.TxtNoData.Content);
    }

    [Fact]
    public void TheStoredTournament_ReopensItsLeaderboard_WhenTheLobbyComesBack()
    {
        // Must be set before the lobby opens, since opening is what reads the stored id and asks
        // for the details.
        PreferenceManager.SetTournamentId("T7");
        rig.Open();
        Assert.Contains("details T7 True", server.Requests);
        // The tab opens with the details' answer, which gives it the prize pool.
        server.Details!(Details(100, 10, 3, Now.AddHours(1)));
        Assert.Equal("leaderboard T7 True", server.Requests[^1]);
        var detail = rig.Lobby.DialogHost.Children.OfType<TournamentDetailDialog>().Single();
        // The dialog skips its details tab: the stored tournament goes straight to the
        // leaderboard.
        Assert.Equal(TournyPanel.LEADERBOARD, detail.CurrentPanel);
        Assert.True(detail.Leaderboard.Active);
        Assert.False(detail.Details.Active);
    }

    [Fact]
    public void RulesAndVideo_OfBothDialogs_OpenTheTournamentsRulesAndVideo()
    {
        PreferenceManager.SetContactUsData("""{"TournamentVideoUrl":"https://video.example/t"}""");
        // Holds objects because the rules dialog receives a GameMode and the video dialog a
        // string.
        var opened = new List<object?>();
        var list = OpenList();
        // Both dialogs are replaced by recorders, so each tap leaves only its argument in the
        // list.
        LobbyDialogs.Register(LobbyDialogs.GameRule, mode => opened.Add(mode));
        LobbyDialogs.Register(LobbyDialogs.VideoPlayer, url => opened.Add(url));
        rig.Harness.Step(1);
        rig.Harness.Click("TournamentDialog/Panel/BtnRules");
        rig.Harness.Click("TournamentDialog/Panel/BtnVideo");
        list.Detail.InitDialog("T1", TournyPanel.DETAILS, null, true);
        rig.Harness.Step(1);
        rig.Harness.Click("TournamentDetailDialog/Panel/BtnRules");
        rig.Harness.Click("TournamentDetailDialog/Panel/BtnVideo");
        // The list dialog gives the first two values and the detail dialog the last two; the video
        // address is the one in the stored contact data.
        Assert.Equal([GameMode.TOURNAMENT, "https://video.example/t", GameMode.TOURNAMENT, "https://video.example/t"], opened);
    }

    /// <summary>
    /// Zero takes the singular like one; only counts from two use Entries.
    /// </summary>
    [Theory]
    [InlineData(0, "Played 0 Entry")]
    [InlineData(1, "Played 1 Entry")]
    [InlineData(2, "Played 2 Entries")]
    public void CompletedRow_CountsTheEntriesPlayed(int played, string expected)
    {
        // The row is built directly, with no lobby or server, as it needs only its data.
        var row = new ItemTournamentCompleted();
        row.SetData(new TournamentCompletedDataModel { EntriesPlayed = played, WinAmt = 25000, PrizePool = 100000 });
        Assert.Equal(expected, row.TxtEntriesPlayed.Content);
        // The win amount is shortened to thousands, so 25000 reads 25K and not 25,000 as in the
        // live row.
        Assert.Equal("You Win ₹25K", row.TxtWinAmt.Content);
    }
}

/*
 * Drives the monthly leaderboard dialog from the lobby button to its rows and rules text. The
 * constructor plugs the fake server into TournamentDialogs before the lobby opens, Open clicks
 * through to the dialog, and each test then delivers answers by invoking the callbacks the fake
 * has stored. Requests are checked as an ordered list, so an extra or reordered call fails a test.
 */
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Client.Tests.Lobby;
using Ludo.Client.Tournament;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Tournament;

/// <summary>The monthly leaderboard dialog on a scripted server.</summary>
public sealed class LeaderboardDialogTests : IDisposable
{
    private readonly LobbyRig rig = new();
    private readonly FakeTournamentServices server = new();

    public LeaderboardDialogTests() => TournamentDialogs.ServicesFactory = () => server;

    public void Dispose()
    {
        // The factory is static and would otherwise hand this test's server to whatever runs next.
        TournamentDialogs.ServicesFactory = null;
        rig.Dispose();
    }

    /// <summary>
    /// Brings up the lobby, opens the dialog through its real button and lets 30 frames pass before
    /// returning the single instance.
    /// </summary>
    private LeaderboardDialogController Open()
    {
        rig.Open();
        rig.Harness.Click("BtnLeaderboard");
        rig.Harness.StepFrames(30);
        // The RPC client hides the data loader when an answer comes; these answers come from the test.
        rig.Dialogs.HideDataLoader();
        return rig.Lobby.DialogHost.Children.OfType<LeaderboardDialogController>().Single();
    }

    [Fact]
    public void Opening_AsksForTheRulesFirst_ThenTheCurrentMonth_AndReopeningFromThePastAsksTwice()
    {
        var dialog = Open();
        Assert.Equal(["rules", "month CurrentMonth"], server.Requests);
        Assert.True(dialog.Current.Active);
        Assert.False(dialog.Previous.Active);

        dialog.ToggleLastMonth.IsOn = true;
        // Only the last entry is compared, because the requests made on opening are still in the
        // list.
        Assert.Equal("month LastMonth", server.Requests[^1]);
        Assert.True(dialog.Previous.Active);
        dialog.HideDialog();
        rig.Harness.Step(1);
        // Clearing here leaves only the requests caused by reopening.
        server.Requests.Clear();
        dialog.InitDialog();
        // Reopening while the past view is selected returns to the current month and sends its
        // request twice; a reopen must keep the rules request first.
        Assert.Equal(["rules", "month CurrentMonth", "month CurrentMonth"], server.Requests);
        Assert.True(dialog.Current.Active);
    }

    [Fact]
    public void Rows_ShowPointsPlainly_MaskTheMobile_TintTheUsersOwn_AndPickTheirPicture()
    {
        var dialog = Open();
        server.Month!(new LeaderboardDataModel
        {
            LeaderBoardData =
            [
                new() { UserId = "7", Name = "Asha", Rank = 1, Points = 1250, Pic = "7", MobNo = "9876543210" },
                new() { UserId = "42", Name = "Me", Rank = 2, Points = 1100.5, Pic = "https://pics.example/a.png", MobNo = "98765" },
            ],
        });
        var rows = dialog.GoList.Cast<ItemLeaderboard>().ToList();
        // Points use a decimal point only when needed and no digit grouping, so 1250 does not
        // become 1,250.
        Assert.Equal(["1250", "1100.5"], rows.Select(r => r.TxtPoints.Content));
        // Two stars follow at most the first eight digits: the ten-digit number loses its last
        // two, while the five-digit one stays whole and still gets the stars.
        Assert.Equal(["98765432**", "98765**"], rows.Select(r => r.TxtMobileNo.Content));
        // A bare picture id becomes a path under Default/User, while a full web address is used
        // unchanged.
        Assert.Equal(["Default/User/7", "https://pics.example/a.png"], rows.Select(r => r.PicturePath));
        Assert.Equal(ItemLeaderboard.TemplateTint, rows[0].Background.Color);
        // The rig's user is 42, so the match is made on the user id and not on rank or name.
        Assert.Equal(ItemLeaderboard.OwnTint, rows[1].Background.Color);

        // A past-months answer replaces the rows of both views.
        server.PastMonths!([new LeaderBoardPrevious { MonthYear = "January 2030", Players = [new() { UserId = "42", Name = "Me", Rank = 1, Points = 10 }] }]);
        var block = Assert.IsType<ItemLeaderboardPrevious>(Assert.Single(dialog.GoList));
        Assert.Equal("January 2030", block.TxtNote.Content);
        Assert.Equal(ItemLeaderboard.OwnTint, Assert.Single(block.Players).Background.Color);
    }

    [Fact]
    public void Rules_ShowTheLastRulesAnswer_OrAnEmptyTextBeforeIt()
    {
        var shown = new List<NoticeRequest>();
        var dialog = Open();
        // Registering replaces the notice dialog with a recorder, so the requests can be compared
        // without opening it.
        LobbyDialogs.Register(LobbyDialogs.Notice, n => shown.Add((NoticeRequest)n!));
        rig.Harness.Step(1);
        rig.Harness.Click("LeaderboardDialog/MainPanel/BtnLeaderboardRules");
        server.Rules!(new NoticeModel { Msg = "Points for games." });
        rig.Harness.Click("LeaderboardDialog/MainPanel/BtnLeaderboardRules");
        // The first click came before any answer and carries an empty text; the second carries the
        // text just delivered.
        Assert.Equal([new NoticeRequest("Rules", string.Empty), new NoticeRequest("Rules", "Points for games.")], shown);
        Assert.Equal("Points for games.", dialog.LeaderboardRules);
    }
}

/*
 * Schedules each game dialog by name over a four-seat pass-and-play table and checks that its view
 * is still hidden shortly before the opening time and shown shortly after it. Shown hides from the
 * tests that the views live in different places.
 */
using Ludo.Client.App;
using Ludo.Client.Table;
using Ludo.Engine.UI;

namespace Ludo.Client.Tests.Table;

/// <summary>LUDO_SHOW's game dialogs: each name opens its own view on the table that is showing, after the start.</summary>
public sealed class GameDialogShowTests
{
    public static TheoryData<string, string> Shows => new()
    {
        { "game-menu", "MenuDialog" },
        { "game-rules", "GameRuleDialog" },
        { "game-leave", "ConfirmationDialog" },
        { "game-over", "GameOver" },
        { "game-waiting", "GameWaitingToastPanel" },
        { "game-flash", "Toast" },
        { "game-remove", "RemovePlayerDialog" },
        { "game-tourny", "tournyWinDialog" },
    };

    [Theory]
    [MemberData(nameof(Shows))]
    public void GameDialog_OpensItsView_OnTheTable(string name, string view)
    {
        using var rig = TableRig.PassAndPlay(4);
        var dialogs = ApplicationDialogManager.Create(rig.Harness.Host);
        GameDialogShow.Schedule(rig.Harness.Host, name);
        // Half a second before the opening time the view must still be hidden; the next 0.6
        // seconds pass that time by 0.1.
        rig.Harness.Step(GameDialogShow.OpenAfterSeconds - 0.5);
        Assert.False(Shown(rig, dialogs, view));

        rig.Harness.Step(0.6);
        Assert.True(Shown(rig, dialogs, view), name);
    }

    [Fact]
    public void OtherNames_AreNotGameDialogs()
    {
        Assert.False(GameDialogShow.IsGameDialog("setup-local"));
        Assert.False(GameDialogShow.IsGameDialog(null));
        Assert.True(GameDialogShow.IsGameDialog("game-menu"));
    }

    /// <summary>
    /// The confirmation belongs to the application's dialog manager and a toast is one entry of a
    /// list, so both have their own case. Other views are searched by name under the table, and one
    /// that is not found counts as not shown.
    /// </summary>
    private static bool Shown(TableRig rig, ApplicationDialogManager dialogs, string view) => view switch
    {
        "ConfirmationDialog" => dialogs.ConfirmationDialog.Active,
        "Toast" => rig.Table.GameMessage.ToastObjectList.Any(t => t.ActiveInHierarchy),
        _ => rig.Table.FindDeep(view) is View v && v.ActiveInHierarchy,
    };
}

/*
 * Checks the results dialog of a local table: its rows, its banner, its countdown and the callback
 * that leads back. The tests call InitDialog with rows made by Row, move the harness clock, and
 * count how often the callback runs. The countdown and both buttons end in the same callback,
 * which must run once whichever comes first.
 */
using Ludo.Client.App;
using Ludo.Client.Table;
using Ludo.Client.Tests.Table;
using Ludo.Wire.Game;
using Ludo.Wire.Models;

namespace Ludo.Client.Tests.Modes;

public sealed class ResultsDialogTests
{
    /// <summary>
    /// Pos is derived from the rank, so rank 1 sits at position 0. The "P" prefix is why id "a"
    /// later shows up as "Pa wins!".
    /// </summary>
    private static LWinningDataModel Row(string id, int rank, double won = 0, int points = 0) =>
        new() { UserId = id, Name = "P" + id, Rank = rank, Pos = rank - 1, WinAmt = won, Points = points };

    [Fact]
    public void EmptyResults_StillOpen_AndLeadBackOnTheirOwnAfterFortySeconds()
    {
        using var rig = TableRig.PassAndPlay(2);
        var dialog = rig.Table.LocalPlayerWinDialog;
        int back = 0;

        dialog.InitDialog([], () => back++, true);
        // The dialog is opened a second time while its first countdown runs. Both callbacks raise
        // the same counter, so a final count of 1 shows that the first countdown was replaced and
        // not left running.
        dialog.InitDialog(null!, () => back++, true);

        Assert.True(dialog.ActiveInHierarchy);
        Assert.Empty(dialog.Rows);
        Assert.Equal("No results", dialog.Subtitle);
        Assert.Equal(LocalPlayerWinDialog.AutoClose, dialog.SecondsLeft);
        rig.Harness.Step(LocalPlayerWinDialog.AutoClose - 0.5);
        Assert.Equal(0, back);
        rig.Harness.Step(1);
        Assert.Equal(1, back);
        rig.Harness.Step(45);
        Assert.Equal(1, back);
    }

    public static TheoryData<string, double, int> AutoCloses => new()
    {
        { "the winner won coins", 80, LocalPlayerWinDialog.AutoCloseWithWinnings },
        { "nothing won", 0, LocalPlayerWinDialog.AutoClose },
    };

    [Theory]
    [MemberData(nameof(AutoCloses))]
    public void Results_CloseByThemselves_SoonerWhenTheFirstRowWonSomething(string label, double won, int seconds)
    {
        using var rig = TableRig.PassAndPlay(2);
        var dialog = rig.Table.LocalPlayerWinDialog;
        int back = 0;
        dialog.InitDialog([Row("a", 1, won), Row("b", 2)], () => back++, false);
        // Half a second before the end SecondsLeft still reads 1, so the value is rounded up and
        // the callback has not run yet.
        rig.Harness.Step(seconds - 0.5);
        Assert.True(back == 0, label);
        Assert.Equal(1, dialog.SecondsLeft);
        rig.Harness.Step(1);
        Assert.True(back == 1, label);
    }

    public static TheoryData<string, bool, string, string> Banners => new()
    {
        { "local table", true, "me", "VictoryPanel" },
        { "online first", false, "me", "YouWinPanel" },
        { "online second", false, "b", "YouLosePanel" },
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void Banner_VictoryAtALocalTable_WinOrLoseOnline(string label, bool local, string firstId, string banner)
    {
        using var rig = TableRig.PassAndPlay(2);
        PreferenceManager.SetUserProfile(new UserProfileModel { UserId = "me" });
        var dialog = rig.Table.LocalPlayerWinDialog;
        // The order of the rows decides the banner: whoever is in the first row is the winner. The
        // amounts are 50 and -10, so both signs of the text are covered.
        var rows = firstId == "me" ? new List<LWinningDataModel> { Row("me", 1, 50), Row("b", 2, -10) } : [Row("b", 1, 50), Row("me", 2, -10)];

        dialog.InitDialog(rows, null, local);

        Assert.True(banner == dialog.WinLosePanel.Shown?.Name, label);
        Assert.Equal(firstId == "me" ? 1 : 2, dialog.OwnRank);
        Assert.Equal(!local && firstId == "me", dialog.winPartical_1.IsPlaying);
        var items = dialog.Descendants<WinnerItem>().ToList();
        Assert.Equal(2, items.Count);
        // Amounts carry an explicit sign online, while a local table leaves them empty even though
        // the rows hold 50 and -10.
        Assert.Equal(local ? ["", ""] : ["+50", "-10"], items.Select(i => i.txtWinAmount.Content));
    }

    [Fact]
    public void BackButton_LeadsBackOnce_AndStopsTheCountdown()
    {
        using var rig = TableRig.PassAndPlay(2);
        var dialog = rig.Table.LocalPlayerWinDialog;
        int back = 0;
        dialog.InitDialog([Row("a", 1, points: 120), Row("b", 2, points: 80)], () => back++, true);
        var items = dialog.Descendants<WinnerItem>().ToList();
        Assert.Equal(["120", "80"], items.Select(i => i.txtScore.Content));
        Assert.Equal("Pa wins!", dialog.Subtitle);

        // Two clicks and a wait longer than the countdown give three chances to run the callback,
        // and only the first may count.
        dialog.BtnBackToLobby.Click();
        dialog.BtnClose.Click();
        rig.Harness.Step(45);
        Assert.Equal(1, back);
    }
}

/*
 * Covers the table's score displays, the tournament panel, the even/odd choice with its remaining
 * chances, and the hand id in turbo mode. Each test calls the table's setters as if a server
 * message had arrived, then reads the texts, toggles and the stored profile. The even/odd tests
 * start from EvenOddTable, which swaps in an event controller with a recording sender, so that the
 * messages caused by a toggle or a click can be counted and inspected.
 */
using Ludo.Client.App;
using Ludo.Client.Online;
using Ludo.Client.Tests.Table;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Modes;

public sealed class ScoreAndEvenOddTests
{
    /// <summary>
    /// Stands in for the network: raised events go into Sent in call order, and broadcasts are
    /// dropped without being recorded.
    /// </summary>
    private sealed class RecordingSender : IGameEventSender
    {
        public List<(string Method, string Data)> Sent { get; } = [];

        /// <summary>
        /// The data is serialized at the moment of the call, so a later change to the same object
        /// can't alter what was recorded.
        /// </summary>
        public void RaiseEvent(string method, object? data, int actionCode, RequestType requestType) => Sent.Add((method, WireJson.Serialize(data)));

        public void PublicBrodcast(string method, object? data)
        {
        }
    }

    /// <summary>
    /// Counts only active texts whose name starts with "ScoreEffect", so a hidden template or a
    /// finished effect is not counted.
    /// </summary>
    private static int Effects(View panel) => panel.Descendants<Text>().Count(t => t.Name.StartsWith("ScoreEffect", StringComparison.Ordinal) && t.Active);

    [Fact]
    public void Scores_AfterAReturnFromTheBackground_ShowWithoutTheEffect_TheNextOneWithIt()
    {
        using var rig = TableRig.PassAndPlay(2);
        var table = rig.Table;
        rig.WaitForFirstTurn();
        var panel = table.homePanels[table.GetPlayer("me", -1)!.HomePosition];

        table.IsAppFromBackground = true;
        // The list mixes a known player, an unknown id and a null entry. Only the known one may
        // change a panel, and the other two must not stop the update.
        table.SetPlayerScore([new PlayerPointsDataModel { UserId = "me", Points = 30 }, new PlayerPointsDataModel { UserId = "stranger", Points = 99 }, null!]);
        Assert.Equal("30", panel.txtScore.Content);
        Assert.Equal(0, Effects(panel.ScorePanel));
        Assert.False(table.IsAppFromBackground);

        // The previous call cleared IsAppFromBackground, so this one shows the effect again. The
        // flag suppresses it for one update only.
        table.SetPlayerScore([new PlayerPointsDataModel { UserId = "me", Points = 42 }]);
        Assert.Equal("42", panel.txtScore.Content);
        Assert.Equal(1, Effects(panel.ScorePanel));
        Assert.DoesNotContain(table.homePanels, p => p.txtScore.Content == "99");
    }

    /// <summary>
    /// Before, after and the expected effect text: 40 to 55 gives "+15", while a drop from 55 to 30
    /// or an unchanged 20 gives none.
    /// </summary>
    public static TheoryData<int, int, string?> TournamentScores => new()
    {
        { 40, 55, "+15" },
        { 55, 30, null },
        { 20, 20, null },
    };

    [Theory]
    [MemberData(nameof(TournamentScores))]
    public void TournamentScore_ShowsARiseAsPlusN_AndNothingForADrop(int before, int after, string? effect)
    {
        using var rig = TableRig.PassAndPlay(2);
        var table = rig.Table;
        table.TournyDefaultInit();
        // The starting score is set with the flag off, so it creates no effect text that would be
        // mixed up with the one under test.
        table.SetTournyPlayerScore(before, false);
        table.SetTournyPlayerScore(after, true);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), table.TournyPanel.TxtTournyPlayerScore.Content);
        var shown = table.TournyPanel.TournyScorePanel.Descendants<Text>().Where(t => t.Name == "ScoreEffectCopy").Select(t => t.Content).ToList();
        Assert.Equal(effect is null ? [] : [effect], shown);
    }

    [Fact]
    public void TournamentPanel_DefaultsAndHighScore()
    {
        using var rig = TableRig.PassAndPlay(2);
        var table = rig.Table;
        table.TournyDefaultInit();
        Assert.Equal("Rs. 0", table.TournyPanel.TxtTournyPrizePool.Content);
        Assert.Equal("New High Score by ", table.TournyPanel.TxtTournyHighScorePlayerName.Content);
        table.SetTournyPrizePool("1.5K");
        // The long name comes back shortened and ended with three dots, appended to the fixed "New
        // High Score by " text.
        table.SetHighScorePlayerInfo(new TournyTopPlayerInfo { Name = "Shubhankar Das", PicUrl = "3", Score = 870 });
        table.SetMoveLeft(12);
        Assert.Equal("Rs. 1.5K", table.TournyPanel.TxtTournyPrizePool.Content);
        Assert.Equal("New High Score by Shubhankar...", table.TournyPanel.TxtTournyHighScorePlayerName.Content);
        Assert.Equal("870", table.TournyPanel.TxtTournyHighScore.Content);
        // Not a tournament table: the moves counter is the moves-left badge.
        Assert.Equal("12", table.txtMoveLeft.Content);
        Assert.Equal("0", table.TournyPanel.TxtTournyTotalMove.Content);
    }

    /// <summary>
    /// Builds a two-player table at its first turn with a known balance. The sender is installed
    /// last, so events raised through the former controller while the table started are not in
    /// Sent. The caller owns the returned rig and must dispose it.
    /// </summary>
    private static (TableRig Rig, RecordingSender Sender) EvenOddTable(double coins = 100)
    {
        var rig = TableRig.PassAndPlay(2);
        rig.WaitForFirstTurn();
        PreferenceManager.SetUserProfile(new UserProfileModel { UserId = "me", Coins = coins });
        var sender = new RecordingSender();
        rig.Table.EventController = new LEventController(rig.Table, sender);
        return (rig, sender);
    }

    [Fact]
    public void UpdateEvenOdd_ForAnotherSeat_LeavesTheOwnBalanceChancesAndToggles()
    {
        var (rig, _) = EvenOddTable();
        // Deconstructing the tuple disposes nothing, so this second variable exists to have the
        // rig disposed at the end of the test.
        using var _rig = rig;
        var table = rig.Table;
        table.SetEvenOddStatus(2);
        var me = table.GetPlayer("me", -1)!;
        me.IsCanBuyEvenOdd = true;

        // Each call tries to leak another record into the own state: a purchase by the other seat
        // with 3 coins, a plain count of 9, an unknown user, and null. The 2 chances and 100 coins
        // set up before must survive them all.
        table.UpdateEvenOdd(new EvenOddDataModel { UserId = "me2", EOCount = 0, Coins = 3, IsCanBuyEO = false }, true);
        table.UpdateEvenOdd(new EvenOddDataModel { UserId = "me2", EOCount = 9 }, false);
        table.UpdateEvenOdd(new EvenOddDataModel { UserId = "nobody", EOCount = 9 }, false);
        table.UpdateEvenOdd(null, true);

        Assert.Equal(2, table.EvenOddCount);
        Assert.Equal("2 Left", table.txtEvenOddStatus.Content);
        Assert.True(table.toggleEven.Interactable);
        Assert.Equal(100, PreferenceManager.GetUserProfile()!.Coins);
        Assert.True(me.IsCanBuyEvenOdd);
    }

    [Fact]
    public void OwnPurchase_TakesTheBalanceAndTheChances()
    {
        var (rig, _) = EvenOddTable();
        using var _rig = rig;
        var table = rig.Table;
        // Starting from zero chances means the toggles are locked, so the later check proves that
        // the purchase unlocks them.
        table.SetEvenOddStatus(0);
        table.GetPlayer("me", -1)!.IsCanBuyEvenOdd = true;

        // The own record replaces the values and does not add to them: the balance goes from 100
        // to 75.5, the chances from 0 to 3, and the right to buy is withdrawn.
        table.UpdateEvenOdd(new EvenOddDataModel { UserId = "me", EOCount = 3, Coins = 75.5, IsCanBuyEO = false }, true);

        Assert.Equal(3, table.EvenOddCount);
        Assert.Equal("3 Left", table.txtEvenOddStatus.Content);
        Assert.True(table.toggleEven.Interactable && table.toggleOdd.Interactable);
        Assert.Equal(75.5, PreferenceManager.GetUserProfile()!.Coins);
        Assert.False(table.GetPlayer("me", -1)!.IsCanBuyEvenOdd);
    }

    [Fact]
    public void CountOfZero_LocksTheChoice_WithBothTogglesOff()
    {
        var (rig, sender) = EvenOddTable();
        using var _rig = rig;
        var table = rig.Table;
        table.SetEvenOddStatus(1);
        // A choice has to be made while one chance is left; otherwise the check that both toggles
        // end up off would hold without the lock doing anything.
        table.toggleEven.IsOn = true;
        Assert.True(table.OwnEvenOdd.Choice == NumberChoice.EVEN);

        table.SetEvenOddStatus(0);

        Assert.False(table.toggleEven.IsOn || table.toggleOdd.IsOn);
        Assert.False(table.toggleEven.Interactable || table.toggleOdd.Interactable);
        Assert.True(table.OwnEvenOdd.IsLocked);
        Assert.Equal("0 Left", table.txtEvenOddStatus.Content);
        // A locked toggle sends nothing, even when switched from code.
        int before = sender.Sent.Count;
        table.toggleOdd.IsOn = true;
        Assert.Equal(before, sender.Sent.Count);
    }

    [Fact]
    public void ChoosingEvenThenOddThenNone_SendsEachChoiceOnce()
    {
        var (rig, sender) = EvenOddTable();
        using var _rig = rig;
        var table = rig.Table;
        table.SetEvenOddStatus(2);

        table.toggleEven.IsOn = true;
        // Switching odd on also switches even off. That must not send an "ALL" of its own, or
        // there would be four messages and not three.
        table.toggleOdd.IsOn = true;
        // With neither toggle on, the choice goes out as "ALL".
        table.toggleOdd.IsOn = false;

        string method = LEventCode.SET_EVEN_ODD.ToMethod();
        var choices = sender.Sent.Where(s => s.Method == method).Select(s => s.Data).ToList();
        Assert.Equal(3, choices.Count);
        Assert.Contains("\"EVEN\"", choices[0], StringComparison.Ordinal);
        Assert.Contains("\"ODD\"", choices[1], StringComparison.Ordinal);
        Assert.Contains("\"ALL\"", choices[2], StringComparison.Ordinal);
        Assert.False(table.toggleEven.IsOn);
    }

    [Fact]
    public void PowerupButton_WithChancesLeft_DoesNothing()
    {
        var (rig, sender) = EvenOddTable();
        using var _rig = rig;
        var table = rig.Table;
        // The button has nothing to do while chances remain, so a count above zero is needed for
        // the empty Sent list to mean anything.
        table.SetEvenOddStatus(2);
        table.BtnEvenOdd.Click();
        Assert.Empty(sender.Sent);
    }

    [Fact]
    public void HandId_InTurbo_OffersNoAutomaticRolling()
    {
        using var rig = TableRig.PassAndPlay(2);
        var table = rig.Table;
        // Automatic rolling is switched on first, so the test sees SetGameHandId turn it off for
        // turbo and hide its toggle.
        table.tableInfo.IsEnableAutoDiceRoll = true;
        table.tableInfo.gameMode = GameMode.TURBO;
        table.SetGameHandId(new HandIdDataModel { HandId = "H-1" });
        Assert.Equal("H-1", table.TxtHandId.Content);
        Assert.False(table.tableInfo.IsEnableAutoDiceRoll);
        Assert.False(table.toggleAutoDiceRoll.Active);
    }
}

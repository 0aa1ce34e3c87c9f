/*
 * Tests the matchmaking panel alone on a headless scene layer, without a table or server: its
 * countdown, its player slots and the delayed start of the game. Each test sets the panel up with
 * InitDialog, then calls the methods for arrivals, departures and the timer and steps the harness
 * clock. The preference store is static state shared with other tests, so it is replaced before
 * the panel is built and again on disposal.
 */
using Ludo.Client.App;
using Ludo.Client.Online;
using Ludo.Engine.Headless;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Tests.Online;

public sealed class MatchmakingPanelTests : IDisposable
{
    /// <summary>
    /// Twenty frames per second, so a frame lasts 0.05 s, fine enough for the steps of 0.3 s and
    /// 0.35 s used below.
    /// </summary>
    private readonly HeadlessHarness harness = new(frameTime: 1f / 20);
    private readonly SearchingPanelController panel;

    public MatchmakingPanelTests()
    {
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        panel = harness.Host.SceneLayer.Add(new SearchingPanelController());
    }

    public void Dispose()
    {
        harness.Dispose();
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
    }

    private static TableInfoModel Table(int players) => new() { MaxPlayer = players, gameMode = GameMode.CLASSIC, BetAmount = 10, IsSearchingEnable = true };

    /// <summary>What the timer shows at each whole second from now, for <paramref name="seconds"/> seconds.</summary>
    private List<string> ShownEachSecond(int seconds)
    {
        var shown = new List<string>();
        // A frame runs first and each reading comes before its one-second step, so entry i is the
        // text i seconds after the first reading.
        harness.StepFrames();
        for (int i = 0; i < seconds; i++)
        {
            shown.Add(panel.TimerText.Content);
            harness.Step(1);
        }

        return shown;
    }

    [Fact]
    public void Countdown_ShowsMinutesAndSeconds_DownToZero_OnePerSecond()
    {
        panel.InitDialog(Table(2));
        panel.SetRoomTimer(65);
        var shown = ShownEachSecond(70);
        // Covers 65 down to 0, which is 66 values; index 6 is 59 seconds, where the minute rolls
        // over. The remaining four of the 70 readings must stay at zero.
        var expected = Enumerable.Range(0, 66).Select(i => SearchingPanelController.FormatTime(65 - i)).ToList();
        Assert.Equal("01:05", shown[0]);
        Assert.Equal("01:04", shown[1]);
        Assert.Equal("00:59", shown[6]);
        Assert.Equal(expected, shown.Take(66));
        Assert.All(shown.Skip(66), s => Assert.Equal("00:00", s));
        Assert.False(panel.IsCountingDown);
    }

    [Fact]
    public void SecondCountdown_RestartsFromItsOwnValue_AndTheFirstStops()
    {
        panel.InitDialog(Table(4));
        panel.SetRoomTimer(30);
        // Interrupts the first countdown in the middle of a second. If it kept running, its values
        // near 24 or its extra ticks would disturb the clean 3, 2, 1, 0 below.
        harness.Step(5.5);
        panel.SetRoomTimer(3);
        var shown = ShownEachSecond(8);
        Assert.Equal(["00:03", "00:02", "00:01", "00:00", "00:00", "00:00", "00:00", "00:00"], shown);
    }

    [Fact]
    public void TwoPlayers_OwnPictureInTheFirstSlot_OpponentInTheSecond_WhateverItsPlace()
    {
        panel.InitDialog(Table(2));
        Assert.True(panel.Slots[1].IsEnableSearching, "the opponent's slot should spin from the start");
        panel.OnJoinPlayer(0, "3", "Myself");
        // The opponent reports place 3, yet a two-player table shows it in slot 1. The name is cut
        // to its first ten characters, counting the space, plus three dots.
        panel.OnJoinPlayer(3, "5", "Opponent Longname");
        harness.Step(1);
        Assert.Equal("Myself", panel.Slots[0].TxtName.Content);
        Assert.Equal("Opponent L...", panel.Slots[1].TxtName.Content);
        Assert.False(panel.Slots[1].IsEnableSearching);
        Assert.Equal("Classic > Entry Amount :10", panel.TxtGameConfig.Content);
    }

    [Fact]
    public void FourPlayers_EachArrivalOpensTheNextSlot_AndALeaverSlotSpinsAgain()
    {
        panel.InitDialog(Table(4));
        // Slots open one at a time: none is active after InitDialog, and each arrival sets the
        // following slot searching.
        Assert.All(panel.Slots, s => Assert.False(s.IsActive));
        panel.OnJoinPlayer(0, "1", "Me");
        Assert.True(panel.Slots[1].IsActive && panel.Slots[1].IsEnableSearching);
        panel.OnJoinPlayer(1, "2", "Ann");
        panel.OnJoinPlayer(2, "3", "Bob");
        Assert.True(panel.Slots[3].IsActive && panel.Slots[3].IsEnableSearching);
        harness.Step(1);

        // A departure resets only that player's slot to the unknown name and a spinning picture;
        // Ann keeps slot 1 and slot 3 goes on searching.
        panel.OnLeftPlayer(2);
        harness.Step(1);
        Assert.Equal(SearchingPlayer.Unknown, panel.Slots[2].TxtName.Content);
        Assert.True(panel.Slots[2].IsEnableSearching);
        Assert.True(panel.Slots[3].IsEnableSearching);
        Assert.Equal("Ann", panel.Slots[1].TxtName.Content);
        // A spinning slot shows a new avatar every 0.3 s.
        string? before = panel.Slots[2].CurrentAvatar;
        harness.Step(0.35);
        Assert.NotEqual(before, panel.Slots[2].CurrentAvatar);
    }

    [Fact]
    public void GameStart_RunsTheActionAfterTwoSecondsAndCloses_ButNotWhileHidden()
    {
        int started = 0;
        // The panel has not been opened yet, so this action must be dropped, not queued: the
        // counter reaches only 1 after the second call.
        panel.OnGameStart(() => started++);
        harness.Step(3);
        Assert.Equal(0, started);

        panel.InitDialog(Table(2));
        panel.OnJoinPlayer(0, "1", "Me");
        panel.OnJoinPlayer(1, "2", "You");
        panel.SetRoomTimer(20);
        panel.OnGameStart(() => started++);
        // The two steps end at 1.9 s and 2.2 s, on either side of the two-second delay.
        harness.Step(1.9);
        Assert.Equal(0, started);
        Assert.True(panel.Active);
        harness.Step(0.3);
        Assert.Equal(1, started);
        Assert.False(panel.Active);
        // Most of the 20 seconds were still left, so closing the panel must also stop the
        // countdown.
        Assert.False(panel.IsCountingDown);
    }
}

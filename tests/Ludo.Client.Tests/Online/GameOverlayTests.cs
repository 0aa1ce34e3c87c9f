/*
 * Feeds server events and direct calls to an online table and checks its transient displays: flash
 * and waiting messages, the game-over overlay, the winners dialog and the tournament result. Time
 * moves only when a test steps the harness, so durations are checked by reading the state before
 * and after a chosen step. The displays depend on one another: a flash or the game start removes
 * the waiting message, and a running game-over overlay holds back the winners.
 */
using Ludo.Client.App;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Online;

/// <summary>The table's messages and overlays as the server's events show them.</summary>
public sealed class GameOverlayTests
{
    /// <summary>
    /// The message type travels as the enum member's name in text, so nameof keeps the test data in
    /// step with the enum.
    /// </summary>
    private static MsgModel Flash(string text) => new() { MsgType = nameof(MessageType.Flash), Msg = text };

    private static MsgModel Wait(string text) => new() { MsgType = nameof(MessageType.Wait), Msg = text };

    [Fact]
    public void FlashMessages_ReplaceOneAnother_AndAFlashHidesTheWaitingMessage()
    {
        using var rig = new OnlineTableRig();
        // The room is joined but no one is seated, so the waiting message is tested before a game
        // has started.
        rig.ServerCalls(HubMethods.OnRoomJoined, new RoomInfo { LobbyId = "lobby-1", RoomId = OnlineTableRig.Room });
        var messages = rig.Table.GameMessage;

        rig.Event(LEventCode.FLASH_MESSAGE, Wait("Waiting for players"));
        Assert.True(messages.IsWaitingShown);
        Assert.True(rig.Harness.IsTextShown("Waiting for players"));

        rig.Event(LEventCode.FLASH_MESSAGE, Flash("first"));
        Assert.False(messages.IsWaitingShown);
        rig.Event(LEventCode.FLASH_MESSAGE, Flash("second"));
        // Runs a frame after the replacement before counting. The child count also skips destroyed
        // toasts, which may still be listed among the children.
        rig.Harness.StepFrames();
        var live = Assert.Single(messages.ToastObjectList);
        Assert.Equal("second", live.Message);
        Assert.Single(messages.Children.OfType<ToastController>(), t => !t.IsDestroyed);
        Assert.False(rig.Harness.IsTextShown("first"));

        // A flash goes by itself; the waiting message stays until the start.
        rig.Harness.Step(5);
        Assert.False(rig.Harness.IsTextShown("second"));
        rig.Event(LEventCode.FLASH_MESSAGE, Wait("Still waiting"));
        // Twice the time that was enough for the flash to vanish, so a waiting message with a
        // lifetime of similar length would be caught.
        rig.Harness.Step(10);
        Assert.True(rig.Harness.IsTextShown("Still waiting"));
    }

    [Fact]
    public void WaitingMessage_WithSeconds_CountsDownToZero_ThenStays_UntilHidden()
    {
        using var rig = new OnlineTableRig();
        var messages = rig.Table.GameMessage;
        messages.ShowGameWaitingToast("Starting in ", 3);
        Assert.True(messages.IsEnableGameToast);
        // The first entry is read before any time passes. Four one-second steps add four more, so
        // a start of 3 gives 3, 2, 1, 0 and a second 0, which shows that the count does not go
        // below zero.
        var shown = new List<string> { messages.TxtWaitingMessage.Content };
        for (int i = 0; i < 4; i++)
        {
            rig.Harness.Step(1);
            shown.Add(messages.TxtWaitingMessage.Content);
        }

        Assert.Equal(["Starting in 3", "Starting in 2", "Starting in 1", "Starting in 0", "Starting in 0"], shown);
        // The two flags part here: IsEnableGameToast follows the running countdown and drops at
        // zero, while IsWaitingShown stays true until the message is hidden.
        Assert.False(messages.IsEnableGameToast);
        Assert.True(messages.IsWaitingShown);

        messages.ShowGameWaitingToast("Again ", 5);
        rig.Harness.Step(1);
        messages.HideGameWaitingToast();
        Assert.False(messages.IsEnableGameToast);
        Assert.False(messages.IsWaitingShown);
        // Hiding must stop the countdown and not just the display: 5 became 4 after one second,
        // and two more seconds leave the text at 4.
        rig.Harness.Step(2);
        Assert.Equal("Again 4", messages.TxtWaitingMessage.Content);
    }

    [Fact]
    public void WaitingMessage_GoesAtTheGameStart()
    {
        using var rig = new OnlineTableRig();
        rig.ServerCalls(HubMethods.OnRoomJoined, new RoomInfo { LobbyId = "lobby-1", RoomId = OnlineTableRig.Room });
        rig.Event(LEventCode.FLASH_MESSAGE, Wait("Waiting for players"));
        rig.JoinAndSeat();
        Assert.False(rig.Table.GameMessage.IsWaitingShown);
    }

    [Fact]
    public void GameOver_FliesTheWordsIn_FadesThem_AndHidesItself_InAboutTwoSeconds()
    {
        using var rig = new OnlineTableRig();
        rig.JoinAndSeat();
        var over = rig.Table.GameOver;
        // The menu is opened first so that the game-over event has something to close.
        rig.Table.GameMenu.Show(GameType.ONLINE, GameMode.CLASSICFIXTIME);

        rig.Event(LEventCode.SET_GAME_OVER, null);
        Assert.True(over.Active);
        Assert.False(rig.Table.GameMenu.IsShown);
        // The overlay has to be the last of its parent's children while it is active.
        Assert.Equal(over.Parent!.Children[^1], over);
        // Checkpoints add up from the event: at 0.6 s the words have landed at full alpha, at 1.6
        // s they are fading with the overlay still active, and at 2.2 s it has hidden itself.
        rig.Harness.Step(0.6);
        Assert.Equal(over.GamePositionEnd, over.Game.AnchoredPosition);
        Assert.Equal(over.OverPositionEnd, over.Over.AnchoredPosition);
        Assert.Equal(1f, over.Game.Alpha);
        Assert.True(rig.Harness.IsTextShown("GAME") && rig.Harness.IsTextShown("OVER"));

        rig.Harness.Step(1.0);
        Assert.True(over.Active);
        Assert.True(over.Over.Alpha < 1f);
        rig.Harness.Step(0.6);
        Assert.False(over.Active);

        // A second game-over starts from the start points again.
        over.SetActive(true);
        Assert.Equal(over.GamePositionStart, over.Game.AnchoredPosition);
        over.SetActive(false);
        // Three seconds exceed a whole run, so a run cut short by SetActive(false) must not bring
        // the overlay back.
        rig.Harness.Step(3);
        Assert.False(over.Active);
    }

    [Fact]
    public void WinnersRightAfterTheGameOver_WaitForTheOverlay_ThenShowOnce()
    {
        using var rig = new OnlineTableRig();
        rig.JoinAndSeat();
        var rows = new[]
        {
            new LWinningDataModel { UserId = OnlineTableRig.Me, Rank = 1, Pos = 2, WinAmt = 18 },
            new LWinningDataModel { UserId = OnlineTableRig.Other, Rank = 2, Pos = 0, WinAmt = -10 },
        };
        // No time is stepped between the two events, so the winners arrive while the overlay is
        // still active and must be kept until it ends.
        rig.Event(LEventCode.SET_GAME_OVER, null);
        rig.Event(LEventCode.SET_WINNER, rows);
        Assert.False(rig.Table.LocalPlayerWinDialog.Active);
        Assert.True(rig.Table.GameOver.Active);

        rig.Harness.Step(2.2);
        Assert.False(rig.Table.GameOver.Active);
        Assert.True(rig.Table.LocalPlayerWinDialog.Active);
        Assert.Equal([OnlineTableRig.Me, OnlineTableRig.Other], rig.Table.LocalPlayerWinDialog.Rows.Select(r => r.UserId));

        // Without an overlay the winners show at once.
        rig.Table.LocalPlayerWinDialog.SetActive(false);
        // Same rows, but no overlay is active, so the dialog must open without a step.
        rig.Event(LEventCode.SET_WINNER, rows);
        Assert.True(rig.Table.LocalPlayerWinDialog.Active);
    }

    [Fact]
    public void TournamentEnd_StandsTheOwnSeatUp_ShowsTheScores_AndItsButtonLeavesForTheLeaderboard()
    {
        using var rig = new OnlineTableRig();
        rig.JoinAndSeat();
        // The tournament the table belongs to comes with its table record.
        rig.Table.tableInfo.TId = "t-7";
        // Makes sure the own seat is taken first; otherwise the null check after the event would
        // prove nothing.
        Assert.NotNull(rig.Table.GetMePlayer());

        rig.Event(LEventCode.TOURNY_GAME_END, new TournyGameEndData { TopScore = 310, YourScore = 245, EntryLeft = 2 });
        rig.Harness.Step(0.5);
        var dialog = rig.Table.TournyWin;
        Assert.True(dialog.Active);
        Assert.Equal("245", dialog.txtYourScore.Content);
        Assert.Equal("310", dialog.txtTopScore.Content);
        Assert.Equal("Your Entry Left :2", dialog.txtEntryLeft.Content);
        Assert.Null(rig.Table.GetMePlayer());
        // Standing up is not leaving: the player stays at the table until the button is clicked.
        Assert.Equal(0, rig.LeftToLobby);

        rig.Harness.Click("tournyWinDialog/Panel/btnBackToLeaderboard");
        Assert.False(dialog.Active);
        // The button stores the table's tournament id in the preferences and sends LeaveRoom once.
        Assert.Equal("t-7", PreferenceManager.GetTournamentId());
        Assert.Single(rig.Sent(HubMethods.LeaveRoom));
    }
}

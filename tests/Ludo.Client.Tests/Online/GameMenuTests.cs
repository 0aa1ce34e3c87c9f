/*
 * Drives the game menu of an online table through clicks, the Escape key and server events, and
 * checks what is shown and what is sent to the server. Leaving online goes in stages: the menu's
 * exit button opens a confirmation question, a yes sends the leave request, and the server's
 * answer or a timeout sends the LeaveRoom call. Each test builds its own rig and creates the
 * dialog manager on the rig's host before it touches the menu. Local tables take a shorter path,
 * straight from the exit button to the lobby scene. The rules text is checked separately, against
 * rules stored through the preferences.
 */
using Ludo.Client.App;
using Ludo.Client.Table;
using Ludo.Client.Tests.Table;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Online;

/// <summary>The game menu and its way out of the table, by button and by the back key.</summary>
public sealed class GameMenuTests
{
    /// <summary>
    /// Stands under the lobby's scene name with an empty load, so a scene change out of a local
    /// table has somewhere to arrive.
    /// </summary>
    private sealed class StubLobby : Scene
    {
        protected override void OnLoad()
        {
        }
    }

    /// <summary>
    /// Called for its effect on the host as well as for its result: the timeout test drops the
    /// return value but still clicks inside the confirmation dialog.
    /// </summary>
    private static ApplicationDialogManager Dialogs(OnlineTableRig rig) => ApplicationDialogManager.Create(rig.Harness.Host);

    [Fact]
    public void LeavingAnOnlineTable_AsksFirst_SendsTheRequest_AndLeavesOnlyOnTheServersAnswer()
    {
        using var rig = new OnlineTableRig();
        var dialogs = Dialogs(rig);
        rig.JoinAndSeat();
        rig.Harness.Click("BtnMenu");
        rig.Harness.Step(0.5);
        Assert.True(rig.Table.GameMenu.IsShown);

        rig.Harness.Click("MenuDialog/Panel/BtnExit");
        rig.Harness.Step(0.5);
        Assert.False(rig.Table.GameMenu.IsShown);
        Assert.True(dialogs.ConfirmationDialog.Active);
        Assert.Equal("Exit to Lobby", dialogs.ConfirmationDialog.Title);
        Assert.Equal("Are you sure you want to leave the game?", dialogs.ConfirmationDialog.Message);
        // Opening the question must not send anything yet; the request belongs to the confirm
        // click below.
        Assert.DoesNotContain((int)LEventCode.GAME_LEAVE_REQUEST, rig.RaisedCodes());

        rig.Harness.Click("ConfirmationDialog/Panel/BtnConfirm");
        // The request is found by its Method value, compared as text. Assert.Single then proves
        // that one click sent one request and hands that entry over for the user check.
        var leave = rig.Sent(HubMethods.OnRequestEvent).Where(e => (string?)e["Method"] == "10").ToList();
        Assert.Equal(OnlineTableRig.Me, (string?)Assert.Single(leave)["Data"]!["UserId"]);
        // The request alone does not take the player out of the room.
        Assert.Empty(rig.Sent(HubMethods.LeaveRoom));
        Assert.Equal(0, rig.LeftToLobby);

        // Two server messages are needed in this order: the leave response makes the client call
        // LeaveRoom, and after the hub's OnLeaveRoom call the lobby count stands at 1.
        rig.Event(LEventCode.GAME_LEAVE_RESPONSE, null);
        Assert.Single(rig.Sent(HubMethods.LeaveRoom));
        rig.ServerCalls(HubMethods.OnLeaveRoom, new RoomInfo { LobbyId = "lobby-1", RoomId = OnlineTableRig.Room });
        Assert.Equal(1, rig.LeftToLobby);
        // The answer came: the fallback does not leave a second time.
        rig.Harness.Step(rig.Table.RoomAnswerTimeout + 1);
        Assert.Equal(1, rig.LeftToLobby);
        Assert.Single(rig.Sent(HubMethods.LeaveRoom));
    }

    [Fact]
    public void SayingNo_ToTheLeaveQuestion_SendsNothing_AndTheGameGoesOn()
    {
        using var rig = new OnlineTableRig();
        var dialogs = Dialogs(rig);
        rig.JoinAndSeat();
        rig.Harness.Click("BtnMenu");
        rig.Harness.Step(0.5);
        rig.Harness.Click("MenuDialog/Panel/BtnExit");
        rig.Harness.Step(0.5);
        rig.Harness.Click("ConfirmationDialog/Panel/BtnCancel");

        Assert.False(dialogs.ConfirmationDialog.Active);
        Assert.DoesNotContain((int)LEventCode.GAME_LEAVE_REQUEST, rig.RaisedCodes());
        // Runs past the room timeout, because a refused question must not leave the timed fallback
        // running either.
        rig.Harness.Step(rig.Table.RoomAnswerTimeout + 1);
        Assert.Equal(0, rig.LeftToLobby);
    }

    [Fact]
    public void GameDecided_WhileTheLeaveQuestionIsOpen_ClosesIt_AndNothingIsSent()
    {
        using var rig = new OnlineTableRig();
        var dialogs = Dialogs(rig);
        rig.JoinAndSeat();
        rig.Harness.Click("BtnMenu");
        rig.Harness.Step(0.5);
        rig.Harness.Click("MenuDialog/Panel/BtnExit");
        rig.Harness.Step(0.5);
        Assert.True(dialogs.ConfirmationDialog.Active);

        // The result arrives while the question is still unanswered. It has to clear both the
        // question and the menu and show the winners, and that closing must not count as a yes.
        rig.Event(LEventCode.SET_WINNER, new[] { new LWinningDataModel { UserId = OnlineTableRig.Me, Rank = 1, Pos = 2 }, new LWinningDataModel { UserId = OnlineTableRig.Other, Rank = 2, Pos = 0 } });
        Assert.False(dialogs.ConfirmationDialog.Active);
        Assert.False(rig.Table.GameMenu.IsShown);
        Assert.True(rig.Table.LocalPlayerWinDialog.Active);
        Assert.DoesNotContain((int)LEventCode.GAME_LEAVE_REQUEST, rig.RaisedCodes());
    }

    [Fact]
    public void LeaveRequest_TheServerNeverAnswers_StillLeaves_AfterTheRoomTimeOut()
    {
        using var rig = new OnlineTableRig();
        Dialogs(rig);
        rig.JoinAndSeat();
        // Opens the menu and starts leaving by direct calls instead of clicks; the path still runs
        // through the confirmation question.
        rig.Table.GameMenu.Show(GameType.ONLINE, GameMode.CLASSIC);
        rig.Table.GameMenu.LeaveGame();
        rig.Harness.Step(0.5);
        rig.Harness.Click("ConfirmationDialog/Panel/BtnConfirm");
        // Stops one second short of the timeout to show that LeaveRoom is held back. The next two
        // seconds end one second past it, and no leave response is ever raised, so the single call
        // comes from the fallback.
        rig.Harness.Step(rig.Table.RoomAnswerTimeout - 1);
        Assert.Empty(rig.Sent(HubMethods.LeaveRoom));

        rig.Harness.Step(2);
        Assert.Single(rig.Sent(HubMethods.LeaveRoom));
    }

    [Fact]
    public void BackKey_OpensTheMenu_ClosesTheRulesThenTheMenu_AndAnswersNoToAnOpenQuestion()
    {
        using var rig = new OnlineTableRig();
        var dialogs = Dialogs(rig);
        rig.JoinAndSeat();
        var menu = rig.Table.GameMenu;

        // With nothing open, the back key opens the menu; each later press closes just the topmost
        // layer.
        rig.Harness.Press(Key.Escape);
        rig.Harness.Step(0.5);
        Assert.True(menu.IsShown);
        // The app-wide exit question is not the game screen's back action.
        Assert.False(dialogs.ExitGameDialog.Active);

        rig.Harness.Click("MenuDialog/Panel/BtnGameRule");
        rig.Harness.Step(0.5);
        Assert.True(menu.GameRuleDialog.Active);
        // No rules are stored in this test, so the panel shows its fallback text.
        Assert.Equal("No Data Found", menu.GameRuleDialog.RuleText);
        // The rules stand in for the menu's panel, which comes back when they go.
        Assert.False(rig.Harness.IsVisible("MenuDialog/Panel/BtnExit"));
        rig.Harness.Press(Key.Escape);
        rig.Harness.Step(0.5);
        Assert.False(menu.GameRuleDialog.Active);
        Assert.True(menu.IsShown);
        Assert.True(rig.Harness.IsVisible("MenuDialog/Panel/BtnExit"));
        rig.Harness.Press(Key.Escape);
        rig.Harness.Step(0.5);
        Assert.False(menu.IsShown);

        // Builds the stack again, this time up to the confirmation question. Escape there works as
        // a no: the question closes, the menu does not come back, and no request goes out.
        rig.Harness.Press(Key.Escape);
        rig.Harness.Step(0.5);
        rig.Harness.Click("MenuDialog/Panel/BtnExit");
        rig.Harness.Step(0.5);
        Assert.True(dialogs.ConfirmationDialog.Active);
        rig.Harness.Press(Key.Escape);
        rig.Harness.Step(0.5);
        Assert.False(dialogs.ConfirmationDialog.Active);
        Assert.False(menu.IsShown);
        Assert.DoesNotContain((int)LEventCode.GAME_LEAVE_REQUEST, rig.RaisedCodes());
    }

    [Fact]
    public void GameRules_ShowTheStoredTextOfTheTablesModeFamily()
    {
        using var rig = new OnlineTableRig();
        // Only two entries are stored. CLASSIC and QUICK both read the Classic entry, TURBO reads
        // its own, and CLASSICFIXTIME matches neither and gets the fallback text.
        PreferenceManager.SetGameRules("""[{"GameMode":"Classic","GameRules":"Bring all four home."},{"GameMode":"Turbo","GameRules":"Use your strip."}]""");
        Assert.Equal("Bring all four home.", Ludo.Client.Online.GameRulePanel.RulesFor(GameMode.CLASSIC));
        Assert.Equal("Bring all four home.", Ludo.Client.Online.GameRulePanel.RulesFor(GameMode.QUICK));
        Assert.Equal("Use your strip.", Ludo.Client.Online.GameRulePanel.RulesFor(GameMode.TURBO));
        Assert.Equal("No Data Found", Ludo.Client.Online.GameRulePanel.RulesFor(GameMode.CLASSICFIXTIME));
    }

    [Theory]
    [InlineData(GameType.COMPUTER)]
    [InlineData(GameType.LOCAL)]
    public void LeavingALocalTable_ThroughTheMenu_AsksNothing_AndOpensTheLobby(GameType type)
    {
        // Both cases seat two players but are built differently: pass-and-play has its own
        // factory, while the computer table needs a setup and a player list.
        using var rig = type == GameType.LOCAL
            ? TableRig.PassAndPlay(2)
            : new TableRig(LocalTableSetup.VsComputerTable(2), LocalTableSetup.VsComputerPlayers(2, "me"));
        var dialogs = ApplicationDialogManager.Create(rig.Harness.Host);
        // The lobby name must be registered before the exit click, since that click changes to the
        // scene by name.
        rig.Harness.Host.Scenes.Register(Constant.SCENE_LOBBY, () => new StubLobby());
        rig.WaitForFirstTurn();

        rig.Harness.Click("BtnMenu");
        rig.Harness.Step(0.5);
        rig.Harness.Click("MenuDialog/Panel/BtnExit");
        rig.Harness.Step(0.5);
        // Gives the scene change two more frames before the active scene's name is read.
        rig.Harness.StepFrames(2);

        Assert.False(dialogs.ConfirmationDialog.Active);
        Assert.Equal(Constant.SCENE_LOBBY, rig.Harness.Host.Scenes.ActiveSceneName);
    }
}

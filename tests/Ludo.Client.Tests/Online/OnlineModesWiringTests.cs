/*
 * Checks what an online table displays when the server's records switch on the even/odd powerup,
 * automatic rolling or the corner score badges. Each test starts its own rig, calls Seat to join,
 * seat two players and start the game, then raises further server events and reads the table's
 * views. Where the table must answer the server, SentEvents picks the matching requests out of
 * what the rig deciphered. Happen turns a label from the ChoiceLocks data into the events that
 * label describes.
 */
using System.Globalization;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Net;
using Newtonsoft.Json.Linq;

namespace Ludo.Client.Tests.Online;

/// <summary>The mode displays at an online table: the even/odd powerup, automatic rolling and the corner score badges follow the server's records.</summary>
public sealed class OnlineModesWiringTests
{
    /// <summary>Joins and seats the user at seat 2 and the other player at seat 0 under the given table record, then starts the game.</summary>
    private static void Seat(OnlineTableRig rig, TableInfoModel table, int ownEvenOdd = 0)
    {
        // The fields below are overwritten on the caller's record, so a test chooses only the mode
        // and the feature flags. Player data must follow the table record and the seat positions,
        // the same order the rig's JoinAndSeat uses.
        table.gameType = GameType.ONLINE;
        table.MaxPlayer = 2;
        table.pinColor = PinColor.yellow;
        table.LobbyId = "lobby-1";
        table.RoomId = OnlineTableRig.Room;
        rig.ServerCalls(HubMethods.OnRoomJoined, new RoomInfo { LobbyId = "lobby-1", RoomId = OnlineTableRig.Room });
        rig.Event(LEventCode.TABLE_INFO, table);
        rig.Event(LEventCode.SEAT_POSITION, new[] { new PlayerPositionModel { Pos = 2 }, new PlayerPositionModel { Pos = 0 } });
        // The other player has 4 chances, a count no test gives the user, so a panel reading the
        // wrong player's record would show "4 Left".
        rig.Event(LEventCode.SET_PLAYER_DATA, new[]
        {
            new LPlayerData { UserId = OnlineTableRig.Other, Pos = 0, Name = "Other", state = PlayerState.ACTIVE, EOCount = 4 },
            new LPlayerData { UserId = OnlineTableRig.Me, Pos = 2, Name = "Me", state = PlayerState.ACTIVE, EOCount = ownEvenOdd },
        });
        rig.Event(LEventCode.GAME_START_RESPONSE, null);
        rig.Harness.Step(2.5);
    }

    /// <summary>
    /// The event code travels as a decimal string in the envelope's Method field, so the enum is
    /// compared through its number. The list covers everything sent on the current connection,
    /// which makes Assert.Single mean once in the whole test so far.
    /// </summary>
    private static List<JObject> SentEvents(OnlineTableRig rig, LEventCode code) =>
        rig.Sent(HubMethods.OnRequestEvent).Where(e => (string?)e["Method"] == ((int)code).ToString(CultureInfo.InvariantCulture)).ToList();

    /// <summary>
    /// The turn record already carries the dice number, and its clock starts full: 15 of 15.
    /// </summary>
    private static LTurnModel OwnTurn(int dice) => new() { UserId = OnlineTableRig.Me, Pos = 2, TableActionTime = 15, ActionTime = 15, DiceNumber = dice, SetTimer = true };

    /// <summary>
    /// Columns are the label, the mode, the table's enable flag, the user's count, whether the
    /// panel shows, and its text. A count of -5 is displayed as 0, and a tournament hides the panel
    /// even though the flag is on.
    /// </summary>
    public static readonly TheoryData<string, GameMode, bool, int, bool, string> EvenOddShown = new()
    {
        { "enabled with chances", GameMode.CLASSIC, true, 3, true, "3 Left" },
        { "enabled, none left", GameMode.CLASSIC, true, 0, true, "0 Left" },
        { "a bad negative count", GameMode.CLASSIC, true, -5, true, "0 Left" },
        { "not sold at this table", GameMode.CLASSIC, false, 3, false, "" },
        { "tournament", GameMode.TOURNAMENT, true, 3, false, "" },
    };

    [Theory]
    [MemberData(nameof(EvenOddShown))]
    public void OwnSeatData_ShowsTheEvenOddPanel_WhereTheTableSellsIt_WithTheChancesLeft(string label, GameMode mode, bool enabled, int count, bool shown, string status)
    {
        using var rig = new OnlineTableRig();
        Seat(rig, new TableInfoModel { gameMode = mode, IsEvenOddEnable = enabled }, count);
        var table = rig.Table;
        Assert.True(shown == table.EvenOddPanel.Active, label);
        // A hidden panel has no status or toggle state worth checking, so those rows end here.
        if (!shown)
            return;
        Assert.Equal(status, table.txtEvenOddStatus.Content);
        // With no chances left the panel stays visible but neither toggle can be used: counts 0
        // and -5 both give false here.
        Assert.Equal(count > 0, table.toggleEven.Interactable);
        Assert.Equal(count > 0, table.toggleOdd.Interactable);
    }

    /// <summary>
    /// The label is also the switch key in Happen, so a new row needs a case of the same text there
    /// or the test throws. The flag says whether the event must lock the choice.
    /// </summary>
    public static readonly TheoryData<string, bool> ChoiceLocks = new()
    {
        { "own tap shows the roll", true },
        { "server shows the own roll", true },
        { "own pawn-choice clock", true },
        { "the other player's roll", false },
        { "the other player's clock", false },
    };

    private static void Happen(OnlineTableRig rig, string what)
    {
        switch (what)
        {
            case "own tap shows the roll":
                rig.Event(LEventCode.SET_PLAYER_TURN, OwnTurn(4));
                // No roll response is sent in this case: the table has only the turn record with
                // its 4, and the tap itself must lock the choice. The two seconds let the roll
                // play out.
                rig.Table.GetMePlayer()!.diceController.OnClickDiceButton();
                rig.Harness.Step(2);
                break;
            case "server shows the own roll":
                rig.Event(LEventCode.ON_DICE_ROLL_RESPONSE, new DiceRollData { UserId = OnlineTableRig.Me, Pos = 2, DiceNumber = 3 });
                break;
            case "own pawn-choice clock":
                rig.Event(LEventCode.PAWN_SELECTION_TIMER, new PawnSelectenTimeDataModel { UserId = OnlineTableRig.Me, Pos = 2, TableActionTime = 10, ActionTime = 10, DiceNumber = 5 });
                break;
            case "the other player's roll":
                rig.Event(LEventCode.ON_DICE_ROLL_RESPONSE, new DiceRollData { UserId = OnlineTableRig.Other, Pos = 0, DiceNumber = 3 });
                break;
            case "the other player's clock":
                rig.Event(LEventCode.PAWN_SELECTION_TIMER, new PawnSelectenTimeDataModel { UserId = OnlineTableRig.Other, Pos = 0, TableActionTime = 10, ActionTime = 10, DiceNumber = 5 });
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(what), what, null);
        }
    }

    [Theory]
    [MemberData(nameof(ChoiceLocks))]
    public void EvenOddChoice_LocksOnTheOwnRollAndClock_AndReopensWithTheNextCount(string label, bool locks)
    {
        using var rig = new OnlineTableRig();
        Seat(rig, new TableInfoModel { gameMode = GameMode.CLASSIC, IsEvenOddEnable = true }, 2);
        var table = rig.Table;
        table.toggleEven.IsOn = true;
        // Switching the toggle on sends the choice at once, and exactly one request may go out for
        // it.
        Assert.Equal("EVEN", (string?)Assert.Single(SentEvents(rig, LEventCode.SET_EVEN_ODD))["Data"]!["NumberType"]);

        Happen(rig, label);
        // A lock does two things: both toggles stop reacting and the choice made is cleared. After
        // the other player's roll or clock, EVEN must still be on and both toggles usable.
        Assert.True(locks != table.toggleEven.Interactable, label);
        Assert.Equal(!locks, table.toggleEven.IsOn);
        Assert.Equal(!locks, table.toggleOdd.Interactable);

        // The new count for the user reopens the choice and lowers the text from 2 to 1. In the
        // rows that never locked, only the text changes.
        rig.Event(LEventCode.UPDATE_EVEN_ODD_COUNT, new EvenOddDataModel { UserId = OnlineTableRig.Me, EOCount = 1 });
        Assert.True(table.toggleEven.Interactable);
        Assert.Equal("1 Left", table.txtEvenOddStatus.Content);
    }

    [Fact]
    public void AutoRoll_OffersTheToggle_AndWhileOnTheOwnDiceIsNotTappable_TheServersRollIsPlayed()
    {
        using var rig = new OnlineTableRig();
        Seat(rig, new TableInfoModel { gameMode = GameMode.CLASSIC, IsEnableAutoDiceRoll = true });
        var table = rig.Table;
        var dice = table.GetMePlayer()!.diceController;
        rig.Event(LEventCode.GAME_HAND_ID, new HandIdDataModel { HandId = "H-17" });
        Assert.True(table.toggleAutoDiceRoll.Active);
        Assert.Equal("H-17", table.TxtHandId.Content);

        table.toggleAutoDiceRoll.IsOn = true;
        // The flag is sent as text, so the expected value is "True" and not a JSON boolean.
        Assert.Equal("True", (string?)Assert.Single(SentEvents(rig, LEventCode.SET_AUTO_DICE_ROLL))["Data"]!["IsDiceAuto"]);
        rig.Event(LEventCode.SET_PLAYER_TURN, OwnTurn(6));
        // The turn is the user's own, yet the dice refuses a tap and the hand that invites one
        // stays hidden, because the server will roll.
        Assert.False(dice.IsInteractable);
        Assert.False(table.GetMePlayer()!.handIcon.Active);

        // The number is six because all pawns are still in the yard and only a six lets one out;
        // with another number no pawn would be enabled below.
        rig.Event(LEventCode.ON_DICE_ROLL_RESPONSE, new DiceRollData { UserId = OnlineTableRig.Me, Pos = 2, DiceNumber = 6 });
        rig.Harness.Step(2);
        Assert.Equal(6, dice.ShownFace);
        Assert.Contains(table.GetMePlayer()!.Pawns, p => p.IsEnable);
        // The roll came from the server alone: the table must not have asked for one during the
        // automatic turn.
        Assert.Empty(SentEvents(rig, LEventCode.ON_DICE_ROLL));

        // Switched off again, the next turn is the player's own roll.
        table.toggleAutoDiceRoll.IsOn = false;
        rig.Event(LEventCode.SET_PLAYER_TURN, OwnTurn(2));
        Assert.True(dice.IsInteractable);
    }

    [Fact]
    public void TurboTable_OffersNoAutoRoll_EvenWhenTheRecordSaysSo()
    {
        using var rig = new OnlineTableRig();
        Seat(rig, new TableInfoModel { gameMode = GameMode.TURBO, IsEnableAutoDiceRoll = true });
        rig.Event(LEventCode.GAME_HAND_ID, new HandIdDataModel { HandId = "H-18" });
        // The record's flag is set, so it is the turbo mode that keeps the toggle away. The hand
        // id below shows that the event before it was handled.
        Assert.False(rig.Table.toggleAutoDiceRoll.Active);
        Assert.Equal("H-18", rig.Table.TxtHandId.Content);
    }

    [Theory]
    [InlineData(GameMode.CLASSICFIXTIME)]
    [InlineData(GameMode.TURBO)]
    public void ScoreBadges_OnlyOnOccupiedCorners_AndALeaverLosesTheirs(GameMode mode)
    {
        using var rig = new OnlineTableRig();
        Seat(rig, new TableInfoModel { gameMode = mode });
        var table = rig.Table;
        // HomePosition is a corner of the board as drawn, not the seat number: with yellow pins
        // the user at seat 2 has corner 0. Both corners are read now because GetPlayer returns
        // null for a player who has left.
        int mine = table.GetMePlayer()!.HomePosition;
        int other = table.GetPlayer(OnlineTableRig.Other, -1)!.HomePosition;
        for (int corner = 0; corner < table.homePanels.Count; corner++)
            Assert.Equal(corner == mine || corner == other, table.homePanels[corner].ScorePanel.Active);

        rig.Event(LEventCode.STANDUP_RESPONSE, new PlayerInfoModel { UserId = OnlineTableRig.Other, Pos = 0 });
        Assert.False(table.homePanels[other].ScorePanel.Active);
        Assert.True(table.homePanels[mine].ScorePanel.Active);

        // A later table record lays badges on every corner again; only the seated one keeps its badge.
        rig.Event(LEventCode.TABLE_INFO, new TableInfoModel { gameType = GameType.ONLINE, gameMode = mode, MaxPlayer = 2, pinColor = PinColor.yellow });
        // Only the user is in this data, so the corner of the player who left counts as empty.
        rig.Event(LEventCode.SET_PLAYER_DATA, new[] { new LPlayerData { UserId = OnlineTableRig.Me, Pos = 2, Name = "Me", state = PlayerState.ACTIVE } });
        for (int corner = 0; corner < table.homePanels.Count; corner++)
            Assert.Equal(corner == mine, table.homePanels[corner].ScorePanel.Active);
    }
}

/*
 * Checks the sentence that tells players whose turn it is at a two-player online table. Seat
 * brings the table from joining to a started game, a SET_PLAYER_TURN event then names the player
 * to move, and Line strips the coloured dot so that only the wording is compared. The last test
 * also rolls the dice, because the user's own sentence changes once a pawn can be moved.
 */
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Online;

/// <summary>The turn line under the board at an online table: whose turn it is, in plain English.</summary>
public sealed class TurnLineTests
{
    /// <summary>
    /// The user sits on seat 2 and the other player on seat 0, and turn events must carry the
    /// matching Pos. The start is followed by 2.5 seconds of stepping before any turn is sent.
    /// </summary>
    private static void Seat(OnlineTableRig rig, string otherName, bool otherIsBot)
    {
        rig.ServerCalls(HubMethods.OnRoomJoined, new RoomInfo { LobbyId = "lobby-1", RoomId = OnlineTableRig.Room });
        rig.Event(LEventCode.TABLE_INFO, new TableInfoModel { gameType = GameType.ONLINE, gameMode = GameMode.CLASSIC, MaxPlayer = 2, BetAmount = 10, pinColor = PinColor.yellow, LobbyId = "lobby-1", RoomId = OnlineTableRig.Room });
        rig.Event(LEventCode.SEAT_POSITION, new[] { new PlayerPositionModel { Pos = 2 }, new PlayerPositionModel { Pos = 0 } });
        rig.Event(LEventCode.SET_PLAYER_DATA, new[]
        {
            new LPlayerData { UserId = OnlineTableRig.Other, Pos = 0, Name = otherName, IsBot = otherIsBot, state = PlayerState.ACTIVE },
            new LPlayerData { UserId = OnlineTableRig.Me, Pos = 2, Name = "Me", state = PlayerState.ACTIVE },
        });
        rig.Event(LEventCode.GAME_START_RESPONSE, null);
        rig.Harness.Step(2.5);
    }

    // The line without its colour dot.
    private static string Line(OnlineTableRig rig) => rig.Table.TxtTurnInfo.Content.Split("</color> ", 2)[^1];

    /// <summary>
    /// The columns are user, extra roll, bot, short name and expected line. "Player000123456" is
    /// cut to its first ten characters plus an ellipsis, while "Ravi" fits. A bot reads "is
    /// playing" with or without an extra roll, and the user is addressed as "you" instead of by
    /// name.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string> Lines => new()
    {
        { OnlineTableRig.Me, false, false, false, "Your turn: tap the dice" },
        { OnlineTableRig.Me, true, false, false, "You roll again!" },
        { OnlineTableRig.Other, false, false, false, "Player0001…'s turn" },
        { OnlineTableRig.Other, true, false, false, "Player0001… rolls again!" },
        { OnlineTableRig.Other, false, true, false, "Player0001… is playing" },
        { OnlineTableRig.Other, true, true, false, "Player0001… is playing" },
        { OnlineTableRig.Other, false, false, true, "Ravi's turn" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void TurnLine_NamesTheSeat_InPlainEnglish(string user, bool extra, bool bot, bool shortName, string expected)
    {
        using var rig = new OnlineTableRig();
        Seat(rig, shortName ? "Ravi" : "Player000123456", bot);
        rig.Event(LEventCode.SET_PLAYER_TURN, new LTurnModel { UserId = user, Pos = user == OnlineTableRig.Me ? 2 : 0, TableActionTime = 15, ActionTime = 15, DiceNumber = 6, IsExtra = extra, SetTimer = true });
        Assert.True(rig.Table.TurnInfoPanel.Active);
        Assert.Equal(expected, Line(rig));
    }

    [Fact]
    public void ANameWithMarkup_IsShownAsText_NotReadAsATag()
    {
        using var rig = new OnlineTableRig();
        Seat(rig, "<i>Ravi", false);
        rig.Event(LEventCode.SET_PLAYER_TURN, new LTurnModel { UserId = OnlineTableRig.Other, Pos = 0, TableActionTime = 15, ActionTime = 15, DiceNumber = 6, SetTimer = true });
        var spans = new List<ColorSpan>();
        string plain = RichText.Parse(rig.Table.TxtTurnInfo.Content, spans);
        // The name's opening bracket is dropped and the rest, "i>Ravi", stays as ordinary text, so
        // it cannot start a tag.
        Assert.Equal("● i>Ravi's turn", plain);
        // The single coloured span is the dot's; the name adds none.
        Assert.Single(spans, s => s.Color is not null);
    }

    /// <summary>
    /// Runs with and without an extra roll, since the opening line differs but the line after the
    /// roll must be the same.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OwnTurnLine_AfterTheRoll_AsksForAPawn_AndTheNextTurnAsksForTheDiceAgain(bool extra)
    {
        using var rig = new OnlineTableRig();
        Seat(rig, "Ravi", false);
        var me = rig.Table.GetMePlayer()!;
        rig.Event(LEventCode.SET_PLAYER_TURN, new LTurnModel { UserId = OnlineTableRig.Me, Pos = 2, TableActionTime = 15, ActionTime = 15, DiceNumber = 6, IsExtra = extra, SetTimer = true });
        rig.Harness.ClickAt(me.diceController.WorldCenter);
        // The pawn prompt is due only once a pawn can be chosen, so the test steps until one is
        // enabled and fails with its own message if none is.
        Assert.True(rig.Harness.StepUntil(() => me.Pawns.Any(p => p.IsEnable), 5), "no pawn offered");
        Assert.Equal("Your turn: move a pawn", Line(rig));

        rig.Event(LEventCode.SET_PLAYER_TURN, new LTurnModel { UserId = OnlineTableRig.Other, Pos = 0, TableActionTime = 15, ActionTime = 15, DiceNumber = 3, SetTimer = true });
        Assert.Equal("Ravi's turn", Line(rig));
        // The user's pawn prompt from the earlier turn must not survive the other player's turn.
        rig.Event(LEventCode.SET_PLAYER_TURN, new LTurnModel { UserId = OnlineTableRig.Me, Pos = 2, TableActionTime = 15, ActionTime = 15, DiceNumber = 2, SetTimer = true });
        Assert.Equal("Your turn: tap the dice", Line(rig));
    }
}

/*
 * Drives chat, player statistics and thrown emoji through a whole online table, with the test in
 * the server's place. SeatedTable sends the events that bring a hand to its start; after that
 * Arrives plays a room broadcast and Broadcasts reads what the table sent. Sending and showing are
 * separate steps: a click only sends, and a bubble or a flying emoji appears when a broadcast
 * arrives, so each test can check one side alone. Animations and timeouts advance by stepping the
 * harness.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Online;
using Ludo.Client.Table;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Net;
using Newtonsoft.Json.Linq;

namespace Ludo.Client.Tests.Online;

/// <summary>Chat lines, the statistics dialog and thrown emoji at an online table whose server the test plays.</summary>
public sealed class ChatAndEmojiTests
{
    /// <summary>
    /// Reaches the table inside its table record. The tests pick phrases and emoji by index, so the
    /// order matters here, and the cost of 2 must stay above the single coin of the test that
    /// cannot pay.
    /// </summary>
    private static readonly ChatSetupModel Setup = new()
    {
        EmojiCost = 2,
        Emoji = [Emoji.Like, Emoji.Kiss, Emoji.Tea],
        Phrases = ["Good luck!", "Well played!"],
    };

    /// <summary>
    /// The defaults let the user chat and pay for an emoji (50 coins against a cost of 2); a test
    /// lowers one of them to reach a refusal. Both are stored before the first table event.
    /// </summary>
    private static OnlineTableRig SeatedTable(double coins = 50, bool chatOn = true)
    {
        var rig = new OnlineTableRig();
        ApplicationDialogManager.Create(rig.Harness.Host);
        ApplicationManager.Create(host: rig.Harness.Host);
        PreferenceManager.SetUserProfile(new UserProfileModel { UserId = OnlineTableRig.Me, UName = "Me", Coins = coins });
        PreferenceManager.SetChatStatus(chatOn ? EnableStatus.ENABLE : EnableStatus.DISABLE);
        // Joining comes first, because the event controller drops events of any room but the
        // active one.
        rig.ServerCalls(HubMethods.OnRoomJoined, new RoomInfo { LobbyId = "lobby-1", RoomId = OnlineTableRig.Room });
        rig.Event(LEventCode.TABLE_INFO, new TableInfoModel { gameType = GameType.ONLINE, gameMode = GameMode.CLASSIC, MaxPlayer = 2, BetAmount = 10, pinColor = PinColor.yellow, LobbyId = "lobby-1", RoomId = OnlineTableRig.Room, ChatSetup = Setup });
        rig.Event(LEventCode.SEAT_POSITION, new[] { new PlayerPositionModel { Pos = 2 }, new PlayerPositionModel { Pos = 0 } });
        // The statistics travel as JSON text inside the player record, not as a nested object. The
        // null private wins are there to show that a missing figure becomes empty text in the
        // dialog.
        rig.Event(LEventCode.SET_PLAYER_DATA, new[]
        {
            new LPlayerData { UserId = OnlineTableRig.Other, Pos = 0, Name = "Other", state = PlayerState.ACTIVE, PicUrl = "2", Coins = 75.5, HudData = WireJson.Serialize(new HudDataModel { Earnings = "1200", WinR = "55", TwoPWin = "7", FourPWin = "3", PvtTblWin = null }) },
            new LPlayerData { UserId = OnlineTableRig.Me, Pos = 2, Name = "Me", state = PlayerState.ACTIVE, PicUrl = "1" },
        });
        rig.Event(LEventCode.GAME_START_RESPONSE, null);
        // Gives the start of the game time to play out before a test clicks anything.
        rig.Harness.Step(2.5);
        return rig;
    }

    private static List<JObject> Broadcasts(OnlineTableRig rig) => rig.Sent(HubMethods.PublicBroadcast);

    /// <summary>
    /// Lobby and room match the joined ones, since a broadcast of another room is ignored. The
    /// record is turned into a token, the form in which decoded broadcast data reaches the
    /// controller.
    /// </summary>
    private static void Arrives(OnlineTableRig rig, string method, object record) =>
        rig.ServerCalls(HubMethods.OnPublicBroadcast, new BroadcastDataModel { LobbyId = "lobby-1", RoomId = OnlineTableRig.Room, Method = method, Data = WireJson.ToToken(record) });

    /// <summary>
    /// Gathers the bubbles of all corners, so a test that finds a single one also knows the other
    /// corners are empty. The filter keeps a destroyed bubble that is still listed from being
    /// counted.
    /// </summary>
    private static List<ChatPanelItem> Bubbles(LGameController table) =>
        [.. table.homePanels.SelectMany(p => p.ChatItemList).OfType<ChatPanelItem>().Where(b => !b.IsDestroyed)];

    private static LPlayerController Seat(LGameController table, string user) => table.GetPlayer(user, -1)!;

    [Fact]
    public void ChatButton_OpensTheDialog_WithTheTablesPhrases_AndAPhraseGoesOutAsTheUsersLine()
    {
        using var rig = SeatedTable();
        var table = rig.Table;
        Assert.True(table.BtnChat.ActiveInHierarchy);
        // The button shares the top bar's corner with the hand number; neither covers the other.
        var (button, hand, bar) = (table.BtnChat.WorldRect, table.TxtHandId.WorldRect, table.Descendants<Ludo.Engine.UI.View>().First(v => v.Name == "TopBar").WorldRect);
        Assert.True(button.Bottom <= hand.Y || hand.Bottom <= button.Y, $"chat button {button} covers the hand number {hand}");
        Assert.True(hand.Bottom <= bar.Bottom, $"hand number {hand} below the top bar {bar}");

        rig.Harness.Click(table.BtnChat.Path);
        rig.Harness.Step(0.5);
        var dialog = table.ChatDialogView!;
        Assert.True(dialog.Active);
        Assert.Equal(Setup.Phrases, dialog.chatItems.Select(ChatDialogController.PhraseOf));

        // Choosing a phrase sends it at once and closes the dialog, with no press of the send
        // button. Index 1 is "Well played!" in Setup.
        rig.Harness.Click(dialog.chatItems[1].Path);

        Assert.False(dialog.Active);
        var sent = Assert.Single(Broadcasts(rig));
        Assert.Equal(("ChatMessage", OnlineTableRig.Room), ((string?)sent["Method"], (string?)sent["RoomId"]));
        Assert.Equal((OnlineTableRig.Me, "Well played!"), ((string?)sent["Data"]!["UserId"], (string?)sent["Data"]!["Message"]));
        // Sending shows nothing: the line appears when the room sends it back.
        Assert.Empty(Bubbles(table));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("\t\n", false)]
    [InlineData("hi all", true)]
    public void TypedLine_IsSentUnlessBlank_AndTheDialogEmptiesItsInput(string typed, bool sent)
    {
        using var rig = SeatedTable();
        var dialog = rig.Table.ChatDialogView!;
        rig.Harness.Click(rig.Table.BtnChat.Path);
        rig.Harness.Step(0.5);
        dialog.inputChat.Text = typed;

        rig.Harness.Click(dialog.BtnSend.Path);

        // The text goes out exactly as typed. A row of blanks, tabs or line ends expects an empty
        // list of broadcasts.
        Assert.Equal(sent ? [typed] : [], Broadcasts(rig).Select(b => (string?)b["Data"]!["Message"]));
        // A refused line leaves the dialog open so the user can go on typing; a sent one closes
        // it.
        Assert.Equal(!sent, dialog.Active);
        if (sent)
            Assert.Equal("", dialog.inputChat.Text);
    }

    [Fact]
    public void ChatSwitchedOff_AsksFirst_AndYesTurnsItOnForGood()
    {
        using var rig = SeatedTable(chatOn: false);
        var table = rig.Table;
        rig.Harness.Step(0.2);
        // With chat off the button is faded to 0.4 but still takes the click, which leads to the
        // question below.
        Assert.Equal(0.4f, table.BtnChat.Alpha, 2);

        rig.Harness.Click(table.BtnChat.Path);
        var question = ApplicationDialogManager.Instance!.ConfirmationDialog;
        Assert.False(table.ChatDialogView!.Active);
        Assert.True(question.Active);
        Assert.Equal(("Chat Setting", LGameController.MESSAGE_ENABLE_CHAT), (question.Title, question.Message));

        rig.Harness.Click("ConfirmationDialog/Panel/BtnConfirm");
        rig.Harness.Step(0.2);

        // The answer is written to the preferences, which is what makes it last. The button
        // returns to full strength after a step, and turning chat on sends nothing by itself.
        Assert.True(PreferenceManager.GetChatStatus());
        Assert.Equal(1f, table.BtnChat.Alpha, 2);
        Assert.Empty(Broadcasts(rig));
    }

    [Fact]
    public void ArrivingLine_ShowsAtTheSendersCorner_AsPlainText_ReplacedByTheNext_AndGoneAfterFourSeconds()
    {
        using var rig = SeatedTable();
        var table = rig.Table;
        // The corner is found through the seat's HomePosition, not through the server's Pos.
        var corner = table.homePanels[Seat(table, OnlineTableRig.Other).HomePosition];

        Arrives(rig, "ChatMessage", new ChatModel { UserId = OnlineTableRig.Other, Message = "<color=red>gg</color>" });
        var first = Assert.Single(Bubbles(table));
        Assert.Contains(first, corner.ChatItemList);
        // The tags must appear as typed characters, so a player's line cannot change the look of
        // the table.
        Assert.Equal("<color=red>gg</color>", first.TxtMessage.DisplayedText);

        rig.Harness.Step(3);
        Arrives(rig, "ChatMessage", new ChatModel { UserId = OnlineTableRig.Other, Message = "again" });
        var second = Assert.Single(Bubbles(table));
        Assert.True(first.IsDestroyed);
        Assert.Equal("again", second.TxtMessage.Content);

        // The second line keeps its own four seconds.
        rig.Harness.Step(3);
        // The first line came at 0 s and the second at 3 s. Now, at 6 s, the second is 3 s old,
        // and the first line's end at 4 s must not have taken it away. At 7.2 s it is 4.2 s old
        // and gone.
        Assert.Single(Bubbles(table));
        rig.Harness.Step(1.2);
        Assert.Empty(Bubbles(table));
    }

    [Fact]
    public void ChatSwitchedOff_HidesLines_ButNotEmoji()
    {
        using var rig = SeatedTable(chatOn: false);
        var table = rig.Table;

        Arrives(rig, "ChatMessage", new ChatModel { UserId = OnlineTableRig.Other, Message = "hello" });
        Arrives(rig, "SendEmoji", new EmojiDataModel { FromUserId = OnlineTableRig.Other, ToUserId = OnlineTableRig.Me, ToUserPosition = 2, emojiType = Emoji.Tea });

        Assert.Empty(Bubbles(table));
        // The emoji is sent after the hidden chat line and still shows, so the chat setting covers
        // lines only.
        Assert.Single(table.FlyingEmoji);
    }

    [Fact]
    public void TapOnAPlayer_ShowsTheirStatistics_AndAnEmojiIsThrownAtTheirSeat()
    {
        using var rig = SeatedTable();
        var table = rig.Table;
        var other = Seat(table, OnlineTableRig.Other);

        rig.Harness.Click(other.BtnProfile.Path);
        rig.Harness.Step(0.5);
        var hud = table.PlayerHudDialogView!;
        Assert.True(hud.Active);
        Assert.Equal("Other (u-2)", hud.TxtName.Content);
        Assert.Equal("75.5", hud.TxtCoins.Content);
        // The win rate gains a percent sign (55 becomes 55%), the other figures are shown as
        // received, and the null private wins end as empty text.
        Assert.Equal(("1200", "55%", "7", "3", ""), (hud.TxtEarnings.Content, hud.TxtWinRate.Content, hud.TxtTwoPlayerWins.Content, hud.TxtFourPlayerWins.Content, hud.TxtPrivateWins.Content));
        Assert.Equal(Setup.Emoji, hud.emojiItems.Select(e => e.Emoji));
        Assert.Equal(2, hud.EmojiCost);

        rig.Harness.Click(hud.emojiItems[1].Button.Path);

        Assert.False(hud.Active);
        var data = Assert.Single(Broadcasts(rig))["Data"]!;
        // The target goes out as both user id and server seat, and the emoji by its name. Index 1
        // of Setup is Kiss.
        Assert.Equal((OnlineTableRig.Me, OnlineTableRig.Other, 0, "Kiss"), ((string?)data["FromUserId"], (string?)data["ToUserId"], (int)data["ToUserPosition"]!, (string?)data["emojiType"]));
        // The id differs from one throw to another or is at least not fixed here, so only its
        // presence is checked.
        Assert.False(string.IsNullOrEmpty((string?)data["SendId"]));
        // The thrower sees nothing fly yet; that waits for the room's broadcast.
        Assert.Empty(table.FlyingEmoji);
    }

    [Fact]
    public void Emoji_TheUserCannotPay_IsNotSent_AndTheUserIsTold()
    {
        using var rig = SeatedTable(coins: 1);
        var table = rig.Table;

        rig.Harness.Click(Seat(table, OnlineTableRig.Other).BtnProfile.Path);
        rig.Harness.Step(0.5);
        // One coin against a cost of 2, so the click ends in a toast and not in a broadcast.
        rig.Harness.Click(table.PlayerHudDialogView!.emojiItems[0].Button.Path);

        Assert.Empty(Broadcasts(rig));
        Assert.Equal(LGameController.MESSAGE_INSUFFICIENT_EMOJI, ApplicationDialogManager.Instance!.ToastLayer.Descendants<Ludo.Engine.UI.Text>().Single(t => t.Name == "Message").Content);
    }

    [Fact]
    public void ArrivingEmoji_FliesFromTheThrowerToTheTarget_PlaysItsFramesThreeTimes_AndGoes()
    {
        using var rig = SeatedTable();
        var table = rig.Table;
        Vector2 from = Seat(table, OnlineTableRig.Other).EmojiPanel.WorldCenter, to = Seat(table, OnlineTableRig.Me).EmojiPanel.WorldCenter;
        // The seats must be well apart, or the check below for an emoji still short of its target
        // would prove little.
        Assert.True(Vector2.Distance(from, to) > 200);

        Arrives(rig, "SendEmoji", new EmojiDataModel { FromUserId = OnlineTableRig.Other, ToUserId = OnlineTableRig.Me, ToUserPosition = 2, emojiType = Emoji.Kiss });
        var flying = Assert.Single(table.FlyingEmoji);
        Assert.Equal(Emoji.Kiss, flying.Type);
        // Under way from the thrower's picture to the target's: on the line between them, short of the target.
        Vector2 at = flying.WorldCenter, line = Vector2.Normalize(to - from), off = at - from;
        // The offset is split along the unit line and across it. With a line of (1, 0) and an
        // offset of (50, 1), along is 50 and aside is 1, which passes the limit of 2.
        float along = Vector2.Dot(off, line), aside = MathF.Abs(off.X * line.Y - off.Y * line.X);
        Assert.True(aside < 2 && along >= 0 && along < Vector2.Distance(from, to) - 30, $"at {at}, from {from} to {to}");

        rig.Harness.Step(0.3);
        Assert.True(Vector2.Distance(flying.WorldCenter, to) < 1, $"lands at {flying.WorldCenter}, target at {to}");
        // Three passes over the frames at 0.05 s each, with half a second to spare. FramesShown
        // then proves that no frame was left out or repeated.
        rig.Harness.Step(3 * EmojiArt.FrameCount * 0.05 + 0.5);
        Assert.True(flying.IsDestroyed);
        Assert.Equal(3 * EmojiArt.FrameCount, flying.FramesShown);
        Assert.Empty(table.FlyingEmoji);
    }

    [Theory]
    [InlineData("u-nobody", 2, "thrower not seated")]
    [InlineData(OnlineTableRig.Other, 3, "target seat empty")]
    public void Emoji_WithoutBothSeats_ShowsNothing(string fromUser, int toPosition, string why)
    {
        using var rig = SeatedTable();

        // Each row breaks one end only: a stranger throws at the taken seat 2, or a seated player
        // throws at the empty seat 3.
        Arrives(rig, "SendEmoji", new EmojiDataModel { FromUserId = fromUser, ToUserPosition = toPosition, emojiType = Emoji.Like });

        Assert.True(!rig.Table.FlyingEmoji.Any(), why);
    }

    [Fact]
    public void LocalTable_TapOnAPlayer_OpensNoStatistics()
    {
        using var rig = Ludo.Client.Tests.Table.TableRig.PassAndPlay(2);
        var seat = rig.Table.Players[0];

        rig.Table.OnClickPlayer(seat);

        // The dialog is not merely closed but was never created. The handler is called directly,
        // so the result does not depend on a click reaching the seat.
        Assert.Null(rig.Table.PlayerHudDialog);
    }
}

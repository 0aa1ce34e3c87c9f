/*
 * Plays the server's side of a private room by hand and checks what the waiting table shows and
 * sends back. PrivateRig joins the room, describes the table and lays out three seats, in that
 * order, and leaves them empty. Tests then feed in the room code, and SeatBoth adds the players
 * where a test needs them. Tap presses controls by position, and SentEvents reads the requests
 * that went out. Time moves only when a test steps the harness, so countdowns are checked without
 * real waiting.
 */
using System.Globalization;
using Ludo.Client.App;
using Ludo.Client.Table;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Net;
using Newtonsoft.Json.Linq;

namespace Ludo.Client.Tests.Online;

/// <summary>A private table while it waits: the room code and its countdown, the invitation, and the ready button.</summary>
public sealed class PrivateWaitingTableTests
{
    /// <summary>
    /// The expected invitation text spells this code out again as a literal, so the two must change
    /// together.
    /// </summary>
    private const string Code = "48213377";

    /// <summary>
    /// IsJoinRoom stays unset here, so the user is not joining by code as in the test that builds
    /// its own rig. The seat positions 0 to 2 must be in place before SeatBoth can put players on
    /// them.
    /// </summary>
    private static OnlineTableRig PrivateRig()
    {
        var rig = new OnlineTableRig(new TableInfoModel
        {
            gameType = GameType.PRIVATE,
            gameMode = GameMode.CLASSIC,
            MaxPlayer = 3,
            BetAmount = 10,
            LobbyName = "PRIVATE",
            RoomName = Code,
        });
        rig.ServerCalls(HubMethods.OnRoomJoined, new RoomInfo { LobbyId = "lobby-1", RoomId = OnlineTableRig.Room });
        rig.Event(LEventCode.TABLE_INFO, new TableInfoModel { gameType = GameType.PRIVATE, gameMode = GameMode.CLASSIC, MaxPlayer = 3, BetAmount = 10, pinColor = PinColor.yellow, LobbyId = "lobby-1", RoomId = OnlineTableRig.Room });
        rig.Event(LEventCode.SEAT_POSITION, new[] { new PlayerPositionModel { Pos = 0 }, new PlayerPositionModel { Pos = 1 }, new PlayerPositionModel { Pos = 2 } });
        return rig;
    }

    /// <summary>
    /// Takes seats 0 and 2 of the three and leaves seat 1 empty, so the table is still short of a
    /// player.
    /// </summary>
    private static void SeatBoth(OnlineTableRig rig) =>
        rig.Event(LEventCode.SET_PLAYER_DATA, new[]
        {
            new LPlayerData { UserId = OnlineTableRig.Other, Pos = 0, Name = "Other", state = PlayerState.INACTIVE, PicUrl = "2" },
            new LPlayerData { UserId = OnlineTableRig.Me, Pos = 2, Name = "Me", state = PlayerState.INACTIVE, PicUrl = "1" },
        });

    /// <summary>
    /// Table events share one hub method and differ by their Method field, which holds the event
    /// code as decimal text. The list keeps the order of sending, so [^1] is the latest request.
    /// </summary>
    private static List<JObject> SentEvents(OnlineTableRig rig, LEventCode code) =>
        rig.Sent(HubMethods.OnRequestEvent).Where(e => (string?)e["Method"] == ((int)code).ToString(CultureInfo.InvariantCulture)).ToList();

    /// <summary>
    /// The click goes to a screen position, not to the view itself. Without the visibility check, a
    /// hidden button would show up only later, as a missing request.
    /// </summary>
    private static void Tap(OnlineTableRig rig, Ludo.Engine.UI.View view)
    {
        Assert.True(rig.Harness.IsVisible(view), view.Name + " is not shown");
        rig.Harness.ClickAt(view.WorldCenter);
        rig.Harness.StepFrames();
    }

    [Fact]
    public void ATableJoinedByCode_AsksForTheRoomByLobbyAndCode_WithTheColourWish_AndARefusalLeaves()
    {
        using var rig = new OnlineTableRig(new TableInfoModel
        {
            gameType = GameType.PRIVATE,
            gameMode = GameMode.CLASSIC,
            LobbyName = "PRIVATE",
            RoomName = Code,
            IsJoinRoom = true,
            pinColor = PinColor.green,
        });

        // No server call has been fed in yet, so the rig's own start-up must have sent this
        // request.
        var join = Assert.Single(rig.Sent(HubMethods.JoinRoom));
        Assert.Equal(("PRIVATE", Code, ((int)Methods.JoinRoom).ToString(CultureInfo.InvariantCulture)), ((string?)join["lobby"], (string?)join["roomName"], (string?)join["Method"]));
        Assert.True(string.IsNullOrEmpty((string?)join["RoomId"]));
        // The options travel as JSON text inside the JSON request, so they need a second parse.
        var options = JObject.Parse((string)join["roomOptions"]!);
        Assert.Equal("green", (string?)options["PlayerProperties"]!["pinColor"]);

        rig.ServerCalls(HubMethods.OnRoomJoinFailed, new RoomInfo { Msg = "No private table has this room code." });
        rig.Harness.StepFrames(3);
        Assert.True(rig.Table.IsLeavingTable);
        Assert.Empty(rig.RaisedCodes());
    }

    /// <summary>
    /// The two steps before the last add up to 30.1 seconds, just past the 30 the server gave. The
    /// final second brings the total to 31.1, past the one-second grace at 31.
    /// </summary>
    [Fact]
    public void TheRoomCode_CountsDownFromTheServersTime_AndTheTableIsLeftOneSecondAfterZero()
    {
        using var rig = PrivateRig();
        rig.Event(LEventCode.SET_PRIVATE_GAME_INFO, new PrivateGameDataModel { RoomCode = Code, ActionTime = 30 });
        var dialog = rig.Table.PrivateRoomInfo!;

        Assert.True(rig.Harness.IsVisible(dialog));
        Assert.Equal((Code, 30), (dialog.TxtRoomCode.Content, dialog.SecondsShown));
        // 30 - 10.2 leaves 19.8 seconds, which shows as 20: the display rounds up, so 0 appears
        // only when the time is really used up.
        rig.Harness.Step(10.2);
        Assert.Equal(20, dialog.SecondsShown);
        Assert.Equal("Waiting for players: 0:20", dialog.TxtTimer.Content);
        // At 30.1 seconds the display is at zero but the table must not have asked to leave yet.
        rig.Harness.Step(19.9);
        Assert.Equal(0, dialog.SecondsShown);
        Assert.Empty(SentEvents(rig, LEventCode.GAME_LEAVE_REQUEST));

        rig.Harness.Step(1.0);

        // Leaving takes two messages, the table's leave request and the hub's LeaveRoom, and each
        // must go out exactly once.
        Assert.False(dialog.Active);
        Assert.Single(SentEvents(rig, LEventCode.GAME_LEAVE_REQUEST));
        Assert.Single(rig.Sent(HubMethods.LeaveRoom));
    }

    [Fact]
    public void AGameThatStarts_HidesTheRoomCode_AndStopsItsCountdown()
    {
        using var rig = PrivateRig();
        rig.Event(LEventCode.SET_PRIVATE_GAME_INFO, new PrivateGameDataModel { RoomCode = Code, ActionTime = 5 });
        SeatBoth(rig);
        rig.Event(LEventCode.GAME_START_RESPONSE, null);
        // Eight seconds outlast the 5-second countdown plus its extra second, so a timer that was
        // hidden but still running would have sent a leave request by now.
        rig.Harness.Step(8);

        Assert.False(rig.Table.PrivateRoomInfo!.Active);
        Assert.False(rig.Table.PrivateRoomInfo.IsCounting);
        Assert.Empty(SentEvents(rig, LEventCode.GAME_LEAVE_REQUEST));
    }

    [Fact]
    public void TheInvitation_IsCopiedToTheClipboard_WithTheCode()
    {
        using var rig = PrivateRig();
        // The brand name and link in the expected text come from this stored data, so it must be
        // set before the share button is tapped.
        PreferenceManager.SetContactUsData("""{"ShareLink":"https://ludo.example/join","BrandName":"Ludo Brisko"}""");
        // With 300 seconds on the clock, the countdown cannot end while the test is stepping.
        rig.Event(LEventCode.SET_PRIVATE_GAME_INFO, new PrivateGameDataModel { RoomCode = Code, ActionTime = 300 });

        Tap(rig, rig.Table.PrivateRoomInfo!.BtnShare);
        // Sharing takes two taps: the first opens a second dialog, which gets 0.6 seconds before
        // its own share button is pressed.
        rig.Harness.Step(0.6);
        var share = rig.Table.PrivateGameCodeDialog!;
        Assert.Equal(Code, share.TxtGameCode.Content);
        Tap(rig, share.BtnShare);

        Assert.Equal("Let's Play Ludo Brisko, Enter room code: 48213377\n https://ludo.example/join", rig.Harness.Backend.MemoryClipboard.GetText());
        Assert.Equal(share.LastShared, rig.Harness.Backend.MemoryClipboard.GetText());
    }

    [Fact]
    public void TheReadyButton_AsksForTheOppositeState_AndChangesOnlyWithTheServersAnswer()
    {
        using var rig = PrivateRig();
        rig.Event(LEventCode.SET_PRIVATE_GAME_INFO, new PrivateGameDataModel { RoomCode = Code, ActionTime = 300 });
        SeatBoth(rig);
        // The ready list is what swaps the room code for the ready button. The user's own entry
        // says not ready, so the button offers TEXT_READY and pulses.
        rig.Event(LEventCode.SET_READY_BUTTON_IS_ENABLE, new[]
        {
            new ReadyDataModel { UserId = OnlineTableRig.Other, IsReady = false },
            new ReadyDataModel { UserId = OnlineTableRig.Me, IsReady = false },
        });
        var button = rig.Table.BtnReady!;
        Assert.False(rig.Table.PrivateRoomInfo!.Active);
        Assert.True(button.Active);
        Assert.Equal((ButtonReady.TEXT_READY, true), (button.Caption, button.IsPulsing));

        // Each request asks for the opposite of the last state the server confirmed. With no
        // answer in between, both taps therefore send True.
        Tap(rig, button);
        Tap(rig, button);

        // Unanswered, the second tap asks for the same thing again.
        Assert.Equal(["True", "True"], SentEvents(rig, LEventCode.SET_PLAYER_READY_STATUS).Select(e => (string?)e["Data"]!["IsReady"]));
        Assert.False(button.IsReady);

        // Only this answer flips the button and the user's seat. The next tap then asks for False.
        rig.Event(LEventCode.PLAYER_READY_STATUS_RESPONSE, new ReadyDataModel { UserId = OnlineTableRig.Me, IsReady = true });
        Assert.Equal((ButtonReady.TEXT_CANCEL, false, true), (button.Caption, button.IsPulsing, rig.Table.GetMePlayer()!.IsReady));
        Tap(rig, button);
        Assert.Equal("False", (string?)SentEvents(rig, LEventCode.SET_PLAYER_READY_STATUS)[^1]["Data"]!["IsReady"]);

        // Another player's answer marks their seat and leaves the own button alone.
        rig.Event(LEventCode.PLAYER_READY_STATUS_RESPONSE, new ReadyDataModel { UserId = OnlineTableRig.Other, IsReady = true });
        Assert.True(rig.Table.GetPlayer(OnlineTableRig.Other, -1)!.IsReady);
        // Still true although the last tap asked for False, because that request has had no
        // answer.
        Assert.True(button.IsReady);

        // The start hides the button and clears the user's ready mark, even though the server
        // never confirmed False.
        rig.Event(LEventCode.GAME_START_RESPONSE, null);
        Assert.False(button.Active);
        Assert.False(rig.Table.GetMePlayer()!.IsReady);
    }
}

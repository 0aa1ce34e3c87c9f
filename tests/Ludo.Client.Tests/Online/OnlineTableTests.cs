/*
 * Plays the server against an online table to check joining, leaving, pawn moves and resyncs. The
 * rig's constructor has already connected and loaded the game scene, so a join request is waiting
 * when a test begins; tests that need a running game call JoinAndSeat next. A server move changes
 * OnlineBoard as soon as its event is handled, while the pawn views walk there over time. For that
 * reason tests read the board straight after an event and the views only after stepping the
 * harness.
 */
using System.Text.RegularExpressions;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Online;

public sealed partial class OnlineTableTests
{
    /// <summary>
    /// This is the usual text form of a GUID in lower case: 8-4-4-4-12 hex digits with hyphens.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex RoomNamePattern();

    [Fact]
    public void PublicTable_WhoseRandomJoinFails_CreatesARoomUnderAFreshName_AndInitsTheGameOnceJoined()
    {
        using var rig = new OnlineTableRig();
        // Loading the scene for a public table has already sent this one request, which asks for
        // any open room and not a named one.
        var random = Assert.Single(rig.Sent(HubMethods.JoinRoom));
        Assert.Equal(((int)Methods.JoinRandomRoom).ToString(System.Globalization.CultureInfo.InvariantCulture), (string?)random["Method"]);
        Assert.True(rig.Table.SearchingPanel is { IsActive: true });

        // The failure must lead to a second request, now join-or-create, and not back to the
        // lobby.
        rig.ServerCalls(HubMethods.OnRoomJoinFailed, new RoomInfo { Msg = "no room" });
        var joins = rig.Sent(HubMethods.JoinRoom);
        Assert.Equal(2, joins.Count);
        Assert.Equal(((int)Methods.JoinOrCreateRoom).ToString(System.Globalization.CultureInfo.InvariantCulture), (string?)joins[1]["Method"]);
        // A missing name becomes an empty string, which the pattern rejects with a readable
        // failure.
        Assert.Matches(RoomNamePattern(), (string?)joins[1]["roomName"] ?? "");
        // No game event may go out before the room is joined, since GAME_INIT belongs to a room.
        Assert.Empty(rig.RaisedCodes());

        rig.ServerCalls(HubMethods.OnRoomJoined, new RoomInfo { LobbyId = "lobby-1", RoomId = OnlineTableRig.Room });
        Assert.True(rig.Table.IsCanReJoinGame);
        Assert.Equal([(int)LEventCode.GAME_INIT], rig.RaisedCodes());
        Assert.Equal(OnlineTableRig.Me, (string?)rig.Sent(HubMethods.OnRequestEvent)[0]["Data"]!["UserId"]);
    }

    [Fact]
    public void JoinThatIsNeverAnswered_LeavesForTheLobby_AfterTheTimeOut()
    {
        using var rig = new OnlineTableRig();
        // The clock has run since the rig was built. One second short of the limit nothing may
        // happen; the next 1.5 seconds pass the limit by about half a second.
        rig.Harness.Step(rig.Table.RoomAnswerTimeout - 1);
        Assert.Equal(0, rig.LeftToLobby);
        rig.Harness.Step(1.5);
        Assert.Equal(1, rig.LeftToLobby);
    }

    [Fact]
    public void LeaveWithTheRoomSilent_StillReachesTheLobby_Once()
    {
        using var rig = new OnlineTableRig();
        rig.JoinAndSeat();
        rig.Event(LEventCode.GAME_LEAVE_RESPONSE, null);
        // The server's leave response makes the table ask to leave the room, but it waits for the
        // answer before going to the lobby.
        Assert.Single(rig.Sent(HubMethods.LeaveRoom));
        Assert.Equal(0, rig.LeftToLobby);
        rig.Harness.Step(rig.Table.RoomAnswerTimeout + 1);
        Assert.Equal(1, rig.LeftToLobby);
        // The answer comes after the timeout has already taken the user to the lobby. It must not
        // raise LeftToLobby a second time.
        rig.ServerCalls(HubMethods.OnLeaveRoom, new RoomInfo { LobbyId = "lobby-1", RoomId = OnlineTableRig.Room });
        Assert.Equal(1, rig.LeftToLobby);
    }

    [Fact]
    public void ServerMoves_WalkOnTheBoard_CaptureByTheRules_AndAMoveThatDoesNotFitAsksForTheTable()
    {
        using var rig = new OnlineTableRig();
        rig.JoinAndSeat();
        var table = rig.Table;
        Assert.Equal(0, table.GetMePlayer()!.HomePosition);

        // The other player (seat 0) leaves the yard and walks to its 8th cell... then the user (seat 2) arrives there.
        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = OnlineTableRig.Other, Index = 0, DiceNumber = 6, FromPos = -1, ToPos = 0 });
        // This move arrives without any time given to the one before, so the board must already be
        // at 5 while the view is still catching up. The three seconds below let it land.
        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = OnlineTableRig.Other, Index = 0, DiceNumber = 5, FromPos = 0, ToPos = 5 });
        Assert.Equal(5, table.OnlineBoard[0]);
        rig.Harness.Step(3);
        Assert.Equal(5, table.GetPlayer(OnlineTableRig.Other, -1)!.Pawns[0].Position);

        // Seat 2's track starts 26 cells on: its cell 31 is seat 0's cell 5, not a safe cell.
        rig.Event(LEventCode.SYNC_GAME_DATA, new[] { new SyncGameDataModel { UserId = OnlineTableRig.Me, Pos = 2, PawnData = [new() { Index = 1, Position = 27 }, new() { Index = 0 }, new() { Index = 2 }, new() { Index = 3 }] } });
        rig.Harness.Step(1);
        // 27 + 4 = 31 on the user's track. Shifted by 26 on a loop of 52 cells that is 57 - 52 =
        // 5, the cell where the other player's pawn stands.
        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = OnlineTableRig.Me, Index = 1, DiceNumber = 4, FromPos = 27, ToPos = 31 });
        // OnlineBoard keeps four slots per seat, so seat 2's pawn 1 is slot 9 and seat 0's pawn 0
        // is slot 0. The captured pawn is in the yard on the board at once; its view gets there
        // once the walk has landed.
        Assert.Equal(31, table.OnlineBoard[2 * 4 + 1]);
        Assert.Equal(Ludo.Rules.Board.Yard, table.OnlineBoard[0]);
        rig.Harness.Step(4);
        Assert.Equal(Ludo.Rules.Board.Yard, table.GetPlayer(OnlineTableRig.Other, -1)!.Pawns[0].Position);

        // A move from a cell where the pawn is not, or one the dice does not allow, changes nothing and asks for the table.
        int asked = rig.RaisedCodes().Count(c => c == (int)LEventCode.ON_APPLICATION_FOCUS);
        // The pawn stands on 31, so a move from 20 cannot be its own. The second move starts from
        // the right cell, but 31 + 3 is 34 and not 40. Each refusal adds one request, hence asked
        // + 2.
        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = OnlineTableRig.Me, Index = 1, DiceNumber = 3, FromPos = 20, ToPos = 23 });
        rig.Harness.Step(2.5);
        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = OnlineTableRig.Me, Index = 1, DiceNumber = 3, FromPos = 31, ToPos = 40 });
        Assert.Equal(31, table.OnlineBoard[2 * 4 + 1]);
        Assert.Equal(asked + 2, rig.RaisedCodes().Count(c => c == (int)LEventCode.ON_APPLICATION_FOCUS));
    }

    /// <summary>
    /// Every row differs in one value from a legal move, pawn 0 of the other player leaving the
    /// yard with a six, so each shows one check at work. The target 900 lies far beyond the win box
    /// at 56.
    /// </summary>
    public static readonly TheoryData<string, PawnClickData> Unusable = new()
    {
        { "no such player", new PawnClickData { UserId = "nobody", Index = 0, DiceNumber = 6, FromPos = -1, ToPos = 0 } },
        { "pawn number out of range", new PawnClickData { UserId = OnlineTableRig.Other, Index = 7, DiceNumber = 6, FromPos = -1, ToPos = 0 } },
        { "negative pawn number", new PawnClickData { UserId = OnlineTableRig.Other, Index = -1, DiceNumber = 6, FromPos = -1, ToPos = 0 } },
        { "out of the yard without a six", new PawnClickData { UserId = OnlineTableRig.Other, Index = 0, DiceNumber = 5, FromPos = -1, ToPos = 0 } },
        { "past the win box", new PawnClickData { UserId = OnlineTableRig.Other, Index = 0, DiceNumber = 6, FromPos = -1, ToPos = 900 } },
        { "a dice value of seven", new PawnClickData { UserId = OnlineTableRig.Other, Index = 0, DiceNumber = 7, FromPos = -1, ToPos = 0 } },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void UnusableMove_LeavesBoardAndViewsAsTheyWere(string label, PawnClickData move)
    {
        using var rig = new OnlineTableRig();
        rig.JoinAndSeat();
        // The board is copied before the event, so that the comparison is not made against the
        // live board itself.
        var before = rig.Table.OnlineBoard.ToArray();
        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, move);
        rig.Harness.Step(2);
        Assert.True(before.AsSpan().SequenceEqual(rig.Table.OnlineBoard), label);
        // Nobody has moved since the seating, so unchanged views means every pawn in its yard.
        Assert.All(rig.Table.GetPlayers().SelectMany(p => p.Pawns), p => Assert.Equal(Ludo.Rules.Board.Yard, p.Position));
    }

    [Fact]
    public void ResyncNamingNoKnownPlayer_HidesTheSpinnerAtOnce_AndOneThatPlacesHidesItAfterHalfASecond()
    {
        using var rig = new OnlineTableRig();
        rig.JoinAndSeat();
        // None of the records matches a seated player, so nothing is placed and there is nothing
        // for the spinner to wait for.
        rig.Event(LEventCode.SYNC_GAME_DATA, new[] { new SyncGameDataModel { UserId = "stranger", PawnData = [new() { Index = 0, Position = 10 }] } });
        Assert.False(rig.Table.SyncLoader!.Active);

        // The pawn's view is on cell 12 straight away; only the spinner lingers, and 0.6 seconds
        // is just past its half second.
        rig.Event(LEventCode.SYNC_GAME_DATA, new[] { new SyncGameDataModel { UserId = OnlineTableRig.Other, Pos = 0, PawnData = [new() { Index = 3, Position = 12 }] } });
        Assert.True(rig.Table.SyncLoader.Active);
        Assert.Equal(12, rig.Table.GetPlayer(OnlineTableRig.Other, -1)!.Pawns[3].Position);
        rig.Harness.Step(0.6);
        Assert.False(rig.Table.SyncLoader.Active);
    }

    [Fact]
    public void PlayerLeavingWhilePlaying_LeavesTheExitMarker_AndSendsTheirPawnsAway()
    {
        using var rig = new OnlineTableRig();
        rig.JoinAndSeat();
        // Pawn 2 is brought out first so that the leaver has a pawn on the track, not only in the
        // yard.
        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = OnlineTableRig.Other, Index = 2, DiceNumber = 6, FromPos = -1, ToPos = 0 });
        rig.Harness.Step(1);
        var other = rig.Table.GetPlayer(OnlineTableRig.Other, -1)!;
        // The corner and the pawn views are kept now, because the player can no longer be looked
        // up after the standup.
        int corner = other.HomePosition;
        var pawns = other.Pawns.ToList();

        rig.Event(LEventCode.STANDUP_RESPONSE, new PlayerInfoModel { UserId = OnlineTableRig.Other, Pos = 0 });
        Assert.True(rig.Table.homePanels[corner].ExitPlayerPanel.Active);
        Assert.Null(rig.Table.GetPlayer(OnlineTableRig.Other, -1));
        Assert.All(pawns, p => Assert.False(p.Active));
        // The pawns must also be gone from the cells' lists, or a hidden pawn would still count as
        // standing there. Slot 2 below is seat 0's pawn 2.
        Assert.All(rig.Table.GetPath(corner)!, cell => Assert.DoesNotContain(cell.PawnList, p => pawns.Contains(p)));
        Assert.Equal(Ludo.Rules.Board.Yard, rig.Table.OnlineBoard[2]);
    }
}

using Ludo.Client.Tests.App;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Models;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Online;

/// <summary>
/// Moves of the server arrive as fast as the server makes them, so a capture can land while other walks are still on
/// their way. Whatever the order, once the walks are over every pawn view stands where the board has it.
/// </summary>
[Collection(AppStaticsCollection.Name)]
public sealed class OnlineCaptureRaceTests
{
    private const string Me = OnlineTableRig.Me;
    private const string Other = OnlineTableRig.Other;

    private const string PlayerData = "player data";

    /// <summary>One move of the server (or, for <see cref="PlayerData"/>, the players' data with the board as it is), and how long the table runs before the next one arrives.</summary>
    public sealed record ServerMove(string UserId, int Pawn, int Dice, int From, int To, double Then);

    private static ServerMove PlayerDataNow(double then) => new(PlayerData, 0, 0, 0, 0, then);

    // The user sits at seat 2, whose track starts 26 cells after seat 0's: the user's cell 4 is the other's cell 30.
    public static readonly TheoryData<string, (string User, int Pawn, int Position)[], ServerMove[], (int Slot, int Position)[]> Races = new()
    {
        {
            "the capturer moves on before its capture walk ends",
            [(Other, 0, 27), (Me, 1, 4)],
            [new(Other, 0, 3, 27, 30, 0.2), new(Other, 0, 5, 30, 35, 4)],
            [(0, 35), (9, 0)]
        },
        {
            "the captured pawn moves again before the capturer lands",
            [(Other, 0, 24), (Me, 1, 4)],
            [new(Other, 0, 6, 24, 30, 0.2), new(Me, 1, 3, 0, 3, 4)],
            [(0, 30), (9, 3)]
        },
        {
            "the capturer is captured before it lands",
            [(Me, 1, 0), (Other, 1, 30), (Other, 0, 29)],
            [new(Me, 1, 4, 0, 4, 0.2), new(Other, 0, 1, 29, 30, 4)],
            [(0, 30), (1, 0), (9, 0)]
        },
        {
            "the capturer walks on and is captured on its way",
            [(Other, 0, 27), (Me, 1, 4), (Me, 2, 7)],
            [new(Other, 0, 3, 27, 30, 0.2), new(Other, 0, 6, 30, 36, 0.2), new(Me, 2, 3, 7, 10, 4)],
            [(0, 0), (9, 0), (10, 10)]
        },
        {
            "the players' data arrives while the capturer walks",
            [(Other, 0, 27), (Me, 1, 4)],
            [new(Other, 0, 3, 27, 30, 0.2), PlayerDataNow(4)],
            [(0, 30), (9, 0)]
        },
        {
            "the players' data arrives between a capture and the capturer moving on",
            [(Other, 0, 27), (Me, 1, 4)],
            [new(Other, 0, 3, 27, 30, 0.2), PlayerDataNow(0.2), new(Other, 0, 5, 30, 35, 4)],
            [(0, 35), (9, 0)]
        },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void ServerMovesOverlappingTheWalks_LeaveEveryViewOnItsBoardCell(string label, (string User, int Pawn, int Position)[] start, ServerMove[] moves, (int Slot, int Position)[] expected)
    {
        using var rig = new OnlineTableRig(Turbo);
        Seat(rig, start);
        var table = rig.Table;

        foreach (var move in moves)
        {
            if (move.UserId == PlayerData)
            {
                rig.Event(LEventCode.SET_PLAYER_DATA, new[] { Data(table.OnlineBoard, Other, 0), Data(table.OnlineBoard, Me, 2) });
                rig.Harness.Step(move.Then);
                continue;
            }

            rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = move.UserId, Index = move.Pawn, DiceNumber = move.Dice, FromPos = move.From, ToPos = move.To });
            rig.Harness.Step(move.Then);
        }

        foreach (var (slot, position) in expected)
            Assert.True(table.OnlineBoard[slot] == position, $"{label}: slot {slot} is {table.OnlineBoard[slot]} on the board, not {position}");
        Assert.DoesNotContain(table.Pawns, p => p.IsMoving);
        Assert.Empty(ViewsAgainstBoard(rig));
        Assert.Equal(0, table.OnlineResyncRequests);
    }

    private static readonly TableInfoModel Turbo = new()
    {
        gameType = GameType.ONLINE,
        gameMode = GameMode.TURBO,
        MaxPlayer = 2,
        BetAmount = 10,
        LobbyName = "ONLINE_TURBO_2_10",
        IsSearchingEnable = true,
    };

    /// <summary>Joins, seats the user at seat 2 and the other player at seat 0, starts, and puts the pawns where the case has them.</summary>
    private static void Seat(OnlineTableRig rig, (string User, int Pawn, int Position)[] start)
    {
        rig.ServerCalls(HubMethods.OnRoomJoined, new RoomInfo { LobbyId = "lobby-1", RoomId = OnlineTableRig.Room });
        rig.Event(LEventCode.TABLE_INFO, new TableInfoModel { gameType = GameType.ONLINE, gameMode = GameMode.TURBO, MaxPlayer = 2, BetAmount = 10, pinColor = PinColor.yellow, LobbyId = "lobby-1", RoomId = OnlineTableRig.Room });
        rig.Event(LEventCode.SEAT_POSITION, new[] { new PlayerPositionModel { Pos = 2 }, new PlayerPositionModel { Pos = 0 } });
        rig.Event(LEventCode.SET_PLAYER_DATA, new[]
        {
            new LPlayerData { UserId = Other, Pos = 0, Name = "Other", state = PlayerState.ACTIVE, PicUrl = "2", PawnData = Pawns(0) },
            new LPlayerData { UserId = Me, Pos = 2, Name = "Me", state = PlayerState.ACTIVE, PicUrl = "1", PawnData = Pawns(0) },
        });
        rig.Event(LEventCode.GAME_START_RESPONSE, null);
        rig.Harness.Step(2.5);
        rig.Event(LEventCode.SYNC_GAME_DATA, new[] { Me, Other }.Select(user => new SyncGameDataModel
        {
            UserId = user,
            Pos = user == Me ? 2 : 0,
            PawnData = [.. Enumerable.Range(0, 4).Select(i => new LPawnDataModel { Index = i, Position = start.Where(s => s.User == user && s.Pawn == i).Select(s => s.Position).FirstOrDefault() })],
        }).ToArray());
        rig.Harness.Step(1);
        Assert.Empty(ViewsAgainstBoard(rig));
    }

    private static LPlayerData Data(ReadOnlySpan<int> board, string user, int seat) => new()
    {
        UserId = user,
        Pos = seat,
        Name = user,
        state = PlayerState.ACTIVE,
        PicUrl = "1",
        PawnData = [.. board.Slice(seat * 4, 4).ToArray().Select((position, i) => new LPawnDataModel { Index = i, Position = position })],
    };

    private static List<LPawnDataModel> Pawns(int position) => [.. Enumerable.Range(0, 4).Select(i => new LPawnDataModel { Index = i, Position = position })];

    /// <summary>Every pawn view whose position differs from the board, or that is not among its cell's pawns.</summary>
    private static List<string> ViewsAgainstBoard(OnlineTableRig rig)
    {
        var table = rig.Table;
        var wrong = new List<string>();
        foreach (var seat in table.GetPlayers())
        {
            var path = table.GetPath(seat.HomePosition)!;
            foreach (var pawn in seat.Pawns)
            {
                int want = table.OnlineBoard[seat.Position * 4 + pawn.ID];
                if (pawn.Position != want || (want >= 0 && !path[want].PawnList.Contains(pawn)))
                    wrong.Add($"seat {seat.Position} pawn {pawn.ID}: view {pawn.Position}, board {want}");
                if (want >= 0 && path.Where(c => c != path[want]).Any(c => c.PawnList.Contains(pawn)))
                    wrong.Add($"seat {seat.Position} pawn {pawn.ID}: also listed on another cell");
            }
        }

        return wrong;
    }
}

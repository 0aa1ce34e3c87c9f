using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Models;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Online;

/// <summary>
/// Moves of the server arrive as fast as the server makes them, so a capture can land while other walks are still on
/// their way. Whatever the order, once the walks are over every pawn view stands where the board has it.
/// </summary>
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
        rig.SeatWithPawns(GameMode.TURBO, start);
        Assert.Empty(rig.ViewsAgainstBoard());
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
        Assert.Empty(rig.ViewsAgainstBoard());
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

    private static LPlayerData Data(ReadOnlySpan<int> board, string user, int seat) => new()
    {
        UserId = user,
        Pos = seat,
        Name = user,
        state = PlayerState.ACTIVE,
        PicUrl = "1",
        PawnData = [.. board.Slice(seat * 4, 4).ToArray().Select((position, i) => new LPawnDataModel { Index = i, Position = position })],
    };
}

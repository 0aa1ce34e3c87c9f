using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Models;

namespace Ludo.Client.Tests.Online;

/// <summary>The server's fingerprint of the board with each move: a table whose board drifted asks for the whole table.</summary>
public sealed class BoardHashTests
{
    private const string Me = OnlineTableRig.Me;
    private const string Other = OnlineTableRig.Other;

    /// <summary>The sixteen slots (seat x 4 + pawn) of the rig's two seats, 0 and 2; unused seats in the yard.</summary>
    private static int[] Board(int[] seat0, int[] seat2)
    {
        var board = Enumerable.Repeat(Ludo.Rules.Board.Yard, Moves.PawnSlots).ToArray();
        seat0.CopyTo(board, 0);
        seat2.CopyTo(board, 8);
        return board;
    }

    private static PawnClickData Move(int from, int to, int[] serverBoard) =>
        new() { UserId = Other, Index = 0, DiceNumber = to - from, FromPos = from, ToPos = to, BoardHash = Ludo.Rules.Board.Hash(serverBoard) };

    [Fact]
    public void ADriftedBoard_IsNoticedAtTheNextMove_AndAgreesAgainAfterTheTableIsSent()
    {
        using var rig = new OnlineTableRig(new TableInfoModel { gameType = GameType.ONLINE, gameMode = GameMode.CLASSIC, MaxPlayer = 2, BetAmount = 10 });
        rig.SeatWithPawns(GameMode.CLASSIC, [(Me, 0, 20), (Other, 0, 10)]);
        var table = rig.Table;

        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, Move(10, 15, Board([15, 0, 0, 0], [20, 0, 0, 0])));
        rig.Harness.Step(1);
        Assert.Equal((0, 0), (table.OnlineBoardMismatches, table.OnlineResyncRequests));

        // A message this table never got put the user's second pawn on 7 on the server's board.
        var server = Board([18, 0, 0, 0], [20, 7, 0, 0]);
        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, Move(15, 18, server));
        rig.Harness.Step(1);
        Assert.Equal((1, 1), (table.OnlineBoardMismatches, table.OnlineResyncRequests));

        // The server's answer to the request: the whole table.
        rig.Event(LEventCode.SYNC_GAME_DATA, new[]
        {
            new SyncGameDataModel { UserId = Me, Pos = 2, PawnData = [.. server[8..12].Select((p, i) => new LPawnDataModel { Index = i, Position = p })] },
            new SyncGameDataModel { UserId = Other, Pos = 0, PawnData = [.. server[0..4].Select((p, i) => new LPawnDataModel { Index = i, Position = p })] },
        });
        rig.Harness.Step(1);
        Assert.Equal(server, table.OnlineBoard.ToArray());

        rig.Harness.Step(3);
        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, Move(18, 21, Board([21, 0, 0, 0], [20, 7, 0, 0])));
        rig.Harness.Step(4);
        Assert.Equal(1, table.OnlineBoardMismatches);
        Assert.Empty(rig.ViewsAgainstBoard());
    }
}

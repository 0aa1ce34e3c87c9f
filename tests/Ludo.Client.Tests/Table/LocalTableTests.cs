/*
 * Plays whole local games through TableRig's taps, checking that the board agrees with the rules
 * on the way to the results and that a seed repeats the same moves.
 */
using Ludo.Rules;

namespace Ludo.Client.Tests.Table;

public sealed class LocalTableTests
{
    [Fact]
    public void FourSeatPassAndPlay_PlaysToTheResults_WithTheBoardFollowingTheRules()
    {
        using var rig = TableRig.PassAndPlay(4);
        rig.WaitForFirstTurn();
        Assert.Equal(0, rig.Table.Game!.CurrentTurnPos);

        // The board is compared with the rules each time the dice wait for a tap, when no pawn is
        // moving and the views have to be in place.
        bool ended = rig.PlayToEnd(onTurn: rig.AssertBoardMatchesRules);

        Assert.True(ended, $"no result after {rig.Moves.Count} moves");
        var game = rig.Table.Game!;
        Assert.True(game.IsGameOver);
        var rows = rig.Table.LocalPlayerWinDialog.Rows;
        Assert.Equal(4, rows.Count);
        Assert.Equal([1, 2, 3, 4], rows.Select(r => r.Rank));
        foreach (var row in rows)
            Assert.Equal(game.Rank(row.Pos), row.Rank);
        // Three players finished all four pawns; the shown ranks are the rule book's.
        Assert.Equal(3, Enumerable.Range(0, 4).Count(s => game.PawnsHome(s) == 4));
        Assert.Contains(rig.Moves, m => m.CaptureCount > 0);
        Assert.True(rig.Taps > rig.Moves.Count / 2);
    }

    [Fact]
    public void SameSeed_GivesTheSameMoves()
    {
        List<(int Seat, int Pawn, int From, int To)> Run()
        {
            // The rig is disposed when Run returns, which clears the static dice seed, so the
            // second run sets it afresh.
            using var rig = TableRig.PassAndPlay(4, seed: 11);
            rig.WaitForFirstTurn();
            rig.PlayToEnd(frameBudget: 12_000);
            return rig.Moves.Select(m => (m.Seat, m.Pawn, m.FromPos, m.ToPos)).ToList();
        }

        var first = Run();
        var second = Run();
        // Two empty lists would also be equal, so a fair number of moves is required first.
        Assert.True(first.Count > 20);
        Assert.Equal(first, second);
    }
}

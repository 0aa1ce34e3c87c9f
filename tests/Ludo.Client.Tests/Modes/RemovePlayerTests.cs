/*
 * Plays a pass-and-play game through to its end after one seat is removed, and checks that the
 * removed seat gets no further tap or move and ends up last in the results. The rig supplies the
 * table, drives the frames and records taps and moves; the result rows are read once the game is
 * over. One theory covers a removal on turn, a removal while waiting, and a table where only one
 * player remains.
 */
using Ludo.Client.Tests.Table;
using Ludo.Rules;

namespace Ludo.Client.Tests.Modes;

public sealed class RemovePlayerTests
{
    public static TheoryData<string, int, int> Removals => new()
    {
        { "the player whose turn it is", 4, 0 },
        { "a player waiting for a turn", 4, 2 },
        { "one of two: the other wins", 2, 2 },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void RemovedSeat_GetsNoMoreTurns_AndTheGameStillEnds(string label, int players, int removed)
    {
        using var rig = TableRig.PassAndPlay(players, seed: 4);
        var table = rig.Table;
        rig.WaitForFirstTurn();
        Assert.Equal(0, table.Game!.CurrentTurnPos);
        var seat = table.GetPlayer(null, removed)!;

        table.RemoveLocalPlayer(seat.UserId);
        // Taps recorded up to here are skipped in the later check, so a tap from before the
        // removal can't fail the test.
        int tapsBefore = rig.TappedSeats.Count;

        Assert.Equal(PlayerState.INACTIVE, table.Game.State(removed));
        Assert.True(table.homePanels[seat.HomePosition].ExitPlayerPanel.Active, label);
        Assert.All(seat.Pawns, p => Assert.False(p.Active));
        Assert.True(rig.PlayToEnd(frameBudget: 150_000), $"{label}: the game stalled after {rig.Moves.Count} moves");
        Assert.DoesNotContain(removed, rig.TappedSeats.Skip(tapsBefore));
        Assert.DoesNotContain(rig.Moves, m => m.Seat == removed);

        var rows = table.LocalPlayerWinDialog.Rows;
        Assert.Equal(players, rows.Count);
        // A removed seat still gets a row: with 4 players and seat 2 removed, the last row is seat
        // 2 with rank 4.
        Assert.Equal(removed, rows[^1].Pos);
        Assert.Equal(players, rows[^1].Rank);

        // Removing again, or someone unknown, changes nothing.
        table.RemoveLocalPlayer(seat.UserId);
        table.RemoveLocalPlayer("nobody");
        table.RemoveLocalPlayer(null);
        Assert.Equal(players, table.LocalPlayerWinDialog.Rows.Count);
    }
}

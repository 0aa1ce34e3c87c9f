/*
 * Plays with the keyboard alone at a two-seat table: first a roll with Space, then a pawn chosen
 * by its number or by the arrows and Enter. Ready and Offered tell the tests when a key press can
 * have an effect, since the table needs frames between turns for its animations.
 */
using Ludo.Engine.Platform;
using Ludo.Rules;

namespace Ludo.Client.Tests.Table;

/// <summary>A whole turn played from the keyboard at a pass-and-play table.</summary>
public sealed class KeyboardPlayTests
{
    private static bool Offered(TableRig rig) => rig.CurrentSeat?.Pawns.Any(p => p.IsEnable) == true;

    /// <summary>
    /// A seat waits for the player either with pawns to choose from or with dice that can be rolled
    /// and are not already rolling.
    /// </summary>
    private static bool Ready(TableRig rig) =>
        rig.CurrentSeat is { } seat && (Offered(rig) || (rig.Table.Game is { Phase: TurnPhase.NeedRoll } && seat.diceController.IsInteractable && !seat.diceController.IsRolling));

    [Fact]
    public void Space_RollsTheDiceOfThePlayerToMove()
    {
        using var rig = TableRig.PassAndPlay(2);
        rig.WaitForFirstTurn();
        Assert.True(rig.Harness.StepUntil(() => Ready(rig), 5), "dice not offered");

        rig.Harness.Press(Key.Space);

        Assert.True(rig.Harness.StepUntil(() => rig.Table.Game is { Phase: not TurnPhase.NeedRoll } || rig.CurrentSeat!.diceController.IsRolling, 2), "Space did not roll");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OfferedPawn_IsPlayedByItsNumber_OrByTheArrowsAndEnter(bool arrows)
    {
        using var rig = TableRig.PassAndPlay(2, seed: 11);
        rig.WaitForFirstTurn();
        // Roll from the keyboard until a six brings pawns out to choose from.
        for (int turn = 0; turn < 60 && !Offered(rig); turn++)
        {
            Assert.True(rig.Harness.StepUntil(() => Ready(rig), 10), "the table stopped");
            if (!Offered(rig))
                rig.Harness.Press(Key.Enter);
            // The result is ignored on purpose: the loop's condition and the next wait for Ready
            // decide how to go on.
            rig.Harness.StepUntil(() => Offered(rig) || (rig.Table.Game is { Phase: TurnPhase.NeedRoll } && !rig.CurrentSeat!.diceController.IsRolling), 5);
        }
        Assert.True(Offered(rig), "no pawn offered in 60 rolls");
        var seat = rig.CurrentSeat!;
        // The highest id is taken because Left, pressed with nothing selected, is expected to
        // start at the last offered pawn.
        var target = seat.Pawns.Where(p => p.IsEnable).OrderBy(p => p.ID).Last();
        int moves = rig.Moves.Count;

        if (arrows)
        {
            rig.Harness.Press(Key.Left);
            Assert.True(target.IsKeySelected, "Left does not start at the last offered pawn");
            rig.Harness.Press(Key.Enter);
        }
        else
        {
            // Pawn ids start at 0 and the number keys at 1, so pawn 2 is played with the 3 key.
            rig.Harness.Press(Key.D1 + target.ID);
        }

        Assert.True(rig.Harness.StepUntil(() => rig.Moves.Count > moves, 5), "no move");
        Assert.Equal(target.ID, rig.Moves[^1].Pawn);
        Assert.False(target.IsKeySelected);
    }
}

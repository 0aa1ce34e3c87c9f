/*
 * Plays from the start until a six offers pawns in the yard, then checks how the offer looks and
 * that choosing one pawn ends it for the others. The helper does the playing and returns with the
 * offer still open, so the test itself makes the choice.
 */
using Ludo.Client.Board;
using Ludo.Rules;

namespace Ludo.Client.Tests.Table;

/// <summary>Offered yard pawns show their ring and take taps but keep still; the choice withdraws the offer from the others.</summary>
public sealed class PawnOfferPulseTests
{
    [Fact]
    public void FirstSix_RingsEveryYardPawnWithoutAPulse_AndTheChoiceWithdrawsTheOffer()
    {
        using var rig = TableRig.PassAndPlay(2, seed: 3);
        rig.WaitForFirstTurn();
        var offered = PlayUntilYardPawnsAreOffered(rig);
        Assert.All(offered, p => Assert.True(p.IsInYard));
        Assert.All(offered, p => Assert.True(p.ImgActiveRing.Active, $"{p} is offered without its ring"));
        Assert.All(offered, p => Assert.False(p.IsPulsing, $"{p} pulses in the yard"));
        // A pulse changes size over time and one look could miss it, so the largest scale over 30
        // frames, one second at the rig's frame time, is kept; it must stay at 1.
        float largest = 0;
        for (int frame = 0; frame < 30; frame++)
        {
            rig.Harness.StepFrames();
            largest = Math.Max(largest, offered[0].Scale.X);
        }

        Assert.Equal(1f, largest, 3);

        var chosen = offered[0];
        rig.Harness.ClickAt(TableRig.TapPoint(chosen));
        rig.Harness.Step(0.4);
        Assert.All(offered.Skip(1), p =>
        {
            Assert.False(p.IsPulsing);
            Assert.False(p.IsEnable);
            Assert.Equal(1f, p.Scale.X, 3);
        });
        Assert.False(chosen.IsPulsing);
        // Index 0 is the first cell of the pawn's path, so the chosen pawn has left the yard.
        Assert.Equal(0, chosen.Position);
    }

    /// <summary>Taps dice and the lowest offered pawn until a roll offers pawns in the yard; returns the offered pawns.</summary>
    private static List<Pawn> PlayUntilYardPawnsAreOffered(TableRig rig)
    {
        for (int frame = 0; frame < 20_000; frame++)
        {
            var seat = rig.CurrentSeat;
            if (seat is null)
            {
                rig.Harness.StepFrames();
                continue;
            }

            var offered = seat.Pawns.Where(p => p.IsEnable).OrderBy(p => p.ID).ToList();
            // At least two pawns must be offered, so that there is another one to withdraw the
            // offer from; offered pawns already on the track are left out of the result.
            if (offered.Count > 1 && offered.Any(p => p.IsInYard))
                return offered.Where(p => p.IsInYard).ToList();
            // Taps wait until no pawn is moving. When neither the dice nor a pawn can be tapped, a
            // frame is stepped instead, so the loop always moves on or runs out of frames.
            if (rig.Table.Game is { Phase: TurnPhase.NeedRoll } && seat.diceController.IsInteractable && !seat.diceController.IsRolling && !rig.Table.Pawns.Any(p => p.IsMoving))
                rig.Harness.ClickAt(seat.diceController.WorldCenter);
            else if (offered.Count > 0 && !rig.Table.Pawns.Any(p => p.IsMoving))
                rig.Harness.ClickAt(TableRig.TapPoint(offered[0]));
            else
                rig.Harness.StepFrames();
        }

        Assert.Fail("no roll offered pawns in the yard");
        return [];
    }
}

using Ludo.Client.Board;
using Ludo.Client.Tests.App;
using Ludo.Rules;

namespace Ludo.Client.Tests.Table;

/// <summary>An offered pawn pulses wherever it stands, in the yard as on the track, and stops once the offer is withdrawn.</summary>
[Collection(AppStaticsCollection.Name)]
public sealed class PawnOfferPulseTests
{
    [Fact]
    public void FirstSix_PulsesEveryYardPawn_AndTheChoiceStopsThePulse()
    {
        using var rig = TableRig.PassAndPlay(2, seed: 3);
        rig.WaitForFirstTurn();
        var offered = PlayUntilYardPawnsAreOffered(rig);
        Assert.All(offered, p => Assert.True(p.IsInYard));
        Assert.All(offered, p => Assert.True(p.IsPulsing, $"{p} is offered but not pulsing"));

        // The pulse swells the pawn to its peak and back, like the track pawns.
        float largest = 0, smallest = float.MaxValue;
        for (int frame = 0; frame < 30; frame++)
        {
            rig.Harness.StepFrames();
            largest = Math.Max(largest, offered[0].Scale.X);
            smallest = Math.Min(smallest, offered[0].Scale.X);
        }

        Assert.InRange(largest, Pawn.PulseScale - 0.01f, Pawn.PulseScale + 0.001f);
        Assert.InRange(smallest, 0.999f, 1.02f);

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
            if (offered.Count > 1 && offered.Any(p => p.IsInYard))
                return offered.Where(p => p.IsInYard).ToList();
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

using Ludo.Client.Table;
using Ludo.Rules;

namespace Ludo.Client.Tests.Table;

/// <summary>The turn line under the board at a table played on this device.</summary>
public sealed class LocalTurnLineTests
{
    // The line without its colour dot.
    private static string Line(TableRig rig) => rig.Table.TxtTurnInfo.Content.Split("</color> ", 2)[^1];

    [Fact]
    public void AgainstTheComputer_TheOnePersonIsAddressedAsYou()
    {
        using var rig = new TableRig(LocalTableSetup.VsComputerTable(2), LocalTableSetup.VsComputerPlayers(2, "me"), seed: 3);
        rig.WaitForFirstTurn();
        Assert.Equal("Your turn: tap the dice", Line(rig));

        var seen = new HashSet<string>();
        rig.PlayToEnd(frameBudget: 20_000, onTurn: () => seen.Add(Line(rig)));
        Assert.DoesNotContain(seen, line => line.StartsWith("You's", StringComparison.Ordinal) || line.StartsWith("You rolls", StringComparison.Ordinal));
        Assert.Contains("Your turn: tap the dice", seen);
    }

    [Fact]
    public void PassAndPlay_NamesWhoseTurnItIs()
    {
        using var rig = TableRig.PassAndPlay(2);
        rig.WaitForFirstTurn();
        Assert.Equal("Red's turn: tap the dice", Line(rig));
    }

    [Fact]
    public void NoMove_IsSaidInTheTurnLine_AndTheNextTurnClearsIt()
    {
        using var rig = TableRig.PassAndPlay(2);
        rig.WaitForFirstTurn();
        var first = rig.CurrentSeat!;
        // Every pawn is in its yard, so anything but a six leaves nothing to move.
        Assert.True(rig.Harness.StepUntil(() => first.diceController.IsInteractable, 5), "dice not offered");
        rig.Harness.ClickAt(first.diceController.WorldCenter);
        Assert.True(rig.Harness.StepUntil(() => rig.Table.Game is { Phase: not TurnPhase.NeedRoll } || rig.CurrentSeat != first, 5), "the roll did not land");
        // Seed 7's first roll is not a six.
        Assert.True(rig.Harness.StepUntil(() => Line(rig) == LGameController.MESSAGE_NO_MOVE, 3), "no-move line not shown");

        Assert.False(rig.Table.GameMessage.ToastObjectList.Exists(t => t.ActiveInHierarchy), "a flash copy across the board as well");
        Assert.True(rig.Harness.StepUntil(() => rig.CurrentSeat != first, 5), "the turn did not pass");
        Assert.Equal("Yellow's turn: tap the dice", Line(rig));
    }
}

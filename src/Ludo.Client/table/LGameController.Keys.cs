using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Engine.Platform;

namespace Ludo.Client.Table;

/// <summary>
/// Keyboard play at the table: Space or Enter rolls the dice this device may roll, 1 to 4 play that pawn of the
/// player to move when it is offered, the arrow keys point at one offered pawn after another and Enter plays it.
/// Escape stays the back key (<see cref="CheckBackKey"/>).
/// </summary>
public partial class LGameController
{
    private void CheckPlayKeys()
    {
        if (Host?.Input is not { } input || input.KeysPressed.Count == 0 || GameMenu.IsShown || LocalPlayerWinDialog.ActiveInHierarchy
            || ApplicationDialogManager.Instance is { LoaderDialog.ActiveInHierarchy: true } or { ConfirmationDialog.ActiveInHierarchy: true }
            || Host.Events.Focused is Ludo.Engine.UI.InputField or Ludo.Engine.UI.Button)
            return;
        foreach (var key in input.KeysPressed)
        {
            switch (key)
            {
                case Key.Enter when KeySelectedPawn() is { } selected:
                    selected.Press();
                    return;
                case Key.Space or Key.Enter:
                    RollByKey();
                    return;
                case Key.D1 or Key.D2 or Key.D3 or Key.D4:
                    OfferedPawns().Find(p => p.ID == key - Key.D1)?.Press();
                    return;
                case Key.Left or Key.Up:
                    MoveKeySelection(-1);
                    return;
                case Key.Right or Key.Down:
                    MoveKeySelection(1);
                    return;
            }
        }
    }

    private void RollByKey()
    {
        foreach (var seat in GetPlayers())
        {
            if (seat.diceController.Press())
                return;
        }
    }

    /// <summary>The pawns a tap would play now, in pawn order; the offer belongs to one seat at a time.</summary>
    private List<Pawn> OfferedPawns()
    {
        var offered = new List<Pawn>(4);
        foreach (var seat in GetPlayers())
        {
            foreach (var pawn in seat.Pawns)
            {
                if (pawn.IsEnable)
                    offered.Add(pawn);
            }
        }

        offered.Sort((a, b) => a.ID.CompareTo(b.ID));
        return offered;
    }

    private Pawn? KeySelectedPawn() => OfferedPawns().Find(p => p.IsKeySelected);

    private void MoveKeySelection(int step)
    {
        var offered = OfferedPawns();
        if (offered.Count == 0)
            return;
        int at = offered.FindIndex(p => p.IsKeySelected);
        if (at >= 0)
            offered[at].SetKeySelected(false);
        int next = at < 0 ? (step > 0 ? 0 : offered.Count - 1) : (at + step + offered.Count) % offered.Count;
        offered[next].SetKeySelected(true);
    }
}

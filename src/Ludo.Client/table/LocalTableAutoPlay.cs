using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Client.Table;

/// <summary>
/// Plays a local table by tapping for its people, the way they would: the dice when it may be tapped, the
/// lowest offered pawn when pawns are offered. Used for unattended runs (a screenshot of a game in
/// progress); it goes through the same taps a person makes and decides nothing the rules do not offer.
/// After <see cref="StopAt"/> seconds of the host's clock it stops at the first choice between pawns, leaving
/// them offered, and the table runs at normal speed again; it stops too when the results open.
/// </summary>
public sealed class LocalTableAutoPlay
{
    private readonly GameHost host;
    private readonly double stopAt;
    private readonly double started;
    private double nextTap;
    private IDisposable? update;

    public LocalTableAutoPlay(GameHost host, double stopAtSeconds, float timeScale = 1)
    {
        this.host = host;
        stopAt = stopAtSeconds;
        started = host.Clock.Now;
        host.TimeScale = timeScale;
        update = host.Scheduler.AddUpdate(this, _ => Tick());
    }

    public double StopAt => stopAt;

    public bool Stopped { get; private set; }

    private void Tick()
    {
        if (LGameController.Instance is not { Game: { } game } table || Stopped)
            return;
        // The results are read at normal speed; their own countdown leads back to the lobby.
        if (table.LocalPlayerWinDialog.ActiveInHierarchy)
        {
            Stop();
            return;
        }

        if (host.Time < nextTap || table.Pawns.Any(p => p.IsMoving))
            return;
        var seat = table.GetPlayer(null, game.CurrentTurnPos);
        if (seat is null || seat.IsBot)
            return;
        bool late = host.Clock.Now - started >= stopAt;
        if (game.Phase == TurnPhase.NeedRoll && seat.diceController.IsInteractable && !seat.diceController.IsRolling)
        {
            seat.diceController.OnClickDiceButton();
            nextTap = host.Time + 0.3;
            return;
        }

        var offered = seat.Pawns.Where(p => p.IsEnable).OrderBy(p => p.ID).ToList();
        if (offered.Count == 0)
            return;
        if (late && offered.Count > 1)
        {
            Stop();
            return;
        }

        offered[0].OnClick?.Invoke(offered[0]);
        nextTap = host.Time + 0.3;
    }

    public void Stop()
    {
        Stopped = true;
        host.TimeScale = 1;
        update?.Dispose();
        update = null;
    }
}

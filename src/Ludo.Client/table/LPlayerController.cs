/*
 * Runs one seat's turn on top of the base controller. Two SetTurn overloads start a turn: the
 * online one starts the action clock and arms the dice on the own seat, while the local one starts
 * a pulsing glow and arms the dice on whichever seat is called. In both, a roll comes back through
 * the callback given to the dice, which hides the hand and passes on a DiceRollData. HideTurn
 * undoes the visible turn state. BitePawn starts a captured pawn's walk and MovePawn carries it
 * on, one cell per completed move.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Engine;
using Ludo.Engine.UI;
using Ludo.Wire.Game;

namespace Ludo.Client.Table;

/// <summary>A seat with its turn handling: the turn glow, the hand pointer, arming the dice, and the pawn walks of a capture.</summary>
public sealed class LPlayerController : LPlayerBaseController
{
    public const float BotRollDelay = 0.5f;

    /// <summary>
    /// Holds the endless glow tween so it can be killed; with a loop count of -1 it does not finish
    /// by itself.
    /// </summary>
    private Tween? turnPulse;

    public LPlayerController(int index)
        : base(index)
    {
    }

    private void Trace(string message) => AppLog.Write(nameof(LPlayerController), ViewName + message);

    public override void SetAsEmptySeat()
    {
        Trace(":::SetAsEmptySeat:::");
        base.SetAsEmptySeat();
    }

    public override void SetAsTakeSeat(bool IsDefault)
    {
        if (!IsDefault)
            Trace(":::SetAsTakeSeat:::");
        base.SetAsTakeSeat(IsDefault);
    }

    public override void SetAsDefault()
    {
        Trace(":::SetAsDefault:::");
        base.SetAsDefault();
    }

    public override void SetAsActive()
    {
        Trace(":::SetAsActive:::");
        base.SetAsActive();
    }

    public override void SetAsSittingOut(bool value)
    {
        Trace(":::SetAsSittingOut:::");
        base.SetAsSittingOut(value);
    }

    public override void ResetData() => base.ResetData();

    public override void ResetComponent()
    {
        Trace(":::ResetComponent:::");
        HideTurn();
        ResetSkipTurnOption();
        foreach (var pawn in Pawns)
            pawn.Reset();
        diceController.Reset(true);
    }

    /// <summary>
    /// The seat is made active before the base fills it with the player's data.
    /// </summary>
    public override void SetData(LPlayerData data)
    {
        SetAsActive();
        base.SetData(data);
    }

    /// <summary>A turn at an online table: the clock runs on every seat, the dice is armed on the own seat only.</summary>
    public override void SetTurn(int DiceNumber, float ActionTime, float RemainingTime, Action? OnTimeOut, Action<DiceRollData>? OnRollDice, bool IsAllowToRoll)
    {
        // Clears the glow, hands and clock of an earlier turn first, so the layer shown below
        // starts from a known state.
        HideTurn();
        if (IsMine)
        {
            handIcon.SetActive(true);
            diceController.Init(DiceNumber, value =>
            {
                handIcon.SetActive(false);
                OnRollDice?.Invoke(new DiceRollData { UserId = UserId, Pos = Position, DiceNumber = value });
            }, false, IsAllowToRoll);
        }

        SetActionTimeLayerIsActive(true);
        // The first callback is the warning, which sounds on the own seat only. The second is the
        // time-out: it reports to the caller first and then locks the dice and hides the hand, so
        // OnTimeOut runs while the dice is still as the turn left it.
        actionTime.OnStartActionTime(
            () =>
            {
                AppLog.Write(ViewName, "Warning");
                if (IsMine)
                    AudioManager.instance?.Play(AUDIO.WARNING);
            },
            () =>
            {
                OnTimeOut?.Invoke();
                diceController.SetIsInteractable(false);
                handIcon.SetActive(false);
                AppLog.Write(ViewName, "Player Turn Time Out");
            },
            ActionTime,
            RemainingTime);
    }

    /// <summary>A turn at a table played on the device; a computer seat rolls its own dice half a second later.</summary>
    public override void SetTurn(int DiceNumber, Action<DiceRollData>? OnRollDice)
    {
        SetLocalTurnAnim();
        Trace("SetTurn");
        if (!IsBot)
            handIcon.SetActive(true);
        diceController.Init(DiceNumber, value =>
        {
            handIcon.SetActive(false);
            OnRollDice?.Invoke(new DiceRollData { UserId = UserId, Pos = Position, DiceNumber = value });
        }, IsBot, true);
        // The dice is armed above before this call is queued, because AutoDiceRoll acts as a click
        // on it. Without a host nothing is scheduled and the computer seat does not roll.
        if (IsBot)
            (Host ?? GameHost.Current)?.Scheduler.Invoke(this, nameof(AutoDiceRoll), BotRollDelay, AutoDiceRoll);
    }

    public void AutoDiceRoll() => diceController.OnClickDiceButton();

    /// <summary>
    /// Runs the clock without arming the dice, for the pawn choice that follows a roll. A new
    /// joiner did not see the roll, so the rolled face is put on the dice for them.
    /// </summary>
    public void SetDiceTimer(int DiceNumber, bool IsNewJoiner, float ActionTime, float RemainingTime, Action? OnTimeOut)
    {
        HideTurn();
        SetActionTimeLayerIsActive(true);
        if (IsNewJoiner)
            diceController.SetDiceSprite(DiceNumber);
        actionTime.OnStartActionTime(
            () =>
            {
                AppLog.Write(ViewName, "Warning");
                if (IsMine)
                    AudioManager.instance?.Play(AUDIO.WARNING);
            },
            () =>
            {
                OnTimeOut?.Invoke();
                AppLog.Write(ViewName, "Pawan Selection Time Out");
            },
            ActionTime,
            RemainingTime);
    }

    public void SetLocalTurnAnim()
    {
        // Ends a running pulse before starting another, so two tweens never scale the panel at
        // once.
        turnPulse?.Kill();
        LocalTurnPanel.Active = true;
        LocalTurnPanel.Scale = Vector2.One;
        turnPulse = LocalTurnPanel.ScaleTo(1.4f, 0.7f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Restart);
    }

    public bool IsTurnShown => LocalTurnPanel.Active;

    public override void HideTurn()
    {
        handIcon.SetActive(false);
        TurboHandIcon.SetActive(false);
        turnPulse?.Kill();
        turnPulse = null;
        // Killing the pulse can leave the panel between 1 and 1.4, so its scale is put back before
        // it is hidden.
        LocalTurnPanel.Scale = Vector2.One;
        LocalTurnPanel.Active = false;
        SetActionTimeLayerIsActive(false);
    }

    /// <summary>Walks a pawn backwards along its path, cell by cell, to the start cell, then calls <paramref name="OnPawnAtDoorPosition"/>.</summary>
    public void MovePawn(Pawn pawn, int sourcePosition, int targetPosition, int HomePosition, List<Cell> path, float moveSpeed, Action? OnPawnAtDoorPosition)
    {
        // An index outside the path ends the walk here, without a move and without the callback.
        if (sourcePosition < 0 || sourcePosition >= path.Count)
            return;
        pawn.Move_2(path[sourcePosition], moveSpeed, () =>
        {
            if (sourcePosition == 0)
                OnPawnAtDoorPosition?.Invoke();
            else
                MovePawn(pawn, sourcePosition - 1, targetPosition, HomePosition, path, moveSpeed, OnPawnAtDoorPosition);
        });
    }

    /// <summary>The walk of a captured pawn back to its start: the whole walk takes <paramref name="biteDelay"/> seconds.</summary>
    public void BitePawn(Pawn pawn, List<Cell> path, int HomePosition, float biteDelay, Action? OnPawnAtDoorPosition)
    {
        AudioManager.instance?.Play(AUDIO.BITE_PAWN);
        int position = pawn.Position;
        // Seconds per cell. From position 10 with a delay of 0.5 the pawn makes 10 moves, to cells
        // 9 down to 0, at 0.05 each. At position 0 or below the division is skipped.
        float moveSpeed = position > 0 ? biteDelay / position : biteDelay;
        TableTrace.Write(nameof(LPlayerController), $"BitePawn::{UserId}::PawnID::{pawn.ID}:::CurrentPosition::{position}:::moveSpeed::{moveSpeed}");
        // As unsigned, a negative position becomes a huge number, so one comparison rejects both
        // ends of the range. The pawn is taken off its cell before it starts walking.
        if ((uint)position < (uint)path.Count)
            path[position].RemovePinToTile(pawn);
        pawn.SetDefaultScale(1.2f, 0.1f);
        // A pawn already at the start has no cells to walk, so the callback runs at once.
        if (position <= 0)
        {
            OnPawnAtDoorPosition?.Invoke();
            return;
        }

        MovePawn(pawn, position - 1, 0, HomePosition, path, moveSpeed, OnPawnAtDoorPosition);
    }
}

using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Table;

/// <summary>The local table's part of the modes: the rule book's scores, clock, dealt numbers and end, shown by the mode views.</summary>
internal sealed partial class LocalTableDriver
{
    /// <summary>Before every turn: the scores the rule book keeps go to the corner badges; a timed game starts its clock with the first turn.</summary>
    private void OnTurnBoundary(LudoGame game)
    {
        if (game.Rules.IsScoring)
            Table.Scores.Show(game);
        if (game.Rules.HasGameClock && !clockStarted && !game.IsGameOver)
        {
            clockStarted = true;
            Table.Clock.Start(LGameController.LocalGameClockSeconds);
        }
    }

    /// <summary>
    /// A turn that takes a dealt number: the number shows on the dice and blinks on the strip, and the pawns are
    /// offered for it without a roll. Extra rolls are rolled as usual. Returns whether it started the turn.
    /// </summary>
    private bool StartTurboTurn(LPlayerController seat, LTurnModel data)
    {
        if (Game is not { Rules.UsesNumberStrips: true } game)
            return false;
        Table.Strips.ShowLocal(game, seat, Table.GetMePlayer()?.Position ?? seat.Position);
        Table.SetMoveLeft(game.MovesLeft(Table.Strips.StripSeat));
        if (game.TurboIndex < 0)
        {
            seat.SetExtraRollEffect(true);
            return false;
        }

        AudioManager.instance?.Play(AUDIO.TURN);
        seat.SetLocalTurnAnim();
        if (!seat.IsBot)
        {
            seat.TurboHandIcon.SetActive(true);
            Table.ShowTurnMove(seat);
        }

        seat.diceController.SetDiceSprite(data.DiceNumber);
        var roll = new DiceRollData { UserId = seat.UserId, Pos = seat.Position, DiceNumber = data.DiceNumber };
        Scheduler?.Invoke(Table, TurboRollCall, LGameController.TurboDealDelay, () => Table.OnPlayerDiceRolled(roll));
        return true;
    }

    /// <summary>
    /// The table has its players: pawns stand where the rule book has them (in the modes that start on the board,
    /// on their start cells), and corners nobody sits at show no score badge.
    /// </summary>
    private void OnTableOpened()
    {
        if (Game is null)
            return;
        var seated = Table.GetPlayers().Select(s => s.HomePosition).ToHashSet();
        for (int corner = 0; corner < Table.homePanels.Count; corner++)
        {
            if (!seated.Contains(corner))
                Table.homePanels[corner].ScorePanel.Active = false;
        }

        foreach (var seat in Table.GetActivePlayers())
        {
            var path = Table.GetPath(seat.HomePosition);
            if (path is null || path.Count == 0)
                continue;
            var placed = new List<LPawnDataModel>();
            foreach (var pawn in seat.Pawns)
            {
                int position = Game.Position(seat.Position, pawn.ID);
                if (position != pawn.Position)
                    placed.Add(new LPawnDataModel { Index = pawn.ID, Position = position });
            }

            if (placed.Count > 0)
                Table.SetPawnPosition(seat, placed, path);
        }

        Table.SortAllPawnOnBoard();
    }

    /// <summary>
    /// The clock ran out: the rule book ends the game and ranks the players left by score. A pawn still walking
    /// finishes first; its landing asks for the next turn, which brings the results.
    /// </summary>
    public void EndOnTime()
    {
        if (Game is null || Game.IsGameOver)
            return;
        Game.EndOnTime();
        Trace($"{Now}::{nameof(LGameController)}::Game Clock Over");
        Scheduler?.CancelInvoke(Table, TurboRollCall);
        foreach (var seat in Table.GetPlayers())
        {
            Scheduler?.CancelInvoke(seat, nameof(LPlayerController.AutoDiceRoll));
            seat.diceController.StopRoll();
        }

        if (Table.Pawns.Any(p => p.IsMoving))
            return;
        Scheduler?.CancelInvoke(Table, nameof(LGameController.GetPlayerTurn));
        Table.GetPlayerTurn();
    }

    /// <summary>
    /// Takes a player out (the remove-player action): the rule book stops giving the seat turns and ranks it last;
    /// the corner shows the exit marker and its pawns leave the board. When it was that player's turn, the next one starts.
    /// </summary>
    public void RemovePlayer(string? userId)
    {
        if (Game is null || Game.IsGameOver || string.IsNullOrEmpty(userId))
            return;
        var seat = Table.GetPlayer(userId, -1);
        if (seat is null || Game.State(seat.Position) != PlayerState.ACTIVE)
            return;
        bool wasTurn = Game.CurrentTurnPos == seat.Position;
        bool moving = seat.Pawns.Any(p => p.IsMoving);
        Game.RemovePlayer(seat.Position);
        Trace($"{Now}::{nameof(LGameController)}::RemovePlayer::{userId}::Pos::{seat.Position}");

        Scheduler?.CancelInvoke(seat, nameof(LPlayerController.AutoDiceRoll));
        seat.diceController.StopRoll();
        seat.HideTurn();
        Table.ResetEnabledPawn(seat);
        seat.diceController.Reset(true);
        seat.State = PlayerState.INACTIVE;
        seat.ProfilePanel.Alpha = 0.45f;
        foreach (var t in Table.turnPlayerList)
        {
            if (t.Pos == seat.Position)
                t.IsWin = true;
        }

        var path = Table.GetPath(seat.HomePosition) ?? [];
        foreach (var pawn in seat.Pawns)
        {
            foreach (var cell in path)
            {
                if (cell.PawnList.Contains(pawn))
                    cell.RemovePinToTile(pawn);
            }

            Table.ManageActivePawns(pawn, true);
            pawn.Active = false;
        }

        if ((uint)seat.HomePosition < (uint)Table.homePanels.Count)
        {
            Table.homePanels[seat.HomePosition].SetAsExitPlayer();
            Table.homePanels[seat.HomePosition].ScorePanel.Active = false;
        }

        if (Game.IsGameOver || (wasTurn && !moving))
        {
            Scheduler?.CancelInvoke(Table, TurboRollCall);
            Scheduler?.CancelInvoke(Table, nameof(LGameController.GetPlayerTurn));
            if (!Table.Pawns.Any(p => p.IsMoving))
                Table.GetPlayerTurn();
        }
    }

    /// <summary>The results carry the rule book's scores and open once however many paths lead there.</summary>
    public override bool OnWinner(List<LWinningDataModel> rows)
    {
        Scheduler?.CancelInvoke(Table, TurboRollCall);
        if (resultsShown)
            return false;
        resultsShown = true;
        if (Game is { } game)
        {
            foreach (var row in rows)
            {
                if (row is not null && game.IsSeated(row.Pos))
                    row.Points = game.Score(row.Pos);
            }

            if (game.Rules.IsScoring)
                Table.Scores.Show(game);
            Table.LocalPlayerWinDialog.ScoresShown = game.Rules.IsScoring;
        }

        return true;
    }
}

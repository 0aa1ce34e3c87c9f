/*
 * Runs a room's game from the wait for players, through fees and turns, to the prize and the
 * closing of the room. Methods do not wait for pauses: they put one pending step and its time in
 * step and stepAt, or set a deadline, and PumpAsync carries out whatever has fallen due. A turn
 * goes from GiveTurnAsync through Roll and AfterRoll to Move, which schedules the next turn or the
 * end. Changes to the game go through the journal methods, so that a rebuilt table can replay
 * them. Ledger keys contain the hand number, which ties each payment to one hand.
 */
using Ludo.Rules;
using Ludo.Server.Ledger;
using Ludo.Wire.Game;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

public sealed partial class LudoTable
{
    /// <summary>
    /// Upper bound on the steps of one PumpAsync call. With Pacing at 0 each paced step is due at
    /// once, so a long run of server moves can pass through a single call.
    /// </summary>
    private const int PumpGuard = 200_000;

    /// <summary>Carries out everything due on the room's clock: the start, turns, server rolls and moves, time-outs, the end.</summary>
    public async Task PumpAsync()
    {
        // A call made while the pump is already running returns at once. What it scheduled is not
        // lost, because the running loop reads the state again before each step.
        if (pumping || closed)
            return;
        pumping = true;
        try
        {
            for (var i = 0; i < PumpGuard && await StepOnceAsync(); i++)
            {
            }
        }
        finally
        {
            // Reset in a finally, since a step that throws would otherwise leave the flag set and
            // stop the room's clock for good.
            pumping = false;
        }
    }

    /// <summary>
    /// Does at most one due thing and returns true if it did, so the caller asks again; false means
    /// nothing is due now or the room has closed. The time is read afresh on each call.
    /// </summary>
    private async Task<bool> StepOnceAsync()
    {
        var now = Now;
        // Checked before the stage, because closeAt is set by finished and called-off tables, for
        // which the later branches do nothing.
        if (closeAt is { } close && close <= now)
        {
            closeAt = null;
            closed = true;
            room.Close();
            return false;
        }
        if (stage == TableStage.Waiting)
        {
            if (step == PendingStep.Start && stepAt <= now)
            {
                // Cleared before the start is tried: if the start falls through, CheckStart would
                // otherwise see a pending Start and never schedule another.
                step = PendingStep.None;
                await StartGameAsync();
                return true;
            }
            if (waitDeadline is { } wait && wait <= now)
            {
                // Cleared first so that the wait runs out once, and because StartGameAsync takes a
                // null deadline as the sign that there is no more waiting for a full public table.
                waitDeadline = null;
                await WaitOverAsync();
                return true;
            }
            return false;
        }
        if (stage != TableStage.Playing || game is null)
            return false;
        // The game clock goes before the pending step: once time is up, a scheduled roll, move or
        // turn is dropped and the game is ended as it stands.
        if (clockEnd is { } end && end <= now)
        {
            clockEnd = null;
            step = PendingStep.None;
            EndNow(game);
            await EndGameAsync();
            return true;
        }
        if (step != PendingStep.None && stepAt <= now)
        {
            // The step is copied and the slot emptied before it runs, because the handler usually
            // schedules its successor in the same slot; clearing it afterwards would wipe that
            // out.
            var due = step;
            step = PendingStep.None;
            await RunAsync(due);
            return true;
        }
        // A turn runs out only while no step is pending, so a roll or move the server has already
        // scheduled is not cut off by the deadline.
        if (step == PendingStep.None && turnDeadline is { } deadline && deadline <= now)
        {
            TimeOut();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Carries out one due step. The roll and move cases check the phase again, since the turn may
    /// have moved on after they were scheduled; a step that no longer fits is dropped without
    /// effect. The mover may be null, which matters only to those two cases.
    /// </summary>
    private async Task RunAsync(PendingStep due)
    {
        var mover = BySeat(game!.CurrentTurnPos);
        switch (due)
        {
            case PendingStep.NextTurn:
                await GiveTurnAsync();
                break;
            case PendingStep.ServerRoll when mover is not null && game.Phase == TurnPhase.NeedRoll:
                Roll(mover, serverRolled: true);
                break;
            case PendingStep.ServerMove when mover is not null && game.Phase == TurnPhase.NeedMove:
                // The pawn was picked when the step was scheduled. If it is not among the current
                // moves, or is -1 for no choice, the first legal one is played.
                Move(mover, game.CurrentMoves.Contains(stepPawn) ? stepPawn : game.CurrentMoves.First);
                break;
            case PendingStep.EndGame:
                await EndGameAsync();
                break;
        }
    }

    /// <summary>
    /// There is one slot, so a new step replaces a pending one. Pawn matters only to ServerMove.
    /// </summary>
    private void Schedule(PendingStep next, TimeSpan after, int pawn = -1)
    {
        step = next;
        stepAt = Now + after;
        stepPawn = pawn;
    }

    // ---------------------------------------------------------------- start

    private void CheckStart()
    {
        // A start already pending is left alone, so further calls do not push it back.
        if (stage != TableStage.Waiting || step == PendingStep.Start || terms is null)
            return;
        var waiting = Waiting();
        // A single-seat game starts with one player and any table starts when full. A private
        // table also starts below that: two ready players at a four-seat table are enough, while
        // one who is not ready holds it up.
        var start = terms.Rules.IsSingleSeat
            ? waiting.Count >= 1
            : waiting.Count >= room.MaxPlayers || (!room.IsPublic && waiting.Count >= 2 && waiting.All(p => p.IsReady));
        // A short pause lets the last player's client show its seat before the start.
        if (start)
            Schedule(PendingStep.Start, services.Paced(1.0));
    }

    /// <summary>
    /// Decides what happens when the matchmaking or private wait ends: fill with computers, start
    /// with those present, or call it off.
    /// </summary>
    private async Task WaitOverAsync()
    {
        var waiting = Waiting();
        // Terms not yet resolved count as a game for two or more.
        var needed = terms?.Rules.IsSingleSeat == true ? 1 : 2;
        if (FillWithComputers(waiting))
        {
            // As when the last person sits down: a short pause lets the clients show the computers' seats first.
            Schedule(PendingStep.Start, services.Paced(1.0));
            return;
        }
        // Three people at a public four-seat table start as they are. At a private table each of
        // them must also be ready, or the table is called off.
        var go = waiting.Count >= needed && (room.IsPublic || waiting.All(p => p.IsReady));
        if (go)
            await StartGameAsync();
        else
            Cancel(room.IsPublic ? TableTexts.NoOpponent : Private.PrivateTableCodes.CalledOff);
    }

    /// <summary>
    /// Ends a table that never started. No fees are given back here, so it is called only while
    /// none are held for the hand.
    /// </summary>
    private void Cancel(string message)
    {
        stage = TableStage.Cancelled;
        step = PendingStep.None;
        room.IsOpen = false;
        // The query runs over the live players list, so Reject must not add to or remove from that
        // list while this loop goes on.
        foreach (var player in players.Where(p => !p.Rejected))
            Reject(player, message);
        LogCancelled(room.RoomId, message);
        // The room stays for five real seconds, not scaled by Pacing, until the pump finds closeAt
        // due.
        closeAt = Now + TimeSpan.FromSeconds(5);
    }

    /// <summary>
    /// Takes the fees, then creates the game and announces it. Until the stage becomes Playing it
    /// can still back out: with too few players nothing has been taken, and after a failed payment
    /// the fees are returned. Terms must be resolved before the call.
    /// </summary>
    private async Task StartGameAsync()
    {
        var table = terms!;
        var needed = table.Rules.IsSingleSeat ? 1 : 2;
        var waiting = Waiting();
        if (table.Rules.IsSingleSeat)
            waiting = [.. waiting.Take(1)];
        // Players may have left during the pause before the start; the table then stays in the
        // waiting stage.
        if (waiting.Count < needed)
            return;
        if (OnlyComputersWait(waiting))
        {
            Cancel(TableTexts.NoOpponent);
            return;
        }
        // Closed before the first await, so nobody sits down while the fees are being taken.
        room.IsOpen = false;

        foreach (var player in waiting)
        {
            if (table.Bet.Fee == 0)
            {
                // A free game counts as paid, which lets the selection of players below work the
                // same way for both kinds.
                player.FeePaid = true;
                continue;
            }
            var status = await services.Ledger.PayFeeAsync(FeeKey(player), player.UserId, Pot, table.Bet.Fee);
            // Duplicate means this key was booked before, so the fee is already in the pot and the
            // player counts as paid.
            if (status is LedgerStatus.Applied or LedgerStatus.Duplicate)
            {
                player.FeePaid = true;
                player.Coins = LedgerAccounts.ToCoins(await services.Ledger.CoinsAsync(player.UserId));
            }
            else
            {
                Reject(player, TableTexts.InsufficientCoins);
            }
        }
        var paid = waiting.Where(p => p.FeePaid).ToList();
        // Say one of four players at a public table cannot pay. While waitDeadline still runs, the
        // other three are refunded and wait for a fourth; once it has passed (null) they play as
        // three. A private table goes on with whoever paid, if there are at least two.
        if (paid.Count < needed || (room.IsPublic && paid.Count < waiting.Count && paid.Count < room.MaxPlayers && waitDeadline is not null))
        {
            // Someone could not pay: give back what was taken and wait again under the next hand number.
            await RefundAsync("start failed");
            // Only after the refund, which picks its players by FeePaid.
            foreach (var player in waiting)
                player.FeePaid = false;
            // Raised after the refund, whose keys are built from the current number. The next try
            // then has new keys and is not taken for the payment already booked.
            hand++;
            room.IsOpen = true;
            return;
        }

        // Set before the messages below, because HandStart lists the seeds of InGame players only.
        foreach (var player in paid)
            player.InGame = true;
        // RestoreAsync builds the same setup, with seats in ascending order, before it replays the
        // journal, so the two must change together. Skipped turns are counted by the table in
        // TimeOut, not by these rules.
        game = new LudoGame(new GameSetup
        {
            Seats = [.. paid.Select(p => p.Seat).Order()],
            Rules = table.Rules,
            Dice = DiceSource.Uniform,
            MaxTurnSkip = 0,
        });
        stage = TableStage.Playing;
        waitDeadline = null;
        // The journal is emptied and the dice source chosen before anything is drawn; DealStrips
        // already writes an entry and draws from Dice.
        NewJournal();
        CommitDice(paid);
        if (table.Rules.UsesNumberStrips)
        {
            DealStrips();
            // Each player is sent only their own number list.
            foreach (var player in paid)
                room.SendEvent(player.UserId, LEventCode.SET_NUMBER_LIST.ToMethod(), NumberList(player));
        }
        room.SendEventToAll(LEventCode.GAME_HAND_ID.ToMethod(), HandStart());
        room.SendEventToAll(LEventCode.SET_PLAYER_DATA.ToMethod(), PlayerData());
        room.SendEventToAll(LEventCode.GAME_START_RESPONSE.ToMethod(), null);
        if (table.Rules.IsScoring)
            room.SendEventToAll(LEventCode.SET_PLAYER_POINTS.ToMethod(), Points());
        await SendTournamentBestAsync(paid);
        if (table.Rules.MoveLimit > 0)
        {
            foreach (var player in paid)
                room.SendEvent(player.UserId, LEventCode.SET_TOTAL_GAME_MOVE.ToMethod(), new MoveLeftDataModel { MoveLeft = game.MovesLeft(player.Seat) });
        }
        if (table.Rules.HasGameClock)
        {
            // An absolute end time, at least one second ahead even if the option is zero or
            // negative. SaveState keeps it, so the clock runs on after a rebuild.
            clockEnd = Now + TimeSpan.FromSeconds(Math.Max(1, services.Options.GameClockSeconds));
            room.SendEventToAll(LEventCode.SET_GAME_TIME.ToMethod(), GameTime());
        }
        LogStarted(room.RoomId, HandId, table.Mode, paid.Count, table.Bet.Fee);
        // No seat has the turn yet; the first one is given when this step falls due.
        Schedule(PendingStep.NextTurn, services.Paced(TableTiming.StartDelay));
    }

    // ---------------------------------------------------------------- turns

    private async Task GiveTurnAsync()
    {
        // Asks the rule book for the next seat and starts its deadline. The game may turn out to
        // be over instead, so that is checked before the seat is used.
        var g = game!;
        var turn = NextTurn();
        if (turn.IsGameOver)
        {
            await EndGameAsync();
            return;
        }
        var player = BySeat(turn.Seat)!;
        turnDeadline = Now + TimeSpan.FromSeconds(TurnSeconds);
        UnlockEvenOdd(player);
        if (terms!.Rules.UsesNumberStrips)
        {
            room.SendEventToAll(LEventCode.SET_PLAYER_TURN_TURBO.ToMethod(), TurboTurn(player, TurnSeconds));
            room.SendEvent(player.UserId, LEventCode.SET_TOTAL_GAME_MOVE.ToMethod(), new MoveLeftDataModel { MoveLeft = g.MovesLeft(player.Seat) });
            // A dealt number is not rolled: the turn goes straight to the choice of a pawn.
            AfterRoll(player, ShowRoll());
            return;
        }
        room.SendEventToAll(LEventCode.SET_PLAYER_TURN.ToMethod(), Turn(player, TurnSeconds, setTimer: true));
        if (terms.Rules.MoveLimit > 0)
            room.SendEvent(player.UserId, LEventCode.SET_TOTAL_GAME_MOVE.ToMethod(), new MoveLeftDataModel { MoveLeft = g.MovesLeft(player.Seat) });
        // Someone who rolls for themselves gets no step, so only turnDeadline limits the wait for
        // their roll.
        if (player.IsBot || player.AutoRoll)
            Schedule(PendingStep.ServerRoll, services.Paced(ComputerOpponent.RollDelay));
    }

    /// <summary>
    /// Shows the roll, tells the table and passes the result to AfterRoll. Precondition: the turn
    /// belongs to this player and is in the roll phase.
    /// </summary>
    private void Roll(TablePlayer player, bool serverRolled)
    {
        var g = game!;
        // Read before the roll, which can change the number of even/odd chances; the player is
        // told only if it differs afterwards.
        var chancesBefore = g.EvenOdd(player.Seat).Count;
        var roll = ShowRoll();
        var shown = new DiceRollData { UserId = player.UserId, Pos = player.Seat, DiceNumber = roll.DiceNumber };
        // The roller's client already shows its own roll; it gets the echo only when the server rolled for it.
        room.SendEventToAll(LEventCode.ON_DICE_ROLL_RESPONSE.ToMethod(), shown, serverRolled ? null : player.UserId);
        if (g.EvenOdd(player.Seat).Count != chancesBefore)
            room.SendEvent(player.UserId, LEventCode.UPDATE_EVEN_ODD_COUNT.ToMethod(), EvenOddRecord(player));
        AfterRoll(player, roll);
    }

    /// <summary>
    /// Decides what follows a roll: the end, the next turn, a move by the server, or a wait for the
    /// player's choice. Rolled and dealt numbers both come through here.
    /// </summary>
    private void AfterRoll(TablePlayer player, RollResult roll)
    {
        var g = game!;
        if (roll.Forfeited || roll.Moves.IsEmpty)
        {
            // With no move to make the turn is finished, so its deadline must not fire during the
            // pause before the next one.
            turnDeadline = null;
            if (g.IsGameOver)
                Schedule(PendingStep.EndGame, TimeSpan.Zero);
            else
                Schedule(PendingStep.NextTurn, services.Paced(TableTiming.NoMoveDelay));
            return;
        }
        // Choosing a pawn gets a full time of its own: with 15 seconds, a player may use up to 15
        // to roll and 15 more to choose.
        turnDeadline = Now + TimeSpan.FromSeconds(TurnSeconds);
        var first = roll.Moves.First;
        // The client leaves a single choice on the board to the server (except where the mode offers it for a tap).
        var serverMoves = roll.Moves.IsSingleChoice && !terms!.Rules.OffersSingleChoice && g.Position(player.Seat, first) != Board.Yard;
        // A bot has its pawn chosen now and moved after a delay. For a person the server moves
        // only a single choice that is not in the yard; someone with AutoRoll set still picks
        // among several pawns.
        if (player.IsBot)
            Schedule(PendingStep.ServerMove, services.Paced(ComputerOpponent.RollDelay), roll.Moves.IsSingleChoice ? first : ChooseFor(player));
        else if (serverMoves)
            Schedule(PendingStep.ServerMove, services.Paced(0.3), first);
    }

    /// <summary>
    /// The computer's choice is worked out from positions and dice, not from the list of legal
    /// moves, so it is checked against that list; the first legal pawn stands in if it is not
    /// there.
    /// </summary>
    private int ChooseFor(TablePlayer player)
    {
        var g = game!;
        var pawn = ComputerOpponent.PlayAIMove(g.Positions, player.Seat, g.DiceNumber).Pawn;
        return g.CurrentMoves.Contains(pawn) ? pawn : g.CurrentMoves.First;
    }

    /// <summary>
    /// Plays a pawn for a person or the server. A refused move is not journalled and leaves the
    /// deadline running, so the turn still ends by a time-out; true means the move was made and the
    /// next step scheduled.
    /// </summary>
    private bool Move(TablePlayer player, int pawn)
    {
        var g = game!;
        var result = PlayPawn(player.Seat, pawn);
        if (!result.IsValid)
        {
            Refuse(LEventCode.ON_PAWN_CLICK, player.UserId, "move refused by the rules");
            return false;
        }
        turnDeadline = null;
        // Sent to the mover too. The hash is taken after the move, so it describes the board the
        // clients should have once they have applied it.
        room.SendEventToAll(LEventCode.ON_PAWN_CLICK_RESPONSE.ToMethod(), new PawnClickData
        {
            UserId = player.UserId,
            Index = pawn,
            DiceNumber = result.DiceNumber,
            FromPos = result.FromPos,
            ToPos = result.ToPos,
            BoardHash = Rules.Board.Hash(g.Positions),
        });
        if (terms!.Rules.IsScoring)
            room.SendEventToAll(LEventCode.SET_PLAYER_POINTS.ToMethod(), Points());
        TournamentScoreMoved(player);
        // The next turn waits for the walk (and a capture) to be shown on every table.
        var walk = services.Paced(TableTiming.MoveDuration(result));
        // The end waits for the walk as well, so the winning move is not cut short by the results.
        Schedule(result.GameOver ? PendingStep.EndGame : PendingStep.NextTurn, walk);
        return true;
    }

    /// <summary>
    /// Skips the turn whose deadline has passed and, at the limit, removes the player. The pump
    /// calls it only while no step is pending, which the last check here relies on.
    /// </summary>
    private void TimeOut()
    {
        var g = game!;
        var player = BySeat(g.CurrentTurnPos);
        turnDeadline = null;
        if (player is null)
        {
            Schedule(PendingStep.NextTurn, TimeSpan.Zero);
            return;
        }
        // A dropped player may still come back within the player TTL; only turns missed while connected count.
        var counts = player.IsConnected && !player.IsBot;
        // Whether the skip counts is decided before this; the turn itself is skipped for anyone,
        // connected or not.
        var skip = SkipThisTurn();
        if (counts)
        {
            player.Skips++;
            AskScreen(player);
        }
        // TurnSkiped carries the total counted so far, so for a disconnected player or a bot it
        // does not grow.
        room.SendEventToAll(LEventCode.TURN_SKIP.ToMethod(), new TurnSkipDataModel { UserId = player.UserId, Pos = player.Seat, TurnSkiped = player.Skips });
        if (skip.TurboIndex >= 0)
            room.SendEvent(player.UserId, LEventCode.SET_TURBO_SKIPED_NUMBER.ToMethod(), new[] { skip.TurboIndex });
        LogSkipped(player.UserId, room.RoomId, player.Skips);
        var limit = services.Options.MaxTurnSkip;
        // With a limit of 3 the third counted time-out removes the player; 0 or less turns removal
        // off.
        if (limit > 0 && player.Skips >= limit)
            RemoveFromGame(player, "turns skipped");
        // RemoveFromGame may already have scheduled the next turn or the end, and that step must
        // not be replaced.
        if (step == PendingStep.None)
            Schedule(g.IsGameOver ? PendingStep.EndGame : PendingStep.NextTurn, g.IsGameOver ? TimeSpan.Zero : services.Paced(TableTiming.NoMoveDelay));
    }

    /// <summary>
    /// Takes a player out of a running game. Repeated calls do nothing, as Out is set the first
    /// time.
    /// </summary>
    private void RemoveFromGame(TablePlayer player, string reason)
    {
        if (!player.InGame || player.Out || game is null)
            return;
        var g = game;
        // Read before RemoveSeat, which can change the turn. The "or" joins the two phases in one
        // pattern, so the seat test applies to both.
        var wasMoving = g.CurrentTurnPos == player.Seat && g.Phase is TurnPhase.NeedRoll or TurnPhase.NeedMove;
        // Set before EndIfOnlyComputersPlay, which looks for people not yet out and would
        // otherwise still count this one.
        player.Out = true;
        // The second check runs only if the removal did not end the game, so a finished game is
        // not ended again in the journal.
        var over = RemoveSeat(player.Seat) || EndIfOnlyComputersPlay(g);
        LogRemoved(player.UserId, room.RoomId, reason);
        room.SendEventToAll(LEventCode.STANDUP_RESPONSE.ToMethod(), new PlayerInfoModel { UserId = player.UserId, Pos = player.Seat });
        if (over)
        {
            turnDeadline = null;
            Schedule(PendingStep.EndGame, TimeSpan.Zero);
        }
        else if (wasMoving)
        {
            // The leaver's deadline goes, and the new step replaces any roll or move pending for
            // them. If another seat has the turn, its deadline and step are left as they are.
            turnDeadline = null;
            Schedule(PendingStep.NextTurn, services.Paced(TableTiming.NoMoveDelay));
        }
    }

    // ---------------------------------------------------------------- end

    private async Task EndGameAsync()
    {
        // Together with the stage change before the first await, this makes a second call return
        // without paying or announcing again.
        if (stage != TableStage.Playing || game is null)
            return;
        stage = TableStage.Over;
        step = PendingStep.None;
        turnDeadline = null;
        clockEnd = null;
        var table = terms!;
        // A timed game is announced as over however it ended (clock, board, players leaving), so the game-over
        // panel always comes before the winners.
        if (table.Rules.HasGameClock)
            room.SendEventToAll(LEventCode.SET_GAME_OVER.ToMethod(), null, lastLeaver);
        Span<int> ranking = stackalloc int[Board.Corners];
        var count = game.GetRanking(ranking);
        // Copied to an array because a stack span cannot be used after an await, and the finishing
        // order is needed after several.
        var finishOrder = ranking[..count].ToArray();
        var winner = count > 0 ? BySeat(ranking[0]) : null;
        var inGame = players.Where(p => p.InGame).ToList();
        if (winner is not null && table.Bet.Fee > 0)
        {
            var paid = inGame.Count(p => p.FeePaid);
            // With a fee of 100, four payers and 5 percent, the pot is 400, the commission 20 and
            // the prize 380. Players who left still count, because their fees are in the pot.
            var pot = table.Bet.Fee * paid;
            var commission = pot * Math.Clamp(table.Bet.CommissionPercent, 0, 100) / 100;
            // The three legs add up to zero however the commission is rounded, since the winner
            // gets what is left of the pot.
            var status = await services.Ledger.MoveAsync(PrizeKey, "prize",
            [
                new LedgerLeg(Pot, -pot),
                new LedgerLeg(LedgerAccounts.Winnings(winner.UserId), pot - commission),
                new LedgerLeg(LedgerAccounts.Commission, commission),
            ]);
            // Duplicate means the prize was booked earlier under the same key, for instance before
            // a rebuild, and counts as paid. Any other failure is logged and the game still ends.
            if (status is LedgerStatus.Applied or LedgerStatus.Duplicate)
                winner.Won = pot - commission;
            else
                LogPrizeFailed(room.RoomId, HandId, status);
            // Balances are read after the prize has moved, so the winner's includes it.
            foreach (var player in inGame)
                player.Coins = LedgerAccounts.ToCoins(await services.Ledger.CoinsAsync(player.UserId));
        }
        // Must follow the prize, because the rows take their amount from Won.
        await RecordResultsAsync(table, inGame);
        if (table.Rules.IsSingleSeat)
        {
            foreach (var player in inGame)
            {
                var score = game.Score(player.Seat);
                room.SendEvent(player.UserId, LEventCode.SET_PLAYER_POINTS.ToMethod(), Points());
                room.SendEvent(player.UserId, LEventCode.TOURNY_GAME_END.ToMethod(), await EndEntryAsync(score));
            }
        }
        else
        {
            room.SendEventToAll(LEventCode.SET_WINNER.ToMethod(), Winners(), lastLeaver);
            await RecordMonthlyAsync(finishOrder);
        }
        LogEnded(room.RoomId, HandId, winner?.UserId ?? "(none)");
        // A negative option counts as zero, which closes the room on the next step of the pump.
        closeAt = Now + TimeSpan.FromSeconds(Math.Max(0, services.Options.EndedRoomSeconds));
    }

    /// <summary>One result row per person who played, beside the prize; tournament tables keep their own scores.</summary>
    private async Task RecordResultsAsync(TableTerms table, List<TablePlayer> inGame)
    {
        if (services.Results is not { } results || table.Rules.IsSingleSeat)
            return;
        var ended = Now.UtcDateTime;
        var kind = Content.GameResults.KindOf(room.IsPublic, room.MaxPlayers);
        // Computers get no row but count in Players: one person against three computers gives one
        // row with Players 4. Rank is 0 for someone who left or was removed.
        var rows = inGame.Where(p => !computers.Contains(p.UserId)).Select(p => new Content.GameResult
        {
            RoomId = room.RoomId,
            Hand = hand,
            UserId = p.UserId,
            Mode = table.Mode,
            WinType = kind,
            Players = inGame.Count,
            Fee = p.FeePaid ? table.Bet.Fee : 0,
            Prize = p.Won,
            Rank = p.Out ? 0 : game!.Rank(p.Seat),
            EndedUtc = ended,
        }).ToList();
        try
        {
            // Database update errors and invalid operations are caught here; any other exception
            // still reaches the caller.
            await results.RecordAsync(rows);
        }
        catch (Exception e) when (e is Microsoft.EntityFrameworkCore.DbUpdateException or InvalidOperationException)
        {
            // The game is settled either way; a missing history row must not hold up the winners.
            LogResultsFailed(e, room.RoomId, HandId);
        }
    }

    /// <summary>Gives every fee of this hand back; replays of the same refund move nothing.</summary>
    private async Task RefundAsync(string why)
    {
        // A free table has no pot, so there is nothing to return or log.
        var fee = terms?.Bet.Fee ?? 0;
        if (fee <= 0)
            return;
        foreach (var player in players.Where(p => p.FeePaid))
        {
            var status = await services.Ledger.RefundAsync(RefundKey(player), FeeKey(player), Pot);
            // A failed refund does not stop the loop; the remaining players still get theirs.
            if (status is not (LedgerStatus.Applied or LedgerStatus.Duplicate))
                LogPrizeFailed(room.RoomId, HandId, status);
        }
        LogRefunded(room.RoomId, HandId, why);
    }

    /// <summary>
    /// Built from the current hand on each read, so it names another account as soon as hand is
    /// raised.
    /// </summary>
    private string Pot => LedgerAccounts.Pot(room.RoomId, hand);

    /// <summary>
    /// Room R7 in hand 2 gives "R7:2", so u1's fee key is "fee:R7:2:u1" and the prize key
    /// "prize:R7:2".
    /// </summary>
    private string HandKey => room.RoomId + ":" + hand.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private string FeeKey(TablePlayer player) => "fee:" + HandKey + ":" + player.UserId;

    // The key the sweep of gone rooms and the operator's refund use too, so a fee is given back once whoever is first.
    private string RefundKey(TablePlayer player) => LedgerAccounts.TableRefundKey(FeeKey(player))!;

    /// <summary>
    /// Holds no user id, so a hand has a single prize key whoever wins.
    /// </summary>
    private string PrizeKey => "prize:" + HandKey;

    [LoggerMessage(LogLevel.Information, "Room {RoomId} hand {HandId} started: {Mode}, {Players} players, fee {Fee}.")]
    private partial void LogStarted(string roomId, string handId, GameMode mode, int players, long fee);

    [LoggerMessage(LogLevel.Information, "Room {RoomId} hand {HandId} ended; winner {UserId}.")]
    private partial void LogEnded(string roomId, string handId, string userId);

    [LoggerMessage(LogLevel.Information, "Room {RoomId} called off: {Message}")]
    private partial void LogCancelled(string roomId, string message);

    /// <summary>
    /// Skips can be 0 here, since time-outs of disconnected players and bots are logged but not
    /// counted.
    /// </summary>
    [LoggerMessage(LogLevel.Information, "Turn of {UserId} in room {RoomId} ran out ({Skips} counted).")]
    private partial void LogSkipped(string userId, string roomId, int skips);

    [LoggerMessage(LogLevel.Information, "{UserId} is out of the game in room {RoomId}: {Reason}.")]
    private partial void LogRemoved(string userId, string roomId, string reason);

    /// <summary>
    /// Used for failed refunds as well as failed prizes.
    /// </summary>
    [LoggerMessage(LogLevel.Error, "Room {RoomId} hand {HandId}: a ledger movement failed ({Status}).")]
    private partial void LogPrizeFailed(string roomId, string handId, LedgerStatus status);

    [LoggerMessage(LogLevel.Error, "Room {RoomId} hand {HandId}: the results could not be recorded.")]
    private partial void LogResultsFailed(Exception exception, string roomId, string handId);

    [LoggerMessage(LogLevel.Information, "Room {RoomId} hand {HandId}: fees refunded ({Why}).")]
    private partial void LogRefunded(string roomId, string handId, string why);
}

using System.Collections;
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using RulesBoard = Ludo.Rules.Board;

namespace Ludo.Client.Table;

/// <summary>
/// A table played on the device (pass-and-play or against the computer). It owns the rule book's
/// <see cref="LudoGame"/>, and every rule decision — whose turn, the dice value, the legal moves, where a move
/// lands, what it captures, extra rolls, ranks, the end — is the rule book's; the table animates it.
/// </summary>
internal sealed partial class LocalTableDriver(LGameController table) : TableDriver(table)
{
    private const string TurboRollCall = "TurboRoll";

    private IRandomSource dice = new Ludo.Rules.SeededRandom((ulong)Environment.TickCount64);
    private MoveResult pendingMove;
    private Coroutine? start;
    private bool clockStarted;
    private bool resultsShown;

    /// <summary>The rule book; null until the stored players were read (or when none were stored).</summary>
    public LudoGame? Game { get; private set; }

    public override ModeRules? Rules => Game?.Rules;

    public override bool IsPlayerGet6 => Game?.IsPlayerGet6 ?? false;

    public override int Player6Count => Game?.Player6Count ?? 0;

    public override int Player6MaxLimit => Game?.Player6MaxLimit ?? 3;

    public override bool IsPlayerBite => Game?.IsPlayerBite ?? false;

    public override bool IsPlayerPawnInWinBox => Game?.IsPlayerPawnInWinBox ?? false;

    public override int CurrentTurnPos => Game?.CurrentTurnPos ?? 0;

    public override int GameWinRank => Game?.GameWinRank ?? 0;

    public override bool AddressesOwnSeat => false;

    public override bool OffersAutoRoll => false;

    public override bool ShowsSkipMarks => false;

    private Scheduler? Scheduler => Table.TableScheduler;

    private static string Now => DateTime.Now.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    private static void Trace(string message) => TableTrace.Write(nameof(LGameController), message);

    private static void Trace([System.Runtime.CompilerServices.InterpolatedStringHandlerArgument] ref TableTraceHandler line) => TableTrace.Write(nameof(LGameController), ref line);

    // ------------------------------------------------------------------ start

    public override void Join()
    {
        Table.SetTableStructure(Table.tableInfo);
        if (start is not null)
            Scheduler?.StopCoroutine(start);
        start = Scheduler?.StartCoroutine(Table, Open());
    }

    private IEnumerator Open()
    {
        Trace($"{Now}::{nameof(LGameController)}::::InitGame");
        var list = WireJson.TryDeserialize<List<LPlayerData>>(PreferenceManager.GetPlayersGameData(), out var stored) ? stored : [];
        yield return new WaitForSeconds(0.2);
        CreateGame(list);
        Table.SetPlayersData(list);
        Table.HideWaitingMessage();
        Table.GameStartAnimation();
        OnTableOpened();
        yield return new WaitForSeconds(TableTiming.StartDelay);
        Table.CurrentTurn = null;
        Table.GetPlayerTurn();
    }

    /// <summary>Sets up the rule book for the seats the stored list names; a resumed list also restores pawns and ranks.</summary>
    private void CreateGame(List<LPlayerData> list)
    {
        var seats = list.Where(p => p is not null && (uint)p.Pos < RulesBoard.Corners).Select(p => p.Pos).Distinct().OrderBy(p => p).ToArray();
        if (seats.Length == 0)
        {
            Trace("no players stored for the local table");
            Game = null;
            return;
        }

        var info = Table.tableInfo;
        Game = new LudoGame(new GameSetup { Seats = seats, Rules = ModeRules.For(info.gameMode, info.IsClassicMode), MaxTurnSkip = 0 });
        dice = new Ludo.Rules.SeededRandom(LGameController.DiceSeed is { } seed ? (ulong)(uint)seed : (ulong)Environment.TickCount64 ^ (ulong)Random.Shared.NextInt64());
        foreach (var p in list)
        {
            if (p is null || (uint)p.Pos >= RulesBoard.Corners)
                continue;
            if (p.state == PlayerState.ACTIVE && p.PawnData is not null)
            {
                foreach (var pawn in p.PawnData)
                {
                    if (pawn is not null)
                        Game.SetPawnPosition(p.Pos, pawn.Index, pawn.Position);
                }
            }

            if (p.WinRank > 0)
                Game.SetWinRank(p.Pos, p.WinRank);
        }
    }

    public override void OnModeViewsReset(ModeRules rules)
    {
        clockStarted = false;
        resultsShown = false;
        // A local table names its mode in the caption unless it is the plain classic game.
        if (rules != ModeRules.For(GameMode.CLASSIC) && ModeRules.Caption(rules.Mode) is { } caption)
        {
            Table.TxtGameMode.Content = caption;
            Table.GameModePanel.Active = true;
        }
    }

    public override void OnGameStartAnimation()
    {
        AudioManager.instance?.Play(AUDIO.GAME_START_BEEP);
        Table.GameStartPanel.Show(TableTiming.StartDelay);
    }

    // ------------------------------------------------------------------ turns

    /// <summary>Next turn: the rule book names the player (the same one after a six, a capture or a pawn home) and fixes the value.</summary>
    public override void NextTurn()
    {
        if (Game is not { } game)
            return;
        OnTurnBoundary(game);
        var turn = game.GetPlayerTurn(dice);
        if (turn.IsGameOver)
        {
            Table.SetWinner(BuildResults());
            return;
        }

        if (!turn.IsExtra || Table.CurrentTurn is null)
        {
            // The rule book names the seat; the turn list is kept in step with it and carries the turn's record.
            foreach (var t in Table.turnPlayerList)
                t.IsWin = game.State(t.Pos) != PlayerState.ACTIVE;
            var next = Table.ManageTurnList(Table.CurrentTurn);
            Table.CurrentTurn = next is not null && next.Pos == turn.Seat
                ? next
                : Table.turnPlayerList.FirstOrDefault(t => t.Pos == turn.Seat) ?? new LTurnModel { Pos = turn.Seat, UserId = Table.GetPlayer(null, turn.Seat)?.UserId };
        }

        Table.CurrentTurn.DiceNumber = turn.DiceNumber;
        Table.CurrentTurn.IsExtra = turn.IsExtra;
        Table.SetPlayerTurn(Table.CurrentTurn);
    }

    private List<LWinningDataModel> BuildResults()
    {
        var rows = new List<LWinningDataModel>();
        foreach (var seat in Table.GetPlayers())
        {
            int rank = Game?.Rank(seat.Position) ?? seat.Rank;
            if (rank == 0)
                rank = Table.tableInfo.MaxPlayer;
            rows.Add(new LWinningDataModel { UserId = seat.UserId, Name = seat.Name, PicUrl = seat.ProfilePicUrl, Pos = seat.Position, Rank = rank, WinAmt = 0 });
        }

        return [.. rows.OrderBy(r => r.Rank)];
    }

    private void NextTurnAfter(double delay) => Scheduler?.Invoke(Table, nameof(LGameController.GetPlayerTurn), delay);

    public override void StartTurn(LPlayerController seat, LTurnModel data)
    {
        if (StartTurboTurn(seat, data))
            return;
        AudioManager.instance?.Play(AUDIO.TURN);
        seat.SetTurn(data.DiceNumber, Table.OnPlayerDiceRolled);
    }

    public override void OnDiceRolled(LPlayerController seat, DiceRollData data)
    {
        if (Game is null || Game.Phase != TurnPhase.NeedRoll || Game.CurrentTurnPos != seat.Position)
            return;
        var roll = Game.OnPlayerDiceRolled();
        if (roll.Forfeited)
        {
            Table.ShowFlashMessage("Three sixes! Turn passes");
            NextTurnAfter(TableTiming.NoMoveDelay);
            return;
        }

        if (seat.IsBot)
            PlayAIMove(seat, roll.DiceNumber);
        else
            Table.FindMoveablePawn(seat, roll.DiceNumber);
    }

    /// <summary>A computer seat's move: the rule book's computer opponent picks the pawn.</summary>
    public void PlayAIMove(LPlayerController player, int diceNumber)
    {
        if (Game is null || player is null)
            return;
        var decision = ComputerOpponent.PlayAIMove(Game.Positions, player.Position, diceNumber);
        if ((uint)decision.Pawn >= (uint)player.Pawns.Count)
        {
            NextTurnAfter(TableTiming.NoMoveDelay);
            return;
        }

        var pawn = player.Pawns[decision.Pawn];
        if (!pawn.IsInYard)
            pawn.SetDefaultScale(1, 0.1f);
        Table.OnPawnClick(pawn, diceNumber);
    }

    public override MoveSet MovesFor(LPlayerController seat, int diceNumber)
    {
        if (Game is not null && Game.CurrentTurnPos == seat.Position && Game.Phase == TurnPhase.NeedMove)
            return Game.CurrentMoves;
        Span<int> own = stackalloc int[RulesBoard.PawnsPerSeat];
        for (int i = 0; i < own.Length; i++)
            own[i] = seat.Pawns[i].Position;
        return Moves.FindMoveablePawn(own, diceNumber);
    }

    public override void OnNoMove(LPlayerController seat, int diceNumber)
    {
        // In the turn line under the board, where the player looks for whose turn it is, not across the board.
        Table.ShowNoMove(seat);
        NextTurnAfter(TableTiming.NoMoveDelay);
    }

    /// <summary>One legal choice is played without a tap.</summary>
    public override List<Pawn>? OnSingleChoice(LPlayerController seat, List<Pawn> candidates, int diceNumber)
    {
        var first = candidates[0];
        if (!first.IsInYard)
            first.SetDefaultScale(1, 0.1f);
        Table.OnPawnClick(first, diceNumber);
        return null;
    }

    public override void OnPawnChosen(Pawn pawn, int diceNumber) =>
        Table.SetMovePawnData(new PawnClickData { UserId = pawn.UserId, Index = pawn.ID, DiceNumber = diceNumber });

    /// <summary>The rule book plays the move; where it lands is its answer.</summary>
    public override bool TryStartMove(LPlayerController seat, Pawn pawn, PawnClickData data, out int target)
    {
        target = 0;
        if (Game is null)
            return false;
        var result = Game.OnPawnClick(seat.Position, data.Index);
        if (!result.IsValid)
        {
            Trace($"{Now}::{nameof(LGameController)}::MovePawn refused by the rules::PawnID::{data.Index}");
            return false;
        }

        pendingMove = result;
        target = result.ToPos;
        Table.RaiseMoveMade(result);
        return true;
    }

    /// <summary>A view still on its way elsewhere (a captured pawn chosen while it walks back) starts from where the rules have it.</summary>
    public override void BeforeWalk(LPlayerController seat, Pawn pawn, int target, List<Cell> path)
    {
        if (pawn.Position != pendingMove.FromPos)
            Table.Resync(seat, pawn, pendingMove.FromPos, path);
    }

    public override void OnPawnOnBoard(Pawn pawn) => Table.ManageActivePawns(pawn, false);

    /// <summary>The captures and the finishing rank of the move the rule book played.</summary>
    public override List<Pawn> TakeVictims(LPlayerController player, Pawn pawn)
    {
        var move = pendingMove;
        pendingMove = default;
        if (move.PlayerFinished)
        {
            if (Table.CurrentTurn is not null)
                Table.CurrentTurn.IsWin = true;
            Table.SetWinRank(player.UserId, move.Rank);
            player.HideTurn();
        }

        var victims = new List<Pawn>();
        for (int i = 0; i < move.CaptureCount; i++)
        {
            var captured = move.Capture(i);
            if (Table.GetPlayer(null, captured.Seat) is { } owner && (uint)captured.Pawn < (uint)owner.Pawns.Count)
                victims.Add(owner.Pawns[captured.Pawn]);
        }

        return victims;
    }

    public override void AfterMove(bool captured) => NextTurnAfter(captured ? Table.biteDelay : TableTiming.AfterMoveDelay);

    public override void OnCaptured(Pawn victim) => Table.ManageActivePawns(victim, true);

    public override bool ShowsStripsOf(LPlayerController player) => player.Position == Table.Strips.StripSeat;

    public override void OnGameClockExpired() => EndOnTime();

    public override void Leave()
    {
        ApplicationManager.SetOfflineMode(false);
        var scenes = (Table.Host ?? GameHost.Current)?.Scenes;
        if (scenes is not null && scenes.IsRegistered(Constant.SCENE_LOBBY))
            scenes.LoadScene(Constant.SCENE_LOBBY);
        else
            Trace("no lobby scene to go back to");
    }
}

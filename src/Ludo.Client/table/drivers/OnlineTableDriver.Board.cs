using Ludo.Client.Board;
using Ludo.Rules;
using Ludo.Wire.Game;
using RulesBoard = Ludo.Rules.Board;

namespace Ludo.Client.Table;

/// <summary>
/// The server-fed board: pawn positions as the server has them, the captures each server move made, and the pawn
/// views still walking a server move. Views are compared with it and put right, never the other way round.
/// </summary>
internal sealed partial class OnlineTableDriver
{
    private const double ResyncPause = 2;

    private readonly int[] board = CreateYardBoard();
    private readonly Dictionary<Pawn, List<Pawn>> victimsOf = [];
    private readonly Dictionary<Pawn, OnlineWalk> walks = [];
    private double lastResyncAt = double.NegativeInfinity;

    /// <summary>Pawn positions as the server has them, seat by seat (slot = seat × 4 + pawn); -1 is the yard.</summary>
    public ReadOnlySpan<int> Board => board;

    public int ResyncRequests { get; private set; }

    /// <summary>Moves after which this board's fingerprint differed from the server's.</summary>
    public int BoardMismatches { get; private set; }

    /// <summary>A pawn view walking a move of the server: its seat, and the cell and path index it lands on.</summary>
    private readonly record struct OnlineWalk(LPlayerController Seat, Cell Cell, int Position);

    private static int[] CreateYardBoard()
    {
        var yard = new int[Moves.PawnSlots];
        Array.Fill(yard, RulesBoard.Yard);
        return yard;
    }

    /// <summary>The players' data: the board takes the positions it names; the views follow in the table's seat set-up.</summary>
    private void TakePlayersData(List<LPlayerData> list)
    {
        foreach (var p in list)
        {
            if ((uint)p.Pos >= RulesBoard.Corners || p.PawnData is null)
                continue;
            foreach (var pawn in p.PawnData)
            {
                if (pawn is not null && (uint)pawn.Index < RulesBoard.PawnsPerSeat && RulesBoard.IsValidIndex(pawn.Position))
                    board[p.Pos * RulesBoard.PawnsPerSeat + pawn.Index] = pawn.Position;
            }
        }

        victimsOf.Clear();
    }

    /// <summary>A seat stood up: its pawns leave the board and their walks and captures are void.</summary>
    public void ClearSeat(LPlayerController seat, int pos, List<Cell> path)
    {
        foreach (var pawn in seat.Pawns)
        {
            if (!pawn.IsInYard)
                path.FirstOrDefault(c => c.id == pawn.CellId)?.RemovePinToTile(pawn);
            Scheduler?.CancelInvoke(pawn, LGameController.ToYardCall);
            walks.Remove(pawn);
            victimsOf.Remove(pawn);
            pawn.MoveToPoint(pawn.AnchoredPosition, 0);
            pawn.SetAsDefault();
            pawn.Reset();
            pawn.Active = false;
            Table.ManageActivePawns(pawn, true);
        }

        for (int i = 0; i < RulesBoard.PawnsPerSeat; i++)
            board[pos * RulesBoard.PawnsPerSeat + i] = RulesBoard.Yard;
    }

    // ------------------------------------------------------------------ moves

    /// <summary>
    /// A move of the server. It must start where this table has the pawn and be legal by the rule book; then the
    /// board takes it (with its captures) at once and the pawn view walks. Anything else asks for the whole table.
    /// </summary>
    private void ApplyServerMove(PawnClickData data)
    {
        var seat = Table.GetPlayer(data.UserId, -1);
        if (seat is null || (uint)seat.Position >= RulesBoard.Corners || (uint)data.Index >= RulesBoard.PawnsPerSeat)
        {
            Trace($"{Now}::{nameof(LGameController)}::MovePawn ignored::{data.UserId}::PawnID::{data.Index}");
            return;
        }

        int first = seat.Position * RulesBoard.PawnsPerSeat;
        var own = board.AsSpan(first, RulesBoard.PawnsPerSeat);
        int from = own[data.Index];
        if (data.FromPos != from || !Moves.IsLegalMove(own, data.Index, data.DiceNumber, data.ToPos))
        {
            Trace($"{Now}::{nameof(LGameController)}::MovePawn does not fit the board::{data.UserId}::PawnID::{data.Index}::{data.FromPos}->{data.ToPos}::here {from}");
            RequestResync();
            return;
        }

        var pawn = seat.Pawns[data.Index];
        // A capture still on its way to this pawn is void: the board already has it back at the start. A pawn
        // moving again before its last walk landed lands that walk now, with everything its landing does.
        foreach (var pending in victimsOf.Values)
            pending.Remove(pawn);
        LandNow(pawn);

        board[first + data.Index] = data.ToPos;
        Span<int> captured = stackalloc int[RulesBoard.Corners - 1];
        int count = Moves.FindInsecurePawns(board, seat.Position, data.ToPos, captured);
        bool toYard = Table.TableRules.CaptureToYard;
        var victims = new List<Pawn>();
        for (int i = 0; i < count; i++)
        {
            int slot = captured[i];
            board[slot] = toYard ? RulesBoard.Yard : 0;
            if (Table.GetPlayer(null, slot / RulesBoard.PawnsPerSeat) is { } owner)
                victims.Add(owner.Pawns[slot % RulesBoard.PawnsPerSeat]);
        }

        victimsOf[pawn] = victims;
        // The move fitted, but the board around it may have drifted (a lost message): the server's fingerprint says.
        if (!string.IsNullOrEmpty(data.BoardHash) && data.BoardHash != RulesBoard.Hash(board))
        {
            Trace($"{Now}::{nameof(LGameController)}::board differs from the server's after a move::{data.UserId}::PawnID::{data.Index}::server {data.BoardHash} here {RulesBoard.Hash(board)}::{string.Join(",", board)}");
            BoardMismatches++;
            RequestResync();
        }

        // A view still on its way from an earlier move starts this one from where the board has it.
        if (pawn.Position != from || pawn.IsMoving)
        {
            if (Table.GetPath(seat.HomePosition) is { Count: > 0 } path)
                Table.Resync(seat, pawn, from, path);
        }

        Table.RaiseOnlineMoveApplied(data);
        // The server has moved for this seat (a tap, or its own choice when the clock ran out): nothing is left to choose.
        Table.ResetEnabledPawn(seat);
        Table.SetMovePawnData(data);
    }

    /// <summary>The server's target is taken if it is on the path and ahead of the pawn.</summary>
    public override bool TryStartMove(LPlayerController seat, Pawn pawn, PawnClickData data, out int target)
    {
        target = data.ToPos;
        bool valid = pawn.IsInYard ? target is >= 0 and <= RulesBoard.TotalPosition : target > pawn.Position && target <= RulesBoard.TotalPosition;
        if (!valid)
            Trace($"{Now}::{nameof(LGameController)}::MovePawn bad target::{target}");
        return valid;
    }

    public override void BeforeWalk(LPlayerController seat, Pawn pawn, int target, List<Cell> path)
    {
        int position = pawn.IsInYard ? 0 : Math.Clamp(target, 0, path.Count - 1);
        walks[pawn] = new OnlineWalk(seat, path[position], position);
    }

    /// <summary>The walk is over, and a pawn this landing captures that reached its cell before the capturer lands first.</summary>
    public override void OnLanding(Pawn pawn)
    {
        walks.Remove(pawn);
        if (!victimsOf.TryGetValue(pawn, out var victims))
            return;
        foreach (var victim in victims.ToArray())
            LandNow(victim);
    }

    public override void OnPawnInWinBox() => isPlayerPawnInWinBox = true;

    /// <summary>
    /// The captures worked out on the board when the move arrived; a landing without them (its walk was overtaken by
    /// a resync) captures nothing rather than guessing from the views.
    /// </summary>
    public override List<Pawn> TakeVictims(LPlayerController player, Pawn pawn) => victimsOf.Remove(pawn, out var victims) ? victims : [];

    /// <summary>The server gives the next turn.</summary>
    public override void AfterMove(bool captured)
    {
    }

    /// <summary>A victim cut short in a walk of its own shows that walk's landing (and its captures) first.</summary>
    public override void OnCaptured(Pawn victim)
    {
        LandNow(victim);
        isPlayerBite = true;
    }

    public override int BoardPosition(LPlayerController seat, Pawn pawn) =>
        (uint)seat.Position < RulesBoard.Corners && (uint)pawn.ID < RulesBoard.PawnsPerSeat
            ? board[seat.Position * RulesBoard.PawnsPerSeat + pawn.ID]
            : pawn.Position;

    public override bool IsWalkingTo(Pawn pawn, int position) => walks.TryGetValue(pawn, out var walk) && walk.Position == position && pawn.IsMoving;

    /// <summary>
    /// Ends a walk of the server's move at once when something overtakes it (the pawn moves again or is captured
    /// on its way): the pawn stands on its landing cell and the landing runs as if it had walked there, once.
    /// </summary>
    private bool LandNow(Pawn pawn)
    {
        if (!walks.Remove(pawn, out var walk))
            return false;
        pawn.MoveToPoint(walk.Cell.AnchoredPosition, 0);
        pawn.Position = walk.Position;
        pawn.CellId = walk.Cell.id;
        pawn.SortIndexOnBoard = walk.Cell.sortIndex;
        pawn.IsSafe = walk.Cell.isSafe;
        walk.Cell.Blink(BoardArt.ColorOf(walk.Seat.PlayerColor));
        Table.OnMoveDone(walk.Seat, pawn, walk.Cell);
        return true;
    }

    /// <summary>
    /// The players' data has just placed every pawn but those walking to the very cell it names, which walk on and
    /// land. A walk to any other cell would carry the view off again: it stops where the data put the pawn.
    /// </summary>
    private void StopWalksOffTheBoard()
    {
        foreach (var (pawn, walk) in walks.ToArray())
        {
            if ((uint)walk.Seat.Position < RulesBoard.Corners && walk.Position == board[walk.Seat.Position * RulesBoard.PawnsPerSeat + pawn.ID])
                continue;
            walks.Remove(pawn);
            pawn.MoveToPoint(pawn.AnchoredPosition, 0);
        }
    }

    /// <summary>Asks the server for the whole table (it answers with the player data and SYNC_GAME_DATA); at most once in two seconds.</summary>
    public void RequestResync()
    {
        double now = Scheduler?.Time ?? 0;
        if (now - lastResyncAt < ResyncPause)
            return;
        lastResyncAt = now;
        ResyncRequests++;
        Table.EventController?.OnApplicationForground();
    }

    /// <summary>
    /// Puts every pawn view that stands elsewhere than the board says where the board says. A view on its way (a
    /// walk, a capture walk, the flight home) is left to arrive: cutting it short would lose what its arrival shows.
    /// </summary>
    private void SnapViewsToBoard()
    {
        bool moved = false;
        foreach (var seat in Table.GetPlayers())
        {
            if ((uint)seat.Position >= RulesBoard.Corners || Table.GetPath(seat.HomePosition) is not { Count: > 0 } path)
                continue;
            foreach (var pawn in seat.Pawns)
            {
                int want = board[seat.Position * RulesBoard.PawnsPerSeat + pawn.ID];
                if (!pawn.Active || pawn.Position == want || pawn.IsMoving || walks.ContainsKey(pawn) || IsFlyingHome(pawn))
                    continue;
                PlaceOnBoard(seat, pawn, want, path);
                moved = true;
            }
        }

        if (moved)
            Table.SortAllPawnOnBoard();
    }

    private bool IsFlyingHome(Pawn pawn) => Scheduler?.IsInvoking(pawn, LGameController.ToYardCall) ?? false;

    private void PlaceOnBoard(LPlayerController seat, Pawn pawn, int position, List<Cell> path)
    {
        Scheduler?.CancelInvoke(pawn, LGameController.ToYardCall);
        victimsOf.Remove(pawn);
        walks.Remove(pawn);
        foreach (var corner in Table.homePanels)
        {
            foreach (var cell in corner.GetPath())
            {
                if (cell.PawnList.Contains(pawn))
                    cell.RemovePinToTile(pawn);
            }
        }

        if (position == RulesBoard.Yard || (uint)position >= (uint)path.Count)
        {
            pawn.MoveToPoint(pawn.AnchoredPosition, 0);
            Table.PutInYard(seat, pawn);
            pawn.Reset();
            return;
        }

        var target = path[position];
        pawn.MoveToPoint(target.AnchoredPosition, 0);
        pawn.Position = position;
        pawn.CellId = target.id;
        pawn.IsSafe = target.isSafe;
        pawn.SortIndexOnBoard = target.sortIndex;
        pawn.IsWin = position == RulesBoard.WinBox;
        target.AddPinToTile(pawn);
    }

    /// <summary>The whole table from the server: the board takes every position and the views are put there at once.</summary>
    public void SyncGameData(List<SyncGameDataModel> dataList)
    {
        Table.ShowSyncLoader();
        var list = dataList ?? [];
        if (list.Count > 0)
        {
            foreach (var panel in Table.homePanels)
                panel.ResetPath();
        }

        bool placed = false;
        foreach (var record in list)
        {
            var seat = string.IsNullOrEmpty(record.UserId) ? null : Table.GamePlayers.FirstOrDefault(p => p.UserId == record.UserId);
            if (seat is not null && (uint)seat.Position < RulesBoard.Corners && Table.GetPath(seat.HomePosition) is { Count: > 0 } path)
            {
                foreach (var pawnData in (record.PawnData ?? []).Where(p => p is not null).OrderBy(p => p.Position))
                {
                    if ((uint)pawnData.Index >= RulesBoard.PawnsPerSeat || !RulesBoard.IsValidIndex(pawnData.Position))
                        continue;
                    var pawn = seat.Pawns[pawnData.Index];
                    board[seat.Position * RulesBoard.PawnsPerSeat + pawnData.Index] = pawnData.Position;
                    pawn.UserId = seat.UserId;
                    pawn.Active = true;
                    if (pawnData.Position == RulesBoard.Yard)
                    {
                        Scheduler?.CancelInvoke(pawn, LGameController.ToYardCall);
                        walks.Remove(pawn);
                        victimsOf.Remove(pawn);
                        pawn.MoveToPoint(pawn.AnchoredPosition, 0);
                        Table.PutInYard(seat, pawn);
                        continue;
                    }

                    PlaceOnBoard(seat, pawn, pawnData.Position, path);
                    placed = true;
                }
            }

            if (placed)
                Scheduler?.Invoke(Table, nameof(LGameController.SortAllPawnOnBoard), 0.5, Table.SortAllPawnOnBoard);
            else
                Table.HideSyncLoader();
        }

        if (list.Count == 0)
            Table.HideSyncLoader();
    }
}

namespace Ludo.Rules;

/// <summary>Which link of the computer's chain chose the pawn.</summary>
public enum AiRule
{
    None = 0,
    SingleChoice = 1,
    KillOpponent = 2,
    Open = 3,
    SetWinBox = 4,
    InsecurePawn = 5,
    MoveSafeCell = 6,
    FollowOpponent = 7,
    HighestIndex = 8,
}

public readonly record struct AiDecision(int Pawn, AiRule Rule);

/// <summary>
/// The computer opponent: a fixed chain of rules tried in order, the first that names a pawn deciding.
/// It keeps no memory; each choice reads the board as it stands. The server uses it for absent players.
/// </summary>
public static class ComputerOpponent
{
    /// <summary>A computer seat's dice rolls itself this long after its turn starts.</summary>
    public const float RollDelay = 0.5f;
    /// <summary>The move follows the shown roll at once.</summary>
    public const float ThinkDelay = 0f;

    /// <summary>Chooses a move for <paramref name="seat"/> from the sixteen positions of the table; Pawn -1 when nothing can move.</summary>
    public static AiDecision PlayAIMove(ReadOnlySpan<int> allPositions, int seat, int diceNumber)
    {
        if ((uint)seat >= Board.Corners || allPositions.Length < Moves.PawnSlots) return new AiDecision(-1, AiRule.None);
        var own = allPositions.Slice(seat * Board.PawnsPerSeat, Board.PawnsPerSeat);
        var moves = Moves.FindMoveablePawn(own, diceNumber);
        if (moves.IsEmpty) return new AiDecision(-1, AiRule.None);
        if (moves.IsSingleChoice) return new AiDecision(moves.First, AiRule.SingleChoice);
        if (OnPath(own)) return ChooseByCells(own, moves, diceNumber, OpponentCells(allPositions, seat));

        Span<int> opponents = stackalloc int[Moves.PawnSlots];
        int count = OpponentPositions(allPositions, seat, opponents);
        return Choose(own, moves, diceNumber, opponents[..count]);
    }

    /// <summary>
    /// The chain over explicit candidates and opponent positions (indices in the computer's own path, -1
    /// for a cell off that path). Used directly by tables that keep their own list of active pawns.
    /// </summary>
    public static AiDecision Choose(ReadOnlySpan<int> own, MoveSet candidates, int diceNumber, ReadOnlySpan<int> opponents)
    {
        int pick;
        if ((pick = GetAIPawnToKillOpponent(own, candidates, diceNumber, opponents)) >= 0) return new(pick, AiRule.KillOpponent);
        if (diceNumber == 6 && (pick = GetAIPawnToOpen(own, candidates)) >= 0) return new(pick, AiRule.Open);
        if ((pick = GetAIPawnToSetWinBox(own, candidates, diceNumber)) >= 0) return new(pick, AiRule.SetWinBox);
        if ((pick = GetAIInsucurePawn(own, candidates, opponents)) >= 0) return new(pick, AiRule.InsecurePawn);
        if ((pick = GetAIPawnToMoveSafeCell(own, candidates, diceNumber)) >= 0) return new(pick, AiRule.MoveSafeCell);
        if ((pick = GetAIPawnToFollowOpponent(own, candidates, opponents)) >= 0) return new(pick, AiRule.FollowOpponent);
        return new(GetAIHighestIndexPawn(own, candidates), AiRule.HighestIndex);
    }

    /// <summary>
    /// The chain of <see cref="Choose"/> over the opponents as a set of cells of the own path (bit x + 1 for index x,
    /// so bit 0 is "off the path"), for own pawns and opponents on the path and a value 1-6: each rule then looks
    /// at the few cells it cares about instead of at every opponent.
    /// </summary>
    private static AiDecision ChooseByCells(ReadOnlySpan<int> own, MoveSet candidates, int diceNumber, ulong opponents)
    {
        int pick;
        if ((pick = KillByCells(own, candidates, diceNumber, opponents)) >= 0) return new(pick, AiRule.KillOpponent);
        if (diceNumber == 6 && (pick = GetAIPawnToOpen(own, candidates)) >= 0) return new(pick, AiRule.Open);
        if ((pick = GetAIPawnToSetWinBox(own, candidates, diceNumber)) >= 0) return new(pick, AiRule.SetWinBox);
        if ((pick = InsecureByCells(own, candidates, opponents)) >= 0) return new(pick, AiRule.InsecurePawn);
        if ((pick = GetAIPawnToMoveSafeCell(own, candidates, diceNumber)) >= 0) return new(pick, AiRule.MoveSafeCell);
        if ((pick = FollowByCells(own, candidates, opponents)) >= 0) return new(pick, AiRule.FollowOpponent);
        return new(GetAIHighestIndexPawn(own, candidates), AiRule.HighestIndex);
    }

    private static bool OnPath(ReadOnlySpan<int> own)
    {
        foreach (int p in own)
        {
            if (p < Board.Yard || p > Board.WinBox) return false;
        }
        return true;
    }

    /// <summary>The cells of <see cref="OpponentPositions"/> as a set, bit x + 1 for path index x (-1 to 56).</summary>
    private static ulong OpponentCells(ReadOnlySpan<int> allPositions, int seat)
    {
        ulong cells = 0;
        for (int slot = 0; slot < Moves.PawnSlots; slot++)
        {
            int other = slot / Board.PawnsPerSeat;
            int p = allPositions[slot];
            if (other != seat && p >= 0) cells |= 1UL << (Board.TranslateIndex(other, p, seat) + 1);
        }
        return cells;
    }

    private static bool Holds(ulong cells, int index) => (uint)(index + 1) < 64 && (cells >> (index + 1) & 1) != 0;

    /// <summary>(a) by cells.</summary>
    private static int KillByCells(ReadOnlySpan<int> own, MoveSet candidates, int diceNumber, ulong opponents)
    {
        for (int i = 0; i < Board.PawnsPerSeat; i++)
        {
            if (candidates.Contains(i) && Holds(opponents, own[i] + diceNumber)) return i;
        }
        return -1;
    }

    /// <summary>(d) by cells: an opponent 48 or more cells ahead, else the nearest 0-5 cells behind.</summary>
    private static int InsecureByCells(ReadOnlySpan<int> own, MoveSet candidates, ulong opponents)
    {
        if (opponents == 0) return -1;
        Span<int> order = stackalloc int[Board.PawnsPerSeat];
        int n = UnsafeInPathOrder(own, candidates, order);
        int best = Board.TotalPosition, pick = -1;
        for (int k = 0; k < n; k++)
        {
            int pawn = order[k], at = own[pawn];
            // Bits from at + 49 on are the opponents at index at + 48 and beyond.
            if (at + 49 < 64 && opponents >> (at + 49) != 0)
            {
                pick = pawn;
                best = -48;
                continue;
            }
            for (int d = 0; d <= 5 && d < best; d++)
            {
                if (!Holds(opponents, at - d)) continue;
                pick = pawn;
                best = d;
                break;
            }
        }
        return pick;
    }

    /// <summary>(f) by cells: the nearest opponent 1-4 cells behind.</summary>
    private static int FollowByCells(ReadOnlySpan<int> own, MoveSet candidates, ulong opponents)
    {
        int best = Board.TotalPosition, pick = -1;
        for (int i = 0; i < Board.PawnsPerSeat; i++)
        {
            if (!candidates.Contains(i)) continue;
            for (int d = 1; d < 5 && d < best; d++)
            {
                if (!Holds(opponents, own[i] - d)) continue;
                pick = i;
                best = d;
                break;
            }
        }
        return pick;
    }

    /// <summary>The unsafe candidates in order along the path (stable), written to <paramref name="order"/>; returns how many.</summary>
    private static int UnsafeInPathOrder(ReadOnlySpan<int> own, MoveSet candidates, Span<int> order)
    {
        int n = 0;
        for (int i = 0; i < Board.PawnsPerSeat; i++)
        {
            if (!candidates.Contains(i) || Board.IsSafeCell(own[i])) continue;
            int j = n++;
            while (j > 0 && own[order[j - 1]] > own[i]) { order[j] = order[j - 1]; j--; }
            order[j] = i;
        }
        return n;
    }

    /// <summary>Every other seat's pawn on the board, as an index in <paramref name="seat"/>'s path (-1 when off it).</summary>
    public static int OpponentPositions(ReadOnlySpan<int> allPositions, int seat, Span<int> destination)
    {
        int n = 0;
        for (int slot = 0; slot < Moves.PawnSlots && slot < allPositions.Length; slot++)
        {
            int other = slot / Board.PawnsPerSeat;
            int p = allPositions[slot];
            if (other == seat || p < 0 || n >= destination.Length) continue;
            destination[n++] = Board.TranslateIndex(other, p, seat);
        }
        return n;
    }

    /// <summary>(a) The first candidate whose index plus the value is an opponent's index; the sum is taken as it is, also from the yard.</summary>
    public static int GetAIPawnToKillOpponent(ReadOnlySpan<int> own, MoveSet candidates, int diceNumber, ReadOnlySpan<int> opponents)
    {
        if (opponents.IsEmpty) return -1;
        for (int i = 0; i < Board.PawnsPerSeat; i++)
        {
            if (!candidates.Contains(i)) continue;
            if (opponents.Contains(own[i] + diceNumber)) return i;
        }
        return -1;
    }

    /// <summary>(b) The first candidate in the yard.</summary>
    public static int GetAIPawnToOpen(ReadOnlySpan<int> own, MoveSet candidates)
    {
        for (int i = 0; i < Board.PawnsPerSeat; i++)
        {
            if (candidates.Contains(i) && own[i] == Board.Yard) return i;
        }
        return -1;
    }

    /// <summary>(c) The first candidate that lands exactly in the win box.</summary>
    public static int GetAIPawnToSetWinBox(ReadOnlySpan<int> own, MoveSet candidates, int diceNumber)
    {
        for (int i = 0; i < Board.PawnsPerSeat; i++)
        {
            if (candidates.Contains(i) && own[i] + diceNumber == Board.TotalPosition) return i;
        }
        return -1;
    }

    /// <summary>
    /// (d) The unsafe candidate with the nearest opponent 0-5 cells behind it (first in index order on ties);
    /// an opponent more than 47 cells ahead stands just behind across the start and overrides that, the
    /// last such pair found winning.
    /// </summary>
    public static int GetAIInsucurePawn(ReadOnlySpan<int> own, MoveSet candidates, ReadOnlySpan<int> opponents)
    {
        if (opponents.IsEmpty) return -1;
        Span<int> order = stackalloc int[Board.PawnsPerSeat];
        int n = UnsafeInPathOrder(own, candidates, order);
        if (n == 0) return -1;

        // The opponents need no order: for one pawn every pair names that pawn, an opponent far ahead sets a best no
        // later near pair beats, and a later far pair wins anyway, so the pick is the same in any order of them.
        int best = Board.TotalPosition, pick = -1;
        for (int k = 0; k < n; k++)
        {
            int pawn = order[k];
            foreach (int x in opponents)
            {
                int diff = own[pawn] - x;
                if (diff < -47)
                {
                    pick = pawn;
                    best = diff;
                }
                else if (diff >= 0 && diff <= 5 && diff < best)
                {
                    pick = pawn;
                    best = diff;
                }
            }
        }
        return pick;
    }

    /// <summary>(e) Of the candidates that land on a safe index, the most advanced (first of equals).</summary>
    public static int GetAIPawnToMoveSafeCell(ReadOnlySpan<int> own, MoveSet candidates, int diceNumber)
    {
        int pick = -1;
        for (int i = 0; i < Board.PawnsPerSeat; i++)
        {
            if (!candidates.Contains(i) || !Board.SafePositions.Contains(own[i] + diceNumber)) continue;
            if (pick < 0 || own[i] > own[pick]) pick = i;
        }
        return pick;
    }

    /// <summary>(f) The candidate with the nearest opponent 1-4 cells behind it, on any cell; an opponent off the path counts as just behind the start.</summary>
    public static int GetAIPawnToFollowOpponent(ReadOnlySpan<int> own, MoveSet candidates, ReadOnlySpan<int> opponents)
    {
        if (opponents.IsEmpty) return -1;
        int best = Board.TotalPosition, pick = -1;
        for (int i = 0; i < Board.PawnsPerSeat; i++)
        {
            if (!candidates.Contains(i)) continue;
            foreach (int x in opponents)
            {
                if (x >= own[i]) continue;
                int d = own[i] - x;
                if (d < 5 && d < best)
                {
                    pick = i;
                    best = d;
                }
            }
        }
        return pick;
    }

    /// <summary>(g) The most advanced candidate, the first of equals; always names a pawn when there is a candidate.</summary>
    public static int GetAIHighestIndexPawn(ReadOnlySpan<int> own, MoveSet candidates)
    {
        int pick = -1;
        for (int i = 0; i < Board.PawnsPerSeat; i++)
        {
            if (candidates.Contains(i) && (pick < 0 || own[i] > own[pick])) pick = i;
        }
        return pick;
    }
}

/// <summary>Timing the table's animations and the turn sequence rely on, in seconds.</summary>
public static class TableTiming
{
    /// <summary>Per cell of a walk, and for leaving the yard.</summary>
    public const float MoveDelay = 0.35f;
    /// <summary>A captured pawn's walk back; also the pause before the next turn after a capture.</summary>
    public const float BiteDelay = 0.3f;
    public const float AfterMoveDelay = 0.1f;
    /// <summary>Pause before the next turn when a roll had no move or was forfeited.</summary>
    public const float NoMoveDelay = 0.5f;
    public const float StartDelay = 3.5f;

    /// <summary>One backward step of a captured pawn's walk to its start cell, so the whole walk lasts <see cref="BiteDelay"/>.</summary>
    public static float CaptureWalkStep(int position) => position > 0 ? BiteDelay / position : BiteDelay;

    /// <summary>How long a move takes to animate: the walk, then the pause before the next turn.</summary>
    public static float MoveDuration(in MoveResult move)
    {
        if (!move.IsValid) return 0f;
        float walk = move.Opened ? MoveDelay : (move.ToPos - move.FromPos) * MoveDelay;
        return walk + (move.CaptureCount > 0 ? BiteDelay : AfterMoveDelay);
    }
}

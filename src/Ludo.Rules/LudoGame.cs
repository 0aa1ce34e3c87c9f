namespace Ludo.Rules;

/// <summary>Where a game stands between calls.</summary>
public enum TurnPhase
{
    /// <summary>Call <see cref="LudoGame.GetPlayerTurn"/>.</summary>
    NeedTurn = 0,
    /// <summary>The turn's value is fixed; call <see cref="LudoGame.OnPlayerDiceRolled"/> when the roll is shown.</summary>
    NeedRoll = 1,
    /// <summary>Call <see cref="LudoGame.OnPawnClick"/> with one of <see cref="LudoGame.CurrentMoves"/>.</summary>
    NeedMove = 2,
    GameOver = 3,
}

/// <summary>How a game without strips draws its values.</summary>
public enum DiceSource
{
    /// <summary>The weighted lists of a local table.</summary>
    Weighted = 0,
    /// <summary>A fair roll, for the server's secure source.</summary>
    Uniform = 1,
}

/// <summary>A turn given by <see cref="LudoGame.GetPlayerTurn"/>.</summary>
public readonly record struct TurnInfo(int Seat, int DiceNumber, bool IsExtra, int TurboIndex, bool IsGameOver);

/// <summary>What a shown roll allows.</summary>
public readonly record struct RollResult(int Seat, int DiceNumber, bool Forfeited, MoveSet Moves);

/// <summary>What a skipped (timed-out) turn did.</summary>
public readonly record struct SkipResult(int Seat, int TurnSkiped, bool Removed, int TurboIndex, bool GameOver);

/// <summary>Who plays a game: the seats in use, the mode and its limits.</summary>
public sealed record GameSetup
{
    /// <summary>Seat numbers in use (0-3), e.g. <see cref="Board.SeatsFor"/>.</summary>
    public required int[] Seats { get; init; }
    public ModeRules Rules { get; init; } = ModeRules.For(GameMode.CLASSIC);
    public DiceSource Dice { get; init; } = DiceSource.Weighted;
    /// <summary>Skipped turns after which a player is out (0: never).</summary>
    public int MaxTurnSkip { get; init; }
    public int Player6MaxLimit { get; init; } = 3;

    public static GameSetup For(int players, GameMode mode = GameMode.CLASSIC, bool isClassicMode = true, DiceSource dice = DiceSource.Weighted)
    {
        var rules = ModeRules.For(mode, isClassicMode);
        int[] seats = rules.IsSingleSeat ? [0] : Board.SeatsFor(players).ToArray();
        return new GameSetup { Seats = seats, Rules = rules, Dice = dice };
    }
}

/// <summary>
/// The rule book of one table as a state machine, used alike by the client's local table and the
/// server's room. The cycle is <see cref="GetPlayerTurn"/> (whose turn, value fixed in advance) →
/// <see cref="OnPlayerDiceRolled"/> (six counting, legal moves) → <see cref="OnPawnClick"/> (the move,
/// captures, home, extra roll) → <see cref="GetPlayerTurn"/> again, until <see cref="IsGameOver"/>.
/// Chance comes only from the <see cref="IRandomSource"/> passed in, so a game is replayable. After
/// construction no call allocates.
/// <code>
/// var game = new LudoGame(GameSetup.For(players: 4));            // seats 0-3, CLASSIC, weighted local dice
/// var turn = game.GetPlayerTurn(random);                         // SET_PLAYER_TURN: turn.Seat, turn.DiceNumber
/// var roll = game.OnPlayerDiceRolled();                          // roll.Forfeited, roll.Moves
/// var move = game.OnPawnClick(pawn);                             // FromPos/ToPos, captures, ExtraRoll, GameOver
/// </code>
/// Seats are corners: seat p walks the path of corner p. A client whose own seat is s draws seat p in
/// corner <see cref="Board.ToCorner"/>(p, s); path indices are the same in every view.
/// </summary>
public sealed class LudoGame
{
    private readonly int[] positions = new int[Moves.PawnSlots];
    private readonly bool[] occupied = new bool[Board.Corners];
    private readonly PlayerState[] states = new PlayerState[Board.Corners];
    private readonly int[] ranks = new int[Board.Corners];
    private readonly int[] scores = new int[Board.Corners];
    private readonly int[] captures = new int[Board.Corners];
    private readonly int[] movesUsed = new int[Board.Corners];
    private readonly int[] skips = new int[Board.Corners];
    private readonly int[] removedOrder = new int[Board.Corners];
    private readonly DiceInfoData[] diceInfo = new DiceInfoData[Board.Corners];
    private readonly EvenOddPowerup[] evenOdd = new EvenOddPowerup[Board.Corners];
    private readonly TurboStrip[] strips = new TurboStrip[Board.Corners];
    private int removedCount;
    private bool stripsDealt;
    // Seated players still ACTIVE, kept as states change so the game-over check need not count them each turn.
    private int activeCount;

    // The switches of the mode the turn loop reads, copied out of the rules record once.
    private readonly bool usesStrips;
    private readonly bool limited;
    private readonly int moveLimit;
    private readonly bool countsSixes;
    private readonly bool captureToYard;
    private readonly int pawnsToFinish;

    public LudoGame(GameSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        Rules = setup.Rules;
        usesStrips = Rules.UsesNumberStrips;
        moveLimit = Rules.MoveLimit;
        limited = moveLimit > 0 || usesStrips;
        countsSixes = Rules.CountsSixes;
        captureToYard = Rules.CaptureToYard;
        pawnsToFinish = Rules.PawnsToFinish;
        DiceMode = setup.Dice;
        MaxTurnSkip = Math.Max(0, setup.MaxTurnSkip);
        Player6MaxLimit = Math.Max(1, setup.Player6MaxLimit);
        foreach (int seat in setup.Seats)
        {
            if ((uint)seat >= Board.Corners) throw new ArgumentOutOfRangeException(nameof(setup), seat, "Seat numbers are 0-3.");
            occupied[seat] = true;
        }
        for (int s = 0; s < Board.Corners; s++)
        {
            SeatCount += occupied[s] ? 1 : 0;
            states[s] = occupied[s] ? PlayerState.ACTIVE : PlayerState.INACTIVE;
            strips[s] = new TurboStrip(Rules.UsesNumberStrips ? Rules.MoveLimit : 0);
        }
        if (SeatCount == 0) throw new ArgumentException("A game needs a seat.", nameof(setup));
        activeCount = SeatCount;
        int start = Rules.PawnsStartOnBoard ? 0 : Board.Yard;
        for (int i = 0; i < positions.Length; i++) positions[i] = occupied[i / Board.PawnsPerSeat] ? start : Board.Yard;
        CurrentTurnPos = -1;
    }

    public ModeRules Rules { get; }
    public DiceSource DiceMode { get; }
    public int MaxTurnSkip { get; }
    public int Player6MaxLimit { get; }
    public int SeatCount { get; }

    public TurnPhase Phase { get; private set; }
    public bool IsGameOver => Phase == TurnPhase.GameOver;

    /// <summary>Seat of the current turn; -1 before the first.</summary>
    public int CurrentTurnPos { get; private set; }
    public int DiceNumber { get; private set; }
    public bool IsExtraTurn { get; private set; }
    /// <summary>Strip place of this turn's number in TURBO; -1 otherwise and for extra turns.</summary>
    public int TurboIndex { get; private set; } = -1;
    public MoveSet CurrentMoves { get; private set; }

    public bool IsPlayerGet6 { get; private set; }
    public int Player6Count { get; private set; }
    public bool IsPlayerBite { get; private set; }
    public bool IsPlayerPawnInWinBox { get; private set; }
    public int GameWinRank { get; private set; }
    /// <summary>Turns given so far, extra rolls included.</summary>
    public int TurnNumber { get; private set; }

    /// <summary>All sixteen path indices, seat x 4 + pawn; unused seats hold -1.</summary>
    public ReadOnlySpan<int> Positions => positions;

    public ReadOnlySpan<int> SeatPositions(int seat) =>
        (uint)seat < Board.Corners ? positions.AsSpan(seat * Board.PawnsPerSeat, Board.PawnsPerSeat) : [];

    public int Position(int seat, int pawn) =>
        (uint)seat < Board.Corners && (uint)pawn < Board.PawnsPerSeat ? positions[seat * Board.PawnsPerSeat + pawn] : Board.Yard;

    public bool IsSeated(int seat) => (uint)seat < Board.Corners && occupied[seat];
    public PlayerState State(int seat) => (uint)seat < Board.Corners ? states[seat] : PlayerState.INACTIVE;
    public int Rank(int seat) => (uint)seat < Board.Corners ? ranks[seat] : 0;
    public int Score(int seat) => (uint)seat < Board.Corners ? scores[seat] : 0;
    public int Captures(int seat) => (uint)seat < Board.Corners ? captures[seat] : 0;
    public int TurnSkips(int seat) => (uint)seat < Board.Corners ? skips[seat] : 0;
    public ref readonly DiceInfoData DiceInfo(int seat) => ref diceInfo[Math.Clamp(seat, 0, Board.Corners - 1)];
    public TurboStrip Strip(int seat) => strips[Math.Clamp(seat, 0, Board.Corners - 1)];
    public EvenOddPowerup EvenOdd(int seat) => (uint)seat < Board.Corners ? evenOdd[seat] : default;

    /// <summary>Turns the seat may still take; int.MaxValue without a move limit.</summary>
    public int MovesLeft(int seat)
    {
        if ((uint)seat >= Board.Corners) return 0;
        if (usesStrips) return stripsDealt ? strips[seat].Remaining : moveLimit;
        return moveLimit > 0 ? Math.Max(0, moveLimit - movesUsed[seat]) : int.MaxValue;
    }

    public int PawnsHome(int seat)
    {
        int n = 0;
        foreach (int p in SeatPositions(seat)) n += p == Board.WinBox ? 1 : 0;
        return n;
    }

    /// <summary>Players still in the game: seated, not finished, not removed.</summary>
    public int ActivePlayers => activeCount;

    // ---------------------------------------------------------------- set-up and restore

    /// <summary>Back to the start of a new game at the same table (same seats and mode), without allocating.</summary>
    public void Reset()
    {
        int start = Rules.PawnsStartOnBoard ? 0 : Board.Yard;
        for (int i = 0; i < positions.Length; i++) positions[i] = occupied[i / Board.PawnsPerSeat] ? start : Board.Yard;
        for (int s = 0; s < Board.Corners; s++)
        {
            states[s] = occupied[s] ? PlayerState.ACTIVE : PlayerState.INACTIVE;
            ranks[s] = scores[s] = captures[s] = movesUsed[s] = skips[s] = removedOrder[s] = 0;
            diceInfo[s] = default;
            evenOdd[s] = default;
        }
        removedCount = 0;
        activeCount = SeatCount;
        stripsDealt = false;
        ResetTurnProperties();
        GameWinRank = 0;
        TurnNumber = 0;
        DiceNumber = 0;
        IsExtraTurn = false;
        TurboIndex = -1;
        CurrentMoves = MoveSet.None;
        CurrentTurnPos = -1;
        Phase = TurnPhase.NeedTurn;
    }


    /// <summary>Deals every seat's turbo strip; a game in TURBO deals itself on the first turn otherwise.</summary>
    public void DealTurboNumbers(IRandomSource random)
    {
        if (!Rules.UsesNumberStrips) return;
        for (int s = 0; s < Board.Corners; s++)
        {
            if (occupied[s]) strips[s].Deal(random, Rules.MoveLimit);
        }
        stripsDealt = true;
    }

    /// <summary>Places a pawn from stored or server data (resume, resync). Out-of-range values are refused.</summary>
    public bool SetPawnPosition(int seat, int pawn, int position)
    {
        if (!IsSeated(seat) || (uint)pawn >= Board.PawnsPerSeat || !Board.IsValidIndex(position) || Phase == TurnPhase.GameOver) return false;
        positions[seat * Board.PawnsPerSeat + pawn] = position;
        return true;
    }

    /// <summary>Marks a seat finished with a rank it already holds (a resumed table); the ranking goes on from the largest.</summary>
    public bool SetWinRank(int seat, int rank)
    {
        if (!IsSeated(seat) || rank <= 0 || rank > SeatCount) return false;
        if (states[seat] == PlayerState.ACTIVE) activeCount--;
        states[seat] = PlayerState.WIN;
        ranks[seat] = rank;
        GameWinRank = Math.Max(GameWinRank, rank);
        return true;
    }

    public void SetScore(int seat, int score)
    {
        if (IsSeated(seat)) scores[seat] = score;
    }

    // ---------------------------------------------------------------- turns

    /// <summary>
    /// Decides the next turn and fixes its value: the same player again after a six, a capture or a pawn
    /// home (while unfinished and below the six limit), otherwise the next seat in order that is still
    /// playing. Returns a turn with <see cref="TurnInfo.IsGameOver"/> once the game has ended.
    /// </summary>
    public TurnInfo GetPlayerTurn(IRandomSource random)
    {
        if (Phase == TurnPhase.GameOver || CheckGameOver()) return new TurnInfo(-1, 0, false, -1, true);
        if (usesStrips && !stripsDealt) DealTurboNumbers(random);

        if (Phase != TurnPhase.NeedTurn)
        {
            // A turn still open is closed the plain way: no extra roll.
            ResetTurnProperties();
        }

        if (ExtraRollAvailable())
        {
            IsPlayerPawnInWinBox = false;
            IsPlayerBite = false;
            IsExtraTurn = true;
            TurboIndex = -1;
        }
        else
        {
            int next = NextSeat(CurrentTurnPos);
            if (next < 0)
            {
                FinishGame();
                return new TurnInfo(-1, 0, false, -1, true);
            }
            CurrentTurnPos = next;
            ResetTurnProperties();
            IsExtraTurn = false;
            TurboIndex = -1;
        }

        int seat = CurrentTurnPos;
        if (usesStrips && !IsExtraTurn)
        {
            strips[seat].TryTake(out int index, out int number);
            TurboIndex = index;
            DiceNumber = number;
            movesUsed[seat]++;
        }
        else
        {
            DiceNumber = DrawValue(seat, random);
            if (moveLimit > 0 && !usesStrips) movesUsed[seat]++;
        }
        TurnNumber++;
        CurrentMoves = MoveSet.None;
        Phase = TurnPhase.NeedRoll;
        return new TurnInfo(seat, DiceNumber, IsExtraTurn, TurboIndex, false);
    }

    /// <summary>
    /// Redraws the value of a turn whose roll has not been shown, for a player who changed the even/odd
    /// choice. Returns the new value, or 0 when nothing changed.
    /// </summary>
    public int SetEvenOddChoice(int seat, NumberChoice choice, IRandomSource random)
    {
        if (!IsSeated(seat) || !evenOdd[seat].TryChoose(choice)) return 0;
        if (seat != CurrentTurnPos || Phase != TurnPhase.NeedRoll || TurboIndex >= 0) return 0;
        // Only a fair roll is redrawn; the weighted lists keep statistics that a second draw would skew.
        if (DiceMode != DiceSource.Uniform || Dice.MatchesChoice(DiceNumber, choice)) return 0;
        DiceNumber = DrawValue(seat, random);
        return DiceNumber;
    }

    public void SetEvenOddStatus(int seat, int count)
    {
        if (IsSeated(seat)) evenOdd[seat].SetStatus(count);
    }

    public void LockEvenOdd(int seat)
    {
        if (IsSeated(seat)) evenOdd[seat].Lock();
    }

    /// <summary>
    /// The fixed value has been shown. Counts sixes (in the modes that count them); a non-six clears the
    /// turn flags; the roll that reaches <see cref="Player6MaxLimit"/> sixes in a row is forfeited. Otherwise
    /// returns the legal moves; with none the turn is over (a six without a move earns no extra roll).
    /// </summary>
    public RollResult OnPlayerDiceRolled()
    {
        if (Phase != TurnPhase.NeedRoll) return new RollResult(CurrentTurnPos, 0, false, MoveSet.None);
        int seat = CurrentTurnPos;
        int value = DiceNumber;
        evenOdd[seat].UseForRoll();

        if (value == 6)
        {
            if (countsSixes) Player6Count++;
        }
        else
        {
            ResetTurnProperties();
        }

        if (Player6Count >= Player6MaxLimit)
        {
            CurrentMoves = MoveSet.None;
            Phase = TurnPhase.NeedTurn;
            CheckGameOver();
            return new RollResult(seat, value, true, MoveSet.None);
        }

        var moves = Moves.FindMoveablePawn(SeatPositions(seat), value);
        IsPlayerGet6 = value == 6;
        IsPlayerBite = false;
        CurrentMoves = moves;
        if (moves.IsEmpty)
        {
            IsPlayerGet6 = false;
            Phase = TurnPhase.NeedTurn;
            CheckGameOver();
        }
        else
        {
            Phase = TurnPhase.NeedMove;
        }
        return new RollResult(seat, value, false, moves);
    }

    /// <summary>Legal moves of any seat for a value, without touching the turn.</summary>
    public MoveSet FindMoveablePawn(int seat, int diceNumber) =>
        IsSeated(seat) ? Moves.FindMoveablePawn(SeatPositions(seat), diceNumber) : MoveSet.None;

    /// <summary>
    /// Plays the current player's chosen pawn with the shown value. A pawn that may not move is refused
    /// (<see cref="MoveResult.IsValid"/> false) and nothing changes.
    /// </summary>
    public MoveResult OnPawnClick(int pawn) => OnPawnClick(CurrentTurnPos, pawn);

    public MoveResult OnPawnClick(int seat, int pawn)
    {
        var result = default(MoveResult);
        if (Phase != TurnPhase.NeedMove || seat != CurrentTurnPos || !CurrentMoves.Contains(pawn)) return result;

        int slot = seat * Board.PawnsPerSeat + pawn;
        int from = positions[slot];
        int to = Moves.Target(from, DiceNumber);
        positions[slot] = to;

        result.IsValid = true;
        result.Seat = seat;
        result.Pawn = pawn;
        result.DiceNumber = DiceNumber;
        result.FromPos = from;
        result.ToPos = to;
        result.Opened = from == Board.Yard;
        result.LandedOnStar = Board.IsStar(to);
        int delta = (to - Math.Max(from, 0)) * Scoring.PointsPerCell;

        if (to == Board.WinBox)
        {
            result.ReachedHome = true;
            IsPlayerPawnInWinBox = true;
            delta += Scoring.HomeBonus;
            if (PawnsHome(seat) >= pawnsToFinish)
            {
                if (states[seat] == PlayerState.ACTIVE) activeCount--;
                states[seat] = PlayerState.WIN;
                ranks[seat] = ++GameWinRank;
                result.PlayerFinished = true;
                result.Rank = ranks[seat];
            }
        }

        // A fixed buffer rather than stackalloc, which would keep this method from the profile-guided compile.
        var victims = default(VictimSlots);
        int found = Moves.FindInsecurePawns(positions, seat, to, victims);
        for (int i = 0; i < found; i++)
        {
            int v = victims[i];
            int victimSeat = v / Board.PawnsPerSeat;
            int victimFrom = positions[v];
            int victimTo = captureToYard ? Board.Yard : 0;
            positions[v] = victimTo;
            scores[victimSeat] -= Math.Max(victimFrom, 0) * Scoring.PointsPerCell;
            delta += Scoring.CaptureBonus;
            captures[seat]++;
            result.Captures[i] = new CapturedPawn(victimSeat, v % Board.PawnsPerSeat, victimFrom, victimTo);
        }
        result.CaptureCount = found;
        if (found > 0) IsPlayerBite = true;

        scores[seat] += delta;
        result.ScoreDelta = delta;
        CurrentMoves = MoveSet.None;
        Phase = TurnPhase.NeedTurn;
        result.GameOver = CheckGameOver();
        result.ExtraRoll = !result.GameOver && ExtraRollAvailable();
        return result;
    }

    /// <summary>
    /// The current player let the clock run out: the turn passes without a move, the skip is counted and
    /// in TURBO its number is marked lost. A player who reaches <see cref="MaxTurnSkip"/> skips is out.
    /// </summary>
    public SkipResult SkipTurn()
    {
        if (Phase is not (TurnPhase.NeedRoll or TurnPhase.NeedMove)) return new SkipResult(-1, 0, false, -1, IsGameOver);
        int seat = CurrentTurnPos;
        int index = TurboIndex;
        if (index >= 0) strips[seat].MarkSkipped(index);
        skips[seat]++;
        ResetTurnProperties();
        CurrentMoves = MoveSet.None;
        Phase = TurnPhase.NeedTurn;
        bool removed = MaxTurnSkip > 0 && skips[seat] >= MaxTurnSkip;
        if (removed) RemovePlayer(seat);
        return new SkipResult(seat, skips[seat], removed, index, CheckGameOver());
    }

    /// <summary>
    /// A player leaves (or is removed): the seat stops playing and its pawns go back to the yard so
    /// nobody lands on or captures them. Returns whether the game ended because of it.
    /// </summary>
    public bool RemovePlayer(int seat)
    {
        if (!IsSeated(seat) || states[seat] != PlayerState.ACTIVE || Phase == TurnPhase.GameOver) return IsGameOver;
        states[seat] = PlayerState.INACTIVE;
        activeCount--;
        removedOrder[removedCount++] = seat;
        for (int p = 0; p < Board.PawnsPerSeat; p++) positions[seat * Board.PawnsPerSeat + p] = Board.Yard;
        if (seat == CurrentTurnPos && Phase != TurnPhase.NeedTurn)
        {
            ResetTurnProperties();
            CurrentMoves = MoveSet.None;
            Phase = TurnPhase.NeedTurn;
        }
        else if (seat == CurrentTurnPos)
        {
            ResetTurnProperties();
        }
        return CheckGameOver();
    }

    /// <summary>The game clock ran out: the game ends now and the players left are ranked by score.</summary>
    public void EndOnTime()
    {
        if (Phase != TurnPhase.GameOver) FinishGame();
    }

    public void ResetTurnProperties()
    {
        Player6Count = 0;
        IsPlayerGet6 = false;
        IsPlayerBite = false;
        IsPlayerPawnInWinBox = false;
    }

    /// <summary>Writes the seats in rank order (rank 1 first); valid once the game is over.</summary>
    public int GetRanking(Span<int> seatsByRank)
    {
        int n = 0;
        for (int rank = 1; rank <= SeatCount; rank++)
        {
            for (int s = 0; s < Board.Corners; s++)
            {
                if (occupied[s] && ranks[s] == rank && n < seatsByRank.Length) seatsByRank[n++] = s;
            }
        }
        return n;
    }

    // ---------------------------------------------------------------- internals

    [System.Runtime.CompilerServices.InlineArray(Board.Corners - 1)]
    private struct VictimSlots
    {
        private int first;
    }

    private int DrawValue(int seat, IRandomSource random)
    {
        var choice = evenOdd[seat].Count > 0 ? evenOdd[seat].Choice : NumberChoice.ALL;
        return DiceMode == DiceSource.Weighted
            ? Dice.GetDiceValue(ref diceInfo[seat], SeatPositions(seat), random, choice)
            : Dice.RollUniform(random, choice);
    }

    private bool CanTakeTurn(int seat) => occupied[seat] && states[seat] == PlayerState.ACTIVE && (!limited || MovesLeft(seat) > 0);

    private bool ExtraRollAvailable()
    {
        int seat = CurrentTurnPos;
        if ((uint)seat >= Board.Corners || states[seat] != PlayerState.ACTIVE) return false;
        if (!(IsPlayerGet6 || IsPlayerBite || IsPlayerPawnInWinBox) || Player6Count >= Player6MaxLimit) return false;
        // Strips only limit normal turns; a tournament's counter counts every roll.
        return usesStrips || moveLimit == 0 || MovesLeft(seat) > 0;
    }

    /// <summary>The next seat in seat order after <paramref name="last"/> that can still play; the first such seat when there was none.</summary>
    private int NextSeat(int last)
    {
        if (last < 0)
        {
            for (int s = 0; s < Board.Corners; s++)
            {
                if (CanTakeTurn(s)) return s;
            }
            return -1;
        }
        for (int step = 1; step <= Board.Corners; step++)
        {
            int s = (last + step) % Board.Corners;
            if (CanTakeTurn(s)) return s;
        }
        return -1;
    }

    /// <summary>Ends the game when too few players are left or nobody can take a turn; true when it is over.</summary>
    private bool CheckGameOver()
    {
        if (Phase == TurnPhase.GameOver) return true;
        int needed = SeatCount == 1 ? 1 : 2;
        bool over = activeCount < needed;
        // Without move limits every active seat can take a turn, so the game goes on while enough are active.
        if (!over && limited && Phase == TurnPhase.NeedTurn && !ExtraRollAvailable())
        {
            over = true;
            for (int s = 0; s < Board.Corners && over; s++) over = !CanTakeTurn(s);
        }
        if (over) FinishGame();
        return over;
    }

    private void FinishGame()
    {
        // Players still in the game rank after the finished ones; those who left rank last, the last to leave first.
        Span<int> left = stackalloc int[Board.Corners];
        int n = 0;
        for (int s = 0; s < Board.Corners; s++)
        {
            if (occupied[s] && states[s] == PlayerState.ACTIVE && ranks[s] == 0) left[n++] = s;
        }
        for (int i = 1; i < n; i++)
        {
            int x = left[i], j = i - 1;
            while (j >= 0 && RanksBefore(x, left[j])) { left[j + 1] = left[j]; j--; }
            left[j + 1] = x;
        }
        for (int i = 0; i < n; i++) ranks[left[i]] = ++GameWinRank;
        for (int i = removedCount - 1; i >= 0; i--)
        {
            int s = removedOrder[i];
            if (ranks[s] == 0) ranks[s] = ++GameWinRank;
        }
        CurrentMoves = MoveSet.None;
        Phase = TurnPhase.GameOver;
    }

    /// <summary>Order of the unfinished players at the end: score (scoring modes), pawns home, progress, then seat.</summary>
    private bool RanksBefore(int a, int b)
    {
        if (Rules.Ranking == RankingRule.Score && scores[a] != scores[b]) return scores[a] > scores[b];
        int homeA = PawnsHome(a), homeB = PawnsHome(b);
        if (homeA != homeB) return homeA > homeB;
        int progressA = Progress(a), progressB = Progress(b);
        if (progressA != progressB) return progressA > progressB;
        return a < b;
    }

    private int Progress(int seat)
    {
        int sum = 0;
        foreach (int p in SeatPositions(seat)) sum += Math.Max(p, 0);
        return sum;
    }
}

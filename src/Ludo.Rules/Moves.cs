using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ludo.Rules;

/// <summary>The pawns of one seat that may move with a value, as a small bit set (bit i = pawn i).</summary>
public readonly record struct MoveSet(byte Mask, bool IsSingleChoice)
{
    public static readonly MoveSet None = new(0, false);

    public int Count => System.Numerics.BitOperations.PopCount(Mask);
    public bool IsEmpty => Mask == 0;
    public bool Contains(int pawn) => (uint)pawn < Board.PawnsPerSeat && (Mask & (1 << pawn)) != 0;

    /// <summary>The lowest pawn id in the set, or -1.</summary>
    public int First => Mask == 0 ? -1 : System.Numerics.BitOperations.TrailingZeroCount(Mask);
}

/// <summary>A pawn sent back by a capture.</summary>
public readonly record struct CapturedPawn(int Seat, int Pawn, int FromPos, int ToPos);

[InlineArray(Board.Corners - 1)]
public struct CaptureBuffer
{
    private CapturedPawn first;
}

/// <summary>
/// What one move did, for the client to animate and the server to broadcast: the walk, the captures
/// (with where each captured pawn went), the win box, the extra roll and the end of the player's or
/// the whole game.
/// </summary>
public struct MoveResult
{
    /// <summary>False when the move was refused (not this seat's move, pawn not movable); nothing changed then.</summary>
    public bool IsValid;
    public int Seat;
    public int Pawn;
    public int DiceNumber;
    public int FromPos;
    public int ToPos;
    public bool Opened;
    public bool LandedOnStar;
    public bool ReachedHome;
    public int CaptureCount;
    public CaptureBuffer Captures;
    /// <summary>The same player rolls again (six, capture or pawn home, and still allowed).</summary>
    public bool ExtraRoll;
    public bool PlayerFinished;
    /// <summary>The rank the mover got when <see cref="PlayerFinished"/>.</summary>
    public int Rank;
    public bool GameOver;
    /// <summary>Change of the mover's score.</summary>
    public int ScoreDelta;

    public readonly CapturedPawn Capture(int i) => (uint)i < (uint)CaptureCount ? Captures[i] : default;
}

/// <summary>
/// Move rules over a plain array of 16 path indices (seat x 4 + pawn), so the client's online table,
/// which does not own a <see cref="LudoGame"/>, can use them too.
/// </summary>
public static class Moves
{
    public const int PawnSlots = Board.Corners * Board.PawnsPerSeat;

    /// <summary>Legal moves: pawns on the board that do not overshoot the win box; with a six also the pawns in the yard.</summary>
    public static MoveSet FindMoveablePawn(ReadOnlySpan<int> seatPositions, int diceNumber)
    {
        if (diceNumber < 1 || diceNumber > 6 || seatPositions.Length < Board.PawnsPerSeat) return MoveSet.None;
        // The four pawns side by side: a pawn on the board moves when it does not overshoot the win box, a pawn in
        // the yard with a six.
        var pawns = Vector128.LoadUnsafe(ref MemoryMarshal.GetReference(seatPositions));
        var board = Vector128.GreaterThanOrEqual(pawns, Vector128<int>.Zero)
            & Vector128.LessThanOrEqual(pawns, Vector128.Create(Board.TotalPosition - diceNumber));
        uint onBoard = board.ExtractMostSignificantBits();
        uint mask = diceNumber == 6 ? (board | Vector128.Equals(pawns, Vector128.Create(Board.Yard))).ExtractMostSignificantBits() : onBoard;
        if (mask == 0) return MoveSet.None;
        // Pawns of one seat on one cell make the same move, so they are one choice.
        bool single = (mask & (mask - 1)) == 0;
        if (!single && mask == onBoard)
        {
            int first = seatPositions[System.Numerics.BitOperations.TrailingZeroCount(mask)];
            single = (Vector128.Equals(pawns, Vector128.Create(first)).ExtractMostSignificantBits() & mask) == mask;
        }
        return new MoveSet((byte)mask, single);
    }

    /// <summary>
    /// Whether a move reported by a peer (pawn, value, target) is one the rules allow from these positions;
    /// the client checks the server's move with it before walking a pawn.
    /// </summary>
    public static bool IsLegalMove(ReadOnlySpan<int> seatPositions, int pawn, int diceNumber, int toPos)
    {
        if ((uint)pawn >= Board.PawnsPerSeat || seatPositions.Length < Board.PawnsPerSeat) return false;
        return FindMoveablePawn(seatPositions, diceNumber).Contains(pawn) && Target(seatPositions[pawn], diceNumber) == toPos;
    }

    /// <summary>Where a chosen pawn lands: its start cell when it leaves the yard, otherwise index + value.</summary>
    public static int Target(int position, int diceNumber) => position == Board.Yard ? 0 : position + diceNumber;

    /// <summary>
    /// The opponent pawns a pawn of <paramref name="moverSeat"/> captures on landing at <paramref name="index"/>:
    /// on an unsafe track cell, every other seat that has exactly one pawn there. Two or more pawns of one seat
    /// form a block and are left alone. Writes pawn slots (seat x 4 + pawn) and returns how many.
    /// </summary>
    public static int FindInsecurePawns(ReadOnlySpan<int> allPositions, int moverSeat, int index, Span<int> slots)
    {
        if (!Board.IsOnTrack(index) || Board.IsSafeCell(index) || (uint)moverSeat >= Board.Corners) return 0;
        if (allPositions.Length < PawnSlots) return FindInsecurePawnsBySeat(allPositions, moverSeat, index, slots);

        // All sixteen pawns against the path index at which each would stand on the landing cell, in four compares.
        int at = moverSeat * Board.HomeColumnStart + index;
        ref int pawns = ref MemoryMarshal.GetReference(allPositions);
        ref int wanted = ref MemoryMarshal.GetArrayDataReference(Landing.Indices);
        nuint from = (nuint)(at * PawnSlots);
        uint here = 0;
        for (int seat = 0; seat < Board.Corners; seat++)
        {
            nuint offset = (nuint)(seat * Board.PawnsPerSeat);
            here |= Vector128.Equals(Vector128.LoadUnsafe(ref pawns, offset), Vector128.LoadUnsafe(ref wanted, from + offset))
                .ExtractMostSignificantBits() << (seat * Board.PawnsPerSeat);
        }
        here &= Landing.Opponents[at];
        if (here == 0) return 0;

        int found = 0;
        for (int seat = 0; seat < Board.Corners; seat++)
        {
            // Exactly one of the seat's pawns there is a lone pawn; two or more are a block.
            uint mine = here >> (seat * Board.PawnsPerSeat) & 0xF;
            if (mine != 0 && (mine & (mine - 1)) == 0 && found < slots.Length)
                slots[found++] = seat * Board.PawnsPerSeat + System.Numerics.BitOperations.TrailingZeroCount(mine);
        }
        return found;
    }

    /// <summary>The same search one seat at a time, for a board given with fewer than four seats.</summary>
    private static int FindInsecurePawnsBySeat(ReadOnlySpan<int> allPositions, int moverSeat, int index, Span<int> slots)
    {
        int cell = Board.TrackCell(moverSeat, index);
        int found = 0;
        int corners = Math.Min(Board.Corners, allPositions.Length / Board.PawnsPerSeat);
        for (int seat = 0; seat < corners; seat++)
        {
            if (seat == moverSeat) continue;
            // The one path index of this seat that stands on the cell; the cell behind its start it never walks.
            int theirs = (cell - Board.CornerOffset * seat + Board.TrackLength) % Board.TrackLength;
            if (theirs > Board.LastTrackIndex) continue;
            int here = 0, slot = -1;
            for (int pawn = 0; pawn < Board.PawnsPerSeat; pawn++)
            {
                int s = seat * Board.PawnsPerSeat + pawn;
                if (allPositions[s] == theirs)
                {
                    here++;
                    slot = s;
                }
            }
            if (here == 1 && found < slots.Length) slots[found++] = slot;
        }
        return found;
    }

    /// <summary>
    /// For each mover seat and track index it lands on: the path index at which each pawn slot would stand on that
    /// cell, and which slots are opponents that can stand there at all (not the mover's own, not a seat for which it
    /// is the cell behind its start).
    /// </summary>
    private static class Landing
    {
        public static readonly int[] Indices = new int[Board.Corners * Board.HomeColumnStart * PawnSlots];
        public static readonly uint[] Opponents = new uint[Board.Corners * Board.HomeColumnStart];

        static Landing()
        {
            for (int mover = 0; mover < Board.Corners; mover++)
            {
                for (int index = 0; index <= Board.LastTrackIndex; index++)
                {
                    int at = mover * Board.HomeColumnStart + index;
                    int cell = Board.TrackCell(mover, index);
                    for (int seat = 0; seat < Board.Corners; seat++)
                    {
                        int theirs = Board.PathIndexOf(seat, cell);
                        for (int pawn = 0; pawn < Board.PawnsPerSeat; pawn++)
                        {
                            int slot = seat * Board.PawnsPerSeat + pawn;
                            Indices[at * PawnSlots + slot] = theirs;
                            if (seat != mover && theirs >= 0) Opponents[at] |= 1u << slot;
                        }
                    }
                }
            }
        }
    }
}

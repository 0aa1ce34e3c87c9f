using System.Runtime.CompilerServices;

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
        int mask = 0;
        int onBoard = 0;
        int commonPosition = int.MinValue;
        bool allShare = true;
        for (int i = 0; i < Board.PawnsPerSeat; i++)
        {
            int p = seatPositions[i];
            bool candidate = p == Board.Yard ? diceNumber == 6 : p >= 0 && p < Board.TotalPosition && Board.TotalPosition - p >= diceNumber;
            if (!candidate) continue;
            mask |= 1 << i;
            if (p >= 0) onBoard++;
            if (commonPosition == int.MinValue) commonPosition = p;
            else if (commonPosition != p) allShare = false;
        }
        int count = System.Numerics.BitOperations.PopCount((uint)mask);
        // Pawns of one seat on one cell make the same move, so they are one choice.
        bool single = count == 1 || (count > 1 && onBoard == count && allShare);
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
}

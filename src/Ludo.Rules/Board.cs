namespace Ludo.Rules;

/// <summary>
/// Geometry of the four-corner board, shared by the client's table and the server's rooms.
/// A seat's pawns walk the path of the seat's own corner: index 0 is its start cell, 0-50 are
/// 51 of the 52 shared track cells, 51-55 its home column, 56 its win box and -1 the yard.
/// The rules number corners by seat (seat p plays corner p); a client turns the board so that its
/// own seat sits in corner 0, which is a rotation by whole quarters (<see cref="ToCorner"/>).
/// </summary>
public static class Board
{
    public const int TotalPosition = 56;
    public const int TrackLength = 52;
    public const int CornerOffset = 13;
    public const int LastTrackIndex = 50;
    public const int HomeColumnStart = 51;
    public const int WinBox = TotalPosition;
    public const int Yard = -1;
    public const int Corners = 4;
    public const int PawnsPerSeat = 4;
    public const int PathLength = TotalPosition + 1;

    /// <summary>Cell ids: 0-51 the track, then five home-column cells per corner, then the four win boxes.</summary>
    public const int HomeColumnIdBase = TrackLength;
    public const int WinBoxIdBase = HomeColumnIdBase + Corners * 5;
    public const int CellCount = WinBoxIdBase + Corners;

    private static readonly int[] safePositions = [0, 8, 13, 21, 26, 34, 39, 47];

    /// <summary>Safe path indices of the track: the four start cells and the four stars.</summary>
    public static ReadOnlySpan<int> SafePositions => safePositions;

    public static bool IsOnTrack(int index) => index >= 0 && index <= LastTrackIndex;

    public static bool IsInHomeColumn(int index) => index >= HomeColumnStart && index < WinBox;

    public static bool IsValidIndex(int index) => index >= Yard && index <= TotalPosition;

    /// <summary>Whether the index is one of <see cref="SafePositions"/>.</summary>
    public static bool IsSafePosition(int index)
    {
        // Start cells lie every 13 cells from 0, stars 8 cells after each start.
        if (!IsOnTrack(index)) return false;
        int r = index % CornerOffset;
        return r == 0 || r == 8;
    }

    /// <summary>
    /// Whether the cell at this index is marked safe. Home columns and win boxes belong to one corner,
    /// so no capture can happen there; they are marked safe so that own pawns may stack freely.
    /// The yard counts as safe too.
    /// </summary>
    public static bool IsSafeCell(int index) =>
        (uint)index < 64 ? (SafeCellBits >> index & 1) != 0 : index == Yard || index >= HomeColumnStart;

    /// <summary>Bit i set when path index i is a safe cell: the starts and stars of the track and everything from the home column on.</summary>
    internal const ulong SafeCellBits = (1UL << 0) | (1UL << 8) | (1UL << 13) | (1UL << 21) | (1UL << 26) | (1UL << 34)
        | (1UL << 39) | (1UL << 47) | (~0UL << HomeColumnStart);

    /// <summary>Star cells (the safe cells that are not start cells).</summary>
    public static bool IsStar(int index) => (uint)index < 64 && (StarBits >> index & 1) != 0;

    // Bit i set when path index i is a star: 8 cells after each start.
    private const ulong StarBits = (1UL << 8) | (1UL << 21) | (1UL << 34) | (1UL << 47);

    public static bool IsStartCell(int trackCell) => trackCell >= 0 && trackCell < TrackLength && trackCell % CornerOffset == 0;

    /// <summary>The shared track cell (0-51) of a corner's path index, or -1 when the index is off the track.</summary>
    public static int TrackCell(int corner, int index)
    {
        if (!IsOnTrack(index) || (uint)corner >= Corners) return -1;
        return (CornerOffset * corner + index) % TrackLength;
    }

    /// <summary>The board-wide id of the cell at a corner's path index; -1 for the yard or a bad value.</summary>
    public static int CellId(int corner, int index)
    {
        if ((uint)corner >= Corners || !IsValidIndex(index) || index == Yard) return -1;
        if (index <= LastTrackIndex) return (CornerOffset * corner + index) % TrackLength;
        if (index < WinBox) return HomeColumnIdBase + corner * 5 + (index - HomeColumnStart);
        return WinBoxIdBase + corner;
    }

    /// <summary>The index in the corner's path of the cell with this id, or -1 when the cell is not on that path.</summary>
    public static int PathIndexOf(int corner, int cellId)
    {
        if ((uint)corner >= Corners || cellId < 0 || cellId >= CellCount) return -1;
        if (cellId < TrackLength)
        {
            int index = ((cellId - CornerOffset * corner) % TrackLength + TrackLength) % TrackLength;
            // The track cell directly behind the start cell is the one cell a corner never walks.
            return index <= LastTrackIndex ? index : -1;
        }
        if (cellId < WinBoxIdBase)
        {
            int owner = (cellId - HomeColumnIdBase) / 5;
            return owner == corner ? HomeColumnStart + (cellId - HomeColumnIdBase) % 5 : -1;
        }
        return cellId - WinBoxIdBase == corner ? WinBox : -1;
    }

    /// <summary>Where a pawn of <paramref name="fromCorner"/> at <paramref name="index"/> stands in the path of <paramref name="toCorner"/>; -1 when off that path.</summary>
    public static int TranslateIndex(int fromCorner, int index, int toCorner) =>
        (uint)fromCorner < Corners && (uint)toCorner < Corners && (uint)index < PathLength
            ? Translations[(fromCorner * Corners + toCorner) * PathLength + index]
            : PathIndexOf(toCorner, CellId(fromCorner, index));

    // TranslateIndex of every corner pair and path index, worked out once: the computer reads the whole board through it each move.
    private static readonly sbyte[] Translations = BuildTranslations();

    private static sbyte[] BuildTranslations()
    {
        var table = new sbyte[Corners * Corners * PathLength];
        for (int from = 0; from < Corners; from++)
        {
            for (int to = 0; to < Corners; to++)
            {
                for (int index = 0; index < PathLength; index++)
                    table[(from * Corners + to) * PathLength + index] = (sbyte)PathIndexOf(to, CellId(from, index));
            }
        }
        return table;
    }

    /// <summary>The seats in use for a number of players: two sit opposite (0 and 2), three in 0, 1, 2, four in all.</summary>
    public static ReadOnlySpan<int> SeatsFor(int players) => players switch
    {
        2 => [0, 2],
        3 => [0, 1, 2],
        _ => [0, 1, 2, 3],
    };

    /// <summary>The corner a seat is drawn in on a client whose own seat is <paramref name="ownSeat"/>.</summary>
    public static int ToCorner(int seat, int ownSeat) => ((seat - ownSeat) % Corners + Corners) % Corners;

    /// <summary>The seat drawn in <paramref name="corner"/> on a client whose own seat is <paramref name="ownSeat"/>.</summary>
    public static int ToSeat(int corner, int ownSeat) => ((corner + ownSeat) % Corners + Corners) % Corners;

    /// <summary>The colour of a corner when the table's own colour is <paramref name="own"/> (corner 0 always holds it).</summary>
    public static PinColor ColorOfCorner(PinColor own, int corner) => (PinColor)((((int)own + corner) % Corners + Corners) % Corners);

    /// <summary>The corner a colour sits in when the table's own colour is <paramref name="own"/>.</summary>
    public static int CornerOfColor(PinColor own, PinColor color) => (((int)color - (int)own) % Corners + Corners) % Corners;

    /// <summary>The colours of corners 0-3: c, c+1, ..., 3, 0, ..., c-1. An out-of-range colour counts as red.</summary>
    public static PinColor[] GetBoardColorOrder(PinColor own)
    {
        var start = (uint)own < Corners ? own : PinColor.red;
        var order = new PinColor[Corners];
        for (int i = 0; i < Corners; i++) order[i] = ColorOfCorner(start, i);
        return order;
    }

    /// <summary>Turn of the board view so that the own colour lies at corner 0, in degrees.</summary>
    public static float BoardAngle(PinColor own) => own switch
    {
        PinColor.red => 90f,
        PinColor.green => 180f,
        PinColor.yellow => -90f,
        PinColor.blue => 0f,
        _ => 90f,
    };

    /// <summary>
    /// A short fingerprint of a whole board: eight hex digits of SHA-256 over the sixteen path indices (seat x 4 +
    /// pawn, unused seats in the yard). The server sends it with each move, so a client whose own board has drifted
    /// notices at once.
    /// </summary>
    public static string Hash(ReadOnlySpan<int> positions)
    {
        Span<byte> cells = stackalloc byte[Corners * PawnsPerSeat];
        for (int i = 0; i < cells.Length; i++)
            cells[i] = (byte)(i < positions.Length ? positions[i] + 1 : 0);
        Span<byte> digest = stackalloc byte[32];
        System.Security.Cryptography.SHA256.HashData(cells, digest);
        return Convert.ToHexString(digest[..4]);
    }

    /// <summary>Kind of the cell at a path index, as far as the rules care.</summary>
    public static CellType CellTypeAt(int index) =>
        index == WinBox ? CellType.WinBox : IsStar(index) ? CellType.Star : CellType.None;
}

using System.Numerics;
using Ludo.Rules;

namespace Ludo.Client.Board;

/// <summary>
/// Where every square of the classic cross board lies. The board is a 15 x 15 grid (column, row; row 0 at
/// the top) centred on the origin of board space. Corner 0 is the bottom-left yard and play runs clockwise on
/// screen, so corner k is corner 0 turned k quarter turns clockwise. Numbering of paths and cell ids comes
/// from the rule book (<see cref="Ludo.Rules.Board"/>); this class only adds positions and looks.
/// </summary>
public static class BoardGeometry
{
    public const int GridSize = 15;

    /// <summary>Side of one square in canvas units.</summary>
    public const float CellPixels = 68f;

    /// <summary>Side of the whole board in canvas units.</summary>
    public const float BoardPixels = GridSize * CellPixels;

    /// <summary>Stacking offsets are stated in board units, in which one square is half a unit wide.</summary>
    public const float CellUnits = 0.5f;

    public const float PixelsPerUnit = CellPixels / CellUnits;

    // Corner 0's quarter of the track: its start cell up the bottom arm, then out along the left arm.
    private static readonly (int Col, int Row)[] QuarterTrack =
    [
        (6, 13), (6, 12), (6, 11), (6, 10), (6, 9),
        (5, 8), (4, 8), (3, 8), (2, 8), (1, 8), (0, 8),
        (0, 7), (0, 6),
    ];

    private static readonly (int Col, int Row)[] HomeColumn0 = [(7, 13), (7, 12), (7, 11), (7, 10), (7, 9)];

    /// <summary>Grid position of track cell <paramref name="trackCell"/> (0-51; 0 is corner 0's start).</summary>
    public static Vector2 TrackGrid(int trackCell)
    {
        int t = ((trackCell % Ludo.Rules.Board.TrackLength) + Ludo.Rules.Board.TrackLength) % Ludo.Rules.Board.TrackLength;
        var (c, r) = QuarterTrack[t % Ludo.Rules.Board.CornerOffset];
        return Turn(new Vector2(c, r), t / Ludo.Rules.Board.CornerOffset);
    }

    /// <summary>Grid position of a cell of <paramref name="corner"/>'s path; the yard (-1) and bad values give NaN.</summary>
    public static Vector2 PathGrid(int corner, int index)
    {
        if ((uint)corner >= Ludo.Rules.Board.Corners || index < 0 || index > Ludo.Rules.Board.TotalPosition)
            return new Vector2(float.NaN);
        if (index <= Ludo.Rules.Board.LastTrackIndex)
            return TrackGrid(Ludo.Rules.Board.TrackCell(corner, index));
        if (index < Ludo.Rules.Board.WinBox)
        {
            var (c, r) = HomeColumn0[index - Ludo.Rules.Board.HomeColumnStart];
            return Turn(new Vector2(c, r), corner);
        }

        // Each corner's win box sits in its own triangle of the centre square.
        return Turn(new Vector2(7f, 7.9f), corner);
    }

    /// <summary>Board-space position (canvas units, origin at the board centre) of a grid position.</summary>
    public static Vector2 GridToBoard(Vector2 grid) => (grid - new Vector2(7f)) * CellPixels;

    public static Vector2 PathPosition(int corner, int index) => GridToBoard(PathGrid(corner, index));

    /// <summary>Quarter turns clockwise on screen about the centre square (y grows downward).</summary>
    public static Vector2 Turn(Vector2 grid, int quarterTurns)
    {
        var d = grid - new Vector2(7f);
        for (int i = 0; i < ((quarterTurns % 4) + 4) % 4; i++)
            d = new Vector2(-d.Y, d.X);
        return d + new Vector2(7f);
    }

    /// <summary>The yard slot of pawn <paramref name="pawn"/> of <paramref name="corner"/>, in board space.</summary>
    public static Vector2 YardSlot(int corner, int pawn)
    {
        // Corner 0's yard spans columns 0-5, rows 9-14; its four slots form a square round the yard's centre.
        var offsets = new Vector2[] { new(-1, -1), new(1, -1), new(-1, 1), new(1, 1) };
        var grid = new Vector2(2.5f, 11.5f) + offsets[Math.Clamp(pawn, 0, 3)] * 1.05f;
        return GridToBoard(Turn(grid, corner));
    }

    /// <summary>The centre of a corner's yard, in board space.</summary>
    public static Vector2 YardCentre(int corner) => GridToBoard(Turn(new Vector2(2.5f, 11.5f), corner));

    /// <summary>Pawns sharing the cell spread along the vertical axis: the cells of the top and bottom arms and their home columns.</summary>
    public static bool IsVertical(int corner, int index)
    {
        if (index == Ludo.Rules.Board.WinBox)
            return corner % 2 == 1;
        var g = PathGrid(corner, index);
        return g.X is >= 6 and <= 8 && (g.Y <= 5 || g.Y >= 9);
    }

    /// <summary>Drawing rank: squares lower on the screen draw later, so a standing pawn overlaps the one behind it.</summary>
    public static int SortIndex(Vector2 grid) => (int)MathF.Round(grid.Y * 4) * GridSize + (int)MathF.Round(grid.X);

    public static Arrow ArrowAt(int corner, int index)
    {
        // The arrow sits on the track cell where a corner turns into its home column.
        if (index != Ludo.Rules.Board.LastTrackIndex)
            return Arrow.None;
        return corner switch
        {
            0 => Arrow.Up,
            1 => Arrow.Right,
            2 => Arrow.Down,
            _ => Arrow.Left,
        };
    }

    public static CellType TypeAt(int index) => index switch
    {
        Ludo.Rules.Board.WinBox => CellType.WinBox,
        Ludo.Rules.Board.LastTrackIndex => CellType.Arrow,
        _ when Ludo.Rules.Board.IsStar(index) => CellType.Star,
        _ when index == 0 => CellType.Door,
        _ => CellType.None,
    };
}

/// <summary>Direction of the arrow drawn on a cell; decoration only.</summary>
public enum Arrow
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 3,
    Right = 4,
}

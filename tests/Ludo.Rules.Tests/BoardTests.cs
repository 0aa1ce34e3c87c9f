/*
 * Checks the board geometry that maps each corner's own path onto shared cells. A path has indices
 * 0 to 56: 0 to 50 lie on a 52-cell track common to all corners, and 51 to 56 belong to one corner
 * alone. Starts are 13 cells apart, so the same index means a different cell for each corner. The
 * tests cover the mapping and its inverse, the safe cells, and the seat and colour rotations that
 * put the viewing player at corner 0.
 */
using Ludo.Rules;

namespace Ludo.Rules.Tests;

public class BoardTests
{
    /// <summary>
    /// The cell is 13 x corner + index, wrapped at 52: corner 3 at index 50 gives 89 - 52 = 37.
    /// Indices outside 0 to 50 have no shared cell and give -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 50, 50)]
    [InlineData(1, 0, 13)]
    [InlineData(1, 39, 0)]
    [InlineData(2, 26, 0)]
    [InlineData(3, 12, 51)]
    [InlineData(3, 50, 37)]
    [InlineData(0, 51, -1)]
    [InlineData(0, 56, -1)]
    [InlineData(0, -1, -1)]
    public void TrackCell_MapsCornerIndexToSharedCell(int corner, int index, int expected) =>
        Assert.Equal(expected, Board.TrackCell(corner, index));

    [Fact]
    public void PathIndexOf_InvertsCellId_ForEveryCornerAndIndex()
    {
        var ids = new HashSet<int>();
        for (int corner = 0; corner < 4; corner++)
        {
            for (int index = 0; index <= 56; index++)
            {
                int id = Board.CellId(corner, index);
                Assert.Equal(index, Board.PathIndexOf(corner, id));
                // Home cells must be new to the set, while track cells repeat between corners.
                if (index > 50) Assert.True(ids.Add(id), $"home cell {id} shared");
                else ids.Add(id);
            }
        }
        // 52 shared cells plus 4 x 6 private ones make 76. The total also catches a home id that a
        // later corner's track reuses.
        Assert.Equal(Board.CellCount, ids.Count);
    }

    /// <summary>
    /// Each path turns off after 50 steps, one cell short of a full lap. Corner 1 starts on cell
    /// 13, so it never reaches cell 12.
    /// </summary>
    [Theory]
    [InlineData(0, 51)]
    [InlineData(1, 12)]
    [InlineData(2, 25)]
    [InlineData(3, 38)]
    public void TheCellBehindTheStart_IsNotOnThatCornersPath(int corner, int trackCell) =>
        Assert.Equal(-1, Board.PathIndexOf(corner, trackCell));

    [Fact]
    public void OtherCornersHomeColumnsAndWinBoxes_AreOffThePath()
    {
        for (int corner = 0; corner < 4; corner++)
            for (int other = 0; other < 4; other++)
                for (int index = 51; index <= 56; index++)
                    Assert.Equal(corner == other ? index : -1, Board.TranslateIndex(other, index, corner));
    }

    [Fact]
    public void SafeTrackCells_AreTheSameCellsFromEveryCorner()
    {
        var safe = new HashSet<int>();
        foreach (int index in Board.SafePositions) safe.Add(Board.TrackCell(0, index));
        // This holds because the safe positions repeat every 13 cells, so moving to another corner
        // maps the set onto itself. A position added without its three counterparts would break
        // it.
        for (int corner = 0; corner < 4; corner++)
            for (int index = 0; index <= 50; index++)
                Assert.Equal(safe.Contains(Board.TrackCell(corner, index)), Board.IsSafePosition(index));
        Assert.Equal([0, 8, 13, 21, 26, 34, 39, 47], Board.SafePositions.ToArray());
    }

    /// <summary>
    /// Each order is a rotation of the one cycle yellow, blue, red, green, and CornerOfColor must
    /// return the position within it.
    /// </summary>
    [Theory]
    [InlineData(PinColor.yellow, new[] { PinColor.yellow, PinColor.blue, PinColor.red, PinColor.green })]
    [InlineData(PinColor.red, new[] { PinColor.red, PinColor.green, PinColor.yellow, PinColor.blue })]
    [InlineData(PinColor.blue, new[] { PinColor.blue, PinColor.red, PinColor.green, PinColor.yellow })]
    public void GetBoardColorOrder_StartsWithTheOwnColour(PinColor own, PinColor[] expected)
    {
        Assert.Equal(expected, Board.GetBoardColorOrder(own));
        for (int corner = 0; corner < 4; corner++) Assert.Equal(corner, Board.CornerOfColor(own, expected[corner]));
    }

    [Theory]
    [InlineData(2, new[] { 0, 2 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    public void SeatsFor_PutsTwoPlayersOpposite(int players, int[] seats) =>
        Assert.Equal(seats, Board.SeatsFor(players).ToArray());

    [Fact]
    public void TurningTheBoard_KeepsWhoSharesACell()
    {
        // Any client's view is a rotation: two pawns share a cell in one view exactly when they do in another.
        for (int own = 0; own < 4; own++)
            for (int a = 0; a < 4; a++)
                for (int b = 0; b < 4; b++)
                    for (int i = 0; i <= 50; i += 7)
                        for (int j = 0; j <= 50; j += 5)
                        {
                            // For example, seat 0 at index 28 and seat 1 at index 15 both stand on
                            // cell 28, so they must also meet after any turn. The strides of 7 and
                            // 5 sample the track and still include such meetings.
                            bool absolute = Board.TrackCell(a, i) == Board.TrackCell(b, j);
                            bool turned = Board.TrackCell(Board.ToCorner(a, own), i) == Board.TrackCell(Board.ToCorner(b, own), j);
                            Assert.Equal(absolute, turned);
                            // ToSeat must undo ToCorner for the same viewer.
                            Assert.Equal(a, Board.ToSeat(Board.ToCorner(a, own), own));
                        }
    }
}

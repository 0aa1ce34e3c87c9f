/*
 * Tests the board view alone, with no table or game: pawns are placed on cells by hand through
 * AddPinToTile, then their spot, scale, stack count and capture candidates are read back. xUnit
 * builds the class anew for each test case, so a case starts with its own harness and an empty
 * board. Tests of where pawns stand step the harness first so the layout can settle; those of
 * counts, order and captures read the cell straight after adding. Path tests compare the cells
 * with the index rules in Ludo.Rules.
 */
using System.Numerics;
using Ludo.Client.Board;
using Ludo.Engine.Headless;
using Ludo.Rules;
using RulesBoard = Ludo.Rules.Board;

namespace Ludo.Client.Tests.Table;

public sealed class BoardTests : IDisposable
{
    private readonly HeadlessHarness harness = new(frameTime: 1f / 30);
    private readonly BoardView board;

    public BoardTests()
    {
        board = harness.Host.Canvas.Add(new BoardView());
    }

    public void Dispose() => harness.Dispose();

    /// <summary>
    /// Puts a pawn on the pawn layer but on no cell; the caller still has to call AddPinToTile. Ids
    /// start again for each user, and position is an index in that corner's own path, so one cell
    /// can have different positions for different corners. Layout tests pass 0 whatever cell they
    /// use.
    /// </summary>
    private Pawn NewPawn(string user, int id, int corner, int position)
    {
        var pawn = board.PawnLayer.Add(new Pawn(id) { UserId = user, Corner = corner });
        pawn.Position = position;
        return pawn;
    }

    [Fact]
    public void ThreePawnsOnAHorizontalCellRightOfCentre_AreSpreadInwardsAtHalfScale()
    {
        // The side matters: the expected offsets below run from larger X to smaller, which is
        // towards the centre only for a cell with positive X. The Id bound keeps the choice on the
        // shared track.
        var cell = board.Cells.First(c => !c.IsVertical && c.BoardPosition.X > 0 && c.Type == CellType.None && c.Id < RulesBoard.TrackLength);
        float cx = cell.BoardPosition.X;
        var pawns = new[] { NewPawn("a", 0, 0, 0), NewPawn("b", 0, 1, 0), NewPawn("c", 0, 2, 0) };
        foreach (var p in pawns)
            cell.AddPinToTile(p);
        harness.Step(0.3);

        float[] xs = cell.PawnList.Select(p => p.BoardPosition.X).ToArray();
        // The first pawn added stands outermost and the others follow in equal steps: +0.1075, 0,
        // -0.1075 from the cell's X. A float as third argument is a tolerance, while the whole
        // numbers further down are decimal places.
        Assert.Equal(cx + 0.1075f, xs[0], 1e-4f);
        Assert.Equal(cx, xs[1], 1e-4f);
        Assert.Equal(cx - 0.1075f, xs[2], 1e-4f);
        Assert.All(cell.PawnList, p => Assert.Equal(0.5f, p.PawnScale, 3));
        Assert.All(cell.PawnList, p => Assert.Equal(0.5f, p.Scale.X, 2));
        Assert.All(cell.PawnList, p => Assert.Equal(cell.BoardPosition.Y, p.BoardPosition.Y, 3));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void OneOwnersStack_IsOnePawnAtFullSize_WithItsCount(int n)
    {
        var cell = board.HomePanels[0].Path[0];
        var pawns = Enumerable.Range(0, n).Select(i => NewPawn("a", i, 0, 0)).ToArray();
        foreach (var p in pawns)
            cell.AddPinToTile(p);
        harness.Step(0.3);

        // Pawns of one owner take a single slot, so even four of them stand exactly on the cell's
        // own position and are not shrunk.
        Assert.All(cell.PawnList, p => Assert.Equal(cell.BoardPosition, p.BoardPosition));
        Assert.All(cell.PawnList, p => Assert.Equal(1f, p.PawnScale, 3));
        // They stand on one spot, each with the count, so the one drawn on top shows it whatever the drawing order.
        Assert.All(cell.PawnList, p => Assert.Equal(n, p.StackCount));
        Assert.All(cell.PawnList, p => Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), p.TxtStackCount.Content));
        Assert.All(cell.PawnList, p => Assert.True(p.ImgStackBadge.Active));

        // The one that leaves takes no badge with it; the count left behind goes down.
        var top = cell.PawnList[^1];
        // No frame is stepped after the removal, so the badge and the counts must change within
        // this call.
        cell.RemovePinToTile(top);
        Assert.False(top.ImgStackBadge.Active);
        // A count is kept only for two or more. From 4 pawns 3 are left and the count is 3; from 2
        // pawns one is left and the count is 0, not 1.
        Assert.Equal(n - 1 > 1 ? n - 1 : 0, cell.PawnList[^1].StackCount);
    }

    [Fact]
    public void TwoOwnersOnACell_SpreadAsTwo_EachWithItsOwnCount()
    {
        var cell = board.Cells.First(c => !c.IsVertical && c.BoardPosition.X > 0 && c.Type == CellType.None && c.Id < RulesBoard.TrackLength);
        foreach (var p in new[] { NewPawn("a", 0, 0, 0), NewPawn("a", 1, 0, 0), NewPawn("a", 2, 0, 0), NewPawn("b", 0, 1, 0) })
            cell.AddPinToTile(p);
        harness.Step(0.3);

        Assert.Equal(2, cell.OwnerCount());
        // Slots go to owners, not pawns: the three pawns of "a" share slot 1 of 2 and the pawn of
        // "b" takes slot 2. StackOffset gives a coordinate on the board, not a distance from the
        // cell, so it compares directly with BoardPosition.X.
        Assert.Equal([cell.StackOffset(1, 2), cell.StackOffset(1, 2), cell.StackOffset(1, 2), cell.StackOffset(2, 2)],
            cell.PawnList.Select(p => p.BoardPosition.X).ToArray(), new ToleranceComparer());
        Assert.Equal([3, 3, 3, 0], cell.PawnList.Select(p => p.StackCount));
        // The scale follows the number of owners: 1 for one, 0.75 for two as here, 0.5 for three.
        Assert.All(cell.PawnList, p => Assert.Equal(0.75f, p.PawnScale, 3));
    }

    [Fact]
    public void TwoOwnersOnAVerticalCell_StandSideBySide_NotOneAboveTheOther()
    {
        var cell = board.Cells.First(c => c.IsVertical && c.Type == CellType.None && c.Id < RulesBoard.TrackLength);
        cell.AddPinToTile(NewPawn("a", 0, 0, 0));
        cell.AddPinToTile(NewPawn("b", 0, 1, 0));
        harness.Step(0.3);

        var (first, second) = (cell.PawnList[0].BoardPosition, cell.PawnList[1].BoardPosition);
        // Equal Y with clearly different X is what side by side means here; the range check at the
        // end also keeps both pawns within half a cell of the centre.
        Assert.Equal(first.Y, second.Y, 3);
        Assert.Equal(cell.BoardPosition.Y, first.Y, 3);
        Assert.True(MathF.Abs(first.X - second.X) > 0.1f, "the two pins overlap");
        float half = BoardGeometry.CellUnits / 2;
        Assert.All(cell.PawnList, p => Assert.InRange(p.BoardPosition.X, cell.BoardPosition.X - half, cell.BoardPosition.X + half));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ScoreChange_MovesOutOverTheYardsEdge_NotIntoTheYard(int corner)
    {
        var panel = board.HomePanels[corner];
        panel.SetScorePanelState(true);
        panel.ScoreIncreaseEffect(2, true);
        harness.Step(1.2);

        // Single makes the test fail both when no effect text was made and when there is more than
        // one. The panel's own txtScoreEffect serves as the starting point from which the movement
        // is measured.
        var effect = panel.ScorePanel.Descendants<Ludo.Engine.UI.Text>().Single(t => t.Name == "ScoreEffect");
        float moved = effect.AnchoredPosition.Y - panel.txtScoreEffect.AnchoredPosition.Y;
        // Outwards is away from the yard's centre, which lies on the other side of the score panel.
        float outwards = MathF.Sign(panel.ScorePanel.AnchoredPosition.Y);
        // Multiplying by the sign lets one check serve both corners: a panel at negative Y must
        // move its effect towards smaller Y, which again gives a positive rise.
        Assert.Equal(HomePanel.ScoreEffectRise, moved * outwards, 1f);
    }

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-3f;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    public static TheoryData<int> StackSizes => new() { 2, 3, 4 };

    [Theory]
    [MemberData(nameof(StackSizes))]
    public void EveryStackOnEveryCell_StaysOnItsOwnCell(int n)
    {
        // The mirrored vertical rule once left out the cell's own coordinate and threw pawns to the board's middle.
        float half = BoardGeometry.CellUnits / 2;
        foreach (var cell in board.Cells)
        {
            // StackOffset is measured against the cell's Y when the cell is vertical and against
            // its X otherwise, so the allowed range has to be centred on the same coordinate.
            var axis = cell.IsVertical ? cell.BoardPosition.Y : cell.BoardPosition.X;
            var offsets = Enumerable.Range(1, n).Select(k => cell.StackOffset(k, n)).ToList();
            Assert.All(offsets, o => Assert.InRange(o, axis - half, axis + half));
            // Staying in range is not enough, since n equal offsets would pass that check; the
            // slots must also differ from one another.
            Assert.Equal(n, offsets.Distinct().Count());
        }

        // Makes sure the loop really met a cell with this adjustment, so that its case was tried.
        Assert.Contains(board.Cells, c => c.IsSecondAdjusted);
    }

    [Fact]
    public void AddingAPawnTwice_KeepsOneEntryAtTheEndOfTheStack()
    {
        var cell = board.HomePanels[0].Path[5];
        var a = NewPawn("a", 0, 0, 5);
        var b = NewPawn("b", 1, 0, 5);
        cell.AddPinToTile(a);
        cell.AddPinToTile(b);
        // Adding a again moves it behind b instead of listing it twice: the count stays 2 and a's
        // index, which starts at 1, becomes 2.
        cell.AddPinToTile(a);
        Assert.Equal(2, cell.PawnCount());
        Assert.Equal(2, a.SortIndexOnCell);
    }

    /// <summary>
    /// TranslateIndex(0, 5, 1) turns step 5 of corner 0's path into the index of the same square in
    /// corner 1's path. The rows place every opponent on that one square, and differ in how many
    /// there are and who owns them.
    /// </summary>
    public static TheoryData<string, int[], int[], int> Captures => new()
    {
        // label, corners of the other pawns, their path indices in their own path, captured count
        { "lone opponent on an unsafe cell", [1], [Ludo.Rules.Board.TranslateIndex(0, 5, 1)], 1 },
        { "two pawns of one opponent form a block", [1, 1], [Ludo.Rules.Board.TranslateIndex(0, 5, 1), Ludo.Rules.Board.TranslateIndex(0, 5, 1)], 0 },
        { "one pawn each of two opponents", [1, 2], [Ludo.Rules.Board.TranslateIndex(0, 5, 1), Ludo.Rules.Board.TranslateIndex(0, 5, 2)], 2 },
    };

    [Theory]
    [MemberData(nameof(Captures))]
    public void CaptureCandidates_FollowTheRuleBook(string label, int[] corners, int[] indices, int expected)
    {
        var cell = board.HomePanels[0].Path[5];
        cell.AddPinToTile(NewPawn("mover", 0, 0, 5));
        for (int i = 0; i < corners.Length; i++)
        {
            var other = board.HomePanels[corners[i]].Path[indices[i]];
            // Paths share cell objects on the track, so the translated index must lead to the very
            // same instance; otherwise the pawns would be on different cells and the capture count
            // would mean nothing.
            Assert.Same(cell, other);
            // The user name is built from the corner, so corners [1, 1] give two pawns of one
            // owner, a block, while [1, 2] give two owners with a lone pawn each.
            cell.AddPinToTile(NewPawn("user" + corners[i], i, corners[i], indices[i]));
        }

        Assert.True(expected == cell.FindInsecurePawns("mover").Count, label);
    }

    [Fact]
    public void NothingIsCapturedOnASafeCell()
    {
        var star = board.HomePanels[0].Path[8];
        Assert.True(star.IsSafe);
        star.AddPinToTile(NewPawn("mover", 0, 0, 8));
        // This is the lone opponent that would be captured on an ordinary cell, so the empty
        // result comes from the cell being safe.
        star.AddPinToTile(NewPawn("other", 0, 1, RulesBoard.TranslateIndex(0, 8, 1)));
        Assert.Empty(star.FindInsecurePawns("mover"));
    }

    [Fact]
    public void Paths_ShareTrackCells_AndKeepTheirOwnHomeColumns()
    {
        for (int corner = 0; corner < 4; corner++)
        {
            var path = board.HomePanels[corner].Path;
            Assert.Equal(RulesBoard.PathLength, path.Count);
            Assert.Equal(RulesBoard.PathLength, path.Distinct().Count());
            for (int i = 0; i < path.Count; i++)
            {
                Assert.Equal(RulesBoard.CellId(corner, i), path[i].Id);
                // IsSafeCell takes the path index without a corner, so safe squares must lie at
                // the same steps in all four paths.
                Assert.Equal(RulesBoard.IsSafeCell(i), path[i].IsSafe);
            }

            Assert.Equal(CellType.WinBox, path[RulesBoard.WinBox].Type);
            // Every step of a path is to a neighbouring square (diagonally round the centre's corners), so pawns never jump.
            int diagonals = 0;
            // Distances are measured in cells: 1 is a straight step, about 1.41 a diagonal one,
            // and 1.1 separates the two for the count. The loop ends before the win box, so the
            // step into it is not measured.
            for (int i = 1; i < RulesBoard.WinBox; i++)
            {
                float d = Vector2.Distance(path[i - 1].AnchoredPosition, path[i].AnchoredPosition) / BoardGeometry.CellPixels;
                Assert.True(MathF.Abs(d - 1) < 0.01f || MathF.Abs(d - MathF.Sqrt(2)) < 0.01f, $"corner {corner} step {i}: {d}");
                diagonals += d > 1.1f ? 1 : 0;
            }

            Assert.Equal(4, diagonals);
        }

        Assert.Equal(RulesBoard.CellCount, board.Cells.Count);
    }
}

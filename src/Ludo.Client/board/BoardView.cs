using System.Numerics;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;
using RulesBoard = Ludo.Rules.Board;

namespace Ludo.Client.Board;

/// <summary>
/// The board as built for a table: the turned picture (<see cref="GameBoard"/>), the four corner panels, the
/// cells of every path (track cells shared by all four paths) and the layer the pawns walk on. Everything but
/// the picture stays put in board space, which is the same for every layer: origin at the board centre.
/// </summary>
public sealed class BoardView : View
{
    private readonly Dictionary<int, Cell> cellsById = [];

    public BoardView()
        : base("BoardView")
    {
        Size = new Vector2(BoardGeometry.BoardPixels);

        var frame = Add(new Image("BoardFrame") { Color = Color.FromHex(0x0A1230, 150), CornerRadius = 30, RaycastTarget = false });
        frame.Place(new Vector2(0.5f), new Vector2(0, 10), Size + new Vector2(40));
        var rim = Add(new Image("BoardRim") { Color = Color.FromHex(0xF4F1E8), CornerRadius = 22, RaycastTarget = false });
        rim.Place(new Vector2(0.5f), Vector2.Zero, Size + new Vector2(22));

        GameBoard = Add(new Image("GameBoard") { Texture = BoardArt.Load(BoardArt.BoardPathFor(Ludo.Client.App.PreferenceManager.GetHighContrast())), RaycastTarget = false });
        GameBoard.Place(new Vector2(0.5f), Vector2.Zero, Size, new Vector2(0.5f));

        PanelLayer = Add(new View("HomePanels"));
        PanelLayer.StretchToParent();
        for (int corner = 0; corner < RulesBoard.Corners; corner++)
            HomePanels.Add(PanelLayer.Add(new HomePanel(corner)));

        CellLayer = Add(new View("Cells"));
        CellLayer.StretchToParent();
        for (int corner = 0; corner < RulesBoard.Corners; corner++)
        {
            var path = HomePanels[corner].Path;
            for (int index = 0; index <= RulesBoard.TotalPosition; index++)
                path.Add(GetOrCreateCell(corner, index));
        }

        // Shared track cells were made by whichever path reached them first; give each corner its own marks.
        for (int corner = 0; corner < RulesBoard.Corners; corner++)
        {
            var path = HomePanels[corner].Path;
            path[0].type = CellType.Door;
            path[0].isColored = true;
            path[0].homeId = corner;
            path[RulesBoard.LastTrackIndex].type = CellType.Arrow;
            path[RulesBoard.LastTrackIndex].arrow = BoardGeometry.ArrowAt(corner, RulesBoard.LastTrackIndex);
        }

        PawnLayer = Add(new View("Pawns"));
        PawnLayer.StretchToParent();
        EffectLayer = Add(new View("Effects"));
        EffectLayer.StretchToParent();
    }

    /// <summary>The board picture; only it turns with the table's colour.</summary>
    public Image GameBoard { get; }

    public View PanelLayer { get; }

    public View CellLayer { get; }

    public View PawnLayer { get; }

    public View EffectLayer { get; }

    public List<HomePanel> HomePanels { get; } = [];

    public IReadOnlyCollection<Cell> Cells => cellsById.Values;

    public Cell? FindCell(int cellId) => cellsById.GetValueOrDefault(cellId);

    private Cell GetOrCreateCell(int corner, int index)
    {
        int cellId = RulesBoard.CellId(corner, index);
        if (cellsById.TryGetValue(cellId, out var existing))
            return existing;
        var grid = BoardGeometry.PathGrid(corner, index);
        var cell = new Cell("Cell_" + cellId)
        {
            homeId = RulesBoard.IsOnTrack(index) ? RulesBoard.TrackCell(corner, index) / RulesBoard.CornerOffset : corner,
            id = cellId,
            sortIndex = BoardGeometry.SortIndex(grid),
            type = BoardGeometry.TypeAt(index),
            arrow = BoardGeometry.ArrowAt(corner, index),
            isColored = index == 0 || index >= RulesBoard.HomeColumnStart,
            isSafe = RulesBoard.IsSafeCell(index),
            IsVertical = BoardGeometry.IsVertical(corner, index),
        };

        // The lower arm mirrors its spreading so stacks read the same way up on both sides of the centre.
        cell.IsSecondAdjusted = cell.IsVertical && grid.Y > 7 && index < RulesBoard.WinBox;
        CellLayer.Add(cell);
        cell.Place(new Vector2(0.5f), BoardGeometry.GridToBoard(grid), new Vector2(BoardGeometry.CellPixels));
        cellsById[cellId] = cell;
        return cell;
    }
}

/*
 * Positions a view's active children in a row, a column or a grid of equal cells, as the measure
 * and arrange steps of the layout pass. Measuring runs children first, so a group that fits its
 * content reads sizes its nested groups have already settled. Arranging runs parents first, so a
 * group divides up a size its own parent has already set. The base class filters the children and
 * turns alignment into fractions, and the subclasses work out the content size and hand each
 * child's rectangle to Place.
 */
using System.Numerics;

namespace Ludo.Engine.UI;

public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public Padding(float all)
        : this(all, all, all, all)
    {
    }

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>
/// The order of the values is part of the arithmetic: AlignX takes the value modulo 3 as the column
/// and AlignY divides it by 3 for the row, so reordering or inserting a value shifts the alignment.
/// </summary>
public enum ChildAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Places its active children (those not marked <see cref="View.IgnoreLayout"/>) every frame. With
/// <see cref="FitWidth"/> / <see cref="FitHeight"/> it also sizes itself to its content, which is what a
/// scroll view's content wants.
/// </summary>
public abstract class LayoutGroup : View, ILayoutController
{
    private readonly List<View> buffer = new(16);

    protected LayoutGroup()
    {
    }

    protected LayoutGroup(string name)
        : base(name)
    {
    }

    public Padding Padding { get; set; }

    public ChildAlignment ChildAlignment { get; set; }

    public bool FitWidth { get; set; }

    public bool FitHeight { get; set; }

    /// <summary>Horizontal share of left-over space that goes before the content (0 left, 0.5 centre, 1 right).</summary>
    protected float AlignX => (int)ChildAlignment % 3 / 2f;

    /// <summary>
    /// The first division is between integers and yields row 0, 1 or 2; the second turns that into
    /// 0, 0.5 or 1. LowerCenter is 7, so 7 / 3 = 2 gives 1, the bottom.
    /// </summary>
    protected float AlignY => (int)ChildAlignment / 3 / 2f;

    /// <summary>
    /// Refills and returns the group's single buffer, so the result holds only until the next call.
    /// Reading ContentSize also refills it, so don't do that while looping over the list.
    /// </summary>
    protected List<View> LayoutChildren()
    {
        buffer.Clear();
        var children = Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.Active && !c.IgnoreLayout)
                buffer.Add(c);
        }

        return buffer;
    }

    /// <summary>
    /// Decides each axis separately: a negative preferred value means no preference and falls back
    /// to the current size, while 0 counts as a real preference.
    /// </summary>
    protected static Vector2 PreferredSizeOf(View v)
    {
        var size = v.Size;
        return new Vector2(v.PreferredWidth >= 0 ? v.PreferredWidth : size.X, v.PreferredHeight >= 0 ? v.PreferredHeight : size.Y);
    }

    /// <summary>Puts <paramref name="child"/>'s rect at (x, y) from this view's top-left with the given size.</summary>
    protected void Place(View child, float x, float y, float width, float height)
    {
        // With both anchors on the top-left corner, SizeDelta is the full size and
        // AnchoredPosition locates the pivot, hence the pivot offset. A 100 by 40 child with a
        // centred pivot placed at (10, 20) gets (60, 40).
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.SizeDelta = new Vector2(width, height);
        child.AnchoredPosition = new Vector2(x, y) + child.Pivot * new Vector2(width, height);
    }

    /// <summary>Size of the content including padding, as the group would lay it out.</summary>
    public abstract Vector2 ContentSize { get; }

    /// <summary>
    /// Overwrites only the fitted axes; the other keeps its current size.
    /// </summary>
    public virtual void Measure()
    {
        if (!FitWidth && !FitHeight)
            return;
        var content = ContentSize;
        var size = Size;
        Size = new Vector2(FitWidth ? content.X : size.X, FitHeight ? content.Y : size.Y);
    }

    public abstract void Arrange();
}

/// <summary>A row (horizontal) or column (vertical) of children with spacing.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    protected LinearLayoutGroup(bool vertical) => IsVertical = vertical;

    protected bool IsVertical { get; }

    public float Spacing { get; set; }

    /// <summary>The group sets the children's size along the row (their preferred size, plus a share of spare room when expanding).</summary>
    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    /// <summary>
    /// Matters only together with ChildControlWidth. In a row, spare width is then split by
    /// FlexibleWeight; in a column, each child fills the width inside the padding.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    public bool ReverseArrangement { get; set; }

    public override Vector2 ContentSize
    {
        get
        {
            var children = LayoutChildren();
            float main = 0, cross = 0;
            foreach (var c in children)
            {
                var p = PreferredSizeOf(c);
                main += IsVertical ? p.Y : p.X;
                cross = MathF.Max(cross, IsVertical ? p.X : p.Y);
            }

            // Gaps lie only between children, so an empty group measures as its padding alone.
            main += Spacing * Math.Max(0, children.Count - 1);
            return IsVertical
                ? new Vector2(cross + Padding.Horizontal, main + Padding.Vertical)
                : new Vector2(main + Padding.Horizontal, cross + Padding.Vertical);
        }
    }

    public override void Arrange()
    {
        var children = LayoutChildren();
        if (children.Count == 0)
            return;
        var size = Size;
        float availMain = IsVertical ? size.Y - Padding.Vertical : size.X - Padding.Horizontal;
        float availCross = IsVertical ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        bool controlMain = IsVertical ? ChildControlHeight : ChildControlWidth;
        bool controlCross = IsVertical ? ChildControlWidth : ChildControlHeight;
        bool expandMain = IsVertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        bool expandCross = IsVertical ? ChildForceExpandWidth : ChildForceExpandHeight;

        float total = Spacing * (children.Count - 1);
        float weights = 0;
        foreach (var c in children)
        {
            var p = PreferredSizeOf(c);
            total += IsVertical ? p.Y : p.X;
            weights += MathF.Max(0, c.FlexibleWeight);
        }

        // Clamped so that children that overflow the group are never shrunk below their preferred
        // size.
        float spare = MathF.Max(0, availMain - total);
        // Requiring a positive weight sum also guards the division by weights below.
        bool share = controlMain && expandMain && weights > 0;
        float used = share ? availMain : total;
        // When spare room is shared out the children fill the group, so there is nothing left to
        // align.
        float cursor = (IsVertical ? Padding.Top : Padding.Left) + (share ? 0 : (availMain - used) * (IsVertical ? AlignY : AlignX));
        float crossStart = IsVertical ? Padding.Left : Padding.Top;
        float crossAlign = IsVertical ? AlignX : AlignY;

        for (int k = 0; k < children.Count; k++)
        {
            var c = children[ReverseArrangement ? children.Count - 1 - k : k];
            var p = PreferredSizeOf(c);
            var current = c.Size;
            float mainSize = controlMain ? (IsVertical ? p.Y : p.X) : (IsVertical ? current.Y : current.X);
            // With 300 available, spacing 10, preferred sizes 50 and 100 and weights 1 and 3, the
            // spare 140 splits into 35 and 105, giving 85 and 205.
            if (share)
                mainSize += spare * MathF.Max(0, c.FlexibleWeight) / weights;
            float crossSize = controlCross
                ? (expandCross ? availCross : (IsVertical ? p.X : p.Y))
                : (IsVertical ? current.X : current.Y);
            float crossPos = crossStart + (availCross - crossSize) * crossAlign;
            if (IsVertical)
                Place(c, crossPos, cursor, crossSize, mainSize);
            else
                Place(c, cursor, crossPos, mainSize, crossSize);
            cursor += mainSize + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup()
        : base(vertical: false)
    {
    }

    public HorizontalLayoutGroup(string name)
        : this() => Name = name;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup()
        : base(vertical: true)
    {
    }

    public VerticalLayoutGroup(string name)
        : this() => Name = name;
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in equal cells, filled row by row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public GridLayoutGroup()
    {
    }

    public GridLayoutGroup(string name)
        : base(name)
    {
    }

    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// Returns (0, 0) only for no children; otherwise both numbers are at least 1, which keeps the
    /// divisions here and in Arrange valid.
    /// </summary>
    private (int Columns, int Rows) Shape(int count)
    {
        if (count == 0)
            return (0, 0);
        int columns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = Math.Max(1, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
                int rowsFixed = Math.Max(1, ConstraintCount);
                // Rounds up, so the row count is an upper limit: 5 children with a limit of 4 give
                // 2 columns and therefore 3 rows.
                columns = (count + rowsFixed - 1) / rowsFixed;
                break;
            default:
                float width = Size.X - Padding.Horizontal;
                float step = CellSize.X + Spacing.X;
                // The last column needs no gap after it, so one spacing is added to the width
                // first: width 320, cells of 100 and spacing 10 give 330 / 110 = 3 columns.
                columns = step > 0 ? Math.Max(1, (int)MathF.Floor((width + Spacing.X) / step)) : 1;
                break;
        }

        // Drops columns that would stay empty, so alignment works on the cells in use.
        columns = Math.Min(columns, count);
        return (columns, (count + columns - 1) / columns);
    }

    public override Vector2 ContentSize
    {
        get
        {
            var (columns, rows) = Shape(LayoutChildren().Count);
            return new Vector2(
                Padding.Horizontal + columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X,
                Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        }
    }

    public override void Arrange()
    {
        var children = LayoutChildren();
        var (columns, rows) = Shape(children.Count);
        if (columns == 0)
            return;
        var size = Size;
        float blockW = columns * CellSize.X + (columns - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // Alignment moves the block as a whole, so a partly filled last row still starts at the
        // block's left edge.
        float x0 = Padding.Left + (size.X - Padding.Horizontal - blockW) * AlignX;
        float y0 = Padding.Top + (size.Y - Padding.Vertical - blockH) * AlignY;
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % columns, row = i / columns;
            Place(children[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

using System.Numerics;

namespace Ludo.Engine.UI;

/// <summary>
/// A vertical list of <see cref="ItemCount"/> rows of equal height where only the rows in view exist:
/// rows scrolled out are parked and handed to <see cref="BindItem"/> again for the rows scrolled in.
/// </summary>
public class RecyclingList : ScrollView
{
    private readonly List<Row> rows = new(32);
    private readonly Stack<View> pool = new();
    private int itemCount;
    private bool rebindAll;

    public RecyclingList()
        : this("RecyclingList")
    {
    }

    public RecyclingList(string name)
        : base(name, vertical: true)
    {
    }

    public float ItemHeight { get; set; } = 100;

    public float Spacing { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    /// <summary>Extra rows kept beyond each edge of the viewport, so a fling does not show gaps.</summary>
    public int Overscan { get; set; } = 1;

    /// <summary>Makes a fresh row view; called only when no parked row is free.</summary>
    public Func<View>? CreateItem { get; set; }

    /// <summary>Fills a row view with the data of the given index.</summary>
    public Action<View, int>? BindItem { get; set; }

    public int ItemCount
    {
        get => itemCount;
        set
        {
            itemCount = Math.Max(0, value);
            rebindAll = true;
        }
    }

    /// <summary>Rows that currently exist and show data.</summary>
    public int MaterialisedCount => rows.Count;

    /// <summary>Row views made so far, in view or parked.</summary>
    public int CreatedCount { get; private set; }

    private float Stride => MathF.Max(1, ItemHeight + Spacing);

    /// <summary>Binds the visible rows again, after the data behind them changed.</summary>
    public void Refresh() => rebindAll = true;

    public void ScrollToIndex(int index)
    {
        index = Math.Clamp(index, 0, Math.Max(0, itemCount - 1));
        ScrollOffset = new Vector2(0, PaddingTop + index * Stride);
    }

    /// <summary>The row view showing <paramref name="index"/>, if it is materialised.</summary>
    public View? GetItemView(int index)
    {
        foreach (var r in rows)
        {
            if (r.Index == index)
                return r.View;
        }

        return null;
    }

    public override void Measure()
    {
        float height = PaddingTop + PaddingBottom + (itemCount > 0 ? itemCount * ItemHeight + (itemCount - 1) * Spacing : 0);
        Content.Size = new Vector2(Content.Size.X, height);
    }

    public override void Arrange()
    {
        base.Arrange();
        int first = 0, last = -1;
        if (itemCount > 0 && ItemHeight > 0)
        {
            float top = ScrollOffset.Y - PaddingTop;
            first = Math.Max(0, (int)MathF.Floor(top / Stride) - Overscan);
            last = Math.Min(itemCount - 1, (int)MathF.Ceiling((top + Size.Y) / Stride) - 1 + Overscan);
        }

        for (int i = rows.Count - 1; i >= 0; i--)
        {
            var r = rows[i];
            if (r.Index < first || r.Index > last)
            {
                r.View.Active = false;
                pool.Push(r.View);
                rows.RemoveAt(i);
            }
            else if (rebindAll)
            {
                Bind(r.View, r.Index);
            }
        }

        rebindAll = false;
        for (int index = first; index <= last; index++)
        {
            if (GetItemView(index) is not null)
                continue;
            var view = pool.Count > 0 ? pool.Pop() : Create();
            if (view is null)
                return;
            view.AnchorMin = Vector2.Zero;
            view.AnchorMax = new Vector2(1, 0);
            view.Pivot = Vector2.Zero;
            view.SizeDelta = new Vector2(0, ItemHeight);
            view.AnchoredPosition = new Vector2(0, PaddingTop + index * Stride);
            view.Active = true;
            rows.Add(new Row(index, view));
            Bind(view, index);
        }
    }

    private View? Create()
    {
        if (CreateItem is null)
            return null;
        try
        {
            var v = CreateItem();
            Content.Add(v);
            CreatedCount++;
            return v;
        }
        catch (Exception e)
        {
            Log.Error($"Creating a row of '{Name}' failed", e);
            return null;
        }
    }

    private void Bind(View view, int index)
    {
        try
        {
            BindItem?.Invoke(view, index);
        }
        catch (Exception e)
        {
            Log.Error($"Binding row {index} of '{Name}' failed", e);
        }
    }

    private readonly record struct Row(int Index, View View);
}

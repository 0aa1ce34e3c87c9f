using System.Numerics;
using Ludo.Engine.Platform;

namespace Ludo.Engine.UI;

/// <summary>
/// A node of the view tree: a rectangle placed in its parent by anchors (0,0 = parent's top-left, 1,1 =
/// bottom-right; y grows downward), an anchored position and a size delta, rotated and scaled about its
/// pivot. Children draw in sibling order, so a later sibling draws on top and is hit first.
/// </summary>
public class View
{
    private readonly List<View> children = [];
    private View? parent;
    private bool active = true;
    private bool activeInHierarchy;
    private Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);

    public View()
    {
        Name = GetType().Name;
        activeInHierarchy = true;
    }

    public View(string name)
        : this() => Name = name;

    public string Name { get; set; }

    /// <summary>Free slot for the owner's own data.</summary>
    public object? Tag { get; set; }

    // ---- tree ----------------------------------------------------------------------------------------

    public View? Parent => parent;

    public IReadOnlyList<View> Children => children;

    public int ChildCount => children.Count;

    public View GetChild(int index) => children[index];

    public bool IsDestroyed { get; private set; }

    /// <summary>The host of the tree this view hangs in, or null while detached.</summary>
    public GameHost? Host
    {
        get
        {
            var v = this;
            while (v.parent is not null)
                v = v.parent;
            return (v as Canvas)?.OwnerHost;
        }
    }

    /// <summary>Host to use for tweens and timers started on this view, attached or not yet.</summary>
    internal GameHost? HostOrCurrent => Host ?? GameHost.Current;

    public T Add<T>(T child)
        where T : View
    {
        child.SetParent(this);
        return child;
    }

    public void AddRange(params ReadOnlySpan<View> views)
    {
        foreach (var v in views)
            v.SetParent(this);
    }

    /// <summary>Moves this view under <paramref name="newParent"/> at <paramref name="index"/> (or last), keeping its anchored layout values.</summary>
    public void SetParent(View? newParent, int index = -1)
    {
        if (IsDestroyed)
            return;
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
                throw new InvalidOperationException("A view cannot become its own descendant.");
        }

        parent?.children.Remove(this);
        parent = newParent;
        if (newParent is not null)
        {
            if (index < 0 || index > newParent.children.Count)
                newParent.children.Add(this);
            else
                newParent.children.Insert(index, this);
        }

        RefreshActive(newParent?.activeInHierarchy ?? true);
    }

    public void RemoveFromParent() => SetParent(null);

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
            return;
        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Brings this view in front of its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names relative to this view ("Panel/Button").</summary>
    public View? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        View? current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range.Start.Value, range.End.Value - range.Start.Value);
            if (part.IsEmpty)
                continue;
            View? next = null;
            foreach (var c in current.children)
            {
                if (part.SequenceEqual(c.Name))
                {
                    next = c;
                    break;
                }
            }

            current = next;
            if (current is null)
                return null;
        }

        return current == this ? null : current;
    }

    public T? Find<T>(string path)
        where T : View => Find(path) as T;

    /// <summary>Depth-first search of the whole subtree for the first view called <paramref name="name"/>.</summary>
    public View? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name)
                return c;
            if (c.FindDeep(name) is { } hit)
                return hit;
        }

        return null;
    }

    /// <summary>Every descendant of type <typeparamref name="T"/>, depth first, in drawing order.</summary>
    public IEnumerable<T> Descendants<T>()
        where T : View
    {
        foreach (var c in children)
        {
            if (c is T t)
                yield return t;
            foreach (var d in c.Descendants<T>())
                yield return d;
        }
    }

    /// <summary>The slash-separated path of names from the root, for logs and tests.</summary>
    public string Path => parent is null ? Name : parent.Path + "/" + Name;

    /// <summary>
    /// Removes the view and its subtree for good: tweens and timers owned by any of them stop, and
    /// <see cref="OnDestroy"/> runs for each. A destroyed view is inert.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        var host = HostOrCurrent;
        SetParent(null);
        host?.ForgetOwners(this);
        MarkDestroyed();
    }

    private void MarkDestroyed()
    {
        if (activeInHierarchy)
        {
            activeInHierarchy = false;
            SafeCall(OnDisable);
        }

        IsDestroyed = true;
        SafeCall(OnDestroy);
        for (int i = children.Count - 1; i >= 0; i--)
            children[i].MarkDestroyed();
        children.Clear();
    }

    public void DestroyChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--)
            children[i].Destroy();
    }

    // ---- activity ------------------------------------------------------------------------------------

    /// <summary>The view's own switch; it shows only when every ancestor is active too.</summary>
    public bool Active
    {
        get => active;
        set
        {
            if (active == value || IsDestroyed)
                return;
            active = value;
            RefreshActive(parent?.activeInHierarchy ?? true);
        }
    }

    public void SetActive(bool value) => Active = value;

    public bool ActiveInHierarchy => activeInHierarchy;

    public event Action? BecameActive;

    public event Action? BecameInactive;

    private void RefreshActive(bool parentActive)
    {
        bool now = active && parentActive && !IsDestroyed;
        if (now == activeInHierarchy)
            return;
        activeInHierarchy = now;
        if (now)
        {
            SafeCall(OnEnable);
            BecameActive?.Invoke();
        }
        else
        {
            SafeCall(OnDisable);
            BecameInactive?.Invoke();
        }

        for (int i = 0; i < children.Count; i++)
            children[i].RefreshActive(now);
    }

    private void SafeCall(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name} '{Name}' hook failed", e);
        }
    }

    /// <summary>Runs when the view becomes active in the hierarchy (shown).</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Runs when the view stops being active in the hierarchy (hidden, detached or destroyed).</summary>
    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Per-frame hook, called for views active in the hierarchy after timers and tweens ran.</summary>
    protected virtual void Update(float deltaTime)
    {
    }

    internal void RunUpdate(float deltaTime) => Update(deltaTime);

    // ---- rect transform ------------------------------------------------------------------------------

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    /// <summary>The point of the rect (0..1 each way) that position, rotation and scale refer to.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    /// <summary>The pivot's offset from the anchor reference point, in parent units (y down).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size beyond what the anchors span; equal to the size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Degrees, clockwise on screen, about the pivot.</summary>
    public float Rotation { get; set; }

    /// <summary>Opacity 0..1; multiplies down the tree.</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>Children are drawn and hit only inside this view's rect.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>When false neither this view nor its subtree can be hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether the pointer can hit this view itself; images and widgets say yes, plain containers no.</summary>
    public virtual bool RaycastTarget { get; set; }

    /// <summary>Layout groups skip a view that says so and leave its placement alone.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Size a layout group gives this view along its axis; negative means "use the current size".</summary>
    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    /// <summary>Share of left-over space a layout group hands this view when it expands children.</summary>
    public float FlexibleWeight { get; set; } = 1;

    public Vector2 Position
    {
        get => AnchoredPosition;
        set => AnchoredPosition = value;
    }

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * pivot;
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * pivot;
        }
    }

    protected virtual Vector2 ParentSize => parent?.Size ?? Vector2.Zero;

    /// <summary>The current size in this view's own units; setting it adjusts <see cref="SizeDelta"/>.</summary>
    public virtual Vector2 Size
    {
        get => ParentSize * (anchorMax - anchorMin) + SizeDelta;
        set => SizeDelta = value - ParentSize * (anchorMax - anchorMin);
    }

    public float Width
    {
        get => Size.X;
        set => Size = new Vector2(value, Size.Y);
    }

    public float Height
    {
        get => Size.Y;
        set => Size = new Vector2(Size.X, value);
    }

    /// <summary>The rect in local units, with the pivot at the origin.</summary>
    public RectF LocalRect
    {
        get
        {
            var s = Size;
            return new RectF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's local units.</summary>
    public virtual Vector2 PivotInParent
    {
        get
        {
            if (parent is null)
                return AnchoredPosition;
            var ps = parent.Size;
            var parentMin = -parent.pivot * ps;
            var reference = anchorMin + (anchorMax - anchorMin) * pivot;
            return parentMin + reference * ps + AnchoredPosition;
        }
    }

    /// <summary>Local units to parent units.</summary>
    public virtual Matrix3x2 LocalMatrix
    {
        get
        {
            var m = Matrix3x2.CreateScale(Scale);
            if (Rotation != 0)
                m *= Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f));
            m.Translation += PivotInParent;
            return m;
        }
    }

    /// <summary>Local units to canvas units.</summary>
    public Matrix3x2 WorldMatrix => parent is null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    /// <summary>Canvas units to local units; NaN when the view is squashed to nothing.</summary>
    public Vector2 WorldToLocal(Vector2 world) =>
        Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : new Vector2(float.NaN);

    /// <summary>Bounding box of the view in canvas units.</summary>
    public RectF WorldRect => TransformRect(LocalRect, WorldMatrix);

    public Vector2 WorldCenter => LocalToWorld(LocalRect.Center);

    /// <summary>Opacity after multiplying every ancestor's alpha.</summary>
    public float WorldAlpha
    {
        get
        {
            float a = 1;
            for (var v = this; v is not null; v = v.parent)
                a *= v.Alpha;
            return a;
        }
    }

    internal static RectF TransformRect(in RectF r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
        var d = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Anchors both corners to the parent's edges, inset by the given margins.</summary>
    public void StretchToParent(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2(left, top) + SizeDelta * pivot;
    }

    /// <summary>Places the view with both anchors and the pivot at <paramref name="anchor"/> (0..1 of the parent), at <paramref name="position"/> with <paramref name="size"/>.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    // ---- drawing -------------------------------------------------------------------------------------

    /// <summary>Draws this view's own content in local units; children are drawn afterwards, on top.</summary>
    protected virtual void OnDraw(IRenderer renderer, in RectF rect, float alpha)
    {
    }

    internal void RunDraw(IRenderer renderer, in RectF rect, float alpha) => OnDraw(renderer, rect, alpha);

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

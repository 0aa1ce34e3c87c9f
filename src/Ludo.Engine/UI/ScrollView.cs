using System.Numerics;
using Ludo.Engine.Platform;

namespace Ludo.Engine.UI;

/// <summary>
/// A clipped viewport over <see cref="Content"/>: drag to scroll with inertia, or use the wheel. The
/// content hangs from the viewport's top-left; its size decides how far it scrolls.
/// </summary>
public class ScrollView : Image, IDragHandler, IScrollHandler, ILayoutController
{
    private Vector2 offset;
    private Vector2 velocity;
    private bool dragging;
    private Vector2 lastReported;

    public ScrollView()
        : this("ScrollView")
    {
    }

    public ScrollView(string name, bool vertical = true, bool horizontal = false)
        : base(name)
    {
        Vertical = vertical;
        Horizontal = horizontal;
        ClipChildren = true;
        Color = Color.Transparent;
        Content = Add(new View("Content"));
        ConfigureContent(Content);
    }

    public View Content { get; private set; }

    public bool Vertical { get; }

    public bool Horizontal { get; }

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units scrolled per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 80;

    public bool IsDragging => dragging;

    public Vector2 Velocity => velocity;

    /// <summary>Raised when the scroll position changed during the frame's layout.</summary>
    public event Action<Vector2>? OnValueChanged;

    /// <summary>How far the content is scrolled, in content units (0 = at the top-left).</summary>
    public Vector2 ScrollOffset
    {
        get => offset;
        set
        {
            offset = Clamp(value);
            velocity = Vector2.Zero;
            Content.AnchoredPosition = -offset;
        }
    }

    public Vector2 MaxScrollOffset => Vector2.Max(Vector2.Zero, Content.Size - Size);

    /// <summary>1 at the top, 0 at the bottom, as game UIs usually count.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxScrollOffset.Y > 0 ? 1 - offset.Y / MaxScrollOffset.Y : 1;
        set => ScrollOffset = offset with { Y = (1 - Math.Clamp(value, 0, 1)) * MaxScrollOffset.Y };
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => MaxScrollOffset.X > 0 ? offset.X / MaxScrollOffset.X : 0;
        set => ScrollOffset = offset with { X = Math.Clamp(value, 0, 1) * MaxScrollOffset.X };
    }

    public void ScrollToTop() => ScrollOffset = offset with { Y = 0 };

    public void ScrollToBottom() => ScrollOffset = offset with { Y = MaxScrollOffset.Y };

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>Scrolls the least distance that shows <paramref name="child"/> (a view inside the content) whole, or its top when it is taller than the view.</summary>
    public void ScrollIntoView(View child)
    {
        ArgumentNullException.ThrowIfNull(child);
        var view = WorldRect;
        var item = child.WorldRect;
        if (view.Width <= 0 || view.Height <= 0 || Size.X <= 0 || Size.Y <= 0)
            return;
        // World units per content unit, so a scaled canvas scrolls by what it shows.
        var scale = new Vector2(view.Width / Size.X, view.Height / Size.Y);
        static float Shift(float start, float end, float viewStart, float viewEnd) =>
            start < viewStart || end - start > viewEnd - viewStart ? start - viewStart : end > viewEnd ? end - viewEnd : 0;
        var shift = new Vector2(
            Horizontal ? Shift(item.X, item.Right, view.X, view.Right) / scale.X : 0,
            Vertical ? Shift(item.Y, item.Bottom, view.Y, view.Bottom) / scale.Y : 0);
        if (shift != Vector2.Zero)
            ScrollOffset = offset + shift;
    }

    /// <summary>Replaces the content view (a layout group, say); the old one is destroyed.</summary>
    public void SetContent(View content)
    {
        if (content == Content)
            return;
        var old = Content;
        Content = content;
        content.SetParent(this);
        ConfigureContent(content);
        old.Destroy();
    }

    private void ConfigureContent(View content)
    {
        content.Pivot = Vector2.Zero;
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(Vertical && !Horizontal ? 1 : 0, Horizontal && !Vertical ? 1 : 0);
        var size = content.SizeDelta;
        content.SizeDelta = new Vector2(Vertical && !Horizontal ? 0 : size.X, Horizontal && !Vertical ? 0 : size.Y);
        content.AnchoredPosition = -offset;
    }

    private Vector2 Clamp(Vector2 o)
    {
        var max = MaxScrollOffset;
        return new Vector2(Horizontal ? Math.Clamp(o.X, 0, max.X) : 0, Vertical ? Math.Clamp(o.Y, 0, max.Y) : 0);
    }

    private Vector2 LocalDelta(PointerEvent e)
    {
        var now = WorldToLocal(e.Position);
        var before = WorldToLocal(e.Position - e.Delta);
        var d = now - before;
        return float.IsFinite(d.X) && float.IsFinite(d.Y) ? d : Vector2.Zero;
    }

    void IDragHandler.OnBeginDrag(PointerEvent e)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        var d = LocalDelta(e);
        d = new Vector2(Horizontal ? d.X : 0, Vertical ? d.Y : 0);
        var before = offset;
        offset = Clamp(offset - d);
        float dt = Host?.DeltaTime ?? 0;
        if (dt > 0)
        {
            var moved = (offset - before) / dt;
            velocity = Vector2.Lerp(velocity, moved, Math.Clamp(dt * 10, 0, 1));
        }

        Content.AnchoredPosition = -offset;
    }

    void IDragHandler.OnEndDrag(PointerEvent e) => dragging = false;

    void IScrollHandler.OnScroll(PointerEvent e, float wheelDelta)
    {
        velocity = Vector2.Zero;
        var step = wheelDelta * ScrollSensitivity;
        offset = Clamp(Vertical ? offset with { Y = offset.Y - step } : offset with { X = offset.X - step });
        Content.AnchoredPosition = -offset;
    }

    protected override void Update(float deltaTime)
    {
        if (dragging || velocity == Vector2.Zero || deltaTime <= 0)
            return;
        if (!Inertia)
        {
            velocity = Vector2.Zero;
            return;
        }

        var next = Clamp(offset + velocity * deltaTime);
        if (next.X != offset.X + velocity.X * deltaTime)
            velocity.X = 0;
        if (next.Y != offset.Y + velocity.Y * deltaTime)
            velocity.Y = 0;
        offset = next;
        velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0, 1), deltaTime);
        // Below a few units a second the motion is invisible; stop rather than creep for ever.
        if (velocity.LengthSquared() < 100)
            velocity = Vector2.Zero;
        Content.AnchoredPosition = -offset;
    }

    public virtual void Measure()
    {
    }

    public virtual void Arrange()
    {
        offset = Clamp(offset);
        Content.AnchoredPosition = -offset;
        if (offset != lastReported)
        {
            lastReported = offset;
            try
            {
                OnValueChanged?.Invoke(offset);
            }
            catch (Exception ex)
            {
                Log.Error("Scroll handler failed", ex);
            }
        }
    }
}

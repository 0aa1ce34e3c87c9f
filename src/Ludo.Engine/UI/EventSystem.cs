/*
 * Routes one frame of input to the views of a tree. Process must run once per frame and works in a
 * fixed order: drop stale focus, press, move, release, wheel, keyboard. A press picks the nearest
 * pointer, drag and focus handlers above the view that was hit and remembers the first two, and
 * later frames talk to those same views until the release clears them. Handler calls are wrapped
 * so that an exception is logged and the rest of the frame goes on.
 */
using System.Numerics;
using Ludo.Engine.Platform;

namespace Ludo.Engine.UI;

/// <summary>
/// Turns the frame's pointer and keyboard state into handler calls: hit testing from the top-most view
/// down, press / release / click on the same handler, drags past a threshold, wheel, and keyboard focus.
/// </summary>
public sealed class EventSystem
{
    private readonly View root;
    /// <summary>
    /// One instance is reused for all calls, so a handler that keeps it will see its values change
    /// later.
    /// </summary>
    private readonly PointerEvent pointer = new();
    private View? pressView;
    private View? dragView;
    /// <summary>
    /// Set once a drag has taken the press away from pressView, so that Release does not send a
    /// second OnPointerUp.
    /// </summary>
    private bool pressUpSent;
    private bool clickEligible;
    private bool dragging;
    private bool pressing;
    private Vector2 lastPosition;

    public EventSystem(View root) => this.root = root;

    /// <summary>Canvas units the pointer must travel while pressed before a drag starts (and the press stops counting as a click).</summary>
    public float DragThreshold { get; set; } = 12;

    public View? Focused { get; private set; }

    public bool IsDragging => dragging;

    /// <summary>Raised for every press, with the top-most view hit (null on empty space).</summary>
    public event Action<View?>? PointerPressed;

    /// <summary>
    /// Focused changes before the callbacks run, so a handler that reads it, or calls SetFocus with
    /// the same view again, already meets the new state. The old view is blurred before the new one
    /// gains focus.
    /// </summary>
    public void SetFocus(View? view)
    {
        if (view == Focused)
            return;
        var old = Focused;
        Focused = view;
        if (old is IFocusable f)
            Safe(f.OnBlur);
        if (view is IFocusable n)
            Safe(n.OnFocus);
    }

    /// <summary>The top-most active view under <paramref name="point"/> (canvas units) that accepts hits.</summary>
    public View? HitTest(Vector2 point) => Hit(root, Matrix3x2.Identity, point);

    /// <summary>
    /// Searches depth first with the last child first, so later siblings win over earlier ones and
    /// children win over their parent. An inactive view, or one that does not block raycasts, hides
    /// its whole subtree from the search.
    /// </summary>
    private static View? Hit(View v, in Matrix3x2 parentWorld, Vector2 point)
    {
        if (!v.Active || !v.BlocksRaycasts || v.IsDestroyed)
            return null;
        var world = v.LocalMatrix * parentWorld;
        // A matrix without an inverse, such as a scale of 0, leaves no area to hit.
        if (!Matrix3x2.Invert(world, out var inverse))
            return null;
        var local = Vector2.Transform(point, inverse);
        bool inside = v.LocalRect.Contains(local);
        // Only a clipping view rules out its children here; otherwise children that stick out of
        // their parent can still be hit.
        if (v.ClipChildren && !inside)
            return null;
        var children = v.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (Hit(children[i], world, point) is { } hit)
                return hit;
        }

        return v.RaycastTarget && inside ? v : null;
    }

    /// <summary>
    /// Walks up from the given view itself, so a label inside a button leads to the button.
    /// </summary>
    private static T? Nearest<T>(View? from)
        where T : class
    {
        for (var v = from; v is not null; v = v.Parent)
        {
            if (v is T t && v.ActiveInHierarchy)
                return t;
        }

        return null;
    }

    private static bool IsInChain(View? from, View target)
    {
        for (var v = from; v is not null; v = v.Parent)
        {
            if (v == target)
                return true;
        }

        return false;
    }

    public void Process(InputState input)
    {
        if (Focused is not null && (!Focused.ActiveInHierarchy || Focused.IsDestroyed))
            SetFocus(null);

        var position = input.PointerPosition;
        pointer.Delta = position - lastPosition;
        pointer.Position = position;
        pointer.Modifiers = input.Modifiers;
        lastPosition = position;

        // Press, move and release are tested one after the other, so a tap that begins and ends
        // within one frame still gives down, up and click.
        if (input.PointerPressed)
            Press(position);

        // This also runs on the release frame, so the last stretch of movement can still start or
        // continue a drag before it ends.
        if (pressing && (input.PointerDown || input.PointerReleased))
            Move(position);

        if (input.PointerReleased && pressing)
            Release(position);

        if (input.WheelDelta != 0 && float.IsFinite(input.WheelDelta))
            Wheel(position, input.WheelDelta);

        if (Focused is IFocusable focusable && Focused.ActiveInHierarchy)
        {
            try
            {
                focusable.OnKeyboard(input);
            }
            catch (Exception e)
            {
                Log.Error("Keyboard handler failed", e);
            }
        }
    }

    // Kept apart from Process so its closure is only made on frames with wheel input.
    private void Wheel(Vector2 position, float delta)
    {
        if (Nearest<IScrollHandler>(HitTest(position)) is { } scroll)
            Safe(() => scroll.OnScroll(pointer, delta));
    }

    private void Press(Vector2 position)
    {
        var hit = HitTest(position);
        pressing = true;
        dragging = false;
        pressUpSent = false;
        clickEligible = true;
        pointer.PressPosition = position;
        pointer.PressTarget = hit;
        pointer.ClickCount = 1;
        pressView = Nearest<IPointerHandler>(hit) as View;
        dragView = Nearest<IDragHandler>(hit) as View;
        // Focus moves before OnPointerDown, which lets a text field place its caret on the very
        // press that focuses it. A press with no focusable view above the hit clears the focus.
        SetFocus(Nearest<IFocusable>(hit) as View);
        PointerPressed?.Invoke(hit);
        if (pressView is IPointerHandler h)
            Safe(() => h.OnPointerDown(pointer));
    }

    private void Move(Vector2 position)
    {
        // With a threshold of 12, a press at (100, 100) becomes a drag at (100, 112). The distance
        // is measured from the press point, not summed along the path.
        if (!dragging && dragView is not null && Vector2.Distance(position, pointer.PressPosition) >= DragThreshold)
        {
            dragging = true;
            if (pressView is not null && pressView != dragView)
            {
                // The drag belongs to a container (a scroll view); the widget under the finger lets go.
                if (pressView is IPointerHandler h && !pressUpSent)
                    Safe(() => h.OnPointerUp(pointer));
                pressUpSent = true;
                clickEligible = false;
            }

            if (dragView is IDragHandler d && dragView.ActiveInHierarchy)
                Safe(() => d.OnBeginDrag(pointer));
        }

        if (dragging && dragView is IDragHandler drag && dragView.ActiveInHierarchy && pointer.Delta != Vector2.Zero)
            Safe(() => drag.OnDrag(pointer));
    }

    private void Release(Vector2 position)
    {
        pressing = false;
        if (pressView is IPointerHandler h && pressView.ActiveInHierarchy)
        {
            if (!pressUpSent)
                Safe(() => h.OnPointerUp(pointer));
            // The click needs the release to land on the pressed view or one of its descendants,
            // so sliding off before letting go cancels it.
            if (clickEligible && IsInChain(HitTest(position), pressView))
                Safe(() => h.OnPointerClick(pointer));
        }

        if (dragging && dragView is IDragHandler d && dragView.ActiveInHierarchy)
            Safe(() => d.OnEndDrag(pointer));
        dragging = false;
        pressView = null;
        dragView = null;
        pointer.PressTarget = null;
    }

    private static void Safe(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("Input handler failed", e);
        }
    }
}

using System.Numerics;
using Ludo.Engine.Platform;

namespace Ludo.Engine.UI;

/// <summary>The one pointer's state, handed to handlers; reused, so handlers must not keep it.</summary>
public sealed class PointerEvent
{
    /// <summary>Where the pointer is now, in canvas units.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current press began, in canvas units.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous frame, in canvas units.</summary>
    public Vector2 Delta { get; internal set; }

    public KeyModifiers Modifiers { get; internal set; }

    /// <summary>Consecutive presses on the same spot (2 for a double tap).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>The view the pointer went down on, if any.</summary>
    public View? PressTarget { get; internal set; }
}

/// <summary>Press, release and click. A click needs the press and release to land on the same handler, without a drag in between.</summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e);

    void OnPointerUp(PointerEvent e);

    void OnPointerClick(PointerEvent e);
}

/// <summary>A drag starts once the pointer has moved past the drag threshold while pressed.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);

    void OnDrag(PointerEvent e);

    void OnEndDrag(PointerEvent e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEvent e, float wheelDelta);
}

/// <summary>A view that takes keyboard focus when pressed (input fields).</summary>
public interface IFocusable
{
    void OnFocus();

    void OnBlur();

    /// <summary>Called every frame while focused, with the frame's keys and typed characters.</summary>
    void OnKeyboard(InputState input);
}

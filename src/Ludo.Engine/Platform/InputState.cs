using System.Numerics;

namespace Ludo.Engine.Platform;

public enum Key
{
    None,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Enter,
    Escape,
    Tab,
    A,
    C,
    V,
    X,
    Space,
    D1,
    D2,
    D3,
    D4,
    F1,
    F11,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>
/// One frame of input, in logical canvas coordinates. The backend fills it in
/// <see cref="IBackend.BeginFrame"/>; tests fill it by hand. Reused every frame, never reallocated.
/// </summary>
public sealed class InputState
{
    public Vector2 PointerPosition;
    public bool PointerDown;
    public bool PointerPressed;
    public bool PointerReleased;
    public float WheelDelta;
    public KeyModifiers Modifiers;
    public readonly List<char> TextInput = new(16);
    public readonly List<Key> KeysPressed = new(8);
    /// <summary>True while the window has input focus; a change raises the focus notifications.</summary>
    public bool HasFocus = true;

    public void ResetFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        WheelDelta = 0;
        TextInput.Clear();
        KeysPressed.Clear();
    }
}

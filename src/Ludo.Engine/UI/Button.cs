using Ludo.Engine.Platform;

namespace Ludo.Engine.UI;

/// <summary>
/// An image that reacts to the pointer: tinted while pressed or disabled, and raising <see cref="OnClick"/>
/// when a press starts and ends on it.
/// </summary>
public class Button : Image, IPointerHandler
{
    private bool interactable = true;
    private Image? targetGraphic;

    public Button()
    {
    }

    public Button(string name)
        : base(name)
    {
    }

    public event Action? OnClick;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
                IsPressed = false;
            ApplyTint();
        }
    }

    public bool IsPressed { get; private set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(200, 200, 200);

    public Color DisabledColor { get; set; } = new(200, 200, 200, 128);

    /// <summary>The image the state tint goes to; the button itself unless set.</summary>
    public Image TargetGraphic
    {
        get => targetGraphic ?? this;
        set
        {
            if (targetGraphic is not null && targetGraphic != value)
                targetGraphic.StateTint = Color.White;
            targetGraphic = value;
            ApplyTint();
        }
    }

    /// <summary>The first text below the button, its label by convention.</summary>
    public Text? Label => Descendants<Text>().FirstOrDefault();

    /// <summary>Clicks from code, with the same rules as a tap: nothing happens unless interactable and shown.</summary>
    public void Click()
    {
        if (interactable && ActiveInHierarchy)
            OnClick?.Invoke();
    }

    public void RemoveAllListeners() => OnClick = null;

    void IPointerHandler.OnPointerDown(PointerEvent e)
    {
        if (!interactable)
            return;
        IsPressed = true;
        ApplyTint();
    }

    void IPointerHandler.OnPointerUp(PointerEvent e)
    {
        IsPressed = false;
        ApplyTint();
    }

    void IPointerHandler.OnPointerClick(PointerEvent e) => Click();

    protected override void OnDisable()
    {
        IsPressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        TargetGraphic.StateTint = !interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}

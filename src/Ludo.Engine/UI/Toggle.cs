/*
 * Implements an on/off widget and the group that ties several together. Clicks, IsOn and the group
 * all go through Toggle.Set, which updates the state and graphic, has the group switch the other
 * toggles off, and then raises the toggle's event followed by the group's. The two classes call
 * each other, and the fromGroup flag marks changes the group itself makes.
 */
using Ludo.Engine.Platform;

namespace Ludo.Engine.UI;

/// <summary>An on/off switch; its <see cref="Graphic"/> (a check mark) shows while on.</summary>
public class Toggle : Image, IPointerHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private View? graphic;

    public Toggle()
    {
    }

    public Toggle(string name)
        : base(name)
    {
    }

    public event Action<bool>? OnValueChanged;

    /// <summary>
    /// Blocks clicks only; code can still change IsOn.
    /// </summary>
    public bool Interactable { get; set; } = true;

    public Color DisabledColor { get; set; } = new(200, 200, 200, 128);

    public View? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            if (graphic is not null)
                graphic.Active = isOn;
        }
    }

    /// <summary>
    /// A write may be refused: in a group without AllowSwitchOff, setting the on toggle to false
    /// leaves it on.
    /// </summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value)
                return;
            group?.Unregister(this);
            // Set before Register, which may switch the other members off if this toggle is
            // already on.
            group = value;
            group?.Register(this);
        }
    }

    /// <summary>
    /// With fromGroup the switch-off rule is bypassed and the group is not called back. Setting the
    /// current value does nothing and raises no event.
    /// </summary>
    internal void Set(bool value, bool notify, bool fromGroup = false)
    {
        if (isOn == value)
            return;
        if (!value && group is not null && !fromGroup && !group.AllowSwitchOff)
            return;
        isOn = value;
        if (graphic is not null)
            graphic.Active = value;
        // Others go off before this toggle's events are raised, so its handlers already see it as
        // the new choice.
        if (value && group is not null && !fromGroup)
            group.NotifyOn(this, notify);
        if (notify)
        {
            // A failing handler is logged, so the group's event below still follows.
            try
            {
                OnValueChanged?.Invoke(value);
            }
            catch (Exception e)
            {
                Log.Error($"Toggle '{Name}' handler failed", e);
            }
        }

        if (notify && group is not null)
            group.RaiseChanged(this, value);
    }

    void IPointerHandler.OnPointerDown(PointerEvent e)
    {
    }

    void IPointerHandler.OnPointerUp(PointerEvent e)
    {
    }

    void IPointerHandler.OnPointerClick(PointerEvent e)
    {
        if (Interactable && ActiveInHierarchy)
            IsOn = !isOn;
    }

    protected override void OnDraw(IRenderer renderer, in RectF rect, float alpha)
    {
        StateTint = Interactable ? Color.White : DisabledColor;
        base.OnDraw(renderer, rect, alpha);
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false the on toggle cannot be turned off by tapping it.</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> toggles = [];

    public bool AllowSwitchOff { get; set; }

    /// <summary>Raised for every toggle of the group whose value changed by a notifying change, with its new value.</summary>
    public event Action<Toggle, bool>? OnValueChanged;

    public IReadOnlyList<Toggle> Toggles => toggles;

    public Toggle? ActiveToggle => toggles.FirstOrDefault(t => t.IsOn);

    public bool AnyTogglesOn() => toggles.Exists(t => t.IsOn);

    internal void Register(Toggle toggle)
    {
        if (toggles.Contains(toggle))
            return;
        toggles.Add(toggle);
        // A toggle that joins while on wins: the other members go off without events, though their
        // graphics still update.
        if (toggle.IsOn)
            NotifyOn(toggle, notify: false);
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void NotifyOn(Toggle on, bool notify)
    {
        // Loops over a copy because handlers run inside Set and may add or remove toggles.
        foreach (var t in toggles.ToArray())
        {
            if (t != on && t.IsOn)
                t.Set(false, notify, fromGroup: true);
        }
    }

    internal void RaiseChanged(Toggle toggle, bool value)
    {
        try
        {
            OnValueChanged?.Invoke(toggle, value);
        }
        catch (Exception e)
        {
            Log.Error("Toggle group handler failed", e);
        }
    }

    /// <summary>
    /// Works even when AllowSwitchOff is false; toggles already off raise no event.
    /// </summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in toggles.ToArray())
            t.Set(false, notify, fromGroup: true);
    }
}

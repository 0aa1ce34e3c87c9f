using Ludo.Engine.UI;

namespace Ludo.Client.App;

/// <summary>
/// The handlers a dialog attaches when shown and removes when hidden, so that a dialog shown again answers a tap once.
/// Buttons and switches play the click sound first unless told not to.
/// </summary>
internal sealed class DialogWiring
{
    private readonly List<Action> undo = [];

    public void Button(Button button, Action action, bool click = true)
    {
        Action handler = click ? () =>
        {
            DialogParts.ClickSound();
            action();
        }
        : action;
        button.OnClick += handler;
        undo.Add(() => button.OnClick -= handler);
    }

    /// <summary>Clicks on every change of <paramref name="toggle"/> and runs <paramref name="onTurnedOn"/> when it comes on.</summary>
    public void Toggle(Toggle toggle, Action onTurnedOn) =>
        Changed(toggle, on =>
        {
            DialogParts.ClickSound();
            if (on)
                onTurnedOn();
        });

    /// <summary><paramref name="onChanged"/> as it is, for a switch whose sound depends on the change.</summary>
    public void Changed(Toggle toggle, Action<bool> onChanged)
    {
        toggle.OnValueChanged += onChanged;
        undo.Add(() => toggle.OnValueChanged -= onChanged);
    }

    /// <summary><paramref name="onChanged"/> on every edit of <paramref name="field"/>.</summary>
    public void Typed(InputField field, Action<string> onChanged)
    {
        field.OnValueChanged += onChanged;
        undo.Add(() => field.OnValueChanged -= onChanged);
    }

    public void Field(InputField field, Action<string> onEndEdit)
    {
        field.OnEndEdit += onEndEdit;
        undo.Add(() => field.OnEndEdit -= onEndEdit);
    }

    public void Clear()
    {
        foreach (var step in undo)
            step();
        undo.Clear();
    }
}

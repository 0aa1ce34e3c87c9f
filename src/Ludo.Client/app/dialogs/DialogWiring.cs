using Ludo.Client.App;
using Ludo.Engine.UI;

namespace Ludo.Client.Wallet;

/// <summary>The handlers a dialog attaches when shown and removes when hidden; each plays the click sound first.</summary>
internal sealed class DialogWiring
{
    private readonly List<Action> undo = [];

    public void Button(Button button, Action action)
    {
        Action handler = () =>
        {
            AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
            action();
        };
        button.OnClick += handler;
        undo.Add(() => button.OnClick -= handler);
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

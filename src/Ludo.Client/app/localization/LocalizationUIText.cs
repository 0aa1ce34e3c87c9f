using Ludo.Engine.UI;

namespace Ludo.Client.App;

/// <summary>A text marked with a language key: it reads its words from the localiser whenever it is shown or the language changes.</summary>
public sealed class LocalizationUIText : Text
{
    private LocalizationManager? listening;

    public LocalizationUIText(string name, string key)
        : base(name)
    {
        Key = key;
        // A new view starts shown without passing through OnEnable.
        OnEnable();
    }

    public string Key { get; set; }

    protected override void OnEnable()
    {
        Refresh();
        if (listening != null)
            return;
        listening = LocalizationManager.Instance;
        if (listening != null)
            listening.OnLanguageChanged += Refresh;
    }

    protected override void OnDisable()
    {
        if (listening != null)
            listening.OnLanguageChanged -= Refresh;
        listening = null;
    }

    private void Refresh()
    {
        if (LocalizationManager.Instance is { } localiser)
            Content = localiser.GetText(Key);
    }
}

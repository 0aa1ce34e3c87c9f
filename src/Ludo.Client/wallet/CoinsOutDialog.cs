using Ludo.Client.Lobby;

namespace Ludo.Client.Wallet;

/// <summary>
/// A coins-out dialog: its show and hide hooks run only once it is built, since the frame hides itself while the
/// derived dialog's controls do not exist yet.
/// </summary>
public abstract class CoinsOutDialog(string name, float panelHeight) : LobbyDialog(name, panelHeight)
{
    private bool built;

    /// <summary>Called at the end of the derived constructor.</summary>
    protected void Built() => built = true;

    protected sealed override void OnEnable()
    {
        if (built)
            Shown();
    }

    protected sealed override void OnDisable()
    {
        if (built)
            Hidden();
    }

    /// <summary>The dialog became visible: wire its controls.</summary>
    protected abstract void Shown();

    /// <summary>The dialog went away: unwire them.</summary>
    protected abstract void Hidden();
}

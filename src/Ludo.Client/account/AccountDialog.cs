using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Account;

/// <summary>
/// The lobby's account dialogs: the lobby's frame, sliding in from the left and out to the right, with a tap
/// outside the panel that closes them where the dialog allows it.
/// </summary>
public abstract class AccountDialog : LobbyDialog
{
    protected AccountDialog(string name, float panelHeight)
        : base(name, panelHeight)
    {
        BtnOutside = Add(new Button("BtnOutside") { Color = Color.Transparent, PressedColor = Color.Transparent });
        BtnOutside.StretchToParent();
        // Behind the panel, over the dimmed screen.
        BtnOutside.SetSiblingIndex(1);
    }

    public Button BtnOutside { get; }

    /// <summary>The controls' handlers a dialog attaches; they come off by themselves when it is hidden.</summary>
    private protected DialogWiring Wiring { get; } = new();

    // The base frame hides itself while it is being built, before a derived dialog has its widgets; only what was
    // attached is detached.
    private bool attached;

    protected sealed override void OnEnable()
    {
        attached = true;
        Wiring.Button(BtnBack, OnBack, click: false);
        Wiring.Button(BtnOutside, OnOutside, click: false);
        Attach();
    }

    protected sealed override void OnDisable()
    {
        if (!attached)
            return;
        attached = false;
        Wiring.Clear();
        Detach();
    }

    /// <summary>The back button: the click sound and <see cref="Close"/>, unless a dialog decides otherwise.</summary>
    protected virtual void OnBack()
    {
        ClickSound();
        Close();
    }

    /// <summary>A tap outside the panel: as the back button.</summary>
    protected virtual void OnOutside() => OnBack();

    /// <summary>How the dialog goes away.</summary>
    protected virtual void Close() => SlideOut();

    /// <summary>The dialog's handlers (through <see cref="Wiring"/>) and subscriptions, while it is shown.</summary>
    protected abstract void Attach();

    /// <summary>Undoes what <see cref="Attach"/> subscribed beyond the controls.</summary>
    protected virtual void Detach()
    {
    }

    protected void SlideIn()
    {
        SetActive(true);
        SetAsLastSibling();
        PanelAnimation.OpenAnimate(Panel, AnimationStyle.LeftSlide);
    }

    protected void SlideOut() => PanelAnimation.CloseAnimate(Panel, AnimationStyle.RightSlide, () => SetActive(false));

    protected static void Toast(string message) => ApplicationManager.Instance?.ShowToast(message);
}

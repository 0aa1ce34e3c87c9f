using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Content;

/// <summary>
/// The frame of the content dialogs: the lobby's dialog frame, sliding in from the left and out to the left. The back
/// button and a tap on the dimmed screen close it; each dialog binds its own controls while it is visible.
/// </summary>
public abstract class ContentDialog : LobbyDialog
{
    public const string NO_DATA = "No Data Found";

    protected ContentDialog(string name, float panelHeight)
        : base(name, panelHeight)
    {
        BtnDismiss = Add(new Button("BtnDismiss") { Color = Color.Transparent, PressedColor = Color.Transparent });
        BtnDismiss.StretchToParent();
        BtnDismiss.SetAsFirstSibling();
        Find("Overlay")?.SetAsFirstSibling();
        BecameActive += () =>
        {
            Wiring.Button(BtnBack, OnClickClose, click: false);
            Wiring.Button(BtnDismiss, OnClickClose, click: false);
            Bind();
        };
        BecameInactive += () =>
        {
            Wiring.Clear();
            Unbind();
        };
    }

    /// <summary>The dimmed screen around the panel; a tap on it closes the dialog.</summary>
    public Button BtnDismiss { get; }

    /// <summary>The controls' handlers a dialog binds; they come off by themselves when it is hidden.</summary>
    private protected DialogWiring Wiring { get; } = new();

    /// <summary>Set from the moment the dialog starts to close until it opens again.</summary>
    public bool IsClosing { get; private set; }

    protected virtual void Bind()
    {
    }

    protected virtual void Unbind()
    {
    }

    /// <summary>Brings the dialog in front and slides the panel in; the dialog is visible once the slide begins.</summary>
    protected void SlideIn()
    {
        IsClosing = false;
        SetAsLastSibling();
        PanelAnimation.OpenAnimate(Panel, AnimationStyle.LeftSlide, () => SetActive(true));
    }

    /// <summary>Slides the panel out and hides the dialog when the slide ends.</summary>
    protected void SlideOut(Action? then = null)
    {
        if (!Active || IsClosing)
            return;
        IsClosing = true;
        PanelAnimation.CloseAnimate(Panel, AnimationStyle.LeftSlide, () =>
        {
            SetActive(false);
            then?.Invoke();
        });
    }

    /// <summary>Slides the dialog away.</summary>
    public virtual void HideDialog() => SlideOut();

    /// <summary>Slides the dialog away and puts away the data loader of a request still on its way.</summary>
    protected void HideWithLoader()
    {
        SlideOut();
        ApplicationDialogManager.Instance?.HideDataLoader();
    }

    /// <summary>The back button and the dimmed screen.</summary>
    protected void OnClickClose()
    {
        ClickSound();
        HideDialog();
    }

    /// <summary>A vertical list in a scrolling box filling the panel below its title.</summary>
    protected VerticalLayoutGroup ScrollList(string name, float top, float bottom)
    {
        var scroll = Panel.Add(new ScrollView(name + "Scroll") { Color = Color.Transparent, ClipChildren = true, RaycastTarget = true });
        scroll.StretchToParent(30, top, 30, bottom);
        var list = new VerticalLayoutGroup(name)
        {
            Spacing = 16,
            Padding = new Padding(0, 8, 0, 100),
            FitHeight = true,
            ChildControlWidth = true,
            ChildAlignment = ChildAlignment.UpperCenter,
        };
        scroll.SetContent(list);
        return list;
    }

    /// <summary>The "No Data Found" line of an empty list.</summary>
    protected Text EmptyText(float top)
    {
        var text = LobbyWidgets.Label(Panel, "TxtNoData", NO_DATA, 44, LobbyStyle.TextDim, TextAlign.Center);
        text.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(900, 80), new Vector2(0.5f, 0));
        text.SetActive(false);
        return text;
    }
}

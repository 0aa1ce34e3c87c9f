/*
 * Builds one hidden panel and refills it on each Show, so a single instance serves many messages.
 * Show opens the panel through PanelAnimation, whose start callback makes the dialog visible and
 * brings it to the front, then stores the click callback and lays out text and icon. A click on
 * the button starts the close animation and then invokes the stored callback. The click handler is
 * attached only while the dialog is enabled.
 */
using System.Numerics;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.App;

/// <summary>A one-button information dialog with an optional icon; without the button only its owner closes it.</summary>
public sealed class InfoDialogController : View
{
    private readonly Image panel;
    private readonly Image icon;
    private readonly Text title;
    private readonly Text message;
    private readonly Button actionButton;
    private Action? onClickActionButton;

    public InfoDialogController()
        : base("InfoDialog")
    {
        StretchToParent();
        DialogParts.Overlay(this);
        panel = DialogParts.Panel(this, 760);
        title = DialogParts.Title(panel);
        icon = panel.Add(new Image("Icon") { PreserveAspect = true, RaycastTarget = false });
        icon.Place(new Vector2(0.5f, 0), new Vector2(0, 165), new Vector2(160, 160), new Vector2(0.5f, 0));
        message = DialogParts.Message(panel, 340, 220);
        actionButton = DialogParts.Button(panel, "BtnAction", DialogStyle.Confirm, new Vector2(0, -50), 420);
        // Comes last because switching the dialog off can reach OnDisable, which needs
        // actionButton to exist.
        SetActive(false);
    }

    public View Panel => panel;

    public string Title => title.Content;

    public string Message => message.Content;

    public bool IsActionButtonShown => actionButton.Active;

    public void Show(string? DialogTital, string? Message, string? ButtonAction, Action? OnClickActionButton, ITexture? Icon, bool IsShowOkBtn)
    {
        actionButton.SetActive(IsShowOkBtn);
        // The callback runs inside this call, not at the end of the animation, so the dialog is
        // already active while the lines below fill it.
        PanelAnimation.OpenAnimate(panel, AnimationStyle.Pop, () =>
        {
            SetActive(true);
            SetAsLastSibling();
        });
        onClickActionButton = OnClickActionButton;
        DialogParts.SetLabel(actionButton, ButtonAction);
        title.Content = DialogTital ?? string.Empty;
        message.Content = Message ?? string.Empty;
        icon.Texture = Icon;
        icon.SetActive(Icon != null);
        // Without an icon the panel is shorter and the message sits right under the title.
        panel.SizeDelta = panel.SizeDelta with { Y = Icon != null ? 780 : 640 };
        message.AnchoredPosition = message.AnchoredPosition with { Y = Icon != null ? 340 : 175 };
        message.SizeDelta = message.SizeDelta with { Y = Icon != null ? 230 : 260 };
    }

    /// <summary>
    /// The dialog stays active until both closing steps end, 0.175 s + 0.175 s = 0.35 s.
    /// </summary>
    public void Hide() => PanelAnimation.CloseAnimate(panel, AnimationStyle.Pop, () => SetActive(false));

    protected override void OnEnable() => actionButton.OnClick += OnActionClick;

    protected override void OnDisable() => actionButton.OnClick -= OnActionClick;

    /// <summary>
    /// Hide comes before the callback, so a callback that calls Show again restarts the panel and
    /// its new content stays open.
    /// </summary>
    private void OnActionClick()
    {
        DialogParts.ClickSound();
        Hide();
        // The action runs while the panel closes, so an interrupted close never loses it.
        var action = onClickActionButton;
        action?.Invoke();
    }
}

/*
 * Builds a two-button dialog once, hidden, and reuses it for each question. Show stores the two
 * actions, fills the texts and activates the view; OnEnable attaches the button handlers and
 * OnDisable removes them. Each tap ends in Choose, which closes the dialog and then runs the
 * stored action, if there is one.
 */
using Ludo.Engine.UI;

namespace Ludo.Client.App;

/// <summary>Two choices with their own actions; the close mark and a tap outside just close it.</summary>
public sealed class ConfirmationDialogController : View
{
    private readonly Button outside;
    private readonly Text title;
    private readonly Text message;
    private readonly Button confirm;
    private readonly Button cancel;
    private readonly Button close;
    /// <summary>
    /// Both actions come from the latest Show. Hide leaves them in place, and the next Show
    /// replaces them, with null where the caller gives none.
    /// </summary>
    private Action? onConfirmClick;
    private Action? onCancelClick;

    public ConfirmationDialogController()
        : base("ConfirmationDialog")
    {
        StretchToParent();
        // The outside area is the overlay itself: a tap that misses the panel lands on it.
        outside = Add(new Button("OutsideArea") { Color = DialogStyle.Overlay, PressedColor = Ludo.Engine.Platform.Color.White });
        outside.StretchToParent();
        var panel = DialogParts.Panel(this, 640);
        title = DialogParts.Title(panel);
        message = DialogParts.Message(panel, 175, 260);
        // The panel is 900 wide, so 360-wide buttons centred at +200 and -200 leave 40 between
        // them and 70 at each side.
        confirm = DialogParts.Button(panel, "BtnConfirm", DialogStyle.Confirm, new System.Numerics.Vector2(200, -50), 360);
        cancel = DialogParts.Button(panel, "BtnCancel", DialogStyle.Cancel, new System.Numerics.Vector2(-200, -50), 360);
        close = DialogParts.CloseButton(panel);
        SetActive(false);
    }

    public string Title => title.Content;

    public string Message => message.Content;

    /// <param name="alignment">Accepted for callers' sake; the message is always centred.</param>
    public void Show(string? DialogTitle, string? Message, string? BtnConfirmName, string? BtnCancelName, Action? OnConfirmClick,
        Action? OnCancelClick, TextAlign alignment = TextAlign.Center)
    {
        onConfirmClick = OnConfirmClick;
        onCancelClick = OnCancelClick;
        title.Content = DialogTitle ?? string.Empty;
        message.Content = Message ?? string.Empty;
        message.HorizontalAlignment = TextAlign.Center;
        DialogParts.SetLabel(confirm, BtnConfirmName);
        DialogParts.SetLabel(cancel, BtnCancelName);
        SetActive(true);
        SetAsLastSibling();
    }

    public void Hide() => SetActive(false);

    /// <summary>
    /// Pairs with OnDisable: a handler left attached there would run twice per tap after the next
    /// activation.
    /// </summary>
    protected override void OnEnable()
    {
        confirm.OnClick += OnConfirm;
        cancel.OnClick += OnCancel;
        close.OnClick += OnClose;
        outside.OnClick += OnClose;
    }

    protected override void OnDisable()
    {
        confirm.OnClick -= OnConfirm;
        cancel.OnClick -= OnCancel;
        close.OnClick -= OnClose;
        outside.OnClick -= OnClose;
    }

    private void OnConfirm() => Choose(onConfirmClick);

    private void OnCancel() => Choose(onCancelClick);

    private void OnClose() => Choose(null);

    /// <summary>
    /// Hides before invoking, so an action that calls Show again on this dialog leaves the new
    /// question open. A null action only closes.
    /// </summary>
    private void Choose(Action? action)
    {
        DialogParts.ClickSound();
        Hide();
        action?.Invoke();
    }
}

/*
 * Builds the quit prompt once, hidden, around a quit action supplied by its owner. InitDialog
 * hands the activation to PanelAnimation as a callback; OnEnable then brings the view forward and
 * attaches the buttons, and OnDisable detaches them. Confirming calls quit, while cancelling runs
 * the closing animation with HideDialog as its callback.
 */
using Ludo.Engine.UI;

namespace Ludo.Client.App;

/// <summary>Asks before leaving the game; confirming quits the application.</summary>
public sealed class ExitGameDialogController : View
{
    private readonly Image panel;
    private readonly Button confirm;
    private readonly Button cancel;
    private readonly Action quit;

    /// <param name="quit">Ends the application (the host's quit).</param>
    public ExitGameDialogController(Action quit)
        : base("ExitGameDialog")
    {
        this.quit = quit;
        StretchToParent();
        DialogParts.Overlay(this);
        panel = DialogParts.Panel(this, 580);
        // Texts are looked up only in this constructor, so a dialog built before the
        // LocalizationManager exists keeps the English fallbacks.
        DialogParts.Title(panel).Content = DialogParts.Localised("exit_title", "Exit Game");
        DialogParts.Message(panel, 175, 200).Content = DialogParts.Localised("exit_message", "Are you sure you want to exit the game?");
        confirm = DialogParts.Button(panel, "BtnConfirm", DialogStyle.Cancel, new System.Numerics.Vector2(200, -50), 360);
        cancel = DialogParts.Button(panel, "BtnCancel", DialogStyle.Neutral, new System.Numerics.Vector2(-200, -50), 360);
        DialogParts.SetLabel(confirm, DialogParts.Localised("yes", "Yes"));
        DialogParts.SetLabel(cancel, DialogParts.Localised("no", "No"));
        SetActive(false);
    }

    public View Panel => panel;

    public void InitDialog() => PanelAnimation.OpenAnimate(panel, AnimationStyle.Pop, () => SetActive(true));

    public void HideDialog() => SetActive(false);

    protected override void OnEnable()
    {
        SetAsLastSibling();
        confirm.OnClick += OnConfirm;
        cancel.OnClick += OnCancel;
    }

    protected override void OnDisable()
    {
        confirm.OnClick -= OnConfirm;
        cancel.OnClick -= OnCancel;
    }

    /// <summary>
    /// Does not hide the dialog first; it stays active while quit runs.
    /// </summary>
    private void OnConfirm()
    {
        DialogParts.ClickSound();
        quit();
    }

    private void OnCancel()
    {
        DialogParts.ClickSound();
        // HideDialog is passed rather than called here, because deactivating the view at once
        // would leave no closing motion to see.
        PanelAnimation.CloseAnimate(panel, AnimationStyle.Pop, HideDialog);
    }
}

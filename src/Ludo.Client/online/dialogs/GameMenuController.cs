using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.UI;
using Ludo.Rules;

namespace Ludo.Client.Online;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// The in-game menu: the mode's rules and the way out. A table played on the device is left at once; leaving a table
/// the server plays asks first, because the fee is lost, and then only asks the server: the table goes when it answers.
/// </summary>
public sealed class GameMenuController : View
{
    public const string TITLE_EXIT = "Exit to Lobby";
    public const string MESSAGE_EXIT = "Are you sure you want to leave the game?";

    public readonly Button BtnClose;
    public readonly Button BtnGameRule;
    public readonly Button BtnExit;
    public readonly Button BtnFairness;
    public readonly GameRulePanel GameRuleDialog;
    public readonly GameRulePanel FairnessDialog;
    public GameType gameType;
    public GameMode gameMode;

    private readonly Image panel;
    private readonly Action leaveLocal;
    private readonly Action requestLeave;
    private readonly Func<string?> fairness;

    /// <param name="leaveLocal">The table's leave operation (back to the lobby at once).</param>
    /// <param name="requestLeave">Sends the leave request to the server.</param>
    /// <param name="fairness">The hand's dice promise as text; null where the table has none (the button hides).</param>
    public GameMenuController(Action leaveLocal, Action requestLeave, Func<string?>? fairness = null)
        : base("MenuDialog")
    {
        this.leaveLocal = leaveLocal;
        this.requestLeave = requestLeave;
        this.fairness = fairness ?? (() => null);
        StretchToParent();
        DialogParts.Overlay(this);
        panel = DialogParts.Panel(this, 640);
        DialogParts.Title(panel).Content = "Menu";
        BtnGameRule = DialogParts.Button(panel, "BtnGameRule", DialogStyle.Neutral, new Vector2(0, -260), 600);
        DialogParts.SetLabel(BtnGameRule, "Game Rules");
        BtnFairness = DialogParts.Button(panel, "BtnFairness", DialogStyle.Neutral, new Vector2(0, -175), 600);
        DialogParts.SetLabel(BtnFairness, "Dice Fairness");
        BtnExit = DialogParts.Button(panel, "BtnExit", DialogStyle.Cancel, new Vector2(0, -90), 600);
        DialogParts.SetLabel(BtnExit, "Exit to Lobby");
        BtnClose = DialogParts.CloseButton(panel);
        GameRuleDialog = Add(new GameRulePanel());
        FairnessDialog = Add(new GameRulePanel("Dice Fairness"));
        // The rules stand in for the menu while they show; the menu comes back under them when they go.
        GameRuleDialog.Closed += () => panel.Active = true;
        FairnessDialog.Closed += () => panel.Active = true;
        Active = false;
    }

    public bool IsShown => Active;

    public void Show(GameType gameType, GameMode gameMode)
    {
        this.gameType = gameType;
        this.gameMode = gameMode;
        GameRuleDialog.HideDialog();
        FairnessDialog.HideDialog();
        PlaceButtons(fairness() is not null);
        PanelAnimation.OpenAnimate(panel, AnimationStyle.Pop);
        Active = true;
    }

    /// <summary>Three buttons where the dice can be checked, two where they cannot.</summary>
    private void PlaceButtons(bool withFairness)
    {
        BtnFairness.Active = withFairness;
        BtnGameRule.AnchoredPosition = new Vector2(0, withFairness ? -330 : -260);
        BtnFairness.AnchoredPosition = new Vector2(0, -190);
        BtnExit.AnchoredPosition = new Vector2(0, withFairness ? -50 : -90);
    }

    public void Hide()
    {
        GameRuleDialog.HideDialog();
        FairnessDialog.HideDialog();
        Active = false;
    }

    public void LeaveGame()
    {
        if (gameType.IsLocal())
        {
            leaveLocal();
            return;
        }

        ApplicationDialogManager.Instance?.ShowConfirmationDialog(TITLE_EXIT, MESSAGE_EXIT, "Yes", "No", requestLeave, null);
    }

    /// <summary>The back key: the rules close first, then the menu; a closed menu opens.</summary>
    public void OnBack(GameType type, GameMode mode)
    {
        if (GameRuleDialog.Active)
            GameRuleDialog.HideDialog();
        else if (FairnessDialog.Active)
            FairnessDialog.HideDialog();
        else if (Active)
            Hide();
        else
            Show(type, mode);
    }

    protected override void OnEnable()
    {
        SetAsLastSibling();
        BtnClose.OnClick += OnClose;
        BtnGameRule.OnClick += OnGameRule;
        BtnFairness.OnClick += OnFairness;
        BtnExit.OnClick += OnExit;
    }

    protected override void OnDisable()
    {
        BtnClose.OnClick -= OnClose;
        BtnGameRule.OnClick -= OnGameRule;
        BtnFairness.OnClick -= OnFairness;
        BtnExit.OnClick -= OnExit;
    }

    private void OnClose()
    {
        DialogParts.ClickSound();
        Hide();
    }

    private void OnGameRule()
    {
        DialogParts.ClickSound();
        panel.Active = false;
        GameRuleDialog.InitDialog(gameMode);
    }

    private void OnFairness()
    {
        DialogParts.ClickSound();
        panel.Active = false;
        FairnessDialog.Show(fairness() ?? "");
    }

    private void OnExit()
    {
        DialogParts.ClickSound();
        Hide();
        LeaveGame();
    }
}

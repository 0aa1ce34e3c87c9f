using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Online;

/// <summary>The rules of the table's mode, from the rule texts the server sent at startup.</summary>
public sealed class GameRulePanel : View
{
    public const string NO_DATA = "No Data Found";

    private readonly Image panel;
    private readonly Text rules;
    private readonly Button close;

    /// <param name="title">The panel's title; the same panel shows the dice promise under its own.</param>
    public GameRulePanel(string title = "Game Rules")
        : base(title == "Game Rules" ? "GameRuleDialog" : "FairnessDialog")
    {
        StretchToParent();
        DialogParts.Overlay(this);
        panel = DialogParts.Panel(this, 1100);
        DialogParts.Title(panel).Content = title;
        rules = DialogParts.Message(panel, 190, 860);
        rules.HorizontalAlignment = TextAlign.Left;
        rules.VerticalAlignment = VerticalAlign.Top;
        close = DialogParts.CloseButton(panel);
        Active = false;
    }

    public string RuleText => rules.Content;

    /// <summary>Raised whenever the rules are put away.</summary>
    public event Action? Closed;

    public void InitDialog(GameMode gameMode) => Show(RulesFor(gameMode));

    /// <summary>Opens the panel with any text.</summary>
    public void Show(string text)
    {
        rules.Content = text;
        SetAsLastSibling();
        PanelAnimation.OpenAnimate(panel, AnimationStyle.Pop, () => Active = true);
        Active = true;
    }

    public void HideDialog()
    {
        Active = false;
        Closed?.Invoke();
    }

    /// <summary>The stored text of the mode's rule family; the one-goti modes share the classic rules.</summary>
    public static string RulesFor(GameMode gameMode)
    {
        string name = gameMode switch
        {
            GameMode.TURBO => "Turbo",
            GameMode.CLASSICFIXTIME => "CLASSICFIXTIME",
            GameMode.TOURNAMENT => "Tournament",
            GameMode.SHOLOGUTI => "shologuti",
            _ => "Classic",
        };
        var entry = PreferenceManager.GetGameRules<GameRulesModel>().FirstOrDefault(r => r?.GameMode == name);
        return Extensions.IsNullOrEmpty(entry?.GameRules) ? NO_DATA : entry!.GameRules!;
    }

    protected override void OnEnable() => close.OnClick += OnClose;

    protected override void OnDisable() => close.OnClick -= OnClose;

    private void OnClose()
    {
        DialogParts.ClickSound();
        HideDialog();
    }
}

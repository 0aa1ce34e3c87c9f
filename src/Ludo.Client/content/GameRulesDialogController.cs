/*
 * Keeps one rules text per game mode and shows the chosen one in a single scrolling label.
 * InitDialog reads the list stored in PreferenceManager at each opening, and Take picks the entry
 * for a mode by name. The five fields outlive an opening, so a text found earlier remains when a
 * later list is empty or lacks that mode; until one is found, the field holds NO_DATA.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Content;

#pragma warning disable IDE1006 // the design's names

/// <summary>The rules text of a game mode, from the rules list the server sent at startup.</summary>
public sealed class GameRulesDialogController : ContentDialog
{
    public string classicRules = NO_DATA;
    public string turboRules = NO_DATA;
    public string timerRules = NO_DATA;
    public string tournamentRules = NO_DATA;
    public string shologutiRules = NO_DATA;

    private readonly Text txtRules;

    public GameRulesDialogController()
        : base("GameRulesDialog", 1500)
    {
        TxtTitle.Content = "Game Rules";
        var list = ScrollList("Rules", 180, 40);
        txtRules = LobbyWidgets.Label(list, "TxtRules", string.Empty, 38, LobbyStyle.Text);
        txtRules.Wrap = true;
        txtRules.VerticalAlignment = VerticalAlign.Top;
        txtRules.SizeDelta = new Vector2(920, 2400);
        txtRules.PreferredHeight = 2400;
    }

    public string RuleText => txtRules.Content;

    public void InitDialog(GameMode gameMode)
    {
        var stored = PreferenceManager.GetGameRules<GameRulesModel>();
        if (stored.Count > 0)
        {
            classicRules = Take(stored, "Classic") ?? classicRules;
            turboRules = Take(stored, "Turbo") ?? turboRules;
            timerRules = Take(stored, "CLASSICFIXTIME") ?? timerRules;
            tournamentRules = Take(stored, "Tournament") ?? tournamentRules;
            shologutiRules = Take(stored, "shologuti") ?? shologutiRules;
        }
        SlideIn();
        // The one- and two-pawn modes have no text of their own: what was shown last stays.
        txtRules.Content = gameMode switch
        {
            GameMode.CLASSIC => classicRules,
            GameMode.TURBO => turboRules,
            GameMode.CLASSICFIXTIME => timerRules,
            GameMode.TOURNAMENT => tournamentRules,
            GameMode.SHOLOGUTI => shologutiRules,
            _ => txtRules.Content,
        };
    }

    /// <summary>
    /// Matches the mode name exactly, case included, so "classic" does not find "Classic". Only the
    /// first match counts: if its text is null the result is null, and InitDialog's ?? then keeps
    /// the field's present value. An empty text is a result and replaces the field.
    /// </summary>
    private static string? Take(List<GameRulesModel> stored, string mode) =>
        stored.FirstOrDefault(r => r is not null && string.Equals(r.GameMode, mode, StringComparison.Ordinal)) is { GameRules: { } text } ? text : null;
}

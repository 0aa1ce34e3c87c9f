/*
 * Shows the result of a finished tournament game and leads back to the leaderboard through a
 * callback given on opening. The constructor builds the dialog hidden, InitDialog fills the texts,
 * stores the callback and shows it, and the button ends in BackToLeaderboard, which hides it
 * again. One instance can be opened repeatedly, since each InitDialog call replaces the texts and
 * the callback.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Game;

namespace Ludo.Client.Online;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>The end of a tournament game: the own and the top score, the entries left, and the way back to the leaderboard.</summary>
public sealed class TournyWinDialogController : View
{
    public const string ENTRY_LEFT = "Your Entry Left :{0}";

    public readonly Text txtTopScore;
    public readonly Text txtYourScore;
    public readonly Text txtEntryLeft;
    public readonly Button btnBackToLeaderboard;

    private readonly Image panel;
    /// <summary>
    /// Kept after the dialog closes, until the next InitDialog overwrites it; null means that
    /// leaving only hides the dialog.
    /// </summary>
    private Action? onClickLeaderboard;

    public TournyWinDialogController()
        : base("tournyWinDialog")
    {
        StretchToParent();
        DialogParts.Overlay(this);
        panel = DialogParts.Panel(this, 900);
        DialogParts.Title(panel).Content = "Game Over";
        txtYourScore = Score(panel, "Your Score", "txtYourScore", 200, Color.FromHex(0xFFD23F));
        txtTopScore = Score(panel, "Top Score", "txtTopScore", 420, Color.White);
        txtEntryLeft = DialogParts.Message(panel, 620, 60);
        txtEntryLeft.Name = "txtEntryLeft";
        btnBackToLeaderboard = DialogParts.Button(panel, "btnBackToLeaderboard", DialogStyle.Confirm, new Vector2(0, -50), 600);
        DialogParts.SetLabel(btnBackToLeaderboard, "Back to Leaderboard");
        Active = false;
    }

    public void InitDialog(TournyGameEndData data, Action? OnClickLeaderboard)
    {
        // Missing data shows the model's default values instead of throwing.
        data ??= new TournyGameEndData();
        SetAsLastSibling();
        txtYourScore.Content = data.YourScore.ToString(CultureInfo.InvariantCulture);
        txtTopScore.Content = data.TopScore.ToString(CultureInfo.InvariantCulture);
        // With EntryLeft at 2 the text reads "Your Entry Left :2".
        txtEntryLeft.Content = string.Format(CultureInfo.InvariantCulture, ENTRY_LEFT, data.EntryLeft);
        onClickLeaderboard = OnClickLeaderboard;
        PanelAnimation.OpenAnimate(panel, AnimationStyle.Pop);
        Active = true;
    }

    public void BackToLeaderboard()
    {
        // Hidden first, so the callback already finds the dialog closed and may open another view
        // or this one again.
        Active = false;
        onClickLeaderboard?.Invoke();
    }

    /// <summary>
    /// Paired with OnDisable, so that reopening does not stack a second handler and one click runs
    /// OnBack once.
    /// </summary>
    protected override void OnEnable() => btnBackToLeaderboard.OnClick += OnBack;

    protected override void OnDisable() => btnBackToLeaderboard.OnClick -= OnBack;

    private void OnBack()
    {
        DialogParts.ClickSound();
        BackToLeaderboard();
    }

    /// <summary>
    /// Places a caption at top and its value 60 below. With top 200 the value covers 260 to 390,
    /// clear of the next caption at 420; moving one block means checking the others.
    /// </summary>
    private static Text Score(View panel, string caption, string name, float top, Color color)
    {
        var label = DialogParts.Message(panel, top, 60);
        label.Content = caption;
        var value = panel.Add(new Text(name)
        {
            FontSize = 110,
            Color = color,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
        });
        value.Place(new Vector2(0.5f, 0), new Vector2(0, top + 60), new Vector2(600, 130), new Vector2(0.5f, 0));
        return value;
    }
}

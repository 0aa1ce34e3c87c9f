using System.Globalization;
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Engine.UI;

namespace Ludo.Client.Table.Modes;

/// <summary>The tournament's top row: prize pool, total moves, the own score with its rise effect and the high score.</summary>
public sealed class TournamentView(TournyPanel panel)
{
    /// <summary>Last own score shown; a rise shows the difference beside it.</summary>
    public int LastScore { get; set; }

    public void ShowDefaults()
    {
        ShowPanels();
        panel.TxtTournyPrizePool.Content = "Rs. " + 0;
        SetTotalMove(0);
        LastScore = 0;
        SetPlayerScore(0, false);
        SetHighScore(0);
        panel.TxtTournyHighScorePlayerName.Content = "New High Score by ";
    }

    public void SetPrizePool(string? value)
    {
        ShowPanels();
        panel.TxtTournyPrizePool.Content = "Rs. " + (value ?? "");
    }

    private void ShowPanels()
    {
        panel.Active = true;
        panel.TournyPrizePoolPanel.Active = true;
        panel.TournyTotalMovePanel.Active = true;
        panel.TournyNewHighScorePanel.Active = true;
    }

    public void SetTotalMove(int value) => panel.TxtTournyTotalMove.Content = value.ToString(CultureInfo.InvariantCulture);

    public void SetPlayerScore(int value, bool effect)
    {
        if (value > 0 && effect)
            ScoreIncreaseEffect(value - LastScore, true);
        LastScore = value;
        panel.TxtTournyPlayerScore.Content = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A rise shows "+N" beside the score; a drop or no change shows nothing.</summary>
    public Text? ScoreIncreaseEffect(int value, bool isIncrease) => value <= 0 || !isIncrease ? null : panel.PlayScoreEffect(value);

    public void SetHighScore(int value) => panel.TxtTournyHighScore.Content = value.ToString(CultureInfo.InvariantCulture);

    public void SetHighScorePlayerName(string? value) =>
        panel.TxtTournyHighScorePlayerName.Content = "New High Score by " + (value ?? "").ToShortner(10);

    public void SetHighScorePlayerImage(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return;
        string path = value.Length <= 6 ? ApplicationManager.GetDefaultUserImagePath(value, null) : value;
        panel.ImgTournyHightScoreUserImage.Texture = BoardArt.Load(path);
    }
}

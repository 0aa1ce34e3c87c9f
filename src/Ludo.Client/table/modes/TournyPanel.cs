/*
 * Lays out a fixed row of four dark boxes, plus short-lived score pop-ups over the score box. The
 * constructor builds the whole tree once and leaves it inactive, so a caller has to activate it.
 * After that the counters and names change only when code outside the class writes to the public
 * text and image fields. PlayScoreEffect works apart from those fields: it shows a gain but does
 * not add it to the score text.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Table.Modes;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>The tournament table's panels under the top bar: prize pool, total moves, the player's score and the high score to beat.</summary>
public sealed class TournyPanel : View
{
    public readonly Image TournyPrizePoolPanel;
    public readonly Text TxtTournyPrizePool;
    public readonly Image TournyTotalMovePanel;
    public readonly Text TxtTournyTotalMove;
    public readonly Image TournyNewHighScorePanel;
    public readonly Text TxtTournyHighScore;
    public readonly Text TxtTournyHighScorePlayerName;
    public readonly Image ImgTournyHightScoreUserImage;
    public readonly Image TournyScorePanel;
    public readonly Text TxtTournyPlayerScore;
    /// <summary>
    /// Stays inactive and serves as a style source: PlayScoreEffect reads its font size, colour and
    /// size for each new pop-up.
    /// </summary>
    public readonly Text ScoreEffectTemplate;

    /// <summary>Where the panel ends, down from the canvas top; views that share its row go under it.</summary>
    public const float Bottom = 300;

    public TournyPanel()
        : base("TournyPanel")
    {
        // The row starts 180 down and is Bottom - 180 = 120 high, the same 120 that the boxes
        // below use as a literal, so a change to Bottom must be matched there.
        Place(new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(1040, Bottom - 180), new Vector2(0.5f, 0));
        // The x offsets leave gaps of 12: 0 + 250 + 12 = 262, 262 + 200 + 12 = 474, 474 + 200 + 12
        // = 686, and the last box ends at 686 + 354 = 1040, the full panel width.
        TournyPrizePoolPanel = Box("PrizePoolPanel", 0, 250, "Prize Pool", out TxtTournyPrizePool);
        TournyTotalMovePanel = Box("TotalMovePanel", 262, 200, "Moves", out TxtTournyTotalMove);
        TournyScorePanel = Box("ScorePanel", 474, 200, "Score", out TxtTournyPlayerScore);
        TournyNewHighScorePanel = Add(new Image("NewHighScorePanel") { Color = Color.FromHex(0x07102A, 200), CornerRadius = 24, RaycastTarget = false });
        TournyNewHighScorePanel.Place(new Vector2(0, 0), new Vector2(686, 0), new Vector2(354, 120), new Vector2(0, 0));
        ImgTournyHightScoreUserImage = TournyNewHighScorePanel.Add(new Image("ImgHighScoreUser") { PreserveAspect = true, RaycastTarget = false });
        ImgTournyHightScoreUserImage.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(90, 90), new Vector2(0, 0.5f));
        TxtTournyHighScorePlayerName = TournyNewHighScorePanel.Add(new Text("TxtHighScoreName") { FontSize = 24, Color = Color.FromHex(0xFFFFFF, 200), Wrap = false, Overflow = TextOverflow.Ellipsis });
        TxtTournyHighScorePlayerName.Place(new Vector2(0, 0), new Vector2(112, 14), new Vector2(230, 34), new Vector2(0, 0));
        TxtTournyHighScore = TournyNewHighScorePanel.Add(new Text("TxtHighScore", "0") { FontSize = 44, Color = Color.FromHex(0xFFD23F), Wrap = false });
        TxtTournyHighScore.Place(new Vector2(0, 0), new Vector2(112, 52), new Vector2(230, 56), new Vector2(0, 0));
        ScoreEffectTemplate = TournyScorePanel.Add(new Text("ScoreEffect") { FontSize = 40, Color = Color.FromHex(0x35D07F), HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        ScoreEffectTemplate.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 60));
        ScoreEffectTemplate.Active = false;
        Active = false;
    }

    /// <summary>
    /// Hands the value text back through the out parameter so the constructor can assign it
    /// straight to a readonly field. In the 120 high box the caption covers 12 to 44 from the top
    /// and the value 48 to 110, so the two do not overlap.
    /// </summary>
    private Image Box(string name, float x, float width, string caption, out Text value)
    {
        var box = Add(new Image(name) { Color = Color.FromHex(0x07102A, 200), CornerRadius = 24, RaycastTarget = false });
        box.Place(new Vector2(0, 0), new Vector2(x, 0), new Vector2(width, 120), new Vector2(0, 0));
        box.Add(new Text("Caption", caption) { FontSize = 24, Color = Color.FromHex(0xFFFFFF, 180), HorizontalAlignment = TextAlign.Center, Wrap = false })
            .Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(width, 32), new Vector2(0.5f, 0));
        value = box.Add(new Text("Value", "0") { FontSize = 44, Color = Color.White, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        value.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(width, 62), new Vector2(0.5f, 1));
        return box;
    }

    /// <summary>A "+N" copy of the effect template that pops, rises and fades beside the score.</summary>
    public Text PlayScoreEffect(int value)
    {
        // Each call adds its own text, so gains in quick succession animate independently instead
        // of restarting one another.
        var effect = TournyScorePanel.Add(new Text("ScoreEffectCopy", "+" + value.ToString(CultureInfo.InvariantCulture))
        {
            FontSize = ScoreEffectTemplate.FontSize,
            Color = ScoreEffectTemplate.Color,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
        });
        effect.Place(new Vector2(0.5f), Vector2.Zero, ScoreEffectTemplate.Size);
        // Starts at half size so that the bounce to 1.2 is seen as a pop.
        effect.Scale = new Vector2(0.5f);
        effect.ScaleTo(1.2f, 0.7f).SetEase(Ease.OutBounce);
        // Y grows downwards in this layout, so -100 moves the text up.
        effect.MoveYTo(-100, 1f);
        // The fade ends last, at 1.5 + 1 = 2.5, after the scaling (0.7) and the rise (1), so
        // destroying the text here cuts neither short. The returned text is therefore only usable
        // until then.
        effect.FadeTo(0, 1f).SetDelay(1.5f).OnComplete(effect.Destroy);
        return effect;
    }
}

using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Online;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// The game-over overlay of a timed game: the words "GAME" and "OVER" fly in from either side, hold, fade and the
/// overlay hides itself, about 2 s in all. The winners follow from the server.
/// </summary>
public sealed class GameOverController : View
{
    public const float MoveSeconds = 0.5f;
    public const float FadeDelaySeconds = 1.3f;
    public const float FadeSeconds = 0.7f;

    public readonly Text Game;
    public readonly Text Over;
    public Vector2 GamePositionStart = new(-900, -70);
    public Vector2 GamePositionEnd = new(0, -70);
    public Vector2 OverPositionStart = new(900, 70);
    public Vector2 OverPositionEnd = new(0, 70);

    private readonly List<Action> afterHidden = [];

    public GameOverController()
        : base("GameOver")
    {
        StretchToParent();
        var shade = Add(new Image("Shade") { Color = new Color(4, 6, 20, 190) });
        shade.StretchToParent();
        Game = Add(Word("Game", "GAME", Color.FromHex(0xFFD23F)));
        Over = Add(Word("Over", "OVER", Color.White));
        Active = false;
    }

    /// <summary>True shows the animation from the start; false only hides.</summary>
    public new void SetActive(bool value)
    {
        Game.KillTweens();
        Over.KillTweens();
        Active = value;
        if (!value)
        {
            var then = afterHidden.ToArray();
            afterHidden.Clear();
            foreach (var action in then)
                action();
            return;
        }

        SetAsLastSibling();
        Game.AnchoredPosition = GamePositionStart;
        Over.AnchoredPosition = OverPositionStart;
        Game.Alpha = 1;
        Over.Alpha = 1;
        Game.MoveTo(GamePositionEnd, MoveSeconds).SetEase(Ease.OutBack);
        Over.MoveTo(OverPositionEnd, MoveSeconds).SetEase(Ease.OutBack);
        Game.FadeTo(0, FadeSeconds).SetDelay(FadeDelaySeconds);
        Over.FadeTo(0, FadeSeconds).SetDelay(FadeDelaySeconds).OnComplete(() => SetActive(false));
    }

    /// <summary>Runs <paramref name="then"/> once the overlay is gone (at once when it is not showing): the winners wait for it.</summary>
    public void WhenHidden(Action then)
    {
        if (Active)
            afterHidden.Add(then);
        else
            then();
    }

    private static Text Word(string name, string word, Color color)
    {
        var text = new Text(name, word)
        {
            FontSize = 170,
            Color = color,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
            RaycastTarget = false,
        };
        text.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(900, 180));
        return text;
    }
}

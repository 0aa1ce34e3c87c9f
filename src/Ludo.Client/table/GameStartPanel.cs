/*
 * Plays a four-beat count-down as a coroutine owned by the panel. Show makes the panel visible and
 * restarts the count, CountDown changes the text and pops the disc on each beat and then hides the
 * panel, and Hide ends it early. The table is not told when the count finishes, so it has to time
 * its first turn itself.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.Board;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Table;

/// <summary>The count-down over the board while a local table waits to give its first turn.</summary>
public sealed class GameStartPanel : View
{
    private readonly Text count;
    private readonly Image disc;

    public GameStartPanel()
        : base("GameStartPanel")
    {
        StretchToParent();
        var dim = Add(new Image("Dim") { Color = Color.FromHex(0x000000, 90), RaycastTarget = false });
        dim.StretchToParent();
        disc = Add(new Image("Disc") { Color = Color.FromHex(0x0B1533, 230), CornerRadius = 120, OutlineColor = Color.FromHex(0xFFD23F), OutlineThickness = 6, RaycastTarget = false });
        disc.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(240));
        count = disc.Add(new Text("TxtCount") { FontSize = 120, Color = Color.FromHex(0xFFD23F), HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        count.StretchToParent();
        Active = false;
    }

    public string Shown => count.Content;

    /// <summary>Counts 3, 2, 1 and "GO!" over <paramref name="seconds"/>, then hides itself.</summary>
    public void Show(float seconds)
    {
        var host = Host ?? GameHost.Current;
        Active = true;
        Alpha = 1;
        // Stops an earlier count first; otherwise two loops would write to the same text, and the
        // older one would hide the panel early.
        host?.Scheduler.StopAllFor(this);
        host?.Scheduler.StartCoroutine(this, CountDown(Math.Max(0.4f, seconds)));
    }

    private System.Collections.IEnumerator CountDown(float seconds)
    {
        // Four equal beats, for 3, 2, 1 and "GO!": 4 seconds give 1 second each, and the 0.4
        // minimum set by Show gives 0.1 each.
        float step = seconds / 4;
        for (int i = 3; i >= 0; i--)
        {
            count.Content = i == 0 ? "GO!" : i.ToString(CultureInfo.InvariantCulture);
            // "GO!" is wider than one digit, so it gets a smaller font to fit the 240-wide disc.
            count.FontSize = i == 0 ? 84 : 120;
            disc.Scale = new Vector2(0.6f);
            disc.ScaleTo(1, 0.25f).SetEase(Ease.OutBack);
            yield return new WaitForSeconds(step);
        }

        Active = false;
    }

    public void Hide()
    {
        (Host ?? GameHost.Current)?.Scheduler.StopAllFor(this);
        Active = false;
    }
}

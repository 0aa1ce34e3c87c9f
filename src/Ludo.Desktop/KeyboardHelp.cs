/*
 * Polls the frame's input and turns it into two actions: calling the full-screen callback handed
 * to the constructor, or flipping a help overlay on the host's canvas. Poll decides and Toggle
 * shows or hides. The overlay is built on its first showing, then only deactivated and reused, so
 * its state lives in one nullable view. Poll has to run once per frame after input is gathered,
 * since it reads that frame's pressed keys and typed text.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Desktop;

/// <summary>
/// The desktop's own keys: F11 switches between the window and full screen, F1 (or "?" outside a text field) shows
/// and hides the list of keys over whatever screen is up.
/// </summary>
public sealed class KeyboardHelp
{
    public const string Title = "Keys";

    /// <summary>What each key does, as the overlay lists it.</summary>
    public static readonly IReadOnlyList<(string Keys, string Does)> Lines =
    [
        ("Space or Enter", "roll the dice"),
        ("1 to 4", "play that pawn when it is offered"),
        ("← → ↑ ↓, then Enter", "point at an offered pawn and play it"),
        ("Tab, Shift+Tab", "move between buttons; Enter presses"),
        ("Escape", "back, or the game menu at a table"),
        ("F11", "full screen on or off"),
        ("F1 or ?", "show or hide these keys"),
    ];

    private readonly GameHost host;
    private readonly Action toggleFullScreen;
    /// <summary>
    /// Null until the first showing; afterwards it may be hidden or already destroyed, so test it
    /// through IsShown or the pattern in Toggle.
    /// </summary>
    private View? overlay;

    public KeyboardHelp(GameHost host, Action toggleFullScreen)
    {
        this.host = host;
        this.toggleFullScreen = toggleFullScreen;
    }

    public bool IsShown => overlay is { IsDestroyed: false, Active: true };

    /// <summary>Runs once a frame, after input.</summary>
    public void Poll()
    {
        var input = host.Input;
        if (input.KeysPressed.Contains(Key.F11))
            toggleFullScreen();
        // A question mark typed into a focused field stays text; F1 works even then.
        bool typing = host.Events.Focused is InputField;
        // One chain, so F1 and Escape in the same frame toggle once; Escape only ever closes.
        if (input.KeysPressed.Contains(Key.F1) || (!typing && input.TextInput.Contains('?')))
            Toggle();
        else if (IsShown && input.KeysPressed.Contains(Key.Escape))
            Toggle();
    }

    public void Toggle()
    {
        if (IsShown)
        {
            overlay!.Active = false;
            return;
        }
        // A hidden overlay is reused; one never built, or destroyed meanwhile, is built anew.
        overlay = overlay is { IsDestroyed: false } kept ? kept : Build();
        // Over every screen and dialog, a scene change included: it belongs to the canvas, not a scene.
        overlay.SetAsLastSibling();
        overlay.Active = true;
    }

    private View Build()
    {
        var root = host.Canvas.Add(new Image("KeyboardHelp") { Color = new Color(5, 8, 20, 215) });
        root.StretchToParent();
        var panel = root.Add(new Image("Panel") { Color = new Color(27, 32, 66), CornerRadius = 36, OutlineColor = new Color(255, 200, 61), OutlineThickness = 3 });
        // Each line takes 96 units: seven lines give 220 + 672 = 892. The last row then spans 736
        // to 816, just above the hint, which starts at 822.
        float height = 220 + Lines.Count * 96;
        panel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(940, height), new Vector2(0.5f));
        var title = panel.Add(new Text("Title", Title) { FontSize = 60, Color = new Color(255, 200, 61), HorizontalAlignment = TextAlign.Center, Wrap = false });
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(860, 80), new Vector2(0.5f, 0));
        for (int i = 0; i < Lines.Count; i++)
        {
            float y = 160 + i * 96;
            var keys = panel.Add(new Text("Keys" + i, Lines[i].Keys) { FontSize = 38, Color = Color.White, Wrap = false, VerticalAlignment = VerticalAlign.Middle });
            keys.Place(new Vector2(0, 0), new Vector2(60, y), new Vector2(380, 80), new Vector2(0, 0));
            var does = panel.Add(new Text("Does" + i, Lines[i].Does) { FontSize = 34, Color = new Color(200, 206, 230), Wrap = true, VerticalAlignment = VerticalAlign.Middle });
            // The key column ends at 60 + 380 = 440, so this one starts at 450; longer texts wrap
            // within its 440 units.
            does.Place(new Vector2(0, 0), new Vector2(450, y), new Vector2(440, 80), new Vector2(0, 0));
        }
        var hint = panel.Add(new Text("Hint", "F1 or Escape closes this") { FontSize = 28, Color = new Color(160, 166, 190), HorizontalAlignment = TextAlign.Center, Wrap = false });
        hint.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(860, 40), new Vector2(0.5f, 1));
        return root;
    }
}

/*
 * Lays out the even/odd powerup's controls in one strip and starts hidden. It attaches no handlers
 * and keeps no game state: its owner shows it, wires the public button and toggles, and writes the
 * status text.
 */
using System.Numerics;
using Ludo.Client.Board;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Table.Modes;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>The even/odd powerup's controls: the powerup button, the chances-left text and the two choice toggles.</summary>
public sealed class EvenOddPanel : Image
{
    /// <summary>Width the panel is laid out for; the table's top row leaves room for it beside the auto-roll toggle and the clocks.</summary>
    public const float PanelWidth = 540;

    /// <summary>
    /// Leaves 6 above and below the controls, which are 48 high and centred.
    /// </summary>
    public const float PanelHeight = 60;

    public readonly Button BtnEvenOdd;
    public readonly Text txtEvenOddStatus;
    public readonly Toggle toggleEven;
    public readonly Toggle toggleOdd;

    /// <summary>
    /// Sets no size or position for the panel itself; whoever adds it has to place it, using the
    /// two constants.
    /// </summary>
    public EvenOddPanel()
        : base("EvenOddPanel")
    {
        Color = Color.FromHex(0x07102A, 200);
        CornerRadius = 28;
        RaycastTarget = false;
        // Left to right the controls cover 10-160, 166-258, 264-388 and 400-524, which leaves 16
        // of the 540 free. Widening one means shifting those after it.
        BtnEvenOdd = Add(new Button("BtnEvenOdd") { Color = Color.FromHex(0xFFD23F), CornerRadius = 22 });
        BtnEvenOdd.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(150, 48), new Vector2(0, 0.5f));
        BtnEvenOdd.Add(new Text("Txt", "Even-Odd") { FontSize = 28, Color = BoardArt.Ink, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false }).StretchToParent();
        txtEvenOddStatus = Add(new Text("TxtEvenOddStatus", "0 Left") { FontSize = 26, Color = Color.White, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        txtEvenOddStatus.Place(new Vector2(0, 0.5f), new Vector2(166, 0), new Vector2(92, 48), new Vector2(0, 0.5f));
        toggleEven = AddChoice("ToggleEven", "Even", 264);
        toggleOdd = AddChoice("ToggleOdd", "Odd", 400);
        Active = false;
    }

    /// <summary>
    /// Builds one choice, with x as its left edge.
    /// </summary>
    private Toggle AddChoice(string name, string label, float x)
    {
        var toggle = Add(new Toggle(name) { Color = Color.FromHex(0xFFFFFF, 40), CornerRadius = 22 });
        toggle.Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(124, 48), new Vector2(0, 0.5f));
        var on = toggle.Add(new Image("On") { Color = Color.FromHex(0x35D07F), CornerRadius = 22, RaycastTarget = false });
        on.StretchToParent();
        // The green fill is the toggle's Graphic, its mark for the chosen state. It is added
        // before the label so that the text lies on top of it.
        toggle.Graphic = on;
        toggle.Add(new Text("Txt", label) { FontSize = 28, Color = Color.White, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false }).StretchToParent();
        return toggle;
    }
}

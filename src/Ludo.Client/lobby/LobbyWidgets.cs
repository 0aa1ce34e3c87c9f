/*
 * Creates ready-styled views, adds them to the given parent and returns them, so that callers need
 * only place them and attach handlers. The button builders rely on Label for captions and on
 * Picture for glyphs, and decorations inside a button ignore raycasts so that taps reach the
 * button.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Lobby;

/// <summary>Small builders the lobby's screens share, so panels, buttons and labels look like one family.</summary>
internal static class LobbyWidgets
{
    /// <summary>
    /// Falls back to the current host for a view that has none yet, as can happen while a dialog is
    /// being built. The result is null when there is no host or the path is not in its resources,
    /// so callers must accept a missing picture.
    /// </summary>
    public static ITexture? Picture(View anyView, string path) =>
        (anyView.Host ?? GameHost.Current)?.Resources is { } resources && resources.Contains(path) ? resources.Load(path) : null;

    /// <summary>
    /// Text stays on one line and ends in an ellipsis when it is too long; a caller that wants
    /// shrinking sets BestFit afterwards, as the dialog title does.
    /// </summary>
    public static Text Label(View parent, string name, string text, float size, Color color, TextAlign align = TextAlign.Left)
    {
        return parent.Add(new Text(name, text)
        {
            FontSize = size,
            Color = color,
            HorizontalAlignment = align,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
            Overflow = TextOverflow.Ellipsis,
        });
    }

    /// <summary>A label with a soft dark copy behind it, for text over busy backgrounds.</summary>
    public static Text ShadowedLabel(View parent, string name, string text, float size, Color color, TextAlign align, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var shadow = Label(parent, name + "Shadow", text, size, Color.FromHex(0x000000, 110), align);
        // The offset grows with the font: size 60 moves the shadow by 4.2. The shadow is added
        // before the label so that it lies behind it.
        shadow.Place(anchor, position + new Vector2(0, size * 0.07f), box);
        var label = Label(parent, name, text, size, color, align);
        label.Place(anchor, position, box);
        // The front label alone is returned, so a later text change has to be made on the shadow
        // too, found by the name plus "Shadow".
        return label;
    }

    /// <summary>A round or pill button carrying a white glyph tinted <paramref name="glyphColor"/>.</summary>
    public static Button GlyphButton(View parent, string name, string glyph, Color back, Color glyphColor, float size)
    {
        var button = parent.Add(new Button(name) { Color = back, CornerRadius = size / 2, PressedColor = new Color(200, 200, 200) });
        button.SizeDelta = new Vector2(size);
        var icon = button.Add(new Image("Icon") { Color = glyphColor, PreserveAspect = true, RaycastTarget = false });
        icon.Texture = Picture(parent, LobbyArt.GlyphPrefix + glyph);
        // A 24% inset on each side leaves the glyph 52% of the button, so 52 units on a button of
        // size 100.
        icon.StretchToParent(size * 0.24f, size * 0.24f, size * 0.24f, size * 0.24f);
        return button;
    }

    /// <summary>A wide rounded button with a centred label.</summary>
    public static Button TextButton(View parent, string name, string text, Color back, float width, float height, float fontSize = 46)
    {
        var button = parent.Add(new Button(name) { Color = back, CornerRadius = height / 2, PressedColor = new Color(210, 210, 210) });
        button.SizeDelta = new Vector2(width, height);
        var shine = button.Add(new Image("Shine") { Color = Color.FromHex(0xFFFFFF, 40), CornerRadius = height / 2, RaycastTarget = false });
        // The shine covers just under half of the button: at height 110 the insets of 4 and 55
        // leave a strip 51 high.
        shine.StretchToParent(6, 4, 6, height * 0.5f);
        var label = Label(button, "Label", text, fontSize, Color.White, TextAlign.Center);
        label.StretchToParent(20, 0, 20, 0);
        return button;
    }

    public static Image RoundedPanel(View parent, string name, Color color, float radius, Color? outline = null)
    {
        return parent.Add(new Image(name)
        {
            Color = color,
            CornerRadius = radius,
            OutlineColor = outline ?? Color.Transparent,
            OutlineThickness = outline.HasValue ? 4 : 0,
        });
    }
}

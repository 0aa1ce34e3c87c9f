/*
 * Builds the static parts of a dialog as engine views: a caller adds the overlay and the panel to
 * its own view, then hangs title, texts and buttons on the panel. Each builder adds its view to
 * the given parent, places it and returns it, so the caller keeps the reference and fills in the
 * words or handlers afterwards. Views draw in tree order, so the overlay has to be added before
 * the panel it lies behind. Sizes and colours come mostly from DialogStyle, and no state is kept
 * here.
 */
using System.Numerics;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.App;

/// <summary>The building blocks the common dialogs share, so they look like one family.</summary>
internal static class DialogParts
{
    public static Image Overlay(View parent) =>
        Stretch(parent.Add(new Image("Overlay") { Color = DialogStyle.Overlay }));

    /// <summary>
    /// Only the height varies; the width is fixed at 900, and the texts below derive their widths
    /// from that same constant.
    /// </summary>
    public static Image Panel(View parent, float height)
    {
        var panel = parent.Add(new Image("Panel")
        {
            Color = DialogStyle.Panel,
            CornerRadius = DialogStyle.PanelRadius,
            OutlineColor = DialogStyle.PanelOutline,
            OutlineThickness = DialogStyle.OutlineThickness,
        });
        panel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(DialogStyle.PanelWidth, height));
        return panel;
    }

    /// <summary>
    /// Anchor and pivot are both top-centre, so top is the gap from the panel's upper edge to the
    /// title. With the default 50 the title covers 50 to 130 and the rule 150 to 154, so content
    /// should start below that.
    /// </summary>
    public static Text Title(View panel, float top = 50)
    {
        var title = panel.Add(new Text("Title")
        {
            FontSize = DialogStyle.TitleSize,
            Color = DialogStyle.Title,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Overflow = TextOverflow.Ellipsis,
        });
        title.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(DialogStyle.PanelWidth - 120, 80), new Vector2(0.5f, 0));
        var rule = panel.Add(new Image("TitleRule") { Color = DialogStyle.PanelOutline with { A = 110 }, CornerRadius = 2, RaycastTarget = false });
        rule.Place(new Vector2(0.5f, 0), new Vector2(0, top + 100), new Vector2(DialogStyle.PanelWidth - 240, 4), new Vector2(0.5f, 0));
        return title;
    }

    /// <summary>
    /// The box is 800 wide and starts top units below the panel's upper edge. Text wraps inside it,
    /// and what exceeds the height ends in an ellipsis.
    /// </summary>
    public static Text Message(View panel, float top, float height)
    {
        var message = panel.Add(new Text("Message")
        {
            FontSize = DialogStyle.BodySize,
            Color = DialogStyle.Body,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = true,
            Overflow = TextOverflow.Ellipsis,
            LineSpacing = 1.15f,
        });
        message.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(DialogStyle.PanelWidth - 100, height), new Vector2(0.5f, 0));
        return message;
    }

    /// <summary>One centred line of body text at <paramref name="top"/> inside the panel.</summary>
    public static Text Line(View panel, string name, float top, float height, Color color)
    {
        var line = panel.Add(new Text(name)
        {
            FontSize = DialogStyle.BodySize,
            Color = color,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Overflow = TextOverflow.Ellipsis,
        });
        line.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(DialogStyle.PanelWidth - 100, height), new Vector2(0.5f, 0));
        return line;
    }

    /// <summary>A rounded button with a centred label, placed by its bottom-centre offset inside the panel.</summary>
    public static Button Button(View panel, string name, Color color, Vector2 bottomCentreOffset, float width)
    {
        var button = panel.Add(new Button(name) { Color = color, CornerRadius = DialogStyle.ButtonRadius, PressedColor = new Color(210, 210, 210) });
        // Anchor and pivot are the bottom centre and y grows downwards, so a negative y lifts the
        // button: an offset of (0, -50) leaves 50 units below it and puts its top edge 180 above
        // the panel's bottom.
        button.Place(new Vector2(0.5f, 1), bottomCentreOffset, new Vector2(width, DialogStyle.ButtonHeight), new Vector2(0.5f, 1));
        var label = button.Add(new Text("Label")
        {
            FontSize = DialogStyle.ButtonLabelSize,
            Color = Color.White,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Overflow = TextOverflow.Ellipsis,
        });
        // The side insets of 16 keep a long label off the rounded ends before the ellipsis cuts
        // it.
        label.StretchToParent(16, 0, 16, 0);
        return button;
    }

    /// <summary>The round close mark in the panel's top-right corner.</summary>
    public static Button CloseButton(View panel)
    {
        var close = panel.Add(new Button("BtnClose") { Color = DialogStyle.Cancel, CornerRadius = 40, OutlineColor = Color.White, OutlineThickness = 4 });
        // The pivot is the button's centre, set 20 right of and 20 above the corner, so the
        // 80-unit circle reaches 60 units outside the panel and 20 inside.
        close.Place(new Vector2(1, 0), new Vector2(20, -20), new Vector2(80, 80), new Vector2(0.5f, 0.5f));
        var mark = close.Add(new Text("Label", "X") { FontSize = 44, Color = Color.White, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle });
        mark.StretchToParent();
        return close;
    }

    /// <summary>
    /// A null text clears the label; a button without a label is left alone.
    /// </summary>
    public static void SetLabel(Button button, string? text)
    {
        if (button.Label is { } label)
            label.Content = text ?? string.Empty;
    }

    /// <summary>Every button of the dialogs plays the click before it acts.</summary>
    public static void ClickSound() => AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);

    /// <summary>A text from the language file, or <paramref name="fallback"/> when the key is missing.</summary>
    public static string Localised(string key, string fallback)
    {
        var text = LocalizationManager.Instance?.GetText(key);
        // Null means no localiser exists yet; Undefined is what GetText returns for an unknown key
        // or language. An entry that is present but empty is returned as it is, without the
        // fallback.
        return text is null or LocalizationManager.Undefined ? fallback : text;
    }

    /// <summary>
    /// Returns the view in its own type, so Overlay can add, stretch and return an Image in one
    /// expression.
    /// </summary>
    private static T Stretch<T>(T view)
        where T : View
    {
        view.StretchToParent();
        return view;
    }
}

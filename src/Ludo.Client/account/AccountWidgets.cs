/*
 * Builds the shared visual pieces of the splash and sign-in screens from engine views and the
 * colours and sizes in AccountStyle. Each builder adds a child to the given parent, places it and,
 * except for the backdrop, returns it so that the caller can nest further pieces or attach
 * handlers. Most pieces hang from the parent's top centre, with offsets growing downwards. The
 * class keeps no state; the order in which pieces are added matters, since later siblings lie over
 * earlier ones.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Account;

/// <summary>The pieces the splash and the sign-in screens are built from, so they look like one family.</summary>
public static class AccountWidgets
{
    /// <summary>The full-canvas backdrop: deep navy with a soft violet glow behind the logo.</summary>
    public static void Backdrop(View parent)
    {
        // Call this before adding the screen's other pieces, or the backdrop covers them. None of
        // its images is a raycast target, so they do not catch taps.
        parent.Add(new Image("Backdrop") { Color = AccountStyle.Backdrop, RaycastTarget = false }).StretchToParent();
        // A corner radius of half the side turns the square into a circle: 700 for 1400 here, 600
        // for 1200 below.
        var glow = parent.Add(new Image("Glow") { Color = AccountStyle.BackdropGlow with { A = 120 }, CornerRadius = 700, RaycastTarget = false });
        glow.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(1400, 1400), new Vector2(0.5f, 0));
        var lower = parent.Add(new Image("GlowLow") { Color = AccountStyle.BackdropGlow with { A = 60 }, CornerRadius = 600, RaycastTarget = false });
        // Anchored by its bottom edge and pushed 300 past the parent's, so the upper 900 of its
        // 1200 units remain in view.
        lower.Place(new Vector2(0.5f, 1), new Vector2(0, 300), new Vector2(1200, 1200), new Vector2(0.5f, 1));
    }

    /// <summary>The game's mark: four pawns round a gold disc and the brand's name.</summary>
    public static View Logo(View parent, float top, float scale = 1)
    {
        // Every size and inner offset is multiplied by scale, but top is not, so resizing the logo
        // leaves its upper edge in place. At scale 1 the disc fills 0 to 300, the name 300 to 460
        // and the brand 440 to 520, which is exactly the logo's height. A change to one of these
        // numbers has to be carried through to the others.
        var logo = parent.Add(new View("Logo"));
        logo.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(720, 520) * scale, new Vector2(0.5f, 0));
        var disc = logo.Add(new Image("Disc") { Color = AccountStyle.Gold, CornerRadius = 150 * scale, OutlineColor = AccountStyle.GoldDeep, OutlineThickness = 10 * scale, RaycastTarget = false });
        disc.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(300, 300) * scale, new Vector2(0.5f, 0));
        for (var i = 0; i < 4; i++)
        {
            // The signs run clockwise from the top left: pawn 0 is (-1, -1), 1 is (1, -1), 2 is
            // (1, 1) and 3 is (-1, 1). The index also picks the colour, so Pawns needs at least
            // four entries in that order.
            var x = i is 0 or 3 ? -1 : 1;
            var y = i is 0 or 1 ? -1 : 1;
            var pawn = disc.Add(new Image("Pawn" + i) { Color = AccountStyle.Pawns[i], CornerRadius = 45 * scale, OutlineColor = Color.White, OutlineThickness = 6 * scale, RaycastTarget = false });
            // Centres 62 from the middle on both axes with a radius of 45 leave a gap of 34
            // between neighbours. The far edge of a pawn lies about 133 from the centre, inside
            // the disc's radius of 150.
            pawn.Place(new Vector2(0.5f), new Vector2(x * 62, y * 62) * scale, new Vector2(90, 90) * scale);
        }
        var name = logo.Add(new Text("Name", "LUDO")
        {
            FontSize = 150 * scale,
            Color = AccountStyle.Text,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
        });
        name.Place(new Vector2(0.5f, 0), new Vector2(0, 300 * scale), new Vector2(720, 160) * scale, new Vector2(0.5f, 0));
        var brand = logo.Add(new Text("Brand", "BRISKO")
        {
            FontSize = 64 * scale,
            Color = AccountStyle.Gold,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
        });
        brand.Place(new Vector2(0.5f, 0), new Vector2(0, 440 * scale), new Vector2(720, 80) * scale, new Vector2(0.5f, 0));
        return logo;
    }

    /// <summary>
    /// A framed box of the family's fixed width; only its top and height vary. Pieces added to the
    /// returned image measure their own top from the panel's upper edge, not from the screen's.
    /// </summary>
    public static Image Panel(View parent, string name, float top, float height)
    {
        var panel = parent.Add(new Image(name)
        {
            Color = AccountStyle.Panel,
            CornerRadius = AccountStyle.PanelRadius,
            OutlineColor = AccountStyle.PanelEdge,
            OutlineThickness = 4,
        });
        panel.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(AccountStyle.PanelWidth, height), new Vector2(0.5f, 0));
        return panel;
    }

    /// <summary>
    /// A null colour stands for the standard text colour, because a default argument must be a
    /// compile-time constant. The default width leaves a margin of 50 on either side of a panel.
    /// Text wraps within that width and is cut with an ellipsis when it runs out of room, so a
    /// longer message needs a larger height.
    /// </summary>
    public static Text Label(View parent, string name, string content, float top, float size = AccountStyle.LabelSize, Color? color = null,
        float width = AccountStyle.PanelWidth - 100, float height = 60)
    {
        var label = parent.Add(new Text(name, content)
        {
            FontSize = size,
            Color = color ?? AccountStyle.Text,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = true,
            Overflow = TextOverflow.Ellipsis,
        });
        label.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(width, height), new Vector2(0.5f, 0));
        return label;
    }

    /// <summary>
    /// The default width leaves 60 on either side of a panel, the same as a check box row, so the
    /// two line up. The limit is a number of characters and goes to the input field together with
    /// the content type.
    /// </summary>
    public static InputField Field(View parent, string name, string placeholder, float top, ContentType type, int limit,
        float width = AccountStyle.PanelWidth - 120)
    {
        var field = parent.Add(new InputField(name)
        {
            Color = AccountStyle.Field,
            CornerRadius = AccountStyle.FieldRadius,
            FontSize = AccountStyle.FieldTextSize,
            TextColor = AccountStyle.FieldText,
            CaretColor = AccountStyle.FieldText,
            Placeholder = placeholder,
            PlaceholderColor = new Color(140, 136, 170),
            ContentType = type,
            CharacterLimit = limit,
            Padding = 36,
        });
        field.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(width, AccountStyle.FieldHeight), new Vector2(0.5f, 0));
        return field;
    }

    /// <summary>A rounded button with a centred label, placed by its top-centre offset.</summary>
    public static Button Button(View parent, string name, string label, Color color, float top, float width, float x = 0,
        float height = AccountStyle.ButtonHeight, float textSize = AccountStyle.ButtonTextSize)
    {
        var button = parent.Add(new Button(name) { Color = color, CornerRadius = AccountStyle.ButtonRadius, PressedColor = new Color(210, 210, 210) });
        // The x offset moves the button's centre away from the parent's, which allows pairs: two
        // buttons 300 wide at -170 and 170 leave a gap of 40.
        button.Place(new Vector2(0.5f, 0), new Vector2(x, top), new Vector2(width, height), new Vector2(0.5f, 0));
        var text = button.Add(new Text("Label", label)
        {
            FontSize = textSize,
            Color = Color.White,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Overflow = TextOverflow.Ellipsis,
        });
        // The inset of 20 at the left and right keeps a long label, cut with an ellipsis, off the
        // rounded ends.
        text.StretchToParent(20, 0, 20, 0);
        return button;
    }

    /// <summary>A text-only button, for the links under the panel.</summary>
    public static Button LinkButton(View parent, string name, string label, float top, float width, float x = 0)
    {
        var button = parent.Add(new Button(name) { Color = Color.Transparent, PressedColor = new Color(255, 255, 255, 40), CornerRadius = 20 });
        // The button is 80 high and as wide as asked although only its text is visible, so keep
        // neighbouring links from overlapping.
        button.Place(new Vector2(0.5f, 0), new Vector2(x, top), new Vector2(width, 80), new Vector2(0.5f, 0));
        var text = button.Add(new Text("Label", label)
        {
            FontSize = 38,
            Color = AccountStyle.Link,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Overflow = TextOverflow.Ellipsis,
        });
        text.StretchToParent();
        return button;
    }

    /// <summary>
    /// A check box with its text; the first child is the warning marker shown while the box blocks the sign-in.
    /// </summary>
    public static Toggle CheckBox(View parent, string name, string label, float top)
    {
        var toggle = parent.Add(new Toggle(name) { Color = Color.Transparent });
        toggle.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(AccountStyle.PanelWidth - 120, 84), new Vector2(0.5f, 0));
        // Has to stay the first child, since that is how the marker is found. It starts hidden,
        // and the negative insets let it stand out 12 at the sides and 6 above and below, making
        // it 96 high round a row of 84.
        var marker = toggle.Add(new Image("Warning") { Color = AccountStyle.Warning with { A = 70 }, CornerRadius = 22, OutlineColor = AccountStyle.Warning, OutlineThickness = 4, RaycastTarget = false });
        marker.StretchToParent(-12, -6, -12, -6);
        marker.SetActive(false);
        var box = toggle.Add(new Image("Box") { Color = Color.White, CornerRadius = 14, OutlineColor = AccountStyle.Gold, OutlineThickness = 4, RaycastTarget = false });
        box.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(64, 64), new Vector2(0, 0.5f));
        var tick = box.Add(new Image("Tick") { Color = AccountStyle.Primary, CornerRadius = 8, RaycastTarget = false });
        tick.StretchToParent(12, 12, 12, 12);
        // Only the tick is handed to the toggle as its graphic; the white box around it is a
        // separate image. With insets of 12 the tick is 40 wide in a box of 64.
        toggle.Graphic = tick;
        var text = toggle.Add(new Text("Label", label)
        {
            FontSize = 36,
            Color = AccountStyle.Text,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = true,
            Overflow = TextOverflow.Ellipsis,
            RaycastTarget = false,
        });
        // The box ends at 74 (10 plus 64), so text starting at 100 keeps a gap of 26.
        text.StretchToParent(100, 0, 0, 0);
        return toggle;
    }

    /// <summary>
    /// Changes only the wording, so size and colour stay as built. A button without a label is left
    /// as it is.
    /// </summary>
    public static void SetLabel(Button button, string text)
    {
        if (button.Label is { } label)
            label.Content = text;
    }

    public static void ClickSound() => DialogParts.ClickSound();
}

using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Lobby;

/// <summary>The frame the lobby's own dialogs share: a dimmed screen, a rounded panel, a title and a back button.</summary>
public abstract class LobbyDialog : View
{
    protected LobbyDialog(string name, float panelHeight)
        : base(name)
    {
        StretchToParent();
        Add(new Image("Overlay") { Color = DialogStyle.Overlay }).StretchToParent();
        Panel = Add(new Image("Panel")
        {
            Color = Color.FromHex(0x1E1650),
            CornerRadius = 48,
            OutlineColor = LobbyStyle.Gold,
            OutlineThickness = 5,
        });
        Panel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1000, panelHeight));
        var band = Panel.Add(new Image("TitleBand") { Color = Color.FromHex(0x2E2380), CornerRadius = 44, RaycastTarget = false });
        band.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(988, 150), new Vector2(0.5f, 0));
        // The title shares the band with the buttons at both ends, so long titles shrink rather than run under them.
        TxtTitle = LobbyWidgets.Label(Panel, "TxtTitle", string.Empty, 60, LobbyStyle.Gold, TextAlign.Center);
        TxtTitle.BestFit = true;
        TxtTitle.MinFontSize = 36;
        TxtTitle.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(580, 90), new Vector2(0.5f, 0));
        BtnBack = LobbyWidgets.GlyphButton(Panel, "BtnBack", "back", Color.FromHex(0x3A2E8C), Color.White, 100);
        BtnBack.Place(new Vector2(0, 0), new Vector2(30, 30), new Vector2(100, 100));
        SetActive(false);
    }

    public Image Panel { get; }

    public Text TxtTitle { get; }

    public Button BtnBack { get; }

    public bool IsOpen => Active;

    /// <summary>
    /// Narrows the title, about the panel's centre, until it clears every button beside it in the band; a dialog
    /// calls it once its own buttons are placed. A title that would run under one shrinks its font instead.
    /// </summary>
    protected void FitTitleBetweenButtons()
    {
        const float Gap = 12;
        var title = TxtTitle.WorldRect;
        float centre = Panel.WorldRect.Center.X;
        float half = title.Width / 2;
        foreach (var button in Panel.Children.OfType<Button>())
        {
            var r = button.WorldRect;
            if (r.Bottom <= title.Y || r.Y >= title.Bottom)
                continue;
            float clear = r.Center.X < centre ? centre - r.Right : r.X - centre;
            half = MathF.Min(half, clear - Gap);
        }
        if (half * 2 < title.Width && half > 0)
            TxtTitle.SizeDelta = TxtTitle.SizeDelta with { X = half * 2 };
    }

    protected static void ClickSound() => DialogParts.ClickSound();

    protected void OpenWithPop()
    {
        SetActive(true);
        // Siblings added later draw on top, so an opening dialog moves to the end to cover the
        // others.
        SetAsLastSibling();
        PanelAnimation.OpenAnimate(Panel, AnimationStyle.Pop);
    }

    /// <summary>
    /// The view is switched off in the animation's callback, so IsOpen stays true and OnDisable
    /// waits until the panel has finished closing.
    /// </summary>
    protected void CloseWithPop() => PanelAnimation.CloseAnimate(Panel, AnimationStyle.Pop, () => SetActive(false));

    /// <summary>A pill toggle with a caption; its gold face shows while on.</summary>
    protected static Toggle PillToggle(View parent, string name, string caption, Vector2 size, ToggleGroup group)
    {
        var toggle = parent.Add(new Toggle(name) { Color = Color.FromHex(0x120D33), CornerRadius = size.Y / 2 });
        toggle.SizeDelta = size;
        // The face ignores raycasts so that a tap on it reaches the toggle underneath.
        var face = toggle.Add(new Image("On") { Color = LobbyStyle.GoldDeep, CornerRadius = size.Y / 2, RaycastTarget = false });
        face.StretchToParent(6, 6, 6, 6);
        toggle.Graphic = face;
        var label = LobbyWidgets.Label(toggle, "Label", caption, 42, Color.White, TextAlign.Center);
        label.StretchToParent();
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A colour choice carrying its pawn, the shared swatch: ringed and badged while on, veiled while off.</summary>
    protected static Toggle ColourToggle(View parent, string name, Ludo.Rules.PinColor colour, ToggleGroup group)
    {
        // The same swatch as the set-up of a game against the computer: one colour choice looks one way everywhere.
        var toggle = parent.Add(new Ludo.Client.Table.Setup.ColourSwatch(name, colour, 128));
        toggle.Group = group;
        return toggle;
    }
}

using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;

namespace Ludo.Client.Table.Setup;

/// <summary>
/// A colour choice: a rounded tile in the pawn colour carrying its pawn. While on it wears a white ring and a check
/// badge at full size; while off it sits a little smaller under a dark veil, so the choice reads at a glance.
/// </summary>
public sealed class ColourSwatch : Toggle
{
    private const float OffScale = 0.9f;
    private const float ScaleSpeed = 10f;

    public ColourSwatch(string name, PinColor colour, float size)
        : base(name)
    {
        PinColour = colour;
        SizeDelta = new Vector2(size);
        Color = Color.Transparent;
        CornerRadius = size * 0.26f;

        var tile = Add(new Image("Tile") { Color = ApplicationManager.GetColor(colour), CornerRadius = size * 0.22f, RaycastTarget = false });
        tile.StretchToParent(12, 12, 12, 12);
        var shine = tile.Add(new Image("Shine") { Color = Color.FromHex(0xFFFFFF, 46), CornerRadius = size * 0.2f, RaycastTarget = false });
        shine.StretchToParent(8, 8, 8, size * 0.5f);
        // A pale plate lifts the pawn off a tile of its own colour.
        var plate = tile.Add(new Image("Plate") { Color = Color.FromHex(0xFFFFFF, 215), CornerRadius = size * 0.3f, RaycastTarget = false });
        plate.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(size * 0.6f), new Vector2(0.5f));
        var pawn = tile.Add(new Image("Pawn") { PreserveAspect = true, RaycastTarget = false });
        pawn.Texture = Ludo.Client.Board.BoardArt.Load(Ludo.Client.Board.BoardArt.PawnPicturePath(colour, PreferenceManager.GetPawnMarks()))
            ?? ApplicationManager.Instance?.GetPawnSprite(colour) ?? Picture(ApplicationManager.GetPawnSpritePath(colour));
        pawn.StretchToParent(size * 0.26f, size * 0.24f, size * 0.26f, size * 0.26f);
        Veil = tile.Add(new Image("Veil") { Color = Color.FromHex(0x0B0824, 130), CornerRadius = size * 0.22f, RaycastTarget = false });
        Veil.StretchToParent();

        var on = Add(new View("On"));
        on.StretchToParent();
        on.Add(new Image("Ring") { Color = Color.Transparent, OutlineColor = Color.White, OutlineThickness = 7, CornerRadius = size * 0.26f, RaycastTarget = false })
            .StretchToParent();
        // The badge keeps its share of the swatch, so a small swatch's badge does not cover its ring.
        var badgeSize = size * 0.26f;
        var badge = on.Add(new Image("Badge") { Color = Color.White, CornerRadius = badgeSize / 2, RaycastTarget = false });
        badge.Place(new Vector2(1, 0), new Vector2(badgeSize * 0.12f, -badgeSize * 0.12f), new Vector2(badgeSize), new Vector2(1, 0));
        Check = badge.Add(new Image("Check") { Color = DialogStyle.Confirm, PreserveAspect = true, RaycastTarget = false });
        Check.Texture = Picture(SetupArt.Check);
        Check.StretchToParent(badgeSize * 0.12f, badgeSize * 0.12f, badgeSize * 0.12f, badgeSize * 0.12f);
        Graphic = on;
        Scale = new Vector2(OffScale);
    }

    public PinColor PinColour { get; }

    /// <summary>The dark cover shown while the swatch is not chosen.</summary>
    public Image Veil { get; }

    /// <summary>The tick on the chosen swatch's badge.</summary>
    public Image Check { get; }

    protected override void Update(float deltaTime)
    {
        // A swatch built before its screen had a host (the lobby's online dialog) drew a bare green square.
        Check.Texture ??= Picture(SetupArt.Check);
        Veil.Active = !IsOn;
        float target = IsOn ? 1 : OffScale;
        float t = Math.Clamp(deltaTime * ScaleSpeed, 0, 1);
        Scale = Vector2.Lerp(Scale, new Vector2(target), t);
    }

    private ITexture? Picture(string? path) =>
        path is not null && (Host ?? GameHost.Current)?.Resources is { } resources && resources.Contains(path) ? resources.Load(path) : null;
}

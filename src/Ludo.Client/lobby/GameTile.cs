using System.Numerics;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Lobby;

/// <summary>
/// One game button of the lobby: a coloured rounded tile with a drawn icon, the game's name and a line under it,
/// and, for online games, the live player count.
/// </summary>
public sealed class GameTile : Button
{
    public GameTile(string name, string title, string subtitle, string icon, Color colour, string? countName = null)
        : base(name)
    {
        Color = colour;
        CornerRadius = LobbyStyle.TileRadius;
        OutlineColor = Color.Lerp(colour, Color.White, 0.45f);
        OutlineThickness = 4;
        PressedColor = new Color(215, 215, 215);
        SizeDelta = new Vector2(LobbyStyle.TileWidth, LobbyStyle.TileHeight);

        // The lower half darkens and the top catches light: a cheap bevel that reads as a raised card.
        var depth = Add(new Image("Depth") { Color = Color.FromHex(0x000000, 60), CornerRadius = LobbyStyle.TileRadius, RaycastTarget = false });
        depth.StretchToParent(0, LobbyStyle.TileHeight * 0.55f, 0, 0);
        var shine = Add(new Image("Shine") { Color = Color.FromHex(0xFFFFFF, 38), CornerRadius = LobbyStyle.TileRadius - 6, RaycastTarget = false });
        shine.StretchToParent(8, 8, 8, LobbyStyle.TileHeight * 0.5f);
        var disc = Add(new Image("IconDisc") { Color = Color.FromHex(0xFFFFFF, 46), CornerRadius = 95, RaycastTarget = false });
        disc.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(IconDiscSize, IconDiscSize), new Vector2(0.5f, 0));
        Icon = Add(new Image("Icon") { PreserveAspect = true, RaycastTarget = false });
        Icon.Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(152, 152), new Vector2(0.5f, 0));
        Icon.Texture = LobbyWidgets.Picture(this, LobbyArt.IconPrefix + icon);

        Title = LobbyWidgets.ShadowedLabel(this, "TxtTitle", title, 50, Color.White, TextAlign.Center, new Vector2(0.5f, 0), new Vector2(0, 192), new Vector2(LobbyStyle.TileWidth - 30, 60));
        Subtitle = LobbyWidgets.Label(this, "TxtSubtitle", subtitle, 30, Color.FromHex(0xFFFFFF, 210), TextAlign.Center);
        Subtitle.Place(new Vector2(0.5f, 0), new Vector2(0, 244), new Vector2(LobbyStyle.TileWidth - 30, 40), new Vector2(0.5f, 0));

        if (countName != null)
        {
            // The count sits in the corner beside the icon disc, on two lines ("Players:" over the number): on one
            // line it ran under the icon.
            var badge = Add(new Image("CountBadge") { Color = Color.FromHex(0x000000, 90), CornerRadius = 22, RaycastTarget = false });
            badge.Place(new Vector2(0, 0), new Vector2(CountInset, CountInset), new Vector2(CountBadgeWidth, 84), new Vector2(0, 0));
            badge.Add(new Image("Live") { Color = LobbyStyle.Live, CornerRadius = 8, RaycastTarget = false })
                .Place(new Vector2(0, 0), new Vector2(12, 16), new Vector2(16, 16));
            Count = LobbyWidgets.Label(badge, countName, string.Empty, 26, Color.White, TextAlign.Center);
            Count.StretchToParent(26, 4, 6, 4);
            Count.Wrap = true;
            Count.BestFit = true;
            Count.MinFontSize = 16;
            CountBadge = badge;
            badge.SetActive(false);
        }
    }

    private const float CountInset = 14;

    private const float IconDiscSize = 172;

    /// <summary>All the room left of the icon disc, less the inset on both sides.</summary>
    private const float CountBadgeWidth = (LobbyStyle.TileWidth - IconDiscSize) / 2 - 2 * CountInset;

    public Image Icon { get; }

    public Text Title { get; }

    public Text Subtitle { get; }

    /// <summary>The online-player label; null for games without a count.</summary>
    public Text? Count { get; }

    private Image? CountBadge { get; }

    /// <summary>Shows the count text; the badge stays hidden until the first answer.</summary>
    public void SetCount(string text)
    {
        if (Count == null || CountBadge == null)
            return;
        Count.Content = text;
        CountBadge.SetActive(true);
    }
}

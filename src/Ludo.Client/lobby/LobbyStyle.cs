/*
 * Holds the colours and tile measures that lobby views read directly, so one change here reaches
 * each place that uses the name. The colours are built once, when the class is first used, and are
 * read-only after that; the measures are compile-time constants.
 */
using Ludo.Engine.Platform;

namespace Ludo.Client.Lobby;

/// <summary>The lobby's palette and sizes on the 1080 x 1920 canvas; the common dialogs' gold and navy carry over.</summary>
public static class LobbyStyle
{
    public static readonly Color Gold = Color.FromHex(0xFFC93C);
    public static readonly Color GoldDeep = Color.FromHex(0xE89B12);
    public static readonly Color Ink = Color.FromHex(0x120D33);
    public static readonly Color Panel = Color.FromHex(0x221A5C, 235);
    public static readonly Color PanelEdge = Color.FromHex(0x6C5CE7, 160);
    public static readonly Color Text = Color.FromHex(0xF4F1FF);
    public static readonly Color TextDim = Color.FromHex(0xB9B3E6);
    public static readonly Color Live = Color.FromHex(0x3DDC84);
    public static readonly Color BarBack = Color.FromHex(0x16103F, 245);

    /// <summary>Each game's tile colour, chosen so neighbours in the grid differ.</summary>
    public static readonly Color Classic = Color.FromHex(0x2F80ED);
    public static readonly Color Turbo = Color.FromHex(0xEB5757);
    public static readonly Color Timer = Color.FromHex(0x9B51E0);
    public static readonly Color Private = Color.FromHex(0x27AE60);
    public static readonly Color Offline = Color.FromHex(0xF2994A);
    public static readonly Color Tournament = Color.FromHex(0xD4A017);
    public static readonly Color SholoGuti = Color.FromHex(0x00A3A3);
    public static readonly Color OneGoti = Color.FromHex(0xE0569B);
    public static readonly Color Computer = Color.FromHex(0x5B6BD6);

    /// <summary>
    /// Two tiles and one gap take 2 x 492 + 24 = 1008 of the canvas's 1080 units, which leaves 72
    /// for both margins together. Widening the tile by more than 36 would push such a row past the
    /// canvas.
    /// </summary>
    public const float TileWidth = 492;
    public const float TileHeight = 300;
    public const float TileSpacing = 24;
    public const float TileRadius = 44;
}

/*
 * Draws the lobby's pictures in code and offers them to the resource registry under fixed names.
 * Register ties single names to their drawing methods and ties three prefixes to DrawIcon,
 * DrawGlyph and DrawSocial, which pick a picture by the rest of the name. Shapes are painted back
 * to front on a new bitmap, so the order of the calls decides what covers what. Direction and Star
 * supply the geometry for ticks, teeth and stars, and coordinates are pixels with y growing
 * downwards.
 */
using System.Numerics;
using Ludo.Engine.Graphics;
using Ludo.Engine.Platform;

namespace Ludo.Client.Lobby;

/// <summary>
/// The lobby's pictures, drawn by the program: the backdrop, the game tiles' icons, the coin, the bar icons and
/// the social marks. Glyph icons are white so an image colour tints them.
/// </summary>
public static class LobbyArt
{
    public const string Background = "Lobby/background";
    public const string Coin = "Lobby/coin";
    public const string TileShine = "Lobby/tile_shine";
    public const string AvatarRing = "Lobby/avatar_ring";
    /// <summary>
    /// The three prefixes are joined with a name from the matching list below: "Lobby/icon_" and
    /// "turbo" give "Lobby/icon_turbo".
    /// </summary>
    public const string IconPrefix = "Lobby/icon_";
    public const string GlyphPrefix = "Lobby/glyph_";
    public const string SocialPrefix = "Lobby/social_";

    /// <summary>
    /// A name must stand both in its list and in the matching switch. Without the list entry
    /// Register's lookup returns null; without the case the bitmap comes back with nothing drawn on
    /// it.
    /// </summary>
    public static readonly string[] Icons = ["classic", "turbo", "timer", "private", "offline", "tournament", "sixteen", "computer", "onegoti"];
    public static readonly string[] Glyphs = ["leaderboard", "share", "withdraw", "history", "kyc", "settings", "notice", "plus", "back", "players", "info", "play"];
    public static readonly string[] Socials = ["whatsapp", "youtube", "telegram", "messenger", "instagram"];

    /// <summary>
    /// The four player colours, shared by the mini board, the pawns and the grid of sixteen.
    /// </summary>
    private static readonly Color Red = Color.FromHex(0xE53935);
    private static readonly Color Green = Color.FromHex(0x2EB85C);
    private static readonly Color Yellow = Color.FromHex(0xFFCC1A);
    private static readonly Color Blue = Color.FromHex(0x1E88E5);
    /// <summary>
    /// Painted on top of white glyphs for details such as the lines on the card and the middle of
    /// the gear.
    /// </summary>
    private static readonly Color Dark = Color.FromHex(0x1B1446);
    /// <summary>
    /// Translucent black for drop shadows: the shape is drawn in it first, usually a few pixels
    /// lower, and the real shape then covers all but the edge.
    /// </summary>
    private static readonly Color Shade = Color.FromHex(0x000000, 70);

    public static void Register(ResourceRegistry registry)
    {
        // The background stands for the whole set: it is registered first, so finding it means an
        // earlier call has been here and the rest is skipped.
        if (registry.Contains(Background))
            return;
        registry.Register(Background, DrawBackground);
        registry.Register(Coin, DrawCoin);
        registry.Register(TileShine, DrawShine);
        registry.Register(AvatarRing, DrawAvatarRing);
        // The lambda gets the name without its prefix, and a name that is not listed yields null
        // rather than an empty picture.
        registry.RegisterPrefix(IconPrefix, name => Array.IndexOf(Icons, name) >= 0 ? DrawIcon(name) : null);
        registry.RegisterPrefix(GlyphPrefix, name => Array.IndexOf(Glyphs, name) >= 0 ? DrawGlyph(name) : null);
        registry.RegisterPrefix(SocialPrefix, name => Array.IndexOf(Socials, name) >= 0 ? DrawSocial(name) : null);
    }

    // ------------------------------------------------------------------ backdrop

    private static Bitmap DrawBackground()
    {
        // A small 9:16 bitmap. In the lattice, y / 30 % 2 is 1 on odd rows and moves them right by
        // 15, half a cell, so the squares are staggered: row 0 starts at x = 0 and row 1 at x =
        // 15.
        const int w = 270, h = 480;
        var b = new Bitmap(w, h);
        b.FillRect(new RectF(0, 0, w, h), Paint.Linear(Vector2.Zero, new Vector2(0, h), Color.FromHex(0x2B1B7A), Color.FromHex(0x0D0A2B)));
        // The glow fades to zero alpha at the same radius as the circle it fills, so no rim shows.
        // Changing one 170 without the other would leave a visible edge or cut the fade short; the
        // second glow pairs its 190s in the same way.
        b.FillCircle(new Vector2(30, 90), 170, Paint.Radial(new Vector2(30, 90), 170, Color.FromHex(0x7B4DFF, 90), Color.FromHex(0x7B4DFF, 0)));
        b.FillCircle(new Vector2(250, 330), 190, Paint.Radial(new Vector2(250, 330), 190, Color.FromHex(0x00B3FF, 60), Color.FromHex(0x00B3FF, 0)));
        // A faint lattice of board cells gives the backdrop texture without pulling the eye.
        for (int y = 0; y < h; y += 30)
            for (int x = (y / 30 % 2) * 15; x < w; x += 30)
                b.FillRoundedRect(new RectF(x + 4, y + 4, 7, 7), 2, Color.FromHex(0xFFFFFF, 10));
        return b;
    }

    private static Bitmap DrawShine()
    {
        var b = new Bitmap(64, 128);
        // White that fades from alpha 90 at the top to nothing at the bottom, so the lower end
        // blends into whatever lies beneath.
        b.FillRect(new RectF(0, 0, 64, 128), Paint.Linear(Vector2.Zero, new Vector2(0, 128), Color.FromHex(0xFFFFFF, 90), Color.FromHex(0xFFFFFF, 0)));
        return b;
    }

    private static Bitmap DrawAvatarRing()
    {
        var b = new Bitmap(240, 240);
        var c = new Vector2(120);
        // The shadow is a full disc, not a ring, so it also darkens the area inside the ring.
        b.FillCircle(c + new Vector2(0, 5), 118, Shade);
        b.FillRing(c, 100, 118, Paint.Linear(Vector2.Zero, new Vector2(240), Color.FromHex(0xFFE27A), Color.FromHex(0xD98A00)));
        return b;
    }

    /// <summary>
    /// Layers from the back: shadow, rim, groove, face, star and highlight. The shadow's lowest
    /// point is 64 + 4 + 60 = 128, exactly the bitmap's height, so a larger coin or a deeper shadow
    /// would be cut off.
    /// </summary>
    private static Bitmap DrawCoin()
    {
        var b = new Bitmap(128, 128);
        var c = new Vector2(64);
        b.FillCircle(c + new Vector2(0, 4), 60, Shade);
        b.FillCircle(c, 60, Paint.Linear(new Vector2(0, 0), new Vector2(128, 128), Color.FromHex(0xFFE680), Color.FromHex(0xC77C00)));
        b.FillRing(c, 44, 50, Color.FromHex(0xB86E00, 150));
        // The gradient is centred up and left of the coin, at (50, 50), to suggest light from that
        // side. The face's farthest point is about 44 + 20 = 64 away, inside the radius of 70, so
        // the darkest tone is not quite reached.
        b.FillCircle(c, 44, Paint.Radial(c - new Vector2(14), 70, Color.FromHex(0xFFF3B0), Color.FromHex(0xF0A800)));
        b.FillPolygon(Star(c, 30, 13, 5), Color.FromHex(0xC27A00, 200));
        b.FillEllipse(new RectF(30, 14, 50, 22), Color.FromHex(0xFFFFFF, 70));
        return b;
    }

    // ------------------------------------------------------------------ game icons (256 x 256, full colour)

    private static Bitmap DrawIcon(string name)
    {
        // The cases of this switch share one scope, so a local such as c, bolt or cup cannot be
        // declared again in another case.
        var b = new Bitmap(256, 256);
        switch (name)
        {
            case "classic":
                DrawMiniBoard(b);
                break;
            case "turbo":
                Vector2[] bolt = [new(150, 14), new(58, 142), new(118, 142), new(92, 242), new(200, 100), new(136, 100), new(176, 14)];
                // Offset returns a moved copy, which leaves bolt unchanged for the coloured fill
                // that follows.
                b.FillPolygon(Offset(bolt, new Vector2(0, 8)), Shade);
                b.FillPolygon(bolt, Paint.Linear(new Vector2(0, 14), new Vector2(0, 242), Color.FromHex(0xFFF176), Color.FromHex(0xFF8F00)));
                break;
            case "timer":
                // The centre sits below the middle of the bitmap to leave room for the button on
                // top. The dial covers y from 144 - 96 = 48 to 144 + 96 = 240, the same span as
                // the rim's gradient.
                var c = new Vector2(128, 144);
                b.FillCircle(c + new Vector2(0, 8), 96, Shade);
                b.FillRoundedRect(new RectF(108, 12, 40, 30), 8, Color.FromHex(0xE0E0F0));
                b.FillCircle(c, 96, Color.FromHex(0xF4F4FF));
                b.FillRing(c, 80, 96, Paint.Linear(new Vector2(0, 48), new Vector2(0, 240), Color.FromHex(0xD1C4FF), Color.FromHex(0x7E57C2)));
                b.FillCircle(c, 80, Paint.Radial(c, 80, Color.White, Color.FromHex(0xE6E0FF)));
                // Twelve ticks 30 degrees apart; those at i = 0, 3, 6 and 9 are twice as thick and
                // mark the quarters.
                for (int i = 0; i < 12; i++)
                {
                    var dir = Direction(i * 30);
                    b.DrawLine(c + dir * 62, c + dir * 72, i % 3 == 0 ? 8 : 4, Color.FromHex(0x5E35B1));
                }
                // The elapsed part goes under the hands. FillSector's last rim point is at 108
                // degrees, and the 10 pixel wide hand at 110 degrees covers the small difference.
                b.FillSector(c, 58, Color.FromHex(0xFF5252, 120), 0, 110);
                b.DrawLine(c, c + Direction(110) * 56, 10, Color.FromHex(0x311B92));
                b.DrawLine(c, c + new Vector2(0, -44), 8, Color.FromHex(0x311B92));
                b.FillCircle(c, 10, Color.FromHex(0xFF5252));
                break;
            case "private":
                b.FillRoundedRect(new RectF(46, 118, 164, 128), 26, Shade);
                // A whole ring, of which the body drawn next hides everything below y = 110,
                // leaving an arch as the shackle. Drawn after the body, it would cross the front
                // of the lock.
                b.FillRing(new Vector2(128, 110), 44, 66, Color.FromHex(0xCFD8DC));
                b.FillRoundedRect(new RectF(46, 110, 164, 128), 26, Paint.Linear(new Vector2(0, 110), new Vector2(0, 238), Color.FromHex(0xFFE082), Color.FromHex(0xF9A825)));
                b.FillCircle(new Vector2(128, 160), 20, Color.FromHex(0x6D4C00));
                b.FillPolygon([new(118, 166), new(138, 166), new(146, 210), new(110, 210)], Color.FromHex(0x6D4C00));
                break;
            case "offline":
                // The second pawn is drawn later and lower, so it stands in front of the first
                // where they overlap.
                DrawPawn(b, new Vector2(90, 40), 0.9f, Red);
                DrawPawn(b, new Vector2(150, 62), 0.9f, Blue);
                break;
            case "tournament":
                b.FillRoundedRect(new RectF(70, 208, 116, 36), 10, Color.FromHex(0x6D4C41));
                b.FillRect(new RectF(112, 160, 32, 52), Color.FromHex(0xF9A825));
                // The handles are full rings mirrored about x = 128. They must come before the
                // cup, which hides their inner parts.
                b.FillRing(new Vector2(62, 86), 22, 36, Color.FromHex(0xF9A825));
                b.FillRing(new Vector2(194, 86), 22, 36, Color.FromHex(0xF9A825));
                Vector2[] cup = [new(52, 30), new(204, 30), new(196, 100), new(168, 150), new(128, 168), new(88, 150), new(60, 100)];
                b.FillPolygon(cup, Paint.Linear(new Vector2(52, 0), new Vector2(204, 0), Color.FromHex(0xFFF176), Color.FromHex(0xF57F17)));
                b.FillPolygon(Star(new Vector2(128, 88), 34, 15, 5), Color.White);
                break;
            case "sixteen":
                Color[] colours = [Red, Green, Yellow, Blue];
                for (int row = 0; row < 4; row++)
                    for (int col = 0; col < 4; col++)
                    {
                        // Centres run 44, 100, 156, 212, which leaves 44 pixels on both sides of
                        // the 256 bitmap. With a radius of 22, neighbouring discs are 12 pixels
                        // apart.
                        var p = new Vector2(44 + col * 56, 44 + row * 56);
                        b.FillCircle(p + new Vector2(0, 4), 22, Shade);
                        // The colour follows the row, so a row is four discs of one player colour,
                        // lit from the upper left.
                        b.FillCircle(p, 22, Paint.Radial(p - new Vector2(7), 30, Color.Lerp(colours[row], Color.White, 0.45f), colours[row]));
                    }
                break;
            case "onegoti":
                // One pawn racing up to the winning star: the first one home wins.
                b.FillPolygon(Star(new Vector2(176, 62), 50, 22, 5), Color.FromHex(0x000000, 50));
                // The gradient runs from 6 to 106, the star's centre height of 56 plus and minus
                // its outer radius of 50.
                b.FillPolygon(Star(new Vector2(176, 56), 50, 22, 5), Paint.Linear(new Vector2(0, 6), new Vector2(0, 106), Color.FromHex(0xFFF59D), Color.FromHex(0xFFB300)));
                // This is about as large as the pawn can be here: its shadow ends at 48 + (172 +
                // 26) * 1.05 = 255.9, just inside the 256 pixels.
                DrawPawn(b, new Vector2(40, 48), 1.05f, Yellow);
                break;
            case "computer":
                // The antenna goes first so that the head covers its foot.
                b.DrawLine(new Vector2(128, 52), new Vector2(128, 20), 10, Color.FromHex(0xCFD8DC));
                b.FillCircle(new Vector2(128, 18), 14, Color.FromHex(0xFF5252));
                b.FillRoundedRect(new RectF(38, 60, 180, 160), 40, Shade);
                b.FillRoundedRect(new RectF(38, 52, 180, 160), 40, Paint.Linear(new Vector2(0, 52), new Vector2(0, 212), Color.FromHex(0xF5F7FF), Color.FromHex(0xB0BEC5)));
                // The ears overlap the head by 4 pixels on either side, which leaves no gap at the
                // joint.
                b.FillRoundedRect(new RectF(18, 108, 24, 56), 10, Color.FromHex(0x90A4AE));
                b.FillRoundedRect(new RectF(214, 108, 24, 56), 10, Color.FromHex(0x90A4AE));
                // The visor must precede the eyes, which are painted on it.
                b.FillRoundedRect(new RectF(60, 86, 136, 70), 24, Dark);
                b.FillCircle(new Vector2(98, 121), 17, Color.FromHex(0x40C4FF));
                b.FillCircle(new Vector2(158, 121), 17, Color.FromHex(0x40C4FF));
                b.FillRoundedRect(new RectF(92, 172, 72, 14), 7, Color.FromHex(0x546E7A));
                break;
        }
        return b;
    }

    private static void DrawMiniBoard(Bitmap b)
    {
        b.FillRoundedRect(new RectF(20, 28, 216, 216), 30, Shade);
        b.FillRoundedRect(new RectF(20, 20, 216, 216), 30, Color.White);
        // Listed by rows: top left, top right, bottom left, bottom right. The centre triangles
        // below repeat these colours by hand, so a change here needs the same change there.
        Color[] corners = [Red, Green, Blue, Yellow];
        for (int i = 0; i < 4; i++)
        {
            // Whole-number division gives the row: i = 2 gives column 0 and row 1, so x = 32 and y
            // = 152. The yards end at 104 and start again at 152, which leaves the centre square
            // for the triangles.
            float x = 32 + (i % 2) * 120, y = 32 + (i / 2) * 120;
            b.FillRoundedRect(new RectF(x, y, 72, 72), 16, corners[i]);
            b.FillCircle(new Vector2(x + 36, y + 36), 20, Color.White);
            b.FillCircle(new Vector2(x + 36, y + 36), 12, corners[i]);
        }
        var c = new Vector2(128);
        // The triangles meet at the board's middle. Clockwise from the left they are red, green,
        // yellow and blue, the same clockwise order as the yards from the top left.
        b.FillPolygon([new(104, 104), new(152, 104), c], Green);
        b.FillPolygon([new(152, 104), new(152, 152), c], Yellow);
        b.FillPolygon([new(152, 152), new(104, 152), c], Blue);
        b.FillPolygon([new(104, 152), new(104, 104), c], Red);
    }

    /// <summary>
    /// Draws a pawn designed on a grid about 96 wide and 198 high, whose origin lands on top. The
    /// head starts 12 units below that origin, so top is the corner of the grid and not the tip of
    /// the pawn.
    /// </summary>
    private static void DrawPawn(Bitmap b, Vector2 top, float scale, Color colour)
    {
        // Maps a design point to the bitmap. Only positions pass through it, so widths, heights
        // and radii have to be multiplied by scale separately. With top (90, 40) and scale 0.9,
        // the head's centre (48, 46) becomes (133.2, 81.4) and its radius 30.6.
        Vector2 P(float x, float y) => top + new Vector2(x, y) * scale;
        var light = Color.Lerp(colour, Color.White, 0.45f);
        var dark = Color.Lerp(colour, Color.Black, 0.3f);
        b.FillEllipse(new RectF(P(-8, 172).X, P(-8, 172).Y, 112 * scale, 26 * scale), Shade);
        b.FillEllipse(new RectF(P(0, 160).X, P(0, 160).Y, 96 * scale, 30 * scale), dark);
        b.FillPolygon([P(22, 70), P(74, 70), P(92, 172), P(4, 172)], Paint.Linear(P(4, 0), P(92, 0), light, colour));
        b.FillCircle(P(48, 46), 34 * scale, Paint.Radial(P(36, 34), 46 * scale, light, colour));
        // The collar comes last to hide the joint: the head reaches down to 80 and the body begins
        // at 70, both within its span of 64 to 82.
        b.FillEllipse(new RectF(P(14, 64).X, P(14, 64).Y, 68 * scale, 18 * scale), dark);
    }

    // ------------------------------------------------------------------ glyphs (128 x 128, white)

    private static Bitmap DrawGlyph(string name)
    {
        var b = new Bitmap(128, 128);
        var w = Color.White;
        switch (name)
        {
            case "leaderboard":
                // The three bars differ in height but share a foot at y = 116, so a new top value
                // needs a matching height.
                b.FillRoundedRect(new RectF(12, 62, 32, 54), 6, w);
                b.FillRoundedRect(new RectF(48, 30, 32, 86), 6, w);
                b.FillRoundedRect(new RectF(84, 78, 32, 38), 6, w);
                b.FillPolygon(Star(new Vector2(64, 14), 12, 5, 5), w);
                break;
            case "share":
                b.DrawLine(new Vector2(32, 64), new Vector2(96, 28), 9, w);
                b.DrawLine(new Vector2(32, 64), new Vector2(96, 100), 9, w);
                // The discs follow the lines so that they cover the line ends.
                b.FillCircle(new Vector2(32, 64), 20, w);
                b.FillCircle(new Vector2(96, 28), 20, w);
                b.FillCircle(new Vector2(96, 100), 20, w);
                break;
            case "withdraw":
                b.FillPolygon([new(64, 8), new(120, 40), new(8, 40)], w);
                // Columns start at 18, 44, 70 and 96, and the last ends at 110, so both sides keep
                // a margin of 18.
                for (int i = 0; i < 4; i++)
                    b.FillRoundedRect(new RectF(18 + i * 26, 48, 14, 50), 4, w);
                b.FillRoundedRect(new RectF(8, 104, 112, 16), 5, w);
                break;
            case "history":
                b.FillRing(new Vector2(66, 66), 42, 54, w);
                // The arrowhead's tip is at x = 18, the middle of the ring's band on the left (66
                // - 48), and points down, which makes the ring read as turning backwards.
                b.FillPolygon([new(2, 58), new(34, 58), new(18, 80)], w);
                b.DrawLine(new Vector2(66, 66), new Vector2(66, 34), 9, w);
                b.DrawLine(new Vector2(66, 66), new Vector2(88, 78), 9, w);
                break;
            case "kyc":
                b.FillRoundedRect(new RectF(6, 22, 116, 84), 14, w);
                // The details are painted in Dark over the white card, not cut out of it, so they
                // do not show what lies behind the glyph.
                b.FillCircle(new Vector2(38, 56), 14, Dark);
                b.FillEllipse(new RectF(18, 72, 40, 24), Dark);
                b.FillRoundedRect(new RectF(66, 44, 44, 9), 4, Dark);
                b.FillRoundedRect(new RectF(66, 62, 44, 9), 4, Dark);
                b.FillRoundedRect(new RectF(66, 80, 30, 9), 4, Dark);
                break;
            case "settings":
                var g = new Vector2(64);
                for (int i = 0; i < 8; i++)
                {
                    var d = Direction(i * 45);
                    // Teeth reach from 30 to 54 pixels out. The disc of radius 42 drawn next hides
                    // their inner ends, leaving 12 pixels standing out.
                    b.DrawLine(g + d * 30, g + d * 54, 20, w);
                }
                b.FillCircle(g, 42, w);
                b.FillCircle(g, 17, Dark);
                break;
            case "notice":
                b.FillPolygon([new(64, 12), new(94, 30), new(100, 80), new(116, 98), new(12, 98), new(28, 80), new(34, 30)], w);
                b.FillCircle(new Vector2(64, 14), 10, w);
                // The clapper spans y from 94 to 122 and so overlaps the bell's rim at 98; only
                // its lower part shows.
                b.FillCircle(new Vector2(64, 108), 14, w);
                break;
            case "plus":
                b.FillRoundedRect(new RectF(52, 14, 24, 100), 10, w);
                b.FillRoundedRect(new RectF(14, 52, 100, 24), 10, w);
                break;
            case "back":
                // Both strokes share the point (36, 64), where they join to form the arrow's tip.
                b.DrawLine(new Vector2(84, 16), new Vector2(36, 64), 20, w);
                b.DrawLine(new Vector2(36, 64), new Vector2(84, 112), 20, w);
                break;
            case "players":
                b.FillCircle(new Vector2(44, 40), 20, w);
                b.FillEllipse(new RectF(12, 66, 64, 52), w);
                // The second figure is fainter to look farther away. It may be drawn over the
                // first, because translucent white on solid white stays white.
                b.FillCircle(new Vector2(88, 34), 17, w.WithAlpha(0.7f));
                b.FillEllipse(new RectF(62, 56, 56, 46), w.WithAlpha(0.7f));
                break;
            case "info":
                b.FillRing(new Vector2(64), 46, 58, w);
                b.FillCircle(new Vector2(64, 38), 9, w);
                b.FillRoundedRect(new RectF(56, 54, 16, 44), 6, w);
                break;
            case "play":
                b.FillPolygon([new(34, 16), new(108, 64), new(34, 112)], w);
                break;
        }
        return b;
    }

    // ------------------------------------------------------------------ social marks (128 x 128, full colour)

    private static Bitmap DrawSocial(string name)
    {
        var b = new Bitmap(128, 128);
        var c = new Vector2(64);
        var w = Color.White;
        switch (name)
        {
            case "whatsapp":
                b.FillCircle(c, 62, Color.FromHex(0x25D366));
                b.FillRing(c, 34, 44, w);
                // The tail overlaps the ring's lower left, turning the circle into a speech
                // bubble.
                b.FillPolygon([new(26, 108), new(34, 78), new(52, 96)], w);
                b.FillRoundedRect(new RectF(48, 46, 14, 20), 6, w);
                b.FillRoundedRect(new RectF(62, 66, 20, 14), 6, w);
                break;
            case "youtube":
                b.FillRoundedRect(new RectF(4, 22, 120, 84), 26, Color.FromHex(0xFF0000));
                b.FillPolygon([new(50, 44), new(88, 64), new(50, 84)], w);
                break;
            case "telegram":
                b.FillCircle(c, 62, Color.FromHex(0x2AABEE));
                b.FillPolygon([new(24, 62), new(100, 32), new(86, 98), new(60, 80)], w);
                // A greyer piece under the wing, drawn over the white shape, gives the paper plane
                // its fold.
                b.FillPolygon([new(52, 74), new(56, 96), new(66, 82)], Color.FromHex(0xC8DAEA));
                break;
            case "messenger":
                b.FillCircle(c, 62, Paint.Linear(new Vector2(0, 128), new Vector2(128, 0), Color.FromHex(0x0099FF), Color.FromHex(0xA033FF)));
                b.FillEllipse(new RectF(18, 22, 92, 78), w);
                b.FillPolygon([new(32, 86), new(30, 112), new(54, 96)], w);
                b.FillPolygon([new(34, 74), new(58, 50), new(70, 62), new(94, 44), new(70, 70), new(58, 58)], Color.FromHex(0x0A7CFF));
                break;
            case "instagram":
                b.FillRoundedRect(new RectF(4, 4, 120, 120), 34, Paint.Linear(new Vector2(0, 128), new Vector2(128, 0), Color.FromHex(0xFEDA75), Color.FromHex(0x962FBF)));
                // A second gradient over the same shape, clear at the bottom left and strongest at
                // the top right, gives a blend of more than two colours. Its rectangle and corner
                // radius must match the line above.
                b.FillRoundedRect(new RectF(4, 4, 120, 120), 34, Paint.Linear(new Vector2(0, 128), new Vector2(128, 0), Color.FromHex(0xFA7E1E, 0), Color.FromHex(0xD62976, 170)));
                b.StrokeRoundedRect(new RectF(26, 26, 76, 76), 22, 9, w);
                b.FillRing(c, 16, 25, w);
                b.FillCircle(new Vector2(88, 40), 6, w);
                break;
        }
        return b;
    }

    // ------------------------------------------------------------------ helpers

    private static Vector2 Direction(float degrees)
    {
        // Angles count clockwise from straight up, like a clock face: 0 gives (0, -1), 90 gives
        // (1, 0) and 110 points right and slightly down. The cosine is negated because y grows
        // downwards.
        var r = degrees * MathF.PI / 180;
        return new Vector2(MathF.Sin(r), -MathF.Cos(r));
    }

    /// <summary>
    /// Builds the outline by alternating outer and inner corners, beginning with an outer one
    /// pointing up. Five points make ten corners, 180 / 5 = 36 degrees apart.
    /// </summary>
    private static Vector2[] Star(Vector2 centre, float outer, float inner, int points)
    {
        var result = new Vector2[points * 2];
        for (int i = 0; i < result.Length; i++)
            result[i] = centre + Direction(i * 180f / points) * (i % 2 == 0 ? outer : inner);
        return result;
    }

    private static Vector2[] Offset(Vector2[] points, Vector2 by) => points.Select(p => p + by).ToArray();

    /// <summary>
    /// Approximates a pie slice by a polygon: the centre, then a rim point every 6 degrees up to
    /// toDegrees. The end angle gets a point only if whole steps reach it: from 0 to 110 the last
    /// is at 108. At radius 58 the straight edges stray from the true arc by less than a tenth of a
    /// pixel.
    /// </summary>
    private static void FillSector(this Bitmap b, Vector2 centre, float radius, Color colour, float fromDegrees, float toDegrees)
    {
        var points = new List<Vector2> { centre };
        for (float a = fromDegrees; a <= toDegrees; a += 6)
            points.Add(centre + Direction(a) * radius);
        b.FillPolygon(points.ToArray(), colour);
    }
}

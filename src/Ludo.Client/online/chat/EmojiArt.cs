/*
 * Paints the emoji as small bitmaps in code and serves them by path. Callers take paths from
 * FramePaths or FolderOf and pass them to Load, which hooks the folders into the running host's
 * resource registry and asks it for the picture. The registry's callback checks the frame name and
 * calls Draw, which paints the face, eyes and mouth and then lets DrawAccent paint on top.
 * Finished bitmaps stay in one static cache that serves every registry, so a caller must treat the
 * picture it gets as shared and read-only.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine.Graphics;
using Ludo.Engine.Platform;
using Ludo.Wire.Game;

namespace Ludo.Client.Online;

/// <summary>
/// The emoji pictures, drawn once per process: each folder "Emoji/..." holds <see cref="FrameCount"/> frames named
/// "0", "1", ...; the first is the still icon, the rest move the face's accent so a played emoji bobs and winks.
/// </summary>
public static class EmojiArt
{
    public const int FrameCount = 6;
    private const int Side = 160;

    /// <summary>
    /// The folder is part of the cache key in Drawn, so each emoji needs its own. Like must keep
    /// its entry, because FolderOf falls back on it and Register probes it.
    /// </summary>
    private static readonly Dictionary<Emoji, string> Folders = new()
    {
        [Emoji.Like] = "Emoji/like_emoji",
        [Emoji.Kiss] = "Emoji/kiss_emoji",
        [Emoji.Angry] = "Emoji/angry_emoji",
        [Emoji.Claping] = "Emoji/claping_emoji",
        [Emoji.Cry] = "Emoji/cry_emoji",
        [Emoji.Music] = "Emoji/music_emoji",
        [Emoji.Smile] = "Emoji/smile_emoji",
        [Emoji.Oops] = "Emoji/oops_emoji",
        [Emoji.Smoking] = "Emoji/smoking_emoji",
        [Emoji.Tea] = "Emoji/tea_emoji",
        [Emoji.Chakkar] = "Emoji/chakkar",
        [Emoji.CryingMan] = "Emoji/crying_man",
        [Emoji.DogShit] = "Emoji/dog_shit",
        [Emoji.DonkeyOnCharacter] = "Emoji/donkey_on_character",
        [Emoji.Farting] = "Emoji/farting",
    };

    /// <summary>
    /// Keyed by the full path, such as "Emoji/crying_man/3". Two threads asking at once may both
    /// draw, but GetOrAdd hands both the one bitmap that was stored.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Bitmap> Drawn = new(StringComparer.Ordinal);

    /// <summary>
    /// An emoji missing from the table gets Like's folder, and so Like's picture, instead of an
    /// exception.
    /// </summary>
    public static string FolderOf(Emoji emoji) => Folders.TryGetValue(emoji, out var folder) ? folder : Folders[Emoji.Like];

    /// <summary>
    /// Yields the paths lazily in playing order: Like gives "Emoji/like_emoji/0" up to
    /// "Emoji/like_emoji/5".
    /// </summary>
    public static IEnumerable<string> FramePaths(Emoji emoji)
    {
        var folder = FolderOf(emoji);
        for (int i = 0; i < FrameCount; i++)
            yield return folder + "/" + i.ToString(CultureInfo.InvariantCulture);
    }

    public static void Register(ResourceRegistry registry)
    {
        // Load calls this on each request, so the check keeps the folders from being added twice.
        // They are added together, which is why probing a single path is enough.
        if (registry.Contains(FolderOf(Emoji.Like) + "/0"))
            return;
        foreach (var (emoji, folder) in Folders)
        {
            // Draw runs only when the callback gets a valid name that is not cached yet.
            // NumberStyles.None takes digits only, so "-1" and " 1" fail to parse, while "6"
            // parses but lies past the last frame; such names give null.
            registry.RegisterPrefix(folder + "/", name =>
                int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) && frame is >= 0 and < FrameCount
                    ? Drawn.GetOrAdd(folder + "/" + name, _ => Draw(emoji, frame))
                    : null);
        }
    }

    /// <summary>The picture at <paramref name="path"/> from the running host; null without a host.</summary>
    public static ITexture? Load(string path)
    {
        if (Ludo.Engine.GameHost.Current is not { } host)
            return null;
        // Repeated per call because the current host, and its registry with it, may not be the one
        // used last time.
        Register(host.Resources);
        return host.Resources.Load(path);
    }

    private static readonly Color FaceYellow = Color.FromHex(0xFFC83D);
    private static readonly Color FaceEdge = Color.FromHex(0xC98A12);
    private static readonly Color Ink = Color.FromHex(0x3B2412);
    private static readonly Color Tear = Color.FromHex(0x4FB3F6);
    private static readonly Color Red = Color.FromHex(0xE53935);

    /// <summary>
    /// Paints back to front, since later shapes cover earlier ones. Over frames 0 to 5 the swing is
    /// about 0, 0.95, 0.59, -0.59, -0.95 and 0, so the last frame is back at rest and a repeated
    /// pass joins without a jump. Offsets are pixels, with y growing downwards.
    /// </summary>
    private static Bitmap Draw(Emoji emoji, int frame)
    {
        var b = new Bitmap(Side, Side).Clear(Color.Transparent);
        // Frame 0 at rest; later frames swing the accent back and forth.
        float swing = frame == 0 ? 0 : MathF.Sin(frame * MathF.PI / 2.5f);
        // The centre is (80, 84), so the head of radius 62 leaves 22 pixels free above it and 14
        // below.
        var c = new Vector2(Side / 2f, Side / 2f + 4);
        Color face = emoji switch
        {
            Emoji.Angry => Color.FromHex(0xF2643A),
            Emoji.DogShit => Color.FromHex(0x8D5A2B),
            Emoji.DonkeyOnCharacter => Color.FromHex(0xA7A2A0),
            Emoji.Farting => Color.FromHex(0x9CCC65),
            _ => FaceYellow,
        };
        if (emoji == Emoji.DonkeyOnCharacter)
        {
            // Ears first, behind the head.
            b.FillEllipse(new RectF(c.X - 58, c.Y - 96 + swing * 4, 30, 70), face);
            // The opposite sign lets one ear rise while the other drops.
            b.FillEllipse(new RectF(c.X + 28, c.Y - 96 - swing * 4, 30, 70), face);
        }
        if (emoji == Emoji.DogShit)
        {
            // Three overlapping tiers replace the round head. Only the top one swings; at its
            // highest it ends near y 61, still below the middle tier's start at 56, so no gap
            // opens. The eyes and mouth sit on the two tiers that stay still.
            b.FillEllipse(new RectF(c.X - 66, c.Y + 10, 132, 52), face);
            b.FillEllipse(new RectF(c.X - 50, c.Y - 28, 100, 50), face);
            b.FillEllipse(new RectF(c.X - 30, c.Y - 60 + swing * 3, 60, 40), face);
        }
        else
        {
            // The larger circle goes first and shows as a rim 4 pixels wide around the face.
            b.FillCircle(c, 62, FaceEdge);
            b.FillCircle(c, 58, face);
        }

        // Eyes: closed on the happy and the sad faces, wide open for the surprised ones.
        var left = new Vector2(c.X - 22, c.Y - 14);
        var right = new Vector2(c.X + 22, c.Y - 14);
        // True for frames 2 and 5; only Kiss and Like act on it.
        bool wink = frame % 3 == 2;
        switch (emoji)
        {
            case Emoji.Smile or Emoji.Claping or Emoji.Music:
                b.DrawLine(left + new Vector2(-9, 3), left + new Vector2(0, -5), 5, Ink).DrawLine(left + new Vector2(0, -5), left + new Vector2(9, 3), 5, Ink);
                b.DrawLine(right + new Vector2(-9, 3), right + new Vector2(0, -5), 5, Ink).DrawLine(right + new Vector2(0, -5), right + new Vector2(9, 3), 5, Ink);
                break;
            case Emoji.Oops or Emoji.Chakkar:
                b.FillCircle(left, 11, Color.White).FillCircle(right, 11, Color.White);
                // The pupils move in opposite directions by at most 3.8, and with their radius of
                // 5 they reach 8.8 from the eye's centre, inside the white of 11.
                b.FillCircle(left + new Vector2(swing * 4, 0), 5, Ink).FillCircle(right + new Vector2(-swing * 4, 0), 5, Ink);
                break;
            case Emoji.Angry:
                b.DrawLine(left + new Vector2(-12, -14), left + new Vector2(8, -6), 5, Ink).DrawLine(right + new Vector2(12, -14), right + new Vector2(-8, -6), 5, Ink);
                b.FillCircle(left, 6, Ink).FillCircle(right, 6, Ink);
                break;
            default:
                b.FillCircle(left, 7, Ink);
                // The pattern covers both names, so this reads as wink and (Kiss or Like), not as
                // (wink and Kiss) or Like.
                if (wink && emoji is Emoji.Kiss or Emoji.Like)
                    b.DrawLine(right + new Vector2(-8, 0), right + new Vector2(8, 0), 5, Ink);
                else
                    b.FillCircle(right, 7, Ink);
                break;
        }

        // Mouth.
        var mouth = new Vector2(c.X, c.Y + 26);
        switch (emoji)
        {
            case Emoji.Cry or Emoji.CryingMan or Emoji.Angry:
                // The middle point lies 8 above the ends, which turns the mouth down.
                b.DrawLine(mouth + new Vector2(-16, 6), mouth + new Vector2(0, -2), 5, Ink).DrawLine(mouth + new Vector2(0, -2), mouth + new Vector2(16, 6), 5, Ink);
                break;
            case Emoji.Oops or Emoji.Farting:
                b.FillEllipse(new RectF(mouth.X - 10, mouth.Y - 10, 20, 22), Ink);
                break;
            case Emoji.Kiss:
                b.FillCircle(mouth + new Vector2(4, 0), 7, Red);
                break;
            default:
                // A full ellipse is drawn first, then a bar in the face colour hides its top 8
                // pixels and leaves the lower 14 as a grin. The bar must match the colour under
                // it, so it uses face and not FaceYellow.
                b.FillEllipse(new RectF(mouth.X - 22, mouth.Y - 8, 44, 22), Ink);
                b.FillRect(new RectF(mouth.X - 24, mouth.Y - 10, 48, 10), face);
                break;
        }

        DrawAccent(b, emoji, c, swing);
        return b;
    }

    /// <summary>
    /// Swing stays within about -0.95 and 0.95. Used plainly it carries a part to both sides of its
    /// rest place; through Abs the part leaves to one side only, farthest at frames 1 and 4. An
    /// emoji without a case, such as DogShit, gets no accent.
    /// </summary>
    private static void DrawAccent(Bitmap b, Emoji emoji, Vector2 c, float swing)
    {
        switch (emoji)
        {
            case Emoji.Like:
                // A thumb up at the side.
                b.FillRoundedRect(new RectF(c.X + 34, c.Y + 6 - swing * 6, 30, 36), 8, Color.FromHex(0xF7A928));
                // Takes the same swing offset as the piece before it, so the thumb moves as one.
                b.FillRoundedRect(new RectF(c.X + 40, c.Y - 20 - swing * 6, 14, 30), 7, Color.FromHex(0xF7A928));
                break;
            case Emoji.Kiss:
                Heart(b, new Vector2(c.X + 48 + swing * 6, c.Y - 48 - MathF.Abs(swing) * 10), 14, Red);
                break;
            case Emoji.Angry:
                b.FillCircle(new Vector2(c.X + 50, c.Y - 50), 8 + MathF.Abs(swing) * 4, Color.FromHex(0xB71C1C));
                break;
            case Emoji.Claping:
                b.FillEllipse(new RectF(c.X - 62 + MathF.Abs(swing) * 10, c.Y + 16, 34, 40), Color.FromHex(0xF7A928));
                b.FillEllipse(new RectF(c.X + 28 - MathF.Abs(swing) * 10, c.Y + 16, 34, 40), Color.FromHex(0xF7A928));
                break;
            case Emoji.Cry or Emoji.CryingMan:
                // The two tears fall by different amounts, about 17 and 13 pixels at frame 1, so
                // they do not move in step.
                b.FillEllipse(new RectF(c.X - 34, c.Y - 2 + MathF.Abs(swing) * 18, 12, 18), Tear);
                b.FillEllipse(new RectF(c.X + 22, c.Y - 2 + MathF.Abs(swing) * 14, 12, 18), Tear);
                if (emoji == Emoji.CryingMan)
                    b.FillRoundedRect(new RectF(c.X - 40, c.Y - 66, 80, 16), 8, Ink);
                break;
            case Emoji.Music:
                var note = new Vector2(c.X + 52, c.Y - 44 - swing * 8);
                b.FillCircle(note, 9, Ink).DrawLine(note + new Vector2(8, 0), note + new Vector2(8, -30), 4, Ink);
                break;
            case Emoji.Smile:
                b.FillCircle(new Vector2(c.X - 38, c.Y + 12), 9, Color.FromHex(0xFF8A80, 200)).FillCircle(new Vector2(c.X + 38, c.Y + 12), 9, Color.FromHex(0xFF8A80, 200));
                break;
            case Emoji.Oops:
                b.FillRoundedRect(new RectF(c.X + 50, c.Y - 60 + swing * 4, 10, 30), 5, Tear);
                break;
            case Emoji.Smoking:
                b.FillRect(new RectF(c.X + 14, c.Y + 24, 46, 9), Color.White).FillRect(new RectF(c.X + 54, c.Y + 24, 8, 9), Red);
                b.FillCircle(new Vector2(c.X + 64 + swing * 4, c.Y + 6 - MathF.Abs(swing) * 14), 7, Color.FromHex(0xCFD8DC, 200));
                break;
            case Emoji.Tea:
                b.FillRoundedRect(new RectF(c.X + 26, c.Y + 20, 34, 30), 6, Color.White).FillRing(new Vector2(c.X + 62, c.Y + 34), 5, 10, Color.White);
                // The ends shift in opposite directions, so the steam tilts: its lower and upper x
                // go from 120 and 124 at rest to about 124 and 120 at frame 1.
                b.DrawLine(new Vector2(c.X + 40 + swing * 4, c.Y + 14), new Vector2(c.X + 44 - swing * 4, c.Y - 2), 3, Color.FromHex(0xCFD8DC));
                break;
            case Emoji.Chakkar:
                b.FillRing(new Vector2(c.X + swing * 6, c.Y - 72), 8, 13, Color.FromHex(0x7E57C2));
                break;
            case Emoji.DonkeyOnCharacter:
                b.FillEllipse(new RectF(c.X - 24, c.Y + 14, 48, 30), Color.FromHex(0x8D8682));
                break;
            case Emoji.Farting:
                // At its widest the puff reaches x 157.5 of 160, so a larger shift or radius would
                // run off the bitmap.
                b.FillCircle(new Vector2(c.X + 58 + MathF.Abs(swing) * 6, c.Y + 44), 10 + MathF.Abs(swing) * 4, Color.FromHex(0x7CB342, 180));
                break;
        }
    }

    private static void Heart(Bitmap b, Vector2 at, float r, Color color)
    {
        // With r at 14 the lobes have radius 8.75 and sit 7 to either side, so they overlap in the
        // middle. The triangle starts near their outer edges and closes the shape in a point 19.6
        // below the given position.
        b.FillCircle(at + new Vector2(-r / 2, 0), r / 1.6f, color).FillCircle(at + new Vector2(r / 2, 0), r / 1.6f, color);
        Span<Vector2> tip = [at + new Vector2(-r * 1.1f, r * 0.2f), at + new Vector2(r * 1.1f, r * 0.2f), at + new Vector2(0, r * 1.4f)];
        b.FillPolygon(tip, color);
    }
}

/*
 * Paints the pictures of the game table in code and hands them out by path. Load finds the running
 * host, has Register put the generators into that host's registry, then asks the registry for the
 * path. RegisterAll is the one list that ties paths to drawing methods, and OnceRegistry passes
 * each generator through Once, which keeps results in the process-wide Drawn cache.
 * PrepareInBackground walks the same list without a registry, so the cache is filled before a host
 * asks. The drawing methods paint from back to front in pixel coordinates with y growing downward,
 * so the order of their calls decides what stays visible.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine.Graphics;
using Ludo.Engine.Platform;
using Ludo.Rules;
using RulesBoard = Ludo.Rules.Board;

namespace Ludo.Client.Board;

/// <summary>
/// Every picture of the game table, drawn by the program: the board, pawns, dice faces and roll frames,
/// the hand pointer, medals, avatars and small effects. Paths follow the resource names the table asks for
/// ("GamePlay/pawn_red"). Pictures are drawn at twice their shown size so they stay sharp when scaled.
/// </summary>
public static partial class BoardArt
{
    public const string BoardPath = "GamePlay/board";
    public const string BackgroundPath = "GamePlay/background";
    public const string RingPath = "GamePlay/pawn_ring";
    public const string ShadowPath = "GamePlay/pawn_shadow";
    public const string SlotPath = "GamePlay/slot";
    public const string SplashPath = "GamePlay/splash";
    public const string GlowPath = "GamePlay/glow";
    public const string CrownPath = "GamePlay/crown";
    public const string DiceFacePrefix = "GamePlay/dice_";
    public const string DiceRollPrefix = "GamePlay/dice_roll_";
    /// <summary>
    /// Bounds the frame numbers RegisterAll accepts and the frames drawn ahead by OnceRegistry, so
    /// both follow a change here.
    /// </summary>
    public const int RollFrames = 14;

    public static readonly Color Red = Color.FromHex(0xBC1419);
    public static readonly Color Green = Color.FromHex(0x039543);
    public static readonly Color Yellow = Color.FromHex(0xF4D000);
    public static readonly Color Blue = Color.FromHex(0x0F95E4);
    /// <summary>
    /// Serves as the outline colour and also as the dark end of many Color.Lerp shades, so changing
    /// it shifts the shadows of pawns, yards, medals and avatars too.
    /// </summary>
    public static readonly Color Ink = Color.FromHex(0x1E2433);
    private static readonly Color GridLine = Color.FromHex(0xB9C0CC);
    private static readonly Color CellWhite = Color.FromHex(0xFDFDFB);

    /// <summary>Display colour of a pawn colour; a value outside the four gives transparent black.</summary>
    public static Color ColorOf(PinColor color) => color switch
    {
        PinColor.red => Red,
        PinColor.green => Green,
        PinColor.yellow => Yellow,
        PinColor.blue => Blue,
        _ => Color.Transparent,
    };

    /// <summary>The colour painted in a corner of the unturned board picture (blue bottom-left, then clockwise).</summary>
    public static PinColor PictureColor(int corner) => (PinColor)((3 + corner) % 4);

    /// <summary>The picture at <paramref name="path"/> from the running host's registry; null without a host or picture.</summary>
    public static ITexture? Load(string? path)
    {
        // A null or empty path, or no running host, gives null before anything is registered.
        if (string.IsNullOrEmpty(path) || Ludo.Engine.GameHost.Current is not { } host)
            return null;
        // Runs on each load so that a new host gets its generators without a separate setup call;
        // after the first time it costs one Contains check.
        Register(host.Resources);
        return host.Resources.Load(path);
    }

    // Pictures are pure functions of their path, so one drawing serves every host the process makes.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Bitmap?>> Drawn = new(StringComparer.Ordinal);

    /// <summary>
    /// Threads that race for a path may each build a Lazy, but GetOrAdd keeps one of them, and that
    /// one runs draw once while other callers wait for its value. The callers all receive the same
    /// Bitmap instance, so a change to it would show everywhere.
    /// </summary>
    private static Func<Bitmap> Once(string path, Func<Bitmap> draw) => () => Drawn.GetOrAdd(path, _ => new Lazy<Bitmap?>(draw)).Value!;

    private static Func<string, Bitmap?> Once(string prefix, Func<string, Bitmap?> draw) =>
        name => Drawn.GetOrAdd(prefix + "\u0001" + name, _ => new Lazy<Bitmap?>(() => draw(name))).Value;

    public static void Register(ResourceRegistry registry)
    {
        // The board's path stands for the whole set: if it is present, nothing else is added.
        // RegisterAll must therefore go on registering BoardPath.
        if (registry.Contains(BoardPath))
            return;
        RegisterAll(new OnceRegistry(registry));
    }

    /// <summary>
    /// Draws the table's pictures on a pool thread, where the first table would otherwise draw them on the main loop
    /// (the board alone took 3.5 s on a loaded machine, a frozen window after Start). Every picture is drawn once per
    /// process, so a table opened meanwhile simply waits for the one it needs.
    /// </summary>
    public static Task PrepareInBackground() => Task.Run(() => RegisterAll(new OnceRegistry(null)));

    /// <summary>
    /// Hands each generator to the registry wrapped so it draws once per process; without a registry it draws each
    /// picture now (for a prefix, the dice faces or roll frames it stands for).
    /// </summary>
    private readonly struct OnceRegistry(ResourceRegistry? registry)
    {
        public void Register(string path, Func<Bitmap> draw)
        {
            // With no registry the picture is drawn right here and its result dropped; the Drawn
            // entry it leaves behind is what a later request finds.
            if (registry is null)
                Once(path, draw)();
            else
                registry.Register(path, Once(path, draw));
        }

        /// <summary>A picture few tables need: drawn when first asked for, never ahead.</summary>
        public void RegisterOnDemand(string path, Func<Bitmap> draw) => registry?.Register(path, Once(path, draw));

        public void RegisterPrefix(string prefix, Func<string, Bitmap?> draw)
        {
            if (registry is not null)
            {
                registry.RegisterPrefix(prefix, Once(prefix, draw));
                return;
            }
            // A prefix does not say which names exist, so the ones worth drawing ahead are counted
            // here: faces 0 to 6 make seven, and the roll has RollFrames. Medals and avatars count
            // 0 and wait until asked for.
            int count = prefix switch
            {
                DiceFacePrefix => 7,
                DiceRollPrefix => RollFrames,
                _ => 0,
            };
            // The name has to be spelled as a later request spells it, because it is part of the
            // cache key: "3" drawn ahead does not serve a request for "03".
            for (int i = 0; i < count; i++)
                Once(prefix, draw)(i.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Used both for a real registry and for drawing ahead on a pool thread, so a generator listed
    /// here must not depend on the main loop or on a running host.
    /// </summary>
    private static void RegisterAll(OnceRegistry registry)
    {
        registry.Register(BoardPath, () => DrawBoard(highContrast: false));
        registry.RegisterOnDemand(ContrastBoardPath, () => DrawBoard(highContrast: true));
        registry.Register(BackgroundPath, DrawBackground);
        registry.Register(RingPath, DrawRing);
        registry.Register(ShadowPath, DrawShadow);
        registry.Register(SlotPath, DrawSlot);
        registry.Register(SplashPath, DrawSplash);
        registry.Register(GlowPath, DrawGlow);
        registry.Register(CrownPath, DrawCrown);
        // The enum member's name becomes the end of the path, as in "GamePlay/pawn_red", so
        // renaming a member renames its pictures. Each pass of foreach has its own c, so a lambda
        // run much later still draws its own colour.
        foreach (var c in Enum.GetValues<PinColor>())
            registry.Register("GamePlay/pawn_" + c, () => DrawPawn(ColorOf(c)));
        foreach (var c in Enum.GetValues<PinColor>())
            registry.Register(PawnMarkPrefix + c, () => DrawPawnMark(c));
        foreach (var c in Enum.GetValues<PinColor>())
            registry.RegisterOnDemand(MarkedPawnPrefix + c, () => DrawMarkedPawn(c));
        registry.Register("GamePlay/hand_icon_left", () => DrawHand(left: true));
        registry.Register("GamePlay/hand_icon_right", () => DrawHand(left: false));
        // NumberStyles.None admits digits only, so signs, spaces and other text give null, as does
        // a number outside the frames.
        registry.RegisterPrefix(DiceRollPrefix, name => int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i is >= 0 and < RollFrames ? DrawRollFrame(i) : null);
        // "GamePlay/dice_roll_3" also begins with the face prefix, but its rest, "roll_3", is not
        // a number, so this generator answers null for it.
        registry.RegisterPrefix(DiceFacePrefix, name => int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f is >= 0 and <= 6 ? DrawDice(f, 0) : null);
        registry.RegisterPrefix("GamePlay/Rank/", name => int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int r) && r is >= 1 and <= 4 ? DrawMedal(r) : null);
        registry.RegisterPrefix("default/User/", DrawAvatar);
    }

    // ------------------------------------------------------------------ board

    private static Bitmap DrawBoard(bool highContrast)
    {
        const int s = 2;
        // One cell's side in picture pixels. Grid positions count cells from the top-left corner,
        // so multiplying by c turns them into pixels.
        float c = BoardGeometry.CellPixels * s;
        int size = (int)(BoardGeometry.BoardPixels * s);
        var b = new Bitmap(size, size).Clear(CellWhite);

        RectF Cell(Vector2 grid) => new(grid.X * c, grid.Y * c, c, c);

        // The fills for all four corners come before any lines or stars, so a later corner's fill
        // cannot cover a line drawn for an earlier one.
        for (int corner = 0; corner < 4; corner++)
        {
            var color = highContrast ? ContrastColorOf(PictureColor(corner)) : ColorOf(PictureColor(corner));
            // No pale tints on the high-contrast board: every coloured square is its full colour.
            var light = highContrast ? color : Color.Lerp(color, Color.White, 0.22f);
            var dark = Color.Lerp(color, Ink, 0.25f);

            // The yard: a coloured 6 x 6 block with a white court and four slots.
            var yardCentre = BoardGeometry.Turn(new Vector2(2.5f, 11.5f), corner);
            // The yard's centre is given in cell indices, where the middle of cells 0 to 5 is 2.5.
            // Taking 2.5 off gives the first cell: (2.5, 11.5) becomes column 0, row 9, so the
            // block spans columns 0 to 5 and rows 9 to 14, the bottom-left yard.
            var yard = new RectF((yardCentre.X - 2.5f) * c, (yardCentre.Y - 2.5f) * c, 6 * c, 6 * c);
            if (highContrast)
                b.FillRect(yard, color);
            else
                b.FillRect(yard, Paint.Linear(yard.Position, new Vector2(yard.Right, yard.Bottom), light, dark));
            // Taking 0.8 of a cell off each side leaves a court 6 - 1.6 = 4.4 cells wide.
            var court = yard.Inflate(-0.8f * c);
            // Painted before the court and 6 pixels larger on each side, so only a soft dark rim
            // remains in view.
            b.FillRoundedRect(court.Inflate(6), 0.55f * c, Color.Lerp(dark, Ink, 0.3f).WithAlpha(0.35f));
            b.FillRoundedRect(court, 0.5f * c, Paint.Linear(court.Position, new Vector2(court.X, court.Bottom), Color.White, Color.FromHex(0xEEF0F4)));
            for (int pawn = 0; pawn < 4; pawn++)
            {
                // YardSlot is measured from the board's centre in shown pixels, unlike the grid
                // positions. Adding half the board moves the origin to the top-left corner, and s
                // then brings it to picture scale.
                var slot = (BoardGeometry.YardSlot(corner, pawn) + new Vector2(BoardGeometry.BoardPixels / 2)) * s;
                b.FillCircle(slot + new Vector2(0, 3), 0.56f * c, Color.FromHex(0x000000, 40));
                b.FillCircle(slot, 0.56f * c, dark);
                // The gradient starts up and left of the middle to look lit. On the high-contrast
                // board light equals color, so the slot comes out flat.
                b.FillCircle(slot, 0.47f * c, Paint.Radial(slot - new Vector2(0.15f * c), 0.6f * c, light, color));
            }

            // The home column and the start cell carry the corner's colour.
            for (int index = RulesBoard.HomeColumnStart; index < RulesBoard.WinBox; index++)
            {
                // WinBox itself is left out of this loop, as the centre triangles are painted
                // separately further down.
                var home = Cell(BoardGeometry.PathGrid(corner, index));
                b.FillRect(home, Paint.Linear(home.Position, home.Position + new Vector2(c), light, color));
            }

            var start = Cell(BoardGeometry.PathGrid(corner, 0));
            b.FillRect(start, Paint.Linear(start.Position, start.Position + new Vector2(c), light, color));
        }

        // Grid lines over every track and home square.
        for (int corner = 0; corner < 4; corner++)
        {
            for (int index = 0; index < RulesBoard.WinBox; index++)
            {
                var r = Cell(BoardGeometry.PathGrid(corner, index));
                b.StrokeRoundedRect(r, 0, highContrast ? 4.5f : 2.5f, highContrast ? Ink : GridLine);
            }
        }

        for (int corner = 0; corner < 4; corner++)
        {
            var color = highContrast ? ContrastColorOf(PictureColor(corner)) : ColorOf(PictureColor(corner));
            // Safe squares: a star on the start cell (white) and on the star cell (grey).
            var startCentre = (BoardGeometry.PathGrid(corner, 0) + new Vector2(0.5f)) * c;
            DrawStar(b, startCentre, 0.34f * c, Color.White, Color.Lerp(color, Ink, 0.35f));
            var starCentre = (BoardGeometry.PathGrid(corner, 8) + new Vector2(0.5f)) * c;
            DrawStar(b, starCentre, 0.36f * c, Color.FromHex(0xE3E7EE), Color.FromHex(0x8A93A3));

            // The arrow into the home column.
            var arrowCell = (BoardGeometry.PathGrid(corner, RulesBoard.LastTrackIndex) + new Vector2(0.5f)) * c;
            // The step from the last track cell to the first home cell gives the arrow its
            // direction, so it turns with the corner. The two cells must differ, since DrawArrow
            // normalizes this vector.
            var into = BoardGeometry.PathGrid(corner, RulesBoard.HomeColumnStart) - BoardGeometry.PathGrid(corner, RulesBoard.LastTrackIndex);
            DrawArrow(b, arrowCell, into, 0.36f * c, color);
        }

        // The centre: four triangles meeting under a white star.
        var mid = new Vector2(7.5f * c);
        float h = 1.5f * c;
        for (int corner = 0; corner < 4; corner++)
        {
            var color = highContrast ? ContrastColorOf(PictureColor(corner)) : ColorOf(PictureColor(corner));
            Vector2 a = new(-h, h), bb = new(h, h);
            // For corner 0 the points (-h, h) and (h, h) are the bottom side of the three-cell
            // centre. One turn makes them (-h, -h) and (-h, h), the left side, so the colours go
            // round clockwise like the yards.
            var t1 = mid + Rotate(a, corner);
            var t2 = mid + Rotate(bb, corner);
            b.FillPolygon([mid, t1, t2], Paint.Linear(mid, (t1 + t2) / 2, Color.Lerp(color, Ink, 0.15f), Color.Lerp(color, Color.White, 0.15f)));
        }

        // The white seams wait until all four triangles are filled, or the next triangle would
        // cover half of a seam. The disc drawn afterwards hides the point where they meet.
        for (int corner = 0; corner < 4; corner++)
            b.DrawLine(mid, mid + Rotate(new Vector2(-h, h), corner), 3, Color.FromHex(0xFFFFFF, 150));
        b.FillCircle(mid, 0.55f * c, Color.FromHex(0x000000, 50));
        b.FillCircle(mid, 0.5f * c, Paint.Radial(mid - new Vector2(0.15f * c), 0.6f * c, Color.White, Color.FromHex(0xDDE2EA)));
        DrawStar(b, mid, 0.34f * c, Color.FromHex(0xFFD23F), Color.FromHex(0xB8860B));

        // Edge lines between the arms and the yards.
        b.StrokeRoundedRect(new RectF(1.5f, 1.5f, size - 3, size - 3), 0, 3, Color.FromHex(0x7D8594));
        // Comes last so the dark outlines lie over the fills, the grid and the grey edge line.
        if (highContrast)
            OutlineArms(b, c, size);
        return b;
    }

    /// <summary>
    /// Quarter turns about the origin, clockwise on screen because y grows downward. Swapping
    /// coordinates instead of using sine and cosine keeps them exact, so neighbouring triangles
    /// share the same corner points. Zero turns return v unchanged.
    /// </summary>
    private static Vector2 Rotate(Vector2 v, int quarterTurns)
    {
        for (int i = 0; i < quarterTurns; i++)
            v = new Vector2(-v.Y, v.X);
        return v;
    }

    /// <summary>
    /// Ten points, 36 degrees apart and starting straight up, alternate between the full radius and
    /// 0.45 of it, which gives five tips. The outline is a second star with every point 3.5 pixels
    /// further out, filled first, so the whole reaches radius + 3.5.
    /// </summary>
    private static void DrawStar(Bitmap b, Vector2 centre, float radius, Paint fill, Color outline)
    {
        Span<Vector2> outer = stackalloc Vector2[10];
        Span<Vector2> inner = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? radius : radius * 0.45f;
            outer[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r + 3.5f);
            inner[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }

        b.FillPolygon(outer, outline);
        b.FillPolygon(inner, fill);
    }

    /// <summary>
    /// Only the heading of direction counts, not its length, but a zero vector would normalize to
    /// NaN points. The tip lies size ahead of centre and the tail ends size behind it (0.2 + 0.8),
    /// so the arrow is 2 * size long: with 0.36 of a cell it takes up 0.72.
    /// </summary>
    private static void DrawArrow(Bitmap b, Vector2 centre, Vector2 direction, float size, Color color)
    {
        var d = Vector2.Normalize(direction);
        var n = new Vector2(-d.Y, d.X);
        var tip = centre + d * size;
        var back = centre - d * size * 0.2f;
        b.FillPolygon([tip, back + n * size * 0.85f, back - n * size * 0.85f], color);
        var tail0 = back + n * size * 0.32f;
        var tail1 = back - n * size * 0.32f;
        b.FillPolygon([tail0, tail1, tail1 - d * size * 0.8f, tail0 - d * size * 0.8f], color);
    }

    /// <summary>
    /// The stripes run at 45 degrees from (i, 480) to (i + 480, 0). They start at i = -480, where
    /// the line only touches the top-left corner, so that the upper left is covered as well as the
    /// lower right.
    /// </summary>
    private static Bitmap DrawBackground()
    {
        var b = new Bitmap(270, 480);
        b.FillRect(new RectF(0, 0, 270, 480), Paint.Radial(new Vector2(135, 220), 330, Color.FromHex(0x2C4F9E), Color.FromHex(0x0C1638)));
        // A faint diagonal pattern keeps the large areas from looking flat.
        for (int i = -480; i < 270; i += 18)
            b.DrawLine(new Vector2(i, 480), new Vector2(i + 480, 0), 1.2f, Color.FromHex(0xFFFFFF, 9));
        return b;
    }

    // ------------------------------------------------------------------ pawns

    /// <summary>Pawn picture: a glossy pin standing on its tip, 124 x 152 (shown at 62 x 76).</summary>
    public static Bitmap DrawPawn(Color color)
    {
        // A new bitmap on each call, which DrawMarkedPawn relies on: it paints the mark straight
        // onto the result. The numbers below are pixels of this 124 x 152 picture and do not
        // follow a change of its size.
        var b = new Bitmap(124, 152);
        var light = Color.Lerp(color, Color.White, 0.45f);
        var dark = Color.Lerp(color, Ink, 0.45f);
        var head = new Vector2(62, 54);
        b.FillEllipse(new RectF(30, 128, 64, 20), Color.FromHex(0x000000, 70));

        // Outline, then body in a gradient, then the white eye and a highlight.
        b.FillCircle(head, 47, Ink);
        // The dark head and body are both larger than the coloured shapes that follow, and what
        // sticks out forms the outline: a radius of 47 against 41, and a tip at 146 against 137.
        b.FillPolygon([new(22, 76), new(102, 76), new(62, 146)], Ink);
        b.FillCircle(head, 41, Paint.Linear(new Vector2(30, 14), new Vector2(96, 110), light, dark));
        b.FillPolygon([new(28, 76), new(96, 76), new(62, 137)], Paint.Linear(new Vector2(30, 60), new Vector2(96, 140), color, dark));
        // The body starts at y 76 while the head reaches down to 95, so the head is painted after
        // the body to stand in front of it.
        b.FillCircle(head, 41, Paint.Radial(head - new Vector2(12, 14), 60, light, Color.Lerp(color, dark, 0.35f)));
        b.FillCircle(head, 21, Color.White);
        b.FillCircle(head, 12, Paint.Radial(head - new Vector2(3, 3), 14, light, color));
        b.FillEllipse(new RectF(36, 20, 30, 18), Color.FromHex(0xFFFFFF, 120));
        return b;
    }

    private static Bitmap DrawRing()
    {
        var b = new Bitmap(160, 160);
        var c = new Vector2(80);
        b.FillRing(c, 64, 76, Color.FromHex(0xFFFFFF, 90));
        for (int i = 0; i < 8; i++)
        {
            // Each of the eight dashes fills 0.6 of its 45 degrees: 27 degrees of white, then an
            // 18 degree gap where only the faint full ring shows.
            float a0 = i * MathF.Tau / 8, a1 = a0 + MathF.Tau / 8 * 0.6f;
            var pts = new List<Vector2>();
            for (int k = 0; k <= 8; k++)
            {
                float a = a0 + (a1 - a0) * k / 8;
                pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 78);
            }

            // The inner arc runs backwards so the outline goes round the dash without crossing
            // itself.
            for (int k = 8; k >= 0; k--)
            {
                float a = a0 + (a1 - a0) * k / 8;
                pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 62);
            }

            b.FillPolygon(pts.ToArray(), Color.White);
        }

        return b;
    }

    private static Bitmap DrawShadow()
    {
        var b = new Bitmap(64, 24);
        // The gradient reaches zero alpha at 30 pixels, half the ellipse's width, so the left and
        // right ends fade out without an edge.
        b.FillEllipse(new RectF(2, 2, 60, 20), Paint.Radial(new Vector2(32, 12), 30, Color.FromHex(0x000000, 110), Color.FromHex(0x000000, 0)));
        return b;
    }

    private static Bitmap DrawSlot()
    {
        // Drawn white so the corner's colour can tint it.
        var b = new Bitmap(96, 96);
        b.FillCircle(new Vector2(48), 40, Color.FromHex(0xFFFFFF, 60));
        b.FillRing(new Vector2(48), 34, 40, Color.FromHex(0xFFFFFF, 200));
        return b;
    }

    private static Bitmap DrawSplash()
    {
        var b = new Bitmap(128, 128);
        b.FillCircle(new Vector2(64), 62, Paint.Radial(new Vector2(64), 64, Color.FromHex(0xFFFFFF, 230), Color.FromHex(0xFFFFFF, 0)));
        b.FillRing(new Vector2(64), 52, 60, Color.FromHex(0xFFFFFF, 200));
        return b;
    }

    private static Bitmap DrawGlow()
    {
        var b = new Bitmap(128, 128);
        // The fade ends exactly at the disc's edge, leaving no visible rim; DrawSplash adds a ring
        // on top of a similar fade to get one.
        b.FillCircle(new Vector2(64), 64, Paint.Radial(new Vector2(64), 64, Color.FromHex(0xFFFFFF, 255), Color.FromHex(0xFFFFFF, 0)));
        return b;
    }

    private static Bitmap DrawCrown()
    {
        var b = new Bitmap(120, 96);
        Vector2[] crown = [new(10, 80), new(6, 24), new(36, 50), new(60, 10), new(84, 50), new(114, 24), new(110, 80)];
        b.FillPolygon(crown, Color.FromHex(0x8A5A00));
        // The same seven corners pulled inward, so the darker crown beneath is left as a rim. Move
        // a corner in both lists, and the matching ball below if it is a tip.
        Vector2[] inner = [new(16, 74), new(13, 34), new(37, 56), new(60, 20), new(83, 56), new(107, 34), new(104, 74)];
        b.FillPolygon(inner, Paint.Linear(new Vector2(0, 10), new Vector2(0, 80), Color.FromHex(0xFFE680), Color.FromHex(0xE0A800)));
        b.FillRoundedRect(new RectF(12, 76, 96, 14), 4, Color.FromHex(0xC98F00));
        foreach (var p in new Vector2[] { new(6, 24), new(60, 10), new(114, 24) })
            b.FillCircle(p, 7, Color.FromHex(0xFFF4C2));
        return b;
    }

    /// <summary>
    /// RegisterAll lets ranks 1 to 4 through, so the last arm is the fourth place. The ribbons end
    /// at y 50 and the disc begins at 34, so painting the disc later tucks their ends behind it.
    /// </summary>
    private static Bitmap DrawMedal(int rank)
    {
        var (hi, lo) = rank switch
        {
            1 => (Color.FromHex(0xFFE680), Color.FromHex(0xD99A00)),
            2 => (Color.FromHex(0xF2F4F7), Color.FromHex(0x9AA3AF)),
            3 => (Color.FromHex(0xF3C08A), Color.FromHex(0xA8622A)),
            _ => (Color.FromHex(0xC9D1DC), Color.FromHex(0x6B7685)),
        };
        var b = new Bitmap(128, 128);
        b.FillPolygon([new(34, 0), new(58, 0), new(70, 50), new(46, 50)], Color.FromHex(0xC0392B));
        b.FillPolygon([new(94, 0), new(70, 0), new(58, 50), new(82, 50)], Color.FromHex(0x2E6FD8));
        b.FillCircle(new Vector2(64, 80), 46, Color.Lerp(lo, Ink, 0.3f));
        b.FillCircle(new Vector2(64, 80), 41, Paint.Linear(new Vector2(30, 40), new Vector2(100, 120), hi, lo));
        b.FillRing(new Vector2(64, 80), 31, 34, Color.FromHex(0xFFFFFF, 110));
        return b;
    }

    // ------------------------------------------------------------------ dice

    /// <summary>A die showing <paramref name="face"/> (0: the blank resting face), turned by <paramref name="degrees"/>.</summary>
    public static Bitmap DrawDice(int face, float degrees, float blur = 0)
    {
        const int size = 200;
        var b = new Bitmap(size, size);
        var centre = new Vector2(size / 2f);
        float half = 78;
        float angle = degrees * MathF.PI / 180;
        // Blur only thins the shadow: 0.3 turns alpha 70 into about 49. It has to stay within 0 to
        // 1 for the cast to byte to hold the value.
        b.FillPolygon(RoundedSquare(centre + new Vector2(4, 8), half, 22, angle), Color.FromHex(0x000000, (byte)(70 * (1 - blur))));
        b.FillPolygon(RoundedSquare(centre, half, 22, angle), Color.FromHex(0xC9CED8));
        // The top face is 5 pixels smaller and moved up and left, so more of the grey square shows
        // at the lower right and reads as thickness. The star and pips use the same shift to stay
        // centred on it.
        b.FillPolygon(RoundedSquare(centre - new Vector2(2, 3), half - 5, 19, angle), Paint.Linear(centre - new Vector2(half), centre + new Vector2(half), Color.White, Color.FromHex(0xE9ECF2)));
        var pipColor = face == 1 ? Color.FromHex(0xC8102E) : Ink;
        // The blank face must leave here, because Pips answers any value outside 1 to 5 with the
        // six-pip layout. Its star is not turned by degrees.
        if (face == 0)
        {
            DrawStar(b, centre - new Vector2(2, 3), 34, Color.FromHex(0xFFD23F), Color.FromHex(0xB8860B));
            return b;
        }

        foreach (var p in Pips(face))
        {
            // Pip positions are turned with the die: unturned, pip (1, 1) lands at (142, 141). The
            // small highlight is moved by a fixed amount instead, so the light keeps coming from
            // the upper left.
            var rotated = centre - new Vector2(2, 3) + RotateBy(p * 44, angle);
            b.FillCircle(rotated, face == 1 ? 19 : 15, pipColor);
            b.FillCircle(rotated - new Vector2(4), face == 1 ? 6 : 4, Color.FromHex(0xFFFFFF, 60));
        }

        return b;
    }

    /// <summary>
    /// The faces run 3, 2, 1, 6, 5, 4 and repeat, so neighbouring frames differ, also from frame 13
    /// (face 2) back to frame 0 (face 3). The + 1 keeps the blank face 0 out.
    /// </summary>
    private static Bitmap DrawRollFrame(int i)
    {
        // A tumbling die: the face changes and the cube turns a little more each frame.
        int face = (i * 5 + 2) % 6 + 1;
        // Each frame turns 33 degrees further, and the remainder keeps it under 360: frame 11
        // gives 363, so 3.
        return DrawDice(face, i * 33 % 360, 0.3f);
    }

    /// <summary>
    /// Offsets from the middle of the face in units of -1 to 1, with y downward; DrawDice scales
    /// them by 44 pixels.
    /// </summary>
    private static Vector2[] Pips(int face) => face switch
    {
        1 => [Vector2.Zero],
        2 => [new(-1, -1), new(1, 1)],
        3 => [new(-1, -1), Vector2.Zero, new(1, 1)],
        4 => [new(-1, -1), new(1, -1), new(-1, 1), new(1, 1)],
        5 => [new(-1, -1), new(1, -1), Vector2.Zero, new(-1, 1), new(1, 1)],
        _ => [new(-1, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(1, 1)],
    };

    private static Vector2 RotateBy(Vector2 v, float radians)
    {
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>
    /// Four arcs of nine points each, 36 in all, joined by the straight sides. The arcs are built
    /// unturned, then rotated about centre by angle in radians. The radius should not exceed half,
    /// or the arc centres would change sides.
    /// </summary>
    private static Vector2[] RoundedSquare(Vector2 centre, float half, float radius, float angle)
    {
        var pts = new List<Vector2>(40);
        // Must stay in step with the arc's start angle: arc k begins at k * 90 degrees, so the
        // first corner is lower right (1, 1) and the rest follow clockwise. Another order would
        // make the outline cross itself.
        Vector2[] corners = [new(1, 1), new(-1, 1), new(-1, -1), new(1, -1)];
        for (int k = 0; k < 4; k++)
        {
            var cc = corners[k] * (half - radius);
            float start = k * MathF.PI / 2;
            for (int j = 0; j <= 8; j++)
            {
                float a = start + j * (MathF.PI / 2) / 8;
                pts.Add(centre + RotateBy(cc + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, angle));
            }
        }

        return pts.ToArray();
    }

    // ------------------------------------------------------------------ pointer and avatars

    private static Bitmap DrawHand(bool left)
    {
        // A gloved hand pointing right; the left-hand picture is its mirror image.
        var b = new Bitmap(160, 120);
        // Paints all parts of the hand in one paint, each widened by grow on every side with its
        // corner radius to match, so the enlarged shape keeps an even distance from the plain one.
        void Shape(float grow, Paint paint)
        {
            b.FillRoundedRect(new RectF(70 - grow, 20 - grow, 84 + 2 * grow, 26 + 2 * grow), 13 + grow, paint);
            b.FillRoundedRect(new RectF(18 - grow, 26 - grow, 76 + 2 * grow, 74 + 2 * grow), 24 + grow, paint);
            b.FillRoundedRect(new RectF(40 - grow, 6 - grow, 22 + 2 * grow, 40 + 2 * grow), 11 + grow, paint);
            b.FillRoundedRect(new RectF(4 - grow, 48 - grow, 30 + 2 * grow, 40 + 2 * grow), 12 + grow, paint);
        }

        // The whole hand goes down in ink before any of it is painted white. Outlining part by
        // part would leave dark lines where the parts overlap.
        Shape(5, Ink);
        Shape(0, Paint.Linear(new Vector2(0, 10), new Vector2(0, 100), Color.White, Color.FromHex(0xDCE1EA)));
        b.DrawLine(new Vector2(60, 56), new Vector2(88, 56), 3, Color.FromHex(0xAEB6C3));
        b.DrawLine(new Vector2(60, 74), new Vector2(86, 74), 3, Color.FromHex(0xAEB6C3));
        if (!left)
            return b;
        // Column x moves to 159 - x. A second bitmap is needed because mirroring in place would
        // overwrite pixels that are still to be read.
        var m = new Bitmap(b.Width, b.Height);
        for (int y = 0; y < b.Height; y++)
        {
            for (int x = 0; x < b.Width; x++)
                m.SetPixel(b.Width - 1 - x, y, b.GetPixel(x, y));
        }

        return m;
    }

    /// <summary>
    /// A name's hash picks an entry by remainder, so adding, removing or moving colours gives
    /// existing players a different background.
    /// </summary>
    private static readonly Color[] AvatarColors =
    [
        Color.FromHex(0xE85D75), Color.FromHex(0x3AA0FF), Color.FromHex(0x2FBF71), Color.FromHex(0xF5A623),
        Color.FromHex(0x8E6CEF), Color.FromHex(0x1FB5B0), Color.FromHex(0xEF6C3A), Color.FromHex(0x5C7CFA),
    ];

    /// <summary>
    /// RobotAvatarPath writes this prefix followed by the colour's name, and DrawAvatar reads both
    /// back out of the path.
    /// </summary>
    public const string RobotAvatarPrefix = "robot_";

    /// <summary>The computer player's picture on the background of <paramref name="color"/>.</summary>
    public static string RobotAvatarPath(PinColor color) => "default/User/" + RobotAvatarPrefix + color;

    private static Bitmap? DrawAvatar(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        bool robot = name.StartsWith(RobotAvatarPrefix, StringComparison.Ordinal);
        bool computer = robot || name.StartsWith("comp", StringComparison.Ordinal);
        // Computed by hand so that a name keeps its colour from run to run, which
        // string.GetHashCode does not promise. For "ab" it is 97 * 31 + 98 = 3105, and 3105 % 8 =
        // 1 picks the second colour.
        int hash = 0;
        foreach (char ch in name)
            hash = hash * 31 + ch;
        // Enum.TryParse also accepts plain numbers, so "robot_7" parses; the unsigned comparison
        // turns away such values, negative ones included, and they fall back to the hashed colour.
        // Clearing the sign bit keeps the remainder from being negative.
        var bg = robot && Enum.TryParse<PinColor>(name[RobotAvatarPrefix.Length..], out var seat) && (uint)seat < 4
            ? ColorOf(seat)
            : AvatarColors[(hash & 0x7fffffff) % AvatarColors.Length];
        var b = new Bitmap(192, 192);
        var c = new Vector2(96);
        b.FillCircle(c, 96, Paint.Linear(new Vector2(0, 0), new Vector2(192, 192), Color.Lerp(bg, Color.White, 0.3f), Color.Lerp(bg, Ink, 0.25f)));
        if (computer)
        {
            b.FillRoundedRect(new RectF(46, 52, 100, 84), 22, Color.FromHex(0xF2F5FA));
            b.DrawLine(new Vector2(96, 30), new Vector2(96, 52), 6, Color.FromHex(0xF2F5FA));
            b.FillCircle(new Vector2(96, 28), 9, Color.FromHex(0xFFD23F));
            b.FillCircle(new Vector2(76, 90), 12, bg);
            b.FillCircle(new Vector2(116, 90), 12, bg);
            b.FillRoundedRect(new RectF(74, 112, 44, 9), 4, Color.Lerp(bg, Ink, 0.3f));
            b.FillRoundedRect(new RectF(36, 78, 10, 26), 4, Color.FromHex(0xD5DBE5));
            b.FillRoundedRect(new RectF(146, 78, 10, 26), 4, Color.FromHex(0xD5DBE5));
        }
        else
        {
            b.FillCircle(new Vector2(96, 76), 34, Color.FromHex(0xF7E1CF));
            // The shoulders reach y 208, below the 192 pixel picture, and spill past the round
            // background; the loop at the end trims them.
            b.FillEllipse(new RectF(40, 118, 112, 90), Color.FromHex(0xF2F5FA));
            b.FillEllipse(new RectF(60, 38, 72, 36), Color.Lerp(bg, Ink, 0.55f));
            b.FillCircle(new Vector2(84, 80), 4, Ink);
            b.FillCircle(new Vector2(108, 80), 4, Ink);
        }

        // Keep the picture round: clear everything outside the circle.
        for (int y = 0; y < 192; y++)
        {
            for (int x = 0; x < 192; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                if (d > 95.5f)
                {
                    var p = b.GetPixel(x, y);
                    // Alpha falls from full at distance 95.5 to none at 96.5, with half left at
                    // 96, so the rim is softened over one pixel. Distances are taken from pixel
                    // centres, hence the 0.5 above.
                    float keep = Math.Clamp(96.5f - d, 0, 1);
                    b.SetPixel(x, y, p with { A = (byte)(p.A * keep) });
                }
            }
        }

        return b;
    }
}

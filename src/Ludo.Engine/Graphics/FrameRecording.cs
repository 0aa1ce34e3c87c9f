using System.Numerics;
using System.Runtime.InteropServices;
using Ludo.Engine.Platform;

namespace Ludo.Engine.Graphics;

/// <summary>
/// A frame's draw calls kept with their exact arguments, so the host can tell whether a frame draws just what
/// the last one did (then the window keeps its picture) and otherwise plays them into the real renderer.
/// Comparing what is drawn, rather than asking every widget whether it changed, cannot miss a change.
/// Text is measured by the real renderer; recording allocates nothing once its buffers have grown.
/// </summary>
public sealed class FrameRecording(IRenderer measurer) : IRenderer
{
    private enum Op : byte
    {
        Clear,
        FillRect,
        FillRoundedRect,
        StrokeRect,
        FillCircle,
        StrokeCircle,
        FillSector,
        FillTriangle,
        DrawLine,
        DrawTexture,
        DrawText,
        PushTransform,
        PopTransform,
        PushClip,
        PopClip,
    }

    /// <summary>One call; <see cref="World"/> and <see cref="Clip"/> are the transform and clip it was drawn under.</summary>
    private readonly record struct Command(Op Op, Color Color, ITexture? Texture, int TextStart, int TextLength, int NumberStart, Matrix3x2 World, RectF? Clip);

    /// <summary>Pixels around a call's outline that it may still touch (rounded corners, circle segments, filtering).</summary>
    private const float EdgeMargin = 2;

    private readonly List<Command> commands = new(1024);
    private readonly List<float> numbers = new(8192);
    private readonly List<char> chars = new(4096);
    private readonly List<Matrix3x2> transforms = new(32);
    private readonly List<RectF> clips = new(8);
    private readonly List<RectF?> boxes = new(1024);
    private Matrix3x2 world = Matrix3x2.Identity;

    /// <summary>Draw calls recorded since <see cref="Reset"/>.</summary>
    public int Count => commands.Count;

    public void Reset()
    {
        commands.Clear();
        numbers.Clear();
        chars.Clear();
        transforms.Clear();
        clips.Clear();
        world = Matrix3x2.Identity;
    }

    /// <summary>True when both frames make the same calls with bit-for-bit the same arguments and the same textures.</summary>
    public bool SameAs(FrameRecording other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (commands.Count != other.commands.Count || numbers.Count != other.numbers.Count || chars.Count != other.chars.Count)
            return false;
        var mine = CollectionsMarshal.AsSpan(commands);
        var theirs = CollectionsMarshal.AsSpan(other.commands);
        for (var i = 0; i < mine.Length; i++)
        {
            // Textures by identity: a picture is never rewritten in place, a new one is a new object.
            ref readonly var a = ref mine[i];
            ref readonly var b = ref theirs[i];
            if (a.Op != b.Op || a.Color != b.Color || !ReferenceEquals(a.Texture, b.Texture) || a.TextLength != b.TextLength)
                return false;
        }
        // Bits, not float equality: -0 and 0 or two NaNs must not hide or invent a difference.
        return MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(numbers)).SequenceEqual(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(other.numbers)))
            && CollectionsMarshal.AsSpan(chars).SequenceEqual(CollectionsMarshal.AsSpan(other.chars));
    }

    /// <summary>
    /// Makes the recorded calls on <paramref name="target"/>, in order. With <paramref name="within"/>, the target is
    /// clipped to that part and calls that cannot touch it are left out: under a software renderer each call costs
    /// even when every one of its pixels is clipped away.
    /// </summary>
    public void Replay(IRenderer target, RectF? within = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (within is not { } part)
            ReplayPart(target, [], default);
        else
            Replay(target, [part]);
    }

    /// <summary>
    /// Draws each of <paramref name="parts"/> again from the recorded calls, one after another, each clipped to itself,
    /// leaving out the calls that cannot touch it: the pixels outside every part keep what they had. Parts may overlap;
    /// the overlap is drawn twice alike.
    /// </summary>
    public void Replay(IRenderer target, IReadOnlyList<RectF> parts)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Count == 0)
            return;
        // Boxes once for all parts: a text's box takes a measurement.
        boxes.Clear();
        foreach (var c in CollectionsMarshal.AsSpan(commands))
            boxes.Add(c.Op is Op.PushTransform or Op.PopTransform or Op.PushClip or Op.PopClip ? null : Area(c));
        for (var i = 0; i < parts.Count; i++)
        {
            target.PushClip(parts[i]);
            ReplayPart(target, CollectionsMarshal.AsSpan(boxes), parts[i]);
            target.PopClip();
        }
    }

    /// <summary>The calls whose box (in <paramref name="callBoxes"/>, none for every call) touches <paramref name="part"/>.</summary>
    private void ReplayPart(IRenderer target, ReadOnlySpan<RectF?> callBoxes, RectF part)
    {
        var n = CollectionsMarshal.AsSpan(numbers);
        var text = CollectionsMarshal.AsSpan(chars);
        var all = CollectionsMarshal.AsSpan(commands);
        int at = 0, textAt = 0;
        for (var i = 0; i < all.Length; i++)
        {
            ref readonly var c = ref all[i];
            if (!callBoxes.IsEmpty && callBoxes[i] is { } box && box.Inflate(EdgeMargin).Intersect(part) is not { Width: > 0, Height: > 0 })
            {
                at = c.NumberStart + NumberCount(c.Op);
                textAt = c.TextStart + c.TextLength;
                continue;
            }
            switch (c.Op)
            {
                case Op.Clear:
                    target.Clear(c.Color);
                    break;
                case Op.FillRect:
                    target.FillRect(Rect(n, ref at), c.Color);
                    break;
                case Op.FillRoundedRect:
                    target.FillRoundedRect(Rect(n, ref at), n[at++], c.Color);
                    break;
                case Op.StrokeRect:
                    target.StrokeRect(Rect(n, ref at), n[at++], c.Color, n[at++]);
                    break;
                case Op.FillCircle:
                    target.FillCircle(Point(n, ref at), n[at++], c.Color);
                    break;
                case Op.StrokeCircle:
                    target.StrokeCircle(Point(n, ref at), n[at++], n[at++], c.Color);
                    break;
                case Op.FillSector:
                    target.FillSector(Point(n, ref at), n[at++], n[at++], n[at++], n[at++], c.Color);
                    break;
                case Op.FillTriangle:
                    target.FillTriangle(Point(n, ref at), Point(n, ref at), Point(n, ref at), c.Color);
                    break;
                case Op.DrawLine:
                    target.DrawLine(Point(n, ref at), Point(n, ref at), n[at++], c.Color);
                    break;
                case Op.DrawTexture:
                    target.DrawTexture(c.Texture!, Rect(n, ref at), Rect(n, ref at), c.Color);
                    break;
                case Op.DrawText:
                    target.DrawText(text.Slice(textAt, c.TextLength), Point(n, ref at), n[at++], c.Color);
                    textAt += c.TextLength;
                    break;
                case Op.PushTransform:
                    target.PushTransform(new Matrix3x2(n[at], n[at + 1], n[at + 2], n[at + 3], n[at + 4], n[at + 5]));
                    at += 6;
                    break;
                case Op.PopTransform:
                    target.PopTransform();
                    break;
                case Op.PushClip:
                    target.PushClip(Rect(n, ref at));
                    break;
                case Op.PopClip:
                    target.PopClip();
                    break;
            }
        }
    }

    private static RectF Rect(ReadOnlySpan<float> n, ref int at)
    {
        var r = new RectF(n[at], n[at + 1], n[at + 2], n[at + 3]);
        at += 4;
        return r;
    }

    private static Vector2 Point(ReadOnlySpan<float> n, ref int at)
    {
        var p = new Vector2(n[at], n[at + 1]);
        at += 2;
        return p;
    }

    private void Add(Op op, Color color = default, ITexture? texture = null, int textLength = 0) =>
        commands.Add(new Command(op, color, texture, chars.Count, textLength, numbers.Count, world, clips.Count == 0 ? null : clips[^1]));

    /// <summary>
    /// The parts of the canvas, in whole pixels, where this frame can differ from <paramref name="shown"/>, gathered into
    /// at most <see cref="MaxChangedAreas"/> boxes so that two changes far apart (a die and an avatar across the table)
    /// are not drawn as one box holding both. The two frames' calls are paired from the start and from the end for as
    /// long as they are of the same kind; a pair that differs counts where it was and where it is now, and the calls
    /// left unpaired in between (a view that came or went) count where they draw. Outside those boxes both frames make
    /// the same calls in the same order, so the pixels there stay. False when too many calls are unpaired to be worth
    /// sorting out, and then only a whole redraw is safe; true with no parts when nothing differs.
    /// </summary>
    public bool TryChangedAreas(FrameRecording shown, Vector2 canvas, List<RectF> areas)
    {
        ArgumentNullException.ThrowIfNull(shown);
        ArgumentNullException.ThrowIfNull(areas);
        areas.Clear();
        var mine = CollectionsMarshal.AsSpan(commands);
        var theirs = CollectionsMarshal.AsSpan(shown.commands);
        var head = 0;
        while (head < mine.Length && head < theirs.Length && mine[head].Op == theirs[head].Op)
            head++;
        var tail = 0;
        while (tail < mine.Length - head && tail < theirs.Length - head && mine[^(tail + 1)].Op == theirs[^(tail + 1)].Op)
            tail++;
        if (mine.Length + theirs.Length - 2 * (head + tail) > MaxUnpairedCalls)
            return false;
        for (var i = 0; i < head; i++)
            AddIfDiffers(shown, mine[i], theirs[i], canvas, areas);
        for (var k = 1; k <= tail; k++)
            AddIfDiffers(shown, mine[^k], theirs[^k], canvas, areas);
        for (var i = head; i < mine.Length - tail; i++)
            AddDrawn(this, mine[i], canvas, areas);
        for (var i = head; i < theirs.Length - tail; i++)
            AddDrawn(shown, theirs[i], canvas, areas);
        return true;
    }

    /// <summary>Calls of one frame without a partner in the other beyond which a whole redraw is cheaper than their boxes.</summary>
    private const int MaxUnpairedCalls = 512;

    private void AddIfDiffers(FrameRecording shown, in Command a, in Command b, Vector2 canvas, List<RectF> areas)
    {
        // Pushes and pops draw nothing themselves; what they change shows in the world and clip of the calls under them.
        if (a.Op is Op.PushTransform or Op.PopTransform or Op.PushClip or Op.PopClip || !Differs(a, shown, b))
            return;
        AddDrawn(this, a, canvas, areas);
        AddDrawn(shown, b, canvas, areas);
    }

    private static void AddDrawn(FrameRecording owner, in Command c, Vector2 canvas, List<RectF> areas)
    {
        if (c.Op is not (Op.PushTransform or Op.PopTransform or Op.PushClip or Op.PopClip))
            ChangedAreas.Add(areas, Snap(owner.Area(c), canvas), MaxChangedAreas);
    }

    /// <summary>
    /// Changed parts are drawn one by one; beyond this many they are joined, since each part replays the frame's calls
    /// and costs the renderer a flush of its own.
    /// </summary>
    public const int MaxChangedAreas = 6;

    /// <summary>A call's box grown by what its edges may touch, in whole pixels inside the canvas; no box is the whole canvas.</summary>
    private static RectF Snap(RectF? box, Vector2 canvas)
    {
        var whole = new RectF(0, 0, canvas.X, canvas.Y);
        if (box is not { } r)
            return whole;
        // A box that is not a number marks the whole canvas rather than nothing.
        if (!float.IsFinite(r.X + r.Y + r.Width + r.Height))
            return whole;
        if (!(r.Width > 0 && r.Height > 0))
            return default;
        var x0 = MathF.Floor(Math.Clamp(r.X - EdgeMargin, 0, canvas.X));
        var y0 = MathF.Floor(Math.Clamp(r.Y - EdgeMargin, 0, canvas.Y));
        var x1 = MathF.Ceiling(Math.Clamp(r.Right + EdgeMargin, 0, canvas.X));
        var y1 = MathF.Ceiling(Math.Clamp(r.Bottom + EdgeMargin, 0, canvas.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private bool Differs(in Command a, FrameRecording other, in Command b)
    {
        if (a.Color != b.Color || !ReferenceEquals(a.Texture, b.Texture) || a.TextLength != b.TextLength || a.World != b.World || a.Clip != b.Clip)
            return true;
        var count = NumberCount(a.Op);
        var mine = CollectionsMarshal.AsSpan(numbers).Slice(a.NumberStart, count);
        var theirs = CollectionsMarshal.AsSpan(other.numbers).Slice(b.NumberStart, count);
        return !MemoryMarshal.AsBytes(mine).SequenceEqual(MemoryMarshal.AsBytes(theirs))
            || !CollectionsMarshal.AsSpan(chars).Slice(a.TextStart, a.TextLength).SequenceEqual(CollectionsMarshal.AsSpan(other.chars).Slice(b.TextStart, b.TextLength));
    }

    private static int NumberCount(Op op) => op switch
    {
        Op.FillRect or Op.PushClip => 4,
        Op.FillRoundedRect => 5,
        Op.StrokeRect => 6,
        Op.FillCircle => 3,
        Op.StrokeCircle => 4,
        Op.FillSector => 6,
        Op.FillTriangle => 6,
        Op.DrawLine => 5,
        Op.DrawTexture => 8,
        Op.DrawText => 3,
        Op.PushTransform => 6,
        _ => 0,
    };

    /// <summary>The canvas box a draw call can touch, inside its clip; null for the whole canvas.</summary>
    private RectF? Area(in Command c)
    {
        var n = CollectionsMarshal.AsSpan(numbers)[c.NumberStart..];
        RectF local;
        switch (c.Op)
        {
            case Op.FillRect or Op.FillRoundedRect or Op.StrokeRect:
                local = new RectF(n[0], n[1], n[2], n[3]);
                break;
            case Op.FillCircle or Op.StrokeCircle:
                {
                    var reach = MathF.Abs(n[2]);
                    local = new RectF(n[0] - reach, n[1] - reach, 2 * reach, 2 * reach);
                    break;
                }
            case Op.FillSector:
                {
                    // Either radius may be the larger one; the ring reaches the larger.
                    var reach = MathF.Max(MathF.Abs(n[2]), MathF.Abs(n[3]));
                    local = new RectF(n[0] - reach, n[1] - reach, 2 * reach, 2 * reach);
                    break;
                }
            case Op.FillTriangle:
                {
                    float lx = MathF.Min(n[0], MathF.Min(n[2], n[4])), ly = MathF.Min(n[1], MathF.Min(n[3], n[5]));
                    local = new RectF(lx, ly, MathF.Max(n[0], MathF.Max(n[2], n[4])) - lx, MathF.Max(n[1], MathF.Max(n[3], n[5])) - ly);
                    break;
                }
            case Op.DrawLine:
                {
                    float t = MathF.Abs(n[4]);
                    float lx = MathF.Min(n[0], n[2]) - t, ly = MathF.Min(n[1], n[3]) - t;
                    local = new RectF(lx, ly, MathF.Max(n[0], n[2]) + t - lx, MathF.Max(n[1], n[3]) + t - ly);
                    break;
                }
            case Op.DrawTexture:
                local = new RectF(n[4], n[5], n[6], n[7]);
                break;
            case Op.DrawText:
                {
                    // Measured now, only for text that changed; half a size of slack on each side covers glyphs that overhang.
                    var size = measurer.MeasureText(CollectionsMarshal.AsSpan(chars).Slice(c.TextStart, c.TextLength), n[2]);
                    var slack = MathF.Abs(n[2]) / 2;
                    local = new RectF(n[0] - slack, n[1] - slack, size.X + 2 * slack, size.Y + 2 * slack);
                    break;
                }
            default:
                return null;
        }
        // Negative sizes are drawn mirrored: normalise before taking the corners.
        float ax = MathF.Min(local.X, local.Right), ay = MathF.Min(local.Y, local.Y + local.Height);
        float bx = MathF.Max(local.X, local.Right), by = MathF.Max(local.Y, local.Y + local.Height);
        var p0 = Vector2.Transform(new Vector2(ax, ay), c.World);
        var p1 = Vector2.Transform(new Vector2(bx, ay), c.World);
        var p2 = Vector2.Transform(new Vector2(ax, by), c.World);
        var p3 = Vector2.Transform(new Vector2(bx, by), c.World);
        float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
        float maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X)), maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        var box = new RectF(minX, minY, maxX - minX, maxY - minY);
        return c.Clip is { } clip ? box.Intersect(clip) : box;
    }

    private void Put(in RectF r)
    {
        numbers.Add(r.X);
        numbers.Add(r.Y);
        numbers.Add(r.Width);
        numbers.Add(r.Height);
    }

    private void Put(Vector2 p)
    {
        numbers.Add(p.X);
        numbers.Add(p.Y);
    }

    public void Clear(Color color) => Add(Op.Clear, color);

    public void FillRect(in RectF rect, Color color)
    {
        Add(Op.FillRect, color);
        Put(rect);
    }

    public void FillRoundedRect(in RectF rect, float radius, Color color)
    {
        Add(Op.FillRoundedRect, color);
        Put(rect);
        numbers.Add(radius);
    }

    public void StrokeRect(in RectF rect, float thickness, Color color, float radius = 0)
    {
        Add(Op.StrokeRect, color);
        Put(rect);
        numbers.Add(thickness);
        numbers.Add(radius);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        Add(Op.FillCircle, color);
        Put(center);
        numbers.Add(radius);
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color)
    {
        Add(Op.StrokeCircle, color);
        Put(center);
        numbers.Add(radius);
        numbers.Add(thickness);
    }

    public void FillSector(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color)
    {
        Add(Op.FillSector, color);
        Put(center);
        numbers.Add(innerRadius);
        numbers.Add(outerRadius);
        numbers.Add(startDegrees);
        numbers.Add(endDegrees);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Add(Op.FillTriangle, color);
        Put(a);
        Put(b);
        Put(c);
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        Add(Op.DrawLine, color);
        Put(from);
        Put(to);
        numbers.Add(thickness);
    }

    public void DrawTexture(ITexture texture, in RectF source, in RectF destination, Color tint)
    {
        // A missing texture draws nothing on any backend; there is nothing to play back.
        if (texture is null)
            return;
        Add(Op.DrawTexture, tint, texture);
        Put(source);
        Put(destination);
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color)
    {
        Add(Op.DrawText, color, textLength: text.Length);
        Put(position);
        numbers.Add(fontSize);
        chars.AddRange(text);
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => measurer.MeasureText(text, fontSize);

    public void PushTransform(in Matrix3x2 transform)
    {
        Add(Op.PushTransform);
        transforms.Add(world);
        world = transform * world;
        numbers.Add(transform.M11);
        numbers.Add(transform.M12);
        numbers.Add(transform.M21);
        numbers.Add(transform.M22);
        numbers.Add(transform.M31);
        numbers.Add(transform.M32);
    }

    public void PopTransform()
    {
        Add(Op.PopTransform);
        if (transforms.Count > 0)
        {
            world = transforms[^1];
            transforms.RemoveAt(transforms.Count - 1);
        }
    }

    public void PushClip(in RectF rect)
    {
        Add(Op.PushClip);
        Put(rect);
        // Clips are in canvas units and nest by intersection, as the renderers apply them.
        clips.Add(clips.Count == 0 ? rect : clips[^1].Intersect(rect));
    }

    public void PopClip()
    {
        Add(Op.PopClip);
        if (clips.Count > 0)
            clips.RemoveAt(clips.Count - 1);
    }
}

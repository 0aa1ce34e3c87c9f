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

    private readonly record struct Command(Op Op, Color Color, ITexture? Texture, int TextLength);

    private readonly List<Command> commands = new(1024);
    private readonly List<float> numbers = new(8192);
    private readonly List<char> chars = new(4096);

    /// <summary>Draw calls recorded since <see cref="Reset"/>.</summary>
    public int Count => commands.Count;

    public void Reset()
    {
        commands.Clear();
        numbers.Clear();
        chars.Clear();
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

    /// <summary>Makes the recorded calls on <paramref name="target"/>, in order.</summary>
    public void Replay(IRenderer target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = CollectionsMarshal.AsSpan(numbers);
        var text = CollectionsMarshal.AsSpan(chars);
        int at = 0, textAt = 0;
        foreach (var c in CollectionsMarshal.AsSpan(commands))
        {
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
        commands.Add(new Command(op, color, texture, textLength));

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
        numbers.Add(transform.M11);
        numbers.Add(transform.M12);
        numbers.Add(transform.M21);
        numbers.Add(transform.M22);
        numbers.Add(transform.M31);
        numbers.Add(transform.M32);
    }

    public void PopTransform() => Add(Op.PopTransform);

    public void PushClip(in RectF rect)
    {
        Add(Op.PushClip);
        Put(rect);
    }

    public void PopClip() => Add(Op.PopClip);
}

/*
 * Records draw calls as data instead of painting them. A shape method reduces its shape to a
 * bounding box, passes it through the top transform and appends a DrawCall with the current clip;
 * text also stores its characters in a buffer shared by the frame. BeginFrame empties the frame
 * and both stacks, and EndFrame swaps lists and text buffers, so the finished frame stays readable
 * while the next is recorded. Both lists are reused, so a reference kept to LastFrame shows other
 * calls later.
 */
using System.Numerics;
using Ludo.Engine.Platform;

namespace Ludo.Engine.Headless;

public enum DrawKind
{
    Clear,
    Rect,
    RoundedRect,
    StrokeRect,
    Circle,
    StrokeCircle,
    Sector,
    Triangle,
    Line,
    Texture,
    Text,
}

/// <summary>One recorded draw call. <see cref="Bounds"/> and <see cref="Clip"/> are in canvas units, after transforms.</summary>
public readonly struct DrawCall
{
    /// <summary>
    /// Not owned: a character array of the renderer, in which start and length mark this call's
    /// slice. Null for kinds other than text.
    /// </summary>
    private readonly char[]? textBuffer;
    private readonly int textStart, textLength;

    internal DrawCall(char[]? textBuffer, DrawKind kind, RectF bounds, RectF? clip, Color color, ITexture? texture = null, int textStart = 0, int textLength = 0, float fontSize = 0, float startDegrees = 0, float endDegrees = 0)
    {
        this.textBuffer = textBuffer;
        Kind = kind;
        Bounds = bounds;
        Clip = clip;
        Color = color;
        Texture = texture;
        this.textStart = textStart;
        this.textLength = textLength;
        FontSize = fontSize;
        StartDegrees = startDegrees;
        EndDegrees = endDegrees;
    }

    public DrawKind Kind { get; }

    public RectF Bounds { get; }

    public RectF? Clip { get; }

    public Color Color { get; }

    public ITexture? Texture { get; }

    public float FontSize { get; }

    public float StartDegrees { get; }

    public float EndDegrees { get; }

    /// <summary>
    /// The drawn text (empty for other kinds); made on demand so recording stays allocation-free. Valid for
    /// the frame in progress and the last presented one.
    /// </summary>
    public string Text => textLength == 0 || textBuffer is null ? "" : new string(textBuffer, textStart, textLength);

    /// <summary>False when the call was clipped away entirely.</summary>
    public bool IsVisibleOnClip => Clip is not { } c || (c.Intersect(Bounds) is { Width: > 0, Height: > 0 } || (Bounds.Width == 0 && c.Contains(Bounds.Position)));

    public override string ToString() => Kind == DrawKind.Text ? $"Text '{Text}' at {Bounds}" : $"{Kind} {Bounds} {Color}";
}

/// <summary>
/// An <see cref="IRenderer"/> that draws nothing and remembers the calls of the frame, so tests can ask
/// what was drawn and where. Text measures with a fixed advance of 0.55 x size per character.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    public const float AdvancePerSize = 0.55f;
    public const float LineHeightPerSize = 1.2f;

    /// <summary>
    /// Slot 0 is the base transform and depth the index of the top, so 63 pushes fit. For clips,
    /// clipDepth is a count: the top is at clipDepth - 1, and zero means unclipped.
    /// </summary>
    private readonly Matrix3x2[] transforms = new Matrix3x2[64];
    private readonly RectF[] clips = new RectF[32];
    private List<DrawCall> current = new(512);
    private List<DrawCall> last = new(512);
    private char[] currentText = new char[4096];
    private char[] lastText = new char[4096];
    private int currentTextLength;
    private int depth;
    private int clipDepth;

    public RecordingRenderer() => transforms[0] = Matrix3x2.Identity;

    /// <summary>Calls of the last presented frame.</summary>
    public IReadOnlyList<DrawCall> LastFrame => last;

    /// <summary>Calls so far in the frame being drawn.</summary>
    public IReadOnlyList<DrawCall> CurrentFrame => current;

    public int TransformDepth => depth;

    public int ClipDepth => clipDepth;

    /// <summary>
    /// Resets the stacks as well, so a push left open in one frame does not shift or clip the next.
    /// </summary>
    internal void BeginFrame()
    {
        current.Clear();
        currentTextLength = 0;
        depth = 0;
        clipDepth = 0;
        transforms[0] = Matrix3x2.Identity;
    }

    /// <summary>
    /// Calls and characters must swap together: the calls that become the last frame read from the
    /// text array, which the next frame must not overwrite.
    /// </summary>
    internal void EndFrame()
    {
        (current, last) = (last, current);
        (currentText, lastText) = (lastText, currentText);
        // After the swap this list holds the frame before last, which is dropped here.
        current.Clear();
        currentTextLength = 0;
    }

    private Matrix3x2 Top => transforms[depth];

    private RectF? CurrentClip => clipDepth > 0 ? clips[clipDepth - 1] : null;

    private RectF Transform(in RectF r) => TransformBounds(r, Top);

    /// <summary>
    /// Transforms all four corners, since rotation can bring any of them to an edge, and returns
    /// the axis-aligned box around them. A 10 x 20 rect at the origin turned by 90 degrees becomes
    /// 20 x 10 at (-20, 0).
    /// </summary>
    private static RectF TransformBounds(in RectF r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
        var d = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private void Add(DrawKind kind, in RectF local, Color color, ITexture? texture = null, float start = 0, float end = 0) =>
        current.Add(new DrawCall(null, kind, Transform(local), CurrentClip, color, texture, startDegrees: start, endDegrees: end));

    /// <summary>
    /// Bypasses Add: a clear has empty bounds and no clip, so it counts as visible under any clip.
    /// </summary>
    public void Clear(Color color) => current.Add(new DrawCall(null, DrawKind.Clear, default, null, color));

    public void FillRect(in RectF rect, Color color) => Add(DrawKind.Rect, rect, color);

    public void FillRoundedRect(in RectF rect, float radius, Color color) => Add(DrawKind.RoundedRect, rect, color);

    /// <summary>
    /// Thickness and radius are not recorded; the bounds are those of the rect, without the
    /// stroke's width.
    /// </summary>
    public void StrokeRect(in RectF rect, float thickness, Color color, float radius = 0) => Add(DrawKind.StrokeRect, rect, color);

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Add(DrawKind.Circle, new RectF(center.X - radius, center.Y - radius, radius * 2, radius * 2), color);

    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) =>
        Add(DrawKind.StrokeCircle, new RectF(center.X - radius, center.Y - radius, radius * 2, radius * 2), color);

    /// <summary>
    /// The bounds cover the whole outer circle, not just the swept part, and the angles are stored
    /// as given, without the transform's rotation.
    /// </summary>
    public void FillSector(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) =>
        Add(DrawKind.Sector, new RectF(center.X - outerRadius, center.Y - outerRadius, outerRadius * 2, outerRadius * 2), color, start: startDegrees, end: endDegrees);

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var min = Vector2.Min(Vector2.Min(a, b), c);
        var max = Vector2.Max(Vector2.Max(a, b), c);
        Add(DrawKind.Triangle, new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y), color);
    }

    /// <summary>
    /// Taking minimum and maximum gives the same box whichever way the line runs. Thickness is not
    /// added, so a vertical line has zero width.
    /// </summary>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var min = Vector2.Min(from, to);
        var max = Vector2.Max(from, to);
        Add(DrawKind.Line, new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y), color);
    }

    /// <summary>
    /// Keeps the destination only; the source rect is not recorded.
    /// </summary>
    public void DrawTexture(ITexture texture, in RectF source, in RectF destination, Color tint) =>
        Add(DrawKind.Texture, destination, tint, texture);

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color)
    {
        var size = MeasureText(text, fontSize);
        // At least doubles the array: 4000 characters used plus 200 more grows 4096 to 8192.
        // Resize makes a new array, so calls already recorded keep reading the old one, where
        // their characters remain.
        if (currentTextLength + text.Length > currentText.Length)
            Array.Resize(ref currentText, Math.Max(currentText.Length * 2, currentTextLength + text.Length));
        text.CopyTo(currentText.AsSpan(currentTextLength));
        var bounds = Transform(new RectF(position.X, position.Y, size.X, size.Y));
        // The determinant is the area scale, so its root is the mean length scale: scaling by 2
        // gives 4, and size 20 is recorded as 40. Abs covers mirroring, where the determinant is
        // negative.
        float scaledSize = fontSize * MathF.Sqrt(MathF.Abs(Top.GetDeterminant()));
        current.Add(new DrawCall(currentText, DrawKind.Text, bounds, CurrentClip, color, null, currentTextLength, text.Length, scaledSize));
        // Moves on only after the call has taken the old value as its start.
        currentTextLength += text.Length;
    }

    /// <summary>
    /// Counts UTF-16 units: four at size 20 measure 44 x 24. Empty text has no width but full line
    /// height.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) =>
        new(text.Length * fontSize * AdvancePerSize, fontSize * LineHeightPerSize);

    public void PushTransform(in Matrix3x2 transform)
    {
        if (depth + 1 >= transforms.Length)
            return;
        // Vectors are rows here, so the left factor applies first: points pass through the new
        // transform, then the enclosing ones.
        transforms[depth + 1] = transform * transforms[depth];
        depth++;
    }

    public void PopTransform()
    {
        if (depth > 0)
            depth--;
    }

    public void PushClip(in RectF rect)
    {
        if (clipDepth >= clips.Length)
            return;
        // Stored already intersected with the enclosing clips, so the top entry alone is the
        // effective clip. Disjoint clips leave an empty rect, which hides everything drawn under
        // it.
        clips[clipDepth] = clipDepth > 0 ? clips[clipDepth - 1].Intersect(rect) : rect;
        clipDepth++;
    }

    public void PopClip()
    {
        if (clipDepth > 0)
            clipDepth--;
    }
}

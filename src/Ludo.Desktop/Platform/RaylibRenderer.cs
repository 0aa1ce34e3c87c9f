using System.Numerics;
using Ludo.Engine.Platform;
using Raylib_cs;
using Color = Ludo.Engine.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Ludo.Desktop.Platform;

/// <summary>
/// <see cref="IRenderer"/> on raylib shapes and textures. Everything lands in the canvas render
/// texture, whose pixels are canvas units, so clips go straight to the scissor without scaling.
/// Strokes lie inside the shape's outline, the way raylib draws a rectangle's lines.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    private readonly UiFont font;
    private readonly Vector2 canvas;
    private readonly List<RectF> clips = new(8);
    private int transformDepth;
    private bool warnedForeignTexture;
    private bool warnedUnbalanced;

    public RaylibRenderer(UiFont font, Vector2 canvas)
    {
        this.font = font;
        this.canvas = canvas;
    }

    public void Clear(Color color) => Raylib.ClearBackground(ToRaylib(color));

    public void FillRect(in RectF rect, Color color)
    {
        if (rect.Width > 0 && rect.Height > 0)
            Raylib.DrawRectangleRec(ToRaylib(rect), ToRaylib(color));
    }

    public void FillRoundedRect(in RectF rect, float radius, Color color)
    {
        if (!(rect.Width > 0 && rect.Height > 0))
            return;
        if (!(radius > 0))
        {
            FillRect(rect, color);
            return;
        }
        Raylib.DrawRectangleRounded(ToRaylib(rect), Roundness(rect, radius), 0, ToRaylib(color));
    }

    public void StrokeRect(in RectF rect, float thickness, Color color, float radius = 0)
    {
        if (!(rect.Width > 0 && rect.Height > 0 && thickness > 0))
            return;
        thickness = MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) / 2);
        if (!(radius > thickness))
        {
            Raylib.DrawRectangleLinesEx(ToRaylib(rect), thickness, ToRaylib(color));
            return;
        }
        // raylib grows a rounded outline outwards from the rectangle it is given: give it the inner edge.
        var inner = rect.Inflate(-thickness);
        Raylib.DrawRectangleRoundedLinesEx(ToRaylib(inner), Roundness(inner, radius - thickness), 0, thickness, ToRaylib(color));
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        // Segment count 0 lets raylib pick enough segments for a smooth edge at this radius.
        if (radius > 0)
            Raylib.DrawCircleSector(center, radius, 0, 360, 0, ToRaylib(color));
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color)
    {
        if (radius > 0 && thickness > 0)
            Raylib.DrawRing(center, MathF.Max(0, radius - thickness), radius, 0, 360, 0, ToRaylib(color));
    }

    public void FillSector(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color)
    {
        if (!(outerRadius > 0) || !float.IsFinite(startDegrees) || !float.IsFinite(endDegrees) || startDegrees == endDegrees)
            return;
        if (endDegrees < startDegrees)
            (startDegrees, endDegrees) = (endDegrees, startDegrees);
        // Our angles start at 12 o'clock, raylib's at 3 o'clock; both run clockwise on a y-down screen.
        Raylib.DrawRing(center, MathF.Max(0, innerRadius), outerRadius, startDegrees - 90, endDegrees - 90, 0, ToRaylib(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Raylib.DrawTriangle(a, b, c, ToRaylib(color));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (thickness > 0)
            Raylib.DrawLineEx(from, to, thickness, ToRaylib(color));
    }

    public void DrawTexture(ITexture texture, in RectF source, in RectF destination, Color tint)
    {
        if (texture is not RaylibTexture { IsLoaded: true } raylibTexture)
        {
            if (!warnedForeignTexture && texture is not RaylibTexture)
            {
                warnedForeignTexture = true;
                DesktopLog.Write($"a texture from another backend was drawn and skipped: {texture.GetType().Name}");
            }
            return;
        }
        Raylib.DrawTexturePro(raylibTexture.Handle, ToRaylib(source), ToRaylib(destination), Vector2.Zero, 0, ToRaylib(tint));
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color) =>
        font.Draw(text, position, fontSize, ToRaylib(color));

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => font.Measure(text, fontSize);

    public void PushTransform(in Matrix3x2 transform)
    {
        var m = new Matrix4x4(transform);
        Rlgl.PushMatrix();
        // System.Numerics keeps row-vector matrices row by row, which is the column-major order rlgl reads.
        Rlgl.MultMatrixf((float*)&m);
        transformDepth++;
    }

    public void PopTransform()
    {
        if (transformDepth == 0)
        {
            WarnUnbalanced("PopTransform without PushTransform");
            return;
        }
        transformDepth--;
        Rlgl.PopMatrix();
    }

    public void PushClip(in RectF rect)
    {
        var clip = clips.Count == 0 ? rect : clips[^1].Intersect(rect);
        clips.Add(clip);
        ApplyScissor(clip);
    }

    public void PopClip()
    {
        if (clips.Count == 0)
        {
            WarnUnbalanced("PopClip without PushClip");
            return;
        }
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count == 0)
            Raylib.EndScissorMode();
        else
            ApplyScissor(clips[^1]);
    }

    /// <summary>Drops transforms and clips a caller left pushed, so one faulty widget cannot skew the next frame.</summary>
    internal void EndFrame()
    {
        if (transformDepth > 0 || clips.Count > 0)
            WarnUnbalanced($"frame ended with {transformDepth} transform(s) and {clips.Count} clip(s) still pushed");
        while (transformDepth > 0)
        {
            transformDepth--;
            Rlgl.PopMatrix();
        }
        if (clips.Count > 0)
        {
            clips.Clear();
            Raylib.EndScissorMode();
        }
    }

    /// <summary>The scissor box in render-texture pixels for a clip in canvas units: whole pixels covering the clip, inside the canvas.</summary>
    public static (int X, int Y, int Width, int Height) ScissorBox(RectF clip, Vector2 canvas)
    {
        var x0 = (int)MathF.Floor(Math.Clamp(clip.X, 0, canvas.X));
        var y0 = (int)MathF.Floor(Math.Clamp(clip.Y, 0, canvas.Y));
        var x1 = (int)MathF.Ceiling(Math.Clamp(clip.Right, 0, canvas.X));
        var y1 = (int)MathF.Ceiling(Math.Clamp(clip.Bottom, 0, canvas.Y));
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void ApplyScissor(RectF clip)
    {
        var (x, y, w, h) = ScissorBox(clip, canvas);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private void WarnUnbalanced(string what)
    {
        if (warnedUnbalanced)
            return;
        warnedUnbalanced = true;
        DesktopLog.Write("renderer: " + what);
    }

    private static float Roundness(in RectF rect, float radius) =>
        Math.Clamp(2 * radius / MathF.Min(rect.Width, rect.Height), 0f, 1f);

    private static RColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle ToRaylib(in RectF r) => new(r.X, r.Y, r.Width, r.Height);
}

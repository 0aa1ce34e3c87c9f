using System.Numerics;

namespace Ludo.Engine.Platform;

/// <summary>
/// Immediate-mode drawing in logical canvas units (1080 x 1920 portrait). The backend maps the
/// canvas into its window. Every call is affected by the current transform and clip.
/// Implementations: the Raylib backend in Ludo.Desktop, the recording headless backend here.
/// </summary>
public interface IRenderer
{
    void Clear(Color color);

    void FillRect(in RectF rect, Color color);
    void FillRoundedRect(in RectF rect, float radius, Color color);
    void StrokeRect(in RectF rect, float thickness, Color color, float radius = 0);

    void FillCircle(Vector2 center, float radius, Color color);
    void StrokeCircle(Vector2 center, float radius, float thickness, Color color);

    /// <summary>Annular sector; angles in degrees, 0 = up (12 o'clock), clockwise. Used for radial fills and rings.</summary>
    void FillSector(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws <paramref name="source"/> (texture pixels) into <paramref name="destination"/> (canvas units), tinted.</summary>
    void DrawTexture(ITexture texture, in RectF source, in RectF destination, Color tint);

    /// <summary>Top-left anchored single-line text in the one UI font.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color);
    Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Multiplies a transform onto the stack (translate / rotate / scale about a pivot).</summary>
    void PushTransform(in Matrix3x2 transform);
    void PopTransform();

    /// <summary>Clip to a rectangle (in canvas units, untransformed); nested clips intersect.</summary>
    void PushClip(in RectF rect);
    void PopClip();
}

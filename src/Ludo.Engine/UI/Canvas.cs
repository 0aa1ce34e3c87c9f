using System.Numerics;

namespace Ludo.Engine.UI;

/// <summary>
/// Root of a view tree. It spans the backend's logical canvas divided by <see cref="ScaleFactor"/>,
/// so a factor of 2 makes every child twice as large on screen.
/// </summary>
public sealed class Canvas : View
{
    private Vector2 canvasSize;

    public Canvas(Vector2 canvasSize)
        : base("Canvas")
    {
        this.canvasSize = canvasSize;
        Pivot = Vector2.Zero;
        AnchorMin = AnchorMax = Vector2.Zero;
    }

    internal GameHost? OwnerHost { get; set; }

    /// <summary>Logical canvas units per view unit; non-positive values are treated as 1.</summary>
    public float ScaleFactor { get; set; } = 1;

    private float EffectiveScale => ScaleFactor > 0 && float.IsFinite(ScaleFactor) ? ScaleFactor : 1;

    /// <summary>Size of the logical canvas in canvas units (1080 x 1920 for the game).</summary>
    public Vector2 CanvasSize
    {
        get => canvasSize;
        set => canvasSize = value;
    }

    public override Vector2 Size
    {
        get => canvasSize / EffectiveScale;
        set { }
    }

    public override Vector2 PivotInParent => Vector2.Zero;

    public override Matrix3x2 LocalMatrix => Matrix3x2.CreateScale(EffectiveScale);
}

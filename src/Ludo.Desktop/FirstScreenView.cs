using System.Numerics;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Desktop;

/// <summary><see cref="FirstScreen"/> as a view of the engine, so it is drawn by the host like any scene.</summary>
public sealed class FirstScreenView : View
{
    private readonly FirstScreen screen = new();
    private double seconds;

    public FirstScreenView()
        : base("FirstScreen")
    {
    }

    protected override void Update(float deltaTime) => seconds += deltaTime;

    protected override void OnDraw(IRenderer renderer, in RectF rect, float alpha)
    {
        // The screen is laid out from its top-left corner; views put their origin at the pivot.
        var origin = Matrix3x2.CreateTranslation(rect.X, rect.Y);
        var pointer = Host is { } host ? WorldToLocal(host.Input.PointerPosition) - rect.Position : new Vector2(float.NaN);
        renderer.PushTransform(origin);
        screen.Draw(renderer, rect.Size, seconds, pointer, origin * WorldMatrix);
        renderer.PopTransform();
    }
}

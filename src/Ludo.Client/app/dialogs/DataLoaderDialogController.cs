/*
 * Covers its parent with an overlay and a partial ring that Update keeps turning. Show and Hide
 * switch the active state without counting calls, so one Hide closes it after several Shows.
 */
using System.Numerics;
using Ludo.Engine.UI;

namespace Ludo.Client.App;

/// <summary>The message-less loader: a light blocking overlay with a small spinner while data is fetched.</summary>
public sealed class DataLoaderDialogController : View
{
    private readonly Image ring;

    public DataLoaderDialogController()
        : base("DataLoaderDialog")
    {
        StretchToParent();
        Add(new Image("Overlay") { Color = DialogStyle.Overlay with { A = 90 } }).StretchToParent();
        ring = Add(new Image("Spinner") { Color = DialogStyle.Spinner, FillMethod = FillMethod.Radial360, FillAmount = 0.28f, RingThickness = 14, RaycastTarget = false });
        ring.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(130, 130));
        SetActive(false);
    }

    public void Show()
    {
        SetActive(true);
        SetAsLastSibling();
    }

    public void Hide()
    {
        if (Active)
            SetActive(false);
    }

    /// <summary>
    /// Turns 300 degrees per second, a full circle in 1.2 seconds; the remainder keeps the angle
    /// below 360, so 350 plus 30 becomes 20.
    /// </summary>
    protected override void Update(float deltaTime) => ring.Rotation = (ring.Rotation + 300 * deltaTime) % 360;
}

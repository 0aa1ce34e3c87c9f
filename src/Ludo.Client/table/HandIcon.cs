/*
 * Shows a hand that swings without end between a resting point and a second point. SetPosition
 * stores both points and picks the picture; SetActive starts or stops the swing from them.
 * IsVertical is read by both methods, so it has to be set before either is called.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Engine;
using Ludo.Engine.UI;

namespace Ludo.Client.Table;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>The pointing hand that shows a seat whose turn it is where to tap; it swings towards its dice.</summary>
public sealed class HandIcon : Image
{
    public const float SwingTime = 0.3f;

    public Vector2 sourcePosition;
    public Vector2 animPosition;
    public bool IsVertical;
    private Tween? swing;

    public HandIcon(string name)
        : base(name)
    {
        PreserveAspect = true;
        RaycastTarget = false;
        Size = new Vector2(104, 78);
        Active = false;
    }

    public void SetPosition(bool IsLeft, Vector2 handPosition, Vector2 animPosition, float Angle = 0, bool IsAlignLeft = false)
    {
        sourcePosition = handPosition;
        AnchoredPosition = handPosition;
        this.animPosition = animPosition;
        // A vertical hand takes the same picture whatever IsLeft says; only a horizontal one has a
        // left variant.
        Texture = BoardArt.Load(ApplicationManager.GetHandIconPath(!IsVertical && IsLeft));
    }

    public new void SetActive(bool value)
    {
        TableTrace.Write(nameof(HandIcon), $"Hand Icon Enable ::::{value}");
        // The loop never ends by itself, so the old tween must be killed before the position is
        // reset, or it would go on moving the hand.
        swing?.Kill();
        swing = null;
        Active = value;
        AnchoredPosition = sourcePosition;
        if (!value)
            return;
        if (IsVertical)
        {
            Rotation = 90;
            swing = this.MoveYTo(animPosition.Y, SwingTime).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        else
        {
            swing = this.MoveXTo(animPosition.X, SwingTime).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }
}

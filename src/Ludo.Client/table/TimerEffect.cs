using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.UI;

namespace Ludo.Client.Table;

/// <summary>The warning that pops up when a clock is about to run out: it grows in, rises, and shrinks away.</summary>
public sealed class TimerEffect : View
{
    public TimerEffect()
        : base("TimerEffect")
    {
        Active = false;
    }

    public void SetEffect()
    {
        Active = true;
        UIEffect(false);
    }

    public void UIEffect(bool IsHide)
    {
        if (!IsHide)
        {
            Scale = Vector2.Zero;
            this.ScaleTo(1, 0.2f).SetEase(Ease.OutBack).OnComplete(() => UIEffect(true));
            return;
        }

        this.MoveYTo(AnchoredPosition.Y - 300, 1f).SetEase(Ease.OutQuad);
        this.ScaleTo(0, 0.5f).SetDelay(3f).SetEase(Ease.InBack).OnComplete(() =>
        {
            Active = false;
            this.MoveYTo(AnchoredPosition.Y + 200, 1f);
        });
    }
}

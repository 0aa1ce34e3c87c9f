using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.UI;

namespace Ludo.Client.App;

/// <summary>The open and close animations every dialog panel of the app uses.</summary>
public static class PanelAnimation
{
    /// <summary>One speed for all panel animations, in seconds.</summary>
    public const float AnimationSpeed = 0.35f;

    /// <summary>
    /// Opens <paramref name="panel"/>: stops what still runs on it, calls <paramref name="OnOpen"/> as the
    /// animation starts (dialogs make themselves visible there), then pops or slides it in.
    /// </summary>
    public static Tween OpenAnimate(View panel, AnimationStyle OpenStyle, Action? OnOpen = null)
    {
        panel.KillTweens();
        panel.Alpha = 1;
        switch (OpenStyle)
        {
            case AnimationStyle.LeftSlide:
            case AnimationStyle.RightSlide:
                panel.Scale = Vector2.One;
                panel.AnchoredPosition = panel.AnchoredPosition with { X = OpenStyle == AnimationStyle.LeftSlide ? -DialogStyle.ScreenWidth : DialogStyle.ScreenWidth };
                OnOpen?.Invoke();
                return panel.MoveXTo(0, AnimationSpeed).SetEase(Ease.OutBack);
            default:
                panel.AnchoredPosition = panel.AnchoredPosition with { X = 0 };
                panel.Scale = new Vector2(0.5f);
                OnOpen?.Invoke();
                return panel.ScaleTo(1, AnimationSpeed).SetEase(Ease.OutBack);
        }
    }

    /// <summary>Closes <paramref name="panel"/> and calls <paramref name="OnClose"/> when the animation ends.</summary>
    public static Tween CloseAnimate(View panel, AnimationStyle CloseStyle, Action? OnClose = null)
    {
        panel.KillTweens();
        switch (CloseStyle)
        {
            case AnimationStyle.LeftSlide:
            case AnimationStyle.RightSlide:
                var x = CloseStyle == AnimationStyle.LeftSlide ? -DialogStyle.ScreenWidth : DialogStyle.ScreenWidth;
                return panel.MoveXTo(x, AnimationSpeed).SetEase(Ease.InBack).OnComplete(() => OnClose?.Invoke());
            default:
                return panel.ScaleTo(1.05f, AnimationSpeed / 2).SetEase(Ease.InBack).OnComplete(() =>
                {
                    panel.FadeTo(0.2f, AnimationSpeed / 1.5f);
                    panel.ScaleTo(0.5f, AnimationSpeed / 2).OnComplete(() => OnClose?.Invoke());
                });
        }
    }

    /// <summary>Marks <paramref name="dialog"/> to pop each time it becomes visible.</summary>
    public static void PopWhenShown(View dialog) => dialog.BecameActive += () => PopDialog(dialog);

    /// <summary>The small pop a dialog gives whenever it becomes visible.</summary>
    public static Tween PopDialog(View dialog)
    {
        dialog.Scale = new Vector2(0.9f);
        return dialog.ScaleTo(1, AnimationSpeed).SetEase(Ease.OutBack);
    }
}

using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.UI;

namespace Ludo.Client.App;

/// <summary>
/// One toast: a rounded strip near the bottom that pops in, stays 3 s and fades out, about 3.7 s in all.
/// The application manager makes a fresh one per message and destroys the previous one at once.
/// </summary>
public sealed class ToastController : View
{
    public const float VisibleSeconds = 3f;

    private readonly Image goToast;
    private readonly Text message;

    public ToastController()
        : base("Toast")
    {
        Place(new Vector2(0.5f, 1f), new Vector2(0, -240), new Vector2(880, 150), new Vector2(0.5f, 0.5f));
        goToast = Add(new Image("Panel") { Color = DialogStyle.ToastBack, CornerRadius = 75, OutlineColor = DialogStyle.PanelOutline, OutlineThickness = 3 });
        goToast.StretchToParent();
        // Toasts tell, they never catch a tap meant for the screen below.
        goToast.RaycastTarget = false;
        BlocksRaycasts = false;
        message = goToast.Add(new Text("Message")
        {
            FontSize = DialogStyle.ToastTextSize,
            Color = DialogStyle.Body,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = true,
            Overflow = TextOverflow.Ellipsis,
        });
        message.StretchToParent(40, 12, 40, 12);
    }

    public string Message => message.Content;

    public void Show(string? ToastMessage, bool IsAutoHide)
    {
        message.Content = ToastMessage ?? string.Empty;
        SetActive(true);
        this.KillTweens();
        Alpha = 1;
        Scale = new Vector2(0.6f);
        var grow = this.ScaleTo(1, PanelAnimation.AnimationSpeed).SetEase(Ease.OutBounce);
        if (IsAutoHide)
            grow.OnComplete(() => this.FadeTo(0, PanelAnimation.AnimationSpeed).SetEase(Ease.Linear).SetDelay(VisibleSeconds).OnComplete(Destroy));
    }

    public void Hide() => SetActive(false);
}

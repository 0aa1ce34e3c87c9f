using Ludo.Client.Content;

namespace Ludo.Client.App;

// The marquee runs above every scene, so it hangs off the dialog manager's layer, made on first use.
public sealed partial class ApplicationManager
{
    public MarqueeNotificationController? Marquee { get; private set; }

    public void ShowMarquee(string? message)
    {
        if (Marquee is null || Marquee.IsDestroyed)
        {
            if (ApplicationDialogManager.Instance?.Root is not { } root)
            {
                AppLog.Write(nameof(ApplicationManager), "marquee without a dialog manager: " + message);
                return;
            }
            Marquee = root.Add(new MarqueeNotificationController());
        }
        Marquee.ResetMarquee();
        Marquee.ShowMarquee(message);
    }
}

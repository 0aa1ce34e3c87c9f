using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Online;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// The table's flash and waiting messages. A flash message is a toast over the board; at most one exists, and it
/// replaces the waiting message. The waiting message stays until hidden, optionally counting seconds down after it.
/// </summary>
public sealed class GameMessage : View
{
    private const string CountdownCall = "GameWaitingCountdown";

    /// <summary>The flash message's template: each message is a fresh copy beside it.</summary>
    public readonly View Toast;
    public readonly Image GameWaitingToastPanel;
    public readonly Text TxtWaitingMessage;
    public readonly List<ToastController> ToastObjectList = [];
    public bool IsEnableGameToast { get; private set; }

    private string waitingMessage = "";
    private int secondsLeft;

    public GameMessage()
        : base("GameMessage")
    {
        StretchToParent();
        BlocksRaycasts = false;
        Toast = Add(new View("Toast") { BlocksRaycasts = false });
        Toast.Place(new Vector2(0.5f), new Vector2(0, 0), new Vector2(880, 150));
        GameWaitingToastPanel = Add(new Image("GameWaitingToastPanel")
        {
            Color = DialogStyle.ToastBack,
            CornerRadius = 60,
            OutlineColor = DialogStyle.PanelOutline,
            OutlineThickness = 3,
            RaycastTarget = false,
        });
        GameWaitingToastPanel.Place(new Vector2(0.5f), new Vector2(0, 0), new Vector2(880, 120));
        TxtWaitingMessage = GameWaitingToastPanel.Add(new Text("TxtWaitingMessage")
        {
            FontSize = 40,
            Color = Color.White,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = true,
            Overflow = TextOverflow.Ellipsis,
        });
        TxtWaitingMessage.StretchToParent(30, 8, 30, 8);
        GameWaitingToastPanel.Active = false;
    }

    public bool IsWaitingShown => GameWaitingToastPanel.Active;

    private Scheduler? Scheduler => (Host ?? GameHost.Current)?.Scheduler;

    /// <summary>Shows one flash message: the waiting message and any earlier flash go at once.</summary>
    public void ShowToast(string? Message, bool IsAutoHide)
    {
        if (GameWaitingToastPanel.Active)
            HideGameWaitingToast();
        foreach (var old in ToastObjectList)
        {
            if (!old.IsDestroyed)
                old.Destroy();
        }

        ToastObjectList.Clear();
        // Over whatever the table shows (matchmaking, a panel); the messages never catch a tap.
        SetAsLastSibling();
        var toast = Add(new ToastController());
        toast.Place(Toast.AnchorMin, Toast.AnchoredPosition, Toast.SizeDelta);
        ToastObjectList.Add(toast);
        toast.Show(Message, IsAutoHide);
    }

    /// <summary>Shows the waiting message; with seconds above 0 the message is followed by a countdown to 0, one tick a second.</summary>
    public void ShowGameWaitingToast(string? Message, int WaitSeconds)
    {
        waitingMessage = Message ?? "";
        GameWaitingToastPanel.Active = !string.IsNullOrEmpty(waitingMessage) || WaitSeconds > 0;
        TxtWaitingMessage.Content = waitingMessage;
        SetAsLastSibling();
        GameWaitingToastPanel.SetAsLastSibling();
        if (WaitSeconds <= 0)
            return;
        Scheduler?.CancelInvoke(this, CountdownCall);
        secondsLeft = WaitSeconds;
        IsEnableGameToast = true;
        Tick();
        Scheduler?.InvokeRepeating(this, CountdownCall, 1, 1, () =>
        {
            if (--secondsLeft < 0)
            {
                Scheduler?.CancelInvoke(this, CountdownCall);
                IsEnableGameToast = false;
                return;
            }

            Tick();
        });
    }

    public void HideGameWaitingToast()
    {
        Scheduler?.CancelInvoke(this, CountdownCall);
        IsEnableGameToast = false;
        GameWaitingToastPanel.Active = false;
    }

    private void Tick()
    {
        TxtWaitingMessage.Content = string.Format(CultureInfo.InvariantCulture, "{0}{1}", waitingMessage, secondsLeft);
        AudioManager.instance?.Play(AUDIO.CLOCK_TICK);
    }

    protected override void OnDestroy() => Scheduler?.CancelInvoke(this, CountdownCall);
}

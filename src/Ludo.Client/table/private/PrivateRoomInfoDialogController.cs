/*
 * Runs the waiting panel of a private table, from showing the room code to leaving for the lobby.
 * InitDialog stores the callback and code, attaches the buttons and starts a countdown that the
 * host's scheduler repeats each second. The wait ends through the countdown running out or a
 * confirmed tap on the back button, and both hide the panel before invoking the stored callback.
 * The invite button passes the displayed code to the separate code dialog. Showing, hiding and
 * disabling all cancel the scheduled tick, so a hidden panel does not go on counting.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Table;

/// <summary>
/// While a private table waits for its players: the room code to give to friends, the seconds left before the
/// table is called off, an invitation to share, and the way back to the lobby (which closes the room for a creator).
/// </summary>
public sealed class PrivateRoomInfoDialogController : View
{
    public const string MESSAGE_TITLE = "Message";
    public const string MESSAGE_LEAVE = "The room will be closed if you leave. Leave anyway?";

    /// <summary>
    /// Together with this instance, the key under which the tick is scheduled, queried and
    /// cancelled; all three must use the same one.
    /// </summary>
    private const string TickCall = "PrivateRoomTick";

    private readonly Image panel;
    /// <summary>
    /// Replaced by each InitDialog and run after the panel is hidden; null means that leaving only
    /// hides it.
    /// </summary>
    private Action? onBackToLobby;
    /// <summary>
    /// Lets InitDialog and SetActive both call Wire without attaching the handlers twice; OnDisable
    /// resets it.
    /// </summary>
    private bool wired;

    public PrivateRoomInfoDialogController(PrivateGameCodeDialogController? codeDialog = null)
        : base("PrivateRoomInfoDialog")
    {
        CodeDialog = codeDialog;
        // Over the middle of the board, which nothing uses yet: the seats around it stay in view, since the players
        // arriving there are what the creator waits for.
        Place(new Vector2(0.5f), new Vector2(0, -120), new Vector2(900, 330));
        panel = Add(new Image("Panel")
        {
            Color = DialogStyle.Panel with { A = 235 },
            CornerRadius = 40,
            OutlineColor = DialogStyle.PanelOutline,
            OutlineThickness = 4,
        });
        panel.StretchToParent();
        var caption = panel.Add(new Text("CaptionCode", "Room code") { FontSize = 34, Color = DialogStyle.Body, HorizontalAlignment = TextAlign.Center, Wrap = false });
        caption.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(600, 44), new Vector2(0.5f, 0));
        TxtRoomCode = panel.Add(new Text("TxtRoomCode") { FontSize = 84, Color = DialogStyle.Title, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        TxtRoomCode.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(600, 110), new Vector2(0.5f, 0));
        TxtTimer = panel.Add(new Text("TxtTimer") { FontSize = 34, Color = DialogStyle.Body, HorizontalAlignment = TextAlign.Center, Wrap = false });
        TxtTimer.Place(new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(700, 44), new Vector2(0.5f, 0));

        BtnBackToLobby = panel.Add(new Button("BtnBackToLobby") { Color = DialogStyle.Cancel, CornerRadius = 36 });
        BtnBackToLobby.Place(new Vector2(0.5f, 1), new Vector2(-170, -20), new Vector2(300, 72), new Vector2(0.5f, 1));
        BtnBackToLobby.Add(new Text("Label", "Back to Lobby") { FontSize = 32, Color = Color.White, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false }).StretchToParent();
        BtnShare = panel.Add(new Button("BtnShare") { Color = DialogStyle.Confirm, CornerRadius = 36 });
        BtnShare.Place(new Vector2(0.5f, 1), new Vector2(170, -20), new Vector2(300, 72), new Vector2(0.5f, 1));
        BtnShare.Add(new Text("Label", "Invite") { FontSize = 32, Color = Color.White, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false }).StretchToParent();
        Active = false;
    }

    public Text TxtRoomCode { get; }

    public Text TxtTimer { get; }

    public Button BtnBackToLobby { get; }

    /// <summary>Opens the share dialog with the room code (where the invitation is offered).</summary>
    public Button BtnShare { get; }

    public PrivateGameCodeDialogController? CodeDialog { get; set; }

    /// <summary>The second the countdown shows; -1 when none runs.</summary>
    public int SecondsShown { get; private set; } = -1;

    /// <summary>
    /// Asks the scheduler rather than keeping a flag, so it follows each cancel; without a host it
    /// is false.
    /// </summary>
    public bool IsCounting => (Host ?? Ludo.Engine.GameHost.Current)?.Scheduler.IsInvoking(this, TickCall) ?? false;

    public void InitDialog(int Time, string RoomCode, Action? OnBackToLobby)
    {
        // An earlier countdown has to go first, or its tick would run on beside the new one with
        // its own remaining time.
        StopCountdown();
        Active = true;
        SetAsLastSibling();
        Wire();
        onBackToLobby = OnBackToLobby;
        TxtRoomCode.Content = RoomCode;
        // A negative time is raised to 0, so the first tick, which runs at once, always shows a
        // second. Otherwise that tick would take the time-up branch and cancel before the repeat
        // is even scheduled.
        StartCountdown(Math.Max(0, Time));
    }

    /// <summary>Shows or hides the dialog; either way a running countdown stops.</summary>
    public new void SetActive(bool value)
    {
        // Unlike InitDialog, this starts no countdown and leaves the code, timer text and callback
        // as they were.
        StopCountdown();
        Active = value;
        if (value)
            Wire();
    }

    private void StartCountdown(int from)
    {
        var scheduler = (Host ?? Ludo.Engine.GameHost.Current)?.Scheduler;
        // Captured by Tick, so the remaining time belongs to this one countdown and not to the
        // dialog.
        var t = from;
        void Tick()
        {
            // Zero is still shown for a full second. From 2, the ticks show 2, 1 and 0, and the
            // fourth, with t at -1, ends the wait three seconds after the start.
            if (t < 0)
            {
                // The 0 second has passed: time is up.
                StopCountdown();
                // Hidden before the callback runs, so the callback finds the panel inactive and
                // its countdown stopped.
                Hide();
                onBackToLobby?.Invoke();
                return;
            }
            AudioManager.instance?.Play(AUDIO.CLOCK_TICK);
            Show(t);
            t--;
        }
        // The first value appears immediately; the repeat begins a second later. Without a
        // scheduler that first value simply stays.
        Tick();
        scheduler?.InvokeRepeating(this, TickCall, 1, 1, Tick);
    }

    private void Show(int seconds)
    {
        SecondsShown = seconds;
        // 75 seconds read as 1:15 and 5 as 0:05. Minutes do not roll over into hours, so 3600
        // reads as 60:00.
        TxtTimer.Content = string.Format(CultureInfo.InvariantCulture, "Waiting for players: {0}:{1:00}", seconds / 60, seconds % 60);
    }

    private void StopCountdown()
    {
        (Host ?? Ludo.Engine.GameHost.Current)?.Scheduler.CancelInvoke(this, TickCall);
        SecondsShown = -1;
    }

    private void Hide()
    {
        StopCountdown();
        Active = false;
    }

    private void Wire()
    {
        if (wired)
            return;
        wired = true;
        BtnBackToLobby.OnClick += OnClickBackToLobby;
        BtnShare.OnClick += OnClickShare;
    }

    protected override void OnDisable()
    {
        // Comes before the wired check, so the tick is cancelled even when no handlers are
        // attached.
        StopCountdown();
        if (!wired)
            return;
        wired = false;
        BtnBackToLobby.OnClick -= OnClickBackToLobby;
        BtnShare.OnClick -= OnClickShare;
    }

    private void OnClickBackToLobby()
    {
        DialogParts.ClickSound();
        // Asking changes nothing by itself: the panel stays up and its countdown keeps running.
        // Only Yes hides it and invokes the callback; No has no action.
        ApplicationDialogManager.Instance?.ShowConfirmationDialog(MESSAGE_TITLE, MESSAGE_LEAVE, "Yes", "No", () =>
        {
            Hide();
            onBackToLobby?.Invoke();
        }, null);
    }

    private void OnClickShare()
    {
        DialogParts.ClickSound();
        // Passes on the code as displayed; without a code dialog the tap only makes its click
        // sound.
        CodeDialog?.InitDialog(TxtRoomCode.Content);
    }
}

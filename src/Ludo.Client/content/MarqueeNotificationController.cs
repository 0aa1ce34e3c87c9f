/*
 * Scrolls a message from right to left across a band at the top of the screen, driven by a
 * coroutine. ShowMarquee activates the view and starts Play, replacing a sequence still in
 * progress. Play measures the text, moves it across Repeats times and ends in ResetMarquee, which
 * hides the view and clears the state. ResetMarquee can also be called midway to stop a message
 * early.
 */
using System.Collections;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Content;

/// <summary>
/// A one-line message that runs across the top of whatever screen shows, three times, then goes. It lives with the
/// app's dialogs, above every scene.
/// </summary>
public sealed class MarqueeNotificationController : View
{
    public const int Repeats = 3;
    public const float StartDelay = 0.1f;
    public const float Pause = 0.5f;
    /// <summary>
    /// Every run takes this long whatever the text's length, so a longer message moves faster.
    /// </summary>
    public const float RunSeconds = 10;
    private const float Margin = 100;

    private readonly Text txtMessage;
    private Tween? tween;
    private Coroutine? sequence;

    public MarqueeNotificationController()
        : base("MarqueeNotification")
    {
        Place(new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(DialogStyle.ScreenWidth, 70), new Vector2(0.5f, 0));
        BlocksRaycasts = false;
        Add(new Image("Band") { Color = Color.FromHex(0x000000, 150), RaycastTarget = false }).StretchToParent();
        var clip = Add(new View("Clip") { ClipChildren = true });
        clip.StretchToParent();
        txtMessage = LobbyWidgets.Label(clip, "TxtMessage", string.Empty, 40, LobbyStyle.Gold);
        txtMessage.BestFit = false;
        txtMessage.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(100, 60), new Vector2(0, 0.5f));
        Active = false;
    }

    public string Message => txtMessage.Content;

    /// <summary>Runs done so far of the current message (for a look from outside).</summary>
    public int Run { get; private set; }

    public bool IsRunning => sequence?.IsRunning == true;

    public Text TextElement => txtMessage;

    public void ShowMarquee(string? message)
    {
        SetActive(true);
        SetAsLastSibling();
        txtMessage.Content = message ?? string.Empty;
        // The earlier sequence is stopped first, so two coroutines do not move the same label; the
        // new message starts again from its first run.
        Scheduler?.StopCoroutine(sequence);
        sequence = Scheduler?.StartCoroutine(this, Play());
    }

    public void ResetMarquee()
    {
        txtMessage.SetActive(false);
        txtMessage.BestFit = false;
        tween?.Kill();
        tween = null;
        Scheduler?.StopCoroutine(sequence);
        sequence = null;
        Run = 0;
        SetActive(false);
    }

    private Scheduler? Scheduler => (Host ?? GameHost.Current)?.Scheduler;

    /// <summary>
    /// With a band 1000 wide and a text 600 wide, the label goes from 1100 to -700, so it starts
    /// and ends 100 units outside the band. A full sequence lasts 0.1 + 3 × (0.5 + 10) = 31.6
    /// seconds.
    /// </summary>
    private IEnumerator Play()
    {
        yield return new WaitForSeconds(StartDelay);
        var width = txtMessage.PreferredSize.X;
        txtMessage.SizeDelta = new Vector2(width, 60);
        var start = SizeDelta.X + Margin;
        var destination = -(width + Margin);
        txtMessage.AnchoredPosition = new Vector2(start, 0);
        txtMessage.SetActive(true);
        for (Run = 0; Run < Repeats; Run++)
        {
            txtMessage.AnchoredPosition = new Vector2(start, 0);
            yield return new WaitForSeconds(Pause);
            tween = txtMessage.MoveXTo(destination, RunSeconds).SetEase(Ease.Linear);
            yield return tween;
        }
        // Cleared before ResetMarquee, which would otherwise ask the scheduler to stop the very
        // coroutine that is making the call.
        sequence = null;
        ResetMarquee();
    }
}

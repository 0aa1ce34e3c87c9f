using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;

namespace Ludo.Client.Table;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// A seat's turn clock: the ring round the avatar fills as the time given for the action runs out. The
/// arithmetic is the rule book's <see cref="TurnClock"/>: the time already used is the total minus the seconds
/// the server says remain, clamped into range, so no value from the server can make the ring run backwards.
/// </summary>
public sealed class ActionTimeController : Image
{
    public float AnimationTimeFrame;
    public float TotalActionTime;
    public bool IsActiveTimer;
    public bool IsStartWarnTime;
    public Action? OnWarning;
    public Action? OnTimeOut;

    private TurnClock clock;
    private IDisposable? ticking;
    private static readonly Color Calm = Color.FromHex(0x35D07F);
    private static readonly Color Hurry = Color.FromHex(0xFF4D4D);

    public ActionTimeController()
        : base("ActionTime")
    {
        FillMethod = FillMethod.Radial360;
        FillAmount = 0;
        RaycastTarget = false;
        Color = Calm;
    }

    public void OnStartActionTime(Action? onWarning, Action? onTimeOut, float total, float remaining)
    {
        OnWarning = onWarning;
        OnTimeOut = onTimeOut;
        clock.Start(total, remaining);
        TotalActionTime = clock.TotalActionTime;
        AnimationTimeFrame = clock.Elapsed;
        IsActiveTimer = true;
        IsStartWarnTime = false;
        FillAmount = 0;
        Color = Calm;
        ticking?.Dispose();
        ticking = (Host ?? GameHost.Current)?.Scheduler.AddFixedUpdate(this, Step);
    }

    /// <summary>One fixed-rate step; public so a test can drive the clock without a host.</summary>
    public void Step(float deltaTime)
    {
        if (!IsActiveTimer)
            return;
        var events = clock.Step(deltaTime);
        AnimationTimeFrame = clock.Elapsed;
        FillAmount = clock.Fill;
        Color = Color.Lerp(Calm, Hurry, clock.Fill);
        if ((events & ClockEvents.Warning) != 0)
        {
            IsStartWarnTime = true;
            OnWarning?.Invoke();
        }

        if ((events & ClockEvents.TimedOut) != 0)
        {
            Stop();
            OnTimeOut?.Invoke();
        }
    }

    public void Stop()
    {
        IsActiveTimer = false;
        clock.Stop();
        ticking?.Dispose();
        ticking = null;
    }

    public void HideStar()
    {
    }

    protected override void OnDisable() => Stop();
}

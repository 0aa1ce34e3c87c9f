using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Table.Modes;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// The game clock of the timed mode: minutes and seconds left, counted down each frame. The warning callback
/// runs once, when the last minute begins; <see cref="Expired"/> is raised once when the clock reaches 00:00.
/// The clock only shows time online: the server ends the game there.
/// </summary>
public sealed class GameTimer : Image
{
    public readonly Text TxtTimer;
    public int hours;
    public int minutes;
    public int seconds;
    public float timer;
    public Action? OnTimeOut;
    public bool IsActive;

    private readonly Image dial;
    private GameClock clock;

    public GameTimer()
        : base("TimerPanel")
    {
        Color = Color.FromHex(0x07102A, 220);
        CornerRadius = 30;
        OutlineColor = Color.FromHex(0xFFD23F, 160);
        OutlineThickness = 3;
        RaycastTarget = false;
        dial = Add(new Image("Dial") { Color = Color.FromHex(0xFFD23F), FillMethod = FillMethod.Radial360, FillAmount = 1, RingThickness = 8, RaycastTarget = false });
        dial.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(52, 52), new Vector2(0, 0.5f));
        TxtTimer = Add(new Text("TxtTimer", "00:00") { FontSize = 46, Color = Color.White, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        TxtTimer.StretchToParent(70, 0, 10, 0);
        Active = false;
    }

    /// <summary>Raised once when the clock runs out.</summary>
    public event Action? Expired;

    public GameClock Clock => clock;

    private float startSeconds;

    /// <summary>Starts from the server's end time and its clock; a past end shows 00:00.</summary>
    public void Init(GameTimerModel? data, Action? OnTimeOut)
    {
        if (data is null)
            return;
        var span = data.EndUtcTime - data.UtcTime;
        TableTrace.Write(nameof(GameTimer), $"{GameClock.SecondsBetween(data.UtcTime, data.EndUtcTime)}");
        TableTrace.Write(nameof(GameTimer), $"DT1::::{data.EndUtcTime}:::::::DT2:::{data.UtcTime}");
        Init(span.TotalSeconds is > 0 and < float.MaxValue ? GameClock.SecondsBetween(data.UtcTime, data.EndUtcTime) : 0, OnTimeOut);
    }

    public void Init(float secondsLeft, Action? OnTimeOut)
    {
        this.OnTimeOut = OnTimeOut;
        clock.Start(secondsLeft);
        startSeconds = Math.Max(clock.SecondsLeft, 1);
        IsActive = true;
        Show();
    }

    public void Stop()
    {
        clock.Stop();
        IsActive = false;
    }

    protected override void Update(float deltaTime) => Step(deltaTime);

    /// <summary>One frame of the clock (also what tests call with a chosen step).</summary>
    public void Step(float deltaTime)
    {
        if (!IsActive)
            return;
        var events = clock.Step(deltaTime);
        Show();
        if ((events & ClockEvents.Warning) != 0)
        {
            TxtTimer.Color = Color.FromHex(0xFF5A5A);
            OnTimeOut?.Invoke();
        }

        if ((events & ClockEvents.TimedOut) != 0)
        {
            IsActive = false;
            Expired?.Invoke();
        }
    }

    private void Show()
    {
        timer = clock.SecondsLeft;
        int total = (int)MathF.Floor(timer);
        hours = total / 3600;
        minutes = (total - hours * 3600) / 60;
        seconds = total - hours * 3600 - minutes * 60;
        TxtTimer.Content = clock.Text();
        if (timer > GameClock.WarningAt)
            TxtTimer.Color = Color.White;
        dial.FillAmount = Math.Clamp(timer / startSeconds, 0, 1);
        dial.Color = timer > GameClock.WarningAt ? Color.FromHex(0xFFD23F) : Color.FromHex(0xFF5A5A);
    }
}

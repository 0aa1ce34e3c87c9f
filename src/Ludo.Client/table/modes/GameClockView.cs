using Ludo.Client.App;
using Ludo.Wire.Game;

namespace Ludo.Client.Table.Modes;

/// <summary>The timed mode's game clock and its last-minute warning.</summary>
public sealed class GameClockView(GameTimer clock, TimerEffect warning)
{
    /// <summary>Starts the clock from the server's record; the warning comes once, at the last minute.</summary>
    public void Start(GameTimerModel? data)
    {
        if (data is null)
            return;
        clock.Active = true;
        clock.Init(data, OnWarning);
    }

    /// <summary>Starts a clock of <paramref name="seconds"/> kept on the device.</summary>
    public void Start(float seconds)
    {
        clock.Active = true;
        clock.Init(seconds, OnWarning);
    }

    public void Hide()
    {
        clock.Stop();
        clock.Active = false;
    }

    public void Reset()
    {
        Hide();
        warning.Active = false;
    }

    private void OnWarning()
    {
        AppLog.Write(nameof(LGameController), "TIMER INITITIALIZING");
        warning.SetAsLastSibling();
        warning.SetEffect();
        AudioManager.instance?.Play(AUDIO.WARNING);
    }
}

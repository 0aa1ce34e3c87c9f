using Ludo.Engine.UI;

namespace Ludo.Client.Tournament;

/// <summary>
/// A label counting down once a second from a time left the server gave (end minus its own clock), so the device's
/// clock never matters. At zero it shows the closing text with zeros and stops a second later.
/// </summary>
public sealed class TournamentCountdown(View owner, Text label, string name)
{
    private TimeSpan left;
    private TimeSpan toStart;

    public bool IsRunning { get; private set; }

    /// <summary>Starts over; a running countdown is stopped first.</summary>
    public void Start(DateTime start, DateTime end, DateTime current)
    {
        Stop();
        left = TimeSpan.FromSeconds(Math.Floor((end - current).TotalSeconds));
        toStart = start - current;
        IsRunning = true;
        Show();
        owner.Host?.Scheduler.InvokeRepeating(owner, name, 1, 1, Tick);
    }

    public void Stop()
    {
        owner.Host?.Scheduler.CancelInvoke(owner, name);
        IsRunning = false;
    }

    private void Tick()
    {
        if (left <= TimeSpan.Zero)
        {
            Stop();
            return;
        }
        left -= TimeSpan.FromSeconds(1);
        toStart -= TimeSpan.FromSeconds(1);
        Show();
    }

    private void Show() => label.Content = TournamentFormat.Countdown(left, toStart > TimeSpan.Zero);
}

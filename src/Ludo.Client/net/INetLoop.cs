namespace Ludo.Client.Net;

/// <summary>
/// The main loop as the connection layer uses it. Timers are named per owner, so re-arming one replaces it,
/// as the engine's repeating timers do.
/// </summary>
public interface INetLoop
{
    /// <summary>Runs the action on the main thread on a later frame; safe from any thread.</summary>
    void Post(Action action);

    /// <summary>Calls <paramref name="update"/> once per frame until the result is disposed.</summary>
    IDisposable EveryFrame(Action update);

    /// <summary>First call after <paramref name="firstSeconds"/>, then every <paramref name="everySeconds"/>; replaces a timer of the same name.</summary>
    void InvokeRepeating(string name, double firstSeconds, double everySeconds, Action tick);

    void CancelInvoke(string name);

    bool IsInvoking(string name);

    /// <summary>A timed sequence that waits, frame by frame, for <paramref name="task"/> to finish and then runs <paramref name="then"/>.</summary>
    void WaitFor(Task task, Action then);
}

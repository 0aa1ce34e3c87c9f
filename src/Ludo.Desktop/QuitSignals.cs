using System.Runtime.InteropServices;
using Ludo.Engine;

namespace Ludo.Desktop;

/// <summary>
/// Ctrl+C and SIGTERM end the game the way closing the window does: the main loop finishes its frame, the client
/// stops and saves, the embedded server stops after it. A second signal, should the first not get through, ends the
/// process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private int received;

    private QuitSignals(GameHost host)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (Interlocked.Increment(ref received) > 1)
                        return;
                    // The loop owns the host; the handler runs on a thread of its own, so it only posts the request.
                    context.Cancel = true;
                    host.Queue.Post(host.Quit);
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system knows every signal; the window's close button still quits.
            }
        }
    }

    /// <summary>How many quit signals have arrived.</summary>
    public int Received => Volatile.Read(ref received);

    public static QuitSignals Listen(GameHost host) => new(host);

    public void Dispose()
    {
        foreach (var registration in registrations)
            registration.Dispose();
        registrations.Clear();
    }
}

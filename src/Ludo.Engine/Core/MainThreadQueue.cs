using System.Collections.Concurrent;

namespace Ludo.Engine;

/// <summary>
/// Work handed to the main loop from other threads (network callbacks, file and HTTP completions).
/// <see cref="Post"/> is thread-safe; <see cref="Drain"/> runs on the main thread once per frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public int Count => queue.Count;

    public void Post(Action action)
    {
        if (action is not null)
            queue.Enqueue(action);
    }

    /// <summary>
    /// Runs what was queued before the call began; work posted meanwhile waits for the next frame,
    /// so a callback that re-posts itself cannot stall the frame.
    /// </summary>
    public int Drain()
    {
        int budget = queue.Count, ran = 0;
        while (ran < budget && queue.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error("Main-thread callback failed", e);
            }
        }

        return ran;
    }
}

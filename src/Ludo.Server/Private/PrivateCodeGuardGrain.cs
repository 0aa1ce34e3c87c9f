/*
 * Keeps one user's recent wrong-code times in memory: callers ask MayTryAsync before a lookup and
 * call RecordWrongAsync after a miss. Both first drop entries a full Window old, so ten misses
 * block until the oldest expires.
 */
using Ludo.Server.Rooms;

namespace Ludo.Server.Private;

public sealed class PrivateCodeGuardGrain(LudoClock clock) : Grain, IPrivateCodeGuardGrain
{
    public const int MaxWrongPerWindow = 10;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly Queue<DateTimeOffset> wrong = new();

    public Task<bool> MayTryAsync()
    {
        Forget();
        return Task.FromResult(wrong.Count < MaxWrongPerWindow);
    }

    public Task RecordWrongAsync()
    {
        Forget();
        wrong.Enqueue(clock.Time.GetUtcNow());
        return Task.CompletedTask;
    }

    private void Forget()
    {
        var since = clock.Time.GetUtcNow() - Window;
        while (wrong.Count > 0 && wrong.Peek() <= since)
            wrong.Dequeue();
    }
}

using System.Collections;
using Ludo.Engine;

namespace Ludo.Client.Net;

/// <summary>The connection's loop on the engine: its main-thread queue and its scheduler, under one owner of its own.</summary>
public sealed class EngineNetLoop : INetLoop
{
    private readonly MainThreadQueue queue;
    private readonly Scheduler scheduler;

    // Not a scene object, so scene loads never stop the connection's timers.
    private readonly object owner = new();

    public EngineNetLoop(MainThreadQueue queue, Scheduler scheduler)
    {
        this.queue = queue;
        this.scheduler = scheduler;
    }

    public void Post(Action action) => queue.Post(action);

    public IDisposable EveryFrame(Action update) => scheduler.AddUpdate(owner, _ => update());

    public void InvokeRepeating(string name, double firstSeconds, double everySeconds, Action tick)
        => scheduler.InvokeRepeating(owner, name, firstSeconds, everySeconds, tick);

    public void CancelInvoke(string name) => scheduler.CancelInvoke(owner, name);

    public bool IsInvoking(string name) => scheduler.IsInvoking(owner, name);

    public void WaitFor(Task task, Action then) => scheduler.StartCoroutine(owner, Wait(task, then));

    private static IEnumerator Wait(Task task, Action then)
    {
        yield return new WaitUntil(() => task.IsCompleted);
        then();
    }
}

using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Ludo.EndToEnd.Tests.Transport;

/// <summary>
/// Holds a stopping host inside ApplicationStopping, before any service stops, as a slow shutdown of other parts
/// would: the server has begun to stop but still listens.
/// </summary>
public sealed class StoppingGate
{
    private static readonly TimeSpan Longest = TimeSpan.FromSeconds(30);
    private readonly TaskCompletionSource reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Reached => reached.Task;

    public void Release() => released.TrySetResult();

    /// <summary>Hooks the gate to the host's lifetime as soon as the host is built, ahead of every hosted service.</summary>
    public void AddTo(IServiceCollection services) => services.AddSingleton<IHostedService>(sp =>
    {
        // Stopping callbacks run last-registered first; registered this early, the gate runs after the others.
        sp.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.Register(Hold);
        return new Nothing();
    });

    private void Hold()
    {
        reached.TrySetResult();
        // The host runs its stopping callbacks on its stopping thread; holding it is the point.
        released.Task.Wait(Longest);
    }

    private sealed class Nothing : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Ludo.EndToEnd.Tests.Support;

/// <summary>
/// Holds every negotiate request at the front of a server's pipeline until <see cref="Open"/>, so a client can be
/// caught while it is still opening, however fast the machine. Register it with
/// <c>services.AddSingleton&lt;IStartupFilter&gt;(gate)</c>.
/// </summary>
public sealed class NegotiateGate : IStartupFilter
{
    private readonly TaskCompletionSource reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource opened = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when the first negotiate request has arrived and is being held.</summary>
    public Task Reached => reached.Task;

    public void Open() => opened.TrySetResult();

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use(async (HttpContext context, RequestDelegate rest) =>
        {
            if (context.Request.Path.Value?.EndsWith("/negotiate", StringComparison.OrdinalIgnoreCase) == true)
            {
                reached.TrySetResult();
                await opened.Task.WaitAsync(context.RequestAborted);
            }
            await rest(context);
        });
        next(app);
    };
}

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Ludo.EndToEnd.Tests.Support;

/// <summary>
/// While shut, holds a server's reconnect and poll requests at the front of its pipeline, so a client whose transport
/// was cut cannot come back before the test has done what it must meanwhile, however slow the machine is. Register
/// it with <c>services.AddSingleton&lt;IStartupFilter&gt;(gate)</c>.
/// </summary>
public sealed class ReturnGate : IStartupFilter
{
    // A test that forgets to open the gate must not hang the client for good.
    private static readonly TimeSpan Longest = TimeSpan.FromSeconds(60);

    private TaskCompletionSource? shut;
    private int held;

    /// <summary>Returns that are being held now.</summary>
    public int Held => Volatile.Read(ref held);

    public void Shut() => Interlocked.CompareExchange(ref shut, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), null);

    public void Open() => Interlocked.Exchange(ref shut, null)?.TrySetResult();

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use(async (HttpContext context, RequestDelegate rest) =>
        {
            if (Volatile.Read(ref shut) is { } gate && IsReturn(context.Request.Path))
            {
                Interlocked.Increment(ref held);
                try
                {
                    await gate.Task.WaitAsync(Longest, context.RequestAborted);
                }
                catch (TimeoutException)
                {
                    // Let it through: the test that shut the gate has failed or moved on.
                }
                finally
                {
                    Interlocked.Decrement(ref held);
                }
            }
            await rest(context);
        });
        next(app);
    };

    // Classic clients come back with "reconnect" (every transport) or with their next "poll" (long polling).
    private static bool IsReturn(PathString path)
    {
        var value = path.Value ?? string.Empty;
        return value.EndsWith("/reconnect", StringComparison.OrdinalIgnoreCase) || value.EndsWith("/poll", StringComparison.OrdinalIgnoreCase);
    }
}

/*
 * Runs WithdrawalService.ReconcileAsync on a timer for as long as the server is up, or ends at
 * once when payouts are off. The next tick is awaited only after a pass has finished, so passes
 * never overlap, and the first one comes a full interval after the start.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Payouts;

/// <summary>Asks the provider about pending payouts every half minute, so a lost callback delays a payout but never strands it.</summary>
public sealed partial class PayoutReconciler(IServiceProvider services, IOptions<PayoutOptions> options, ILogger<PayoutReconciler> logger) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(30);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!options.Value.IsOn)
            return;
        using var timer = new PeriodicTimer(Interval);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            // A failed pass is logged and the loop goes on, while cancellation is let through so
            // that stopping the server ends it.
            try
            {
                await services.GetRequiredService<WithdrawalService>().ReconcileAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                LogFailed(e);
            }
        }
    }

    [LoggerMessage(LogLevel.Warning, "Payout reconciliation failed; it runs again at the next interval.")]
    private partial void LogFailed(Exception exception);
}

using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tournaments;

/// <summary>
/// Looks for ends on a period: tournaments past their end are completed or cancelled, months past their end are
/// archived, and a payout a restart cut short is finished. Every step is keyed, so nodes sweeping at once pay once.
/// </summary>
public sealed partial class TournamentSweep(TournamentService tournaments, MonthlyLeaderboard monthly, IOptions<TournamentOptions> options,
    ILogger<TournamentSweep> logger) : BackgroundService
{
    /// <summary>One sweep now; tests call it after moving the clock.</summary>
    public async Task RunOnceAsync(CancellationToken cancellationToken = default)
    {
        await tournaments.SweepAsync(cancellationToken);
        await monthly.RollOverAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Clamp(options.Value.SweepSeconds, 0.05, 3600)));
        do
        {
            try
            {
                await RunOnceAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                LogSweepFailed(e);
            }
        }
        while (await WaitAsync(timer, stoppingToken));
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stoppingToken)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stoppingToken);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    [LoggerMessage(LogLevel.Error, "A tournament sweep failed; the next one tries again.")]
    private partial void LogSweepFailed(Exception exception);
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ludo.Server.Rpc;
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Content;

/// <summary>
/// Keeps this node serving what the store holds. A change saved in the console on any node of a cluster changes a
/// row's time; every node looks at the rows' keys and times every few seconds (setting "Ludo:ContentPollSeconds", 5)
/// and, when they differ from what it serves, reads the content, the payment limits, the bet tables and the coin plans
/// again. No restart, no message
/// between nodes: the database they share is the one thing every node already reaches.
/// </summary>
public sealed partial class ContentWatch(ServerSeedStore seeds, PaymentLimitSettings limits, BetOffers bets, Payments.ShopPlans plans, LudoStore store,
    IConfiguration configuration, ILogger<ContentWatch> logger) : BackgroundService
{
    /// <summary>The stored bet file and coin plans, once an operator changed them; until then the files beside the server are served.</summary>
    public const string BetsKey = "bets.json";

    public const string PlansKey = "plans.json";

    private readonly SemaphoreSlim gate = new(1, 1);
    private string? served;

    public TimeSpan Interval => TimeSpan.FromSeconds(Math.Clamp(configuration.GetValue("Ludo:ContentPollSeconds", 5.0), 0.2, 3600));

    // Registered after the seed store, so the content rows exist; the limits are in force before the first request.
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        await RefreshAsync(cancellationToken);
        await base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await RefreshAsync(stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The store away for a moment, or a row nobody can read: what is served stays, and the next look tries again.
                    LogRefreshFailed(e.GetType().Name, e.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    /// <summary>Reads the content and the limits again when the store's rows changed since they were last read; true when it did.</summary>
    public async Task<bool> RefreshAsync(CancellationToken cancellationToken = default)
    {
        await gate.WaitAsync(cancellationToken);
        try
        {
            var (stamp, stored) = await StampAsync(cancellationToken);
            if (stamp == served)
                return false;
            await seeds.ReloadAsync(cancellationToken);
            limits.Apply(stored.GetValueOrDefault(PaymentLimitSettings.StoreKey));
            if (stored.GetValueOrDefault(BetsKey) is { } betsJson)
                bets.Replace(betsJson);
            if (stored.GetValueOrDefault(PlansKey) is { } plansJson)
                plans.Replace(Payments.ShopPlans.Parse(plansJson));
            served = stamp;
            LogReloaded();
            return true;
        }
        finally
        {
            gate.Release();
        }
    }

    private static readonly string[] OwnKeys = [PaymentLimitSettings.StoreKey, BetsKey, PlansKey];

    private async Task<(string Stamp, Dictionary<string, string> Stored)> StampAsync(CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        var rows = await db.ServerSettings.AsNoTracking().Select(s => new { s.Key, s.UpdatedUtc }).ToListAsync(cancellationToken);
        var text = new StringBuilder();
        foreach (var row in rows.OrderBy(r => r.Key, StringComparer.Ordinal))
            text.Append(row.Key).Append('\n').Append(row.UpdatedUtc.Ticks.ToString(CultureInfo.InvariantCulture)).Append('\n');
        var stored = await db.ServerSettings.AsNoTracking().Where(s => OwnKeys.Contains(s.Key)).ToDictionaryAsync(s => s.Key, s => s.Json, StringComparer.Ordinal, cancellationToken);
        return (Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()))), stored);
    }

    public override void Dispose()
    {
        gate.Dispose();
        base.Dispose();
    }

    [LoggerMessage(LogLevel.Information, "Content read again from the store.")]
    private partial void LogReloaded();

    [LoggerMessage(LogLevel.Warning, "Content could not be read again ({Kind}: {Message}); what is served stays.")]
    private partial void LogRefreshFailed(string kind, string message);
}

using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Store;

/// <summary>Brings the schema up to date before the node takes requests.</summary>
public sealed partial class StoreMigrationService(LudoStore store, ILogger<StoreMigrationService> logger) : IHostedService
{
    // A migration stopped half-way helps nobody, so a start that gives up does not cut it short.
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await store.MigrateAsync(CancellationToken.None);
        LogMigrated(store.Settings.Provider);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    [LoggerMessage(LogLevel.Information, "Store ready on {Provider}.")]
    private partial void LogMigrated(StoreProvider provider);
}

using Ludo.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Ludo.Desktop;

/// <summary>Ludo.Server in this process on a free loopback port, with the keys the client uses.</summary>
public static class EmbeddedServer
{
    public static readonly IReadOnlyDictionary<string, string?> CoinsOutSandbox = new Dictionary<string, string?>
    {
        ["Ludo:Payouts:Provider"] = "Sandbox",
        ["Ludo:Verification:Provider"] = "Sandbox",
        ["Ludo:CoinsOut:AutoApproveVerified"] = "true",
        ["Ludo:CoinsOut:AutoPayoutUpTo"] = "10000",
    };

    /// <summary>The longest the server's stop may hold up the window's exit; a quit is due within two seconds.</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Starts the server in full mode unless <paramref name="fun"/>: the command a newcomer runs shows online tables,
    /// private tables, tournaments and the wallet, all against the sandboxes below. <paramref name="overrides"/> are
    /// settings laid over all others (an SMS gateway, say).
    /// </summary>
    public static Task<LudoServerHandle> StartAsync(DesktopSettings settings, string dataDirectory, bool fun = false,
        IReadOnlyDictionary<string, string?>? overrides = null, CancellationToken cancellationToken = default) =>
        LudoServerHost.StartAsync(new LudoServerOptions
        {
            IsFun = fun,
            GameServerKey = settings.GameServerKey,
            APIKey = settings.APIKey,
            DataFolder = Path.Combine(dataDirectory, "server"),
            Urls = LudoServerHost.LoopbackAnyPort,
        }, builder =>
        {
            // The bundled sandbox provider, so the shop works on this machine; lowest in order, so a settings file
            // or the command line can still switch it off.
            ((IConfigurationBuilder)builder.Configuration).Sources.Insert(0, new MemoryConfigurationSource
            {
                InitialData = [new(Ludo.Server.Payments.PaymentOptions.SectionName + ":" + nameof(Ludo.Server.Payments.PaymentOptions.Sandbox), "true")],
            });
            // The bundled payout and verification sandboxes, approving what they verify, so one player can try the
            // whole way from winnings to a payout; a server elsewhere has none unless configured.
            builder.Configuration.AddInMemoryCollection(CoinsOutSandbox);
            // No phone gets the one-time password here: the game shows it in its window as well as on the console.
            SandboxMessages.AddTo(builder.Services);
            if (overrides is not null)
                builder.Configuration.AddInMemoryCollection(overrides);
            // The player's terminal is the game's, not a server console: warnings and errors only, so the one-time
            // password line (written straight to the console) is not buried under request and retry chatter. The
            // console is its only log: a player's game has no debugger or trace listener to feed.
            builder.Logging.ClearProviders();
            builder.Logging.AddConsole();
            builder.Logging.AddFilter<ConsoleLoggerProvider>(null, LogLevel.Warning);
            // Its start warns that a one-node silo runs without server GC, which is meant so here.
            builder.Logging.AddFilter<ConsoleLoggerProvider>("Orleans.Runtime.Silo", LogLevel.Error);
            // The process, not the server, answers Ctrl+C and SIGTERM: the server stopping on its own left a window
            // that waited on it for ever. The game stops it when the window closes.
            builder.Services.AddSingleton<IHostLifetime, ProcessOwnedLifetime>();
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = StopTimeout);
        }, cancellationToken);

    private sealed class ProcessOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

using Ludo.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.Logging;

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

    public static Task<LudoServerHandle> StartAsync(DesktopSettings settings, string dataDirectory, CancellationToken cancellationToken = default) =>
        LudoServerHost.StartAsync(new LudoServerOptions
        {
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
            // The game's own console lines matter more than the framework's request chatter.
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            builder.Logging.AddFilter("Orleans", LogLevel.Warning);
            // The bundled payout and verification sandboxes, approving what they verify, so one player can try the
            // whole way from winnings to a payout; a server elsewhere has none unless configured.
            builder.Configuration.AddInMemoryCollection(CoinsOutSandbox);
        }, cancellationToken);
}

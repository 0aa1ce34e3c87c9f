using Ludo.Server.Hosting;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Payouts;

/// <summary>
/// The provider's API key and callback key: the configured ones, or for the sandbox a pair generated once per
/// installation into the data folder, owner-only (600).
/// </summary>
public sealed class PayoutSecrets(IOptions<PayoutOptions> payouts, IOptions<LudoServerOptions> server)
{
    public const string FileName = "payout-sandbox.keys";

    private readonly Lazy<(string ApiKey, string CallbackSecret)> keys = new(() => Resolve(payouts.Value, server.Value));

    public string ApiKey => keys.Value.ApiKey;

    public string CallbackSecret => keys.Value.CallbackSecret;

    private static (string, string) Resolve(PayoutOptions options, LudoServerOptions server)
    {
        if (options.ApiKey.Length > 0 && options.CallbackSecret.Length > 0)
            return (options.ApiKey, options.CallbackSecret);
        var lines = InstallationSecrets.LoadOrCreateHexKeys(server.ResolveDataFolder(), FileName, 2);
        return (options.ApiKey.Length > 0 ? options.ApiKey : lines[0], options.CallbackSecret.Length > 0 ? options.CallbackSecret : lines[1]);
    }
}

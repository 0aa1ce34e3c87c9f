using System.Security.Cryptography;
using Ludo.Server.Hosting;
using Ludo.Server.Store;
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
        var folder = server.ResolveDataFolder();
        DataFiles.CreateFolder(folder);
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            var text = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)) + "\n" + Convert.ToHexString(RandomNumberGenerator.GetBytes(32)) + "\n";
            try
            {
                using var file = OperatingSystem.IsWindows()
                    ? new FileStream(path, FileMode.CreateNew, FileAccess.Write)
                    : new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = DataFiles.FileMode });
                using var writer = new StreamWriter(file);
                writer.Write(text);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another node on the same folder wrote it first; its keys are the installation's.
            }
        }
        var lines = File.ReadAllLines(path);
        return (options.ApiKey.Length > 0 ? options.ApiKey : lines[0], options.CallbackSecret.Length > 0 ? options.CallbackSecret : lines[1]);
    }
}

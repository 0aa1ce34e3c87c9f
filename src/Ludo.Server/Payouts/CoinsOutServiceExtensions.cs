/*
 * Registers the services behind withdrawals, conversion and KYC, and picks their providers from
 * the settings. Most services are singletons built by factories on first use, so the provider
 * choice is made then, once. Addresses are passed as functions and read at each use.
 * TryAddSingleton keeps a registration made earlier, while AddSingleton adds a further one, and
 * the last one wins when a single service is asked for. The order of calls among the features
 * therefore matters.
 */
using Ludo.Server.Hosting;
using Ludo.Server.Kyc;
using Ludo.Server.Rpc;
using Ludo.Server.Store;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Payouts;

public static class CoinsOutServiceExtensions
{
    /// <summary>
    /// Withdrawals, conversion, KYC and payout accounts, with their providers as configured. Added after the RPC
    /// families, so its family answers the wallet's coins-out names.
    /// </summary>
    public static IServiceCollection AddLudoCoinsOut(this IServiceCollection services, IConfiguration configuration)
    {
        // ValidateOnStart runs the validator registered on the next line while the host starts, so
        // bad rules stop the start instead of failing the first withdrawal.
        services.AddOptions<CoinsOutOptions>().Bind(configuration.GetSection(CoinsOutOptions.SectionName)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<CoinsOutOptions>, CoinsOutOptionsValidator>();
        services.AddOptions<PayoutOptions>().Bind(configuration.GetSection(PayoutOptions.SectionName));
        services.AddOptions<VerificationOptions>().Bind(configuration.GetSection(VerificationOptions.SectionName));

        // Payout numbers, PAN and UPI addresses are encrypted with a key ring kept in the data folder, owner-only.
        services.AddDataProtection().SetApplicationName("Ludo.Server");
        // Configured through the container because the folder depends on LudoServerOptions, which
        // is not resolved yet at this point. Setting the repository replaces the default key
        // location. Values encrypted earlier can be read only while these keys are kept, so the
        // folder must move with the data, and the application name above must stay the same.
        services.AddOptions<KeyManagementOptions>().Configure<IOptions<LudoServerOptions>, ILoggerFactory>((o, server, logs) =>
        {
            var folder = Path.Combine(server.Value.ResolveDataFolder(), "keys");
            DataFiles.CreateFolder(folder);
            o.XmlRepository = new FileSystemXmlRepository(new DirectoryInfo(folder), logs);
        });

        services.TryAddSingleton<PayoutSecrets>();
        // The verification sandbox is served by this server and reached over HTTP, as a real provider would be.
        services.TryAddSingleton<SandboxVerificationProvider>();
        services.TryAddSingleton(sp => new VerificationSandboxKey(sp.GetRequiredService<IOptions<LudoServerOptions>>()));
        services.TryAddSingleton(sp =>
        {
            var own = sp.GetRequiredService<OwnAddress>();
            var key = sp.GetRequiredService<VerificationSandboxKey>();
            // The leading slash is trimmed from the prefix because own.BaseUrl is joined as text
            // and is expected to end with one.
            return new HttpVerificationProvider(() => own.BaseUrl + SandboxVerificationEndpoint.PathPrefix.TrimStart('/') + "/", () => key.Value,
                sp.GetRequiredService<ILogger<HttpVerificationProvider>>());
        });
        services.TryAddSingleton<SandboxPayoutProvider>();
        services.TryAddSingleton(sp =>
        {
            var payouts = sp.GetRequiredService<IOptions<PayoutOptions>>().Value;
            var own = sp.GetRequiredService<OwnAddress>();
            // Both branches end the address with a slash, which HttpPayoutProvider needs to
            // resolve its relative paths. Only the exact name "Sandbox" points at this server; any
            // other provider name uses the configured BaseUrl.
            Func<string> baseUrl = payouts.Provider == PayoutOptions.Sandbox
                ? () => own.BaseUrl + SandboxPayoutProvider.PathPrefix.TrimStart('/') + "/"
                : () => payouts.BaseUrl.EndsWith('/') ? payouts.BaseUrl : payouts.BaseUrl + "/";
            // The function is matched to the constructor's Func<string> parameter by type; the
            // secrets and the logger come from the container.
            return ActivatorUtilities.CreateInstance<HttpPayoutProvider>(sp, baseUrl);
        });
        services.TryAddSingleton(sp =>
        {
            // Any setting other than the sandbox uses an IVerificationProvider the host has
            // registered, or null when there is none.
            IVerificationProvider? provider = sp.GetRequiredService<IOptions<VerificationOptions>>().Value.Provider == VerificationOptions.Sandbox
                ? sp.GetRequiredService<HttpVerificationProvider>()
                : sp.GetService<IVerificationProvider>();
            return new KycService(sp.GetRequiredService<LudoStore>(), sp.GetRequiredService<Rooms.LudoClock>(), provider,
                sp.GetRequiredService<IDataProtectionProvider>(), sp.GetRequiredService<IOptions<CoinsOutOptions>>(), sp.GetRequiredService<ILogger<KycService>>());
        });
        // Gift claims ask the identity checks kept here, in place of the default that counts nobody as verified.
        services.AddSingleton<Content.IKycStatus, KycGiftStatus>();
        services.TryAddSingleton(sp =>
        {
            var payouts = sp.GetRequiredService<IOptions<PayoutOptions>>().Value;
            // An empty Provider gives null here, which is how WithdrawalService learns that
            // payouts are off.
            IPayoutProvider? provider = payouts.IsOn ? sp.GetRequiredService<HttpPayoutProvider>() : null;
            var own = sp.GetRequiredService<OwnAddress>();
            Func<string> callback = () => own.BaseUrl + PayoutEndpoints.CallbackPath.TrimStart('/');
            return new WithdrawalService(sp.GetRequiredService<LudoStore>(), Ledger(sp), sp.GetRequiredService<KycService>(),
                sp.GetRequiredService<Rooms.LudoClock>(), sp.GetRequiredService<IOptions<CoinsOutOptions>>(), provider, callback,
                sp.GetRequiredService<ILogger<WithdrawalService>>());
        });
        // AddSingleton and not TryAddSingleton: families are collected as a list, and
        // TryAddSingleton would add nothing once another family is registered.
        services.AddSingleton<IRpcFamily>(sp => ActivatorUtilities.CreateInstance<CoinsOutRpcFamily>(sp));
        services.AddHostedService<PayoutReconciler>();
        return services;
    }

    // The ledger every other feature books through, or one of its own in hosts that register none.
    private static Ledger.MoneyLedger Ledger(IServiceProvider sp) =>
        sp.GetService<Ledger.MoneyLedger>() ?? ActivatorUtilities.CreateInstance<Ledger.MoneyLedger>(sp);

    /// <summary>The verification sandbox's bearer key, made once per installation.</summary>
    public sealed class VerificationSandboxKey(IOptions<LudoServerOptions> server)
    {
        /// <summary>
        /// Lazy puts off touching the data folder until the key is first read and lets just one of
        /// several concurrent readers load or create it. One key is asked for, hence the index 0.
        /// </summary>
        private readonly Lazy<string> key = new(() => InstallationSecrets.LoadOrCreateHexKeys(server.Value.ResolveDataFolder(), SandboxVerificationEndpoint.KeyFile, 1)[0]);

        public string Value => key.Value;
    }

    private sealed class CoinsOutOptionsValidator : IValidateOptions<CoinsOutOptions>
    {
        public ValidateOptionsResult Validate(string? name, CoinsOutOptions options)
        {
            // Validate gathers all broken rules, so a single failed start reports them together.
            var errors = options.Validate();
            return errors.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(errors);
        }
    }
}

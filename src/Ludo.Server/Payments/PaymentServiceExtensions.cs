using Ludo.Server.Hosting;
using Ludo.Server.Ledger;
using Ludo.Server.Rpc;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Payments;

public static class PaymentServiceExtensions
{
    /// <summary>
    /// The shop, its provider, deposit limits and region rules. Registered after the wallet's family, so the shop's
    /// family answers the shop's names.
    /// </summary>
    public static IServiceCollection AddLudoPayments(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<PaymentOptions>().Bind(configuration.GetSection(PaymentOptions.SectionName));
        services.AddLudoMoney(configuration);
        services.TryAddSingleton(sp => ShopPlans.Load(Path.Combine(AppContext.BaseDirectory, sp.GetRequiredService<IOptions<PaymentOptions>>().Value.PlansFile)));
        services.TryAddSingleton(sp => PaymentSecret.Resolve(sp.GetRequiredService<IOptions<PaymentOptions>>().Value.WebhookSecret,
            sp.GetRequiredService<IOptions<LudoServerOptions>>().Value.ResolveDataFolder()));
        // One client for the provider's API and the sandbox's webhooks: both are short calls that must not hang a request.
        services.TryAddSingleton(_ => new PaymentHttp(new HttpClient { Timeout = TimeSpan.FromSeconds(15) }));
        services.TryAddSingleton<IPaymentProvider>(sp => ActivatorUtilities.CreateInstance<HttpPaymentProvider>(sp, sp.GetRequiredService<PaymentHttp>().Client));
        services.TryAddSingleton(sp => ActivatorUtilities.CreateInstance<SandboxProvider>(sp, sp.GetRequiredService<PaymentHttp>().Client));
        services.TryAddSingleton<DepositLimits>();
        services.TryAddSingleton<RegionRules>();
        services.TryAddSingleton<PaymentService>();
        services.TryAddSingleton<ResponsiblePlay>();
        services.AddSingleton<IRpcFamily, ShopRpcFamily>();
        return services;
    }
}

/// <summary>The payment side's own HTTP client, kept apart from any other the host registers.</summary>
public sealed class PaymentHttp(HttpClient client)
{
    public HttpClient Client { get; } = client;
}

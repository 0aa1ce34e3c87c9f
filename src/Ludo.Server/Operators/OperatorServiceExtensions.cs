using Ludo.Server.Hosting;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Operators;

public static class OperatorServiceExtensions
{
    public static IServiceCollection AddLudoOperators(this IServiceCollection services)
    {
        services.TryAddSingleton<AuditLog>();
        services.TryAddSingleton<OperatorAccounts>();
        services.TryAddSingleton<PlayerBans>();
        services.TryAddSingleton<BanCheck>();
        services.TryAddSingleton<TableRefunds>();
        // After the seed store's own start, so the rows it writes are there when this first reads them.
        services.TryAddSingleton<Content.PaymentLimitSettings>();
        services.TryAddSingleton<Content.ContentWatch>();
        services.AddHostedService(sp => sp.GetRequiredService<Content.ContentWatch>());
        // The anti-forgery tokens are sealed with keys kept in the data folder, so a restart does not spoil open forms.
        services.AddDataProtection();
        services.AddOptions<KeyManagementOptions>().Configure<IOptions<LudoServerOptions>>((keys, server) =>
            keys.XmlRepository ??= new OwnerOnlyKeyRing(Path.Combine(server.Value.ResolveDataFolder(), "keys")));
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "ludo_operator_form";
            o.Cookie.Path = ConsolePage.Root;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.FormFieldName = "__form_token";
        });
        return services;
    }
}

using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Accounts;

public static class AccountServiceExtensions
{
    /// <summary>
    /// Accounts, one-time passwords and the sign-in RPCs. Call after the RPC dispatcher's own registration, so this
    /// family answers the sign-in names. A host may register its own <see cref="IOtpSender"/> (an SMS gateway) or
    /// <see cref="IExternalTokenVerifier"/> before this call; setting Ludo:Accounts:SmsGatewayUrl chooses the HTTP gateway.
    /// </summary>
    public static IServiceCollection AddLudoAccounts(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<AccountOptions>().Bind(configuration.GetSection(AccountOptions.SectionName)).ValidateOnStart();
        services.TryAddEnumerable(ServiceDescriptor.Singleton<Payments.IUserRegion, ProfileRegion>());
        services.AddSingleton<IValidateOptions<AccountOptions>, AccountOptionsValidator>();
        // The console is the delivery of last resort: only when neither the host nor the settings name a real sender.
        services.AddHttpClient(nameof(SmsGatewayOtpSender));
        services.TryAddSingleton<IOtpSender>(sp =>
        {
            var options = sp.GetRequiredService<IOptions<AccountOptions>>().Value;
            if (options.SmsGatewayUrl.Length == 0)
                return new ConsoleOtpSender();
            var http = sp.GetRequiredService<IHttpClientFactory>().CreateClient(nameof(SmsGatewayOtpSender));
            http.Timeout = options.SmsTimeout;
            return new SmsGatewayOtpSender(http, options);
        });
        services.TryAddSingleton<IExternalTokenVerifier>(sp =>
        {
            var options = sp.GetRequiredService<IOptions<AccountOptions>>().Value;
            return options.ExternalIssuer.Length == 0 ? new NoExternalSignIn() : new OidcTokenVerifier(options.ExternalIssuer, options.ExternalAudience);
        });
        services.TryAddSingleton<OtpService>();
        services.TryAddSingleton<SessionGuard>();
        services.TryAddSingleton<AccountService>();
        services.TryAddSingleton<SignInRpcFamily>();
        services.AddSingleton<IRpcFamily>(sp => sp.GetRequiredService<SignInRpcFamily>());
        services.TryAddSingleton<GetProfileRpcFamily>();
        services.AddSingleton<IRpcFamily>(sp => sp.GetRequiredService<GetProfileRpcFamily>());
        services.TryAddSingleton<StateList>();
        services.TryAddSingleton<ProfilePictures>();
        services.TryAddSingleton<ProfileEditRpcFamily>();
        services.AddSingleton<IRpcFamily>(sp => sp.GetRequiredService<ProfileEditRpcFamily>());
        return services;
    }

    private sealed class AccountOptionsValidator : IValidateOptions<AccountOptions>
    {
        public ValidateOptionsResult Validate(string? name, AccountOptions options)
        {
            var errors = options.Validate();
            return errors.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(errors);
        }
    }
}

/*
 * Registers the classic endpoint's singletons in the container, then puts its middleware in the
 * request pipeline; AddClassicSignalR has to run before the app is built, UseClassicSignalR after.
 */
using Ludo.Server.Hosting;
using Ludo.Server.Hubs;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Transport;

public static class ClassicTransportExtensions
{
    /// <summary>The classic endpoint's services: connection table and client pushes, tokens, heartbeat.</summary>
    public static IServiceCollection AddClassicSignalR(this IServiceCollection services)
    {
        // Wraps the Transport object nested in LudoServerOptions, so both option types share one
        // instance.
        services.AddSingleton<IOptions<ClassicTransportOptions>>(sp =>
            Microsoft.Extensions.Options.Options.Create(sp.GetRequiredService<IOptions<LudoServerOptions>>().Value.Transport));
        // The factory runs on first resolve, so the key is loaded or created then, once per
        // container.
        services.AddSingleton(sp =>
        {
            var options = sp.GetRequiredService<IOptions<LudoServerOptions>>().Value;
            return new ConnectionTokens(ConnectionTokens.LoadOrCreateKey(options.ConnectionTokenKey, options.ResolveDataFolder()));
        });
        services.AddSingleton<ClassicHub>();
        // Forwards to the ClassicHub singleton; registering the class again per interface would
        // create separate hubs with separate state.
        services.AddSingleton<IHubClients>(sp => sp.GetRequiredService<ClassicHub>());
        services.AddSingleton<IClientAddresses>(sp => sp.GetRequiredService<ClassicHub>());
        services.AddSingleton<ClassicHeartbeat>();
        // The host starts the same heartbeat instance that others can inject.
        services.AddHostedService(sp => sp.GetRequiredService<ClassicHeartbeat>());
        return services;
    }

    /// <summary>Serves every "…/signalr/&lt;command&gt;" path; other requests pass on.</summary>
    public static IApplicationBuilder UseClassicSignalR(this IApplicationBuilder app)
    {
        // Must precede the endpoint, which otherwise could not accept WebSocket upgrades.
        app.UseWebSockets();
        return app.UseMiddleware<ClassicEndpoint>();
    }
}

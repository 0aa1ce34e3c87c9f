/*
 * Wires the tournament services into the container as singletons that the host resolves later. The
 * TryAdd calls keep a registration made earlier, so a caller can put its own clock or seed in
 * first.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tournaments;

public static class TournamentServiceExtensions
{
    /// <summary>Tournaments, the monthly leaderboard, their RPC family, the API behind "api/method" and the sweep.</summary>
    public static IServiceCollection AddLudoTournaments(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<TournamentOptions>().Bind(configuration.GetSection(TournamentOptions.SectionName));
        services.TryAddSingleton(TournamentClock.System);
        services.TryAddSingleton(sp =>
        {
            // A relative seed path is resolved against the application's base directory, so the
            // working directory does not matter.
            var file = sp.GetRequiredService<IOptions<TournamentOptions>>().Value.SeedFile;
            return TournamentSeed.Load(Path.IsPathRooted(file) ? file : Path.Combine(AppContext.BaseDirectory, file));
        });
        // The delegate defers resolving the address until a join needs it and no plugin URL is
        // configured.
        services.TryAddSingleton(sp => ActivatorUtilities.CreateInstance<TournamentService>(sp,
            (Func<string>)(() => sp.GetRequiredService<Rpc.OwnAddress>().BaseUrl)));
        services.TryAddSingleton<MonthlyLeaderboard>();
        services.TryAddSingleton<ITournamentTables, TournamentTables>();
        services.TryAddSingleton<TournamentApi>();
        services.AddSingleton<Rpc.IRpcFamily, LeaderboardRpcFamily>();
        services.TryAddSingleton<TournamentSweep>();
        // Forwards to the singleton above, so the host runs the same sweep instance that others
        // inject.
        services.AddHostedService(sp => sp.GetRequiredService<TournamentSweep>());
        return services;
    }
}

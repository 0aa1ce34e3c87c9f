/*
 * Wires the game into the container: one shared GameServices gathers the bet table, ledger, store,
 * random source and optional parts, and the plug-in factory of each room name is built around it.
 * The TryAdd calls leave an earlier registration in place, so a replacement for one of those
 * services has to be registered before this runs. The factory lambdas run at first resolve, not
 * during registration.
 */
using Ludo.Rules;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Game;

public static class GameServiceCollectionExtensions
{
    /// <summary>The ledger, the bet table, the seat colour kept across joins, and the real game under the three plug-in names (registered last, so they win).</summary>
    public static IServiceCollection AddLudoGame(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<LudoGameOptions>().Bind(configuration.GetSection(LudoGameOptions.SectionName));
        services.AddLudoMoney(configuration);
        // One instance for the whole process, so fees swapped in through BetTable.Replace reach
        // whoever already holds the table. A missing or invalid file throws when the table is
        // first resolved.
        services.TryAddSingleton(sp =>
        {
            var file = sp.GetRequiredService<IOptions<LudoGameOptions>>().Value.BetsFile;
            // A relative path is taken from the application's folder, not the working directory.
            return BetTable.Load(Path.IsPathRooted(file) ? file : Path.Combine(AppContext.BaseDirectory, file));
        });
        services.TryAddSingleton<IRandomSource>(SecureRandomSource.Instance);
        services.TryAddSingleton(_ => Chat.ChatCatalog.Load(Rpc.ServerContent.DefaultFolder));
        services.TryAddSingleton<Chat.TableChatRelay>();
        services.TryAddSingleton<Content.GameResults>();
        services.TryAddSingleton<RoomStates>();
        services.TryAddSingleton<RoomStateWriter>();
        services.TryAddSingleton<KeptRooms>();
        // GetRequiredService throws when a part is missing; the parts read with GetService may be
        // absent and then stay null.
        services.TryAddSingleton(sp => new GameServices(
            sp.GetRequiredService<IOptions<LudoGameOptions>>().Value,
            sp.GetRequiredService<BetTable>(),
            sp.GetRequiredService<MoneyLedger>(),
            sp.GetRequiredService<LudoStore>(),
            sp.GetRequiredService<IRandomSource>(),
            sp.GetRequiredService<ILoggerFactory>())
        {
            Chat = sp.GetRequiredService<Chat.ChatCatalog>(),
            Results = sp.GetRequiredService<Content.GameResults>(),
            Regions = sp.GetService<Payments.RegionRules>(),
            PictureOf = sp.GetService<Accounts.AccountService>() is { } accounts ? accounts.SeatPictureAsync : null,
            FairnessFolder = sp.GetService<IOptions<Hosting.LudoServerOptions>>()?.Value is { } server ? Path.Combine(server.ResolveDataFolder(), "fairness") : null,
            Tournaments = sp.GetService<Tournaments.ITournamentTables>(),
        });
        // Compares service and implementation type together, so other carriers stay registered
        // beside this one and a repeated call adds no second copy.
        services.TryAddEnumerable(ServiceDescriptor.Singleton<IJoinPropertyCarrier, SeatWishCarrier>());
        // Plain AddSingleton appends, unlike the calls above: calling this method twice would
        // register each factory twice. Each lambda captures its own name.
        foreach (var name in RoomPluginNames.All)
            services.AddSingleton<IRoomPluginFactory>(sp => new LudoPluginFactory(name, sp.GetRequiredService<GameServices>()));
        return services;
    }
}

using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Users;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Ludo.Server.Rpc;

public static class RpcServiceExtensions
{
    /// <summary>
    /// The RPC dispatcher, its families and the content they serve. Later features add their own
    /// <see cref="IRpcFamily"/> after this call; the last family registered for a name answers it.
    /// </summary>
    public static IServiceCollection AddLudoRpc(this IServiceCollection services)
    {
        services.AddSingleton(_ => ServerContent.Load(ServerContent.DefaultFolder));
        // Added after the store's migration, so the schema exists when the seed files are stored.
        services.AddSingleton<ServerSeedStore>();
        services.AddHostedService(sp => sp.GetRequiredService<ServerSeedStore>());
        services.AddSingleton<OwnAddress>();
        // The game's bet table when it is registered, so both read one file the same way.
        services.AddSingleton(sp => BetOffers.Load(BetOffers.DefaultPath, sp.GetService<BetTable>()));
        services.AddSingleton(sp => sp.GetService<MoneyLedger>() is { } ledger
            ? new WalletRpcFamily(ledger)
            : ActivatorUtilities.CreateInstance<WalletRpcFamily>(sp, ActivatorUtilities.CreateInstance<MoneyLedger>(sp)));
        services.TryAddEnumerable(ServiceDescriptor.Singleton<ILedgerCreditObserver, CoinBalancePusher>());
        services.AddSingleton<IRpcFamily, AccountRpcFamily>();
        services.AddSingleton<IRpcFamily, ProfileRpcFamily>();
        services.AddSingleton<LobbyRpcFamily>();
        services.AddSingleton<IRpcFamily>(sp => sp.GetRequiredService<LobbyRpcFamily>());
        services.AddSingleton<IRpcFamily>(sp => sp.GetRequiredService<WalletRpcFamily>());
        services.TryAddSingleton<Content.GameResults>();
        services.AddSingleton<IRpcFamily, Content.GameHistoryRpcFamily>();
        services.AddSingleton<IRpcFamily, Content.HeadlinesRpcFamily>();
        services.TryAddSingleton<Content.IKycStatus, Content.NoKycRecords>();
        services.AddSingleton<IRpcFamily>(sp => ActivatorUtilities.CreateInstance<Content.GiftClaimRpcFamily>(sp,
            sp.GetService<MoneyLedger>() ?? ActivatorUtilities.CreateInstance<MoneyLedger>(sp)));
        services.TryAddEnumerable(ServiceDescriptor.Singleton<IUserBindObserver, Content.SignInContentPusher>());
        services.AddSingleton<PushTokenRegistry>();
        services.AddSingleton<IRpcFamily, LobbyContentRpcFamily>();
        services.AddSingleton<IRpcFamily, ServerPushRpcFamily>();
        services.AddSingleton<IRpcFamily>(sp => ActivatorUtilities.CreateInstance<Private.PrivateTableRpcFamily>(sp,
            sp.GetService<MoneyLedger>() ?? ActivatorUtilities.CreateInstance<MoneyLedger>(sp)));
        services.AddSingleton<Http.DeviceRegistry>();
        services.AddSingleton(sp => new RpcDispatcher(sp.GetServices<IRpcFamily>, sp.GetRequiredService<Microsoft.Extensions.Logging.ILogger<RpcDispatcher>>(),
            sp.GetService<SessionGuard>));
        services.AddSingleton<IRpcHandler>(sp => sp.GetRequiredService<RpcDispatcher>());
        return services;
    }
}

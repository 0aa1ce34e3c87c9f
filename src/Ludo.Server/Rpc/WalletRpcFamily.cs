using Ludo.Server.Ledger;
using Ludo.Server.Users;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Rpc;

/// <summary>
/// The wallet's RPCs. The balance is the ledger's; withdrawals, conversions, the shop and KYC answer "not available"
/// until the wallet itself is built, rather than inventing figures.
/// </summary>
public sealed class WalletRpcFamily(MoneyLedger ledger) : IRpcFamily
{
    public IReadOnlyCollection<string> Methods { get; } =
    [
        RPC.GET_USER_COIN_BALANCE, RPC.GET_SHOP_PLAN_NEW, RPC.GET_SHOP_PLAN, RPC.GET_UPI_TRANS_INFO, RPC.GET_WITHDRAW_OTP,
        RPC.WITHDRAW_AMOUNT, RPC.CONVERT_AMOUNT, RPC.WITHDRAWAL_LIST, RPC.WITHDRAW_CANCEL, RPC.GET_KYC_DATA,
    ];

    public bool RequiresUser(string method) => true;

    public async Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken)
    {
        if (call.Method != RPC.GET_USER_COIN_BALANCE)
            return RpcDispatcher.Refuse(RpcMessages.Unavailable);
        return RpcDispatcher.Ok(await BalanceAsync(call.UserId!, cancellationToken));
    }

    /// <summary>The balance record as far as the ledger knows it; the parts of the wallet not yet built stay at zero.</summary>
    public async Task<UserCoinBalanceResModel> BalanceAsync(string userId, CancellationToken cancellationToken = default) =>
        Record(userId, await ledger.BalancesAsync(userId, cancellationToken));

    /// <summary>The three accounts and their sum as the client reads them.</summary>
    public static UserCoinBalanceResModel Record(string userId, UserBalance balance) => new()
    {
        UserId = userId,
        Coins = LedgerAccounts.ToCoins(balance.Total),
        DepositeCoin = LedgerAccounts.ToCoins(balance.Deposit),
        WinCoin = LedgerAccounts.ToCoins(balance.Winnings),
        BonusCoin = LedgerAccounts.ToCoins(balance.Bonus),
    };
}

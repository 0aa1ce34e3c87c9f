/*
 * Answers the shop and deposit-limit calls by switching on the method name in HandleAsync. The
 * plan list is built afresh by Shop() from the plans PaymentService holds, so a replaced set shows
 * on the next request. A UPI call creates an order first and then returns the link for that order.
 * The deposit limits are parsed as text here and stored by DepositLimits.
 */
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Payments;

/// <summary>The shop's RPCs (plans, the UPI link) and the deposit-limit pair; registered after the wallet so it answers these names.</summary>
public sealed class ShopRpcFamily(PaymentService payments, DepositLimits limits, OwnAddress own, ServerContent content, IOptions<PaymentOptions> options)
    : IRpcFamily
{
    public IReadOnlyCollection<string> Methods { get; } =
        [RPC.GET_SHOP_PLAN_NEW, RPC.GET_SHOP_PLAN, RPC.GET_UPI_TRANS_INFO, DepositLimitRpc.GET_DEPOSIT_LIMIT, DepositLimitRpc.SET_DEPOSIT_LIMIT];

    public bool RequiresUser(string method) => true;

    public async Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken)
    {
        // The null-forgiving mark rests on RequiresUser, which answers true for every name in
        // Methods.
        var userId = call.UserId!;
        switch (call.Method)
        {
            case RPC.GET_SHOP_PLAN_NEW:
                return RpcDispatcher.Ok(Shop());
            case RPC.GET_SHOP_PLAN:
                return RpcDispatcher.Ok(Shop().PlanList);
            case RPC.GET_UPI_TRANS_INFO:
                // Checked before the order is created, so a refused call leaves no order behind.
                if (!options.Value.IsEnableUPI || !payments.IsAvailable)
                    return RpcDispatcher.Refuse(RpcMessages.Unavailable);
                var (order, refusal) = await payments.CreateOrderAsync(userId, call.Text("PlanId"), PaymentService.MethodUpi, cancellationToken);
                return order is null ? RpcDispatcher.Refuse(refusal!) : RpcDispatcher.Ok(new UPITransInfo { Url = payments.UpiLink(order) });
            case DepositLimitRpc.GET_DEPOSIT_LIMIT:
                return RpcDispatcher.Ok(await limits.GetAsync(userId, cancellationToken));
            // SET_DEPOSIT_LIMIT lands here, the one name in Methods without its own case. A name
            // added to Methods without a case would be read as a change of limits.
            default:
                if (!DepositLimits.TryReadLimit(call.Text(DepositLimitRpc.DailyLimit), out var daily) ||
                    !DepositLimits.TryReadLimit(call.Text(DepositLimitRpc.MonthlyLimit), out var monthly))
                    return RpcDispatcher.Refuse(DepositLimits.MessageNotWhole);
                var (notes, refused) = await limits.SetAsync(userId, daily, monthly, cancellationToken);
                // The limits are read again after the change, so the reply carries what is stored
                // and not what was asked for.
                return notes is null
                    ? RpcDispatcher.Refuse(refused!)
                    : RpcDispatcher.Ok(new DepositLimitSetResModel { Limits = await limits.GetAsync(userId, cancellationToken), Notes = [.. notes] });
        }
    }

    /// <summary>The plans with their payment addresses on this server; the buttons as the settings switch them.</summary>
    public ShopDataModel Shop()
    {
        // One value drives both the online flag and the plans' payment addresses, so a plan has an
        // address only while the flag is on.
        var online = options.Value.IsEnableOnline && payments.IsAvailable;
        // The address players reach this server at: the seed's, for a server behind a proxy, else its own.
        var baseUrl = content.ContactFor(own.BaseUrl).BaseUrl ?? own.BaseUrl;
        // Plan amounts are held in hundredths and sent as whole-number text: a price written as
        // "50" is stored as 5000 and goes out as "50".
        return new ShopDataModel
        {
            PlanList = [.. payments.Plans.All.Select(p => new PlanModel
            {
                Id = p.Id,
                PlanName = p.Name,
                Price = p.PriceText,
                Coin = p.CoinText,
                Descr = p.Description,
                PaymentUrl = online ? PaymentEndpoints.PaymentUrl(baseUrl, p.Id) : null,
            })],
            IsEnableOnline = online,
            IsEnableUPI = options.Value.IsEnableUPI && payments.IsAvailable,
        };
    }
}

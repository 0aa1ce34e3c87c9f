using Ludo.Client.Services;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Wallet;

/// <summary>What the shop and the deposit-limit dialogs ask of the server; tests script it.</summary>
public interface IShopServices
{
    /// <summary>GET_SHOP_PLAN_NEW with the shop's map; a refusal is the RPC client's toast and calls nobody.</summary>
    void GetShopPlan(WireMap data, Action<ShopDataModel> callback);

    /// <summary>GET_UPI_TRANS_INFO; a refusal still hands over an empty record.</summary>
    void GetUPITransectionID(WireMap data, Action<UPITransInfo> callback);

    void GetDepositLimit(Action<DepositLimitDataModel> callback);

    /// <summary>Stores new limits (whole rupees); a refusal is the server's toast and calls nobody.</summary>
    void SetDepositLimit(int daily, int monthly, Action<DepositLimitSetResModel> callback);

    /// <summary>The loss-warning acknowledgement ("api/loss-warning"); its reply is only logged.</summary>
    void AcceptBetNotice();

    /// <summary>The server pushed a balance after a purchase: the new coins.</summary>
    event Action<double>? CoinsAfterPurchase;
}

/// <summary>The requests through the client's RPC controller.</summary>
public sealed class RpcShopServices : IShopServices
{
    public event Action<double>? CoinsAfterPurchase
    {
        add
        {
            if (RpcController.Instance is { } rpc)
                rpc.EventUpdateCoinAfterPurchase += value;
        }
        remove
        {
            if (RpcController.Instance is { } rpc)
                rpc.EventUpdateCoinAfterPurchase -= value;
        }
    }

    public void GetShopPlan(WireMap data, Action<ShopDataModel> callback) => RpcController.Instance?.GetShopPlan(data, callback);

    public void GetUPITransectionID(WireMap data, Action<UPITransInfo> callback) => RpcController.Instance?.GetUPITransectionID(data, callback);

    public void GetDepositLimit(Action<DepositLimitDataModel> callback) => RpcController.Instance?.GetDepositLimit(callback);

    public void AcceptBetNotice() => RpcController.Instance?.AcceptBetNotice();

    public void SetDepositLimit(int daily, int monthly, Action<DepositLimitSetResModel> callback) =>
        RpcController.Instance?.SetDepositLimit(daily, monthly, callback);
}

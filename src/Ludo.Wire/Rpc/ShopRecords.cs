/*
 * Holds the shop's plans, payment switches, payment link and deposit limits as plain data.
 */
namespace Ludo.Wire.Rpc;

public class ShopDataModel
{
    /// <summary>
    /// Starts as an empty list, so a new model can be enumerated without a null check, though the
    /// field can still be set to null.
    /// </summary>
    public List<PlanModel> PlanList = [];
    public bool IsEnableOnline;
    public bool IsEnableUPI;
}

public class PlanModel
{
    public string? Id;
    public string? PlanName;
    public string? Price;
    public string? Coin;
    public string? Descr;
    public string? PaymentUrl;
}

/// <summary>A link the system hands to a payment app.</summary>
public class UPITransInfo
{
    public string? Url;
}

public class DepositLimitDataModel
{
    public int CurrentMonthlyLimit;
    public int CurrentDailyLimit;
    public int MaxMonthlyLimit;
    public int MaxDailyLimit;
    public string? DepositLimitTermsUrl;
}

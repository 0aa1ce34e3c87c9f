namespace Ludo.Wire.Rpc;

/// <summary>
/// The requests that load and store a player's deposit limits. They are this system's own, kept apart from
/// <see cref="RPC"/>, whose catalogue is the client's fixed list.
/// </summary>
public static class DepositLimitRpc
{
    /// <summary>Map "UserId"; answers a <see cref="DepositLimitDataModel"/>.</summary>
    public const string GET_DEPOSIT_LIMIT = "getdepositlimit";

    /// <summary>Map "UserId", <see cref="DailyLimit"/>, <see cref="MonthlyLimit"/> (whole rupees); answers a <see cref="DepositLimitSetResModel"/>.</summary>
    public const string SET_DEPOSIT_LIMIT = "setdepositlimit";

    public const string DailyLimit = "DailyLimit";
    public const string MonthlyLimit = "MonthlyLimit";
}

/// <summary>The limits after a change, and notes saying when each new one is in force.</summary>
public class DepositLimitSetResModel
{
    public DepositLimitDataModel? Limits;
    public List<string> Notes = [];
}

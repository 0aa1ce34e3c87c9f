/*
 * Holds the fields of withdrawal and conversion requests, their replies and the withdrawal
 * history. Amounts go out as text and the new balances come back as doubles, so the two sides need
 * a conversion before they can be compared.
 */
namespace Ludo.Wire.Rpc;

/// <summary><see cref="Type"/> is a <see cref="WD_TYPE"/> name; <see cref="Amount"/> the typed amount as text.</summary>
public class WithdrawAmountReqModel
{
    public string? UserId;
    public string? Guid;
    public string? Type;
    public string? PaytmNo;
    public string? Upi;
    public string? AccountHolderName;
    public string? AccountNumber;
    public string? IfscCode;
    public string? Amount;
    public string? Otp;
}

/// <summary>The new total and the new winnings.</summary>
public class WithdrawAmountResModel
{
    public double Coins;
    public double WinCoin;
}

public class ConvertAmountReqModel
{
    public string? UserId;
    public string? Guid;
    public string? Amount;
}

/// <summary>
/// Same two fields as WithdrawAmountResModel but an unrelated type, so code handling one does not
/// accept the other.
/// </summary>
public class ConvertAmountResModel
{
    public double Coins;
    public double WinCoin;
}

public class WithdrawHistoryModel
{
    /// <summary>
    /// An int that defaults to 0, whereas Cost and the ReqstdOn and ApprvdOn fields stay unparsed
    /// text.
    /// </summary>
    public int Id;
    public string? Name;
    public string? Cost;
    public string? Pic;
    public string? ShippingDetail;
    public string? Action;
    public string? ActionOn;
    public string? Remark;
    public string? TxnType;
    public string? ReqstdOn;
    public string? ApprvdOn;
}

namespace Ludo.Wire.Rpc;

/// <summary>The balance reply of GET_USER_COIN_BALANCE; also the gift claim's reply.</summary>
public class UserCoinBalanceResModel
{
    public string? UserId;
    public double Coins;
    public double DepositeCoin;
    public double WinCoin;
    public double BonusCoin;
    public double MaxWithdraw;
    public double MinWithdraw;
    public float WithdrawChargeBank;
    public bool IsBankFixed;
    public float WithdrawChargeUpi;
    public bool IsUpiFixed;
    public float WithdrawChargePaytm;
    public bool IsPaytmFixed;
    public bool IsMobileVerified;
    public bool IsBankAccountAdded;
    public bool IsUpiAdded;
    /// <summary>An <see cref="AccountApprovalStatus"/> value, as a number.</summary>
    public int UpiAddStatus;
    public int BankAccAddStatus;
    public string? UpiRemark;
    public string? BankAccountRemark;
    public int PaymentCount;
    public UserAccountDetail? AccountDetail;
    public bool IsAddedBySelf;
    public double CoinsPurchased;
    public float TdsFreeAmt;
    public string? TdsQueryUrl;
    public float TdsPercent;
    public int CdCashBackPerc;
    public string? CdNote;
    public int CdMinAmt;
    /// <summary>0 means up to the winnings.</summary>
    public int CdMaxAmt;
}

public class UserAccountDetail
{
    public string? PaytmNo;
    public string? Upi;
    public string? AccountHolderName;
    public string? AccountNumber;
    public string? IfscCode;
}

public enum AccountApprovalStatus
{
    NONE = 0,
    PENDING = 1,
    REJECTED = 2,
    APPROVED = 3,
}

/// <summary>Payout kind of a withdrawal, sent by name.</summary>
public enum WD_TYPE
{
    PAYTM = 0,
    UPI = 1,
    BANK = 2,
}

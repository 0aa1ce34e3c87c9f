namespace Ludo.Server.Payouts;

/// <summary>
/// Withdrawal and conversion rules, bound from section "Ludo:CoinsOut". Amounts are in coins. The approval rules say
/// what waits for an operator: by default every verified check and every withdrawal does; the embedded server approves
/// provider-verified checks and pays small withdrawals on its own, so a newcomer can walk the whole path.
/// </summary>
public sealed class CoinsOutOptions
{
    public const string SectionName = "Ludo:CoinsOut";

    public double MinWithdraw { get; set; } = 100;

    public double MaxWithdraw { get; set; } = 10_000;

    /// <summary>Bank fee: a percentage, or coins when <see cref="IsBankFixed"/>.</summary>
    public float WithdrawChargeBank { get; set; } = 2;

    public bool IsBankFixed { get; set; }

    public float WithdrawChargeUpi { get; set; } = 1;

    public bool IsUpiFixed { get; set; }

    /// <summary>Coins per request that leave free of tax, after the fee.</summary>
    public float TdsFreeAmt { get; set; } = 500;

    public float TdsPercent { get; set; } = 30;

    public string TdsQueryUrl { get; set; } = string.Empty;

    public int CdCashBackPerc { get; set; } = 10;

    public string CdNote { get; set; } = "Converted winnings become deposit coins, with a cash-back in bonus coins.";

    public int CdMinAmt { get; set; } = 10;

    /// <summary>0 means up to the winnings.</summary>
    public int CdMaxAmt { get; set; }

    /// <summary>KYC and payout accounts the provider verified are approved at once; otherwise they wait as pending.</summary>
    public bool AutoApproveVerified { get; set; }

    /// <summary>Withdrawals up to this many coins go to the provider at once; larger ones wait for an operator.</summary>
    public double AutoPayoutUpTo { get; set; }

    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        if (!(MinWithdraw > 0) || !(MaxWithdraw >= MinWithdraw))
            errors.Add("Ludo:CoinsOut: MinWithdraw must be above 0 and MaxWithdraw at least MinWithdraw.");
        if (WithdrawChargeBank < 0 || WithdrawChargeUpi < 0 || (!IsBankFixed && WithdrawChargeBank > 100) || (!IsUpiFixed && WithdrawChargeUpi > 100))
            errors.Add("Ludo:CoinsOut: a withdrawal charge must be 0 to 100 percent, or a fixed amount of at least 0.");
        if (TdsFreeAmt < 0 || TdsPercent is < 0 or > 100)
            errors.Add("Ludo:CoinsOut: TdsFreeAmt must be at least 0 and TdsPercent 0 to 100.");
        if (CdCashBackPerc is < 0 or > 100 || CdMinAmt < 0 || CdMaxAmt < 0 || (CdMaxAmt > 0 && CdMaxAmt < CdMinAmt))
            errors.Add("Ludo:CoinsOut: CdCashBackPerc must be 0 to 100, CdMinAmt and CdMaxAmt at least 0, CdMaxAmt 0 or at least CdMinAmt.");
        return errors;
    }
}

/// <summary>The payout provider, bound from section "Ludo:Payouts". No provider means withdrawals are refused.</summary>
public sealed class PayoutOptions
{
    public const string SectionName = "Ludo:Payouts";

    public const string Sandbox = "Sandbox";
    public const string Http = "Http";

    /// <summary>"" (off), "Sandbox" (the bundled one, served by this server on its own address) or "Http".</summary>
    public string Provider { get; set; } = string.Empty;

    /// <summary>The provider's base address for "Http".</summary>
    public string BaseUrl { get; set; } = string.Empty;

    /// <summary>Bearer key of the provider's API; the sandbox generates its own into the data folder.</summary>
    public string ApiKey { get; set; } = string.Empty;

    /// <summary>Key of the status callbacks' HMAC-SHA256 signature; the sandbox generates its own into the data folder.</summary>
    public string CallbackSecret { get; set; } = string.Empty;

    /// <summary>How long a sandbox payout stays pending before it is paid (or fails).</summary>
    public double SandboxSeconds { get; set; } = 3;

    /// <summary>How many times the sandbox sends each status callback; more than one shows that a repeat moves nothing.</summary>
    public int SandboxCallbackCopies { get; set; } = 1;

    public bool IsOn => Provider.Length > 0;
}

namespace Ludo.Server.Payments;

/// <summary>Settings of section "Ludo:Payments": the provider, the shop's offers, deposit limits and the regions rules.</summary>
public sealed class PaymentOptions
{
    public const string SectionName = "Ludo:Payments";

    /// <summary>
    /// Serves the bundled sandbox provider under <see cref="SandboxPaths.Root"/> on this server and pays through it.
    /// The desktop's own server switches it on; a deployed server leaves it off unless its settings say otherwise.
    /// </summary>
    public bool Sandbox { get; set; }

    /// <summary>Base address of the provider's order API; empty means the sandbox on this server.</summary>
    public string ProviderUrl { get; set; } = string.Empty;

    /// <summary>The secret the provider signs its webhooks with; empty means one generated for this installation.</summary>
    public string WebhookSecret { get; set; } = string.Empty;

    /// <summary>The buy-online button: payment pages in the browser.</summary>
    public bool IsEnableOnline { get; set; } = true;

    /// <summary>The buy-with-UPI button: a upi:// link for a payment app.</summary>
    public bool IsEnableUPI { get; set; } = true;

    /// <summary>The UPI address and name payments are requested to.</summary>
    public string UpiPayee { get; set; } = "ludobrisko@sandbox";

    public string UpiPayeeName { get; set; } = "Ludo Brisko";

    /// <summary>The coin plans, relative to the server's binaries.</summary>
    public string PlansFile { get; set; } = "seed/plans.json";

    /// <summary>An order not paid within this many minutes no longer counts against the deposit limits.</summary>
    public int PendingOrderMinutes { get; set; } = 30;

    /// <summary>The highest daily deposit limit a player may set, in whole rupees; also the limit of a player who set none.</summary>
    public int MaxDailyLimit { get; set; } = 10_000;

    /// <summary>The highest monthly deposit limit a player may set, in whole rupees.</summary>
    public int MaxMonthlyLimit { get; set; } = 100_000;

    /// <summary>Hours before a raised limit is in force; a lowered one is at once.</summary>
    public int RaiseDelayHours { get; set; } = 24;

    public string DepositLimitTermsUrl { get; set; } = string.Empty;

    /// <summary>States (ids or names, as the profile holds them) where paid play and deposits are not allowed.</summary>
    public List<string> RestrictedStates { get; set; } = [];

    /// <summary>Net loss over the last 7 days, in whole coins, above which the responsible-play warning is shown; 0 switches it off.</summary>
    public int LossWarningThreshold { get; set; } = 1_000;

    /// <summary>The highest entry fee of one game, in whole coins; 0 means no cap.</summary>
    public int MaxFeePerGame { get; set; }

    public string LossWarningText { get; set; } =
        "You have lost {0} in the last 7 days. Please play responsibly: take a rest, or play on if you are sure.";
}

using Ludo.Server.Ledger;

namespace Ludo.Server.Payouts;

/// <summary>
/// The ledger side of a withdrawal. Its coins wait in a held account of their own; every way out (paid, failed,
/// cancelled, rejected) is booked under one key, so whichever comes first is the only one that ever moves them.
/// </summary>
public static class WithdrawalLedger
{
    public const string Payouts = "external:payouts";
    public const string Fees = "house:withdrawal-fees";
    public const string Tax = "house:tds";
    public const string Converted = "convert";

    public const string HoldKind = "withdraw-hold";
    public const string PaidKind = "withdraw-paid";
    public const string ReturnKind = "withdraw-return";

    public static string HeldAccount(string reference) => "held:withdrawal:" + reference;

    public static string HoldKey(string reference) => "wd:" + reference + ":hold";

    public static string CloseKey(string reference) => "wd:" + reference + ":close";

    public static LedgerLeg[] Hold(WithdrawalRecord w) =>
        [new(LedgerAccounts.Winnings(w.UserId), -w.Amount), new(HeldAccount(w.Reference), w.Amount)];

    public static LedgerLeg[] Paid(WithdrawalRecord w) =>
        [new(HeldAccount(w.Reference), -w.Amount), new(Payouts, w.Amount - w.Fee - w.Tax), new(Fees, w.Fee), new(Tax, w.Tax)];

    public static LedgerLeg[] Return(WithdrawalRecord w) =>
        [new(HeldAccount(w.Reference), -w.Amount), new(LedgerAccounts.Winnings(w.UserId), w.Amount)];
}

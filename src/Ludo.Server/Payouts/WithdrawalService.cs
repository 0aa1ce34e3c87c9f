/*
 * Takes withdrawals from request to final outcome and converts winnings to deposit coins.
 * WithdrawAsync writes a row, moves the coins to a held account and then either waits for
 * ApproveAsync or RejectAsync or sends the payout to the provider. Callbacks, immediate answers
 * and reconciliation come together in SettleAsync, and it, the cancels and the operators all end
 * in CloseAsync. There the ledger's idempotency key decides which outcome moves the coins, and
 * SetStatusAsync then updates the row only from an expected status. Ledger first, status second is
 * the order to keep.
 */
using System.Globalization;
using Ludo.Server.Kyc;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Rpc;
using Ludo.Server.Store;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Payouts;

/// <summary>The answer to a withdrawal, cancel or conversion: the reply's status, message and data.</summary>
public sealed record CoinsOutReply(bool Status, string Message, object? Data)
{
    public static CoinsOutReply Refuse(string message) => new(false, message, null);
}

/// <summary>
/// Withdrawals of winnings. A request moves the amount from the winnings to its own held account in one ledger
/// transaction; the payout provider then pays it or not. Every way out of the held account is booked under the
/// withdrawal's one closing key, so a paid, failed, cancelled or rejected outcome moves the coins exactly once
/// whatever order the callbacks, cancels and operators arrive in; the status follows what the ledger booked.
/// </summary>
public sealed partial class WithdrawalService(LudoStore store, MoneyLedger ledger, KycService kyc, LudoClock clock,
    IOptions<CoinsOutOptions> options, IPayoutProvider? provider, Func<string> callbackUrl, ILogger<WithdrawalService> logger)
{
    public const string MessageUnavailable = "Withdrawals are not available at the moment.";
    public const string MessageBadAmount = "Please enter a valid amount.";
    public const string MessageNoKyc = "Please complete your PAN KYC before withdrawing.";
    /// <summary>
    /// The placeholder is filled with "UPI" or "bank" in WithdrawAsync.
    /// </summary>
    public const string MessageNoAccount = "Please add an approved {0} account before withdrawing.";
    public const string MessageBadType = "Please choose UPI or a bank account.";
    public const string MessageInsufficient = "Insufficient Withdrawable Balance!";
    public const string MessageNothingLeft = "The charges take all of this amount.";
    public const string MessageRequested = "Your withdrawal request is received and will be paid shortly.";
    public const string MessageHeld = "Your withdrawal request is received and waits for approval.";
    public const string MessageNotFound = "This withdrawal was not found.";
    public const string MessageNotCancellable = "This withdrawal can no longer be cancelled.";
    public const string MessageCancelled = "Your withdrawal is cancelled and the amount is back in your winnings.";
    public const string MessageConverted = "Your winnings are converted.";
    public const string MessageConvertInsufficient = "Insufficient Convertible Balance!";
    /// <summary>
    /// Remarks are stored on the row and shown to the user in the history.
    /// </summary>
    public const string RemarkAwaitingApproval = "Awaiting approval.";
    public const string RemarkCancelled = "Cancelled by you.";
    public const string RemarkAccountGone = "The payout account is no longer approved.";

    /// <summary>
    /// Runs the checks that need no write first, so a refusal up to the charges leaves no row
    /// behind. After that the order is row, hold, status, provider.
    /// </summary>
    public async Task<CoinsOutReply> WithdrawAsync(string userId, WithdrawAmountReqModel request, CancellationToken cancellationToken)
    {
        var rules = options.Value;
        if (provider is null)
            return CoinsOutReply.Refuse(MessageUnavailable);
        if (!WithdrawalCharges.TryParseAmount(request.Amount, out var amount))
            return CoinsOutReply.Refuse(MessageBadAmount);
        // Amounts are whole hundredths from here on, so each limit is converted before it is
        // compared, while the message shows the limit as configured.
        if (amount < WithdrawalCharges.ToHundredths(rules.MinWithdraw))
            return CoinsOutReply.Refuse(string.Format(CultureInfo.InvariantCulture, "Min. amount required is {0}", rules.MinWithdraw));
        if (amount > WithdrawalCharges.ToHundredths(rules.MaxWithdraw))
            return CoinsOutReply.Refuse(string.Format(CultureInfo.InvariantCulture, "Max. amount is {0}", rules.MaxWithdraw));
        // Enum.TryParse also takes numeric text, so the parsed value itself is checked against the
        // two kinds that can be paid out.
        if (!Enum.TryParse<WD_TYPE>(request.Type, ignoreCase: false, out var kind) || kind is not (WD_TYPE.UPI or WD_TYPE.BANK) || !Enum.IsDefined(kind))
            return CoinsOutReply.Refuse(MessageBadType);
        if (!await kyc.IsPanApprovedAsync(userId, cancellationToken))
            return CoinsOutReply.Refuse(MessageNoKyc);
        var destination = await kyc.ApprovedAccountAsync(userId, kind, cancellationToken);
        if (destination is null)
            return CoinsOutReply.Refuse(string.Format(CultureInfo.InvariantCulture, MessageNoAccount, kind == WD_TYPE.UPI ? "UPI" : "bank"));
        var charges = kind == WD_TYPE.UPI
            ? WithdrawalCharges.Of(amount, rules.WithdrawChargeUpi, rules.IsUpiFixed, rules.TdsFreeAmt, rules.TdsPercent)
            : WithdrawalCharges.Of(amount, rules.WithdrawChargeBank, rules.IsBankFixed, rules.TdsFreeAmt, rules.TdsPercent);
        // Fee and tax come out of the amount, not on top of it, so a small withdrawal can leave
        // nothing to pay.
        if (charges.Net <= 0)
            return CoinsOutReply.Refuse(MessageNothingLeft);

        var record = new WithdrawalRecord
        {
            Reference = Guid.NewGuid().ToString("N"),
            UserId = userId,
            Kind = kind.ToString(),
            Amount = amount,
            Fee = charges.Fee,
            Tax = charges.Tax,
            Status = WithdrawalStatus.Holding,
            Destination = kind + " " + destination.Masked,
            RequestedUtc = clock.GetUtcNow().UtcDateTime,
        };
        // The row is saved before any coins move, so held coins always have a row that names their
        // account. Saving also fills in the Id used by the status changes below.
        await using (var db = store.CreateDbContext())
        {
            db.Withdrawals.Add(record);
            await db.SaveChangesAsync(cancellationToken);
        }
        var held = await ledger.MoveAsync(WithdrawalLedger.HoldKey(record.Reference), WithdrawalLedger.HoldKind, WithdrawalLedger.Hold(record), cancellationToken);
        // The ledger decides whether the winnings cover the amount; no balance is read beforehand,
        // as it could change before the move. Any answer but Applied marks the row Refused, which
        // ListAsync leaves out.
        if (held != LedgerStatus.Applied)
        {
            await SetStatusAsync(record.Id, WithdrawalStatus.Refused, string.Empty, [WithdrawalStatus.Holding], cancellationToken);
            return CoinsOutReply.Refuse(MessageInsufficient);
        }
        LogRequested(record.Id, userId, amount, charges.Fee, charges.Tax);
        // The limit is inclusive: an amount equal to AutoPayoutUpTo goes straight to the provider,
        // and one hundredth more waits for an operator.
        var automatic = amount <= WithdrawalCharges.ToHundredths(rules.AutoPayoutUpTo);
        if (!automatic)
        {
            await SetStatusAsync(record.Id, WithdrawalStatus.Held, RemarkAwaitingApproval, [WithdrawalStatus.Holding], cancellationToken);
            return new CoinsOutReply(true, MessageHeld, await ResultAsync(userId, cancellationToken));
        }
        // Pending is set before the provider is called. If the call fails or the server stops in
        // between, ReconcileAsync finds the row by this status and asks again.
        await SetStatusAsync(record.Id, WithdrawalStatus.Pending, string.Empty, [WithdrawalStatus.Holding], cancellationToken);
        await SendAsync(record, destination, cancellationToken);
        return new CoinsOutReply(true, MessageRequested, await ResultAsync(userId, cancellationToken));
    }

    /// <summary>The owner's cancel. A withdrawal at the provider is cancelled there first: the provider says whether the cancel or the payment won.</summary>
    public async Task<CoinsOutReply> CancelAsync(string userId, int id, CancellationToken cancellationToken)
    {
        // The user id is part of the match, so somebody else's withdrawal is answered exactly like
        // one that does not exist.
        var record = await FindAsync(w => w.Id == id && w.UserId == userId, cancellationToken);
        if (record is null)
            return CoinsOutReply.Refuse(MessageNotFound);
        // A held withdrawal has not been sent to the provider, so it can be closed here without
        // asking.
        if (record.Status == WithdrawalStatus.Held)
            await CloseAsync(record, PayoutState.Cancelled, RemarkCancelled, cancellationToken);
        else if (record.Status == WithdrawalStatus.Pending && provider is not null)
        {
            var answer = await provider.CancelAsync(record.Reference, cancellationToken);
            // Paid and Failed are final too, so a cancel that came too late still settles the
            // withdrawal with the provider's outcome. Pending or Unknown leaves it open.
            if (answer.State is PayoutState.Cancelled or PayoutState.Paid or PayoutState.Failed)
                await CloseAsync(record, answer.State, answer.State == PayoutState.Cancelled ? RemarkCancelled : answer.Remark, cancellationToken);
        }
        // Read again because the first copy is not tracked and CloseAsync may have kept an earlier
        // outcome. Only the stored status tells whether the cancel succeeded.
        var now = await FindAsync(w => w.Id == id, cancellationToken);
        return now!.Status == WithdrawalStatus.Cancelled
            ? new CoinsOutReply(true, MessageCancelled, History(now))
            : new CoinsOutReply(false, MessageNotCancellable, null);
    }

    /// <summary>The provider's word on a payout (callback or status query). Unknown and pending change nothing.</summary>
    public async Task<bool> SettleAsync(string reference, PayoutState state, string remark, CancellationToken cancellationToken)
    {
        if (state is PayoutState.Pending or PayoutState.Unknown)
            return false;
        var record = await FindAsync(w => w.Reference == reference, cancellationToken);
        if (record is null)
            return false;
        // True means that a final answer reached a known withdrawal, not that coins moved: a
        // repeated callback returns true as well and CloseAsync books nothing for it.
        await CloseAsync(record, state, remark, cancellationToken);
        return true;
    }

    /// <summary>
    /// Asks the provider about every payout still pending (callbacks can be lost); one it does not know (never
    /// reached, or a sandbox that restarted) is requested again under its own key, which pays at most once.
    /// Returns how many were settled.
    /// </summary>
    public async Task<int> ReconcileAsync(CancellationToken cancellationToken)
    {
        if (provider is null)
            return 0;
        List<WithdrawalRecord> pending;
        // The rows are loaded and the context closed before the provider is asked, so no database
        // context stays open during its calls.
        await using (var db = store.CreateDbContext())
            pending = await db.Withdrawals.AsNoTracking().Where(w => w.Status == WithdrawalStatus.Pending).ToListAsync(cancellationToken);
        var settled = 0;
        foreach (var record in pending)
        {
            var answer = await provider.StatusAsync(record.Reference, cancellationToken);
            // Unknown covers a provider that was not reached as well as a payout it does not have.
            // Repeating the request fits both, since the reference is the idempotency key. Without
            // an approved account nothing is sent and the withdrawal stays pending.
            if (answer.State == PayoutState.Unknown && await kyc.ApprovedAccountAsync(record.UserId, Enum.Parse<WD_TYPE>(record.Kind), cancellationToken) is { } destination)
                answer = await provider.RequestAsync(Request(record, destination), cancellationToken);
            if (await SettleAsync(record.Reference, answer.State, answer.Remark, cancellationToken))
                settled++;
        }
        return settled;
    }

    /// <summary>Withdrawals waiting for an operator, oldest first.</summary>
    public async Task<IReadOnlyList<WithdrawalRecord>> HeldAsync(CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        return await db.Withdrawals.AsNoTracking().Where(w => w.Status == WithdrawalStatus.Held).OrderBy(w => w.Id).ToListAsync(cancellationToken);
    }

    /// <summary>An operator's approval of a held withdrawal: it goes to the provider.</summary>
    public async Task<bool> ApproveAsync(int id, CancellationToken cancellationToken)
    {
        var record = await FindAsync(w => w.Id == id && w.Status == WithdrawalStatus.Held, cancellationToken);
        // The conditional update is the real gate. Two operators may both read the row as Held,
        // but only one update finds it so, and only that call sends the payout.
        if (record is null || provider is null || !await SetStatusAsync(id, WithdrawalStatus.Pending, string.Empty, [WithdrawalStatus.Held], cancellationToken))
            return false;
        var destination = await kyc.ApprovedAccountAsync(record.UserId, Enum.Parse<WD_TYPE>(record.Kind), cancellationToken);
        if (destination is null)
        {
            // Already Pending at this point but never sent, so the amount is returned. The false
            // result here means not paid out, although the withdrawal is now closed as Failed.
            await CloseAsync(record, PayoutState.Failed, RemarkAccountGone, cancellationToken);
            return false;
        }
        await SendAsync(record, destination, cancellationToken);
        return true;
    }

    /// <summary>An operator's refusal of a held withdrawal: the amount goes back to the winnings.</summary>
    public async Task<bool> RejectAsync(int id, string remark, CancellationToken cancellationToken)
    {
        var record = await FindAsync(w => w.Id == id && w.Status == WithdrawalStatus.Held, cancellationToken);
        if (record is null)
            return false;
        // For the ledger a rejection is a return like a cancel; the last argument only changes the
        // status that is stored.
        await CloseAsync(record, PayoutState.Cancelled, remark, cancellationToken, WithdrawalStatus.Rejected);
        return true;
    }

    /// <summary>The user's withdrawals as the history shows them, newest first.</summary>
    public async Task<List<WithdrawHistoryModel>> ListAsync(string userId, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        // Refused rows moved no coins and Holding rows are not yet decided, so neither is shown.
        // The list stops at the newest 100.
        var rows = await db.Withdrawals.AsNoTracking()
            .Where(w => w.UserId == userId && w.Status != WithdrawalStatus.Refused && w.Status != WithdrawalStatus.Holding)
            .OrderByDescending(w => w.Id).Take(100).ToListAsync(cancellationToken);
        return [.. rows.Select(History)];
    }

    /// <summary>Winnings to deposit coins, with the cash-back as bonus coins, in one transaction.</summary>
    public async Task<CoinsOutReply> ConvertAsync(string userId, ConvertAmountReqModel request, CancellationToken cancellationToken)
    {
        var rules = options.Value;
        if (!WithdrawalCharges.TryParseAmount(request.Amount, out var amount))
            return CoinsOutReply.Refuse(MessageBadAmount);
        if (amount < WithdrawalCharges.ToHundredths(rules.CdMinAmt))
            return CoinsOutReply.Refuse(string.Format(CultureInfo.InvariantCulture, "Min. amount required is {0}", rules.CdMinAmt));
        // A maximum of zero or less means no upper limit.
        if (rules.CdMaxAmt > 0 && amount > WithdrawalCharges.ToHundredths(rules.CdMaxAmt))
            return CoinsOutReply.Refuse(string.Format(CultureInfo.InvariantCulture, "Max. amount is {0}", rules.CdMaxAmt));
        // Rounded to a whole hundredth, halves away from zero: 5 percent of 1050 is 52.5 and gives
        // 53.
        var cashBack = (long)Math.Round(amount * (decimal)rules.CdCashBackPerc / 100m, MidpointRounding.AwayFromZero);
        // The legs sum to zero in both forms. Converting 1050 with 53 cash-back books -1050 and
        // +1050 for the user, then -53 from promotions and +53 to the bonus. One transaction keeps
        // the cash-back from being booked without the conversion.
        LedgerLeg[] legs = cashBack > 0
            ?
            [
                new(LedgerAccounts.Winnings(userId), -amount), new(LedgerAccounts.Deposit(userId), amount),
                new(LedgerAccounts.Promotions, -cashBack), new(LedgerAccounts.Bonus(userId), cashBack),
            ]
            : [new(LedgerAccounts.Winnings(userId), -amount), new(LedgerAccounts.Deposit(userId), amount)];
        // The key is new on each call, so two equal conversions are two transactions and neither
        // is taken for a duplicate.
        var status = await ledger.MoveAsync(WithdrawalLedger.Converted + ":" + Guid.NewGuid().ToString("N"), WithdrawalLedger.Converted, legs, cancellationToken);
        if (status != LedgerStatus.Applied)
            return CoinsOutReply.Refuse(MessageConvertInsufficient);
        LogConverted(userId, amount, cashBack);
        var result = await ResultAsync(userId, cancellationToken);
        return new CoinsOutReply(true, MessageConverted, new ConvertAmountResModel { Coins = result.Coins, WinCoin = result.WinCoin });
    }

    /// <summary>
    /// Turns a row into the strings the client shows. An amount of 10000 with fee 300 and no tax
    /// reads as cost 100.00 and "(fee 3.00, TDS 0.00, net 97.00)". ActionOn is filled for any
    /// settled outcome, ApprvdOn only for a paid one.
    /// </summary>
    public static WithdrawHistoryModel History(WithdrawalRecord w) => new()
    {
        Id = w.Id,
        Name = w.Kind == nameof(WD_TYPE.UPI) ? "Withdrawal to UPI" : "Withdrawal to bank",
        Cost = LedgerAccounts.ToCoins(w.Amount).ToString("0.00", CultureInfo.InvariantCulture),
        Pic = string.Empty,
        ShippingDetail = w.Destination + string.Format(CultureInfo.InvariantCulture, " (fee {0:0.00}, TDS {1:0.00}, net {2:0.00})",
            LedgerAccounts.ToCoins(w.Fee), LedgerAccounts.ToCoins(w.Tax), LedgerAccounts.ToCoins(w.Amount - w.Fee - w.Tax)),
        Action = ActionText(w.Status),
        ActionOn = w.SettledUtc is { } settled ? Date(settled) : string.Empty,
        Remark = w.Remark,
        TxnType = w.Kind,
        ReqstdOn = Date(w.RequestedUtc),
        ApprvdOn = w.Status == WithdrawalStatus.Paid && w.SettledUtc is { } paid ? Date(paid) : string.Empty,
    };

    /// <summary>
    /// Holding and Held also read "Pending", so the user learns about a wait for approval from the
    /// remark.
    /// </summary>
    public static string ActionText(WithdrawalStatus status) => status switch
    {
        WithdrawalStatus.Paid => "Paid",
        WithdrawalStatus.Failed => "Failed",
        WithdrawalStatus.Cancelled => "Cancelled",
        WithdrawalStatus.Rejected => "Rejected",
        _ => "Pending",
    };

    /// <summary>
    /// The invariant culture matters because "/" and ":" in a format stand for the culture's own
    /// separators. The time is only labelled UTC, not converted, so callers must pass UTC.
    /// </summary>
    private static string Date(DateTime utc) => utc.ToString("dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture) + " UTC";

    private async Task SendAsync(WithdrawalRecord record, PayoutDestination destination, CancellationToken cancellationToken)
    {
        // A provider not reached leaves the payout pending; the reconciliation asks again later under the same key.
        var answer = await provider!.RequestAsync(Request(record, destination), cancellationToken);
        // A provider may answer with a final state at once; it is then booked here without waiting
        // for a callback.
        await SettleAsync(record.Reference, answer.State, answer.Remark, cancellationToken);
    }

    /// <summary>
    /// The provider is asked for the net amount: 10000 less fee 300 and tax 200 sends 9500. First
    /// requests and repeats are both built here, so one reference goes with one amount.
    /// </summary>
    private PayoutRequest Request(WithdrawalRecord record, PayoutDestination destination) =>
        new(record.Reference, record.Amount - record.Fee - record.Tax, record.Kind, destination.Number, destination.HolderName, destination.Ifsc, callbackUrl());

    /// <summary>
    /// Books the one way out of the held account and brings the status in line with whatever was booked: the
    /// outcome asked for when it came first, the earlier one when it did not.
    /// </summary>
    private async Task CloseAsync(WithdrawalRecord record, PayoutState outcome, string remark, CancellationToken cancellationToken,
        WithdrawalStatus returnedAs = WithdrawalStatus.Cancelled)
    {
        var paid = outcome == PayoutState.Paid;
        var key = WithdrawalLedger.CloseKey(record.Reference);
        // Both directions share the closing key, so the ledger applies only the first. For 10000
        // with fee 300 and tax 200, paying books 9500 to payouts, 300 to fees and 200 to tax,
        // whereas a return gives back the full 10000.
        var booked = await ledger.MoveAsync(key, paid ? WithdrawalLedger.PaidKind : WithdrawalLedger.ReturnKind,
            paid ? WithdrawalLedger.Paid(record) : WithdrawalLedger.Return(record), cancellationToken);
        // Something was booked earlier under this key. If it went the same way, the code carries
        // on, so a status that was not written after the booking is caught up now.
        if (booked == LedgerStatus.Duplicate)
        {
            var kind = await ClosingKindAsync(key, cancellationToken);
            if ((kind == WithdrawalLedger.PaidKind) != paid)
            {
                // The coins went the other way, for example Paid reported after a booked cancel.
                // The status is left alone, because it must follow the booking.
                LogConflict(record.Id, outcome);
                return;
            }
        }
        else if (booked != LedgerStatus.Applied)
        {
            // Nothing was booked, so the status stays as it is and a pending withdrawal is tried
            // again by the next reconciliation.
            LogNotClosed(record.Id, booked);
            return;
        }
        var status = outcome switch
        {
            PayoutState.Paid => WithdrawalStatus.Paid,
            PayoutState.Failed => WithdrawalStatus.Failed,
            _ => returnedAs,
        };
        // Only open statuses are listed, so a final one is never overwritten. A second Paid
        // callback matches no row and logs nothing.
        if (await SetStatusAsync(record.Id, status, remark, [WithdrawalStatus.Holding, WithdrawalStatus.Held, WithdrawalStatus.Pending], cancellationToken))
            LogClosed(record.Id, status);
    }

    /// <summary>
    /// Reads from the ledger, not from the withdrawal row, which way the coins went, as the row's
    /// status may lag behind the booking.
    /// </summary>
    private async Task<string?> ClosingKindAsync(string key, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        return await db.LedgerTransactions.AsNoTracking().Where(t => t.IdempotencyKey == key).Select(t => t.Kind).FirstOrDefaultAsync(cancellationToken);
    }

    /// <summary>Moves the status on only from one of <paramref name="from"/>; false when another change came first.</summary>
    private async Task<bool> SetStatusAsync(int id, WithdrawalStatus status, string remark, WithdrawalStatus[] from, CancellationToken cancellationToken)
    {
        // Refused counts as final too and gets a settled time; moving to an open status clears it.
        var final = status is not (WithdrawalStatus.Holding or WithdrawalStatus.Held or WithdrawalStatus.Pending);
        DateTime? settled = final ? clock.GetUtcNow().UtcDateTime : null;
        // Cut to the length of the Remark column, since the provider's remark can be longer.
        var text = remark.Length <= 256 ? remark : remark[..256];
        await using var db = store.CreateDbContext();
        // One UPDATE both checks and changes the status, so the database decides between
        // concurrent callers. The Id is unique, so the count is 1 for the winner and 0 for the
        // others. The remark is replaced each time, which clears "Awaiting approval." once
        // approved.
        return await db.Withdrawals.Where(w => w.Id == id && from.Contains(w.Status))
            .ExecuteUpdateAsync(set => set.SetProperty(w => w.Status, status).SetProperty(w => w.Remark, text).SetProperty(w => w.SettledUtc, settled),
                cancellationToken) == 1;
    }

    /// <summary>
    /// Takes an expression so that the filter runs in the database. The result is an untracked
    /// copy: it does not follow later updates, and changing it saves nothing.
    /// </summary>
    private async Task<WithdrawalRecord?> FindAsync(System.Linq.Expressions.Expression<Func<WithdrawalRecord, bool>> match, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        return await db.Withdrawals.AsNoTracking().FirstOrDefaultAsync(match, cancellationToken);
    }

    /// <summary>
    /// Reads the balances afresh, so callers must call it after their ledger move for the reply to
    /// show the new amounts.
    /// </summary>
    private async Task<WithdrawAmountResModel> ResultAsync(string userId, CancellationToken cancellationToken)
    {
        var balance = await ledger.BalancesAsync(userId, cancellationToken);
        return new WithdrawAmountResModel { Coins = LedgerAccounts.ToCoins(balance.Total), WinCoin = LedgerAccounts.ToCoins(balance.Winnings) };
    }

    [LoggerMessage(LogLevel.Information, "Withdrawal {Id} of {UserId}: {Amount} hundredths held, fee {Fee}, tax {Tax}.")]
    private partial void LogRequested(int id, string userId, long amount, long fee, long tax);

    [LoggerMessage(LogLevel.Information, "Withdrawal {Id} closed as {Status}.")]
    private partial void LogClosed(int id, WithdrawalStatus status);

    [LoggerMessage(LogLevel.Warning, "Withdrawal {Id}: the provider reports {Outcome}, but another outcome was booked first; nothing moved.")]
    private partial void LogConflict(int id, PayoutState outcome);

    [LoggerMessage(LogLevel.Error, "Withdrawal {Id} could not be closed: the ledger answered {Status}.")]
    private partial void LogNotClosed(int id, LedgerStatus status);

    [LoggerMessage(LogLevel.Information, "Conversion of {UserId}: {Amount} hundredths to deposit, {CashBack} cash-back.")]
    private partial void LogConverted(string userId, long amount, long cashBack);
}

/*
 * Takes a user's PAN, UPI, bank and Aadhaar details through form check, provider check and
 * storage, and serves the stored state to profile, balance and withdrawal code. A submission is
 * normalised and matched first, then sent to the provider, and Verdict turns the PAN, UPI or bank
 * result into a status and remark; UPI and bank share SaveAccountAsync for the write. PAN and
 * payout checks left pending are listed by HeldChecksAsync and settled by DecideAsync. Only
 * ApprovedAccountAsync decrypts a stored number. Methods open their own database context, so the
 * service holds no per-user state between calls.
 */
using System.Text.RegularExpressions;
using Ludo.Server.Payouts;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Wire.Rpc;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Kyc;

/// <summary>An answer of the KYC endpoints: the reply's status, its message and its data.</summary>
public sealed record KycReply(bool Status, string Message, object? Data);

/// <summary>An approved payout account as a withdrawal needs it: the number in clear, for the provider only.</summary>
public sealed record PayoutDestination(string Kind, string Number, string HolderName, string Ifsc, string Masked);

/// <summary>
/// PAN, UPI and bank checks. Input is checked for its form here, then by the verification provider; what the provider
/// passed is approved at once or waits for an operator, as <see cref="CoinsOutOptions.AutoApproveVerified"/> says.
/// Numbers are stored encrypted with their last four beside them, and every reply shows only the last four.
/// </summary>
public sealed partial class KycService(LudoStore store, LudoClock clock, IVerificationProvider? provider, IDataProtectionProvider protection,
    IOptions<CoinsOutOptions> options, ILogger<KycService> logger)
{
    /// <summary>
    /// Answered when no provider is configured, before anything is stored. A configured provider
    /// that cannot be reached comes back as a failed check instead, and for PAN, UPI and bank that
    /// is stored as a rejection.
    /// </summary>
    public const string MessageUnavailable = "Verification is not available at the moment.";
    public const string MessageBadPan = "The PAN must be five letters, four digits and a letter.";
    /// <summary>
    /// Also the answer for a bank account holder's name that is empty or too long.
    /// </summary>
    public const string MessageBadName = "Please enter the name as it is written on the card.";
    public const string MessagePanLocked = "Your PAN is already submitted.";
    public const string MessageBadUpi = "Invalid UPI No!";
    public const string MessageBadIfsc = "Invalid Ifsc code!";
    public const string MessageBadAccount = "The account number must be 9 to 18 digits.";
    public const string MessageHolderMismatch = "The account holder's name at the bank does not match your profile.";
    public const string MessageSubmitted = "Your details are submitted for verification.";
    public const string MessageApproved = "Verified successfully.";
    public const string PendingNote = "Your document is being verified.";

    /// <summary>
    /// Stays below the 128 characters the name columns allow.
    /// </summary>
    private const int MaxNameLength = 100;

    /// <summary>
    /// The purpose string is part of how Data Protection derives its keys. Changing it makes the
    /// PANs and account numbers already stored impossible to decrypt.
    /// </summary>
    private readonly IDataProtector protector = protection.CreateProtector("Ludo.Server.Kyc.PayoutDetails.v1");

    /// <summary>
    /// Works for a user who has submitted nothing: the record is then null, the list is empty, and
    /// Model fills in empty texts and false flags.
    /// </summary>
    public async Task<KycModel> KycDataAsync(string userId, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        var record = await db.KycRecords.AsNoTracking().FirstOrDefaultAsync(k => k.UserId == userId, cancellationToken);
        var accounts = await db.PayoutAccounts.AsNoTracking().Where(a => a.UserId == userId).ToListAsync(cancellationToken);
        return Model(userId, record, accounts);
    }

    /// <summary>
    /// Checks the PAN and stores the outcome, whether it passed or not. Refusals for bad form, a
    /// missing provider or a locked PAN return earlier and leave the record as it was.
    /// </summary>
    public async Task<KycReply> SubmitPanAsync(string userId, string? panName, string? panNo, CancellationToken cancellationToken)
    {
        // Upper-casing comes before the match because the pattern accepts capitals only: "
        // abcde1234f " becomes "ABCDE1234F" and passes.
        var pan = (panNo ?? string.Empty).Trim().ToUpperInvariant();
        var name = (panName ?? string.Empty).Trim();
        if (!PanPattern().IsMatch(pan))
            return new KycReply(false, MessageBadPan, null);
        if (name.Length is 0 or > MaxNameLength)
            return new KycReply(false, MessageBadName, null);
        if (provider is null)
            return new KycReply(false, MessageUnavailable, null);
        await using var db = store.CreateDbContext();
        var record = await db.KycRecords.FirstOrDefaultAsync(k => k.UserId == userId, cancellationToken);
        // A pending or approved PAN cannot be replaced. A rejected one can be sent again, and so
        // can a record with status None, which exists when the Aadhaar was verified first. The
        // test stands before the provider call, so a locked PAN causes no request.
        if (record is { PanStatus: CheckStatus.Pending or CheckStatus.Approved })
            return new KycReply(false, MessagePanLocked, null);
        var check = await provider.VerifyPanAsync(pan, name, await ProfileNameAsync(db, userId, cancellationToken), cancellationToken);
        // A new record must be added to the context; one loaded above is tracked already, and its
        // changes are saved without a further call.
        if (record is null)
        {
            record = new KycRecord { UserId = userId };
            db.KycRecords.Add(record);
        }
        record.PanName = name;
        record.PanProtected = protector.Protect(pan);
        // For "ABCDE1234F" this keeps "234F", the only part of the number that is readable without
        // decrypting.
        record.PanLast4 = pan[^4..];
        record.PanProviderPassed = check.Passed;
        (record.PanStatus, record.PanRemark) = Verdict(check);
        record.UpdatedUtc = clock.GetUtcNow().UtcDateTime;
        await db.SaveChangesAsync(cancellationToken);
        LogChecked("PAN", userId, record.PanStatus);
        var accounts = await db.PayoutAccounts.AsNoTracking().Where(a => a.UserId == userId).ToListAsync(cancellationToken);
        // The refreshed model goes with the reply; its KycStatus and PanRemark carry the outcome
        // of the check.
        return new KycReply(true, record.PanStatus == CheckStatus.Approved ? MessageApproved : MessageSubmitted, Model(userId, record, accounts));
    }

    /// <summary>
    /// Checks a UPI address with the provider and stores it as the user's UPI payout account. The
    /// profile name goes along to the provider, and no name comparison is made here as it is for
    /// bank accounts.
    /// </summary>
    public async Task<KycReply> AddUpiAsync(string userId, string? vpa, CancellationToken cancellationToken)
    {
        // Whitespace is dropped anywhere, not only at the ends, so "na me@bank" is read as
        // "name@bank".
        var address = string.Concat((vpa ?? string.Empty).Where(c => !char.IsWhiteSpace(c)));
        if (address.Length > 100 || !UpiPattern().IsMatch(address))
            return new KycReply(false, MessageBadUpi, null);
        if (provider is null)
            return new KycReply(false, MessageUnavailable, null);
        await using var db = store.CreateDbContext();
        var profileName = await ProfileNameAsync(db, userId, cancellationToken);
        var check = await provider.VerifyUpiAsync(address, profileName, cancellationToken);
        // The user types no holder name for UPI, so a failed check leaves it empty. The second
        // empty string is the branch code, which UPI does not have.
        return await SaveAccountAsync(db, userId, WD_TYPE.UPI, address, check.Passed ? check.HolderName : string.Empty, string.Empty, check, cancellationToken);
    }

    /// <summary>
    /// Runs the form checks in the order name, account number, branch code, and answers with the
    /// first that fails. Only then is the penny drop asked for.
    /// </summary>
    public async Task<KycReply> AddBankAsync(string userId, string? holderName, string? accountNo, string? ifscCode, CancellationToken cancellationToken)
    {
        // Spaces typed between groups of digits are removed, so "1234 5678 9" counts as nine
        // digits and is accepted.
        var number = string.Concat((accountNo ?? string.Empty).Where(c => !char.IsWhiteSpace(c)));
        var ifsc = (ifscCode ?? string.Empty).Trim().ToUpperInvariant();
        var holder = (holderName ?? string.Empty).Trim();
        if (holder.Length is 0 or > MaxNameLength)
            return new KycReply(false, MessageBadName, null);
        if (!AccountPattern().IsMatch(number))
            return new KycReply(false, MessageBadAccount, null);
        if (!IfscPattern().IsMatch(ifsc))
            return new KycReply(false, MessageBadIfsc, null);
        if (provider is null)
            return new KycReply(false, MessageUnavailable, null);
        await using var db = store.CreateDbContext();
        var profileName = await ProfileNameAsync(db, userId, cancellationToken);
        var drop = await provider.PennyDropAsync(number, ifsc, holder, cancellationToken);
        // The bank's name must be the player's own: a typed holder name proves nothing by itself.
        var check = drop.Passed && !KycNames.Match(drop.HolderName, profileName)
            ? new VerificationResult(false, drop.HolderName, MessageHolderMismatch)
            : drop;
        // On a pass the bank's own spelling of the name is stored; on a failure or mismatch the
        // typed name stays. A mismatch was turned into a failed check above, so it is stored as
        // rejected and never waits for an operator.
        return await SaveAccountAsync(db, userId, WD_TYPE.BANK, number, check.Passed ? check.HolderName : holder, ifsc, check, cancellationToken);
    }

    public const string MessageBadAadhaar = "Invalid Adhaar!";
    public const string MessageAadhaarOtpSent = "We have sent an OTP on your registered mobile no!";
    public const string MessageAadhaarVerified = "Adhaar verified successfully.";

    /// <summary>Asks the provider to send the Aadhaar OTP; the number itself is not stored.</summary>
    public async Task<KycReply> AadhaarOtpAsync(string userId, string? number, CancellationToken cancellationToken)
    {
        if (!AadhaarNumber.TryNormalise(number, out var aadhaar))
            return new KycReply(false, MessageBadAadhaar, null);
        if (provider is null)
            return new KycReply(false, MessageUnavailable, null);
        var sent = await provider.SendAadhaarOtpAsync(aadhaar, cancellationToken);
        // The status here is only for the log line; no record is written until the OTP has been
        // verified.
        LogChecked("Aadhaar OTP", userId, sent.Passed ? CheckStatus.Pending : CheckStatus.Rejected);
        return sent.Passed ? new KycReply(true, MessageAadhaarOtpSent, null) : new KycReply(false, sent.Remark, null);
    }

    /// <summary>Checks the Aadhaar OTP; a pass keeps the last four digits and the status, never the whole number.</summary>
    public async Task<KycReply> VerifyAadhaarAsync(string userId, string? number, string? otp, CancellationToken cancellationToken)
    {
        if (!AadhaarNumber.TryNormalise(number, out var aadhaar))
            return new KycReply(false, MessageBadAadhaar, null);
        if (provider is null)
            return new KycReply(false, MessageUnavailable, null);
        // The number has to be sent again with the OTP, because the first step does not store it.
        var check = await provider.VerifyAadhaarOtpAsync(aadhaar, (otp ?? string.Empty).Trim(), cancellationToken);
        // A wrong OTP returns before the database is opened, so an Aadhaar status reached earlier
        // stays as it is.
        if (!check.Passed)
            return new KycReply(false, check.Remark, null);
        await using var db = store.CreateDbContext();
        var record = await db.KycRecords.FirstOrDefaultAsync(k => k.UserId == userId, cancellationToken);
        if (record is null)
        {
            // The user may verify the Aadhaar before sending a PAN; the new record then has
            // PanStatus None and an empty PanLast4, which Model and SubmitPanAsync allow for.
            record = new KycRecord { UserId = userId };
            db.KycRecords.Add(record);
        }
        record.AadhaarLast4 = aadhaar[^4..];
        // Failed checks have returned already, so only approved or pending is left to choose.
        record.AadhaarStatus = options.Value.AutoApproveVerified ? CheckStatus.Approved : CheckStatus.Pending;
        record.UpdatedUtc = clock.GetUtcNow().UtcDateTime;
        await db.SaveChangesAsync(cancellationToken);
        LogChecked("Aadhaar", userId, record.AadhaarStatus);
        return new KycReply(true, record.AadhaarStatus == CheckStatus.Approved ? MessageAadhaarVerified : MessageSubmitted, null);
    }

    /// <summary>The approved account of <paramref name="kind"/>, decrypted for the provider; null when there is none.</summary>
    public async Task<PayoutDestination?> ApprovedAccountAsync(string userId, WD_TYPE kind, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        // The Kind column holds the enum member's name as text, so the value is turned into a
        // string before the query compares it.
        var name = kind.ToString();
        var account = await db.PayoutAccounts.AsNoTracking()
            .FirstOrDefaultAsync(a => a.UserId == userId && a.Kind == name && a.Status == CheckStatus.Approved, cancellationToken);
        // Number is the full value for the payout itself, while Masked is built from the last four
        // alone: "6789" is padded to "XXXX6789" and then masked. Unprotect throws if the Data
        // Protection key that encrypted the number is gone.
        return account is null
            ? null
            : new PayoutDestination(name, protector.Unprotect(account.NumberProtected), account.HolderName, account.Ifsc, KycNames.Mask(account.Last4.PadLeft(8, 'X')));
    }

    /// <summary>
    /// True only for status Approved; a pending PAN or a user without a record gives false.
    /// KycGiftStatus relies on this.
    /// </summary>
    public async Task<bool> IsPanApprovedAsync(string userId, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        return await db.KycRecords.AsNoTracking().AnyAsync(k => k.UserId == userId && k.PanStatus == CheckStatus.Approved, cancellationToken);
    }

    /// <summary>The payout-account part of the balance record: statuses, remarks and the details masked.</summary>
    public async Task FillBalanceAsync(UserCoinBalanceResModel record, string userId, CancellationToken cancellationToken)
    {
        // Fills the given record in place. The rows are loaded once and split by kind, of which a
        // user has at most one each because user and kind form the key.
        await using var db = store.CreateDbContext();
        var accounts = await db.PayoutAccounts.AsNoTracking().Where(a => a.UserId == userId).ToListAsync(cancellationToken);
        var upi = accounts.FirstOrDefault(a => a.Kind == nameof(WD_TYPE.UPI));
        var bank = accounts.FirstOrDefault(a => a.Kind == nameof(WD_TYPE.BANK));
        record.IsMobileVerified = await db.AccountProfiles.AsNoTracking().AnyAsync(p => p.UserId == userId && p.MobNo != null, cancellationToken);
        // Added means that a row exists, whatever its status; a rejected account counts too, and
        // the status beside it tells them apart.
        record.IsUpiAdded = upi is not null;
        record.IsBankAccountAdded = bank is not null;
        // Sent as the enum's number: 0 when there is no account, 1 pending, 2 rejected, 3
        // approved.
        record.UpiAddStatus = (int)(upi?.Status ?? CheckStatus.None);
        record.BankAccAddStatus = (int)(bank?.Status ?? CheckStatus.None);
        record.UpiRemark = upi?.Remark ?? string.Empty;
        record.BankAccountRemark = bank?.Remark ?? string.Empty;
        // The record has one holder name for both accounts. The bank's is taken when a bank
        // account exists, otherwise the UPI one.
        record.AccountDetail = new UserAccountDetail
        {
            PaytmNo = string.Empty,
            Upi = upi is null ? string.Empty : KycNames.Mask(upi.Last4.PadLeft(8, 'X')),
            AccountHolderName = bank?.HolderName ?? upi?.HolderName ?? string.Empty,
            AccountNumber = bank is null ? string.Empty : KycNames.Mask(bank.Last4.PadLeft(8, 'X')),
            IfscCode = bank?.Ifsc ?? string.Empty,
        };
    }

    /// <summary>Checks that wait for an operator: passed by the provider but not yet approved.</summary>
    public async Task<IReadOnlyList<HeldCheck>> HeldChecksAsync(CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        var pans = await db.KycRecords.AsNoTracking().Where(k => k.PanStatus == CheckStatus.Pending)
            .Select(k => new HeldCheck(k.UserId, "PAN", k.PanLast4, k.UpdatedUtc)).ToListAsync(cancellationToken);
        var accounts = await db.PayoutAccounts.AsNoTracking().Where(a => a.Status == CheckStatus.Pending)
            .Select(a => new HeldCheck(a.UserId, a.Kind, a.Last4, a.UpdatedUtc)).ToListAsync(cancellationToken);
        // The two lists come from different tables, so they are joined and sorted in memory, with
        // the longest waiting first.
        return [.. pans.Concat(accounts).OrderBy(c => c.SubmittedUtc)];
    }

    /// <summary>
    /// An operator's decision on a held check ("PAN", "UPI" or "BANK"), with the remark the player sees on a refusal.
    /// Changes only a check still pending, so of two operators deciding at once exactly one decides; false otherwise.
    /// </summary>
    public async Task<bool> DecideAsync(string userId, string kind, bool approve, string remark, CancellationToken cancellationToken)
    {
        var status = approve ? CheckStatus.Approved : CheckStatus.Rejected;
        // The remark columns hold 256 characters, so a longer text is cut to fit. An approval
        // clears the remark.
        var text = approve ? string.Empty : remark.Length <= 256 ? remark : remark[..256];
        var now = clock.GetUtcNow().UtcDateTime;
        await using var db = store.CreateDbContext();
        // The pending test and the change are one UPDATE statement, which is what lets a single
        // operator win: the first changes one row, the second finds no pending row and gets 0.
        // Loading the row and saving it later would lose this. The keys allow at most one matching
        // row.
        var changed = kind == "PAN"
            ? await db.KycRecords.Where(k => k.UserId == userId && k.PanStatus == CheckStatus.Pending)
                .ExecuteUpdateAsync(set => set.SetProperty(k => k.PanStatus, status).SetProperty(k => k.PanRemark, text).SetProperty(k => k.UpdatedUtc, now), cancellationToken)
            : await db.PayoutAccounts.Where(a => a.UserId == userId && a.Kind == kind && a.Status == CheckStatus.Pending)
                .ExecuteUpdateAsync(set => set.SetProperty(a => a.Status, status).SetProperty(a => a.Remark, text).SetProperty(a => a.UpdatedUtc, now), cancellationToken);
        if (changed == 1)
            LogChecked(kind, userId, status);
        return changed == 1;
    }

    /// <summary>
    /// Writes the outcome of a UPI or bank check and builds the reply. The context belongs to the
    /// caller, which also disposes it. The number must already be normalised, as it is encrypted
    /// exactly as given.
    /// </summary>
    private async Task<KycReply> SaveAccountAsync(LudoDbContext db, string userId, WD_TYPE kind, string number, string holder, string ifsc,
        VerificationResult check, CancellationToken cancellationToken)
    {
        var name = kind.ToString();
        var account = await db.PayoutAccounts.FirstOrDefaultAsync(a => a.UserId == userId && a.Kind == name, cancellationToken);
        // One row is kept per user and kind, so a new submission overwrites the earlier details
        // together with their status.
        if (account is null)
        {
            account = new PayoutAccount { UserId = userId, Kind = name };
            db.PayoutAccounts.Add(account);
        }
        // The name can come from the provider, where no length check has been made, so it is cut
        // to 100 characters here.
        account.HolderName = holder.Length <= MaxNameLength ? holder : holder[..MaxNameLength];
        account.NumberProtected = protector.Protect(number);
        // For a bank account these are its last digits; for UPI they are the end of the address,
        // such as "bank" from "name@bank".
        account.Last4 = number[^4..];
        account.Ifsc = ifsc;
        account.ProviderPassed = check.Passed;
        (account.Status, account.Remark) = Verdict(check);
        account.UpdatedUtc = clock.GetUtcNow().UtcDateTime;
        await db.SaveChangesAsync(cancellationToken);
        LogChecked(name, userId, account.Status);
        // A rejected account is stored as well, so its remark can be shown later with the balance;
        // the reply carries the same remark as its message.
        return account.Status == CheckStatus.Rejected
            ? new KycReply(false, account.Remark, null)
            : new KycReply(true, account.Status == CheckStatus.Approved ? MessageApproved : MessageSubmitted, null);
    }

    /// <summary>
    /// A failed check is rejected with the provider's remark. A passed one is approved at once or
    /// left pending, depending on AutoApproveVerified, and has no remark.
    /// </summary>
    private (CheckStatus, string) Verdict(VerificationResult check) =>
        !check.Passed ? (CheckStatus.Rejected, check.Remark)
        : options.Value.AutoApproveVerified ? (CheckStatus.Approved, string.Empty)
        : (CheckStatus.Pending, string.Empty);

    /// <summary>
    /// A missing user or a null name gives an empty string, so the provider and the name comparison
    /// never get null.
    /// </summary>
    private static async Task<string> ProfileNameAsync(LudoDbContext db, string userId, CancellationToken cancellationToken) =>
        await db.Users.AsNoTracking().Where(u => u.UserId == userId).Select(u => u.UName).FirstOrDefaultAsync(cancellationToken) ?? string.Empty;

    /// <summary>
    /// Builds the client's view without decrypting anything. The PAN and the payout accounts are
    /// separate inputs, and either may be missing.
    /// </summary>
    private static KycModel Model(string userId, KycRecord? record, List<PayoutAccount> accounts) => new()
    {
        UserId = userId,
        Guid = null,
        Name = record?.PanName ?? string.Empty,
        PanCard = string.Empty,
        PanNo = record is null || record.PanLast4.Length == 0 ? string.Empty : KycNames.Mask(record.PanLast4.PadLeft(10, 'X')),
        PanName = record?.PanName ?? string.Empty,
        PanRemark = record?.PanRemark ?? string.Empty,
        IsBankVerified = accounts.Any(a => a.Kind == nameof(WD_TYPE.BANK) && a.Status == CheckStatus.Approved),
        IsUpiVerified = accounts.Any(a => a.Kind == nameof(WD_TYPE.UPI) && a.Status == CheckStatus.Approved),
        KycStatus = record is null || record.PanStatus == CheckStatus.None ? string.Empty : StatusText(record.PanStatus),
        Msg = record?.PanStatus == CheckStatus.Pending ? PendingNote : string.Empty,
    };

    /// <summary>
    /// Model handles None before calling this and shows an empty text for it, so the default branch
    /// stands for Pending.
    /// </summary>
    private static string StatusText(CheckStatus status) => status switch
    {
        CheckStatus.Approved => "approved",
        CheckStatus.Rejected => "rejected",
        _ => "pending",
    };

    /// <summary>
    /// Ten characters, such as "ABCDE1234F". The anchors keep a PAN inside a longer text from
    /// matching.
    /// </summary>
    [GeneratedRegex("^[A-Z]{5}[0-9]{4}[A-Z]$", RegexOptions.CultureInvariant)]
    private static partial Regex PanPattern();

    /// <summary>
    /// Asks for one @ with letters, digits, underscores, dots or hyphens on both sides:
    /// "name.x@bank" matches, "name@" does not. The length limit is checked by AddUpiAsync.
    /// </summary>
    [GeneratedRegex(@"^[\w.-]+@[\w.-]+$", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex UpiPattern();

    /// <summary>
    /// Eleven characters with a fixed zero in fifth place, such as "ABCD0123456"; this is also the
    /// width of the Ifsc column.
    /// </summary>
    [GeneratedRegex("^[A-Z]{4}0[A-Z0-9]{6}$", RegexOptions.CultureInvariant)]
    private static partial Regex IfscPattern();

    /// <summary>
    /// Uses [0-9] because \d would also accept digits of other scripts.
    /// </summary>
    [GeneratedRegex("^[0-9]{9,18}$", RegexOptions.CultureInvariant)]
    private static partial Regex AccountPattern();

    /// <summary>
    /// Takes the kind of check, the user and the status only; callers must not put a document or
    /// account number into these arguments.
    /// </summary>
    [LoggerMessage(LogLevel.Information, "{Check} check of {UserId}: {Status}.")]
    private partial void LogChecked(string check, string userId, CheckStatus status);
}

/// <summary>A check waiting for an operator, by its last four only.</summary>
public sealed record HeldCheck(string UserId, string Kind, string Last4, DateTime SubmittedUtc);

/// <summary>The identity check the gift claims ask for: an approved PAN.</summary>
public sealed class KycGiftStatus(KycService kyc) : Content.IKycStatus
{
    /// <summary>
    /// Asks the database on each call, so an operator's approval counts from the next claim on.
    /// Aadhaar and payout accounts play no part.
    /// </summary>
    public Task<bool> IsVerifiedAsync(string userId, CancellationToken cancellationToken) => kyc.IsPanApprovedAsync(userId, cancellationToken);
}

/*
 * Turns sign-in requests into replies that carry a status, a message and, on success, a data
 * record. Each way in proves the caller first (one-time password, guest secret, verified id token
 * or live session token), then finds or creates the account and ends in one shared profile
 * builder. A fresh sign-in issues a new session token on the way, while a resumed one hands back
 * the token it came with. Database work opens a short-lived context per step, so nothing is
 * carried between calls except the settings and injected services. A one-time password must be
 * requested before the login, registration or PIN change that spends it.
 */
using System.Globalization;
using System.Security.Cryptography;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Rpc;
using Ludo.Server.Store;
using Ludo.Server.Users;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Accounts;

/// <summary>The answer of one sign-in request: the reply's status and message, and its data record.</summary>
public sealed record AccountReply(bool Status, string Message, object? Data)
{
    public static AccountReply Refuse(string message) => new(false, message, null);
}

/// <summary>
/// Accounts and their sign-in: one-time-password login (a new number becomes a new account), registration with a
/// one-time password, guests of one installation each, external sign-in by verified id token, the automatic login by
/// session credential, PIN reset by one-time password and PIN change. Every success issues or confirms a session
/// the hub binding and the HTTP requests check.
/// </summary>
public sealed partial class AccountService(
    LudoStore store,
    SessionService sessions,
    OtpService otps,
    IExternalTokenVerifier external,
    ServerContent content,
    LudoClock clock,
    IOptions<AccountOptions> options,
    ILogger<AccountService> logger,
    MoneyLedger? ledger = null,
    Content.GameResults? results = null,
    Operators.BanCheck? bans = null,
    IOptions<Hosting.LudoServerOptions>? server = null)
{
    /// <summary>
    /// Names longer than this are cut by Clean, not refused.
    /// </summary>
    public const int MaxNameLength = 32;
    /// <summary>
    /// Bounds the id token of an external sign-in, which is checked before the verifier sees it;
    /// guest secrets have their own limit of 256.
    /// </summary>
    public const int MaxSecretLength = 8192;
    /// <summary>
    /// An exact length, counted after trimming. Characters other than digits pass, as the checks
    /// exclude control characters only.
    /// </summary>
    public const int PinLength = 6;

    /// <summary>Guest secrets are made by the installation; anything this short was not.</summary>
    public const int MinGuestSecretLength = 16;

    private readonly AccountOptions settings = options.Value;

    /// <summary>
    /// The trimmed number from TryMobile is what the password is issued for, and login and
    /// registration trim the same way, so stray spaces in one request do not stop the later match.
    /// </summary>
    public async Task<AccountReply> GetOtpAsync(OtpReqModel request, CancellationToken cancellationToken)
    {
        if (!TryMobile(request.MobNo, out var mobNo))
            return AccountReply.Refuse(AccountMessages.InvalidMobile);
        // Only the two failures are caught here; any other outcome falls out of the switch to the
        // success reply.
        switch (await otps.IssueAsync(mobNo, cancellationToken))
        {
            case OtpIssue.RateLimited:
                return AccountReply.Refuse(AccountMessages.OtpRateLimited);
            case OtpIssue.NotDelivered:
                return AccountReply.Refuse(AccountMessages.OtpNotDelivered);
        }
        // The code goes to the number's owner only; the reply keeps its form with the code left empty.
        return new AccountReply(true, AccountMessages.OtpSent, new OtpResModel { Otp = string.Empty, MobileNo = mobNo });
    }

    /// <summary>
    /// Pin means different things on the two paths: with a number it is the one-time password,
    /// without one it is the session token that goes with LoginId.
    /// </summary>
    public async Task<AccountReply> LoginAsync(LoginReqModel request, CancellationToken cancellationToken)
    {
        // A number that is present but malformed is refused and never falls through to the session
        // path.
        if (!string.IsNullOrWhiteSpace(request.MobNo))
        {
            if (!TryMobile(request.MobNo, out var mobNo))
                return AccountReply.Refuse(AccountMessages.InvalidMobile);
            var check = await otps.VerifyAsync(mobNo, request.Pin, cancellationToken);
            // Wrong gets its own message; every other result short of Valid is reported as having
            // no usable password.
            if (check != OtpCheck.Valid)
                return AccountReply.Refuse(check == OtpCheck.Wrong ? AccountMessages.WrongOtp : AccountMessages.NoOtp);
            // A first login creates the account, without PIN, email or referrer. TryMobile has
            // guaranteed ten digits, so the last four exist for the name: 9876543210 becomes
            // "Player3210".
            var account = await FindAsync(AccountKind.Mobile, mobNo, cancellationToken)
                ?? await CreateAsync(AccountKind.Mobile, mobNo, mobNo, "Player" + mobNo[^4..], null, null, null, null, cancellationToken);
            return account is null ? AccountReply.Refuse(AccountMessages.TryAgain) : await SignedInAsync(account, cancellationToken);
        }

        var loginId = Clean(request.LoginId, AccountProfile.MaxLoginIdLength);
        var token = request.Pin;
        // Missing or oversized input is turned away before the token is hashed and looked up.
        if (loginId is null || string.IsNullOrEmpty(token) || token.Length > 128)
            return AccountReply.Refuse(AccountMessages.BadLogin);
        var resumed = await ResumeAsync(loginId, token, cancellationToken);
        // This path does not pass through SignedInAsync, so it needs its own ban check. With no
        // ban service registered the check is skipped.
        if (resumed is not null && bans is not null && await bans.IsBannedAsync(resumed.UserId, cancellationToken))
            return AccountReply.Refuse(Operators.BanCheck.BannedMessage);
        // The caller's own token goes back in the profile; resuming issues no new session.
        return resumed is null ? AccountReply.Refuse(AccountMessages.SessionEnded) : await ProfileReplyAsync(resumed, token, cancellationToken);
    }

    /// <summary>
    /// The filled fields choose the route: a one-time password means mobile registration, the same
    /// ten digits in LoginId and MobNo mean a guest, and the rest is treated as an external
    /// sign-in. The order matters, since a request with a password is taken as mobile whatever its
    /// LoginId says.
    /// </summary>
    public async Task<AccountReply> RegisterAsync(RegisterReqModel request, CancellationToken cancellationToken)
    {
        if (!string.IsNullOrWhiteSpace(request.Otp))
            return await RegisterMobileAsync(request, cancellationToken);
        var loginId = request.LoginId?.Trim();
        // Both fields are trimmed before comparing, so "9876543210" and " 9876543210 " count as
        // equal, and the trimmed form becomes the guest's login id.
        if (!string.IsNullOrEmpty(loginId) && loginId == request.MobNo?.Trim() && TryMobile(loginId, out _))
            return await GuestAsync(loginId, request.PIN, cancellationToken);
        return await ExternalAsync(request, cancellationToken);
    }

    /// <summary>
    /// Nothing about the PIN changes here. The password sent is later given to ChangePinAsync in
    /// place of the current PIN.
    /// </summary>
    public async Task<AccountReply> RetrievePinAsync(RetrievePinReqModel request, CancellationToken cancellationToken)
    {
        if (!TryMobile(request.MobNo, out var mobNo))
            return AccountReply.Refuse(AccountMessages.InvalidMobile);
        // The same answer whether or not the number is known, so the request tells nobody who plays here.
        var reply = new AccountReply(true, AccountMessages.PinResetSent, new RetrievePinResModel { Pin = null });
        await using var db = store.CreateDbContext();
        if (!await db.AccountProfiles.AnyAsync(a => a.MobNo == mobNo, cancellationToken))
            return reply;
        return await otps.IssueAsync(mobNo, cancellationToken) switch
        {
            OtpIssue.RateLimited => AccountReply.Refuse(AccountMessages.OtpRateLimited),
            OtpIssue.NotDelivered => AccountReply.Refuse(AccountMessages.OtpNotDelivered),
            _ => reply,
        };
    }

    /// <summary>A PIN change that keeps none of the user's sessions.</summary>
    public Task<AccountReply> ChangePinAsync(string userId, ChangePinReqModel request, CancellationToken cancellationToken) =>
        ChangePinAsync(userId, request, null, cancellationToken);

    /// <summary>
    /// The current PIN, or a live one-time password of the account's number (from Forgot PIN), proves the change.
    /// After too many wrong PINs only the one-time password does. A changed PIN ends every other session of the user,
    /// in the same transaction, so whoever learnt the old PIN or took over a device keeps nothing; the session with
    /// <paramref name="keepSession"/> (the token hash the caller's connection bound with) stays.
    /// </summary>
    public async Task<AccountReply> ChangePinAsync(string userId, ChangePinReqModel request, byte[]? keepSession, CancellationToken cancellationToken)
    {
        // Both values are trimmed before the length checks and hashing. Registration trims the PIN
        // too, so the same typed PIN leads to the same hashed text.
        var current = request.CurrentPin?.Trim();
        var next = request.NewPin?.Trim();
        if (string.IsNullOrEmpty(current) || string.IsNullOrEmpty(next))
            return AccountReply.Refuse(AccountMessages.PinFields);
        // The current value may be a PIN or a one-time password, so it has only an upper bound,
        // while the new PIN must have the exact length.
        if (next.Length != PinLength || next.Any(char.IsControl) || current.Length > 64)
            return AccountReply.Refuse(AccountMessages.PinLength);

        await using var db = store.CreateDbContext();
        // Loaded with tracking, unlike the other account reads here, because the failure count and
        // the new hash are saved through this entity.
        var account = await db.AccountProfiles.FirstOrDefaultAsync(a => a.UserId == userId, cancellationToken);
        if (account is null)
            return AccountReply.Refuse(RpcMessages.NotSignedIn);
        // Read before this attempt is counted. With a limit of 5, the fifth wrong PIN raises the
        // count from 4 to 5 and is still answered as wrong; the sixth attempt finds 5 >= 5 and is
        // answered as locked.
        var locked = account.PinFailures >= settings.PinMaxFailures;
        // While locked the PIN is not even compared, so the right one is refused as well.
        var proven = !locked && SecretHasher.Verify(current, account.PinHash);
        // The one-time password is tried second, and only for an account with a number and an
        // input of the code's length. It works under the lock too, which makes it the way out.
        if (!proven && account.MobNo is { } mobNo && current.Length == OtpService.CodeLength)
            proven = await otps.VerifyAsync(mobNo, current, cancellationToken) == OtpCheck.Valid;
        if (!proven)
        {
            // The count stops at the limit; once locked, the save below has no change to write.
            if (!locked)
                account.PinFailures++;
            await db.SaveChangesAsync(cancellationToken);
            return AccountReply.Refuse(locked ? AccountMessages.PinLocked : AccountMessages.CurrentPinWrong);
        }
        account.PinHash = SecretHasher.Hash(next, settings.PinIterations);
        // Resetting the count also lifts the lock when a one-time password proved the change.
        account.PinFailures = 0;
        // The revocation runs on the same context, so it joins this transaction. If either step
        // throws, disposal without a commit rolls both back: the old PIN stays in force and no
        // session is lost.
        await using (var transaction = await db.Database.BeginTransactionAsync(cancellationToken))
        {
            await db.SaveChangesAsync(cancellationToken);
            await sessions.RevokeAllExceptAsync(db, userId, keepSession, cancellationToken);
            await transaction.CommitAsync(cancellationToken);
        }
        LogPinChanged(userId);
        // The PIN is not echoed: the answer keeps its form with the PIN left empty.
        return new AccountReply(true, AccountMessages.PinChanged, new ChangePinResModel { Pin = null, MobNo = account.MobNo, UserId = userId });
    }

    /// <summary>
    /// Codes are minted in upper case, so the input is upper-cased before the lookup: " abcd2345 "
    /// is searched as "ABCD2345". Blank input is refused without a query.
    /// </summary>
    public async Task<AccountReply> ValidateReferralAsync(string? code, CancellationToken cancellationToken)
    {
        var trimmed = Clean(code, 16)?.ToUpperInvariant();
        if (trimmed is null)
            return AccountReply.Refuse(AccountMessages.ReferralWrong);
        await using var db = store.CreateDbContext();
        return await db.AccountProfiles.AnyAsync(a => a.ReferralCode == trimmed, cancellationToken)
            ? new AccountReply(true, AccountMessages.ReferralOk, null)
            : AccountReply.Refuse(AccountMessages.ReferralWrong);
    }

    /// <summary>
    /// Unlike LoginAsync, which signs a known number in, this refuses a number that already has an
    /// account.
    /// </summary>
    private async Task<AccountReply> RegisterMobileAsync(RegisterReqModel request, CancellationToken cancellationToken)
    {
        if (!TryMobile(request.MobNo, out var mobNo))
            return AccountReply.Refuse(AccountMessages.InvalidMobile);
        var check = await otps.VerifyAsync(mobNo, request.Otp, cancellationToken);
        if (check != OtpCheck.Valid)
            return AccountReply.Refuse(check == OtpCheck.Wrong ? AccountMessages.WrongOtp : AccountMessages.NoOtp);
        // Asked after the password check, so this message reaches only a caller who holds a valid
        // code for the number.
        if (await FindAsync(AccountKind.Mobile, mobNo, cancellationToken) is not null)
            return AccountReply.Refuse(AccountMessages.AlreadyRegistered);
        var pin = request.PIN?.Trim();
        // An unsuitable PIN does not stop the registration: "12345" has five characters, so the
        // account is created with no PIN hash. One can be set later through ChangePinAsync with a
        // one-time password.
        var pinHash = pin is { Length: PinLength } && !pin.Any(char.IsControl) ? SecretHasher.Hash(pin, settings.PinIterations) : null;
        // An unknown referral code becomes null, and registration goes on without a referrer.
        var referredBy = await ReferrerAsync(request.ReferralCode, cancellationToken);
        var account = await CreateAsync(AccountKind.Mobile, mobNo, mobNo, Clean(request.UName, MaxNameLength) ?? "Player" + mobNo[^4..],
            Clean(request.Email, 256), pinHash, null, referredBy, cancellationToken);
        return account is null ? AccountReply.Refuse(AccountMessages.TryAgain) : await SignedInAsync(account, cancellationToken);
    }

    /// <summary>
    /// The first use of a guest id stores a hash of its secret, and a later sign-in to the found
    /// account must present the same secret.
    /// </summary>
    private async Task<AccountReply> GuestAsync(string guestId, string? secret, CancellationToken cancellationToken)
    {
        // Evaluated on every request, so turning guest play off also refuses guests who already
        // have an account.
        if (!Hosting.StartupOverrides.IsFun(content.Startup, server?.Value))
            return AccountReply.Refuse(AccountMessages.GuestUnavailable);
        // Lengths 16 to 256 are accepted, both ends included. The secret is taken as sent, without
        // trimming, so any change to it breaks the later comparison.
        if (secret is null || secret.Length is < MinGuestSecretLength or > 256)
            return AccountReply.Refuse(AccountMessages.GuestRefused);
        var account = await FindAsync(AccountKind.Guest, guestId, cancellationToken);
        if (account is not null)
            return SecretHasher.Verify(secret, account.SecretHash) ? await SignedInAsync(account, cancellationToken) : AccountReply.Refuse(AccountMessages.GuestRefused);
        account = await CreateAsync(AccountKind.Guest, guestId, null, "Guest", null, null, SecretHasher.Hash(secret, settings.PinIterations), null, cancellationToken);
        return account is null ? AccountReply.Refuse(AccountMessages.TryAgain) : await SignedInAsync(account, cancellationToken);
    }

    /// <summary>
    /// PIN carries the id token here. The LoginId in the request is ignored: the account is chosen
    /// by the subject the verifier returns.
    /// </summary>
    private async Task<AccountReply> ExternalAsync(RegisterReqModel request, CancellationToken cancellationToken)
    {
        if (!external.IsConfigured)
            return AccountReply.Refuse(AccountMessages.ExternalUnavailable);
        var token = request.PIN;
        if (string.IsNullOrEmpty(token) || token.Length > MaxSecretLength)
            return AccountReply.Refuse(AccountMessages.ExternalRefused);
        var identity = await external.VerifyAsync(token, cancellationToken);
        if (identity is null || Clean(identity.Subject, AccountProfile.MaxLoginIdLength - 4) is not { } subject)
            return AccountReply.Refuse(AccountMessages.ExternalRefused);
        // Name and email from the token are used only when the account is created; later sign-ins
        // leave the stored values alone.
        var account = await FindAsync(AccountKind.External, subject, cancellationToken)
            ?? await CreateAsync(AccountKind.External, subject, null, Clean(identity.Name, MaxNameLength) ?? "Player", Clean(identity.Email, 256),
                null, null, null, cancellationToken);
        return account is null ? AccountReply.Refuse(AccountMessages.TryAgain) : await SignedInAsync(account, cancellationToken);
    }

    /// <summary>The account a live session token belongs to, when that account also has this login id.</summary>
    private async Task<AccountProfile?> ResumeAsync(string loginId, string token, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        // Sessions are stored by token hash, so the presented token has to be hashed the same way
        // to be found.
        var hash = SessionService.HashToken(token);
        await using var db = store.CreateDbContext();
        var session = await db.Sessions.AsNoTracking().FirstOrDefaultAsync(s => s.TokenHash == hash, cancellationToken);
        // A session whose expiry equals the current time already counts as ended.
        if (session is null || session.RevokedUtc is not null || session.ExpiresUtc <= now)
            return null;
        var account = await db.AccountProfiles.AsNoTracking().FirstOrDefaultAsync(a => a.UserId == session.UserId, cancellationToken);
        // The token alone is not enough: the login id must match too, compared exactly and with
        // case.
        return account is not null && account.LoginId == loginId ? account : null;
    }

    /// <summary>
    /// Shared last step of the mobile, guest and external sign-ins. The ban check comes before
    /// IssueAsync, so a banned user gets no session.
    /// </summary>
    private async Task<AccountReply> SignedInAsync(AccountProfile account, CancellationToken cancellationToken)
    {
        if (bans is not null && await bans.IsBannedAsync(account.UserId, cancellationToken))
            return AccountReply.Refuse(Operators.BanCheck.BannedMessage);
        var name = await UserNameAsync(account.UserId, cancellationToken);
        var token = await sessions.IssueAsync(account.UserId, name, cancellationToken: cancellationToken);
        LogSignedIn(account.UserId, account.Kind);
        return await ProfileReplyAsync(account, token, cancellationToken);
    }

    /// <summary>
    /// The bound user's own profile for a refresh (after a game, on the lobby): the sign-in answer's members and the
    /// ledger balance, but no session token, which only the login reply hands out.
    /// </summary>
    public async Task<AccountReply> ProfileAsync(string userId, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        var account = await db.AccountProfiles.AsNoTracking().FirstOrDefaultAsync(a => a.UserId == userId, cancellationToken);
        if (account is null)
            return AccountReply.Refuse(RpcMessages.NotSignedIn);
        // The welcome text belongs to a sign-in, so the copy sent for a refresh has an empty
        // message.
        return await ProfileReplyAsync(account, null, cancellationToken) with { Message = string.Empty };
    }

    /// <summary>
    /// A null token leaves UserToken null, which is how a refresh differs from a sign-in.
    /// </summary>
    private async Task<AccountReply> ProfileReplyAsync(AccountProfile account, string? token, CancellationToken cancellationToken)
    {
        // Without a ledger the balance is shown as 0; otherwise the ledger amount is converted to
        // coins.
        var coins = ledger is null ? 0 : LedgerAccounts.ToCoins(await ledger.CoinsAsync(account.UserId, cancellationToken));
        var kyc = await Kyc.KycFlags.ReadAsync(store, account.UserId, cancellationToken);
        var profile = new UserProfileModel
        {
            LoginId = account.LoginId,
            Pin = null,
            PPic = "1.png",
            UName = await UserNameAsync(account.UserId, cancellationToken),
            UserId = account.UserId,
            Guid = account.AccountGuid,
            Name = string.Empty,
            MobNo = account.MobNo,
            Email = account.Email,
            ReferredBy = account.ReferredBy,
            Coins = coins,
            userType = UserType.Registered,
            RefferCode = account.ReferralCode,
            UserToken = token,
            IsActive = true,
            LobbyGames = content.LobbyGames,
            IsKYC = kyc.Pan,
            IsAdhaarKYC = kyc.Aadhaar,
        };
        // Fills the same profile object in place, so it has to finish before the reply is built.
        if (results is not null)
            await results.FillProfileAsync(profile, cancellationToken);
        return new AccountReply(true, AccountMessages.Welcome, profile);
    }

    /// <summary>
    /// The display name lives in the user row, not in the account profile. "Player" stands in when
    /// no name is found.
    /// </summary>
    private async Task<string> UserNameAsync(string userId, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        return await db.Users.Where(u => u.UserId == userId).Select(u => u.UName).FirstOrDefaultAsync(cancellationToken) ?? "Player";
    }

    /// <summary>
    /// Kind and login id together form the key: guest 9876543210 and mobile number 9876543210 are
    /// two separate accounts. The result is untracked, so changes made to it would not be saved.
    /// </summary>
    private async Task<AccountProfile?> FindAsync(AccountKind kind, string loginId, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        return await db.AccountProfiles.AsNoTracking().FirstOrDefaultAsync(a => a.Kind == kind && a.LoginId == loginId, cancellationToken);
    }

    /// <summary>
    /// Returns the normalised code, not the referrer's user id, and that code is what ReferredBy
    /// stores.
    /// </summary>
    private async Task<string?> ReferrerAsync(string? code, CancellationToken cancellationToken)
    {
        var trimmed = Clean(code, 16)?.ToUpperInvariant();
        if (trimmed is null)
            return null;
        await using var db = store.CreateDbContext();
        return await db.AccountProfiles.AnyAsync(a => a.ReferralCode == trimmed, cancellationToken) ? trimmed : null;
    }

    /// <summary>Null when the login id was taken meanwhile by a request racing this one.</summary>
    private async Task<AccountProfile?> CreateAsync(AccountKind kind, string loginId, string? mobNo, string name, string? email, string? pinHash,
        string? secretHash, string? referredBy, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        await using var db = store.CreateDbContext();
        string userId;
        // The upper bound is exclusive, so ids run from 100000000 to 999999999: nine digits with
        // no leading zero. The draw repeats until no user has the id.
        do
            userId = RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000).ToString(CultureInfo.InvariantCulture);
        while (await db.Users.AnyAsync(u => u.UserId == userId, cancellationToken));
        var account = new AccountProfile
        {
            UserId = userId,
            Kind = kind,
            LoginId = loginId,
            MobNo = mobNo,
            Email = email,
            PinHash = pinHash,
            SecretHash = secretHash,
            AccountGuid = Guid.NewGuid().ToString(),
            ReferralCode = NewReferralCode(),
            ReferredBy = referredBy,
            CreatedUtc = now,
        };
        // Both rows go into one save, which Entity Framework Core applies as a unit, so a failure
        // leaves neither a user without an account nor the reverse.
        db.Users.Add(new UserAccount { UserId = userId, UName = name, CreatedUtc = now });
        db.AccountProfiles.Add(account);
        try
        {
            await db.SaveChangesAsync(cancellationToken);
        }
        catch (DbUpdateException)
        {
            // If a racing request created this kind and login id, its row is found and returned.
            // If the save failed for another reason, nothing is found and the callers turn the
            // null into a "try again" refusal. FindAsync opens its own context, as this one still
            // holds the rows that failed.
            return await FindAsync(kind, loginId, cancellationToken);
        }
        LogCreated(userId, kind);
        return account;
    }

    /// <summary>
    /// Eight characters from an alphabet of 32 that omits I, O, 0 and 1, giving 32^8, about 1.1
    /// trillion, codes. Letters must stay upper case, because the lookups upper-case what the user
    /// typed.
    /// </summary>
    private static string NewReferralCode() => RandomNumberGenerator.GetString("ABCDEFGHJKLMNPQRSTUVWXYZ23456789", 8);

    /// <summary>Exactly ten digits once trimmed.</summary>
    public static bool TryMobile(string? text, out string mobNo)
    {
        // The out value is set even on failure, so callers may use it only after a true result. "
        // 9876543210 " passes as ten digits, "+919876543210" fails at 13 characters, and digits of
        // other scripts fail the ASCII test.
        mobNo = text?.Trim() ?? string.Empty;
        return mobNo.Length == 10 && mobNo.All(char.IsAsciiDigit);
    }

    /// <summary>Trimmed, without control characters, at most <paramref name="max"/> long; null when nothing is left.</summary>
    public static string? Clean(string? text, int max)
    {
        if (text is null)
            return null;
        // Control characters go first, so spaces they were shielding at either end are trimmed as
        // well.
        var cleaned = new string(text.Where(c => !char.IsControl(c)).ToArray()).Trim();
        // The cut can expose a space at the new end, hence the second trim: "ab cd" with a maximum
        // of 3 is cut to "ab " and returned as "ab".
        if (cleaned.Length > max)
            cleaned = cleaned[..max].TrimEnd();
        return cleaned.Length == 0 ? null : cleaned;
    }

    /// <summary>
    /// The logging generator writes the bodies of these partial methods, matching placeholders to
    /// parameters by name, so rename both together. The messages carry user id and kind, but no
    /// number, token or PIN.
    /// </summary>
    [LoggerMessage(LogLevel.Information, "Account {UserId} created ({Kind}).")]
    private partial void LogCreated(string userId, AccountKind kind);

    [LoggerMessage(LogLevel.Information, "User {UserId} signed in ({Kind}).")]
    private partial void LogSignedIn(string userId, AccountKind kind);

    [LoggerMessage(LogLevel.Information, "User {UserId} changed the PIN.")]
    private partial void LogPinChanged(string userId);
}

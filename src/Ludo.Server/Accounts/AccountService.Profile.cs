using System.Globalization;
using Ludo.Server.Ledger;
using Ludo.Server.Rpc;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Accounts;

// The account after sign-in: the terms it agreed to, the mobile number it proves, the profile it completes and the
// referral that brought it.
public sealed partial class AccountService
{
    /// <summary>The picture of an account that never chose one.</summary>
    public const string DefaultPicture = "1.png";

    /// <summary>Built-in pictures "1.png" to this one's number; the client draws them.</summary>
    public const int BuiltInPictures = 12;

    /// <summary>The only country the state list covers.</summary>
    public const string CountryId = "365";

    // The hosting setting over the seed, as the startup answer reports it: the desktop sets full mode that way.
    private bool IsFun => Hosting.StartupOverrides.IsFun(content.Startup, server?.Value);

    /// <summary>The terms version the server asks for now.</summary>
    public string TermsVersion => settings.TermsVersion;

    /// <summary>Records that the user agreed to the current terms (the ones the server links to now) and confirmed their age, and when.</summary>
    public async Task<AccountReply> AcceptTermsAsync(string userId, string? version, bool ageConfirmed, CancellationToken cancellationToken)
    {
        if (!ageConfirmed)
            return AccountReply.Refuse(AccountMessages.AgeRequired);
        if (!string.IsNullOrWhiteSpace(version) && version.Trim() != settings.TermsVersion)
            return AccountReply.Refuse(AccountMessages.TermsRequired);
        var now = clock.GetUtcNow().UtcDateTime;
        await using var db = store.CreateDbContext();
        var updated = await db.AccountProfiles.Where(a => a.UserId == userId).ExecuteUpdateAsync(set => set
            .SetProperty(a => a.TermsVersion, settings.TermsVersion)
            .SetProperty(a => a.AgeConfirmed, true)
            .SetProperty(a => a.TermsAcceptedUtc, now), cancellationToken);
        return updated == 1 ? new AccountReply(true, AccountMessages.TermsAccepted, null) : AccountReply.Refuse(RpcMessages.NotSignedIn);
    }

    /// <summary>
    /// Attaches a number proven by a one-time password to an account made without one (guest, external). A number
    /// another account holds is refused before any code is sent, and again at the attach, which the store's unique
    /// index decides when two accounts race for one number.
    /// </summary>
    public async Task<AccountReply> VerifyMobileAsync(string userId, string? kind, string? mobileNo, string? otp, OtpSource source,
        CancellationToken cancellationToken)
    {
        if (!Enum.TryParse<REQUEST_TYPE>(kind?.Trim(), ignoreCase: false, out var request) || !Enum.IsDefined(request))
            return AccountReply.Refuse(AccountMessages.BadVerificationRequest);
        if (!TryMobile(mobileNo, out var mobNo))
            return AccountReply.Refuse(AccountMessages.InvalidMobile);
        await using var db = store.CreateDbContext();
        var account = await db.AccountProfiles.FirstOrDefaultAsync(a => a.UserId == userId, cancellationToken);
        if (account is null)
            return AccountReply.Refuse(RpcMessages.NotSignedIn);
        if (account.MobNo is not null)
            return AccountReply.Refuse(AccountMessages.MobileAlreadySet);
        if (await db.AccountProfiles.AnyAsync(a => a.MobNo == mobNo || (a.Kind == AccountKind.Mobile && a.LoginId == mobNo), cancellationToken))
            return AccountReply.Refuse(AccountMessages.MobileTaken);

        if (request == REQUEST_TYPE.GET_OTP)
        {
            return await otps.IssueAsync(mobNo, source, cancellationToken) switch
            {
                OtpIssue.RateLimited => AccountReply.Refuse(AccountMessages.OtpRateLimited),
                OtpIssue.NotDelivered => AccountReply.Refuse(AccountMessages.OtpNotDelivered),
                _ => new AccountReply(true, AccountMessages.MobileOtpSent, null),
            };
        }
        var check = await otps.VerifyAsync(mobNo, otp, cancellationToken);
        if (check != OtpCheck.Valid)
            return AccountReply.Refuse(check == OtpCheck.Wrong ? AccountMessages.WrongOtp : AccountMessages.NoOtp);
        account.MobNo = mobNo;
        try
        {
            await db.SaveChangesAsync(cancellationToken);
        }
        catch (DbUpdateException)
        {
            return AccountReply.Refuse(AccountMessages.MobileTaken);
        }
        LogMobileVerified(userId);
        return new AccountReply(true, AccountMessages.MobileVerified, null);
    }

    /// <summary>
    /// The profile editor's save. Names follow the names rule; the state comes from the list; the number is the
    /// verified one; display name, state and referrer are set once; the profile locks when number, state and display
    /// name are all there.
    /// </summary>
    public async Task<AccountReply> EditProfileAsync(string userId, EditProfileReqModel request, IReadOnlyList<StateModel> states,
        CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        var account = await db.AccountProfiles.FirstOrDefaultAsync(a => a.UserId == userId, cancellationToken);
        var user = await db.Users.FirstOrDefaultAsync(u => u.UserId == userId, cancellationToken);
        if (account is null || user is null)
            return AccountReply.Refuse(RpcMessages.NotSignedIn);

        string? userName = user.UName;
        if (!string.IsNullOrWhiteSpace(request.UName) && (userName = CleanName(request.UName)) is null)
            return AccountReply.Refuse(AccountMessages.UserNameRequired);

        var displayName = CleanName(request.Name);
        if (displayName is null)
            return AccountReply.Refuse(AccountMessages.NameRequired);
        if (account.DisplayName is not null && displayName != account.DisplayName)
            return AccountReply.Refuse(AccountMessages.NameLocked);

        var stateId = request.StateId?.Trim();
        if (string.IsNullOrEmpty(stateId) || stateId == "0" || !states.Any(s => s.Id == stateId))
            return AccountReply.Refuse(AccountMessages.StateUnknown);
        if (account.StateId is not null && account.StateId != stateId)
            return AccountReply.Refuse(AccountMessages.StateLocked);

        var mobNo = request.MobNo?.Trim();
        if (!string.IsNullOrEmpty(mobNo) && mobNo != account.MobNo)
            return AccountReply.Refuse(account.MobNo is null ? AccountMessages.MobileUnverified : AccountMessages.MobileLocked);

        var picture = request.PPic?.Trim();
        // The editor sends a built-in picture by its id; the profile names it as its file.
        if (picture is { Length: > 0 and <= 3 } && picture.All(char.IsAsciiDigit))
            picture += ".png";
        if (string.IsNullOrEmpty(picture) || picture == PictureAddress(account.Picture))
            picture = account.Picture ?? DefaultPicture;
        else if (picture != account.Picture && !IsBuiltInPicture(picture))
            return AccountReply.Refuse(AccountMessages.PictureUnknown);

        var referrer = Clean(request.ReferredBy, 16)?.ToUpperInvariant();
        var newReferrer = false;
        if (referrer is not null && referrer != account.ReferredBy)
        {
            if (account.ReferredBy is not null)
                return AccountReply.Refuse(AccountMessages.ReferrerLocked);
            if (referrer == account.ReferralCode)
                return AccountReply.Refuse(AccountMessages.ReferrerSelf);
            if (!await db.AccountProfiles.AnyAsync(a => a.ReferralCode == referrer, cancellationToken))
                return AccountReply.Refuse(AccountMessages.ReferralWrong);
            account.ReferredBy = referrer;
            newReferrer = true;
        }

        user.UName = userName;
        account.DisplayName = displayName;
        account.StateId = stateId;
        account.CountryId = CountryId;
        account.Picture = picture;
        account.IsProfileLock = account.MobNo is not null;
        await db.SaveChangesAsync(cancellationToken);
        if (newReferrer)
            await GrantReferralAsync(userId, referrer!, cancellationToken);
        LogProfileEdited(userId);
        return new AccountReply(true, AccountMessages.ProfileSaved, new EditProfileResModel
        {
            UserId = userId,
            UName = user.UName,
            Name = account.DisplayName,
            CountryId = account.CountryId,
            StateId = account.StateId,
            PPic = PictureAddress(account.Picture),
            ReferredBy = account.ReferredBy,
            MobNo = account.MobNo,
            IsProfileLock = account.IsProfileLock,
            IsStateBlocked = false,
        });
    }

    /// <summary>Uploaded pictures are stored under a name the server chose; the account keeps it.</summary>
    public async Task<bool> SetPictureAsync(string userId, string picture, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        return await db.AccountProfiles.Where(a => a.UserId == userId)
            .ExecuteUpdateAsync(set => set.SetProperty(a => a.Picture, picture), cancellationToken) == 1;
    }

    /// <summary>What a profile shows: a built-in picture by its file name, an uploaded one by the address it is served at.</summary>
    public string PictureAddress(string? picture)
    {
        if (string.IsNullOrEmpty(picture))
            return DefaultPicture;
        if (IsBuiltInPicture(picture) || ownAddress is null)
            return picture;
        return ownAddress.BaseUrl.TrimEnd('/') + ProfilePictures.RoutePrefix + picture;
    }

    /// <summary>
    /// The picture a table seat shows: a built-in one by its number ("3"), as the seats name built-in avatars, an
    /// uploaded one by its address; "1" for a user without an account record (computers, seeded users).
    /// </summary>
    public async Task<string> SeatPictureAsync(string userId)
    {
        await using var db = store.CreateDbContext();
        var picture = await db.AccountProfiles.AsNoTracking().Where(a => a.UserId == userId).Select(a => a.Picture).FirstOrDefaultAsync();
        var shown = PictureAddress(picture);
        return IsBuiltInPicture(shown) ? shown[..^4] : shown;
    }

    public static bool IsBuiltInPicture(string picture) =>
        picture.EndsWith(".png", StringComparison.Ordinal) &&
        int.TryParse(picture.AsSpan(0, picture.Length - 4), NumberStyles.None, CultureInfo.InvariantCulture, out var number) &&
        number is >= 1 and <= BuiltInPictures && picture == number.ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>
    /// The referral bonus, once for the new player and once for their referrer: each movement's key names the new
    /// player, so a repeat books nothing. A code that is the player's own pays nobody.
    /// </summary>
    private async Task GrantReferralAsync(string newUserId, string referralCode, CancellationToken cancellationToken)
    {
        if (ledger is null || LedgerAccounts.ToMinor(settings.ReferralBonus) is not { } amount || amount <= 0)
            return;
        await using var db = store.CreateDbContext();
        var referrerId = await db.AccountProfiles.Where(a => a.ReferralCode == referralCode).Select(a => a.UserId).FirstOrDefaultAsync(cancellationToken);
        if (referrerId is null || referrerId == newUserId)
            return;
        var paid = await ledger.GrantBonusAsync(newUserId, amount, "referral:" + newUserId + ":joined", cancellationToken);
        var referrerPaid = await ledger.GrantBonusAsync(referrerId, amount, "referral:" + newUserId + ":referrer", cancellationToken);
        LogReferral(newUserId, referrerId, paid, referrerPaid);
    }

    [LoggerMessage(LogLevel.Information, "User {UserId} verified a mobile number.")]
    private partial void LogMobileVerified(string userId);

    [LoggerMessage(LogLevel.Information, "User {UserId} edited the profile.")]
    private partial void LogProfileEdited(string userId);

    [LoggerMessage(LogLevel.Information, "Referral bonus for {UserId} ({Joined}) and referrer {ReferrerId} ({Referrer}).")]
    private partial void LogReferral(string userId, string referrerId, LedgerStatus joined, LedgerStatus referrer);
}

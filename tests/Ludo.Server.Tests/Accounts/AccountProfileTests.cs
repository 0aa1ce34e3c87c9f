/*
 * Runs the account service against an AccountRig, which supplies the ledger, message sender, clock
 * and store that the tests inspect. Most tests get a player through the helpers at the end, which
 * log in or register and insist on success, then change the profile, terms, mobile number or
 * referrer and check both the reply and what was stored. Covered are the referral bonus, the terms
 * asked for at automatic login, mobile verification, the rules and locks of profile edits, the
 * picture shown at a table seat and the cleaning of names. Edits start from a valid request, so a
 * refusal can be traced to the one field a test alters.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Ledger;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Tests.Accounts;

public sealed class AccountProfileTests
{
    private const string ReferrerNumber = "9876543210";
    private const string NewNumber = "9123456780";
    private const string GuestId = "4829103746";
    private const string GuestSecret = "installation-secret-0123456789abcdef";

    /// <summary>
    /// The states an edit may name. Ids missing from this list, such as 99 or 0, are refused.
    /// </summary>
    private static readonly IReadOnlyList<StateModel> States = [new() { Id = "21", Name = "Maharashtra" }, new() { Id = "31", Name = "Tamil Nadu" }];

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// The bonus is given in coins, while the ledger balances checked below are in hundredths: 25
    /// coins appear as 2500.
    /// </summary>
    private static AccountOptions Bonus(double coins) => new() { PinIterations = 10_000, ReferralBonus = coins };

    [Fact]
    public async Task Registration_WithAReferralCode_CreditsTheBonusToBoth_AsBonusCoins()
    {
        await using var rig = await AccountRig.StartAsync(options: Bonus(25));
        var referrer = await LoginAsync(rig, ReferrerNumber);

        // The code is sent in lower case with a space on either side and must still find the
        // referrer, as a person may type it that way.
        var joined = await RegisterAsync(rig, NewNumber, " " + referrer.RefferCode!.ToLowerInvariant() + " ");

        // The stored referrer is the code in its proper form, not the text as typed.
        Assert.Equal(referrer.RefferCode, joined.ReferredBy);
        Assert.Equal(2500, (await rig.Ledger.BalancesAsync(joined.UserId!, Cancel)).Bonus);
        Assert.Equal(2500, (await rig.Ledger.BalancesAsync(referrer.UserId!, Cancel)).Bonus);
        // A referrer given again in the profile pays nothing more and is refused.
        var again = await rig.Accounts.EditProfileAsync(joined.UserId!, Edit(joined, referredBy: "ZZZZZZZZ"), States, Cancel);
        Assert.Equal(AccountMessages.ReferrerLocked, again.Message);
        Assert.Equal(2500, (await rig.Ledger.BalancesAsync(referrer.UserId!, Cancel)).Bonus);
    }

    [Fact]
    public async Task ReferralBonus_OfZero_ByDefault_MovesNothing()
    {
        // No options are passed, so the default bonus applies. The referral itself must still be
        // recorded although no coins move.
        await using var rig = await AccountRig.StartAsync();
        var referrer = await LoginAsync(rig, ReferrerNumber);

        var joined = await RegisterAsync(rig, NewNumber, referrer.RefferCode);

        Assert.Equal(referrer.RefferCode, joined.ReferredBy);
        // The total is checked and not just the bonus, so a payment into another kind of balance
        // would be noticed too.
        Assert.Equal(0, (await rig.Ledger.BalancesAsync(referrer.UserId!, Cancel)).Total);
    }

    [Fact]
    public async Task Referrer_SetLaterInTheProfile_PaysOnce_AndNeverOnesOwnCode()
    {
        await using var rig = await AccountRig.StartAsync(options: Bonus(10));
        var referrer = await LoginAsync(rig, ReferrerNumber);
        var player = await LoginAsync(rig, NewNumber);

        // Comes first, while the player has no referrer. The refusal must store nothing, or the
        // next edit with a real referrer would meet the lock.
        var own = await rig.Accounts.EditProfileAsync(player.UserId!, Edit(player, referredBy: player.RefferCode), States, Cancel);
        Assert.Equal(AccountMessages.ReferrerSelf, own.Message);

        var first = await rig.Accounts.EditProfileAsync(player.UserId!, Edit(player, referredBy: referrer.RefferCode), States, Cancel);
        // The same request again succeeds, because it repeats the values already stored, locked
        // ones included, but it must not pay again: both balances stay at 1000 and do not reach
        // 2000.
        var second = await rig.Accounts.EditProfileAsync(player.UserId!, Edit(player, referredBy: referrer.RefferCode), States, Cancel);
        Assert.True(first.Status, first.Message);
        Assert.True(second.Status, second.Message);
        Assert.Equal(1000, (await rig.Ledger.BalancesAsync(player.UserId!, Cancel)).Bonus);
        Assert.Equal(1000, (await rig.Ledger.BalancesAsync(referrer.UserId!, Cancel)).Bonus);
    }

    // The desktop's embedded server is full mode by its hosting setting over a fun seed; the check followed the seed alone.
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, false)]
    public async Task AutomaticLogin_InFullMode_AsksAgainUntilTheTermsAndAgeAreRecorded(bool seedFun, bool? hostingFun)
    {
        // Both rows end in full mode: a seed that is not fun with no hosting setting, and a fun
        // seed that the hosting setting overrides.
        await using var rig = await AccountRig.StartAsync(isFun: seedFun, hostingFun: hostingFun);
        var profile = await LoginAsync(rig, ReferrerNumber);
        // An automatic login sends the login id with the token from the earlier login in place of
        // a one-time code. The login by code in the helper succeeds before the terms are accepted;
        // this one does not.
        var stored = new LoginReqModel { LoginId = profile.LoginId, Pin = profile.UserToken };

        Assert.Equal(AccountMessages.TermsRequired, (await rig.Accounts.LoginAsync(stored, Cancel)).Message);
        // Two incomplete acceptances: the first lacks the age confirmation, the second names
        // version 0. Neither may leave anything behind, so the next login must still ask for the
        // terms.
        Assert.False((await rig.Accounts.AcceptTermsAsync(profile.UserId!, null, ageConfirmed: false, Cancel)).Status);
        Assert.False((await rig.Accounts.AcceptTermsAsync(profile.UserId!, "0", ageConfirmed: true, Cancel)).Status);
        Assert.Equal(AccountMessages.TermsRequired, (await rig.Accounts.LoginAsync(stored, Cancel)).Message);

        // Moves the clock away from the moment the account was made, so the stored time can match
        // only if it was taken at acceptance.
        rig.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True((await rig.Accounts.AcceptTermsAsync(profile.UserId!, null, ageConfirmed: true, Cancel)).Status);

        Assert.True((await rig.Accounts.LoginAsync(stored, Cancel)).Status);
        await using var db = rig.Store.CreateDbContext();
        var account = db.AccountProfiles.Single(a => a.UserId == profile.UserId);
        // Acceptance was sent with a null version and is recorded as version 1, so null stands for
        // the current terms.
        Assert.Equal("1", account.TermsVersion);
        Assert.True(account.AgeConfirmed);
        Assert.Equal(rig.Clock.GetUtcNow().UtcDateTime, account.TermsAcceptedUtc);
    }

    [Fact]
    public async Task AutomaticLogin_InFunModeByTheHostingSetting_AsksForNoTerms()
    {
        // The reverse of the full-mode rows: the seed is not fun, but the hosting setting is, and
        // the setting decides.
        await using var rig = await AccountRig.StartAsync(isFun: false, hostingFun: true);
        var profile = await LoginAsync(rig, ReferrerNumber);

        var again = await rig.Accounts.LoginAsync(new LoginReqModel { LoginId = profile.LoginId, Pin = profile.UserToken }, Cancel);

        Assert.True(again.Status, again.Message);
    }

    [Fact]
    public async Task MobileVerification_AttachesAProvenNumber_ToAGuest_AndRefusesAnotherAccountsNumber()
    {
        await using var rig = await AccountRig.StartAsync();
        var owner = await LoginAsync(rig, ReferrerNumber);
        var guest = await GuestAsync(rig);

        // A number that belongs to another account is refused when the code is requested, before
        // any message goes out.
        var taken = await rig.Accounts.VerifyMobileAsync(guest.UserId!, "GET_OTP", ReferrerNumber, "", OtpSource.None, Cancel);
        Assert.Equal(AccountMessages.MobileTaken, taken.Message);
        // The first message is skipped because it is the code the owner received for the login
        // above. No later one may go to that number.
        Assert.DoesNotContain(rig.Sender.Sent.Skip(1), s => s.MobNo == ReferrerNumber);

        Assert.True((await rig.Accounts.VerifyMobileAsync(guest.UserId!, "GET_OTP", NewNumber, "", OtpSource.None, Cancel)).Status);
        var code = rig.Sender.Last(NewNumber);
        // The wrong code is chosen against the real one: 0000 normally, but 1111 if the real code
        // happens to be 0000. One failed try must not use up the code, since the right one is
        // accepted next.
        Assert.Equal(AccountMessages.WrongOtp,
            (await rig.Accounts.VerifyMobileAsync(guest.UserId!, "VERIFY_MOBILE", NewNumber, code == "0000" ? "1111" : "0000", OtpSource.None, Cancel)).Message);
        var verified = await rig.Accounts.VerifyMobileAsync(guest.UserId!, "VERIFY_MOBILE", NewNumber, code, OtpSource.None, Cancel);

        Assert.True(verified.Status, verified.Message);
        var profile = Assert.IsType<UserProfileModel>((await rig.Accounts.ProfileAsync(guest.UserId!, Cancel)).Data);
        Assert.Equal(NewNumber, profile.MobNo);
        // Once a number is attached it cannot be replaced, whether it came through verification,
        // as for the guest, or through login, as for the owner. The request is refused at the
        // first step.
        Assert.Equal(AccountMessages.MobileAlreadySet,
            (await rig.Accounts.VerifyMobileAsync(guest.UserId!, "GET_OTP", "9000000001", "", OtpSource.None, Cancel)).Message);
        Assert.Equal(AccountMessages.MobileAlreadySet,
            (await rig.Accounts.VerifyMobileAsync(owner.UserId!, "GET_OTP", "9000000001", "", OtpSource.None, Cancel)).Message);
    }

    /// <summary>
    /// The label selects the change made in the test's switch. A new row needs a matching case
    /// there, or the edit stays valid and the expected refusal does not come.
    /// </summary>
    public static TheoryData<string, string> EditRefusals => new()
    {
        { "no display name", AccountMessages.NameRequired },
        { "display name of format characters only", AccountMessages.NameRequired },
        { "state not in the list", AccountMessages.StateUnknown },
        { "no state", AccountMessages.StateUnknown },
        { "another mobile number", AccountMessages.MobileLocked },
        { "a picture that is not built in", AccountMessages.PictureUnknown },
        { "a picture address", AccountMessages.PictureUnknown },
        { "an unknown referral code", AccountMessages.ReferralWrong },
    };

    [Theory]
    [MemberData(nameof(EditRefusals))]
    public async Task EditProfile_RefusesWhatTheRulesForbid_AndStoresNothing(string label, string message)
    {
        await using var rig = await AccountRig.StartAsync();
        var player = await LoginAsync(rig, ReferrerNumber);
        // A valid edit, in which the switch then spoils a single field.
        var edit = Edit(player);
        switch (label)
        {
            case "no display name": edit.Name = " "; break;
            // These characters are not blank but have no visible form. Cleaning removes them all,
            // so the name must be refused just like an empty one.
            case "display name of format characters only": edit.Name = "\u202E\u200B\u2066"; break;
            case "state not in the list": edit.StateId = "99"; break;
            case "no state": edit.StateId = "0"; break;
            case "another mobile number": edit.MobNo = NewNumber; break;
            case "a picture that is not built in": edit.PPic = "13.png"; break;
            case "a picture address": edit.PPic = "http://example.invalid/x.png"; break;
            case "an unknown referral code": edit.ReferredBy = "NOSUCHCD"; break;
        }

        var reply = await rig.Accounts.EditProfileAsync(player.UserId!, edit, States, Cancel);

        Assert.Equal(message, reply.Message);
        // The profile is read back from the service, since the reply alone would not show a partly
        // saved edit. The name must still be empty and the lock off.
        var stored = Assert.IsType<UserProfileModel>((await rig.Accounts.ProfileAsync(player.UserId!, Cancel)).Data);
        Assert.Equal(string.Empty, stored.Name);
        Assert.False(stored.IsProfileLock);
    }

    [Fact]
    public async Task EditProfile_CompletesAndLocks_ThenTheLoginProfileCarriesIt_AndLockedFieldsStay()
    {
        await using var rig = await AccountRig.StartAsync();
        var player = await LoginAsync(rig, ReferrerNumber);

        // The name holds a direction override and markup, the user name a zero-width space. The
        // invisible characters must go, while the markup stays as plain text.
        var saved = await rig.Accounts.EditProfileAsync(player.UserId!, Edit(player, name: "Ravi\u202E <b>K</b>", userName: "ravi\u200Bk"), States, Cancel);

        var answer = Assert.IsType<EditProfileResModel>(saved.Data);
        Assert.True(answer.IsProfileLock);
        // A new login reads the stored profile, so the values below do not come from the edit's
        // reply.
        var profile = await LoginAsync(rig, ReferrerNumber);
        Assert.Equal("Ravi <b>K</b>", profile.Name);
        Assert.Equal("ravik", profile.UName);
        Assert.Equal("21", profile.StateId);
        Assert.Equal("365", profile.CountryId);
        Assert.Equal("7.png", profile.PPic);
        Assert.True(profile.IsProfileLock);

        // The edits start from the saved profile and change one field each, so the message belongs
        // to that field. State and name are locked after completion, while the picture may still
        // change.
        Assert.Equal(AccountMessages.StateLocked, (await rig.Accounts.EditProfileAsync(player.UserId!, Edit(profile, stateId: "31"), States, Cancel)).Message);
        Assert.Equal(AccountMessages.NameLocked, (await rig.Accounts.EditProfileAsync(player.UserId!, Edit(profile, name: "Other"), States, Cancel)).Message);
        Assert.True((await rig.Accounts.EditProfileAsync(player.UserId!, Edit(profile, picture: "3.png"), States, Cancel)).Status);
    }

    [Fact]
    public async Task TableSeat_ShowsTheEditedNameAndPicture_AsTheSeatsNameBuiltInPictures()
    {
        await using var rig = await AccountRig.StartAsync();
        var player = await LoginAsync(rig, ReferrerNumber);
        // Before any edit a player is shown with picture 1.
        Assert.Equal("1", await rig.Accounts.SeatPictureAsync(player.UserId!));

        // The picture is sent as 9 without a file ending and accepted, while other tests send
        // 7.png. The seat shows the bare number.
        Assert.True((await rig.Accounts.EditProfileAsync(player.UserId!, Edit(player, userName: "Ravi K", picture: "9"), States, Cancel)).Status);

        Assert.Equal("9", await rig.Accounts.SeatPictureAsync(player.UserId!));
        await using var db = rig.Store.CreateDbContext();
        // The name must reach the Users table too, not only the account profile.
        Assert.Equal("Ravi K", db.Users.Single(u => u.UserId == player.UserId).UName);
        // No account was made under this id, and the lookup falls back to picture 1 and does not
        // fail.
        Assert.Equal("1", await rig.Accounts.SeatPictureAsync("computer-1"));
    }

    /// <summary>
    /// Pairs of typed and kept name; null means that nothing was left. Tabs and line breaks turn
    /// into spaces, so the words stay apart, while direction and zero-width characters vanish
    /// without a gap. Forty letters are cut to 32.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "plain", "plain" },
        { "  spaced  ", "spaced" },
        { "bidi\u202Eoverride\u202C", "bidioverride" },
        { "zero\u200Bwidth\u200D", "zerowidth" },
        { "tab\tand\nline", "tab and line" },
        { "<color=red>markup</color>", "<color=red>markup</color>" },
        { new string('x', 40), new string('x', 32) },
        { "\u2066\u2069", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_DropControlAndFormatCharacters_KeepMarkupAsText_AndStopAt32(string typed, string? kept)
    {
        Assert.Equal(kept, AccountService.CleanName(typed));
    }

    /// <summary>
    /// Fills a request that passes the rules by repeating what the profile holds, so resent locked
    /// fields match their stored values. An empty name is replaced, because an edit without one is
    /// refused. The referrer defaults to the recorded one, which keeps edits about other fields
    /// clear of the referral rules.
    /// </summary>
    private static EditProfileReqModel Edit(UserProfileModel profile, string? referredBy = null, string? name = null, string? userName = null,
        string stateId = "21", string picture = "7.png") => new()
        {
            UserId = profile.UserId,
            UName = userName ?? profile.UName,
            Name = name ?? (string.IsNullOrEmpty(profile.Name) ? "Ravi" : profile.Name),
            CountryId = "365",
            StateId = stateId,
            PPic = picture,
            ReferredBy = referredBy ?? profile.ReferredBy,
            MobNo = profile.MobNo,
        };

    /// <summary>
    /// Requests a code for the number and logs in with it. On a new rig this is also what brings
    /// the account into being, so tests call it without registering first. It can be repeated for
    /// the same number to read the stored profile again.
    /// </summary>
    private static async Task<UserProfileModel> LoginAsync(AccountRig rig, string number)
    {
        var code = await rig.SendOtpAsync(number);
        var reply = await rig.Accounts.LoginAsync(new LoginReqModel { MobNo = number, Pin = code }, Cancel);
        Assert.True(reply.Status, reply.Message);
        return Assert.IsType<UserProfileModel>(reply.Data);
    }

    /// <summary>
    /// Registration needs its own code for the number. A null referral code registers without a
    /// referrer.
    /// </summary>
    private static async Task<UserProfileModel> RegisterAsync(AccountRig rig, string number, string? referralCode)
    {
        var code = await rig.SendOtpAsync(number);
        var reply = await rig.Accounts.RegisterAsync(new RegisterReqModel { MobNo = number, UName = "Newcomer", Otp = code, ReferralCode = referralCode }, Cancel);
        Assert.True(reply.Status, reply.Message);
        return Assert.IsType<UserProfileModel>(reply.Data);
    }

    /// <summary>
    /// A guest registers without a one-time code: the same id fills the login id and the mobile
    /// field, and a secret takes the place of the PIN. No message is sent, which the mobile
    /// verification test depends on when it counts those sent.
    /// </summary>
    private static async Task<UserProfileModel> GuestAsync(AccountRig rig)
    {
        var reply = await rig.Accounts.RegisterAsync(new RegisterReqModel { UName = "Guest", LoginId = GuestId, MobNo = GuestId, PIN = GuestSecret }, Cancel);
        Assert.True(reply.Status, reply.Message);
        return Assert.IsType<UserProfileModel>(reply.Data);
    }
}

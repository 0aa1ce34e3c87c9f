/*
 * Exercises sign-in, registration, PIN recovery and PIN change against the account service that an
 * AccountRig starts. A test opens its own rig, so accounts, sent codes and the clock do not carry
 * over from one test to another. The usual path is to ask the rig for a one-time code, pass it to
 * LoginAsync or RegisterAsync, and read the profile from the reply's Data. Refusals come back as a
 * false Status with a message, not as exceptions. The last two tests enter through the RPC layer
 * instead of calling the service directly.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Tests.Accounts;

public sealed class SignInTests
{
    private const string Number = "9876543210";
    /// <summary>
    /// Ten digits, like a mobile number. The guest request puts it in LoginId, MobNo and DeviceId
    /// alike, and the "short secret" row reuses it as a secret that is too short to be accepted.
    /// </summary>
    private const string GuestId = "4829103746";
    private const string GuestSecret = "installation-secret-0123456789abcdef";

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task OtpLogin_OfANewNumber_CreatesTheAccount_AndIssuesASessionTheHubAccepts()
    {
        await using var rig = await AccountRig.StartAsync();
        var code = await rig.SendOtpAsync(Number);

        // The blanks around the number are deliberate: the profile must come back with the bare
        // number, so login has to trim before it looks up the code, which was sent to the unpadded
        // number.
        var reply = await rig.Accounts.LoginAsync(new LoginReqModel { MobNo = " " + Number + " ", Pin = code }, Cancel);

        var profile = Assert.IsType<UserProfileModel>(reply.Data);
        Assert.True(reply.Status, reply.Message);
        Assert.Equal(Number, profile.MobNo);
        Assert.Equal(Number, profile.LoginId);
        // The code travelled in Pin on the way in and must not be echoed on the way out.
        Assert.Null(profile.Pin);
        Assert.True(profile.IsActive);
        Assert.Matches("^[0-9]{9}$", profile.UserId);
        // UserToken is a session token, checked here together with the user id it was issued for.
        Assert.True(await rig.Sessions.ValidateAsync(profile.UserId, profile.UserToken, Cancel));
    }

    [Fact]
    public async Task OtpLogin_Again_SignsIntoTheSameAccount_WithANewSession()
    {
        await using var rig = await AccountRig.StartAsync();
        // The helper asks for a fresh code on each call, so the second login is a full
        // one-time-code login and does not lean on the first session.
        var first = await LoginByOtpAsync(rig);
        var second = await LoginByOtpAsync(rig);

        Assert.Equal(first.UserId, second.UserId);
        Assert.NotEqual(first.UserToken, second.UserToken);
    }

    /// <summary>
    /// The label picks the change made to a valid credential in the switch below. "live session"
    /// has no case there, so that row sends the credential untouched.
    /// </summary>
    public static TheoryData<string, bool> StoredCredentials => new()
    {
        { "live session", true },
        { "revoked session", false },
        { "expired session", false },
        { "another account's login id", false },
        { "the one-time password that signed in", false },
        { "made-up token", false },
    };

    [Theory]
    [MemberData(nameof(StoredCredentials))]
    public async Task AutomaticLogin_AcceptsOnlyALiveSessionOfThatLogin(string label, bool accepted)
    {
        await using var rig = await AccountRig.StartAsync();
        var code = await rig.SendOtpAsync(Number);
        // Logs in here rather than through LoginByOtpAsync because a later row needs the code
        // itself.
        var profile = Assert.IsType<UserProfileModel>((await rig.Accounts.LoginAsync(new LoginReqModel { MobNo = Number, Pin = code }, Cancel)).Data);
        // Automatic login has the shape of a normal one, but names the account by LoginId, leaves
        // MobNo unset and carries the session token in Pin.
        var stored = new LoginReqModel { LoginId = profile.LoginId, Pin = profile.UserToken };
        switch (label)
        {
            case "revoked session":
                await rig.Sessions.RevokeAllAsync(profile.UserId!, Cancel);
                break;
            case "expired session":
                // Advances by exactly the lifetime, so the boundary counts as expired: a session
                // issued at t is refused at t + DefaultLifetime.
                rig.Clock.Advance(SessionService.DefaultLifetime);
                break;
            case "another account's login id":
                // The token is still live; only its pairing with a different login id makes the
                // request fail.
                stored.LoginId = "9000000001";
                break;
            case "the one-time password that signed in":
                // A code that was good for signing in by number must not pass as a stored session
                // token.
                stored.Pin = code;
                break;
            case "made-up token":
                stored.Pin = "not-a-session";
                break;
        }

        var reply = await rig.Accounts.LoginAsync(stored, Cancel);

        // The refused rows share one message, so the reply does not tell the caller whether the
        // token was revoked, expired, mismatched or invented.
        Assert.Equal(accepted, reply.Status);
        if (accepted)
            Assert.Equal(profile.UserId, Assert.IsType<UserProfileModel>(reply.Data).UserId);
        else
            Assert.Equal(AccountMessages.SessionEnded, reply.Message);
    }

    [Fact]
    public async Task OtpLogin_WithAWrongCode_IsRefused_AndCreatesNothing()
    {
        await using var rig = await AccountRig.StartAsync();
        var code = await rig.SendOtpAsync(Number);
        // Guarantees a mismatch whatever code was sent: "0000" is used unless that is the real
        // code, in which case "1111" is.
        var wrong = code == "0000" ? "1111" : "0000";

        var reply = await rig.Accounts.LoginAsync(new LoginReqModel { MobNo = Number, Pin = wrong }, Cancel);

        Assert.False(reply.Status);
        Assert.Equal(AccountMessages.WrongOtp, reply.Message);
        // A separate context reads what was actually stored. Neither sending the code nor failing
        // with it may leave a profile behind.
        await using var db = rig.Store.CreateDbContext();
        Assert.Empty(db.AccountProfiles);
    }

    /// <summary>
    /// The third value is the expected refusal message, and is null for rows that succeed.
    /// </summary>
    public static TheoryData<string, bool, string?> Guests => new()
    {
        { "first visit", true, null },
        { "same installation again", true, null },
        { "same id, another secret", false, AccountMessages.GuestRefused },
        { "short secret", false, AccountMessages.GuestRefused },
        { "fun mode off", false, AccountMessages.GuestUnavailable },
    };

    [Theory]
    [MemberData(nameof(Guests))]
    public async Task GuestRegistration_IsOneAccountPerInstallation(string label, bool accepted, string? message)
    {
        await using var rig = await AccountRig.StartAsync(isFun: label != "fun mode off");
        // Two rows need the installation to be registered beforehand: one to show that the same
        // account returns, the other so that the id is already tied to GuestSecret when a
        // different secret arrives. Elsewhere this stays null and the comparison at the end is
        // skipped.
        var first = label is "same installation again" or "same id, another secret"
            ? Assert.IsType<UserProfileModel>((await rig.Accounts.RegisterAsync(Guest(GuestSecret), Cancel)).Data)
            : null;
        var secret = label switch
        {
            "same id, another secret" => "another-installation-secret-000000",
            "short secret" => GuestId,
            _ => GuestSecret,
        };

        var reply = await rig.Accounts.RegisterAsync(Guest(secret), Cancel);

        Assert.Equal(accepted, reply.Status);
        if (!accepted)
        {
            Assert.Equal(message, reply.Message);
            return;
        }
        var profile = Assert.IsType<UserProfileModel>(reply.Data);
        Assert.Equal("Guest", profile.UName);
        Assert.Equal(GuestId, profile.LoginId);
        // The request carried the guest id in MobNo, but it must not be kept as a mobile number.
        Assert.Null(profile.MobNo);
        if (first is not null)
            Assert.Equal(first.UserId, profile.UserId);
    }

    [Fact]
    public async Task Guests_OfTwoInstallations_AreTwoAccounts()
    {
        await using var rig = await AccountRig.StartAsync();
        var one = Assert.IsType<UserProfileModel>((await rig.Accounts.RegisterAsync(Guest(GuestSecret), Cancel)).Data);
        var other = Guest("second-installation-secret-abcdef");
        // All three id fields move together, as in Guest, so this request differs from the first
        // in both id and secret.
        other.LoginId = other.MobNo = other.DeviceId = "5550001112";
        var two = Assert.IsType<UserProfileModel>((await rig.Accounts.RegisterAsync(other, Cancel)).Data);

        Assert.NotEqual(one.UserId, two.UserId);
    }

    [Fact]
    public async Task ExternalSignIn_WithoutAnIssuer_IsRefused_EvenWithAKnownAccountId()
    {
        // Started without an external verifier, which is what makes external sign-in unavailable
        // here.
        await using var rig = await AccountRig.StartAsync();
        // LoginId and PIN both repeat a bare account id, and MobNo is empty as in the other
        // external sign-in requests. Knowing the id must not be enough to get in.
        var request = new RegisterReqModel { UName = "Asha", LoginId = "112233445566", PIN = "112233445566", MobNo = "", Email = "asha@example.com" };

        var reply = await rig.Accounts.RegisterAsync(request, Cancel);

        Assert.False(reply.Status);
        Assert.Equal(AccountMessages.ExternalUnavailable, reply.Message);
    }

    [Fact]
    public async Task ExternalSignIn_UsesTheVerifiedSubject_NotTheClaimedId()
    {
        var verifier = new FixedVerifier();
        await using var rig = await AccountRig.StartAsync(external: verifier);

        // Claims the right subject but offers it in place of a token. The verifier returns null
        // for it, so the matching LoginId does not help.
        var refused = await rig.Accounts.RegisterAsync(new RegisterReqModel { LoginId = "sub-1", PIN = "sub-1", MobNo = "" }, Cancel);
        // The reverse case: a good token with a wrong LoginId. It is accepted, and the profile
        // takes "sub-1" from the verified identity, not "someone-else" from the request.
        var accepted = await rig.Accounts.RegisterAsync(new RegisterReqModel { LoginId = "someone-else", PIN = FixedVerifier.GoodToken, MobNo = "" }, Cancel);

        Assert.False(refused.Status);
        Assert.Equal(AccountMessages.ExternalRefused, refused.Message);
        var profile = Assert.IsType<UserProfileModel>(accepted.Data);
        Assert.Equal("sub-1", profile.LoginId);
        Assert.Equal("Asha", profile.UName);
    }

    [Fact]
    public async Task MobileRegistration_NeedsTheCode_AndRefusesAKnownNumber()
    {
        await using var rig = await AccountRig.StartAsync();
        var code = await rig.SendOtpAsync(Number);
        var request = new RegisterReqModel { MobNo = Number, UName = "Ravi", PIN = "123456", Otp = code };

        var created = await rig.Accounts.RegisterAsync(request, Cancel);
        // Brings a fresh, correct code, so the refusal can only come from the number being
        // registered already and not from a used or missing code.
        var again = await rig.Accounts.RegisterAsync(new RegisterReqModel { MobNo = Number, UName = "Ravi", Otp = await rig.SendOtpAsync(Number) }, Cancel);

        Assert.Equal("Ravi", Assert.IsType<UserProfileModel>(created.Data).UName);
        Assert.False(again.Status);
        Assert.Equal(AccountMessages.AlreadyRegistered, again.Message);
    }

    [Fact]
    public async Task RetrievePin_NeverHandsOutAPin_AndSendsACodeOnlyToAKnownNumber()
    {
        await using var rig = await AccountRig.StartAsync();
        await RegisterWithPinAsync(rig, "123456");
        // Registration has already sent one code, so the count is taken here and skipped below to
        // leave just what RetrievePinAsync sends.
        var sentBefore = rig.Sender.Sent.Count;

        var known = await rig.Accounts.RetrievePinAsync(new RetrievePinReqModel { MobNo = Number }, Cancel);
        var unknown = await rig.Accounts.RetrievePinAsync(new RetrievePinReqModel { MobNo = "9000000009" }, Cancel);

        // Same message and same status for both numbers, so the reply does not reveal which one
        // has an account. The difference shows only in what the sender was asked to deliver.
        Assert.Equal(known.Message, unknown.Message);
        Assert.True(known.Status && unknown.Status);
        Assert.Null(Assert.IsType<RetrievePinResModel>(known.Data).Pin);
        Assert.Equal([Number], rig.Sender.Sent.Skip(sentBefore).Select(s => s.MobNo));
    }

    public static TheoryData<string, bool, string?> PinChanges => new()
    {
        { "current PIN", true, null },
        { "reset code from Forgot PIN", true, null },
        { "wrong current PIN", false, AccountMessages.CurrentPinWrong },
        { "new PIN of five", false, AccountMessages.PinLength },
        { "empty current PIN", false, AccountMessages.PinFields },
        { "right PIN after five wrong ones", false, AccountMessages.PinLocked },
        { "reset code after five wrong PINs", true, null },
    };

    [Theory]
    [MemberData(nameof(PinChanges))]
    public async Task PinChange_NeedsTheCurrentPinOrAResetCode(string label, bool accepted, string? message)
    {
        await using var rig = await AccountRig.StartAsync();
        var userId = await RegisterWithPinAsync(rig, "123456");
        // Matches the two labels containing "five wrong". "new PIN of five" does not match and
        // skips the loop.
        if (label.Contains("five wrong", StringComparison.Ordinal))
        {
            // The new PIN is a valid six digits, so these attempts fail on the current PIN alone
            // and count towards the lock. After five, even the right PIN is answered with
            // PinLocked.
            for (var i = 0; i < 5; i++)
                Assert.False((await rig.Accounts.ChangePinAsync(userId, Change("000000", "654321"), Cancel)).Status);
        }
        // Evaluated after the wrong attempts, so in the locked row the reset code is requested
        // while the lock is in force and must still work. Rows without an arm of their own use the
        // registered PIN.
        var current = label switch
        {
            "wrong current PIN" => "111111",
            "empty current PIN" => "  ",
            _ when label.StartsWith("reset code", StringComparison.Ordinal) => await ResetCodeAsync(rig),
            _ => "123456",
        };
        var next = label == "new PIN of five" ? "65432" : "654321";

        var reply = await rig.Accounts.ChangePinAsync(userId, Change(current, next), Cancel);

        Assert.Equal(accepted, reply.Status);
        if (!accepted)
        {
            Assert.Equal(message, reply.Message);
            return;
        }
        var answer = Assert.IsType<ChangePinResModel>(reply.Data);
        Assert.Null(answer.Pin);
        Assert.Equal(Number, answer.MobNo);
        // Uses the new PIN as the current one, which proves it was stored. In the row that began
        // locked, it also shows that the reset ended the lock.
        Assert.True((await rig.Accounts.ChangePinAsync(userId, Change("654321", "777777"), Cancel)).Status, "the new PIN works");
    }

    [Fact]
    public async Task Family_AnswersTheSignInNames_AndPinChangeNeedsABoundUser()
    {
        await using var rig = await AccountRig.StartAsync();
        // Two families share the dispatcher, so each request must reach the right one by its
        // method name.
        var dispatcher = new RpcDispatcher(() => [new AccountRpcFamily(), rig.Family],
            Microsoft.Extensions.Logging.Abstractions.NullLogger<RpcDispatcher>.Instance);

        var otp = await dispatcher.HandleAsync(Request(null, RPC.GET_OTP, new JObject { ["MobNo"] = Number, ["OTPType"] = "Login" }), Cancel);
        // The code is taken from the sender, because the reply to GET_OTP does not disclose it.
        // The order matters: the code must have been sent before this request is built.
        var login = await dispatcher.HandleAsync(Request(null, RPC.LOGIN_USER, new JObject { ["MobNo"] = Number, ["Pin"] = rig.Sender.Last(Number) }), Cancel);
        // PIN_CHANGE has no bound user here, so it is refused as not signed in before the PIN
        // values matter.
        var unbound = await dispatcher.HandleAsync(Request(null, RPC.PIN_CHANGE, new JObject { ["CurrentPin"] = "1", ["NewPin"] = "2" }), Cancel);
        var mobile = await dispatcher.HandleAsync(Request("1", RPC.MOBILE_VERIFICATION, new JObject()), Cancel);

        Assert.True(otp.Status);
        Assert.Equal(string.Empty, (string?)otp.Data!["Otp"]);
        Assert.True(login.Status, login.Message);
        Assert.Equal(Number, (string?)login.Data!["MobNo"]);
        Assert.Equal(RpcMessages.NotSignedIn, unbound.Message);
        Assert.Equal(AccountMessages.BadVerificationRequest, mobile.Message);
    }

    /// <summary>
    /// Covers numbers, an array, an object, nulls and missing fields where strings are expected.
    /// </summary>
    [Theory]
    [InlineData("""{ "MobNo": 9876543210, "Pin": 1234 }""")]
    [InlineData("""{ "MobNo": ["9876543210"], "Pin": { "x": 1 } }""")]
    [InlineData("""{ "LoginId": null, "Pin": null }""")]
    [InlineData("""{ }""")]
    public async Task Login_WithOddlyTypedData_IsRefused_NotThrown(string json)
    {
        await using var rig = await AccountRig.StartAsync();

        // Calls the family directly, without the dispatcher in between, so an exception while
        // reading the fields would reach the test and fail it.
        var reply = await rig.Family.HandleAsync(new RpcCall(Request(null, RPC.LOGIN_USER, JObject.Parse(json)), RPC.LOGIN_USER, JObject.Parse(json)), Cancel);

        Assert.False(reply.Status);
        Assert.False(string.IsNullOrEmpty(reply.Message));
    }

    /// <summary>
    /// A null userId stands for a caller that has not signed in yet.
    /// </summary>
    private static RpcRequest Request(string? userId, string method, JObject data) => new("c-1", userId, method, data, 0, null, null);

    /// <summary>
    /// The installation secret travels in PIN, which is why the guest tests vary that argument
    /// alone to play another installation with the same id.
    /// </summary>
    private static RegisterReqModel Guest(string secret) => new()
    {
        UName = "Guest",
        LoginId = GuestId,
        MobNo = GuestId,
        PIN = secret,
        DeviceId = GuestId,
        Email = "guest@ludobrisko.local",
    };

    private static ChangePinReqModel Change(string current, string next) => new() { CurrentPin = current, NewPin = next };

    private static async Task<UserProfileModel> LoginByOtpAsync(AccountRig rig)
    {
        var code = await rig.SendOtpAsync(Number);
        return Assert.IsType<UserProfileModel>((await rig.Accounts.LoginAsync(new LoginReqModel { MobNo = Number, Pin = code }, Cancel)).Data);
    }

    /// <summary>
    /// Works once per rig, since a second registration of Number is refused. The IsType check turns
    /// a refusal into a failure here instead of a later null.
    /// </summary>
    private static async Task<string> RegisterWithPinAsync(AccountRig rig, string pin)
    {
        var code = await rig.SendOtpAsync(Number);
        var reply = await rig.Accounts.RegisterAsync(new RegisterReqModel { MobNo = Number, UName = "Ravi", PIN = pin, Otp = code }, Cancel);
        return Assert.IsType<UserProfileModel>(reply.Data).UserId!;
    }

    /// <summary>
    /// RetrievePinAsync also reports success for an unknown number, so Number must be registered
    /// first. Otherwise Last would not return a new reset code.
    /// </summary>
    private static async Task<string> ResetCodeAsync(AccountRig rig)
    {
        Assert.True((await rig.Accounts.RetrievePinAsync(new RetrievePinReqModel { MobNo = Number }, Cancel)).Status);
        return rig.Sender.Last(Number);
    }

    /// <summary>
    /// Knows one token, compared by plain equality, and yields one fixed identity for it. Anything
    /// else, null included, gives null, which the service must treat as a refusal.
    /// </summary>
    private sealed class FixedVerifier : IExternalTokenVerifier
    {
        public const string GoodToken = "eyJ.signed.token";

        public bool IsConfigured => true;

        public Task<ExternalIdentity?> VerifyAsync(string? idToken, CancellationToken cancellationToken) =>
            Task.FromResult(idToken == GoodToken ? new ExternalIdentity("sub-1", "Asha", "asha@example.com") : null);
    }
}

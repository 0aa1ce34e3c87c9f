/*
 * Answers the client's account requests in memory, so tests can script the server and inspect what
 * was asked of it. Each request method first records its call in a counter or list, then, if it
 * takes callbacks, invokes one before returning, so no frame or thread switch separates request
 * from answer. Tests set the answer properties before driving the client and read the recordings
 * afterwards. Two calls can stay unanswered: Authorize while HoldAuthorize is set, and GetOtp
 * while AnswerOtp is false. The external sign-in fake works alike, handing back an already
 * completed task.
 */
using Ludo.Client.Account;
using Ludo.Wire.Api;
using Ludo.Wire.Models;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Account;

/// <summary>A scripted backend: answers at once as configured, or holds the answer for the test to give, and records every call.</summary>
public sealed class FakeAccountBackend : IAccountBackend
{
    public bool IsInternetReachable { get; set; } = true;

    public string Platform { get; set; } = "Unix";

    public event Action? ReconnectedToServer;

    public event Action<InternetState>? InternetStateChange;

    /// <summary>The startup answer; null data when <see cref="AuthorizeError"/> is set instead.</summary>
    public MaintenanceUpdateModel? Startup { get; set; } = Answer(isFun: true, published: "1.0");

    public string? AuthorizeError { get; set; }

    public bool HoldAuthorize { get; set; }

    /// <summary>
    /// Nothing in this class answers or removes an entry: the test invokes one of the two callbacks
    /// itself, and entries stay in call order.
    /// </summary>
    public List<(Action<MaintenanceUpdateModel?> Answered, Action<string> Failed)> PendingAuthorizations { get; } = [];

    public int Authorizations { get; private set; }

    public bool HubConnects { get; set; } = true;

    public int HubConnections { get; private set; }

    public int ContactRequests { get; private set; }

    /// <summary>The profile a login gets; null makes the login fail.</summary>
    public Func<LoginReqModel, UserProfileModel?> LoginAnswer { get; set; } = r => Profile(r.LoginId ?? r.MobNo, "tok-login");

    public List<LoginReqModel> Logins { get; } = [];

    /// <summary>
    /// The result is not nullable and RegisterUser has no failure callback, so a registration is
    /// always answered with a profile. The default echoes the request's LoginId, which lets a test
    /// trace a stored session back to its request.
    /// </summary>
    public Func<RegisterReqModel, UserProfileModel> RegisterAnswer { get; set; } = r => Profile(r.LoginId, "tok-register");

    public List<RegisterReqModel> Registrations { get; } = [];

    public bool AnswerOtp { get; set; } = true;

    public List<OtpReqModel> OtpRequests { get; } = [];

    public List<RetrievePinReqModel> PinRequests { get; } = [];

    public List<string?> Opened { get; } = [];

    /// <summary>Referral codes the server accepts.</summary>
    public HashSet<string> ValidReferrals { get; } = ["FRIEND01"];

    public List<string> ReferralChecks { get; } = [];

    public int TermsReports { get; private set; }

    public int Quits { get; private set; }

    public int LocationRequests { get; private set; }

    /// <summary>
    /// One published version fills both the Android and iOS fields, so the answer does not depend
    /// on the Platform a test sets.
    /// </summary>
    public static MaintenanceUpdateModel Answer(bool isFun, string published, MaintenanceModel? maintenance = null) => new()
    {
        MaintenanceModel = maintenance,
        ActiveAppVersion = new UpdateModel
        {
            UpdatedAndroidAppVersion = published,
            UpdatedIOSAppVersion = published,
            AndroidAppStoreLink = "https://store.example/ludo",
            IsFun = isFun,
        },
        IsConvertVisible = true,
    };

    public static UserProfileModel Profile(string? loginId, string token) => new()
    {
        UserId = "700000001",
        LoginId = loginId,
        UName = "Player",
        UserToken = token,
        IsActive = true,
    };

    public void RaiseReconnected() => ReconnectedToServer?.Invoke();

    public void RaiseInternet(InternetState state) => InternetStateChange?.Invoke(state);

    public void Authorize(Action<MaintenanceUpdateModel?> answered, Action<string> failed)
    {
        Authorizations++;
        // Holding wins over the configured answer: a held call is counted but uses neither
        // AuthorizeError nor Startup.
        if (HoldAuthorize)
        {
            PendingAuthorizations.Add((answered, failed));
            return;
        }
        if (AuthorizeError is { } error)
            failed(error);
        else
            answered(Startup);
    }

    public void ConnectHub(Action connected, Action<string> failed)
    {
        // Counted before the outcome is chosen, so refused attempts are included.
        HubConnections++;
        if (HubConnects)
            connected();
        else
            failed("refused");
    }

    public void RequestContactAndRules() => ContactRequests++;

    public void LoginUser(LoginReqModel request, Action<UserProfileModel> loggedIn, Action failed)
    {
        Logins.Add(request);
        if (LoginAnswer(request) is { } profile)
            loggedIn(profile);
        else
            failed();
    }

    public void RegisterUser(RegisterReqModel request, Action<UserProfileModel> registered)
    {
        Registrations.Add(request);
        registered(RegisterAnswer(request));
    }

    public void GetOtp(OtpReqModel request, Action<OtpResModel> answered)
    {
        OtpRequests.Add(request);
        // With AnswerOtp false the request is still recorded, but the caller hears nothing, as
        // there is no failure callback to use instead.
        if (AnswerOtp)
            answered(new OtpResModel { Otp = string.Empty, MobileNo = request.MobNo });
    }

    public void RetrievePin(RetrievePinReqModel request, Action<RetrievePinResModel> answered)
    {
        PinRequests.Add(request);
        answered(new RetrievePinResModel());
    }

    public void ValidateReferral(string code, Action<bool, string?> answered)
    {
        ReferralChecks.Add(code);
        // The set compares codes exactly, including case: "FRIEND01" is accepted and "friend01" is
        // refused.
        var ok = ValidReferrals.Contains(code);
        answered(ok, ok ? "Referral code applied." : "Invalid referral code!");
    }

    public void AcceptTerms(Action<bool, string?> answered)
    {
        TermsReports++;
        answered(true, "Thank you.");
    }

    public void OpenUrl(string? address) => Opened.Add(address);

    public void RequestLocationPermission() => LocationRequests++;

    public void Quit() => Quits++;
}

/// <summary>An external sign-in that returns a fixed account, or nothing when cancelled.</summary>
public sealed class FakeSignInProvider(ExternalAccount? account) : IExternalSignInProvider
{
    public int SignIns { get; private set; }

    /// <summary>Runs as the sign-in starts, while the login screen is still up.</summary>
    public Action? Starting { get; set; }

    public bool IsAvailable => true;

    public Task<ExternalAccount?> SignInAsync(CancellationToken cancellationToken)
    {
        SignIns++;
        // Runs before the task exists, so the hook sees the client's state before any code
        // awaiting the sign-in continues.
        Starting?.Invoke();
        // The cancellation token is not consulted; cancellation by the player is played by a null
        // account instead.
        return Task.FromResult(account);
    }

    public Task SignOutAsync() => Task.CompletedTask;
}

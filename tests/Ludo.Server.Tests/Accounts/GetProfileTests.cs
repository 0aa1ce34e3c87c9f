/*
 * Checks that GET_PROFILE answers only the signed-in owner, with the ledger's balance and without
 * secrets. ProfileRig puts a ledger and a dispatcher on top of an AccountRig, sharing its store,
 * sessions and clock. A test first signs in through LoginAsync, which leaves a real account in the
 * store, and then asks through AskAsync, where the bound user and the user named in the data are
 * set separately.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Tests.Accounts;

public sealed class GetProfileTests
{
    private const string Number = "9876501234";

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>The accounts on the rig's store with the ledger beside them, behind the dispatcher as the hub has it.</summary>
    private sealed class ProfileRig(AccountRig rig, MoneyLedger ledger, RpcDispatcher dispatcher)
    {
        public AccountRig Rig { get; } = rig;
        public MoneyLedger Ledger { get; } = ledger;

        /// <summary>
        /// Makes a second AccountService, because the rig's own is built without a ledger. Both use
        /// the same store, sessions and one-time passwords, so an account created by the rig's
        /// sign-in is visible to the profile request.
        /// </summary>
        public static ProfileRig Start(AccountRig rig)
        {
            var clock = new LudoClock(rig.Clock);
            var ledger = new MoneyLedger(rig.Store, clock, NullLogger<MoneyLedger>.Instance);
            var accounts = new AccountService(rig.Store, rig.Sessions, rig.Otps, new NoExternalSignIn(), ServerContent.Load(ServerContent.DefaultFolder),
                clock, Options.Create(new AccountOptions { PinIterations = 10_000 }), NullLogger<AccountService>.Instance, ledger);
            // Several families are registered together, so the request also has to be routed to
            // the right one.
            IRpcFamily[] families = [new ProfileRpcFamily(), new SignInRpcFamily(accounts), new GetProfileRpcFamily(accounts)];
            return new ProfileRig(rig, ledger, new RpcDispatcher(() => families, NullLogger<RpcDispatcher>.Instance));
        }

        /// <summary>
        /// Signs in with the one-time password in the Pin member and with no bound user, as a new
        /// connection would. The store is fresh, so this login also creates the account. It calls
        /// the sign-in family directly, leaving the dispatcher to the profile requests.
        /// </summary>
        public async Task<UserProfileModel> LoginAsync()
        {
            var code = await Rig.SendOtpAsync(Number);
            var reply = await Rig.Family.HandleAsync(
                new RpcCall(new RpcRequest("c1", null, RPC.LOGIN_USER, null, 0, null, null), RPC.LOGIN_USER, new JObject { ["MobNo"] = Number, ["Pin"] = code }),
                Cancel);
            Assert.True(reply.Status, reply.Message);
            return reply.Data!.ToObject<UserProfileModel>()!;
        }

        /// <summary>
        /// The bound id is who the connection is signed in as, while the data holds only what the
        /// caller claims.
        /// </summary>
        public Task<RpcReply> AskAsync(string? boundUserId, JToken? data) =>
            dispatcher.HandleAsync(new RpcRequest("c1", boundUserId, RPC.GET_PROFILE, data, 0, null, null), Cancel);
    }

    [Fact]
    public async Task Profile_CarriesTheLedgerBalance_AndTheLoginMembers_WithoutPinOrToken()
    {
        await using var accounts = await AccountRig.StartAsync();
        var rig = ProfileRig.Start(accounts);
        var login = await rig.LoginAsync();
        // Without a real token here, the later checks that it is absent would prove nothing.
        Assert.False(string.IsNullOrEmpty(login.UserToken));

        var before = await rig.AskAsync(login.UserId, new JObject { ["UserId"] = login.UserId });
        // The ledger counts in hundredths of a coin, so 12,345 must show as 123.45. Asking both
        // before and after the deposit shows that the balance is read anew for each request.
        Assert.Equal(LedgerStatus.Applied, await rig.Ledger.DepositAsync(login.UserId!, 12_345, "deposit-1", Cancel));
        var after = await rig.AskAsync(login.UserId, new JObject { ["UserId"] = login.UserId });

        Assert.True(before.Status, before.Message);
        Assert.True(after.Status, after.Message);
        Assert.Equal(0, before.Data!.ToObject<UserProfileModel>()!.Coins);
        var profile = after.Data!.ToObject<UserProfileModel>()!;
        Assert.Equal(123.45, profile.Coins);
        Assert.Equal((login.UserId, login.LoginId, login.MobNo, login.Guid, login.RefferCode, login.UName, true),
            (profile.UserId, profile.LoginId, profile.MobNo, profile.Guid, profile.RefferCode, profile.UName, profile.IsActive));
        Assert.Null(profile.Pin);
        Assert.Null(profile.UserToken);
        // Searches the whole reply as text, which would also find the token under a member that
        // the model does not know.
        Assert.DoesNotContain(login.UserToken!, after.Data!.ToString(Newtonsoft.Json.Formatting.None), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives a label, whether the caller is bound, the key that carries the id (null for
    /// no data) and the expected refusal. The lower-case key checks that a different spelling does
    /// not slip past the owner check.
    /// </summary>
    public static TheoryData<string, bool, string?, string> Refusals => new()
    {
        { "another user's id", true, "UserId", RpcMessages.OtherUser },
        { "another user's id under a lower-case key", true, "userid", RpcMessages.OtherUser },
        { "unbound, naming the account", false, "UserId", RpcMessages.NotSignedIn },
        { "unbound, no data", false, null, RpcMessages.NotSignedIn },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Profile_IsRefused_UnlessAskedByTheBoundOwner(string label, bool bound, string? key, string message)
    {
        await using var accounts = await AccountRig.StartAsync();
        var rig = ProfileRig.Start(accounts);
        var login = await rig.LoginAsync();
        // Puts money in the account, so a reply that wrongly got through would have something to
        // reveal.
        await rig.Ledger.DepositAsync(login.UserId!, 50_000, "deposit-1", Cancel);
        // A bound caller names somebody else's id, while an unbound one names the account that
        // really exists, so knowing a valid id is not enough.
        var named = bound ? "123456789" : login.UserId;
        JObject? data = key is null ? null : new JObject { [key] = named };

        var reply = await rig.AskAsync(bound ? login.UserId : null, data);

        // The label stands on both sides only so that a failure shows which row it was. Data must
        // be null: a refusal carries no part of the profile.
        Assert.Equal((label, false, message, (JToken?)null), (label, reply.Status, reply.Message, reply.Data));
    }

    [Fact]
    public async Task Profile_OfABoundUserWithoutAnAccount_IsRefused_NotMadeUp()
    {
        await using var accounts = await AccountRig.StartAsync();
        var rig = ProfileRig.Start(accounts);

        // The bound and the named id agree, so the request passes as the owner's own and can fail
        // only because no account is stored. The answer must then be a refusal, not a profile with
        // default values.
        var reply = await rig.AskAsync("555555555", new JObject { ["UserId"] = "555555555" });

        Assert.Equal((false, RpcMessages.NotSignedIn), (reply.Status, reply.Message));
    }
}

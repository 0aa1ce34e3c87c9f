/*
 * Checks which sessions survive a PIN change and what happens to hub connections bound to the
 * ended ones. Each test first builds three live sessions of one user, then changes the PIN as the
 * holder of the second token and looks at all three. The first two tests call the accounts service
 * directly; the third sends requests through an RpcDispatcher, with a ConnectionDirectory and
 * SessionGuard over the same session service.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.Logging.Abstractions;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Tests.Accounts;

public sealed class SessionRevocationTests
{
    private const string Number = "9876512345";
    private const string Pin = "123456";

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>Registers with a PIN, then signs in twice more: three live sessions of one user.</summary>
    private static async Task<(string UserId, string[] Tokens)> ThreeSessionsAsync(AccountRig rig)
    {
        var code = await rig.SendOtpAsync(Number);
        var registered = await rig.Accounts.RegisterAsync(new RegisterReqModel { MobNo = Number, Otp = code, PIN = Pin, UName = "Asha" }, Cancel);
        // Passing the reply's message makes a failed setup step show the server's reason.
        Assert.True(registered.Status, registered.Message);
        var first = Assert.IsType<UserProfileModel>(registered.Data);
        var tokens = new List<string> { first.UserToken! };
        for (var i = 0; i < 2; i++)
        {
            // A code is good for one use, so each login requests its own. The token order is
            // registration, first login, second login, and the tests rely on these positions.
            var login = await rig.Accounts.LoginAsync(new LoginReqModel { MobNo = Number, Pin = await rig.SendOtpAsync(Number) }, Cancel);
            Assert.True(login.Status, login.Message);
            tokens.Add(Assert.IsType<UserProfileModel>(login.Data).UserToken!);
        }
        return (first.UserId!, [.. tokens]);
    }

    /// <summary>
    /// Asks for a reset first and then reads the newest message to the number, since the code is
    /// delivered through the sender.
    /// </summary>
    private static async Task<string> ResetCodeAsync(AccountRig rig)
    {
        Assert.True((await rig.Accounts.RetrievePinAsync(new RetrievePinReqModel { MobNo = Number }, Cancel)).Status);
        return rig.Sender.Last(Number);
    }

    /// <summary>
    /// Keeps the order of the tokens, so result i tells whether tokens[i] is still accepted.
    /// </summary>
    private static async Task<bool[]> LiveAsync(AccountRig rig, string userId, string[] tokens)
    {
        var live = new bool[tokens.Length];
        for (var i = 0; i < tokens.Length; i++)
            live[i] = await rig.Sessions.ValidateAsync(userId, tokens[i], Cancel);
        return live;
    }

    [Theory]
    [InlineData("current PIN")]
    [InlineData("forgot-PIN reset code")]
    public async Task PinChange_EndsEveryOtherSession_AndKeepsTheCallers(string proof)
    {
        await using var rig = await AccountRig.StartAsync();
        var (userId, tokens) = await ThreeSessionsAsync(rig);
        var current = proof == "current PIN" ? Pin : await ResetCodeAsync(rig);

        // The caller's session is identified by the hash of its token. Using the middle of three
        // tells "keep the caller's" apart from "keep the oldest" or "keep the newest", giving
        // false, true, false.
        var reply = await rig.Accounts.ChangePinAsync(userId, new ChangePinReqModel { CurrentPin = current, NewPin = "654321" },
            SessionService.HashToken(tokens[1]), Cancel);

        Assert.True(reply.Status, reply.Message);
        var live = await LiveAsync(rig, userId, tokens);
        Assert.Equal([false, true, false], live);
        // An ended token must also fail as a stored credential, where it is sent in the Pin field
        // beside the login id.
        var resumed = await rig.Accounts.LoginAsync(new LoginReqModel { LoginId = Number, Pin = tokens[0] }, Cancel);
        Assert.Equal(AccountMessages.SessionEnded, resumed.Message);
    }

    [Fact]
    public async Task RefusedPinChange_EndsNoSession()
    {
        await using var rig = await AccountRig.StartAsync();
        var (userId, tokens) = await ThreeSessionsAsync(rig);

        // The caller's session is named here too, so the refusal comes from the wrong current PIN
        // alone.
        var reply = await rig.Accounts.ChangePinAsync(userId, new ChangePinReqModel { CurrentPin = "000000", NewPin = "654321" },
            SessionService.HashToken(tokens[1]), Cancel);

        Assert.False(reply.Status);
        var live = await LiveAsync(rig, userId, tokens);
        Assert.Equal([true, true, true], live);
    }

    [Fact]
    public async Task PinChangeOverTheHub_UnbindsTheUsersOtherConnections_AndARevokedBindingIsRefused()
    {
        await using var rig = await AccountRig.StartAsync();
        var (userId, tokens) = await ThreeSessionsAsync(rig);
        // Both constructor arguments are null, so the directory calls made in this test must work
        // without them.
        var directory = new ConnectionDirectory(null!, null!);
        // The sign-in family and the dispatcher get this same guard, which works on the directory
        // and session service used here, so a PIN change and later requests see one state.
        var guard = new SessionGuard(directory, rig.Sessions);
        IRpcFamily[] families = [new AccountRpcFamily(), new SignInRpcFamily(rig.Accounts, guard), new GetProfileRpcFamily(rig.Accounts)];
        var dispatcher = new RpcDispatcher(() => families, NullLogger<RpcDispatcher>.Instance, () => guard);
        // Connection c-0 holds tokens[0], c-1 holds tokens[1] and c-2 holds tokens[2]; the request
        // below comes from c-1.
        for (var i = 0; i < tokens.Length; i++)
            directory.Bind("c-" + i, userId, tokens[i]);
        // A different user's connection, to show that unbinding is limited to the user whose PIN
        // changed.
        directory.Bind("other", "someone-else", "x");

        var changed = await dispatcher.HandleAsync(Request("c-1", userId, RPC.PIN_CHANGE, new JObject { ["CurrentPin"] = Pin, ["NewPin"] = "654321" }), Cancel);

        Assert.True(changed.Status, changed.Message);
        Assert.Equal([null, userId, null, "someone-else"], new[] { "c-0", "c-1", "c-2", "other" }.Select(directory.UserOf));
        Assert.True((await dispatcher.HandleAsync(Request("c-1", userId, RPC.GET_PROFILE, new JObject()), Cancel)).Status);

        // A request that arrives on a binding whose session has ended meanwhile (revoked from another node).
        directory.Bind("c-0", userId, tokens[0]);
        // The binding names the user, but its token was ended by the PIN change, so being bound is
        // not enough to be served.
        var stale = await dispatcher.HandleAsync(Request("c-0", userId, RPC.GET_PROFILE, new JObject()), Cancel);

        Assert.False(stale.Status);
        Assert.Equal(RpcMessages.SessionEnded, stale.Message);
        // The refusal also removes the stale binding.
        Assert.Null(directory.UserOf("c-0"));
    }

    private static RpcRequest Request(string connectionId, string? userId, string method, JObject data) => new(connectionId, userId, method, data, 0, null, null);
}

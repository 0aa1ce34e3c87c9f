/*
 * Tests the identity checks and the method lookup that RpcDispatcher performs before a family
 * handles a request. EchoFamily stands in for a real family: its reply shows which family answered
 * and under what method name, and its Users list shows whether it was called and for whom. The
 * theory runs one request per row against a single family, while the last test registers two
 * families that share a method name.
 */
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.Logging.Abstractions;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Tests.Rpc;

public class RpcDispatcherTests
{
    /// <summary>
    /// The tag tells families apart in the reply message, as in "login:loginuser".
    /// </summary>
    private sealed class EchoFamily(string tag, params string[] methods) : IRpcFamily
    {
        public IReadOnlyCollection<string> Methods { get; } = methods;

        /// <summary>
        /// Stays empty when the dispatcher refuses a request before reaching the family.
        /// </summary>
        public List<string?> Users { get; } = [];

        /// <summary>
        /// Contact data and login are open to connections without a user; the family's other
        /// methods need one.
        /// </summary>
        public bool RequiresUser(string method) => method is not (RPC.GET_CONTACT_US_DATA or RPC.LOGIN_USER);

        public Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken)
        {
            Users.Add(call.UserId);
            return Task.FromResult(RpcDispatcher.Ok(null, tag + ":" + call.Method));
        }
    }

    private static RpcDispatcher Dispatcher(params IRpcFamily[] families) => new(() => families, NullLogger<RpcDispatcher>.Instance);

    private static RpcRequest Request(string method, string? boundUser, string? dataJson) =>
        new("c1", boundUser, method, dataJson is null ? null : JToken.Parse(dataJson), 0, null, null);

    /// <summary>
    /// The user id in the data is compared with the bound one after trimming, whatever the letter
    /// case of the key and also when it is a number: 8 is refused for user "7". Data without an id,
    /// or data that is no object, passes. A connection without a user may not name one even for
    /// public data. The method name is matched without regard to case, and the family sees the
    /// lower-case form.
    /// </summary>
    public static TheoryData<string, string, string?, string?, bool, string> Cases => new()
    {
        // label, method, bound user, data, expected status, expected message
        { "own user id", RPC.GET_USER_COIN_BALANCE, "alice", "{\"UserId\":\"alice\",\"Guid\":\"x\"}", true, "a:getusercoinbalanceguid" },
        { "another user's id", RPC.GET_USER_COIN_BALANCE, "alice", "{\"UserId\":\"bob\"}", false, RpcMessages.OtherUser },
        { "another user's id in other letter case of the key", RPC.GET_USER_COIN_BALANCE, "alice", "{\"userid\":\"bob\"}", false, RpcMessages.OtherUser },
        { "a numeric id of someone else", RPC.GET_USER_COIN_BALANCE, "7", "{\"UserId\":8}", false, RpcMessages.OtherUser },
        { "a padded own id", RPC.GET_USER_COIN_BALANCE, "alice", "{\"UserId\":\" alice \"}", true, "a:getusercoinbalanceguid" },
        { "no id in the data", RPC.GET_USER_COIN_BALANCE, "alice", "{\"Guid\":\"x\"}", true, "a:getusercoinbalanceguid" },
        { "data that is no object", RPC.GET_USER_COIN_BALANCE, "alice", "[1,2]", true, "a:getusercoinbalanceguid" },
        { "unbound, account data", RPC.GET_USER_COIN_BALANCE, null, "{}", false, RpcMessages.NotSignedIn },
        { "unbound, public data", RPC.GET_CONTACT_US_DATA, null, null, true, "a:getcontactusdata" },
        { "unbound naming a user", RPC.GET_CONTACT_US_DATA, null, "{\"UserId\":\"bob\"}", false, RpcMessages.OtherUser },
        { "method in other letter case", "GetUserCoinBalanceGuid", "alice", null, true, "a:getusercoinbalanceguid" },
        { "unknown method", "dropdatabase", "alice", null, false, RpcMessages.UnknownRequest },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Dispatch_ChecksIdentityBeforeTheFamilyRuns(string label, string method, string? bound, string? data, bool status, string message)
    {
        Assert.NotNull(label);
        var family = new EchoFamily("a", RPC.GET_USER_COIN_BALANCE, RPC.GET_CONTACT_US_DATA);

        var reply = await Dispatcher(family).HandleAsync(Request(method, bound, data), CancellationToken.None);

        Assert.Equal((status, message), (reply.Status, reply.Message));
        // An accepted request calls the family once, with the bound user and not the id from the
        // data. For public data on an unbound connection that is one null entry. A refused request
        // must leave the list empty.
        Assert.Equal(status ? [bound] : [], family.Users);
    }

    [Fact]
    public async Task TheFamilyRegisteredLast_AnswersASharedName()
    {
        // Both families answer the login name and the later one must win. The one-time password
        // request is handled by the account family alone, whose answer is Unavailable and not
        // UnknownRequest, so the earlier family is still registered for its other names.
        var dispatcher = Dispatcher(new AccountRpcFamily(), new EchoFamily("login", RPC.LOGIN_USER));

        var login = await dispatcher.HandleAsync(Request(RPC.LOGIN_USER, null, "{\"MobNo\":\"1\"}"), CancellationToken.None);
        var otp = await dispatcher.HandleAsync(Request(RPC.GET_OTP, null, null), CancellationToken.None);

        Assert.Equal((true, "login:loginuser"), (login.Status, login.Message));
        Assert.Equal((false, RpcMessages.Unavailable), (otp.Status, otp.Message));
    }
}

/*
 * Checks that a connection can act only once it is bound to a user, and that binding takes a live
 * token issued to exactly that user id. Clients from the RoomCluster fixture send hub requests,
 * and the tests read each answer as a method name with a JSON body, or expect silence where a
 * request is dropped. The cluster, with its clock and store, is shared by the tests of the class,
 * so they use fresh user ids and compare row counts before and after instead of expecting fixed
 * totals.
 */
using Ludo.Server.Hubs;
using Ludo.Server.Tests.Support;
using Ludo.Wire.Crypto;
using Ludo.Wire.Net;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Users;

public sealed class UserBindingTests(RoomCluster rooms) : IClassFixture<RoomCluster>
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// The first value is the label shown when the check fails. Real tokens exist only at run time,
    /// so OTHER and UPPER are markers that the test turns into a case of its own.
    /// </summary>
    public static TheoryData<string, string> ForgedTokens => new()
    {
        { "made up", "not-a-token" },
        { "empty", "" },
        { "another user's", "OTHER" },
        { "right token, user id in other case", "UPPER" },
    };

    [Theory]
    [MemberData(nameof(ForgedTokens))]
    public async Task ConnectUser_WithATokenThatIsNotThisUsersSession_IsRefused(string label, string token)
    {
        var userId = "bind-" + Guid.NewGuid().ToString("N")[..8];
        var own = await rooms.Sessions.IssueAsync(userId, cancellationToken: Cancel);
        var other = await rooms.Sessions.IssueAsync("other-" + Guid.NewGuid().ToString("N")[..8], cancellationToken: Cancel);
        // OTHER becomes a valid token of a second user; the made up and empty tokens go through as
        // they stand, and the UPPER case sends own instead.
        var presented = token switch { "OTHER" => other, _ => token };
        var client = await rooms.ConnectAsync();

        // The "bind-" prefix makes the upper-case id differ even when its eight hex characters are
        // all digits.
        var (method, body) = token == "UPPER"
            ? await client.ConnectUserAsync(userId.ToUpperInvariant(), own)
            : await client.ConnectUserAsync(userId, presented);

        Assert.True(method == "OnConnectUserFailed", label);
        Assert.Equal(["Msg", "LobbyId"], body.Properties().Select(p => p.Name));
        // A refused bind must also leave the connection unbound, which shows in the failed join.
        Assert.Equal("OnRoomJoinFailed", (await client.JoinOrCreateAsync("L-" + userId, "R")).Method);
    }

    [Fact]
    public async Task ConnectUser_WithTheIssuedToken_Binds()
    {
        var userId = "ok-" + Guid.NewGuid().ToString("N")[..8];
        var token = await rooms.Sessions.IssueAsync(userId, cancellationToken: Cancel);
        var client = await rooms.ConnectAsync();

        var (method, body) = await client.ConnectUserAsync(userId, token);

        Assert.Equal("OnConnectUser", method);
        Assert.Equal("User connected", (string?)body["Msg"]);
        // The join proves that the binding took effect, beyond the answer that reports it.
        Assert.Equal("OnRoomJoined", (await client.JoinOrCreateAsync("L-" + userId, "R")).Method);
    }

    [Fact]
    public async Task ExpiredAndRevokedSessions_AreRefused()
    {
        var expiring = "exp-" + Guid.NewGuid().ToString("N")[..8];
        var revoked = "rev-" + Guid.NewGuid().ToString("N")[..8];
        var shortToken = await rooms.Sessions.IssueAsync(expiring, lifetime: TimeSpan.FromMinutes(5), cancellationToken: Cancel);
        var revokedToken = await rooms.Sessions.IssueAsync(revoked, cancellationToken: Cancel);

        // Passing while the clock is inside the five minutes shows that the later refusal comes
        // from the expiry and not from a bad token.
        Assert.True(await rooms.Sessions.ValidateAsync(expiring, shortToken, Cancel));
        // Six minutes is past the five-minute lifetime. The clock belongs to the shared fixture
        // and this test does not turn it back, so tests that run later see the moved time.
        rooms.Clock.Advance(TimeSpan.FromMinutes(6));
        await rooms.Sessions.RevokeAllAsync(revoked, Cancel);

        Assert.False(await rooms.Sessions.ValidateAsync(expiring, shortToken, Cancel));
        Assert.False(await rooms.Sessions.ValidateAsync(revoked, revokedToken, Cancel));
    }

    [Fact]
    public async Task Sessions_AreStoredAsHashesOnly()
    {
        var userId = "hash-" + Guid.NewGuid().ToString("N")[..8];
        var token = await rooms.Sessions.IssueAsync(userId, cancellationToken: Cancel);

        await using var db = rooms.Store.CreateDbContext();
        // SingleAsync throws unless exactly one row matches, so this also checks that one issued
        // token makes one session.
        var session = await db.Sessions.SingleAsync(s => s.UserId == userId, Cancel);
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)), session.TokenHash);
        Assert.True(token.Length >= 43);
        Assert.DoesNotContain(token, System.Text.Encoding.UTF8.GetString(session.TokenHash));
    }

    public static TheoryData<string> UnboundRequests => ["join-or-create", "random", "by id", "rejoin", "switch", "leave"];

    [Theory]
    [MemberData(nameof(UnboundRequests))]
    public async Task RoomRequests_FromAnUnboundConnection_AreRefused(string kind)
    {
        var client = await rooms.ConnectAsync();
        // "leave" is handled by the default arm, so a new name in UnboundRequests needs its own
        // arm or it would run as a leave.
        var answer = kind switch
        {
            "join-or-create" => await client.JoinOrCreateAsync("LOBBY", "R"),
            "random" => await client.JoinRandomAsync("LOBBY"),
            "by id" => await client.JoinByIdAsync("LOBBY", "0123"),
            "rejoin" => await client.RejoinAsync("LOBBY", "0123"),
            "switch" => await client.SwitchAsync("LOBBY", "0123"),
            _ => await client.LeaveAsync("LOBBY", "0123"),
        };

        Assert.Equal("OnRoomJoinFailed", answer.Method);
        // The message tells this refusal apart from one caused by a lobby or room that does not
        // exist.
        Assert.Equal("User not connected", (string?)answer.Body["Msg"]);
    }

    [Fact]
    public async Task GameEventsAndBroadcasts_FromAnUnboundConnection_AreDropped()
    {
        var seated = await rooms.UserAsync();
        await seated.JoinOrCreateAsync("LOBBY-UNBOUND", "R");
        var stranger = await rooms.ConnectAsync();

        // The stranger names a room that does exist and has a player in it, so only the missing
        // binding can be the reason for the drop.
        await stranger.RaiseEventAsync("1", null, roomId: seated.RoomId);
        await stranger.BroadcastAsync("ChatMessage", "hello");

        Assert.DoesNotContain(rooms.PluginLog().Lines, l => l.StartsWith(seated.RoomId + " event", StringComparison.Ordinal));
        // Dropped means silence on both sides: the seated player hears no event or chat, and the
        // sender gets no failure answer.
        Assert.True(await seated.Inbox.StaysQuietAsync(TimeSpan.FromMilliseconds(200)));
        Assert.True(await stranger.Inbox.StaysQuietAsync(TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public async Task Rpc_FromAnUnboundConnection_IsAnsweredUnderItsOwnName()
    {
        var client = await rooms.ConnectAsync();

        // Unlike a game event, an RPC is answered even when the connection is unbound. The answer
        // repeats the request's method name in its body and has a false Status.
        await client.RaiseEventAsync("loginuser", new Dictionary<string, string> { ["MobNo"] = "9999999999" }, RequestType.RPC);

        var (method, body) = await client.NextAsync();
        Assert.Equal("EventResponse", method);
        Assert.Equal(0, (int)body["Type"]!);
        Assert.Equal("loginuser", (string?)body["Method"]);
        Assert.False((bool)body["Status"]!);
    }

    /// <summary>
    /// Each row holds the hub method, the kind of bad text and the expected answer; a row with no
    /// answer name expects the request to be dropped in silence.
    /// </summary>
    public static TheoryData<string, string, string> BadInput => new()
    {
        { "ConnectUser", "garbage", "OnConnectUserFailed" },
        { "ConnectUser", "wrong key", "OnConnectUserFailed" },
        { "ConnectUser", "not json", "OnConnectUserFailed" },
        { "ConnectUser", "array", "OnConnectUserFailed" },
        { "JoinRoom", "garbage", "OnRoomJoinFailed" },
        { "JoinRoom", "not json", "OnRoomJoinFailed" },
        { "JoinRoom", "unknown kind", "OnRoomJoinFailed" },
        { "JoinRoom", "five seats", "OnRoomJoinFailed" },
        { "JoinRoom", "unknown plug-in", "OnRoomJoinFailed" },
        { "JoinRoom", "options not json", "OnRoomJoinFailed" },
        { "JoinRoom", "unknown room id", "OnRoomJoinFailed" },
        { "ReJoinRoom", "unknown room id", "OnRoomJoinFailed" },
        { "ReJoinRoom", "no ids", "OnRoomJoinFailed" },
        { "OnRequestEvent", "garbage", "" },
        { "OnRequestEvent", "not json", "" },
        { "OnGlobalEvent", "unknown room id", "" },
        { "PublicBroadcast", "unknown room id", "" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public async Task BadInput_IsAnsweredWithAFailureOrDropped_AndChangesNothingStored(string hubMethod, string input, string expected)
    {
        var client = await rooms.UserAsync();
        // Counted after UserAsync, so rows added while the user was set up do not look like a
        // change made by the bad input.
        var before = await CountsAsync();
        var handler = rooms.Node().GetRequiredService<IEventHubHandler>();
        var options = WireJsonText(new RoomOptions { MaxPlayers = 2 });
        // The inputs fail at different depths: "garbage" is not base64, "wrong key" is good JSON
        // under another key, "not json" decrypts to cut-off JSON, and "array" is valid JSON of the
        // wrong shape. The later ones are well formed and have one bad value each, such as five
        // seats.
        var text = input switch
        {
            "garbage" => "%%%not base64%%%",
            "wrong key" => Encrypt.ToEncrypt("{\"UserId\":\"x\",\"UserToken\":\"y\"}", "fedcba9876543210"),
            "not json" => Seal("{\"UserId\": "),
            "array" => Seal("[1,2,3]"),
            "unknown kind" => Seal("{\"lobby\":\"L\",\"roomName\":\"R\",\"Method\":\"9\"}"),
            "five seats" => Seal(Room("L", "R", "LudoPlugin", WireJsonText(new RoomOptions { MaxPlayers = 5 }))),
            "unknown plug-in" => Seal(Room("L", "R", "ChessPlugin", options)),
            "options not json" => Seal(Room("L", "R", "LudoPlugin", "{{{")),
            "unknown room id" => hubMethod switch
            {
                "OnGlobalEvent" => Seal("{\"Type\":3,\"RoomId\":\"nope\",\"LobbyId\":\"L\",\"Method\":\"200\",\"Data\":null}"),
                "PublicBroadcast" => Seal("{\"RoomId\":\"nope\",\"LobbyId\":\"L\",\"Method\":\"ChatMessage\",\"Data\":{}}"),
                _ => Seal("{\"LobbyId\":\"L\",\"RoomId\":\"nope\",\"Method\":\"" + (hubMethod == "JoinRoom" ? "3" : "4") + "\"}"),
            },
            "no ids" => Seal("{\"Method\":\"4\"}"),
            _ => throw new ArgumentOutOfRangeException(nameof(input)),
        };
        // The handler's methods are called with raw text, which the client's typed requests would
        // not let through in this form. The default arm is PublicBroadcast, so a new hub method in
        // BadInput needs its own arm.
        Func<string, string, Task> call = hubMethod switch
        {
            "ConnectUser" => handler.ConnectUserAsync,
            "JoinRoom" => handler.JoinRoomAsync,
            "ReJoinRoom" => handler.ReJoinRoomAsync,
            "OnRequestEvent" => handler.OnRequestEventAsync,
            "OnGlobalEvent" => handler.OnGlobalEventAsync,
            _ => handler.PublicBroadcastAsync,
        };

        await client.RawAsync(call, text);

        if (expected.Length == 0)
            Assert.True(await client.Inbox.StaysQuietAsync(TimeSpan.FromMilliseconds(100)));
        else
            Assert.Equal(expected, (await client.NextAsync()).Method);
        // Tuples compare by value, so both the user count and the session count must be unchanged.
        Assert.Equal(before, await CountsAsync());
    }

    /// <summary>
    /// Encrypts with the cluster's own key, so the server can decrypt the text and the JSON inside
    /// is what gets tested.
    /// </summary>
    private static string Seal(string json) => Encrypt.ToEncrypt(json, RoomCluster.Key);

    private static string WireJsonText(object value) => Ludo.Wire.Json.WireJson.Serialize(value);

    /// <summary>
    /// The options are already JSON text and go in as a string value, so they are encoded twice.
    /// That is how "{{{" can sit inside an outer message that still parses.
    /// </summary>
    private static string Room(string lobby, string room, string plugin, string options) =>
        WireJsonText(new Dictionary<string, string> { ["lobby"] = lobby, ["roomName"] = room, ["Plugin"] = plugin, ["IsPublicRoom"] = "True", ["roomOptions"] = options, ["Method"] = "1" });

    /// <summary>
    /// The two counts are awaited one after the other because a DbContext does not support parallel
    /// queries.
    /// </summary>
    private async Task<(int Users, int Sessions)> CountsAsync()
    {
        await using var db = rooms.Store.CreateDbContext();
        return (await db.Users.CountAsync(Cancel), await db.Sessions.CountAsync(Cancel));
    }
}

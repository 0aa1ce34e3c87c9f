/*
 * Drives the rooms of a loopback server through RoomsClient and checks the method name and body of
 * each answer, from sign-in through joining, broadcasting and leaving to rejoining after a cut.
 * Each test starts a server of its own, and the room tests sign every connection in through
 * BoundAsync before it enters a room. Calls are awaited one after another, so the second client's
 * join comes when the first has already opened the room.
 */
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Users;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Rooms;

public sealed class RoomsEndToEndTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private static Task<string> IssueAsync(LoopbackServer server, string userId) =>
        server.Handle.Services.GetRequiredService<SessionService>().IssueAsync(userId, cancellationToken: Cancel);

    /// <summary>
    /// Opens a connection and signs it in with a newly issued token. Success is asserted here so
    /// that a later failure points at the room step and not at sign-in. The caller owns the client
    /// and must dispose it.
    /// </summary>
    private static async Task<RoomsClient> BoundAsync(LoopbackServer server, string userId)
    {
        var client = await RoomsClient.OpenAsync(server);
        var (method, _) = await client.ConnectUserAsync(userId, await IssueAsync(server, userId));
        Assert.Equal("OnConnectUser", method);
        return client;
    }

    [Theory]
    [InlineData(true, "OnConnectUser")]
    [InlineData(false, "OnConnectUserFailed")]
    public async Task ConnectUser_AcceptsAnIssuedToken_AndRefusesAForgedOne(bool issued, string expected)
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        var token = await IssueAsync(server, "player-1");
        using var client = await RoomsClient.OpenAsync(server);

        // The forged token keeps its length and differs only at the end: "abcd" would become
        // "abxx".
        var (method, body) = await client.ConnectUserAsync("player-1", issued ? token : token[..^2] + "xx");

        Assert.Equal(expected, method);
        Assert.NotNull(body["Msg"]);
    }

    [Fact]
    public async Task TwoClients_MeetInOneRoom_TalkAndLeave()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        using var a = await BoundAsync(server, "player-a");
        using var b = await BoundAsync(server, "player-b");

        var created = await a.JoinOrCreateAsync("ONLINE_CLASSIC_2_10", "TABLE-1", isPublic: true);
        var joined = await b.JoinRandomAsync("ONLINE_CLASSIC_2_10");
        Assert.Equal(("OnRoomJoined", "OnRoomJoined"), (created.Method, joined.Method));
        Assert.Equal(a.RoomId, b.RoomId);

        await a.BroadcastAsync("ChatMessage", new Dictionary<string, string> { ["UserId"] = "player-a", ["Message"] = "Hello" });
        // The message arrives wrapped: the outer method is OnPublicBroadcast, while the sender's
        // own method name and data sit inside the body.
        var (method, body) = await b.NextAsync();
        Assert.Equal("OnPublicBroadcast", method);
        Assert.Equal(("ChatMessage", "Hello"), ((string?)body["Method"], (string?)body["Data"]!["Message"]));

        var left = await b.LeaveAsync();
        Assert.Equal(("OnLeaveRoom", a.RoomId), (left.Method, (string?)left.Body["RoomId"]));
    }

    [Theory]
    [InlineData("transport dropped")]
    [InlineData("connection lost")]
    public async Task Rejoin_AfterTheTransportIsCut_RestoresTheSeat(string cut)
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        using var a = await BoundAsync(server, "player-a");
        using var b = await BoundAsync(server, "player-b");
        await a.JoinOrCreateAsync("FRIENDS", "123456", isPublic: false);
        await b.JoinOrCreateAsync("FRIENDS", "123456", isPublic: false);
        // Read before the cut, because in the second case the rejoin is made by a new client that
        // has joined nothing and has no ids of its own.
        var (lobbyId, roomId) = (b.LobbyId, b.RoomId);

        // The client that rejoins. After a dropped transport it is still b, which reconnects and
        // does not sign in again; after a stopped connection it becomes a new client for the same
        // user, signed in afresh.
        var back = b;
        if (cut == "transport dropped")
        {
            Assert.True(server.Hub.DropTransport(b.Connection.ConnectionId));
            await b.WaitReconnectedAsync();
        }
        else
        {
            b.Connection.Stop();
            back = await BoundAsync(server, "player-b");
        }
        var rejoined = await back.RejoinAsync(lobbyId, roomId);

        Assert.Equal(("OnRoomJoined", roomId), (rejoined.Method, (string?)rejoined.Body["RoomId"]));
        // A chat line: emoji go to table seats, and nobody has sat down at this table's board.
        await a.BroadcastAsync("ChatMessage", new Dictionary<string, string> { ["UserId"] = "player-a", ["Message"] = "still there?" });
        Assert.Equal("OnPublicBroadcast", (await back.NextAsync()).Method);
        // The using declaration covers b alone, so a replacement client is disposed here.
        if (!ReferenceEquals(back, b))
            back.Dispose();
    }
}

/*
 * Two clients connected to different nodes join the same random lobby and have to end up in one
 * room. Each then broadcasts a chat line and the second raises an event, and both connections are
 * read message by message to check that they got the same things in the same order.
 */
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Rooms;

public sealed class TwoNodeRoomTests(TwoNodeRoomCluster rooms) : IClassFixture<TwoNodeRoomCluster>
{
    [Fact]
    public async Task OneRoom_ServesPlayersConnectedToDifferentNodes()
    {
        var lobby = "ONLINE_CLASSIC_2_" + Guid.NewGuid().ToString("N")[..8];
        var a = await rooms.UserAsync(node: 0);
        var b = await rooms.UserAsync(node: 1);

        await a.JoinRandomAsync(lobby);
        await b.JoinRandomAsync(lobby);
        Assert.Equal(a.RoomId, b.RoomId);

        await a.BroadcastAsync("ChatMessage", new Dictionary<string, string> { ["UserId"] = a.UserId!, ["Message"] = "from node 0" });
        await b.BroadcastAsync("ChatMessage", new Dictionary<string, string> { ["UserId"] = b.UserId!, ["Message"] = "from node 1" });
        await b.RaiseEventAsync("echo", null);

        // Every seat gets both lines in the order they were said, its own too (a client shows only what comes back).
        foreach (var seat in new[] { a, b })
        {
            foreach (var line in new[] { "from node 0", "from node 1" })
            {
                var (method, body) = await seat.NextAsync();
                Assert.Equal(("OnPublicBroadcast", line), (method, (string?)body["Data"]!["Message"]));
            }
        }
        // The echo was raised last, so its reply is the third message on each connection, and it
        // names b as the sender to both seats.
        foreach (var seat in new[] { a, b })
        {
            var (method, body) = await seat.NextAsync();
            Assert.Equal(("EventResponse", "echo-reply", b.UserId), (method, (string?)body["Method"], (string?)body["Data"]!["From"]));
        }
    }
}

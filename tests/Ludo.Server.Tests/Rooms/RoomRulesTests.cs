/*
 * Checks the rules of rooms from the outside: who shares a room, when a seat or an empty room is
 * given up, and who receives messages and game events. Test clients call the hub and read its
 * answers, while snapshots from the room grain show the seats behind them. Time moves only when a
 * test advances the cluster's clock, and expiry is then triggered by calling ExpireDueAsync. The
 * tests share one cluster, so each works in a lobby of its own.
 */
using Ludo.Server.Grains;
using Ludo.Server.Tests.Support;
using Ludo.Server.Users;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Rooms;

/// <summary>
/// One cluster serves the whole class, so its clock and plugin log carry over between tests: move
/// the clock by an amount relative to now, and filter the log by room id.
/// </summary>
public sealed class RoomRulesTests(RoomCluster rooms) : IClassFixture<RoomCluster>
{
    /// <summary>
    /// Gives a new name on each call, so a test must keep the result in a local for its players to
    /// meet in the same lobby. Without the random part, random joins could land in rooms left by
    /// other tests.
    /// </summary>
    private static string Lobby() => "ONLINE_CLASSIC_2_" + Guid.NewGuid().ToString("N")[..8];

    private Task<RoomSnapshot> SnapshotAsync(string roomId) => rooms.Grains.GetGrain<IRoomGrain>(roomId).GetSnapshotAsync();

    /// <summary>
    /// Joining by name works the same for private rooms: whoever knows the name gets in, and only
    /// random joining tells the two kinds apart.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task JoinOrCreate_SameName_SeatsBothPlayersInOneRoom(bool isPublic)
    {
        var lobby = Lobby();
        var a = await rooms.UserAsync();
        var b = await rooms.UserAsync();

        var first = await a.JoinOrCreateAsync(lobby, "R1", isPublic);
        var second = await b.JoinOrCreateAsync(lobby, "R1", isPublic);

        Assert.Equal("OnRoomJoined", first.Method);
        Assert.Equal("OnRoomJoined", second.Method);
        Assert.Equal(lobby, (string?)first.Body["LobbyId"]);
        Assert.False(string.IsNullOrEmpty(a.RoomId));
        Assert.Equal(a.RoomId, b.RoomId);
        // Seats are numbered from 0 in the order of joining.
        Assert.Equal([0, 1], (await SnapshotAsync(a.RoomId!)).Seats.Select(s => s.Pos));
    }

    [Fact]
    public async Task RandomJoin_NeverFindsAPrivateRoom_ButFillsAPublicOne()
    {
        var lobby = Lobby();
        var host = await rooms.UserAsync();
        // This room has a free seat and is alone in the lobby, so a random join that ignored
        // privacy would be bound to pick it.
        await host.JoinOrCreateAsync(lobby, "PRIV01", isPublic: false);

        var first = await rooms.UserAsync();
        var second = await rooms.UserAsync();
        await first.JoinRandomAsync(lobby);
        await second.JoinRandomAsync(lobby);

        Assert.NotEqual(host.RoomId, first.RoomId);
        Assert.Equal(first.RoomId, second.RoomId);
        // Only the host is seated, so neither random join slipped in.
        Assert.Single((await SnapshotAsync(host.RoomId!)).Seats);
    }

    /// <summary>
    /// The waiting room has two seats and the default plugin. The first row matches on both and
    /// shares it; the second differs in size and the third in plugin, and each of those must open a
    /// new room.
    /// </summary>
    [Theory]
    [InlineData(2, "LudoPlugin", false)]
    [InlineData(4, "LudoPlugin", true)]
    [InlineData(2, "LudoPluginTimer", true)]
    public async Task RandomJoin_MatchesTableSizeAndPlugin(int maxPlayers, string plugin, bool expectNewRoom)
    {
        var lobby = Lobby();
        var a = await rooms.UserAsync();
        var b = await rooms.UserAsync();
        await a.JoinRandomAsync(lobby, HubTestClient.Options(maxPlayers: 2));

        var answer = await b.JoinRandomAsync(lobby, HubTestClient.Options(maxPlayers: maxPlayers), plugin);

        Assert.Equal("OnRoomJoined", answer.Method);
        Assert.Equal(expectNewRoom, a.RoomId != b.RoomId);
    }

    [Fact]
    public async Task FullRoom_RefusesEveryWayIn()
    {
        var lobby = Lobby();
        var a = await rooms.UserAsync();
        var b = await rooms.UserAsync();
        var c = await rooms.UserAsync();
        await a.JoinOrCreateAsync(lobby, "FULL", isPublic: true);
        await b.JoinOrCreateAsync(lobby, "FULL", isPublic: true);

        var byName = await c.JoinOrCreateAsync(lobby, "FULL", isPublic: true);
        var byId = await c.JoinByIdAsync(a.LobbyId, a.RoomId);
        var bySwitch = await c.SwitchAsync(a.LobbyId, a.RoomId);
        // Comes last because it succeeds and gives c a room. A random join treats a full room as
        // no match and opens another, where the three attempts aimed at the room are refused.
        var random = await c.JoinRandomAsync(lobby);

        foreach (var refused in new[] { byName, byId, bySwitch })
        {
            Assert.Equal("OnRoomJoinFailed", refused.Method);
            Assert.Equal("Room is full", (string?)refused.Body["Msg"]);
        }
        Assert.Equal("OnRoomJoined", random.Method);
        Assert.NotEqual(a.RoomId, c.RoomId);
        // None of the refused attempts left a third seat behind.
        Assert.Equal(2, (await SnapshotAsync(a.RoomId!)).Seats.Length);
    }

    [Fact]
    public async Task EmptyRoom_ExpiresAfterItsTtl_AndItsIdGoesStale()
    {
        var lobby = Lobby();
        var a = await rooms.UserAsync();
        await a.JoinOrCreateAsync(lobby, "EMPTY", options: HubTestClient.Options(emptyRoomTtl: 60));
        // Kept in locals because a's own RoomId changes with its later join, and the old ids are
        // needed to show that they went stale.
        var (lobbyId, roomId) = (a.LobbyId, a.RoomId!);
        Assert.Equal("OnLeaveRoom", (await a.LeaveAsync(lobbyId, roomId)).Method);
        var room = rooms.Grains.GetGrain<IRoomGrain>(roomId);

        // One second short of the 60 second lifetime: the expiry check runs but must leave the
        // room alone.
        rooms.Clock.Advance(TimeSpan.FromSeconds(59));
        await room.ExpireDueAsync();
        Assert.True((await room.GetSnapshotAsync()).Exists);

        // 59 + 2 = 61 seconds since the room became empty, so this check removes it.
        rooms.Clock.Advance(TimeSpan.FromSeconds(2));
        await room.ExpireDueAsync();
        var stale = await a.JoinByIdAsync(lobbyId, roomId);

        Assert.Equal("OnRoomJoinFailed", stale.Method);
        Assert.Equal("Room not found", (string?)stale.Body["Msg"]);
        // The name is free again, but the room behind it is a new one with a new id, so a client
        // holding the old id cannot end up in it.
        var again = await a.JoinOrCreateAsync(lobby, "EMPTY");
        Assert.NotEqual(roomId, a.RoomId);
        Assert.Equal("OnRoomJoined", again.Method);
    }

    /// <summary>
    /// One second either side of the 120 second player lifetime.
    /// </summary>
    [Theory]
    [InlineData(119, true)]
    [InlineData(121, false)]
    public async Task DroppedPlayer_KeepsTheSeatForPlayerTtl_AndRejoinRestoresIt(int secondsAway, bool seatKept)
    {
        var lobby = Lobby();
        var userId = "drop-" + Guid.NewGuid().ToString("N")[..8];
        var a = await rooms.UserAsync(userId);
        var b = await rooms.UserAsync();
        // b goes first for two reasons: the options that set the 120 seconds come with the join
        // that creates the room, and b's presence keeps the room from counting as empty while a is
        // away. It also puts a at position 1.
        await b.JoinOrCreateAsync(lobby, "TTL", options: HubTestClient.Options(playerTtl: 120));
        await a.JoinOrCreateAsync(lobby, "TTL");
        var (lobbyId, roomId) = (a.LobbyId, a.RoomId!);
        var room = rooms.Grains.GetGrain<IRoomGrain>(roomId);

        await a.DropAsync();
        rooms.Clock.Advance(TimeSpan.FromSeconds(secondsAway));
        await room.ExpireDueAsync();
        // A new connection with a newly issued session for the same user, as after an app restart;
        // the seat must be found by user id, since the connection id has changed.
        var back = await rooms.ConnectAsync();
        await back.ConnectUserAsync(userId, await rooms.Sessions.IssueAsync(userId, cancellationToken: TestContext.Current.CancellationToken));
        var rejoin = await back.RejoinAsync(lobbyId, roomId);

        // SingleOrDefault also throws if the rejoin had added a second seat for the user instead
        // of restoring the first.
        var seat = (await room.GetSnapshotAsync()).Seats.SingleOrDefault(s => s.UserId == userId);
        if (seatKept)
        {
            Assert.Equal("OnRoomJoined", rejoin.Method);
            Assert.Equal(roomId, back.RoomId);
            // The old position is kept while the seat now points to the new connection, which is
            // where later messages have to go.
            Assert.Equal(1, seat?.Pos);
            Assert.Equal(back.ConnectionId, seat?.ConnectionId);
        }
        else
        {
            Assert.Equal("OnRoomJoinFailed", rejoin.Method);
            Assert.Null(seat);
        }
    }

    [Fact]
    public async Task DroppedSeat_StillCountsAgainstAFullRoom()
    {
        var lobby = Lobby();
        var a = await rooms.UserAsync();
        var b = await rooms.UserAsync();
        var c = await rooms.UserAsync();
        await a.JoinOrCreateAsync(lobby, "HOLD");
        await b.JoinOrCreateAsync(lobby, "HOLD");

        // The connection is gone but the clock has not moved, so b's seat is still held and the
        // room stays full for c.
        await b.DropAsync();
        var refused = await c.JoinOrCreateAsync(lobby, "HOLD");

        Assert.Equal("Room is full", (string?)refused.Body["Msg"]);
        var seats = (await SnapshotAsync(a.RoomId!)).Seats;
        // Both seats are listed in order; only the second is marked as disconnected.
        Assert.Equal([true, false], seats.Select(s => s.IsConnected));
    }

    [Fact]
    public async Task Broadcast_GoesToTheRoomOnly_SenderIncluded()
    {
        var lobby = Lobby();
        var a = await rooms.UserAsync();
        var b = await rooms.UserAsync();
        var outsider = await rooms.UserAsync();
        await a.JoinOrCreateAsync(lobby, "CHAT");
        await b.JoinOrCreateAsync(lobby, "CHAT");
        await outsider.JoinOrCreateAsync(lobby, "ELSEWHERE");

        await a.BroadcastAsync("ChatMessage", new Dictionary<string, string> { ["UserId"] = "a", ["Message"] = "hi" });

        var (method, body) = await b.NextAsync();
        Assert.Equal("OnPublicBroadcast", method);
        // Checks the exact property names and their order, so adding or reordering a field in the
        // message fails here.
        Assert.Equal(["RoomId", "LobbyId", "Method", "Data"], body.Properties().Select(p => p.Name));
        Assert.Equal(a.RoomId, (string?)body["RoomId"]);
        Assert.Equal("hi", (string?)body["Data"]!["Message"]);
        // The sender sees the line only as it comes back from the room, like everyone else.
        var (ownMethod, own) = await a.NextAsync();
        Assert.Equal(("OnPublicBroadcast", "hi"), (ownMethod, (string?)own["Data"]!["Message"]));
        // A quiet inbox shows that the sender got a single copy. The outsider's shorter wait comes
        // on top of these 200 ms.
        Assert.True(await a.Inbox.StaysQuietAsync(TimeSpan.FromMilliseconds(200)));
        Assert.True(await outsider.Inbox.StaysQuietAsync(TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public async Task GameEvent_FromASeatedPlayer_ReachesThePlugin_WhichSendsToSeats()
    {
        var lobby = Lobby();
        var a = await rooms.UserAsync();
        var b = await rooms.UserAsync();
        await a.JoinOrCreateAsync(lobby, "GAME");
        await b.JoinOrCreateAsync(lobby, "GAME");

        await a.RaiseEventAsync("echo", new Dictionary<string, string> { ["UserId"] = "a" });

        // Only a raised the event, yet both seats must get the plugin's reply.
        foreach (var seat in new[] { a, b })
        {
            var (method, body) = await seat.NextAsync();
            Assert.Equal("EventResponse", method);
            Assert.Equal(1, (int)body["Type"]!);
            Assert.Equal("echo-reply", (string?)body["Method"]);
            Assert.Equal(a.RoomId, (string?)body["RoomId"]);
        }
        // A log line holds the room id, the word event, the user id, the event type, the method
        // and the data as JSON.
        Assert.True(rooms.PluginLog().Contains($"{a.RoomId} event {a.UserId} 1 echo {{\"UserId\":\"a\"}}"));
    }

    [Fact]
    public async Task GameEvent_ForARoomThePlayerIsNotIn_IsRefused()
    {
        var lobby = Lobby();
        var a = await rooms.UserAsync();
        var b = await rooms.UserAsync();
        await a.JoinOrCreateAsync(lobby, "MINE");
        await b.JoinOrCreateAsync(lobby, "THEIRS");

        // a names b's room while seated in another one. b's own event follows, so the log is known
        // to record that room and a's missing line means something.
        await a.RaiseEventAsync("1", new Dictionary<string, string> { ["UserId"] = "a" }, roomId: b.RoomId);
        await b.RaiseEventAsync("1", new Dictionary<string, string> { ["UserId"] = "b" });

        // Calls into the handler complete only after the room has handled them, so the log is final here.
        var lines = rooms.PluginLog().Lines.Where(l => l.StartsWith(b.RoomId + " event", StringComparison.Ordinal));
        // Exactly one line, and it is b's, so a's event never reached the plugin of that room.
        Assert.Equal([$"{b.RoomId} event {b.UserId} 1 1 {{\"UserId\":\"b\"}}"], lines);
    }

    [Fact]
    public async Task LeavingAndSwitching_FreeTheOldSeat()
    {
        var lobby = Lobby();
        var a = await rooms.UserAsync();
        var b = await rooms.UserAsync();
        await b.JoinOrCreateAsync(lobby, "OTHER");
        await a.JoinOrCreateAsync(lobby, "FIRST");
        // Saved before the switch, because afterwards a.RoomId names the other room.
        var first = a.RoomId!;

        var switched = await a.SwitchAsync(b.LobbyId, b.RoomId);

        Assert.Equal("OnSwitchRoom", switched.Method);
        Assert.Equal(b.RoomId, (string?)switched.Body["RoomId"]);
        // One switch call both takes the new seat and frees the old one, without a separate leave.
        Assert.Empty((await SnapshotAsync(first)).Seats);
        var left = await a.LeaveAsync(a.LobbyId, a.RoomId);
        Assert.Equal("OnLeaveRoom", left.Method);
        Assert.Equal(b.RoomId, (string?)left.Body["RoomId"]);
        // Leaving removes only a's seat; b stays where it was.
        Assert.Equal([b.ConnectionId], (await SnapshotAsync(b.RoomId!)).Seats.Select(s => s.ConnectionId));
    }

    [Fact]
    public async Task GlobalEvent200_ReachesTheUsersConnection()
    {
        var userId = "screen-" + Guid.NewGuid().ToString("N")[..8];
        var a = await rooms.UserAsync(userId);

        // Sent through the messenger service instead of a client, the way server code reaches a
        // user who need not be in a room. The constant's number arrives as the text "200" in
        // Method, with 3 as the type.
        var sent = await rooms.Node().GetRequiredService<UserMessenger>().SendGlobalEventAsync(userId, UserMessenger.PlayerScreen,
            new Dictionary<string, object?> { ["UserId"] = userId, ["Pos"] = 0, ["AppScreen"] = null, ["LobbyId"] = "L", ["RoomId"] = "R" }, "L", "R");

        Assert.True(sent);
        var (method, body) = await a.NextAsync();
        Assert.Equal("GlobalEventResponse", method);
        Assert.Equal(3, (int)body["Type"]!);
        Assert.Equal("200", (string?)body["Method"]);
        Assert.Equal(userId, (string?)body["Data"]!["UserId"]);
        // The random id belongs to nobody connected, and the result must say so by being false
        // instead of throwing.
        Assert.False(await rooms.Node().GetRequiredService<UserMessenger>().SendGlobalEventAsync("nobody-" + Guid.NewGuid().ToString("N"), 200, null));
    }
}

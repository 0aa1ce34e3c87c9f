/*
 * Checks how a room treats a seat when a player's transport is lost while the connection itself
 * still exists. The tests seat two players with SeatTwoAsync, report the loss or return through
 * the away client, move the manual clock and read the seat back from the room's snapshot. After
 * moving the clock they call ExpireDueAsync, so the expiry is evaluated at a known time.
 */
using Ludo.Server.Grains;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Rooms;

public sealed class TransportLostTests(RoomCluster rooms) : IClassFixture<RoomCluster>
{
    /// <summary>
    /// The random suffix keeps tests that share the cluster fixture from meeting in one lobby.
    /// </summary>
    private static string Lobby() => "ONLINE_CLASSIC_2_" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// The other player joins first, so the room is created with its options, including the TTL.
    /// Away joins second and its RoomId, set by then, selects the grain.
    /// </summary>
    private async Task<(HubTestClient Away, HubTestClient Other, IRoomGrain Room)> SeatTwoAsync(int playerTtl = 120)
    {
        var lobby = Lobby();
        var away = await rooms.UserAsync();
        var other = await rooms.UserAsync();
        await other.JoinOrCreateAsync(lobby, "AWAY", options: HubTestClient.Options(playerTtl: playerTtl));
        await away.JoinOrCreateAsync(lobby, "AWAY");
        return (away, other, rooms.Grains.GetGrain<IRoomGrain>(away.RoomId!));
    }

    [Fact]
    public async Task LostTransport_IsADropForThePlugin_ButTheConnectionAndSeatStay()
    {
        var (away, _, room) = await SeatTwoAsync();

        await away.TransportLostAsync();
        // The repeated report must not count as a second drop; the single log line checked below
        // proves it.
        await away.TransportLostAsync();

        var seat = (await room.GetSnapshotAsync()).Seats.Single(s => s.UserId == away.UserId);
        Assert.False(seat.IsConnected);
        Assert.Equal(away.ConnectionId, seat.ConnectionId);
        Assert.Single(rooms.PluginLog().Lines, l => l == $"{away.RoomId} dropped {away.UserId}");

        await away.TransportBackAsync();
        seat = (await room.GetSnapshotAsync()).Seats.Single(s => s.UserId == away.UserId);
        Assert.True(seat.IsConnected);
        Assert.Contains($"{away.RoomId} rejoined {away.UserId} {seat.Pos}", rooms.PluginLog().Lines);
    }

    // The TTL runs from the moment the transport went; the sweep of the connection later does not restart it.
    [Theory]
    [InlineData(119, true)]
    [InlineData(121, false)]
    public async Task PlayerTtl_CountsFromTheLostTransport_NotFromTheLaterDisconnect(int secondsAway, bool seatKept)
    {
        var (away, _, room) = await SeatTwoAsync(playerTtl: 120);

        await away.TransportLostAsync();
        rooms.Clock.Advance(TimeSpan.FromSeconds(30));
        await away.DropAsync();
        // Time since the loss is 30 + 89 = 119 s or 30 + 91 = 121 s, around the TTL of 120.
        // Counted from the disconnect, the second case would be only 91 s and the seat would
        // wrongly remain.
        rooms.Clock.Advance(TimeSpan.FromSeconds(secondsAway - 30));
        await room.ExpireDueAsync();

        var seat = (await room.GetSnapshotAsync()).Seats.SingleOrDefault(s => s.UserId == away.UserId);
        Assert.Equal(seatKept, seat is not null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TransportBack_OrRejoin_StopsTheTtl(bool rejoin)
    {
        var (away, _, room) = await SeatTwoAsync(playerTtl: 120);

        await away.TransportLostAsync();
        rooms.Clock.Advance(TimeSpan.FromSeconds(60));
        if (rejoin)
            await away.RejoinAsync(away.LobbyId, away.RoomId!);
        else
            await away.TransportBackAsync();
        // This makes 160 s since the loss, past the TTL of 120, so the seat survives only if the
        // countdown was stopped.
        rooms.Clock.Advance(TimeSpan.FromSeconds(100));
        await room.ExpireDueAsync();

        var seat = (await room.GetSnapshotAsync()).Seats.SingleOrDefault(s => s.UserId == away.UserId);
        Assert.True(seat?.IsConnected);
    }

    [Fact]
    public async Task WithoutPlayerTtl_ALostTransportKeepsTheSeatUntilTheConnectionGoes()
    {
        var (away, _, room) = await SeatTwoAsync(playerTtl: 0);

        await away.TransportLostAsync();
        rooms.Clock.Advance(TimeSpan.FromSeconds(5));
        await room.ExpireDueAsync();
        Assert.Contains((await room.GetSnapshotAsync()).Seats, s => s.UserId == away.UserId && !s.IsConnected);

        // With a TTL of zero the seat goes with the connection; no further sweep is called before
        // the check.
        await away.DropAsync();
        Assert.DoesNotContain((await room.GetSnapshotAsync()).Seats, s => s.UserId == away.UserId);
    }
}

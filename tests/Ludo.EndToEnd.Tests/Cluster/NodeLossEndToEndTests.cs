using Ludo.Server.Grains;
using Ludo.Server.Ledger;
using Ludo.Server.Users;
using Ludo.Wire.Game;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;

namespace Ludo.EndToEnd.Tests.Cluster;

/// <summary>A node that goes away takes its players' connections with it; the table on the other node lets them go.</summary>
public sealed class NodeLossEndToEndTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task StoppedNode_ItsPlayersSeatDrops_AtTheTableOnTheOtherNode()
    {
        await using var database = await ClusterDatabase.CreateAsync(Cancel);
        var keys = ClusterNode.SharedKeys();
        await using var nodeA = await ClusterNode.StartAsync(keys, database.ConnectionString, membershipFromStore: false, Cancel);
        await using var nodeB = await ClusterNode.StartAsync(keys, database.ConnectionString, membershipFromStore: false, Cancel);
        var grains = nodeA.Services.GetRequiredService<IGrainFactory>();
        var management = grains.GetGrain<IManagementGrain>(0);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while ((await management.GetHosts(onlyActive: true, Cancel)).Count < 2 && DateTime.UtcNow < deadline)
            await Task.Delay(200, Cancel);

        var sessions = nodeA.Services.GetRequiredService<SessionService>();
        var ledger = nodeA.Services.GetRequiredService<MoneyLedger>();
        foreach (var user in new[] { "player-a", "player-b" })
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(user, 10_000, "node-loss-seed:" + user, Cancel));
        using var a = await ClusterClient.ConnectAsync(nodeA, "player-a", await sessions.IssueAsync("player-a", cancellationToken: Cancel));
        using var b = await ClusterClient.ConnectAsync(nodeB, "player-b", await sessions.IssueAsync("player-b", cancellationToken: Cancel));
        await a.JoinAsync("ONLINE_CLASSIC_2_10", 10, random: false);
        await b.JoinAsync("ONLINE_CLASSIC_2_10", 10, random: true);
        Assert.Equal(a.RoomId, b.RoomId);
        // A game under way, so the table does not break up on its own while the test waits.
        await a.RaiseAsync(LEventCode.GAME_INIT);
        await b.RaiseAsync(LEventCode.GAME_INIT);
        await a.NextEventAsync(LEventCode.SET_PLAYER_TURN);
        await b.NextEventAsync(LEventCode.SET_PLAYER_TURN);

        // Stop the node the table does not run on; its player is the one to go.
        var room = grains.GetGrain<IRoomGrain>(a.RoomId!);
        var roomSilo = await management.GetActivationAddress(room, Cancel);
        var onA = roomSilo == nodeA.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        var (stopped, survivor, lost, kept) = onA ? (nodeB, nodeA, b, a) : (nodeA, nodeB, a, b);
        var roomOnSurvivor = survivor.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>(a.RoomId!);
        Assert.Equal(2, (await roomOnSurvivor.GetSnapshotAsync()).Seats.Count(s => s.IsConnected));

        await stopped.Handle.StopAsync(Cancel);

        static bool SeatConnected(SeatSnapshot[] seats, string? userId) => seats.Any(s => s.UserId == userId && s.IsConnected);
        deadline = DateTime.UtcNow.AddSeconds(60);
        SeatSnapshot[] seats;
        do
        {
            await Task.Delay(200, Cancel);
            seats = (await roomOnSurvivor.GetSnapshotAsync()).Seats;
        }
        while (SeatConnected(seats, lost.UserId) && DateTime.UtcNow < deadline);

        Assert.False(SeatConnected(seats, lost.UserId), $"the stopped node's seat still counts as connected{Environment.NewLine}{survivor.Problems()}");
        // What the table does next with a dropped player (wait out the TTL, hand the seat to the computer, end the
        // game) is the table's own rule; the kept player was never dropped.
        Assert.DoesNotContain(seats, s => s.UserId == kept.UserId && !s.IsConnected);
    }
}

using System.Diagnostics;
using Ludo.Server.Cluster;
using Ludo.Server.Grains;
using Ludo.Server.Tests.Support;
using Ludo.Server.Users;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;

namespace Ludo.Server.Tests.Transport;

/// <summary>A node that dies cannot report its connections lost; the rooms they sat in find out from the membership.</summary>
public sealed class NodeLossTests
{
    // Three silos, so the one killed is never the primary that keeps the test cluster's membership.
    private sealed class ThreeNodes() : RoomCluster(3);

    [Fact]
    public async Task DeadNode_ItsSeatsDrop_TheOthersStayConnected()
    {
        await using var rooms = new ThreeNodes();
        await rooms.InitializeAsync();
        var lobby = "ONLINE_CLASSIC_2_" + Guid.NewGuid().ToString("N")[..8];
        var a = await rooms.UserAsync(node: 1);
        var b = await rooms.UserAsync(node: 2);
        await a.JoinRandomAsync(lobby);
        await b.JoinRandomAsync(lobby);
        Assert.Equal(a.RoomId, b.RoomId);
        var room = rooms.Grains.GetGrain<IRoomGrain>(a.RoomId!);
        var roomSilo = await rooms.Grains.GetGrain<IManagementGrain>(0).GetActivationAddress(room, TestContext.Current.CancellationToken);
        var silos = rooms.Cluster.Silos.Select(s => s.SiloAddress).ToList();
        // Kill a connection node that is not where the room runs.
        var (victim, lost, kept) = roomSilo == silos[2] ? (1, a, b) : (2, b, a);
        Assert.All((await room.GetSnapshotAsync()).Seats, s => Assert.True(s.IsConnected));

        await rooms.Cluster.KillSiloAsync(rooms.Cluster.Silos[victim], TestContext.Current.CancellationToken);
        // Left alone the survivors declare it dead after missed probes; the test does not wait for that.
        await rooms.Node(0).GetRequiredService<IClusterMembershipService>().TryKill(silos[victim]);

        var watch = Stopwatch.StartNew();
        SeatSnapshot[] seats;
        do
        {
            await Task.Delay(100, TestContext.Current.CancellationToken);
            seats = (await room.GetSnapshotAsync()).Seats;
        }
        while (seats.Single(s => s.UserId == lost.UserId).IsConnected && watch.Elapsed < TimeSpan.FromSeconds(30));

        Assert.False(seats.Single(s => s.UserId == lost.UserId).IsConnected, "the dead node's seat still counts as connected");
        Assert.True(seats.Single(s => s.UserId == kept.UserId).IsConnected);
        // Dropped, not removed: the seat waits out its PlayerTtl, and the plug-in heard of the drop.
        Assert.Equal(2, seats.Length);
        var roomNode = silos.IndexOf(roomSilo!);
        Assert.Contains(rooms.PluginLog(roomNode).Lines, l => l == $"{a.RoomId} dropped {lost.UserId}");
    }

    [Fact]
    public async Task SiloOf_ReadsTheNodesSilo_FromItsReference()
    {
        await using var rooms = new RoomCluster();
        await rooms.InitializeAsync();
        var node = rooms.Node().GetRequiredService<ConnectionDirectory>().Ref("c1").Node;

        Assert.Equal(rooms.Cluster.Silos[0].SiloAddress, NodeLiveness.SiloOf(node));
        Assert.Null(NodeLiveness.SiloOf(null));
    }
}

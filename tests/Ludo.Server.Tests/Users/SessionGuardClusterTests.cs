/*
 * Checks on a two-node cluster which connections SessionGuard unbinds and which it keeps. Both
 * tests issue a token, bind a device with it, call the guard on node 0, and then compare that
 * device's node directory with the connection held by the user grain. The class fixture shares one
 * cluster between them, so each test uses a random user id to keep its state apart.
 */
using Ludo.Server.Grains;
using Ludo.Server.Tests.Support;
using Ludo.Server.Users;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Users;

public sealed class SessionGuardClusterTests(TwoNodeRoomCluster rooms) : IClassFixture<TwoNodeRoomCluster>
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task RevokingOnOneNode_UnbindsTheUsersConnectionOnTheOther_SoItNeitherActsNorRebinds()
    {
        var userId = "guard-" + Guid.NewGuid().ToString("N")[..8];
        var token = await rooms.Sessions.IssueAsync(userId, cancellationToken: Cancel);
        // The device is on node 1 while the revocation below runs on node 0, so the unbinding has
        // to cross nodes.
        var device = await rooms.ConnectAsync(node: 1);
        Assert.Equal("OnConnectUser", (await device.ConnectUserAsync(userId, token)).Method);
        Assert.Equal("OnRoomJoined", (await device.JoinOrCreateAsync("L-" + userId, "R1")).Method);

        var revoked = await rooms.Node(0).GetRequiredService<SessionGuard>().RevokeAllAsync(userId, Cancel);

        // One token was issued for this fresh user, so one session is revoked.
        Assert.Equal(1, revoked);
        // The connection on the other node is told first that its session has ended.
        var notice = await device.NextAsync();
        Assert.Equal("EventResponse", notice.Method);
        Assert.Equal(Ludo.Wire.Rpc.RPC.N_LOGOUT, (string?)notice.Body["Method"]);
        Assert.Null(rooms.Node(1).GetRequiredService<ConnectionDirectory>().UserOf(device.ConnectionId));
        Assert.Null(await rooms.Grains.GetGrain<IUserGrain>(userId).GetConnectionAsync());
        // The connection still answers, but without a user it cannot join, and the revoked token
        // cannot bind it again.
        Assert.Equal("OnRoomJoinFailed", (await device.JoinOrCreateAsync("L-" + userId, "R2")).Method);
        Assert.Equal("OnConnectUserFailed", (await device.ConnectUserAsync(userId, token)).Method);
    }

    [Fact]
    public async Task UnbindingOthers_KeepsTheCallersConnection()
    {
        var userId = "keep-" + Guid.NewGuid().ToString("N")[..8];
        var token = await rooms.Sessions.IssueAsync(userId, cancellationToken: Cancel);
        var device = await rooms.ConnectAsync(node: 0);
        Assert.Equal("OnConnectUser", (await device.ConnectUserAsync(userId, token)).Method);

        var unbound = await rooms.Node(0).GetRequiredService<SessionGuard>().UnbindOthersAsync(userId, device.ConnectionId);

        // The user's only connection is the one passed in as the caller's, which leaves no others
        // to unbind.
        Assert.Empty(unbound);
        Assert.Equal(userId, rooms.Node(0).GetRequiredService<ConnectionDirectory>().UserOf(device.ConnectionId));
        Assert.Equal(device.ConnectionId, (await rooms.Grains.GetGrain<IUserGrain>(userId).GetConnectionAsync())?.ConnectionId);
    }
}

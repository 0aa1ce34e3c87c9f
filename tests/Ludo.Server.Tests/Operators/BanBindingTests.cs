/*
 * Bans players on a running room cluster and checks the effect on their open connection, their
 * session tokens and later binding attempts. The cluster is shared by the whole class, so each
 * test makes up its own user id to stay clear of the others. BanAsync and UnbanAsync report
 * success as null and a refusal as the message to show, which is what the assertions rely on.
 */
using Ludo.Server.Operators;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Operators;

public sealed class BanBindingTests(RoomCluster rooms) : IClassFixture<RoomCluster>
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private static readonly OperatorIdentity Support = new("support-1", OperatorRole.Support, 0);

    private PlayerBans Bans => rooms.Node().GetRequiredService<PlayerBans>();

    [Fact]
    public async Task Ban_SignsTheBoundPlayerOut_AndRefusesTheirNextBinding_UntilLifted()
    {
        var userId = "ban-" + Guid.NewGuid().ToString("N")[..8];
        var token = await rooms.Sessions.IssueAsync(userId, cancellationToken: Cancel);
        var client = await rooms.ConnectAsync();
        Assert.Equal("OnConnectUser", (await client.ConnectUserAsync(userId, token)).Method);

        Assert.Null(await Bans.BanAsync(Support, userId, "chat abuse", Cancel));

        // The logout is pushed by the server and answers no request, so it is read before the
        // client sends anything else.
        var (method, body) = await client.NextAsync();
        Assert.Equal("EventResponse", method);
        Assert.Equal("n_logout", (string?)body["Method"]);
        Assert.False(await rooms.Sessions.ValidateAsync(userId, token, Cancel));
        // The join goes out on the old connection, showing that an already bound client loses its
        // place too.
        Assert.Equal("OnRoomJoinFailed", (await client.JoinOrCreateAsync("L-" + userId, "R")).Method);

        // Even a session issued after the ban (a sign-in path that forgot to ask) does not bind.
        var fresh = await rooms.Sessions.IssueAsync(userId, cancellationToken: Cancel);
        var again = await rooms.ConnectAsync();
        (method, body) = await again.ConnectUserAsync(userId, fresh);
        Assert.Equal("OnConnectUserFailed", method);
        Assert.Equal(BanCheck.BannedMessage, (string?)body["Msg"]);

        Assert.Null(await Bans.UnbanAsync(Support, userId, "appeal accepted", Cancel));
        // The same connection and token now bind, so the ban had refused the session without
        // revoking it; only the token issued before the ban was voided.
        Assert.Equal("OnConnectUser", (await again.ConnectUserAsync(userId, fresh)).Method);
    }

    /// <summary>
    /// A reason of blanks alone is treated like an empty one.
    /// </summary>
    [Theory]
    [InlineData("", "Write the reason for the ban.")]
    [InlineData("   ", "Write the reason for the ban.")]
    public async Task Ban_WithoutAReason_IsRefused_AndChangesNothing(string reason, string expected)
    {
        var userId = "nr-" + Guid.NewGuid().ToString("N")[..8];
        var token = await rooms.Sessions.IssueAsync(userId, cancellationToken: Cancel);

        Assert.Equal(expected, await Bans.BanAsync(Support, userId, reason, Cancel));

        // Both effects of a ban are ruled out: the session remains valid and no ban is recorded.
        Assert.True(await rooms.Sessions.ValidateAsync(userId, token, Cancel));
        Assert.False(await rooms.Node().GetRequiredService<BanCheck>().IsBannedAsync(userId, Cancel));
    }
}

/*
 * Checks PlainHttpGuard.Allows on a bare DefaultHttpContext, with no server running; scheme,
 * remote address and the allow flag are what varies.
 */
using System.Net;
using Ludo.Server.Hosting;
using Microsoft.AspNetCore.Http;

namespace Ludo.Server.Tests.Hosting;

public sealed class PlainHttpGuardTests
{
    [Theory]
    [InlineData("http", "127.0.0.1", false, true)]
    [InlineData("http", "::1", false, true)]
    [InlineData("http", "::ffff:127.0.0.1", false, true)]
    [InlineData("http", "10.0.0.5", false, false)]
    [InlineData("http", "::ffff:192.168.1.20", false, false)]
    [InlineData("http", "2001:db8::7", false, false)]
    [InlineData("https", "10.0.0.5", false, true)]
    [InlineData("http", "10.0.0.5", true, true)]
    [InlineData("http", null, false, true)]
    public void PlainHttp_IsServedOnlyOnLoopback_UnlessAllowed(string scheme, string? remote, bool allow, bool served)
    {
        var context = new DefaultHttpContext();
        context.Request.Scheme = scheme;
        context.Connection.RemoteIpAddress = remote is null ? null : IPAddress.Parse(remote);
        Assert.Equal(served, PlainHttpGuard.Allows(context, allow));
    }
}

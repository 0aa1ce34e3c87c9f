/*
 * Checks the device's address lookup against canned HTTP handlers, so no request leaves the
 * process. Tests build a detached manager and call Start with a service address, a client and a
 * delegate that receives work for the main loop. A valid reply reaches IpAddress only when the
 * posted action runs, which the reply test does by hand after awaiting Lookup. Bad replies, a
 * timeout and unusable service addresses leave IpAddress empty.
 */
using System.Net;
using Ludo.Client.App;

namespace Ludo.Client.Tests.App;

public sealed class DeviceManagerTests
{
    private sealed class Answer(Func<CancellationToken, Task<HttpResponseMessage>> respond) : HttpMessageHandler
    {
        /// <summary>
        /// Incremented with Interlocked because HttpClient may call the handler from a thread other
        /// than the test's.
        /// </summary>
        public int Calls;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Calls);
            return respond(cancellationToken);
        }
    }

    private static Answer Text(HttpStatusCode code, string body) =>
        new(_ => Task.FromResult(new HttpResponseMessage(code) { Content = new StringContent(body) }));

    /// <summary>
    /// Columns are label, status, body and expected address. The last row pairs a valid address
    /// with status 500, so the status alone must reject it.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string, string> Cases => new()
    {
        { "ipv4 with newline", HttpStatusCode.OK, "203.0.113.7\n", "203.0.113.7" },
        { "ipv6", HttpStatusCode.OK, "2001:db8::1", "2001:db8::1" },
        { "html page", HttpStatusCode.OK, "<html>blocked</html>", "" },
        { "huge body", HttpStatusCode.OK, new string('1', 100_000), "" },
        { "server error", HttpStatusCode.InternalServerError, "203.0.113.7", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Lookup_KeepsOnlyAWellFormedAddress(string label, HttpStatusCode code, string body, string expected)
    {
        var posted = new List<Action>();
        var lookup = DeviceManager.CreateDetached();
        using var http = new HttpClient(Text(code, body));

        lookup.Start("http://127.0.0.1:9/ip", http, posted.Add);
        await lookup.Lookup;

        // Nothing changes until the main loop runs what was posted.
        Assert.Equal(string.Empty, lookup.IpAddress);
        posted.ForEach(a => a());
        Assert.True(expected == lookup.IpAddress, label);
    }

    [Fact]
    public async Task Lookup_GivesUpQuietlyAfterTheTimeout()
    {
        var handler = new Answer(async token =>
        {
            // The delay observes the request's token, so the 100 ms limit can end it long before
            // 30 s.
            await Task.Delay(TimeSpan.FromSeconds(30), token);
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        using var http = new HttpClient(handler);
        var posted = new List<Action>();
        var lookup = DeviceManager.CreateDetached();
        lookup.Timeout = TimeSpan.FromMilliseconds(100);

        lookup.Start("https://127.0.0.1:9/ip", http, posted.Add);
        // Bounds the wait, so a timeout that never fires fails the test instead of hanging it.
        await lookup.Lookup.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);

        Assert.Empty(posted);
        Assert.Equal(string.Empty, lookup.IpAddress);
    }

    /// <summary>
    /// The last row is a well-formed absolute URI, so its scheme has to rule it out.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("file:///etc/hostname")]
    public void NoUsableServiceAddress_MeansNoRequest(string? address)
    {
        var handler = Text(HttpStatusCode.OK, "203.0.113.7");
        using var http = new HttpClient(handler);
        var lookup = DeviceManager.CreateDetached();

        lookup.Start(address, http, a => a());

        Assert.Equal(0, handler.Calls);
        Assert.Equal(string.Empty, lookup.IpAddress);
    }
}

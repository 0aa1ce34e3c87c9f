/*
 * Tests how ClassicHubTransport.IsRefusedByServer tells a server's refusal from other connection
 * failures. Only status 403 counts, whether it comes from a failed WebSocket upgrade or an HTTP
 * response, and also when the error is wrapped in another exception. The method is static and
 * needs no rig, so the class is not in the net collection.
 */
using System.Net;
using System.Net.WebSockets;
using Ludo.Client.Net;
using Microsoft.AspNet.SignalR.Client;

namespace Ludo.Client.Tests.Net;

public class RefusedReconnectTests
{
    private const string Expected101 = "The server returned status code '{0}' when status code '101' was expected.";

    /// <summary>
    /// In the aggregate row the 403 is the second inner exception, behind a timeout, so looking at
    /// the first one alone would miss it. A null error means no refusal.
    /// </summary>
    public static TheoryData<string, Exception?, bool> Errors => new()
    {
        { "socket upgrade refused with 403", Upgrade(403), true },
        { "socket upgrade answered 404", Upgrade(404), false },
        { "socket upgrade answered 503", Upgrade(503), false },
        { "socket closed without a handshake", new WebSocketException(WebSocketError.ConnectionClosedPrematurely, "The remote party closed the WebSocket connection without completing the close handshake."), false },
        { "HTTP 403 on a poll or stream", new HttpClientException(new HttpResponseMessage(HttpStatusCode.Forbidden)), true },
        { "HTTP 500 on a poll or stream", new HttpClientException(new HttpResponseMessage(HttpStatusCode.InternalServerError)), false },
        { "refusal inside an aggregate", new AggregateException(new TimeoutException(), Upgrade(403)), true },
        { "refusal as an inner exception", new InvalidOperationException("reconnect failed", new HttpClientException(new HttpResponseMessage(HttpStatusCode.Forbidden))), true },
        { "connection refused by the host", new HttpRequestException("Connection refused (127.0.0.1:1)"), false },
        { "timeout", new TimeoutException("Couldn't reconnect within the configured timeout of 00:00:30, disconnecting."), false },
        { "no error", null, false },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void OnlyA403_CountsAsTheServerRefusingTheConnection(string label, Exception? error, bool refused)
    {
        Assert.True(refused == ClassicHubTransport.IsRefusedByServer(error), label);
    }

    /// <summary>
    /// The status is present only in the message text, which also holds the number 101.
    /// Upgrade(403) gives "status code '403' when status code '101' was expected", so a reader has
    /// to pick the first number.
    /// </summary>
    private static WebSocketException Upgrade(int status) =>
        new(WebSocketError.NotAWebSocket, string.Format(System.Globalization.CultureInfo.InvariantCulture, Expected101, status));
}

/*
 * Runs a long-polling client by hand over plain HTTP: negotiate for a token, connect with it, then
 * poll once with an awkward message id. The server has nothing to send, so the poll ends on its
 * timeout and must return the id unchanged inside parseable JSON.
 */
using System.Net;
using System.Text.Json;
using Ludo.EndToEnd.Tests.Support;

namespace Ludo.EndToEnd.Tests.Transport;

/// <summary>A poll's message id is the client's own text; an answer that repeats it must stay well-formed.</summary>
public sealed class PollCursorTests
{
    private const string ConnectionData = """[{"Name":"Event"}]""";

    public static readonly TheoryData<string> Cursors = new() { new string('"', 32), new string('\u0001', 32), "\\u0022" + new string('\\', 20) };

    [Theory]
    [MemberData(nameof(Cursors))]
    public async Task QuietPoll_RepeatsAnyCursor_AsValidJson(string messageId)
    {
        var cancel = TestContext.Current.CancellationToken;
        // A 300-millisecond timeout ends the quiet poll long before the client's own 15 seconds.
        await using var server = await LoopbackServer.StartAsync(tune: o => o.Transport.ConnectionTimeout = TimeSpan.FromMilliseconds(300), cancellationToken: cancel);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        var negotiate = await http.GetStringAsync($"{server.Address}/signalr/negotiate?clientProtocol=2.1&connectionData={Uri.EscapeDataString(ConnectionData)}", cancel);
        var token = JsonDocument.Parse(negotiate).RootElement.GetProperty("ConnectionToken").GetString()!;
        var query = $"transport=longPolling&connectionData={Uri.EscapeDataString(ConnectionData)}&connectionToken={Uri.EscapeDataString(token)}";
        using (var connect = await http.PostAsync($"{server.Address}/signalr/connect?{query}", null, cancel))
            Assert.Equal(HttpStatusCode.OK, connect.StatusCode);

        // Nothing to send: the poll is held until its timeout and answered empty, under the cursor it came with.
        using var poll = await http.PostAsync($"{server.Address}/signalr/poll?{query}&messageId={Uri.EscapeDataString(messageId)}", null, cancel);

        Assert.Equal(HttpStatusCode.OK, poll.StatusCode);
        var frame = JsonDocument.Parse(await poll.Content.ReadAsStringAsync(cancel)).RootElement;
        // GetString undoes the JSON escaping, so this compares the text itself, however the server
        // chose to escape it.
        Assert.Equal(messageId, frame.GetProperty("C").GetString());
        Assert.Equal(0, frame.GetProperty("M").GetArrayLength());
    }
}

/*
 * Puts one live server through three rounds of bad input and then checks that it still works.
 * First come 3000 randomly built HTTP requests, then 600 frames on a single WebSocket, then twenty
 * sockets that each send broken UTF-8. The rounds share the server, and each socket negotiates its
 * own token, since the requests of the first round may have ended the connection behind the first
 * one. A real client's echo and a search of the log for secrets come last, so they cover what all
 * the rounds left behind.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Hosting;
using Ludo.Server.Hubs;
using Ludo.Server.Transport;
using Ludo.Wire.Crypto;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Ludo.EndToEnd.Tests.Transport;

/// <summary>Thousands of malformed requests and frames at a live server; it refuses them, stays up and leaks no key.</summary>
public sealed class FuzzTests
{
    private const string ConnectionData = """[{"Name":"Event"}]""";
    /// <summary>
    /// BadRequest draws from both lists with equal odds per entry, so adding an entry shifts the
    /// mix that the count of 4xx answers in the test depends on.
    /// </summary>
    private static readonly string[] Commands = ["negotiate", "connect", "reconnect", "poll", "send", "start", "abort", "ping", "nothing"];
    private static readonly string[] TransportNames = ["webSockets", "serverSentEvents", "longPolling", "foreverFrame", "", "WEBSOCKETS"];

    private static Task<LoopbackServer> StartAsync() => LoopbackServer.StartAsync(
        services => services.AddSingleton<IEventHubHandler>(sp =>
            new EchoHandler(sp.GetRequiredService<IHubClients>(), sp.GetRequiredService<IOptions<LudoServerOptions>>().Value.GameServerKey)),
        options =>
        {
            options.Transport.ConnectionTimeout = TimeSpan.FromSeconds(1);
            // Every malformed frame must get its own answer here; the call allowance has its own tests.
            options.Transport.RequestsPerSecond = 0;
        },
        TestContext.Current.CancellationToken);

    [Fact]
    public async Task MalformedTraffic_IsRefused_TheServerStaysUp_AndTheLogHoldsNoKey()
    {
        var cancel = TestContext.Current.CancellationToken;
        await using var server = await StartAsync();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16 }) { Timeout = TimeSpan.FromSeconds(15) };
        // The fixed seed repeats the choice of request shapes from run to run. Bytes from
        // RandomNumberGenerator and new GUIDs still differ each time.
        var random = new Random(20240601);
        var goodToken = await NegotiateAsync(http, server, cancel);
        var tokens = Tokens(goodToken, random);

        // Counts answers by status code. Two keys are not statuses: 0 for a request cut off by its
        // time limit and Refused for a closed connection. Both lie below 400, so neither counts as
        // a refusal or as a server error in the checks below.
        var statuses = new ConcurrentDictionary<int, int>();
        // As many slots as the HttpClient may open connections, so a request that passes the gate
        // does not spend its three seconds queueing for a connection.
        using var gate = new SemaphoreSlim(16);
        // ToList builds every request here, on one thread, before any is sent. Random is not safe
        // for concurrent use, and a lazy sequence would also mix the drawing of requests with
        // their sending.
        var requests = Enumerable.Range(0, 3000).Select(_ => BadRequest(server, random, tokens)).ToList();
        await Task.WhenAll(requests.Select(async request =>
        {
            // Stands outside the try, so a cancelled wait does not release a slot it never took.
            await gate.WaitAsync(cancel);
            try
            {
                using var held = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                held.CancelAfter(TimeSpan.FromSeconds(3));
                // One connection per request: a connection the server cut after refusing a body must not carry the
                // next request, whose reset would then read as the server's answer to it (seen at load, on a GET).
                request.Headers.ConnectionClose = true;
                // Returns once the headers are in, so an endless event stream that sent its
                // headers is counted under its status and closed by the dispose. Reading the whole
                // body would hold the slot until the stream ended.
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, held.Token);
                statuses.AddOrUpdate((int)response.StatusCode, 1, (_, n) => n + 1);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                // An event stream opened with a good token stays open until cut; that is its job.
                statuses.AddOrUpdate(0, 1, (_, n) => n + 1);
            }
            catch (HttpRequestException e) when (IsCutOff(e))
            {
                // A body the server will not read is refused by closing the connection while the client still sends;
                // and a transport the server cuts (an abort, or another of these requests, ended its connection) can
                // be reset before its headers went out. The server is checked to be up after the storm.
                statuses.AddOrUpdate(Refused, 1, (_, n) => n + 1);
            }
            finally
            {
                request.Dispose();
                gate.Release();
            }
        }));

        // Cut-off requests are left out of this check, so the next one demands that more than half
        // of the 3000 got a real 4xx answer. A server that only dropped connections would fail
        // there. Not all can be asked for, because some random mixes are valid.
        Assert.DoesNotContain(statuses.Keys, status => status >= 500);
        Assert.True(statuses.Where(s => s.Key is >= 400 and < 500).Sum(s => s.Value) > 1500, string.Join(", ", statuses));

        await WebSocketGarbageAsync(server, http, random, cancel);
        await InvalidUtf8ClosesOnlyItsSocketAsync(server, http, cancel);

        using (var client = await ClassicClient.OpenAsync(server, "webSockets"))
        {
            await client.InvokeAsync("OnRequestEvent", "after the storm");
            Assert.Equal(("EventResponse", "echo:after the storm"), await client.NextAsync());
        }

        // The part of the token after the colon is searched for in two forms, because it travels
        // percent-escaped in the query: a logged URL would show "a+b=" as "a%2Bb%3D", which the
        // plain form would miss.
        var secrets = new[] { server.Options.GameServerKey, server.Options.APIKey, server.Options.ConnectionTokenKey, goodToken[(goodToken.IndexOf(':') + 1)..], Uri.EscapeDataString(goodToken[(goodToken.IndexOf(':') + 1)..]) };
        // Without any log lines the loop below would pass without checking anything.
        Assert.NotEmpty(server.Log.Lines);
        foreach (var line in server.Log.Lines)
            Assert.DoesNotContain(secrets, s => line.Contains(s, StringComparison.Ordinal));
    }

    /// <summary>Key of the requests refused by a closed connection rather than a status.</summary>
    private const int Refused = -1;

    /// <summary>
    /// Decides whether a failure means the connection was closed rather than answered. The error
    /// code settles it where it is set; otherwise the chain of inner exceptions is walked, since
    /// the socket error may sit several levels down. Any other failure returns false, passes the
    /// catch filter and fails the test.
    /// </summary>
    private static bool IsCutOff(HttpRequestException e)
    {
        if (e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.ResponseEnded)
            return true;
        for (Exception? inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown })
                return true;
        }
        return false;
    }

    /// <summary>
    /// Sends ten kinds of frame in turn over one socket, then a valid call named "final" whose
    /// answer marks the end. The answers are judged only after that, so the test relies on the
    /// server having answered the earlier calls by then.
    /// </summary>
    private static async Task WebSocketGarbageAsync(LoopbackServer server, HttpClient http, Random random, CancellationToken cancel)
    {
        var token = await NegotiateAsync(http, server, cancel);
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Handle.Port}//signalr/connect?transport=webSockets&connectionData={Uri.EscapeDataString(ConnectionData)}&connectionToken={Uri.EscapeDataString(token)}"), cancel);
        var frames = new ConcurrentQueue<string>();
        // Reads alongside the sending, so answers do not pile up unread while 600 frames go out. A
        // failure in here surfaces when the task is awaited at the end.
        var reader = Task.Run(async () =>
        {
            var buffer = new byte[256 * 1024];
            while (socket.State == WebSocketState.Open)
            {
                var n = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // Appends behind the n bytes already held, so a message in pieces of 4096 and
                    // 100 bytes ends with n at 4196. The buffer has to hold a whole message.
                    r = await socket.ReceiveAsync(buffer.AsMemory(n), cancel);
                    n += r.Count;
                }
                while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close)
                    return;
                frames.Enqueue(Encoding.UTF8.GetString(buffer, 0, n));
            }
        }, cancel);

        var key = server.Options.GameServerKey;
        var wrongKey = Encrypt.ToEncrypt("{\"x\":1}", "ffffffffffffffff");
        // Calls listed here must be answered with an error, an "E" property. Those in answeredIds
        // need only an answer, with or without "E". Frames in neither list may go unanswered; they
        // must just not close the socket.
        var expectedIds = new List<string>();
        var answeredIds = new List<string>();
        for (var i = 0; i < 600; i++)
        {
            var id = "f" + i;
            byte[] frame;
            var type = WebSocketMessageType.Text;
            // Each kind is sent 60 times. For example, i = 14 takes case 4 and calls "Nope14"
            // under the id "f14".
            switch (i % 10)
            {
                case 0:
                    // Characters from 32 up to 0x2FE include no surrogates, so the bytes are valid
                    // UTF-8 and only the content is garbage. Invalid UTF-8 would close this socket
                    // and has its own test below.
                    frame = Encoding.UTF8.GetBytes(new string(Enumerable.Range(0, random.Next(1, 300)).Select(_ => (char)random.Next(32, 0x2FF)).ToArray()));
                    break;
                case 1:
                    frame = RandomNumberGenerator.GetBytes(64);
                    type = WebSocketMessageType.Binary;
                    break;
                case 2:
                    frame = Encoding.UTF8.GetBytes("{\"I\":\"" + id + "\",\"H\":\"Event\",\"M\":\"OnRequestEvent\",\"A\":[\"" + new string('A', 200_000) + "\"]}");
                    break;
                case 3:
                    // The brackets balance, so the depth of 5000 is what is tested: a parser that
                    // recurses without a limit could exhaust its stack.
                    frame = Encoding.UTF8.GetBytes(new string('[', 5000) + new string(']', 5000));
                    break;
                case 4:
                    frame = Encoding.UTF8.GetBytes("{\"I\":\"" + id + "\",\"H\":\"Event\",\"M\":\"Nope" + i + "\",\"A\":[\"x\"]}");
                    expectedIds.Add(id);
                    break;
                case 5:
                    frame = Encoding.UTF8.GetBytes("{\"I\":\"" + id + "\",\"H\":\"Lobby\",\"M\":\"OnRequestEvent\",\"A\":[\"x\"]}");
                    expectedIds.Add(id);
                    break;
                case 6:
                    // Passes a number and an object where the valid call passes a single string.
                    frame = Encoding.UTF8.GetBytes("{\"I\":\"" + id + "\",\"H\":\"Event\",\"M\":\"OnRequestEvent\",\"A\":[123,{\"a\":[]}]}");
                    expectedIds.Add(id);
                    break;
                case 7:
                    // Shaped like a cipher text, so only the handler can tell it was enciphered with another key.
                    frame = Encoding.UTF8.GetBytes("{\"I\":\"" + id + "\",\"H\":\"Event\",\"M\":\"JoinRoom\",\"A\":[\"" + wrongKey + "\"]}");
                    answeredIds.Add(id);
                    break;
                case 8:
                    // The id is an array, not a string. An answer that sent it back as it came
                    // would make GetString throw when the results are gathered.
                    frame = Encoding.UTF8.GetBytes("{\"I\":[\"" + id + "\"],\"H\":\"Event\"}");
                    break;
                default:
                    // Starts with a byte order mark and lacks the closing brace.
                    frame = Encoding.UTF8.GetBytes("\uFEFF{\"I\":\"" + id + "\",\"H\":\"Event\",\"M\":\"OnRequestEvent\"");
                    break;
            }
            await socket.SendAsync(frame, type, true, cancel);
        }
        var final = Encrypt.ToEncrypt("ping", key);
        await socket.SendAsync(Encoding.UTF8.GetBytes("{\"I\":\"final\",\"H\":\"Event\",\"M\":\"OnRequestEvent\",\"A\":[\"" + final + "\"]}"), WebSocketMessageType.Text, true, cancel);

        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Running out of time does not throw here; the missing "final" result then fails the
        // assertion below. The search text has no spaces, so it matches only compact JSON.
        while (!frames.Any(f => f.Contains("\"I\":\"final\"")) && DateTime.UtcNow < deadline)
            await Task.Delay(50, cancel);

        // ToDictionary throws on a repeated key, so this also checks that no call was answered
        // twice.
        var results = frames.Select(f => JsonDocument.Parse(f).RootElement).Where(e => e.TryGetProperty("I", out _)).ToDictionary(e => e.GetProperty("I").GetString()!);
        // Has to come before the close below: it shows that none of the frames cost the
        // connection.
        Assert.Equal(WebSocketState.Open, socket.State);
        Assert.True(results.ContainsKey("final"));
        Assert.False(results["final"].TryGetProperty("E", out _));
        Assert.All(expectedIds, id => Assert.True(results.TryGetValue(id, out var r) && r.TryGetProperty("E", out _), id));
        Assert.All(answeredIds, id => Assert.True(results.ContainsKey(id), id));
        // Pushed messages carry an "M" array, while call results were picked by "I". The first
        // argument of the first message is deciphered with the server's key; an empty array is
        // skipped.
        var echoed = frames.Select(f => JsonDocument.Parse(f).RootElement)
            .Where(e => e.TryGetProperty("M", out var m) && m.ValueKind == JsonValueKind.Array && m.GetArrayLength() > 0)
            .Select(e => Encrypt.ToDecrypt(e.GetProperty("M")[0].GetProperty("A")[0].GetString()!, key));
        Assert.Contains("echo:ping", echoed);

        // Sends the close without waiting for the reply, because the background reader is the one
        // receiving. It gets the server's close frame and ends.
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancel);
        await reader.WaitAsync(TimeSpan.FromSeconds(10), cancel);
    }

    /// <summary>
    /// A WebSocket text message that is not UTF-8 must fail its connection (RFC 6455); only that socket closes.
    /// </summary>
    private static async Task InvalidUtf8ClosesOnlyItsSocketAsync(LoopbackServer server, HttpClient http, CancellationToken cancel)
    {
        // Each round negotiates and connects anew, so a server harmed by one bad socket would fail
        // the next round.
        for (var i = 0; i < 20; i++)
        {
            var token = await NegotiateAsync(http, server, cancel);
            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Handle.Port}//signalr/connect?transport=webSockets&connectionData={Uri.EscapeDataString(ConnectionData)}&connectionToken={Uri.EscapeDataString(token)}"), cancel);
            // 0xC3 opens a two-byte sequence and needs a byte from 0x80 to 0xBF next; 0x28 is not
            // one, so the text is invalid UTF-8 inside otherwise plain braces and quotes.
            await socket.SendAsync(new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}' }, WebSocketMessageType.Text, true, cancel);
            var buffer = new byte[1024];
            try
            {
                while (true)
                {
                    // A server that leaves the socket open causes a TimeoutException, which the
                    // catch below does not take, so the test fails. A close frame and an abrupt
                    // cut both count as closing.
                    var r = await socket.ReceiveAsync(buffer.AsMemory(), cancel).AsTask().WaitAsync(TimeSpan.FromSeconds(10), cancel);
                    if (r.MessageType == WebSocketMessageType.Close)
                        break;
                }
            }
            catch (WebSocketException)
            {
            }
            Assert.NotEqual(WebSocketState.Open, socket.State);
        }
    }

    /// <summary>
    /// Returns the token unescaped, so callers must escape it before putting it in a query. A
    /// status other than success throws.
    /// </summary>
    private static async Task<string> NegotiateAsync(HttpClient http, LoopbackServer server, CancellationToken cancel)
    {
        var json = await http.GetStringAsync($"{server.Address}/signalr/negotiate?clientProtocol=2.1&connectionData={Uri.EscapeDataString(ConnectionData)}", cancel);
        return JsonDocument.Parse(json).RootElement.GetProperty("ConnectionToken").GetString()!;
    }

    /// <summary>
    /// The valid token must stay first, since BadRequest takes tokens[0] as the good one.
    /// </summary>
    private static string[] Tokens(string good, Random random)
    {
        var colon = good.IndexOf(':');
        var chars = good.ToCharArray();
        // Swaps one character after the colon for one sure to differ. With the colon at index 36,
        // index 41 becomes 'A', or 'B' if it was 'A' already.
        chars[colon + 5] = chars[colon + 5] == 'A' ? 'B' : 'A';
        // One of nine entries is valid. Some of the others keep the shape of a token but pair an
        // id with a signature from another key or another id. The entry with "%3A%00" is escaped
        // again by BadRequest, so one decoding yields that literal text, not a colon and a null
        // character.
        return
        [
            good,
            new string(chars),
            new ConnectionTokens(RandomNumberGenerator.GetBytes(32)).Issue(Guid.NewGuid().ToString("D")),
            Guid.NewGuid().ToString("D") + good[colon..],
            "",
            "garbage",
            new string('x', 5000),
            good.Replace(":", "%3A%00"),
            Convert.ToBase64String(RandomNumberGenerator.GetBytes(random.Next(1, 90))),
        ];
    }

    /// <summary>
    /// Draws each part on its own, so a request may have several faults, one or none.
    /// </summary>
    private static HttpRequestMessage BadRequest(LoopbackServer server, Random random, string[] tokens)
    {
        var command = Commands[random.Next(Commands.Length)];
        var prefix = random.Next(4) switch { 0 => "/signalr/", 1 => "//signalr/", 2 => "//signalr/signalr/", _ => "/x/signalr/" };
        var query = new StringBuilder("clientProtocol=").Append(random.Next(3) == 0 ? "9.9" : "2.1");
        if (random.Next(5) != 0)
            query.Append("&transport=").Append(TransportNames[random.Next(TransportNames.Length)]);
        // Two of the six draws fall to the valid data. The run of brackets goes in without
        // escaping, unlike the other values.
        query.Append("&connectionData=").Append(random.Next(6) switch
        {
            0 => Uri.EscapeDataString("""[{"Name":"Lobby"}]"""),
            1 => Uri.EscapeDataString("[{\"Name\":"),
            2 => new string('[', 3000),
            3 => "",
            _ => Uri.EscapeDataString(ConnectionData),
        });
        if (random.Next(6) != 0)
            query.Append("&connectionToken=").Append(Uri.EscapeDataString(tokens[random.Next(tokens.Length)]));
        // Adds the valid token after whichever was chosen above, so the parameter often appears
        // twice with conflicting values. If none was chosen, this is the only one.
        if (random.Next(4) == 0)
            query.Append("&connectionToken=").Append(Uri.EscapeDataString(tokens[0]));
        // Covers a negative id, one of 23 digits that overflows 64 bits, one that is no number and
        // one of 500 digits.
        if (random.Next(3) == 0)
            query.Append("&messageId=").Append(random.Next(5) switch { 0 => "-1", 1 => "99999999999999999999999", 2 => "abc", 3 => new string('9', 500), _ => "0" });
        // The second draw happens only if the first did not pick GET, which gives each method one
        // third.
        var method = random.Next(3) == 0 ? HttpMethod.Get : random.Next(2) == 0 ? HttpMethod.Post : HttpMethod.Put;
        var request = new HttpRequestMessage(method, $"http://127.0.0.1:{server.Handle.Port}{prefix}{command}?{query}");
        if (method != HttpMethod.Get)
        {
            // The server may refuse a body unread and close; no later request may ride a connection it left half-read.
            request.Headers.ConnectionClose = true;
            // StringContent without a media type is sent as text/plain, so the "data=" bodies look
            // like form fields but are not labelled as a form.
            request.Content = random.Next(7) switch
            {
                0 => new ByteArrayContent(RandomNumberGenerator.GetBytes(random.Next(0, 2000))),
                1 => new ByteArrayContent(new byte[1024 * 1024]),
                2 => new StringContent("data=" + Uri.EscapeDataString("{\"I\":\"1\",\"H\":\"Event\",\"M\":\"OnRequestEvent\",\"A\":[\"" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(48)) + "\"]}")),
                3 => new StringContent("data=" + Uri.EscapeDataString("{\"I\":\"2\",\"H\":\"Event\",\"M\":\"Unknown\",\"A\":[]}")),
                4 => new StringContent("data=%%%%&data=" + new string('{', 4000)),
                5 => new StringContent("data=" + Uri.EscapeDataString(new string('[', 2000))),
                _ => new ByteArrayContent([]),
            };
        }
        return request;
    }
}

/*
 * Covers how a one-time password leaves the server: which sender the container picks, which
 * gateway settings are rejected, and what the console and SMS senders put out. The delivery tests
 * get an OtpService from OtpsAsync with the sender under test, take the code out of the delivered
 * text and verify it with the same service, which proves that the text carries the real code.
 * FakeGateway plays the SMS provider over loopback HTTP, and the captured log shows what was
 * written there.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Web;
using Ludo.Server.Accounts;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tests.Accounts;

public sealed class OtpDeliveryTests
{
    private const string Number = "9876523456";

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// Each row gives a label, the gateway address, whether the host registers its own sender, and
    /// the type expected. The last row settles precedence: the host's sender wins over a configured
    /// gateway.
    /// </summary>
    public static TheoryData<string, string?, bool, Type> Senders => new()
    {
        { "nothing set up", null, false, typeof(ConsoleOtpSender) },
        { "gateway in the settings", "https://sms.example/send", false, typeof(SmsGatewayOtpSender) },
        { "host's own sender", null, true, typeof(RecordingSender) },
        { "host's own sender and a gateway", "https://sms.example/send", true, typeof(RecordingSender) },
    };

    [Theory]
    [MemberData(nameof(Senders))]
    public void TheConsoleDelivers_OnlyWhenNoRealSenderIsSetUp(string label, string? gateway, bool hostSender, Type expected)
    {
        var settings = new Dictionary<string, string?> { ["Ludo:Accounts:SmsGatewayUrl"] = gateway };
        var services = new ServiceCollection().AddLogging();
        // The host's sender is registered before AddLudoAccounts runs, and that is the order this
        // test covers.
        if (hostSender)
            services.AddSingleton<IOtpSender, RecordingSender>();
        services.AddLudoAccounts(new ConfigurationBuilder().AddInMemoryCollection(settings).Build());
        using var provider = services.BuildServiceProvider();

        // Compared by hand so that a failure reports the row's label.
        Assert.True(expected == provider.GetRequiredService<IOtpSender>().GetType(), label);
    }

    /// <summary>
    /// Each row breaks one setting and keeps the other usable: a plain http address, text that is
    /// not an address, and a message without the {code} placeholder.
    /// </summary>
    [Theory]
    [InlineData("http://sms.example/send", "{code}")]
    [InlineData("not an address", "{code}")]
    [InlineData("https://sms.example/send", "no code here")]
    public void GatewaySettings_ThatWouldLeakOrLoseTheCode_StopTheStart(string url, string text)
    {
        var options = new AccountOptions { SmsGatewayUrl = url, SmsText = text };

        Assert.NotEmpty(options.Validate());
    }

    [Fact]
    public async Task ConsoleDelivery_PrintsTheCodeOnTheConsole_AndNeverInTheLog()
    {
        var console = new StringWriter();
        var (otps, log, store) = await OtpsAsync(new ConsoleOtpSender(() => console));
        using var _ = store;

        Assert.Equal(OtpIssue.Sent, await otps.IssueAsync(Number, Cancel));

        // Exactly one non-empty line may be printed for one issued code.
        var line = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("[Ludo] One-time password for " + Number + ": ", line, StringComparison.Ordinal);
        // The code is the last CodeLength characters once the line ending is trimmed off.
        var code = line.Trim()[^OtpService.CodeLength..];
        Assert.Equal(OtpCheck.Valid, await otps.VerifyAsync(Number, code, Cancel));
        // Shows that issuing did reach the log, so the absence checks below cannot pass merely
        // because the log is empty.
        Assert.Contains("issued", log.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(Number, log.Text, StringComparison.Ordinal);
        // Four bare digits could match some other number in the log by chance, so the check looks
        // for the code as the console line prints it, after a colon and a space.
        Assert.DoesNotContain(": " + code, log.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ConsoleDelivery_OnATerminal_SetsTheLineApart_InReverseVideo()
    {
        var console = new StringWriter();
        var (otps, _, store) = await OtpsAsync(new ConsoleOtpSender(() => console, highlight: true));
        using var _ = store;

        Assert.Equal(OtpIssue.Sent, await otps.IssueAsync(Number, Cancel));

        var text = console.ToString();
        Assert.StartsWith("\n", text, StringComparison.Ordinal);
        // Removing empty entries and trimming discards the blank lines around the message, while
        // the escape character is not white space and stays.
        var line = Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // The sequence ESC[7m switches the terminal to reverse video and ESC[0m resets it; without
        // the reset, later output would stay inverted.
        Assert.StartsWith("\u001b[7m [Ludo] One-time password for " + Number + ": ", line, StringComparison.Ordinal);
        Assert.EndsWith("\u001b[0m", line, StringComparison.Ordinal);
        // The reset sequence comes off first, then the padding, which leaves the code as the last
        // characters.
        var code = line[..^"\u001b[0m".Length].Trim()[^OtpService.CodeLength..];
        Assert.Equal(OtpCheck.Valid, await otps.VerifyAsync(Number, code, Cancel));
    }

    [Fact]
    public async Task GatewayDelivery_PostsTheNumberAndText_WithTheKey_AndARefusalRetiresTheCode()
    {
        using var gateway = new FakeGateway();
        // The text puts the code at a known place: "Code " is five characters, so [5..9] picks
        // 0412 out of "Code 0412 for Ludo".
        var options = new AccountOptions { SmsGatewayUrl = gateway.Url, SmsGatewayKey = "gw-key", SmsText = "Code {code} for Ludo" };
        using var http = new HttpClient();
        var (otps, log, store) = await OtpsAsync(new SmsGatewayOtpSender(http, options));
        using var _ = store;

        Assert.Equal(OtpIssue.Sent, await otps.IssueAsync(Number, Cancel));
        var delivered = Assert.Single(gateway.Requests);
        Assert.Equal("Bearer gw-key", delivered.Authorization);
        Assert.Equal(Number, delivered.Form[SmsGatewayOtpSender.NumberField]);
        var message = delivered.Form[SmsGatewayOtpSender.MessageField]!;
        Assert.Matches("^Code [0-9]{4} for Ludo$", message);
        Assert.Equal(OtpCheck.Valid, await otps.VerifyAsync(Number, message[5..9], Cancel));

        // From here the gateway still records each message but answers 503. The refused text
        // therefore holds a real code, and the test can show that this code no longer verifies.
        gateway.Status = HttpStatusCode.ServiceUnavailable;
        Assert.Equal(OtpIssue.NotDelivered, await otps.IssueAsync(Number, Cancel));
        var refused = gateway.Requests.Last().Form[SmsGatewayOtpSender.MessageField]!;
        Assert.Equal(OtpCheck.NoCode, await otps.VerifyAsync(Number, refused[5..9], Cancel));
        // The trailing " for" ties the digits to the message text, so an unrelated number in the
        // log does not match.
        Assert.DoesNotContain(refused[5..9] + " for", log.Text, StringComparison.Ordinal);
        Assert.Contains("not delivered", log.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sets up an OtpService with default options on its own in-memory store. The store is returned
    /// so that the caller can dispose it after the last check.
    /// </summary>
    private static async Task<(OtpService Otps, CapturingLog Log, LudoStore Store)> OtpsAsync(IOtpSender sender)
    {
        var store = new LudoStore(StoreSettings.Resolve("Data Source=otp-" + Guid.NewGuid().ToString("N") + ";Mode=Memory;Cache=Shared", "/unused"));
        await store.MigrateAsync(Cancel);
        var log = new CapturingLog();
        var loggers = LoggerFactory.Create(b => b.AddProvider(log).SetMinimumLevel(LogLevel.Trace));
        var otps = new OtpService(store, new LudoClock(new ManualClock()), Options.Create(new AccountOptions()), sender, loggers.CreateLogger<OtpService>());
        return (otps, log, store);
    }

    /// <summary>An SMS gateway on loopback that records each message and answers with <see cref="Status"/>.</summary>
    private sealed class FakeGateway : IDisposable
    {
        private readonly HttpListener listener = new();
        /// <summary>
        /// Concurrent because the serving loop adds requests while the test reads them.
        /// </summary>
        private readonly ConcurrentQueue<(string? Authorization, System.Collections.Specialized.NameValueCollection Form)> requests = new();

        public FakeGateway()
        {
            // HttpListener needs an explicit port, so a probe on port 0 lets the system choose a
            // free one. Another process can take that port between the probe's release and the
            // listener's start, so a failed start is retried with a new port; the sixth failure is
            // thrown.
            for (var attempt = 0; ; attempt++)
            {
                // The probe must be disposed before the listener starts, or it would still hold
                // the port.
                using (var probe = new TcpListener(IPAddress.Loopback, 0))
                {
                    probe.Start();
                    Url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/send/";
                }
                // Drops the address of a failed attempt so that only the current one is
                // registered.
                listener.Prefixes.Clear();
                listener.Prefixes.Add(Url);
                try
                {
                    listener.Start();
                    break;
                }
                catch (HttpListenerException) when (attempt < 5)
                {
                }
            }
            // Runs in the background until Dispose closes the listener, which ends the pending
            // wait.
            _ = Task.Run(ServeAsync);
        }

        public string Url { get; private set; } = string.Empty;

        /// <summary>
        /// Read for each request, so a change applies from the next message on.
        /// </summary>
        public HttpStatusCode Status { get; set; } = HttpStatusCode.OK;

        public IReadOnlyList<(string? Authorization, System.Collections.Specialized.NameValueCollection Form)> Requests => [.. requests];

        public void Dispose() => listener.Close();

        private async Task ServeAsync()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    // Closing the listener makes this wait throw, and that is the normal way out
                    // of the loop.
                    context = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                using var reader = new StreamReader(context.Request.InputStream);
                // Recorded before the response is sent, so a test that has awaited the send finds
                // the request in the list, refused or not.
                requests.Enqueue((context.Request.Headers["Authorization"], HttpUtility.ParseQueryString(await reader.ReadToEndAsync())));
                context.Response.StatusCode = (int)Status;
                context.Response.Close();
            }
        }
    }
}

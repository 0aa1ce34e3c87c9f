using System.Net.Http.Headers;
using BenchmarkDotNet.Attributes;
using Ludo.Server.Hosting;
using Ludo.Server.Payments;
using Ludo.Server.Users;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Bench;

/// <summary>
/// Credits per second through the whole payment path: signed webhooks over HTTP on loopback to a real server, each
/// checked, confirmed with the sandbox provider over HTTP and booked in the ledger (SQLite file store), from one or
/// several senders at once. One invocation settles <see cref="Orders"/> paid orders, each credited once.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class PaymentWebhookBenchmarks
{
    public const int Orders = 200;

    private readonly HttpClient http = new();
    private LudoServerHandle server = null!;
    private PaymentService payments = null!;
    private byte[] secret = null!;
    private string folder = null!;
    private List<byte[]> bodies = [];

    [Params(1, 16)]
    public int Senders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("ludo-bench-pay-").FullName;
        server = LudoServerHost.StartAsync(new LudoServerOptions
        {
            GameServerKey = "bench-hub-key-16",
            APIKey = "bench-api-key-16",
            DataFolder = folder,
        }, builder =>
        {
            builder.Services.Configure<PaymentOptions>(o =>
            {
                o.Sandbox = true;
                o.MaxDailyLimit = int.MaxValue / 100;
                o.MaxMonthlyLimit = int.MaxValue / 100;
            });
        }).GetAwaiter().GetResult();
        payments = server.Services.GetRequiredService<PaymentService>();
        secret = server.Services.GetRequiredService<PaymentSecret>().Key;
        // The sandbox's own deliveries go nowhere: the benchmark sends every webhook itself.
        server.Services.GetRequiredService<SandboxProvider>().WebhookUrl = new Uri(server.Address, "/no-webhook").AbsoluteUri;
        var sessions = server.Services.GetRequiredService<SessionService>();
        for (var u = 0; u < 16; u++)
            sessions.IssueAsync("bench" + u).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        http.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Fresh orders, paid at the sandbox, with the webhook body each will be announced by.</summary>
    [IterationSetup]
    public void PayOrders()
    {
        bodies = [.. Enumerable.Range(0, Orders).Select(i =>
        {
            var (order, refusal) = payments.CreateOrderAsync("bench" + (i % 16), "p100", PaymentService.MethodOnline).GetAwaiter().GetResult();
            if (order is null)
                throw new InvalidOperationException(refusal);
            using var paid = http.PostAsync(payments.CheckoutUrl(order) + "/pay", null).GetAwaiter().GetResult();
            return PaymentWire.WebhookBody(new WebhookEvent(WebhookEvent.Paid, order.ProviderOrderId, order.Id, order.Amount));
        })];
    }

    [Benchmark(OperationsPerInvoke = Orders)]
    public async Task SignedWebhooks()
    {
        var target = new Uri(server.Address, PaymentEndpoints.WebhookPath);
        await Task.WhenAll(Enumerable.Range(0, Senders).Select(s => Task.Run(async () =>
        {
            for (var i = s; i < bodies.Count; i += Senders)
            {
                using var content = new ByteArrayContent(bodies[i]);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using var request = new HttpRequestMessage(HttpMethod.Post, target) { Content = content };
                request.Headers.Add(PaymentWire.SignatureHeader, PaymentWire.Sign(secret, bodies[i]));
                using var response = await http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                if (!text.Contains("\"" + nameof(WebhookOutcome.Credited) + "\"", StringComparison.Ordinal))
                    throw new InvalidOperationException("webhook " + i + ": " + (int)response.StatusCode + " " + text);
            }
        })));
    }
}

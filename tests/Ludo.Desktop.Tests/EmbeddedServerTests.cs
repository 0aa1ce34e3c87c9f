using System.Net;
using System.Text;
using Ludo.Server.Hosting;

namespace Ludo.Desktop.Tests;

public class EmbeddedServerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("ludo-embedded-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public async Task TheSandboxProvider_IsOnForTheEmbeddedServer_AndOffForAPlainOne()
    {
        var cancel = TestContext.Current.CancellationToken;
        var settings = DesktopSettings.Load(dir, new DesktopOptions());
        settings.EnsureKeys(dir);
        await using var embedded = await EmbeddedServer.StartAsync(settings, dir, cancel);
        await using var plain = await LudoServerHost.StartAsync(new LudoServerOptions
        {
            GameServerKey = settings.GameServerKey,
            APIKey = settings.APIKey,
            DataFolder = Path.Combine(dir, "plain"),
        }, cancel);

        using var http = new HttpClient();
        async Task<HttpStatusCode> CreateOrderAsync(Uri server)
        {
            using var body = new StringContent("{\"amount\":100,\"currency\":\"INR\",\"receipt\":\"ord_probe\"}", Encoding.UTF8, "application/json");
            using var response = await http.PostAsync(new Uri(server, "sandbox/pay/v1/orders"), body, cancel);
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.OK, await CreateOrderAsync(embedded.Address));
        Assert.Equal(HttpStatusCode.NotFound, await CreateOrderAsync(plain.Address));
    }
}

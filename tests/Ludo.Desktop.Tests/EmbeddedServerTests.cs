using System.Net;
using System.Text;
using Ludo.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop.Tests;

/// <summary>The server the game starts in its own process, as the player's terminal sees it.</summary>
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
        await using var embedded = await EmbeddedServer.StartAsync(settings, dir, cancellationToken: cancel);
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

    // The README's one command showed only the local games: the embedded server took the seed's fun mode.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task StartupAnswer_IsFullMode_UnlessFunIsAsked(bool fun)
    {
        var cancel = TestContext.Current.CancellationToken;
        var settings = new DesktopSettings();
        settings.EnsureKeys(dir);
        await using var server = await EmbeddedServer.StartAsync(settings, dir, fun, cancellationToken: cancel);

        using var http = new HttpClient();
        using var reply = await http.PostAsync(new Uri(server.Address, "api/authorizenew"),
            new FormUrlEncodedContent([new("Width", "1280"), new("Height", "800"), new("AppVersion", "1.0")]), cancel);
        using var answer = System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync(cancel));

        Assert.Equal(fun, answer.RootElement.GetProperty("Data").GetProperty("ActiveAppVersion").GetProperty("IsFun").GetBoolean());
    }

    // A newcomer had to find the code among the terminal's lines; the window shows it, but never a real gateway's.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task OneTimePassword_ReachesTheGameAsASandboxMessage_OnlyWithoutAGateway(bool gateway)
    {
        var cancel = TestContext.Current.CancellationToken;
        var settings = new DesktopSettings();
        settings.EnsureKeys(dir);
        var overrides = gateway ? new Dictionary<string, string?> { ["Ludo:Accounts:SmsGatewayUrl"] = "https://127.0.0.1:9/sms" } : null;
        await using var server = await EmbeddedServer.StartAsync(settings, dir, overrides: overrides, cancellationToken: cancel);
        var shown = new List<string>();
        server.Services.GetRequiredService<SandboxMessages>().Received += shown.Add;
        var otp = server.Services.GetRequiredService<Ludo.Server.Accounts.IOtpSender>();

        if (!gateway)
            await otp.SendAsync("9000000001", "4821", cancel);

        Assert.Equal(gateway ? [] : [SandboxMessages.Text("9000000001", "4821")], shown);
        Assert.Equal(gateway, otp is Ludo.Server.Accounts.SmsGatewayOtpSender);
    }

    [Fact]
    public async Task Console_GetsWarningsAndUp_AndTheServerIgnoresTheProcessSignals()
    {
        {
            var settings = new DesktopSettings();
            settings.EnsureKeys(dir);
            await using var server = await EmbeddedServer.StartAsync(settings, dir, cancellationToken: TestContext.Current.CancellationToken);
            var loggers = server.Services.GetRequiredService<ILoggerFactory>();

            // Retry pipelines, the hosting banner and the game's own information lines filled the terminal.
            foreach (var category in new[] { "Polly", "Microsoft.Hosting.Lifetime", "Ludo.Server.Http.HttpEndpoints", "Orleans.Runtime.Silo" })
            {
                var logger = loggers.CreateLogger(category);
                Assert.False(logger.IsEnabled(LogLevel.Information), category + " information reaches the console");
                Assert.True(logger.IsEnabled(LogLevel.Error), category + " errors are lost");
            }
            Assert.True(loggers.CreateLogger("Ludo.Server.Game.LudoTable").IsEnabled(LogLevel.Warning));
            Assert.False(loggers.CreateLogger("Orleans.Runtime.Silo").IsEnabled(LogLevel.Warning), "the silo's server-GC note at every start");
            // Ctrl+C belongs to the window; a console lifetime would stop the server under it.
            Assert.DoesNotContain("Console", server.Services.GetRequiredService<IHostLifetime>().GetType().Name, StringComparison.Ordinal);
        }
    }
}

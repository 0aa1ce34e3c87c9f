/*
 * Builds the server through its own host entry points with command-line settings, listening on
 * HTTPS with a self-signed certificate made for the test. The constructor writes that certificate
 * to a temporary folder and keeps its hash; StartAsync points Kestrel at the file, and the HTTP
 * client accepts only a certificate with that hash. The tests then call the startup endpoint and
 * the SignalR negotiation, and check that a changed setting shows up after a reload. xUnit creates
 * the class anew for each test case, so no case shares a certificate or data folder with another.
 */
using System.Net.Http;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ludo.Server.Hosting;
using Ludo.Server.Rpc;
using Ludo.Server.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;

namespace Ludo.EndToEnd.Tests.Rpc;

/// <summary>The server started the way an operator runs it, listening on HTTPS with a certificate from configuration.</summary>
public sealed class HttpsEndToEndTests : IDisposable
{
    private const string Password = "loopback-test";
    /// <summary>
    /// The hub list a SignalR client sends when negotiating. It is JSON, so it has to be escaped
    /// before it goes into the query string.
    /// </summary>
    private const string ConnectionData = "[{\"Name\":\"Event\"}]";

    /// <summary>
    /// Holds the certificate and the data folder of the started server, so Dispose can remove both
    /// in one go.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("ludo-https-");
    private readonly string certificatePath;
    private readonly string thumbprint;

    public HttpsEndToEndTests()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The clients connect by address, so the certificate names it as an IP entry; a DNS entry
        // would not match an IP host.
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Kestrel refuses a certificate that lists enhanced key usages without server
        // authentication, so that purpose has to stay in the list.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        // Validity starts a day back, so a small clock difference cannot make the certificate not
        // yet valid.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        certificatePath = Path.Combine(folder.FullName, "loopback.pfx");
        // The PFX form carries the private key along with the certificate, and Kestrel needs both
        // to serve TLS.
        File.WriteAllBytes(certificatePath, certificate.Export(X509ContentType.Pfx, Password));
        thumbprint = certificate.GetCertHashString(HashAlgorithmName.SHA256);
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // only leaves the folder behind.
        try
        {
            folder.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // The two usual Kestrel spellings: addresses with a default certificate, or a named endpoint with its own.
    public static TheoryData<string> Configurations => ["urls", "endpoint"];

    [Theory]
    [MemberData(nameof(Configurations))]
    public async Task TheServer_AnswersHttpAndNegotiate_OverHttps(string configuration)
    {
        var cancel = TestContext.Current.CancellationToken;
        await using var app = await StartAsync(configuration, cancel);
        var address = HttpsAddress(app);
        using var http = TrustingOnlyOurCertificate();

        var startup = await AuthorizeAsync(http, address, cancel);
        Assert.Equal(JTokenType.Object, startup["ActiveAppVersion"]?.Type);

        var negotiate = JObject.Parse(await http.GetStringAsync($"{address}/signalr/negotiate?clientProtocol=2.1&connectionData={Uri.EscapeDataString(ConnectionData)}", cancel));
        Assert.False(string.IsNullOrEmpty((string?)negotiate["ConnectionToken"]));
        Assert.Equal("/signalr", (string?)negotiate["Url"]);

        // A client with the system's trust store refuses the self-signed certificate: the answer really came over TLS.
        using var stranger = new HttpClient();
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => AuthorizeAsync(stranger, address, cancel));
        // The inner exception tells a failed TLS handshake from a connection that could not be
        // made, which would carry a socket error.
        Assert.IsType<AuthenticationException>(refused.InnerException);
    }

    [Fact]
    public async Task TheStartupAnswer_FollowsTheStoredCopy_AfterAReload()
    {
        var cancel = TestContext.Current.CancellationToken;
        await using var app = await StartAsync("urls", cancel);
        using var http = TrustingOnlyOurCertificate();
        var address = HttpsAddress(app);
        // Makes sure the value is not 0.75 to begin with; otherwise the check after the reload
        // would prove nothing.
        Assert.NotEqual(0.75, (double?)(await AuthorizeAsync(http, address, cancel))["ScaleRatio"]);

        // Edits the stored settings row directly, and closes the context before the running server
        // is told to reload. SingleAsync throws unless exactly one row has that key.
        await using (var db = app.Services.GetRequiredService<LudoStore>().CreateDbContext())
        {
            var row = await db.ServerSettings.SingleAsync(s => s.Key == ServerContent.SettingsFile, cancel);
            row.Json = """{ "Startup": { "MaintenanceModel": null, "ScaleRatio": 0.75, "IsConvertVisible": false } }""";
            await db.SaveChangesAsync(cancel);
        }
        await app.Services.GetRequiredService<ServerSeedStore>().ReloadAsync(cancel);

        var startup = await AuthorizeAsync(http, address, cancel);
        Assert.Equal(0.75, (double?)startup["ScaleRatio"]);
        Assert.False((bool?)startup["IsConvertVisible"]);
    }

    private async Task<WebApplication> StartAsync(string configuration, CancellationToken cancel)
    {
        // A folder name of its own gives each start an empty store, so edited settings cannot leak
        // into another run.
        var data = Path.Combine(folder.FullName, "data-" + Guid.NewGuid().ToString("N"));
        List<string> args =
        [
            "--Ludo:GameServerKey=" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)),
            "--Ludo:APIKey=" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)),
            "--Ludo:DataFolder=" + data,
        ];
        // Both spellings use port 0, which lets the system pick a free port; HttpsAddress finds
        // out which one.
        if (configuration == "urls")
            args.AddRange(["--urls", "https://127.0.0.1:0", "--Kestrel:Certificates:Default:Path=" + certificatePath, "--Kestrel:Certificates:Default:Password=" + Password]);
        else
            args.AddRange(["--Kestrel:Endpoints:Https:Url=https://127.0.0.1:0", "--Kestrel:Endpoints:Https:Certificate:Path=" + certificatePath,
                "--Kestrel:Endpoints:Https:Certificate:Password=" + Password]);
        var app = LudoServerHost.Build(LudoServerHost.CreateBuilder([.. args]));
        // If the start fails, the caller never receives the app and cannot dispose it, so that
        // happens here before the error is passed on.
        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return app;
    }

    private static string HttpsAddress(WebApplication app)
    {
        // Valid only after the start, when Kestrel has replaced port 0 with the real port.
        // Requiring a single address also shows that no plain HTTP listener was opened beside it.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var https = Assert.Single(addresses);
        Assert.StartsWith("https://127.0.0.1:", https);
        return https.TrimEnd('/') + "/";
    }

    /// <summary>
    /// The callback's result replaces the normal verdict: chain and name errors are ignored, and
    /// only the SHA-256 hash decides.
    /// </summary>
    private HttpClient TrustingOnlyOurCertificate() => new(new HttpClientHandler
    {
        ServerCertificateCustomValidationCallback = (_, certificate, _, _) =>
            certificate is not null && certificate.GetCertHashString(HashAlgorithmName.SHA256) == thumbprint,
    });

    private static async Task<JObject> AuthorizeAsync(HttpClient http, string address, CancellationToken cancel)
    {
        using var form = new FormUrlEncodedContent([new("AppVersion", "1.0"), new("Installer", "test")]);
        using var response = await http.PostAsync(address + "api/authorizenew", form, cancel);
        response.EnsureSuccessStatusCode();
        var reply = JObject.Parse(await response.Content.ReadAsStringAsync(cancel));
        // A missing or null Data fails here, so callers can index into the result.
        return Assert.IsType<JObject>(reply["Data"]);
    }
}

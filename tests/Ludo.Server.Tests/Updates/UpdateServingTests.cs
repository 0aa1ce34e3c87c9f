/*
 * Starts a server over a temporary update folder and checks over HTTP what it offers from there.
 * Tests put files in place with Place, start the server through StartAsync, and compare
 * StartupAnswerAsync's result with the manifest and the files on disk. The folder path is unique
 * to each test instance, and xUnit makes a new instance for each case, so cases share no files.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Ludo.Server.Hosting;
using Ludo.Wire.Updates;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Updates;

/// <summary>
/// The update folder as the server offers it: the newest signed package in the startup answer, its manifest, and
/// that one file and nothing else of the folder.
/// </summary>
public sealed class UpdateServingTests : IDisposable
{
    private const string ManifestPath = "updates/manifest.json";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "ludo-updates-" + Guid.NewGuid().ToString("N"));

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// A subfolder, so that the server's data and secret.txt lie beside the configured update
    /// folder and not in it.
    /// </summary>
    private string Updates => Path.Combine(folder, "updates");

    /// <summary>
    /// Runs after the test method has disposed its server. The check is needed because
    /// Directory.Delete throws on a missing path, and not every test creates the folder itself.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The second row tells numeric order from text order: by parts 10 is above 9, so 1.10 wins,
    /// while a string comparison would put 1.9 last.
    /// </summary>
    public static TheoryData<string, string[], bool, string?> Folders => new()
    {
        // label, files in the update folder ("version" a signed package, "version:unsigned" one without its .sig, other names as they are), forceful, the version offered
        { "one package", ["1.2"], false, "1.2" },
        { "newest by parts", ["1.2", "1.10", "1.9"], false, "1.10" },
        { "an unsigned newer package is not offered", ["1.2", "1.3:unsigned"], false, "1.2" },
        { "other files and names are no packages", ["1.2", "notes.txt", "LudoBrisko-1.4-beta.zip", "LudoBrisko-1.5.tar"], false, "1.2" },
        { "forceful", ["1.2"], true, "1.2" },
        { "an empty folder", [], false, null },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public async Task StartupAnswer_AndManifest_OfferTheNewestSignedPackage(string label, string[] files, bool forceful, string? offered)
    {
        // The label only names the case in the test output; the discard counts as a use of the
        // parameter.
        _ = label;
        Directory.CreateDirectory(Updates);
        foreach (var file in files)
            Place(file);
        await using var server = await StartAsync(Updates, forceful);
        using var http = new HttpClient();

        var version = (await StartupAnswerAsync(server, http)).GetProperty("ActiveAppVersion");
        using var manifest = await http.GetAsync(new Uri(server.Address, ManifestPath), Cancel);

        Assert.Equal(offered, version.GetProperty("DesktopAppVersion").GetString());
        Assert.Equal(offered is null ? null : ManifestPath, version.GetProperty("DesktopAppLink").GetString());
        // The setting alone does not make an update forceful: with nothing offered the flag has to
        // be false.
        Assert.Equal(forceful && offered is not null, version.GetProperty("IsForcefulUpdate").GetBoolean());
        Assert.Equal(offered is null ? HttpStatusCode.NotFound : HttpStatusCode.OK, manifest.StatusCode);
        // A 404 carries no manifest to compare, and there is no version to build a package name
        // from.
        if (offered is null)
            return;
        var read = await manifest.Content.ReadFromJsonAsync<JsonElement>(Cancel);
        var package = Path.Combine(Updates, UpdatePackages.PackageName(offered));
        Assert.Equal(offered, read.GetProperty("Version").GetString());
        Assert.Equal(UpdatePackages.PackageName(offered), read.GetProperty("Package").GetString());
        Assert.Equal(new FileInfo(package).Length, read.GetProperty("Size").GetInt64());
        Assert.Equal(UpdateSigning.Sha256Hex(package), read.GetProperty("Sha256").GetString());
        // Place ends the signature file with a newline, so the trim expects the manifest to carry
        // the text without it.
        Assert.Equal(File.ReadAllText(package + UpdatePackages.SignatureExtension).Trim(), read.GetProperty("Signature").GetString());
    }

    [Fact]
    public async Task OnlyTheOfferedPackage_IsServed_AndTheOfferGoesWithIt()
    {
        Directory.CreateDirectory(Updates);
        Place("1.1");
        Place("1.2");
        // Sits one level above the update folder, where a path that climbs out of it would land.
        File.WriteAllText(Path.Combine(folder, "secret.txt"), "not for anyone");
        await using var server = await StartAsync(Updates, forceful: false);
        using var http = new HttpClient();
        var package = Path.Combine(Updates, UpdatePackages.PackageName("1.2"));

        var body = await http.GetByteArrayAsync(new Uri(server.Address, "updates/" + UpdatePackages.PackageName("1.2")), Cancel);
        Assert.Equal(await File.ReadAllBytesAsync(package, Cancel), body);
        using (var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, new Uri(server.Address, "updates/" + UpdatePackages.PackageName("1.2"))), Cancel))
            Assert.Equal(new FileInfo(package).Length, head.Content.Headers.ContentLength);
        // Refused in turn are an older signed package, the offered package's signature file, two
        // ways up to secret.txt, and an empty name. Uri resolves a plain "../" before the request
        // is sent, hence the escaped slash in the first of the two.
        foreach (var other in new[] { UpdatePackages.PackageName("1.1"), UpdatePackages.PackageName("1.2") + ".sig", "..%2Fsecret.txt", "%2E%2E/secret.txt", "" })
        {
            using var refused = await http.GetAsync(new Uri(server.Address, "updates/" + other), Cancel);
            Assert.True(refused.StatusCode == HttpStatusCode.NotFound, $"updates/{other} answered {refused.StatusCode}");
        }
        // The package is still offered here, so 405 shows that the path exists but does not take a
        // POST.
        using (var post = await http.PostAsync(new Uri(server.Address, ManifestPath), new StringContent(""), Cancel))
            Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);

        // Taken out of the folder, the package is offered no more: the answer is built afresh, the seed left as it was.
        foreach (var file in Directory.GetFiles(Updates))
            File.Delete(file);
        var version = (await StartupAnswerAsync(server, http)).GetProperty("ActiveAppVersion");
        // The property has to be present and hold JSON null, since GetProperty throws when it is
        // missing.
        Assert.Equal(JsonValueKind.Null, version.GetProperty("DesktopAppVersion").ValueKind);
        using var gone = await http.GetAsync(new Uri(server.Address, ManifestPath), Cancel);
        Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
    }

    [Fact]
    public async Task NoFolderSetting_OffersNothing()
    {
        // Forceful is on although there is no folder, so the false flag below comes from the lack
        // of an offer.
        await using var server = await StartAsync(updates: null, forceful: true);
        using var http = new HttpClient();

        var version = (await StartupAnswerAsync(server, http)).GetProperty("ActiveAppVersion");

        Assert.Equal(JsonValueKind.Null, version.GetProperty("DesktopAppVersion").ValueKind);
        Assert.False(version.GetProperty("IsForcefulUpdate").GetBoolean());
    }

    // The server never reads a package's insides: any bytes stand for one here.
    private void Place(string file)
    {
        // "1.3:unsigned" splits into two parts and gets a package without a signature; "1.2" gives
        // one part and gets both files. A name that is no plain version, such as "notes.txt",
        // becomes a text file under that very name.
        var parts = file.Split(':');
        if (!BuildVersion.IsPlain(parts[0]))
        {
            File.WriteAllText(Path.Combine(Updates, parts[0]), "not a package");
            return;
        }
        var package = Path.Combine(Updates, UpdatePackages.PackageName(parts[0]));
        // Random content gives each package its own hash, even where sizes match: "1.1" and "1.2"
        // both come to 3003 bytes, "1.10" to 3004.
        File.WriteAllBytes(package, RandomNumberGenerator.GetBytes(3000 + parts[0].Length));
        if (parts.Length == 1)
            File.WriteAllText(package + UpdatePackages.SignatureExtension, "c2lnbmF0dXJl-" + parts[0] + "\n");
    }

    /// <summary>
    /// The database name is new for each call, because in-memory databases with a shared cache are
    /// shared by name within a process. A null updates value leaves the folder setting without a
    /// value.
    /// </summary>
    private Task<LudoServerHandle> StartAsync(string? updates, bool forceful) =>
        LudoServerHost.StartAsync(new LudoServerOptions
        {
            GameServerKey = "0123456789abcdef",
            APIKey = "fedcba9876543210",
            DataFolder = Path.Combine(folder, "data"),
            Database = "Data Source=updates-" + Guid.NewGuid().ToString("N") + ";Mode=Memory;Cache=Shared",
        }, b =>
        {
            b.Logging.ClearProviders();
            b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Ludo:Updates:Folder"] = updates,
                ["Ludo:Updates:Forceful"] = forceful ? "true" : "false",
            });
        }, Cancel);

    /// <summary>
    /// Posts the startup form and returns its "Data" element, which stays readable after the reply
    /// is disposed. The reported version 1.0 is below every version the tests place.
    /// </summary>
    private static async Task<JsonElement> StartupAnswerAsync(LudoServerHandle server, HttpClient http)
    {
        using var reply = await http.PostAsync(new Uri(server.Address, "api/authorizenew"),
            new FormUrlEncodedContent([new("Width", "1080"), new("Height", "1920"), new("AppVersion", "1.0")]), Cancel);
        return (await reply.Content.ReadFromJsonAsync<JsonElement>(Cancel)).GetProperty("Data");
    }
}

/*
 * Exercises the download side of updates against an in-memory handler, so no network is used. The
 * source first fetches a manifest from a link on the server, then the package named in it from the
 * same folder. The tests check the addresses asked for, the size limits on both downloads and the
 * handling of an error status.
 */
using System.Net;
using Ludo.Client.App;
using Ludo.Wire.Json;
using Ludo.Wire.Updates;

namespace Ludo.Client.Tests.App.Update;

/// <summary>Where the manifest and the package are asked for, and what the source refuses to take in.</summary>
public sealed class HttpUpdateSourceTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// The second server has a path and a trailing slash: "ludo" must be kept and the slash not
    /// doubled. The package name replaces "manifest.json", so it lands under updates/ as well.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000", "updates/manifest.json", "http://127.0.0.1:5000/updates/manifest.json", "http://127.0.0.1:5000/updates/LudoBrisko-1.1.zip")]
    [InlineData("https://games.example/ludo/", "updates/manifest.json", "https://games.example/ludo/updates/manifest.json", "https://games.example/ludo/updates/LudoBrisko-1.1.zip")]
    public async Task Addresses_AreTheServersAndThePackageLiesBesideTheManifest(string server, string link, string manifestAddress, string packageAddress)
    {
        var manifest = new UpdateManifest { Version = "1.1", Package = "LudoBrisko-1.1.zip", Size = 4 };
        // Paths ending in .json get the manifest and others get four bytes, which matches the Size
        // of 4 the manifest states.
        var handler = new Answers(request => request.RequestUri!.AbsolutePath.EndsWith(".json", StringComparison.Ordinal)
            ? new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(WireJson.Serialize(manifest)))
            : new ByteArrayContent([1, 2, 3, 4]));
        using var http = new HttpClient(handler);
        var source = new HttpUpdateSource(http, server);
        using var target = new MemoryStream();
        long received = 0;

        var read = await source.GetManifestAsync(link, Cancel);
        // The reports are summed, so the callback is expected to pass the bytes newly received
        // each time and not a running total.
        await source.DownloadAsync(link, read, target, n => received += n, Cancel);

        Assert.Equal([manifestAddress, packageAddress], handler.Asked.Select(r => r.RequestUri!.AbsoluteUri));
        // The header collection may split an agent string into several values, so they are joined
        // again before comparing.
        Assert.All(handler.Asked, r => Assert.Equal(HttpUpdateSource.USER_AGENT, string.Join(" ", r.Headers.GetValues("User-Agent"))));
        Assert.Equal("1.1", read.Version);
        Assert.Equal([1, 2, 3, 4], target.ToArray());
        Assert.Equal(4, received);
    }

    [Fact]
    public async Task APackageLargerThanItsManifestSays_IsCutOff()
    {
        using var http = new HttpClient(new Answers(_ => new ByteArrayContent(new byte[200_000])));
        var source = new HttpUpdateSource(http, "http://127.0.0.1:5000");
        using var target = new MemoryStream();

        await Assert.ThrowsAsync<InvalidDataException>(() =>
            source.DownloadAsync("updates/manifest.json", new UpdateManifest { Package = "LudoBrisko-1.1.zip", Size = 1000 }, target, _ => { }, Cancel));
        // The limit must hold before bytes are written: even after the failure the target may
        // contain no more than the 1000 bytes promised.
        Assert.True(target.Length <= 1000, $"{target.Length} bytes taken in");
    }

    [Theory]
    [InlineData(HttpUpdateSource.MaxManifestBytes + 1, true)]
    [InlineData(HttpUpdateSource.MaxManifestBytes, false)]
    public async Task AManifestOverItsLimit_IsRefusedUnread(int size, bool refused)
    {
        var json = WireJson.Serialize(new UpdateManifest { Version = "1.1" });
        // Trailing spaces keep the JSON valid and take one byte each in UTF-8, so the body is
        // exactly the size under test: the limit itself is accepted, one byte more is not.
        var body = json + new string(' ', size - json.Length);
        using var http = new HttpClient(new Answers(_ => new StringContent(body)));
        var source = new HttpUpdateSource(http, "http://127.0.0.1:5000");

        // The task is not awaited here, so either branch below can await the same call.
        var read = source.GetManifestAsync("updates/manifest.json", Cancel);

        if (refused)
            await Assert.ThrowsAsync<InvalidDataException>(() => read);
        else
            Assert.Equal("1.1", (await read).Version);
    }

    [Fact]
    public async Task ARefusedRequest_IsAnError_NotAnEmptyManifest()
    {
        // The body "{}" would parse as a manifest, so only a check of the status code can make
        // this fail.
        using var http = new HttpClient(new Answers(_ => new StringContent("{}"), HttpStatusCode.NotFound));
        var source = new HttpUpdateSource(http, "http://127.0.0.1:5000");

        await Assert.ThrowsAsync<HttpRequestException>(() => source.GetManifestAsync("updates/manifest.json", Cancel));
    }

    /// <summary>Answers every request with the content given, and keeps the requests.</summary>
    private sealed class Answers(Func<HttpRequestMessage, HttpContent> content, HttpStatusCode status = HttpStatusCode.OK) : HttpMessageHandler
    {
        /// <summary>
        /// Requests are kept in the order they were sent, which the address test relies on.
        /// </summary>
        public List<HttpRequestMessage> Asked { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Asked.Add(request);
            return Task.FromResult(new HttpResponseMessage(status) { Content = content(request), RequestMessage = request });
        }
    }
}

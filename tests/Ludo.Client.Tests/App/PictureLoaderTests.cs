/*
 * Tests how a picture is found among built-ins, the disk cache and the network. A fake web
 * handler, a fake decoder and a dictionary of built-ins stand around the real loader, which posts
 * its results to a queue. Load issues one request, lets Settle drain that queue as the main loop
 * would, and returns the name of the picture shown. The starting name "old" coming back means the
 * view was never touched.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Ludo.Client.App;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.App;

public sealed class PictureLoaderTests : IDisposable
{
    private sealed class Picture(string name) : ITexture
    {
        public string Name { get; } = name;
        public int Width => 1;
        public int Height => 1;
        public void Dispose() { }
    }

    // "Decodes" bytes that start with "PIC:" into a picture named by the rest.
    private sealed class Decoder : ITextureFactory
    {
        public ITexture Create(int width, int height, ReadOnlySpan<byte> rgba) => new Picture("raw");

        public ITexture? Decode(ReadOnlySpan<byte> encoded)
        {
            var text = Encoding.UTF8.GetString(encoded);
            return text.StartsWith("PIC:", StringComparison.Ordinal) ? new Picture(text[4..]) : null;
        }
    }

    private sealed class Web : HttpMessageHandler
    {
        /// <summary>
        /// A concurrent queue, because requests may arrive from background threads.
        /// </summary>
        public readonly ConcurrentQueue<string> Requests = new();

        /// <summary>
        /// Words in the address choose the reply: "missing" gives 404, and "broken" gives a 200
        /// whose body the decoder rejects. Otherwise the body is "PIC:" plus the address, so the
        /// decoded picture is named after the address it came from.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var url = request.RequestUri!.ToString();
            Requests.Enqueue(url);
            if (url.Contains("missing", StringComparison.Ordinal))
                return Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound));
            var body = url.Contains("broken", StringComparison.Ordinal) ? "<html>" : "PIC:" + url;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) });
        }
    }

    private readonly TempFolder folder = new();
    private readonly Web web = new();
    private readonly HttpClient http;
    private readonly ConcurrentQueue<Action> mainQueue = new();
    private readonly PictureLoader loader;
    /// <summary>
    /// A path not listed here yields null, which leaves the loader to try its other sources.
    /// </summary>
    private readonly Dictionary<string, ITexture> builtIns = new()
    {
        ["GamePlay/pawn_red"] = new Picture("pawn_red"),
        [ApplicationManager.BannerNotFoundPath] = new Picture("not found"),
    };

    public PictureLoaderTests()
    {
        http = new HttpClient(web);
        loader = new PictureLoader(Path.Combine(folder.Path, PictureLoader.CacheFolderName), http, new Decoder(),
            p => builtIns.GetValueOrDefault(p), mainQueue.Enqueue);
    }

    public void Dispose()
    {
        http.Dispose();
        folder.Dispose();
    }

    private string? Load(string? path, bool withCallback = false)
    {
        string? shown = "old";
        var called = 0;
        loader.GetImageFromURL(path, t => shown = ((Picture)t).Name, withCallback ? () => called++ : null);
        Settle();
        // A supplied callback must run exactly once, after failures as well as successes. The
        // built-in picture is the exception: it is shown without calling back.
        Assert.Equal(withCallback && path != "GamePlay/pawn_red" ? 1 : 0, called);
        return shown;
    }

    // Runs the main loop until the background work and its posted results are done.
    private void Settle()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            while (mainQueue.TryDequeue(out var action))
                action();
            // Pending is read before the queue, so a result posted before the count dropped is
            // still noticed and run on another pass.
            if (loader.Pending == 0 && mainQueue.IsEmpty)
                return;
            Thread.Sleep(1);
        }
        Assert.Fail("picture load did not settle");
    }

    [Fact]
    public void BuiltInPicture_NeverTouchesNetworkOrCache()
    {
        Assert.Equal("pawn_red", Load("GamePlay/pawn_red"));
        Assert.Equal("pawn_red", Load("GamePlay/pawn_red", withCallback: true));
        Assert.Empty(web.Requests);
        // GetFiles throws on a missing folder, so this also needs the loader to have created it.
        Assert.Empty(Directory.GetFiles(loader.CachePath));
    }

    [Fact]
    public void SameAddressTwice_SecondComesFromTheCache()
    {
        const string url = "http://127.0.0.1/pics/a.png";
        Assert.Equal(url, Load(url));
        var cacheFile = loader.CacheFileFor(url);
        var written = File.GetLastWriteTimeUtc(cacheFile);

        Assert.Equal(url, Load(url, withCallback: true));
        Assert.Single(web.Requests);
        // One request shows that the second load came from disk, and the unchanged write time
        // shows that the file was not written again.
        Assert.Equal(written, File.GetLastWriteTimeUtc(cacheFile));
    }

    /// <summary>
    /// Both addresses end in the same file name, so the cache name must depend on more than that
    /// last segment.
    /// </summary>
    [Fact]
    public void AddressesSharingAFileName_KeepTheirOwnPictures()
    {
        Assert.Equal("http://127.0.0.1/one/avatar.png", Load("http://127.0.0.1/one/avatar.png"));
        Assert.Equal("http://127.0.0.1/two/avatar.png", Load("http://127.0.0.1/two/avatar.png"));
        Assert.Equal(2, Directory.GetFiles(loader.CachePath).Length);
    }

    /// <summary>
    /// Only two failures show the "not found" picture, and only with a callback: an undecodable
    /// body and a blank path. A 404 or an unusable address leaves the old picture. Nothing may be
    /// cached in these cases.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/missing.png", false, "old")]
    [InlineData("http://127.0.0.1/missing.png", true, "old")]
    [InlineData("http://127.0.0.1/broken.png", false, "old")]
    [InlineData("http://127.0.0.1/broken.png", true, "not found")]
    [InlineData("   ", false, "old")]
    [InlineData("   ", true, "not found")]
    [InlineData("file:///etc/passwd", true, "old")]
    [InlineData("../../secret.png", true, "old")]
    public void Failures_LeaveTheViewOrShowNotFound(string path, bool withCallback, string expected)
    {
        Assert.Equal(expected, Load(path, withCallback));
        Assert.Empty(Directory.GetFiles(loader.CachePath));
    }

    [Fact]
    public void CorruptCacheFile_IsFetchedAgain()
    {
        const string url = "http://127.0.0.1/c.png";
        // Written where the loader will look for this address, so the first load hits a file that
        // the decoder rejects.
        File.WriteAllText(loader.CacheFileFor(url), "garbage");

        // The first load shows "not found" without a request, though the web would have answered.
        // The second ignores the bad file and makes the single request counted below.
        Assert.Equal("not found", Load(url, withCallback: true));
        Assert.Equal(url, Load(url));
        Assert.Single(web.Requests);
    }
}

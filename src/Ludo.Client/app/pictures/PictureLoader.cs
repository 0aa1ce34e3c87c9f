using System.Security.Cryptography;
using System.Text;
using Ludo.Engine.Platform;

namespace Ludo.Client.App;

/// <summary>
/// Puts pictures into image views: built-in pictures by path at once, remote ones through a file cache.
/// Network and file work runs off the main loop; decoding and showing happen on it, through the post queue.
/// </summary>
public sealed class PictureLoader
{
    public const string CacheFolderName = "PictureCache";

    // Avatars and banners are small; a bigger answer is not a picture we want in memory.
    public const int MaxPictureBytes = 8 * 1024 * 1024;

    private readonly HttpClient http;
    private readonly ITextureFactory textures;
    private readonly Func<string, ITexture?> builtIn;
    private readonly Action<Action> postToMain;
    private int pending;

    /// <param name="cachePath">The cache folder, created when missing.</param>
    /// <param name="http">The shared HTTP client.</param>
    /// <param name="textures">Decodes downloaded bytes (on the main loop).</param>
    /// <param name="builtIn">The generated picture for a resource path, or null when there is none.</param>
    /// <param name="postToMain">Runs an action on the main loop.</param>
    public PictureLoader(string cachePath, HttpClient http, ITextureFactory textures, Func<string, ITexture?> builtIn, Action<Action> postToMain)
    {
        CachePath = cachePath;
        this.http = http;
        this.textures = textures;
        this.builtIn = builtIn;
        this.postToMain = postToMain;
        try
        {
            Directory.CreateDirectory(cachePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLog.Write(nameof(PictureLoader), $"cache folder not created: {e.Message}");
        }
    }

    public string CachePath { get; }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Loads still running off the main loop (tests wait for 0).</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>
    /// The cache file of an address. Named by a hash of the whole address, so two addresses that share a
    /// file name never share a picture, and no address can name a path outside the folder.
    /// </summary>
    public string CacheFileFor(string address)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address)));
        return Path.Combine(CachePath, hash[..32] + ".img");
    }

    /// <summary>
    /// Shows the picture at <paramref name="path"/> through <paramref name="show"/>. With <paramref name="OnDownload"/>,
    /// an empty path or an undecodable picture shows "banner_notfound", and the callback runs once the load settles.
    /// A failure leaves the view as it was.
    /// </summary>
    public void GetImageFromURL(string? path, Action<ITexture> show, Action? OnDownload = null)
    {
        if (!string.IsNullOrWhiteSpace(path) && builtIn(path) is { } picture)
        {
            show(picture);
            return;
        }
        if (string.IsNullOrWhiteSpace(path))
        {
            if (OnDownload != null)
            {
                ShowNotFound(show);
                OnDownload();
            }
            return;
        }
        if (!Uri.TryCreate(path, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Addresses come from the server: only web addresses are fetched, never local files.
            AppLog.Write(nameof(PictureLoader), $"not a picture address: {path}");
            OnDownload?.Invoke();
            return;
        }

        var cacheFile = CacheFileFor(path);
        Interlocked.Increment(ref pending);
        _ = Task.Run(async () =>
        {
            try
            {
                var cached = ReadCache(cacheFile);
                var bytes = cached ?? await DownloadAsync(uri).ConfigureAwait(false);
                postToMain(() => Complete(bytes, fromCache: cached != null, cacheFile, show, OnDownload));
            }
            finally
            {
                Interlocked.Decrement(ref pending);
            }
        });
    }

    private void Complete(byte[]? bytes, bool fromCache, string cacheFile, Action<ITexture> show, Action? OnDownload)
    {
        if (bytes == null)
        {
            OnDownload?.Invoke();
            return;
        }
        ITexture? texture = null;
        try
        {
            texture = textures.Decode(bytes);
        }
        catch (Exception e)
        {
            AppLog.Write(nameof(PictureLoader), $"picture not decoded: {e.Message}");
        }
        if (texture == null)
        {
            // A broken cache file is dropped so the next load fetches the picture again.
            if (fromCache)
                TryDelete(cacheFile);
            if (OnDownload != null)
                ShowNotFound(show);
            OnDownload?.Invoke();
            return;
        }
        show(texture);
        if (!fromCache)
            WriteCacheInBackground(cacheFile, bytes);
        OnDownload?.Invoke();
    }

    private void ShowNotFound(Action<ITexture> show)
    {
        if (builtIn(ApplicationManager.BannerNotFoundPath) is { } notFound)
            show(notFound);
    }

    private static byte[]? ReadCache(string cacheFile)
    {
        try
        {
            return File.Exists(cacheFile) ? File.ReadAllBytes(cacheFile) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLog.Write(nameof(PictureLoader), $"cache not read: {e.Message}");
            return null;
        }
    }

    private async Task<byte[]?> DownloadAsync(Uri uri)
    {
        try
        {
            using var timeout = new CancellationTokenSource(Timeout);
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                AppLog.Write(nameof(PictureLoader), $"{uri}: HTTP {(int)response.StatusCode}");
                return null;
            }
            if (response.Content.Headers.ContentLength > MaxPictureBytes)
            {
                AppLog.Write(nameof(PictureLoader), $"{uri}: too large");
                return null;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var memory = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
            {
                if (memory.Length + read > MaxPictureBytes)
                {
                    AppLog.Write(nameof(PictureLoader), $"{uri}: too large");
                    return null;
                }
                memory.Write(buffer, 0, read);
            }
            return memory.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            AppLog.Write(nameof(PictureLoader), $"{uri}: {e.Message}");
            return null;
        }
    }

    // The bytes are stored as received (already PNG or JPEG): re-encoding would only lose quality.
    private void WriteCacheInBackground(string cacheFile, byte[] bytes)
    {
        Interlocked.Increment(ref pending);
        _ = Task.Run(() =>
        {
            try
            {
                var temp = cacheFile + "." + Guid.NewGuid().ToString("N") + ".tmp";
                File.WriteAllBytes(temp, bytes);
                File.Move(temp, cacheFile, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLog.Write(nameof(PictureLoader), $"cache not written: {e.Message}");
            }
            finally
            {
                Interlocked.Decrement(ref pending);
            }
        });
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLog.Write(nameof(PictureLoader), $"cache file not removed: {e.Message}");
        }
    }
}

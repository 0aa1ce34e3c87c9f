/*
 * Fetches the update manifest and then the package it names over HTTP, both with the same client
 * and request header. UpdateRun calls GetManifestAsync first and passes the result with the same
 * link to DownloadAsync, which needs its package name and size. Bad statuses and oversized or
 * unreadable answers surface as exceptions, which UpdateRun turns into a failed run; hash and
 * signature are checked there, not here.
 */
using Ludo.Wire.Json;
using Ludo.Wire.Updates;

namespace Ludo.Client.App;

/// <summary>The manifest and package from the game server; the manifest's link is relative to the server's address.</summary>
public sealed class HttpUpdateSource(HttpClient http, string serverAddress) : IUpdateSource
{
    public const string USER_AGENT = "Mozilla/5.0 (Windows NT 10.0; WOW64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/55.0.2883.87 Safari/537.36";

    public const int MaxManifestBytes = 16 * 1024;

    /// <summary>
    /// Exactly one trailing slash keeps the last path segment: with base path "/a/b/", link "c"
    /// resolves to "/a/b/c", without the slash to "/a/c".
    /// </summary>
    private readonly Uri server = new(serverAddress.TrimEnd('/') + "/");

    public async Task<UpdateManifest> GetManifestAsync(string link, CancellationToken cancellationToken)
    {
        using var request = Request(new Uri(server, link));
        using var response = await http.SendAsync(request, cancellationToken);
        response.EnsureSuccessStatusCode();
        // A manifest is a few hundred bytes; a server that sends more is not sending one.
        await using var body = await response.Content.ReadAsStreamAsync(cancellationToken);
        // The one spare byte tells a manifest of exactly 16384 bytes, which passes, from a longer
        // one, which fills all 16385.
        var buffer = new byte[MaxManifestBytes + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = await body.ReadAsync(buffer.AsMemory(length), cancellationToken)) > 0)
            length += read;
        if (length > MaxManifestBytes)
            throw new InvalidDataException("the update manifest is too large");
        var text = System.Text.Encoding.UTF8.GetString(buffer, 0, length);
        return WireJson.TryDeserialize<UpdateManifest>(text, out var manifest) ? manifest : throw new InvalidDataException("the update manifest is not readable");
    }

    public async Task DownloadAsync(string link, UpdateManifest manifest, Stream target, Action<long> received, CancellationToken cancellationToken)
    {
        // The package name resolves against the manifest's own address: link "x/m.json" with
        // package "p.zip" gives "x/p.zip".
        using var request = Request(new Uri(new Uri(server, link), manifest.Package));
        // Returning at the headers lets the body stream to the target instead of being buffered in
        // memory first.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync(cancellationToken);
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = await body.ReadAsync(buffer, cancellationToken)) > 0)
        {
            total += read;
            // A package larger than announced is not what was signed; stop before it fills the disk.
            if (total > manifest.Size)
                throw new InvalidDataException("the package is larger than its manifest says");
            await target.WriteAsync(buffer.AsMemory(0, read), cancellationToken);
            // Reports this chunk's size, not the total; UpdateRun adds the chunks up.
            received(read);
        }
    }

    private static HttpRequestMessage Request(Uri address)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.TryAddWithoutValidation("User-Agent", USER_AGENT);
        return request;
    }
}

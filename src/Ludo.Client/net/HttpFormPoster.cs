/*
 * Posts form fields with one HttpClient and reports a bad URL, an error status and the client's
 * own timeout alike as HttpRequestException, while a cancellation asked for by the caller passes
 * through as it is.
 */
using System.Net.Http.Headers;

namespace Ludo.Client.Net;

/// <summary>Form POST on one shared <see cref="HttpClient"/>; answers are never taken from a cache.</summary>
public sealed class HttpFormPoster : IFormPoster
{
    private readonly HttpClient client;

    public HttpFormPoster(HttpClient? client = null)
    {
        this.client = client ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task<string> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancellation = default)
    {
        // Relative addresses and schemes other than HTTP and HTTPS are rejected before a request
        // is built.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new HttpRequestException("Invalid URL: " + url);
        using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(fields) };
        request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
        // HttpClient reports its own timeout as TaskCanceledException, just as it does a cancelled
        // token; the filter on the catch tells the two apart by asking whether the caller's token
        // was cancelled.
        try
        {
            using var response = await client.SendAsync(request, cancellation).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException("HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase, null, response.StatusCode);
            return body;
        }
        catch (TaskCanceledException e) when (!cancellation.IsCancellationRequested)
        {
            throw new HttpRequestException("Request timeout", e);
        }
    }
}

namespace Ludo.Client.Net;

/// <summary>HTTP form POST. The task faults with <see cref="HttpRequestException"/> on a network error or an error status.</summary>
public interface IFormPoster
{
    Task<string> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancellation = default);
}

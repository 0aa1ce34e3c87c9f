using System.Net;

namespace Ludo.Client.App;

/// <summary>
/// The public-address lookup: one GET of an echo service that answers the caller's address as plain text.
/// The service address is a setting; with none, or on any failure or timeout, the address stays empty (unknown).
/// </summary>
public sealed class DeviceManager
{

    // Longer than any textual IPv6 address with zone; anything bigger is not an answer.
    private const int MaxAnswerLength = 64;

    public static DeviceManager? Instance { get => ClientHost.Current.Device; private set => ClientHost.Current.Device = value; }

    public string IpAddress { get; private set; } = string.Empty;

    /// <summary>How long the lookup may take before it gives up quietly.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The running lookup, for callers (tests) that want to await it; the game never blocks on it.</summary>
    public Task Lookup { get; private set; } = Task.CompletedTask;

    public static DeviceManager Create() => Instance ??= new DeviceManager();

    /// <summary>A lookup of its own, not the shared one (tests, or a second window).</summary>
    public static DeviceManager CreateDetached() => new();

    public static void Shutdown() => Instance = null;

    /// <param name="lookupAddress">The echo service; null or empty means no lookup.</param>
    /// <param name="http">The shared client.</param>
    /// <param name="postToMain">Puts the answer back on the main loop.</param>
    public void Start(string? lookupAddress, HttpClient http, Action<Action> postToMain)
    {
        if (string.IsNullOrWhiteSpace(lookupAddress) || !Uri.TryCreate(lookupAddress, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            AppLog.Write(nameof(DeviceManager), "no public-address service configured");
            return;
        }
        Lookup = Task.Run(async () =>
        {
            var answer = await FetchAsync(http, uri, Timeout).ConfigureAwait(false);
            if (answer != null)
                postToMain(() => IpAddress = answer);
        });
    }

    private static async Task<string?> FetchAsync(HttpClient http, Uri uri, TimeSpan limit)
    {
        try
        {
            using var timeout = new CancellationTokenSource(limit);
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                AppLog.Write(nameof(DeviceManager), $"lookup answered {(int)response.StatusCode}");
                return null;
            }
            var buffer = new byte[MaxAnswerLength + 1];
            var length = 0;
            await using (var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false))
            {
                int read;
                while (length < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token).ConfigureAwait(false)) > 0)
                    length += read;
            }
            var body = System.Text.Encoding.UTF8.GetString(buffer, 0, length).Trim();
            // The answer comes from outside: only a well-formed address is kept.
            if (body.Length > MaxAnswerLength || !IPAddress.TryParse(body, out _))
            {
                AppLog.Write(nameof(DeviceManager), "lookup answer is not an address");
                return null;
            }
            return body;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or InvalidOperationException)
        {
            AppLog.Write(nameof(DeviceManager), $"lookup failed: {e.Message}");
            return null;
        }
    }
}

using Ludo.Client.Net;
using Newtonsoft.Json;

namespace Ludo.Desktop;

/// <summary>
/// The connection's build settings, kept in "settings.json" in the data folder. The keys are never literals in code:
/// against the embedded server they are generated on first start and kept there; against an external server the
/// operator puts that server's keys in the file (or in LUDO_GAME_SERVER_KEY / LUDO_API_KEY, which reach here through
/// <see cref="DesktopOptions"/>).
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "settings.json";

    public string BrandName { get; set; } = "Ludo Brisko";

    /// <summary>Default game server; empty starts the embedded one.</summary>
    public string ServerAddress { get; set; } = string.Empty;

    public bool IsAllowHttp { get; set; }
    public string APIBaseURL { get; set; } = string.Empty;
    public string GameServerKey { get; set; } = string.Empty;
    public string APIKey { get; set; } = string.Empty;

    /// <summary>Address of the public-address echo service; empty leaves the address unknown.</summary>
    public string PublicAddressService { get; set; } = string.Empty;

    /// <summary>The public key update packages must be signed with; empty trusts the publisher's built-in one.</summary>
    public string UpdatePublicKey { get; set; } = string.Empty;

    /// <summary>Reads the file (a missing or unreadable one gives defaults), then the keys and server of <paramref name="options"/> on top.</summary>
    public static DesktopSettings Load(string dataDirectory, DesktopOptions options)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var settings = ReadFile(path) ?? new DesktopSettings();
        if (options.GameServerKey is { Length: > 0 } gameKey)
            settings.GameServerKey = gameKey;
        if (options.APIKey is { Length: > 0 } apiKey)
            settings.APIKey = apiKey;
        if (!string.IsNullOrWhiteSpace(options.ServerAddress))
            settings.ServerAddress = options.ServerAddress!;
        return settings;
    }

    /// <summary>
    /// For the embedded server: keys that are missing or of a wrong length are generated and written back, so a
    /// later start (and its stored sessions) finds the same ones.
    /// </summary>
    public void EnsureKeys(string dataDirectory)
    {
        var changed = false;
        if (!Ludo.Wire.Crypto.Encrypt.IsValidKey(GameServerKey))
        {
            GameServerKey = NewKey();
            changed = true;
        }
        if (!Ludo.Wire.Crypto.Encrypt.IsValidKey(APIKey))
        {
            APIKey = NewKey();
            changed = true;
        }
        if (changed)
            Save(Path.Combine(dataDirectory, FileName));
    }

    public ConnectionSettings ToConnectionSettings(string serverAddress) => new()
    {
        BrandName = BrandName,
        serverAddress = serverAddress,
        IsAllowHttp = IsAllowHttp,
        APIBaseURL = string.IsNullOrWhiteSpace(APIBaseURL) ? serverAddress.TrimEnd('/') + "/api/method" : APIBaseURL,
        APIKey = APIKey,
        GameServerKey = GameServerKey,
    };

    private static string NewKey() => Ludo.Server.Hosting.InstallationKeys.NewKey();

    private static DesktopSettings? ReadFile(string path)
    {
        try
        {
            return File.Exists(path) ? JsonConvert.DeserializeObject<DesktopSettings>(File.ReadAllText(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            DesktopLog.Write($"{FileName} could not be read ({e.GetType().Name}); using defaults");
            return null;
        }
    }

    private void Save(string path)
    {
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonConvert.SerializeObject(this, Formatting.Indented));
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game still runs with the keys in memory; only the next start would make new ones.
            DesktopLog.Write($"{FileName} could not be written ({e.GetType().Name})");
        }
    }
}

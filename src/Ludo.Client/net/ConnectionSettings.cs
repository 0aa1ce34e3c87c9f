using System.Text;

namespace Ludo.Client.Net;

/// <summary>
/// Build settings of the connection layer. The desktop fills them from its settings file and command line;
/// no value lives in code, so a build without them cannot reach any server by accident.
/// </summary>
public sealed class ConnectionSettings
{
#pragma warning disable IDE1006 // field names are the design's
    public string BrandName = string.Empty;

    /// <summary>Default game-server address without the hub suffix, e.g. "https://host:port" or "host:port" with <see cref="IsAllowHttp"/>.</summary>
    public string serverAddress = string.Empty;

    /// <summary>True when <see cref="serverAddress"/> carries no scheme and "http://" is put in front of it.</summary>
    public bool IsAllowHttp;

    public string APIBaseURL = string.Empty;
    public string APIKey = string.Empty;
    public string GameServerKey = string.Empty;
#pragma warning restore IDE1006

    /// <summary>Problems worth a log line at start; the connection still builds so offline play keeps working.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(serverAddress))
            problems.Add("no default server address");
        if (!IsKeyLength(GameServerKey))
            problems.Add("the game-server key is not 16, 24 or 32 bytes");
        if (!IsKeyLength(APIKey))
            problems.Add("the API key is not 16, 24 or 32 bytes");
        return problems;
    }

    private static bool IsKeyLength(string key) => Encoding.UTF8.GetByteCount(key.Trim()) is 16 or 24 or 32;
}

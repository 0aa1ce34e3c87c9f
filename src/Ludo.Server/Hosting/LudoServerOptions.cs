using Ludo.Wire.Crypto;
using Ludo.Server.Transport;

namespace Ludo.Server.Hosting;

/// <summary>Settings of section "Ludo". Keys are never defaults in code; they come from configuration.</summary>
public sealed class LudoServerOptions
{
    public const string SectionName = "Ludo";

    /// <summary>Cipher key of every hub argument, shared with the clients (16, 24 or 32 bytes of UTF-8).</summary>
    public string GameServerKey { get; set; } = string.Empty;

    /// <summary>Cipher key of the HTTP API envelopes (16, 24 or 32 bytes of UTF-8).</summary>
    public string APIKey { get; set; } = string.Empty;

    /// <summary>Where the server keeps its files (database, token key). Empty means the user's local data folder.</summary>
    public string DataFolder { get; set; } = string.Empty;

    /// <summary>Database connection string; empty means SQLite in <see cref="DataFolder"/>.</summary>
    public string Database { get; set; } = string.Empty;

    /// <summary>
    /// Server-only key of the connection tokens (at least 32 bytes of UTF-8). Empty means a random key kept in the data
    /// folder, so tokens survive a restart of this node; several nodes behind one address must share one value.
    /// </summary>
    public string ConnectionTokenKey { get; set; } = string.Empty;

    /// <summary>
    /// Files holding the keys above, read when the key itself is empty: a key on the command line is visible to every
    /// local user in the process list, a file of mode 600 is not. The environment (Ludo__GameServerKey) works as well.
    /// </summary>
    public string GameServerKeyFile { get; set; } = string.Empty;

    public string APIKeyFile { get; set; } = string.Empty;

    public string ConnectionTokenKeyFile { get; set; } = string.Empty;

    /// <summary>Fun mode in the startup answer, over the seed's "IsFun"; unset leaves the seed's.</summary>
    public bool? IsFun { get; set; }

    /// <summary>When set, the startup answer reports maintenance with this text and the apps stay closed until it is cleared.</summary>
    public string Maintenance { get; set; } = string.Empty;

    /// <summary>Addresses to listen on; empty leaves it to the usual ASP.NET Core settings (--urls).</summary>
    public string Urls { get; set; } = string.Empty;

    /// <summary>
    /// Serve plain HTTP to clients beyond loopback. Off: such requests are refused and the server is to be reached
    /// over HTTPS (Kestrel certificates in settings, e.g. Kestrel:Certificates:Default:Path).
    /// </summary>
    public bool AllowInsecureHttp { get; set; }

    public ClassicTransportOptions Transport { get; set; } = new();

    /// <summary>How this node finds the others (section "Ludo:Cluster"); one node on loopback unless set.</summary>
    public Rooms.LudoClusterOptions Cluster { get; set; } = new();

    public string ResolveDataFolder() =>
        string.IsNullOrWhiteSpace(DataFolder)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Ludo", "server")
            : Path.GetFullPath(DataFolder);

    /// <summary>Fills each empty key from its file; a file that cannot be read leaves the key empty, which the checks report.</summary>
    public void ReadKeyFiles()
    {
        GameServerKey = FromFile(GameServerKey, GameServerKeyFile);
        APIKey = FromFile(APIKey, APIKeyFile);
        ConnectionTokenKey = FromFile(ConnectionTokenKey, ConnectionTokenKeyFile);
    }

    // A trailing line break is what an editor or "echo" leaves; it is not part of the key.
    private static string FromFile(string key, string file)
    {
        if (key.Length > 0 || string.IsNullOrWhiteSpace(file))
            return key;
        try
        {
            return File.ReadAllText(file).TrimEnd('\r', '\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return key;
        }
    }

    /// <summary>Everything wrong with these settings, in words safe to log (no key values).</summary>
    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        foreach (var (name, file) in new[] { (nameof(GameServerKeyFile), GameServerKeyFile), (nameof(APIKeyFile), APIKeyFile), (nameof(ConnectionTokenKeyFile), ConnectionTokenKeyFile) })
        {
            if (!string.IsNullOrWhiteSpace(file) && !File.Exists(file))
                errors.Add($"Ludo:{name} names a file that does not exist: {file}");
        }
        if (!Encrypt.IsValidKey(GameServerKey))
            errors.Add("Ludo:GameServerKey must be set to a text of 16, 24 or 32 bytes.");
        if (!Encrypt.IsValidKey(APIKey))
            errors.Add("Ludo:APIKey must be set to a text of 16, 24 or 32 bytes.");
        if (ConnectionTokenKey.Length > 0 && System.Text.Encoding.UTF8.GetByteCount(ConnectionTokenKey) < 32)
            errors.Add("Ludo:ConnectionTokenKey, when set, must be at least 32 bytes.");
        errors.AddRange(Transport.Validate());
        return errors;
    }

    /// <summary>The same settings as configuration keys, so explicit options and configuration take one path.</summary>
    public IEnumerable<KeyValuePair<string, string?>> ToConfiguration()
    {
        var p = SectionName + ":";
        yield return new(p + nameof(GameServerKey), GameServerKey);
        yield return new(p + nameof(APIKey), APIKey);
        yield return new(p + nameof(DataFolder), DataFolder);
        yield return new(p + nameof(Database), Database);
        yield return new(p + nameof(ConnectionTokenKey), ConnectionTokenKey);
        yield return new(p + nameof(Urls), Urls);
        yield return new(p + nameof(AllowInsecureHttp), AllowInsecureHttp ? "true" : "false");
        yield return new(p + nameof(GameServerKeyFile), GameServerKeyFile);
        yield return new(p + nameof(APIKeyFile), APIKeyFile);
        yield return new(p + nameof(ConnectionTokenKeyFile), ConnectionTokenKeyFile);
        yield return new(p + nameof(Maintenance), Maintenance);
        if (IsFun is { } fun)
            yield return new(p + nameof(IsFun), fun ? "true" : "false");
        foreach (var pair in Transport.ToConfiguration(p + nameof(Transport) + ":"))
            yield return pair;
        foreach (var pair in Cluster.ToConfiguration(p + nameof(Cluster) + ":"))
            yield return pair;
    }
}

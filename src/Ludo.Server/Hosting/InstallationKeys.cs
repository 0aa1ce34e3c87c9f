using System.Security.Cryptography;
using Ludo.Server.Store;
using Ludo.Wire.Crypto;

namespace Ludo.Server.Hosting;

/// <summary>
/// The hub and API cipher keys of a server started without them: made once per installation into its data folder
/// (owner-only files), so no two servers share keys that a repository or a package would have handed to everyone.
/// A key given in settings, the environment or the command line (or a key file named there) always wins.
/// </summary>
public static class InstallationKeys
{
    public const string GameServerKeyFileName = "game-server.key";
    public const string APIKeyFileName = "api.key";

    /// <summary>32 characters of a 62-letter alphabet: an AES-256 key that is plain ASCII, so its UTF-8 length is exact.</summary>
    public static string NewKey()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(alphabet, 32);
    }

    /// <summary>
    /// Points each key that is not configured at its file in the data folder, making the file when it is missing or
    /// holds no usable key. Returns the lines that tell the operator where the keys are and how a client gets them;
    /// none when both keys were configured.
    /// </summary>
    public static IReadOnlyList<string> Apply(WebApplicationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var section = builder.Configuration.GetSection(LudoServerOptions.SectionName);
        var bound = section.Get<LudoServerOptions>() ?? new LudoServerOptions();
        var folder = bound.ResolveDataFolder();
        var added = new Dictionary<string, string?>();
        var made = new List<string>();
        string? Ensure(string key, string file, string fileSetting, string fileName)
        {
            if (key.Length > 0 || !string.IsNullOrWhiteSpace(file))
                return null;
            var path = Path.Combine(folder, fileName);
            if (EnsureFile(folder, path))
                made.Add(path);
            added[LudoServerOptions.SectionName + ":" + fileSetting] = path;
            return path;
        }
        var game = Ensure(bound.GameServerKey, bound.GameServerKeyFile, nameof(LudoServerOptions.GameServerKeyFile), GameServerKeyFileName);
        var api = Ensure(bound.APIKey, bound.APIKeyFile, nameof(LudoServerOptions.APIKeyFile), APIKeyFileName);
        if (added.Count == 0)
            return [];
        builder.Configuration.AddInMemoryCollection(added);

        var lines = new List<string>();
        foreach (var path in made)
            lines.Add($"Made a new cipher key for this installation: {path} (owner-only).");
        if (game != null)
            lines.Add($"Hub cipher key (Ludo:GameServerKey) is read from {game}.");
        if (api != null)
            lines.Add($"API cipher key (Ludo:APIKey) is read from {api}.");
        lines.Add("A desktop client is given them in its settings.json (GameServerKey, APIKey) or at start:");
        lines.Add($"  LUDO_GAME_SERVER_KEY=$(cat {game ?? "<your hub key file>"}) LUDO_API_KEY=$(cat {api ?? "<your API key file>"}) dotnet run --project src/Ludo.Desktop -- --server ADDRESS");
        return lines;
    }

    /// <summary>Writes a fresh key unless the file already holds a usable one; true when it wrote.</summary>
    private static bool EnsureFile(string folder, string path)
    {
        if (File.Exists(path) && Encrypt.IsValidKey(File.ReadAllText(path).TrimEnd('\r', '\n')))
            return false;
        DataFiles.CreateFolder(folder);
        var temp = path + "." + Environment.ProcessId + ".tmp";
        File.WriteAllText(temp, NewKey());
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temp, DataFiles.FileMode);
        var damaged = File.Exists(path);
        try
        {
            // Two servers starting at once on one folder end with one key: the second keeps the first's.
            File.Move(temp, path, overwrite: damaged);
        }
        catch (IOException)
        {
            File.Delete(temp);
            return false;
        }
        return true;
    }
}

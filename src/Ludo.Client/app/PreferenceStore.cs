using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Client.App;

/// <summary>
/// The key-value store behind <see cref="PreferenceManager"/>: strings, integers and floats in one JSON file,
/// with a chosen set of keys encrypted at rest. Every change is written at once, through a temp file and a
/// rename, and the previous good file is kept as a backup so that a torn or corrupted file costs nothing.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    public const string BackupSuffix = ".bak";
    public const string KeyRingFolderName = "keys";
    public const string ApplicationName = "LudoBrisko";

    private const string StringsSection = "strings";
    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string ProtectedSection = "protected";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    // Protected values are kept as ciphertext in memory too, so the file never sees plaintext and a key
    // that cannot be decrypted stays untouched on disk until it is overwritten.
    private readonly Dictionary<string, string> protectedValues = new(StringComparer.Ordinal);
    private readonly HashSet<string> protectedKeys;
    private readonly IDataProtector? protector;

    // False when the main file failed to load: it must not be rotated over the good backup.
    private bool mainFileIsGood;

    /// <param name="folder">The data folder; null keeps everything in memory (no file, no encryption needed).</param>
    /// <param name="protectedKeys">Keys stored encrypted.</param>
    /// <param name="protector">Encrypts the protected keys; without one they are kept in memory only, never written in clear.</param>
    public PreferenceStore(string? folder, IEnumerable<string> protectedKeys, IDataProtector? protector)
    {
        Folder = folder;
        this.protectedKeys = new HashSet<string>(protectedKeys, StringComparer.Ordinal);
        this.protector = protector;
        if (folder != null)
            Load();
    }

    public string? Folder { get; }

    public string? FilePath => Folder == null ? null : Path.Combine(Folder, FileName);

    public string? BackupPath => Folder == null ? null : Path.Combine(Folder, FileName + BackupSuffix);

    /// <summary>The user's data folder followed by "LudoBrisko".</summary>
    public static string DefaultFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), ApplicationName);

    /// <summary>A file store in <paramref name="folder"/> with its Data Protection key ring in a folder beside the file.</summary>
    public static PreferenceStore Open(string folder, IEnumerable<string> protectedKeys)
    {
        IDataProtector? protector = null;
        try
        {
            Directory.CreateDirectory(folder);
            var keyRing = new DirectoryInfo(Path.Combine(folder, KeyRingFolderName));
            keyRing.Create();
            // Off Windows the ring's keys are plain files: only the owner may read them.
            if (!OperatingSystem.IsWindows())
                keyRing.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            var services = new ServiceCollection();
            services.AddDataProtection()
                .PersistKeysToFileSystem(keyRing)
                .SetApplicationName(ApplicationName);
            // The provider lives as long as the process; its container is never disposed on purpose.
            var provider = services.BuildServiceProvider().GetRequiredService<IDataProtectionProvider>();
            protector = provider.CreateProtector("Ludo.Client.Preferences");
        }
        catch (Exception e)
        {
            AppLog.Write(nameof(PreferenceStore), $"data protection unavailable, protected keys stay in memory: {e.Message}");
        }
        return new PreferenceStore(folder, protectedKeys, protector);
    }

    public bool IsProtected(string key) => protectedKeys.Contains(key);

    public bool HasKey(string key) =>
        strings.ContainsKey(key) || ints.ContainsKey(key) || floats.ContainsKey(key) || protectedValues.ContainsKey(key);

    public string GetString(string key, string defaultValue = "")
    {
        if (IsProtected(key))
            return Unprotect(key) ?? defaultValue;
        return strings.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var value) ? value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetString(string key, string? value)
    {
        value ??= string.Empty;
        RemoveEverywhere(key);
        if (IsProtected(key))
            protectedValues[key] = Protect(value);
        else
            strings[key] = value;
        Save();
    }

    public void SetInt(string key, int value)
    {
        RemoveEverywhere(key);
        ints[key] = value;
        Save();
    }

    public void SetFloat(string key, float value)
    {
        RemoveEverywhere(key);
        floats[key] = float.IsFinite(value) ? value : 0f;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (RemoveEverywhere(key))
            Save();
    }

    public void DeleteAll()
    {
        strings.Clear();
        ints.Clear();
        floats.Clear();
        protectedValues.Clear();
        Save();
    }

    private bool RemoveEverywhere(string key) =>
        strings.Remove(key) | ints.Remove(key) | floats.Remove(key) | protectedValues.Remove(key);

    // Without a protector the value never reaches the file (see WriteFile); memory holds it as is.
    private string Protect(string value) => protector == null ? value : protector.Protect(value);

    private string? Unprotect(string key)
    {
        if (!protectedValues.TryGetValue(key, out var stored))
            return null;
        if (protector == null)
            return stored;
        try
        {
            return protector.Unprotect(stored);
        }
        catch (CryptographicException e)
        {
            // A lost or foreign key ring: the value reads as absent rather than crashing the caller.
            AppLog.Write(nameof(PreferenceStore), $"'{key}' cannot be decrypted and reads as absent: {e.Message}");
            return null;
        }
    }

    private void Load()
    {
        mainFileIsGood = TryRead(FilePath!, out var main);
        if (mainFileIsGood)
        {
            Apply(main!);
            return;
        }
        if (File.Exists(FilePath!))
            AppLog.Write(nameof(PreferenceStore), "preference file unreadable, trying the backup");
        if (TryRead(BackupPath!, out var backup))
            Apply(backup!);
    }

    private static bool TryRead(string path, out JsonObject? root)
    {
        root = null;
        try
        {
            if (!File.Exists(path))
                return false;
            root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject;
            return root != null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            AppLog.Write(nameof(PreferenceStore), $"{Path.GetFileName(path)}: {e.Message}");
            return false;
        }
    }

    // Entries of the wrong shape are skipped one by one; the rest of the file still counts.
    private void Apply(JsonObject root)
    {
        foreach (var (key, node) in Section(root, StringsSection))
            if (TryGet(node, out string? s))
                strings[key] = s!;
        foreach (var (key, node) in Section(root, IntsSection))
            if (TryGet(node, out int i))
                ints[key] = i;
        foreach (var (key, node) in Section(root, FloatsSection))
            if (TryGet(node, out float f) && float.IsFinite(f))
                floats[key] = f;
        foreach (var (key, node) in Section(root, ProtectedSection))
            if (TryGet(node, out string? p))
                protectedValues[key] = p!;
    }

    private static IEnumerable<KeyValuePair<string, JsonNode?>> Section(JsonObject root, string name) =>
        root[name] is JsonObject section ? section.ToList() : [];

    private static bool TryGet<T>(JsonNode? node, out T? value)
    {
        value = default;
        if (node is not JsonValue jsonValue)
            return false;
        try
        {
            return jsonValue.TryGetValue(out value);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            return false;
        }
    }

    private void Save()
    {
        if (Folder == null)
            return;
        try
        {
            Directory.CreateDirectory(Folder);
            WriteFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory for this run; the next successful write stores them.
            AppLog.Write(nameof(PreferenceStore), $"preferences not written: {e.Message}");
        }
    }

    private void WriteFile()
    {
        var root = new JsonObject
        {
            ["version"] = FormatVersion,
            [StringsSection] = ToObject(strings, v => JsonValue.Create(v)),
            [IntsSection] = ToObject(ints, v => JsonValue.Create(v)),
            [FloatsSection] = ToObject(floats, v => JsonValue.Create(v)),
            [ProtectedSection] = protector == null ? new JsonObject() : ToObject(protectedValues, v => JsonValue.Create(v)),
        };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });

        var path = FilePath!;
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        if (mainFileIsGood && File.Exists(path))
            File.Replace(temp, path, BackupPath!, ignoreMetadataErrors: true);
        else
            File.Move(temp, path, overwrite: true);
        mainFileIsGood = true;
    }

    private static JsonObject ToObject<T>(Dictionary<string, T> values, Func<T, JsonNode?> create)
    {
        var section = new JsonObject();
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            section[key] = create(value);
        return section;
    }
}

using System.Security.Cryptography;
using Ludo.Server.Store;

namespace Ludo.Server.Hosting;

/// <summary>
/// Random keys made once per installation into the data folder, owner-only (600) from their first byte. Nodes that
/// start together on one folder end with the same keys: the file is read and, when missing or damaged, written under
/// an exclusive lock on it, so a second node waits and then reads the first one's keys.
/// </summary>
public static class InstallationSecrets
{
    private const int KeyBytes = 32;

    // Another node holds the lock only while it writes a few bytes; this many waits is a stuck file, not a race.
    private const int Attempts = 200;
    private static readonly TimeSpan LockWait = TimeSpan.FromMilliseconds(20);

    /// <summary>A 32-byte or longer key kept as base64 in <paramref name="fileName"/>; a damaged file is replaced.</summary>
    public static byte[] LoadOrCreateKey(string dataFolder, string fileName) =>
        LoadOrCreate(dataFolder, fileName, ReadBase64Key, () => Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes)));

    /// <summary>
    /// The first <paramref name="count"/> hex keys of <paramref name="fileName"/>, one a line; a file with fewer is
    /// replaced.
    /// </summary>
    public static string[] LoadOrCreateHexKeys(string dataFolder, string fileName, int count) =>
        LoadOrCreate(dataFolder, fileName, text => ReadLines(text, count),
            () => string.Concat(Enumerable.Range(0, count).Select(_ => Convert.ToHexString(RandomNumberGenerator.GetBytes(KeyBytes)) + "\n")));

    private static T LoadOrCreate<T>(string dataFolder, string fileName, Func<string, T?> read, Func<string> create) where T : class
    {
        DataFiles.CreateFolder(dataFolder);
        var path = Path.Combine(dataFolder, fileName);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // A whole file is read shared (and may be read-only to this user); only a missing or damaged one is
                // opened for writing. Either open waits while another node writes.
                if (File.Exists(path) && read(File.ReadAllText(path)) is { } kept)
                    return kept;
                return ReadOrWriteLocked(path, read, create);
            }
            catch (IOException) when (attempt < Attempts)
            {
                Thread.Sleep(LockWait);
            }
        }
    }

    private static T ReadOrWriteLocked<T>(string path, Func<string, T?> read, Func<string> create) where T : class
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = DataFiles.FileMode;
        using var file = new FileStream(path, options);
        using (var reader = new StreamReader(file, leaveOpen: true))
        {
            if (read(reader.ReadToEnd()) is { } stored)
                return stored;
        }
        var text = create();
        file.SetLength(0);
        using (var writer = new StreamWriter(file, leaveOpen: true))
            writer.Write(text);
        return read(text) ?? throw new InvalidOperationException("A new key of " + path + " does not read back.");
    }

    private static byte[]? ReadBase64Key(string text)
    {
        var bytes = new byte[64];
        return Convert.TryFromBase64String(text.Trim(), bytes, out var n) && n >= KeyBytes ? bytes[..n] : null;
    }

    private static string[]? ReadLines(string text, int count)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length >= count ? lines[..count] : null;
    }
}

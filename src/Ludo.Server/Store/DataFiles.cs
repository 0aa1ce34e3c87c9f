using Microsoft.Data.Sqlite;

namespace Ludo.Server.Store;

/// <summary>
/// Owner-only access to the server's data folder and database files, which hold mobile numbers, PIN hashes and
/// balances. On Windows the folder inherits the user profile's access rules, so nothing is changed there.
/// </summary>
public static class DataFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode OthersBits =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute |
        UnixFileMode.SetUser | UnixFileMode.SetGroup | UnixFileMode.StickyBit;

    // SQLite's companions of a database file; it creates them with the database file's own mode.
    private static readonly string[] DatabaseSuffixes = ["", "-wal", "-shm", "-journal"];

    /// <summary>
    /// Creates <paramref name="folder"/> owner-only, or takes group and other access off an existing one and off
    /// everything in it (links are not followed). Returns the paths whose mode was narrowed.
    /// </summary>
    public static IReadOnlyList<string> SecureFolder(string folder)
    {
        var narrowed = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return narrowed;
        }
        if (!Directory.Exists(folder))
        {
            CreateFolder(folder);
            return narrowed;
        }
        Narrow(folder, narrowed);
        var walk = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", walk))
            Narrow(entry, narrowed);
        return narrowed;
    }

    /// <summary>Creates <paramref name="folder"/> (and missing parents) owner-only; an existing folder is left as it is.</summary>
    public static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, FolderMode);
    }

    /// <summary>
    /// Creates the SQLite file at <paramref name="path"/> owner-only before SQLite would create it with the process's
    /// default mode, in the write-ahead journal the store's own creator would choose; narrows the file and its
    /// companions when they exist. Returns the paths whose mode was narrowed.
    /// </summary>
    public static IReadOnlyList<string> SecureDatabase(string path)
    {
        var narrowed = NarrowDatabase(path);
        if (!OperatingSystem.IsWindows())
            CreateDatabase(path);
        return narrowed;
    }

    /// <summary>Takes group and other access off the SQLite file at <paramref name="path"/> and its companions.</summary>
    public static IReadOnlyList<string> NarrowDatabase(string path)
    {
        var narrowed = new List<string>();
        foreach (var suffix in DatabaseSuffixes)
        {
            if (File.Exists(path + suffix))
                Narrow(path + suffix, narrowed);
        }
        return narrowed;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void CreateDatabase(string path)
    {
        if (!File.Exists(path))
        {
            try
            {
                using (new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode }))
                {
                }
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process on the same folder created it at the same moment; either may set the journal.
            }
        }
        // EF Core takes an existing file as created and would leave the journal it sets on creation unset; an empty
        // file (also one left by a start that stopped here) gets it now.
        if (new FileInfo(path).Length > 0)
            return;
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = 'wal';";
        command.ExecuteNonQuery();
    }

    private static void Narrow(string path, List<string> narrowed)
    {
        if (OperatingSystem.IsWindows())
            return;
        UnixFileMode mode;
        try
        {
            mode = File.GetUnixFileMode(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        if ((mode & OthersBits) == 0)
            return;
        File.SetUnixFileMode(path, mode & ~OthersBits);
        narrowed.Add(path);
    }
}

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
    /// Creates <paramref name="folder"/> owner-only, or takes group and other access off an existing one, off what it
    /// holds and off what its folders hold (a key ring); deeper than that nothing is reached once the folder is 700, and
    /// a data folder set by mistake to a home folder is not walked through. Links are not followed. A folder with the
    /// sticky bit (such as /tmp) is shared by design and left as it is.
    /// </summary>
    public static FolderAccess SecureFolder(string folder)
    {
        var narrowed = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return new(narrowed, Shared: false);
        }
        if (!Directory.Exists(folder))
        {
            CreateFolder(folder);
            return new(narrowed, Shared: false);
        }
        if ((File.GetUnixFileMode(folder) & UnixFileMode.StickyBit) != 0)
            return new(narrowed, Shared: true);
        Narrow(folder, narrowed);
        var walk = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 1, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", walk))
            Narrow(entry, narrowed);
        return new(narrowed, Shared: false);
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
        try
        {
            File.SetUnixFileMode(path, mode & ~OthersBits);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another user's file; the folder's own 700 keeps it from the rest.
            return;
        }
        narrowed.Add(path);
    }
}

/// <summary>What <see cref="DataFiles.SecureFolder"/> changed, and whether it left a shared folder alone.</summary>
public sealed record FolderAccess(IReadOnlyList<string> Narrowed, bool Shared);

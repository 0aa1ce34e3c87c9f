using System.IO.Compression;
using Ludo.Wire.Json;
using Ludo.Wire.Updates;

namespace Ludo.Client.App;

/// <summary>A verified build unpacked in the data folder.</summary>
public sealed record InstalledBuild(string Version, string Folder);

/// <summary>
/// Builds beside the current one: "builds/{version}" in the data folder, each unpacked from a package whose hash
/// and signature were checked. A folder counts only once it holds its marker, which is written inside the
/// half-made folder before that is renamed into place, so an interrupted unpacking never counts as a build. The
/// data folder is the user's own (mode 700), as is the build they started, so the marker is trusted as it stands.
/// </summary>
public static class InstalledBuilds
{
    public const string FolderName = "builds";
    public const string MarkerName = "verified.json";
    private const string PartialSuffix = ".partial";

    public static string Root(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>
    /// Unpacks a checked package as the build of its manifest's version, replacing an older copy of that version, and
    /// removes the builds older than it except <paramref name="runningFolder"/>.
    /// </summary>
    public static InstalledBuild Install(string dataFolder, string packagePath, UpdateManifest manifest, string? runningFolder = null)
    {
        var version = manifest.Version;
        if (!BuildVersion.IsPlain(version))
            throw new InvalidDataException($"not a build version: '{version}'");
        var root = Directory.CreateDirectory(Root(dataFolder)).FullName;
        var target = Path.Combine(root, version!);
        var partial = target + PartialSuffix;
        if (Directory.Exists(partial))
            Directory.Delete(partial, recursive: true);
        try
        {
            // Extraction refuses entries that would land outside the folder.
            ZipFile.ExtractToDirectory(packagePath, partial, overwriteFiles: false);
            File.WriteAllText(Path.Combine(partial, MarkerName), WireJson.Serialize(manifest));
        }
        catch
        {
            if (Directory.Exists(partial))
                Directory.Delete(partial, recursive: true);
            throw;
        }
        if (Directory.Exists(target))
            Directory.Delete(target, recursive: true);
        Directory.Move(partial, target);
        RemoveOlder(root, version!, runningFolder);
        return new InstalledBuild(version!, target);
    }

    // Builds older than the one just installed are never started again; the running one stays until it has closed.
    private static void RemoveOlder(string root, string version, string? runningFolder)
    {
        var running = runningFolder is null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(runningFolder));
        foreach (var folder in Directory.EnumerateDirectories(root))
        {
            var name = Path.GetFileName(folder);
            if (!BuildVersion.IsPlain(name) || !BuildVersion.IsNewer(version, name) || string.Equals(Path.GetFullPath(folder), running, StringComparison.Ordinal))
                continue;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A build still open elsewhere (a second window) goes at a later install.
                AppLog.Write(nameof(InstalledBuilds), $"build {name} not removed: {e.Message}");
            }
        }
    }

    /// <summary>The newest build newer than <paramref name="currentVersion"/> that holds <paramref name="entryFile"/>; null when none.</summary>
    public static InstalledBuild? Newest(string dataFolder, string currentVersion, string entryFile)
    {
        var root = Root(dataFolder);
        if (!Directory.Exists(root))
            return null;
        InstalledBuild? best = null;
        foreach (var folder in Directory.EnumerateDirectories(root))
        {
            var version = Path.GetFileName(folder);
            if (!BuildVersion.IsPlain(version) || !BuildVersion.IsNewer(version, best?.Version ?? currentVersion))
                continue;
            if (!File.Exists(Path.Combine(folder, entryFile)) || !MarkerNames(folder, version))
                continue;
            best = new InstalledBuild(version, folder);
        }
        return best;
    }

    /// <summary>The checked build unpacked in <paramref name="folder"/>; null when the folder is no such build.</summary>
    public static InstalledBuild? At(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var version = Path.GetFileName(full);
        return BuildVersion.IsPlain(version) && Directory.Exists(full) && MarkerNames(full, version) ? new InstalledBuild(version, full) : null;
    }

    private static bool MarkerNames(string folder, string version)
    {
        try
        {
            return WireJson.TryDeserialize<UpdateManifest>(File.ReadAllText(Path.Combine(folder, MarkerName)), out var marker) && marker.Version == version;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

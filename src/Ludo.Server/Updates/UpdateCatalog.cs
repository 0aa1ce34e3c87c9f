using System.Collections.Concurrent;
using Ludo.Wire.Api;
using Ludo.Wire.Json;
using Ludo.Wire.Updates;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Updates;

/// <summary>
/// The update manifest, built from the update folder as it is now: the newest package that has its signature
/// beside it. The server holds no key and checks no signature; the clients do. A package's hash is kept until the
/// file changes, so the startup answer does not read a whole package for every device.
/// </summary>
public sealed partial class UpdateCatalog(IOptions<UpdateOptions> options, ILogger<UpdateCatalog> logger)
{
    public const string PathPrefix = "/updates/";
    public const string ManifestName = "manifest.json";

    /// <summary>The manifest's address as the startup answer gives it, relative to the server's own.</summary>
    public const string ManifestLink = "updates/" + ManifestName;

    private readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Sha256)> hashes = new(StringComparer.Ordinal);

    /// <summary>The newest signed package with its full path; null when the folder offers none.</summary>
    public (UpdateManifest Manifest, string Path)? Newest()
    {
        var folder = options.Value.Folder;
        if (string.IsNullOrWhiteSpace(folder) || !Directory.Exists(folder))
            return null;
        string? best = null;
        var bestVersion = string.Empty;
        foreach (var path in Directory.EnumerateFiles(folder, UpdatePackages.Prefix + "*" + UpdatePackages.Extension))
        {
            if (!UpdatePackages.TryReadVersion(Path.GetFileName(path), out var version) || !File.Exists(path + UpdatePackages.SignatureExtension))
                continue;
            if (best is null || BuildVersion.IsNewer(version, bestVersion))
                (best, bestVersion) = (path, version);
        }
        if (best is null)
            return null;
        try
        {
            var file = new FileInfo(best);
            return (new UpdateManifest
            {
                Version = bestVersion,
                Package = file.Name,
                Size = file.Length,
                Sha256 = Hash(file),
                Signature = File.ReadAllText(best + UpdatePackages.SignatureExtension).Trim(),
            }, best);
        }
        catch (IOException e)
        {
            // A package being copied in is offered once it is complete and readable.
            LogUnreadable(best, e.Message);
            return null;
        }
    }

    /// <summary>The startup answer with the newest desktop build in it; the shared seed record is never changed.</summary>
    public MaintenanceUpdateModel Announce(MaintenanceUpdateModel answer)
    {
        if (Newest() is not { } newest)
            return answer;
        var copy = WireJson.Deserialize<MaintenanceUpdateModel>(WireJson.Serialize(answer))!;
        copy.ActiveAppVersion ??= new UpdateModel { IsFun = true };
        copy.ActiveAppVersion.DesktopAppVersion = newest.Manifest.Version;
        copy.ActiveAppVersion.DesktopAppLink = ManifestLink;
        if (options.Value.Forceful)
            copy.ActiveAppVersion.IsForcefulUpdate = true;
        return copy;
    }

    private string Hash(FileInfo file)
    {
        if (hashes.TryGetValue(file.FullName, out var known) && known.Length == file.Length && known.Written == file.LastWriteTimeUtc)
            return known.Sha256;
        var sha = UpdateSigning.Sha256Hex(file.FullName);
        hashes[file.FullName] = (file.Length, file.LastWriteTimeUtc, sha);
        return sha;
    }

    [LoggerMessage(LogLevel.Warning, "The update package {Path} could not be read: {Reason}")]
    private partial void LogUnreadable(string path, string reason);
}

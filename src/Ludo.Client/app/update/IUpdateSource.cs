using Ludo.Wire.Updates;

namespace Ludo.Client.App;

/// <summary>Where the manifest and the package come from: the game server over HTTP, or what a test puts in its place.</summary>
public interface IUpdateSource
{
    Task<UpdateManifest> GetManifestAsync(string link, CancellationToken cancellationToken);

    /// <summary>Writes the package the manifest names to <paramref name="target"/>, reporting each chunk's byte count as it comes.</summary>
    Task DownloadAsync(string link, UpdateManifest manifest, Stream target, Action<long> received, CancellationToken cancellationToken);
}

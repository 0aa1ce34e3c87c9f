using System.IO.Compression;
using System.Security.Cryptography;
using Ludo.Client.App;
using Ludo.Wire.Updates;

namespace Ludo.Client.Tests.App.Update;

/// <summary>Small signed packages of a pretend build, and a source that serves one the way the server would.</summary>
public static class UpdatePackageFixture
{
    public const string Link = "updates/manifest.json";

    /// <summary>A build folder holding the entry file and one asset, zipped and signed as <paramref name="version"/>.</summary>
    public static (string Package, UpdateManifest Manifest) Make(string folder, string version, ECDsa key)
    {
        var build = Directory.CreateDirectory(Path.Combine(folder, "build-" + version)).FullName;
        File.WriteAllText(Path.Combine(build, "Ludo.Desktop.dll"), "build " + version);
        Directory.CreateDirectory(Path.Combine(build, "assets"));
        File.WriteAllText(Path.Combine(build, "assets", "font.txt"), new string('x', 20_000));
        var package = UpdatePackages.Write(build, version, key, Path.Combine(folder, "updates"));
        return (package, ManifestOf(package, version));
    }

    /// <summary>A package with an entry that climbs out of the folder it is unpacked into, correctly signed.</summary>
    public static (string Package, UpdateManifest Manifest) MakeEscaping(string folder, string version, ECDsa key)
    {
        var package = Path.Combine(Directory.CreateDirectory(Path.Combine(folder, "updates")).FullName, UpdatePackages.PackageName(version));
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            using (var writer = new StreamWriter(zip.CreateEntry("Ludo.Desktop.dll").Open()))
                writer.Write("build " + version);
            using (var writer = new StreamWriter(zip.CreateEntry("../escaped.txt").Open()))
                writer.Write("outside");
        }
        File.WriteAllText(package + UpdatePackages.SignatureExtension, UpdateSigning.Sign(key, version, UpdateSigning.Sha256Hex(package)));
        return (package, ManifestOf(package, version));
    }

    public static UpdateManifest ManifestOf(string package, string version) => new()
    {
        Version = version,
        Package = Path.GetFileName(package),
        Size = new FileInfo(package).Length,
        Sha256 = UpdateSigning.Sha256Hex(package),
        Signature = File.ReadAllText(package + UpdatePackages.SignatureExtension).Trim(),
    };
}

/// <summary>Serves one manifest and its bytes; the download can be held half way until the test lets it go on.</summary>
public sealed class FakeUpdateSource(UpdateManifest manifest, byte[] bytes) : IUpdateSource
{
    public UpdateManifest Manifest { get; set; } = manifest;

    public byte[] Bytes { get; set; } = bytes;

    public Exception? Failure { get; set; }

    /// <summary>When set, the download stops after half the bytes until it completes.</summary>
    public TaskCompletionSource? HalfWay { get; set; }

    /// <summary>The held download does not see its cancellation until it is let go, as a read stuck on the network.</summary>
    public bool SlowToCancel { get; set; }

    public int Downloads { get; private set; }

    public List<string> Links { get; } = [];

    public Task<UpdateManifest> GetManifestAsync(string link, CancellationToken cancellationToken)
    {
        Links.Add(link);
        return Task.FromResult(Manifest);
    }

    public async Task DownloadAsync(string link, UpdateManifest wanted, Stream target, Action<long> received, CancellationToken cancellationToken)
    {
        Downloads++;
        if (Failure is { } failure)
            throw failure;
        var half = Bytes.Length / 2;
        await target.WriteAsync(Bytes.AsMemory(0, half), cancellationToken);
        received(half);
        if (HalfWay is { } gate)
            await (SlowToCancel ? gate.Task : gate.Task.WaitAsync(cancellationToken));
        cancellationToken.ThrowIfCancellationRequested();
        await target.WriteAsync(Bytes.AsMemory(half), cancellationToken);
        received(Bytes.Length - half);
    }
}

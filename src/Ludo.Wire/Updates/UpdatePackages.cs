using System.IO.Compression;
using System.Security.Cryptography;

namespace Ludo.Wire.Updates;

/// <summary>
/// How packages lie in an update folder: "LudoBrisko-{version}.zip" (a published desktop build, zipped) with its
/// signature in "LudoBrisko-{version}.zip.sig" beside it. The server builds its manifest from these names.
/// </summary>
public static class UpdatePackages
{
    public const string Prefix = "LudoBrisko-";
    public const string Extension = ".zip";
    public const string SignatureExtension = ".sig";

    public static string PackageName(string version) => Prefix + version + Extension;

    /// <summary>The version a package's file name carries; false for any other name.</summary>
    public static bool TryReadVersion(string fileName, out string version)
    {
        version = string.Empty;
        if (!fileName.StartsWith(Prefix, StringComparison.Ordinal) || !fileName.EndsWith(Extension, StringComparison.Ordinal))
            return false;
        var middle = fileName[Prefix.Length..^Extension.Length];
        if (!BuildVersion.IsPlain(middle))
            return false;
        version = middle;
        return true;
    }

    /// <summary>Zips <paramref name="buildFolder"/> as the package of <paramref name="version"/> into <paramref name="outFolder"/> and signs it.</summary>
    public static string Write(string buildFolder, string version, ECDsa key, string outFolder)
    {
        if (!BuildVersion.IsPlain(version))
            throw new ArgumentException($"a package version is plain dotted numbers, got '{version}'", nameof(version));
        Directory.CreateDirectory(outFolder);
        var package = Path.Combine(outFolder, PackageName(version));
        File.Delete(package);
        ZipFile.CreateFromDirectory(buildFolder, package, CompressionLevel.Optimal, includeBaseDirectory: false);
        File.WriteAllText(package + SignatureExtension, UpdateSigning.Sign(key, version, UpdateSigning.Sha256Hex(package)) + "\n");
        return package;
    }
}

using System.Security.Cryptography;
using System.Text;

namespace Ludo.Wire.Updates;

/// <summary>
/// ECDSA P-256 signatures of update packages. What is signed is the version together with the package's SHA-256,
/// so a genuine older package offered under a newer version is refused like a forged one. Keys travel as text:
/// the public key as base64 SubjectPublicKeyInfo, the private key as PKCS#8 PEM (kept by whoever signs releases,
/// never beside the code). Signatures are base64 of r and s (IEEE P1363, 64 bytes).
/// </summary>
public static class UpdateSigning
{
    public static ECDsa NewKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    public static string PrivateKeyPem(ECDsa key) => key.ExportPkcs8PrivateKeyPem();

    public static ECDsa ReadPrivateKey(string pem)
    {
        var key = ECDsa.Create();
        key.ImportFromPem(pem);
        if (key.KeySize != 256)
            throw new CryptographicException("an update key is a P-256 key");
        return key;
    }

    public static string Sign(ECDsa key, string version, string sha256) =>
        Convert.ToBase64String(key.SignData(Statement(version, sha256), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>True only for a well-formed P-256 key and a signature it made of this version and hash.</summary>
    public static bool Verify(string? publicKey, string? version, string? sha256, string? signature)
    {
        if (string.IsNullOrWhiteSpace(publicKey) || version is null || sha256 is null || string.IsNullOrWhiteSpace(signature))
            return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            if (key.KeySize != 256)
                return false;
            return key.VerifyData(Statement(version, sha256), Convert.FromBase64String(signature.Trim()), HashAlgorithmName.SHA256,
                DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    public static string Sha256Hex(Stream content) => Convert.ToHexStringLower(SHA256.HashData(content));

    public static string Sha256Hex(string path)
    {
        using var file = File.OpenRead(path);
        return Sha256Hex(file);
    }

    private static byte[] Statement(string version, string sha256) =>
        Encoding.UTF8.GetBytes("LudoBrisko update\n" + version + "\n" + sha256.ToLowerInvariant() + "\n");
}

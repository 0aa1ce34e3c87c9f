/*
 * Tests the chain that lets a desktop build be published as a signed update: keys, signatures,
 * package names, version order and the written package. The signature theory signs once, then
 * alters one input before verifying, so each row shows the effect of that one change. The last
 * test runs the pieces together: it writes a package from a small build folder, then verifies the
 * signature file against a hash taken afresh from the zip. Keys are made anew in each test, so
 * none are stored here.
 */
using System.Security.Cryptography;
using Ludo.Wire.Updates;

namespace Ludo.Wire.Tests;

/// <summary>The update signature binds a version to a package hash under the publisher's key, and nothing else passes.</summary>
public sealed class UpdateSigningTests
{
    /// <summary>
    /// Sixty-four lower-case hex digits, the length of a SHA-256 hash. It ends in 8, which the
    /// OtherHash case relies on.
    /// </summary>
    private const string Sha = "9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08";

    /// <summary>
    /// Names the single input that differs from a correct call; None is the control that must be
    /// accepted.
    /// </summary>
    public enum Change
    {
        None,
        OtherVersion,
        OtherHash,
        HashInCapitals,
        OtherKey,
        NotAKey,
        KeyOfAnotherCurve,
        SignatureCut,
        SignatureNotBase64,
        NoSignature,
    }

    [Theory]
    [InlineData(Change.None, true)]
    [InlineData(Change.OtherVersion, false)]
    [InlineData(Change.OtherHash, false)]
    [InlineData(Change.HashInCapitals, true)]
    [InlineData(Change.OtherKey, false)]
    [InlineData(Change.NotAKey, false)]
    [InlineData(Change.KeyOfAnotherCurve, false)]
    [InlineData(Change.SignatureCut, false)]
    [InlineData(Change.SignatureNotBase64, false)]
    [InlineData(Change.NoSignature, false)]
    public void Verify_AcceptsOnlyThePublishersSignatureOfThisVersionAndHash(Change change, bool accepted)
    {
        using var publisher = UpdateSigning.NewKey();
        using var other = UpdateSigning.NewKey();
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // Signed before the switch, so the version, hash and key changed below no longer agree
        // with what was signed.
        var signature = UpdateSigning.Sign(publisher, "2.1.0", Sha);
        var key = UpdateSigning.PublicKeyText(publisher);
        var (version, sha) = ("2.1.0", Sha);
        switch (change)
        {
            case Change.OtherVersion: version = "2.1.1"; break;
            // Replaces only the last digit, 8 with 9: a hash that differs in one place must
            // already fail.
            case Change.OtherHash: sha = Sha[..^1] + "9"; break;
            // Capitals spell the same hash, so this is the one change that must still be accepted.
            case Change.HashInCapitals: sha = Sha.ToUpperInvariant(); break;
            case Change.OtherKey: key = UpdateSigning.PublicKeyText(other); break;
            // Well-formed Base64 but far too short for a public key, so this tests more than the
            // text format.
            case Change.NotAKey: key = "bm90IGEga2V5"; break;
            // A genuine public key in the right encoding; only its curve is wrong.
            case Change.KeyOfAnotherCurve: key = Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()); break;
            // Keeps the first 32 bytes and encodes them again, so the text is valid Base64 and
            // only the length is wrong.
            case Change.SignatureCut: signature = Convert.ToBase64String(Convert.FromBase64String(signature)[..32]); break;
            case Change.SignatureNotBase64: signature = "!!" + signature; break;
            case Change.NoSignature: signature = ""; break;
        }

        // Bad input of each kind has to give false: an exception from Verify would fail the row.
        Assert.Equal(accepted, UpdateSigning.Verify(key, version, sha, signature));
    }

    [Fact]
    public void PrivateKey_WrittenAndReadBack_SignsForItsPublicKey()
    {
        using var key = UpdateSigning.NewKey();
        using var read = UpdateSigning.ReadPrivateKey(UpdateSigning.PrivateKeyPem(key));

        // Signs with the key read back but verifies with the first key's public half, which works
        // only if the PEM text kept the same private key.
        Assert.True(UpdateSigning.Verify(UpdateSigning.PublicKeyText(key), "1.0", Sha, UpdateSigning.Sign(read, "1.0", Sha)));
    }

    [Fact]
    public void ReadPrivateKey_RefusesAKeyOfAnotherCurve()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);

        // The PEM itself is well formed, so the refusal must come from the curve. Assert.Throws
        // wants exactly this exception type, which the signing tool also catches.
        Assert.Throws<CryptographicException>(() => UpdateSigning.ReadPrivateKey(p384.ExportPkcs8PrivateKeyPem()));
    }

    /// <summary>
    /// A null version means the name must be refused. Digits and single dots are accepted, while
    /// suffixes, empty parts and a different case of the prefix are not; the .sig row keeps a
    /// signature file from being taken for a package.
    /// </summary>
    [Theory]
    [InlineData("LudoBrisko-1.2.0.zip", "1.2.0")]
    [InlineData("LudoBrisko-10.zip", "10")]
    [InlineData("LudoBrisko-1.2.0-beta.zip", null)]
    [InlineData("LudoBrisko-1.2.0+abc.zip", null)]
    [InlineData("LudoBrisko-..zip", null)]
    [InlineData("LudoBrisko-1..2.zip", null)]
    [InlineData("LudoBrisko-.zip", null)]
    [InlineData("ludobrisko-1.2.zip", null)]
    [InlineData("LudoBrisko-1.2.zip.sig", null)]
    [InlineData("Other-1.2.zip", null)]
    public void PackageNames_CarryAPlainVersion(string name, string? version)
    {
        var read = UpdatePackages.TryReadVersion(name, out var found);

        Assert.Equal(version is not null, read);
        if (version is not null)
            Assert.Equal(version, found);
    }

    /// <summary>
    /// Parts compare as numbers, so 1.10 is above 1.9 although text order says otherwise. Missing
    /// parts count as zero, a suffix such as -beta is ignored, and text that is no version gives
    /// null instead of an order.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("2", "2.0.0", 0)]
    [InlineData("1.2.0-beta", "1.2", 0)]
    [InlineData("0.9", "1.0", -1)]
    [InlineData("latest", "1.0", null)]
    public void Versions_AreOrderedPartByPart(string a, string b, int? order)
    {
        // Only the sign of the comparison matters, so it is reduced to -1, 0 or 1; null passes
        // through.
        Assert.Equal(order, BuildVersion.Compare(a, b) is { } c ? Math.Sign(c) : null);
    }

    [Fact]
    public void Write_ZipsTheBuild_AndSignsItsHashUnderTheVersion()
    {
        var root = Directory.CreateTempSubdirectory("ludo-package-").FullName;
        try
        {
            var build = Directory.CreateDirectory(Path.Combine(root, "build", "assets")).Parent!.FullName;
            File.WriteAllText(Path.Combine(build, "Ludo.Desktop.dll"), "entry");
            File.WriteAllText(Path.Combine(build, "assets", "a.txt"), "asset");
            using var key = UpdateSigning.NewKey();

            // The out folder does not exist yet, so Write has to create it.
            var package = UpdatePackages.Write(build, "3.0", key, Path.Combine(root, "out"));

            Assert.Equal(Path.Combine(root, "out", "LudoBrisko-3.0.zip"), package);
            // The inner using closes the zip before it is hashed and deleted. Entries are sorted
            // ordinally, which puts the capital L before assets.
            using (var zip = System.IO.Compression.ZipFile.OpenRead(package))
                Assert.Equal(["Ludo.Desktop.dll", "assets/a.txt"], zip.Entries.Select(e => e.FullName.Replace('\\', '/')).Order(StringComparer.Ordinal));
            var signature = File.ReadAllText(package + UpdatePackages.SignatureExtension);
            Assert.True(UpdateSigning.Verify(UpdateSigning.PublicKeyText(key), "3.0", UpdateSigning.Sha256Hex(package), signature));
            // A version with a path in it would place the package outside the out folder, so Write
            // must refuse it.
            Assert.Throws<ArgumentException>(() => UpdatePackages.Write(build, "../3.0", key, Path.Combine(root, "out")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

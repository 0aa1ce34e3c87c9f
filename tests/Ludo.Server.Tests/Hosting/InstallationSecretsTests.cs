/*
 * Exercises the secrets an installation generates for itself, and the signature on payout
 * callbacks. The file tests call InstallationSecrets directly on a folder that is missing at
 * first, then read back the content, modes and number of files: the first call creates, and later
 * or simultaneous calls must return what is stored. The signature test touches no files and
 * compares PayoutCallback with BodySignature.
 */
using System.Text;
using Ludo.Server.Hosting;
using Ludo.Server.Payouts;
using Ludo.Server.Store;

namespace Ludo.Server.Tests.Hosting;

/// <summary>The keys an installation makes for itself: owner-only from the start, the same on every call and node.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class InstallationSecretsTests : IDisposable
{
    /// <summary>
    /// The "data" level lets the folder itself be missing at the start while the unique name sits
    /// one level above it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ludo-secrets-" + Guid.NewGuid().ToString("N"), "data");

    public InstallationSecretsTests()
    {
        if (OperatingSystem.IsWindows())
            Assert.Skip("file modes are a Unix matter");
    }

    public void Dispose()
    {
        // Deleting only folder would leave its uniquely named parent behind in the temp directory.
        var root = Path.GetDirectoryName(folder)!;
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void HexKeys_AreMadeOnceOwnerOnly_InAnOwnerOnlyFolder()
    {
        var first = InstallationSecrets.LoadOrCreateHexKeys(folder, "sandbox.keys", 2);

        Assert.Equal(2, first.Length);
        // Each key is 64 hex digits, which decode to 32 bytes.
        Assert.All(first, key => Assert.Equal(32, Convert.FromHexString(key).Length));
        Assert.NotEqual(first[0], first[1]);
        Assert.Equal(first, InstallationSecrets.LoadOrCreateHexKeys(folder, "sandbox.keys", 2));
        // Asking for fewer keys than are stored gives the leading ones: one out of two is
        // first[0].
        Assert.Equal(first[..1], InstallationSecrets.LoadOrCreateHexKeys(folder, "sandbox.keys", 1));
        Assert.Equal(DataFiles.FileMode, File.GetUnixFileMode(Path.Combine(folder, "sandbox.keys")));
        Assert.Equal(DataFiles.FolderMode, File.GetUnixFileMode(folder));
        // A temporary file left over from writing the keys would show up here.
        Assert.Single(Directory.GetFiles(folder));
    }

    /// <summary>
    /// "ABCDEF\n" is a single line of three bytes where two full keys are asked for, so the stored
    /// content cannot be used.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ABCDEF\n")]
    public void AHexKeyFileMissingKeys_IsReplaced(string stored)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, PayoutSecrets.FileName), stored);

        var keys = InstallationSecrets.LoadOrCreateHexKeys(folder, PayoutSecrets.FileName, 2);

        Assert.Equal(2, keys.Length);
        // The file holds one key per line, in the order returned.
        Assert.Equal(keys, File.ReadAllLines(Path.Combine(folder, PayoutSecrets.FileName)));
    }

    [Fact]
    public async Task NodesStartingTogether_EndWithOneKey()
    {
        using var start = new ManualResetEventSlim();
        var nodes = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            // Holds the tasks back until Set, so that their calls overlap and compete to create
            // the same files.
            start.Wait();
            return (Key: InstallationSecrets.LoadOrCreateKey(folder, "webhook.key"), Lines: InstallationSecrets.LoadOrCreateHexKeys(folder, "sandbox.keys", 2));
        })).ToArray();
        start.Set();
        var made = await Task.WhenAll(nodes);

        Assert.All(made, m => Assert.Equal(made[0].Key, m.Key));
        Assert.All(made, m => Assert.Equal(made[0].Lines, m.Lines));
        Assert.Equal(32, made[0].Key.Length);
        // This kind of key is stored as Base64 with no newline after it, unlike the hex keys.
        Assert.Equal(Convert.ToBase64String(made[0].Key), File.ReadAllText(Path.Combine(folder, "webhook.key")));
        Assert.Equal(2, Directory.GetFiles(folder).Length);
    }

    /// <summary>
    /// The first two rows differ only in letter case and both pass. The third changes the last
    /// digit, and the fourth puts a space in its place, keeping the length at 64.
    /// </summary>
    [Theory]
    [InlineData("5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843", true)]
    [InlineData("5BDCC146BF60754E6A042426089575C75A003F089D2739839DEC58B964EC3843", true)]
    [InlineData("5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3844", false)]
    [InlineData("5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec384 ", false)]
    [InlineData("", false)]
    public void APayoutCallback_IsSignedAsAPaymentWebhookIs(string signature, bool signed)
    {
        // RFC 4231, test case 2: both providers' callbacks carry the same HMAC-SHA256 over the raw body.
        var body = Encoding.UTF8.GetBytes("what do ya want for nothing?");
        Assert.Equal(signed, PayoutCallback.IsSigned("Jefe", body, signature));
        Assert.Equal(signed, BodySignature.Verify(Encoding.UTF8.GetBytes("Jefe"), body, signature));
        Assert.Equal(BodySignature.Sign(Encoding.UTF8.GetBytes("Jefe"), body), PayoutCallback.Sign("Jefe", body));
    }
}

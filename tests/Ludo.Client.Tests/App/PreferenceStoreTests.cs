/*
 * Checks that a preference store in a folder of its own keeps values across reopening, hides
 * protected ones on disk and survives damaged files. The tests write through one store, often
 * damage or remove files underneath it, then open a second store on the same folder, so what they
 * assert was read from disk and not from memory. Each write leaves the previous state in a backup
 * file, which is why several tests write more than once before doing damage. xUnit builds a new
 * instance per test case, so the cases share no folder.
 */
using System.Text;
using Ludo.Client.App;

namespace Ludo.Client.Tests.App;

public sealed class PreferenceStoreTests : IDisposable
{
    private const string Secret = "Pin-8r7Q2zX!";
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Called again in mid-test to stand for a restart: the new store has nothing but the folder's
    /// contents to go on.
    /// </summary>
    private PreferenceStore Open() => PreferenceStore.Open(folder.Path, Constant.ProtectedKeys);

    [Fact]
    public void Values_SurviveReopening_ByKind()
    {
        var store = Open();
        store.SetString(Constant.PK_FCM_TOKEN, "token-1");
        store.SetInt(Constant.PK_ENABLE_AUDIO, 1);
        store.SetFloat(Constant.PK_SCALE_RATIO, 0.7f);
        store.SetString(Constant.PK_USER_CRED, Secret);

        var reopened = Open();
        Assert.Equal("token-1", reopened.GetString(Constant.PK_FCM_TOKEN));
        Assert.Equal(1, reopened.GetInt(Constant.PK_ENABLE_AUDIO));
        Assert.Equal(0.7f, reopened.GetFloat(Constant.PK_SCALE_RATIO));
        Assert.Equal(Secret, reopened.GetString(Constant.PK_USER_CRED));
        // A key holds one kind: reading it as another kind gives that kind's default.
        Assert.Equal(0, reopened.GetInt(Constant.PK_FCM_TOKEN));
    }

    [Theory]
    [InlineData(Constant.PK_USER_CRED)]
    [InlineData(Constant.PK_USER_TOKEN)]
    [InlineData(Constant.PK_USER_PROFILE)]
    public void ProtectedKeys_AreNotReadableInTheFiles(string key)
    {
        // The value is shaped like JSON so the search below looks for the secret inside a larger
        // text, as a stored profile would hold it.
        var store = Open();
        store.SetString(key, "{\"Pin\":\"" + Secret + "\"}");
        store.SetString(key, "{\"Pin\":\"" + Secret + "\",\"x\":1}"); // second write makes the backup hold the first

        // Searches the whole folder tree, so the main file, the backup and the key ring files are
        // all covered.
        foreach (var file in Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(Secret, File.ReadAllText(file, Encoding.UTF8));
        // Shows the value is still recoverable; a store that simply dropped it would pass the
        // search above.
        Assert.Contains(Secret, Open().GetString(key));
        // Unix modes do not exist on Windows. Elsewhere the key ring folder must be open to its
        // owner alone, with no group or other bits.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(Path.Combine(folder.Path, PreferenceStore.KeyRingFolderName)));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("wrong shape")]
    public void CorruptMainFile_FallsBackToBackup_AndKeepsOtherKeys(string damage)
    {
        var store = Open();
        store.SetString(Constant.PK_FCM_TOKEN, "kept");
        store.SetString(Constant.PK_USER_TOKEN, Secret);
        store.SetInt(Constant.PK_ENABLE_CHAT, 1); // the backup now holds the two keys above

        var path = store.FilePath!;
        var bytes = File.ReadAllBytes(path);
        // The last arm serves "wrong shape": valid JSON whose root is an array, so parsing
        // succeeds and the shape check has to reject it.
        File.WriteAllBytes(path, damage switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "garbage" => [0xFF, 0xFE, 0x00, 0x7B],
            "empty" => [],
            _ => Encoding.UTF8.GetBytes("[1,2,3]"),
        });

        var reopened = Open();
        Assert.Equal("kept", reopened.GetString(Constant.PK_FCM_TOKEN));
        Assert.Equal(Secret, reopened.GetString(Constant.PK_USER_TOKEN));

        // The next write must not rotate the damaged file over the good backup.
        reopened.SetInt(Constant.PK_LOCATION, 1);
        // Damages the main file a second time. Had the write above copied the first damaged file
        // into the backup, both would now be unreadable and "kept" would be lost.
        File.WriteAllText(path, "{");
        Assert.Equal("kept", Open().GetString(Constant.PK_FCM_TOKEN));
    }

    [Fact]
    public void BothFilesCorrupt_StartsEmpty_WithoutThrowing()
    {
        var store = Open();
        store.SetString(Constant.PK_FCM_TOKEN, "a");
        // The second write is what brings a backup into being, so that both files can be spoiled.
        store.SetString(Constant.PK_FCM_TOKEN, "b");
        File.WriteAllText(store.FilePath!, "{\"strings\":");
        File.WriteAllText(store.BackupPath!, "not json");

        var reopened = Open();
        Assert.False(reopened.HasKey(Constant.PK_FCM_TOKEN));
        // Starting empty must leave the store usable: a new write has to replace the damaged files
        // and be readable after another reopening.
        reopened.SetString(Constant.PK_FCM_TOKEN, "c");
        Assert.Equal("c", Open().GetString(Constant.PK_FCM_TOKEN));
    }

    [Fact]
    public void LostKeyRing_ProtectedValueReadsAsAbsent_OthersKept()
    {
        var store = Open();
        store.SetString(Constant.PK_USER_CRED, Secret);
        store.SetString(Constant.PK_FCM_TOKEN, "plain");
        // Without the keys the encrypted entry cannot be decrypted, while the plain entry in the
        // same file does not depend on them.
        Directory.Delete(Path.Combine(folder.Path, PreferenceStore.KeyRingFolderName), recursive: true);

        var reopened = Open();
        Assert.Equal(string.Empty, reopened.GetString(Constant.PK_USER_CRED));
        // The caller's own default is returned, just as for a key that was never written.
        Assert.Equal("fallback", reopened.GetString(Constant.PK_USER_CRED, "fallback"));
        Assert.Equal("plain", reopened.GetString(Constant.PK_FCM_TOKEN));
    }

    [Fact]
    public void DamagedEntries_AreSkippedOneByOne()
    {
        var store = Open();
        store.SetInt(Constant.PK_ENABLE_AUDIO, 1);
        // Mixes good and bad entries in each section: a number among strings, text and a fraction
        // among ints, text among floats, and a bare number where protected text belongs. Just the
        // mismatched ones may disappear.
        File.WriteAllText(store.FilePath!, """
            {"strings":{"a":"x","b":5},"ints":{"pk_enable_audio":1,"c":"no","d":1.5},"floats":{"e":0.25,"f":"1"},"protected":{"pk_user_cred":7}}
            """);

        var reopened = Open();
        Assert.Equal("x", reopened.GetString("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.Equal(1, reopened.GetInt(Constant.PK_ENABLE_AUDIO));
        Assert.False(reopened.HasKey("c") || reopened.HasKey("d") || reopened.HasKey("f"));
        Assert.Equal(0.25f, reopened.GetFloat("e"));
        Assert.Equal(string.Empty, reopened.GetString(Constant.PK_USER_CRED));
    }

    [Fact]
    public void DeleteAll_EmptiesTheFileToo()
    {
        var store = Open();
        store.SetString(Constant.PK_FCM_TOKEN, "x");
        store.SetString(Constant.PK_USER_CRED, Secret);
        // Checked through a second store, since clearing the values in memory alone would let them
        // return at the next start.
        store.DeleteAll();

        var reopened = Open();
        Assert.False(reopened.HasKey(Constant.PK_FCM_TOKEN));
        Assert.False(reopened.HasKey(Constant.PK_USER_CRED));
    }
}

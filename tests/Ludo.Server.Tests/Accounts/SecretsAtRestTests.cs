/*
 * Checks that PINs, one-time codes, guest secrets and session tokens can't be found in readable
 * form in the database files or the log, and that the PIN hash matches only its own PIN. The main
 * test runs a series of account operations on an on-disk rig, shuts it down while keeping its
 * files, then searches the raw bytes and the log text for each secret. The hash tests call
 * SecretHasher directly.
 */
using System.Text;
using Ludo.Server.Accounts;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Tests.Accounts;

public sealed class SecretsAtRestTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task NoPinOtpOrGuestSecret_AppearsInTheDatabaseFileOrTheLog()
    {
        const string number = "9876543210";
        const string pin = "482915";
        const string newPin = "739164";
        const string guestSecret = "guest-secret-7f3a9c1e5b2d4068";
        // Not declared with await using, because the files must outlive the rig; the test shuts it
        // down and deletes the folder itself.
        var rig = await AccountRig.StartAsync(onDisk: true);
        var codes = new List<string>();
        var userIds = new List<string>();
        string? token;
        try
        {
            codes.Add(await rig.SendOtpAsync(number));
            var registered = await rig.Accounts.RegisterAsync(new RegisterReqModel { MobNo = number, UName = "Ravi", PIN = pin, Otp = codes[^1] }, Cancel);
            var userId = Assert.IsType<UserProfileModel>(registered.Data).UserId!;
            userIds.Add(userId);
            token = Assert.IsType<UserProfileModel>(registered.Data).UserToken;
            codes.Add(await rig.SendOtpAsync(number));
            // Login takes the one-time code in the Pin field, so this spends the second code, not
            // the PIN.
            Assert.True((await rig.Accounts.LoginAsync(new LoginReqModel { MobNo = number, Pin = codes[^1] }, Cancel)).Status);
            Assert.True((await rig.Accounts.ChangePinAsync(userId, new ChangePinReqModel { CurrentPin = pin, NewPin = newPin }, Cancel)).Status);
            var guest = await rig.Accounts.RegisterAsync(new RegisterReqModel
            {
                UName = "Guest",
                LoginId = "4829103746",
                MobNo = "4829103746",
                PIN = guestSecret,
                DeviceId = "4829103746",
            }, Cancel);
            userIds.Add(Assert.IsType<UserProfileModel>(guest.Data).UserId!);
            // A code still waiting to be used is in the store too.
            codes.Add(await rig.SendOtpAsync(number));
        }
        finally
        {
            // Runs before the files are read, and also when a step above fails, so the rig is shut
            // down either way.
            await rig.DisposeAsyncKeepingFiles();
        }

        // Joins the contents of each file in the folder, so data held in a side file next to the
        // main database is searched as well.
        var database = string.Concat(Directory.GetFiles(rig.DatabaseFolder!).Select(f => Latin1(File.ReadAllBytes(f))));
        try
        {
            // These two checks guard the ones below: if the wrong files were read, or the data had
            // not reached them, the searches for secrets would pass without proving anything.
            Assert.Contains("account_profiles", database, StringComparison.Ordinal);
            Assert.Contains("pbkdf2-sha256$", database, StringComparison.Ordinal);
            foreach (var secret in new[] { pin, newPin, guestSecret, token! })
            {
                Assert.DoesNotContain(secret, database, StringComparison.Ordinal);
                Assert.DoesNotContain(secret, rig.Log.Text, StringComparison.Ordinal);
            }
            // Four digits turn up by chance in binary pages and in user ids, so a code is looked for beside its number
            // in the file, and in the log once the ids and the masked number are taken out.
            var log = userIds.Aggregate(rig.Log.Text, (text, id) => text.Replace(id, "<user>", StringComparison.Ordinal))
                .Replace(OtpService.Mask(number), "<number>", StringComparison.Ordinal);
            foreach (var code in codes)
            {
                Assert.DoesNotContain(number + code, database, StringComparison.Ordinal);
                Assert.DoesNotContain(code, log, StringComparison.Ordinal);
            }
            // Searches the untouched log, so the full number must be absent from it; only the
            // masked form may appear.
            Assert.DoesNotContain(number, rig.Log.Text, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(rig.DatabaseFolder!, recursive: true);
        }
    }

    [Theory]
    [InlineData("123456", "123456", true)]
    [InlineData("123456", "123457", false)]
    [InlineData("123456", "", false)]
    [InlineData("123456", null, false)]
    public void PinHash_VerifiesOnlyTheSamePin(string pin, string? presented, bool matches)
    {
        // The iteration count is passed in at hashing but not to Verify, which has to take it from
        // the stored string.
        var stored = SecretHasher.Hash(pin, 10_000);

        Assert.Equal(matches, SecretHasher.Verify(presented, stored));
        // Hashing the same PIN twice gives different strings, so stored hashes can't be compared
        // for equality; a check has to go through Verify.
        Assert.NotEqual(stored, SecretHasher.Hash(pin, 10_000));
    }

    /// <summary>
    /// Stored values that are empty, plain text, or have a non-numeric count, invalid base64 or a
    /// count of zero must yield false; an exception would fail the test.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain-123456")]
    [InlineData("pbkdf2-sha256$abc$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$10000$not base64$AAAA")]
    [InlineData("pbkdf2-sha256$0$AAAA$AAAA")]
    public void PinHash_OfAnotherForm_NeverMatches(string stored) => Assert.False(SecretHasher.Verify("123456", stored));

    /// <summary>
    /// Latin-1 maps each byte to exactly one character, so arbitrary binary data decodes without
    /// loss and ASCII secrets stay searchable.
    /// </summary>
    private static string Latin1(byte[] bytes) => Encoding.Latin1.GetString(bytes);
}

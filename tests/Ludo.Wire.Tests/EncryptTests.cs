using Ludo.Wire.Crypto;
using Newtonsoft.Json.Linq;

namespace Ludo.Wire.Tests;

public class EncryptTests
{
    // Vectors computed with openssl, independently of this code.
    public static TheoryData<string, string, string> Vectors()
    {
        var data = new TheoryData<string, string, string>();
        var root = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "vectors", "cipher-vectors.json")));
        foreach (var v in root["vectors"]!)
            data.Add((string)v["key"]!, (string)v["plaintext"]!, (string)v["cipher"]!);
        return data;
    }

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Cipher_MatchesIndependentVectors_BothWays(string key, string plain, string cipher)
    {
        Assert.Equal(cipher, Encrypt.ToEncrypt(plain, key));
        Assert.Equal(plain, Encrypt.ToDecrypt(cipher, key));
        // ToByte must give the raw bytes behind the Base64 text of ToEncrypt.
        Assert.Equal(Convert.FromBase64String(cipher), Encrypt.ToByte(plain, key));
    }

    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("AAAA")]                          // not a whole block
    [InlineData("M3Ii4GGpJMWRzZwn6hY+1A==")]      // one flipped bit: bad padding after decryption
    [InlineData("")]
    public void TryDecrypt_RejectsGarbageWithoutThrowing(string cipher)
    {
        Assert.False(Encrypt.TryDecrypt(cipher, "0123456789abcdef", out _));
        // The refused text leaves this thread's cipher ready for the next message.
        var good = Encrypt.ToEncrypt("{\"Type\":1}", "0123456789abcdef");
        Assert.True(Encrypt.TryDecrypt(good, "0123456789abcdef", out var plain));
        Assert.Equal("{\"Type\":1}", plain);
    }

    [Fact]
    public void WrongKey_NeverYieldsTheOriginal()
    {
        var cipher = Encrypt.ToEncrypt("{\"Type\":1}", "0123456789abcdef");
        var ok = Encrypt.TryDecrypt(cipher, "fedcba9876543210", out var plain);
        // A wrong key can by chance leave valid padding, so a true result alone is no failure;
        // true together with the original text is.
        Assert.False(ok && plain == "{\"Type\":1}");
    }

    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcdef0")]
    public void BadKeyLength_IsRefused(string key)
    {
        // The keys are 5 and 17 characters long; the accepted keys in these tests have 16.
        Assert.Throws<ArgumentException>(() => Encrypt.ToEncrypt("x", key));
        Assert.False(Encrypt.IsValidKey(key));
    }

    [Fact]
    public void KeyedCiphers_AreKeptApart_AcrossThreadsAndManyKeys()
    {
        // More keys than a thread keeps at once, used from several threads interleaved: each text must come back
        // under its own key only.
        var keys = Enumerable.Range(0, 12).Select(i => $"key-{i:D2}-abcdefghi").ToArray();
        Parallel.For(0, 2_000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var key = keys[i % keys.Length];
            var plain = $"{{\"n\":{i}}}";
            var cipher = Encrypt.ToEncrypt(plain, key);
            Assert.Equal(plain, Encrypt.ToDecrypt(cipher, key));
            Assert.False(Encrypt.TryDecrypt(cipher, keys[(i + 1) % keys.Length], out var other) && other == plain);
        });
    }
}

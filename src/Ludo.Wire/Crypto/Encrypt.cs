using System.Security.Cryptography;
using System.Text;

namespace Ludo.Wire.Crypto;

/// <summary>
/// The envelope cipher both ends speak: AES-CBC, PKCS#7, a zero IV, Base64.
/// The fixed IV is part of the wire format and cannot change without breaking peers;
/// it gives no integrity, so a text that deciphers proves nothing about its sender.
/// </summary>
public static class Encrypt
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly byte[] ZeroIv = new byte[16];

    public static string ToEncrypt(string plainText, string key) => Convert.ToBase64String(ToByte(plainText, key));

    public static byte[] ToByte(string plainText, string key)
    {
        using var aes = Create(key);
        return aes.EncryptCbc(Utf8NoBom.GetBytes(plainText), ZeroIv, PaddingMode.PKCS7);
    }

    /// <summary>Throws <see cref="CryptographicException"/> or <see cref="FormatException"/> on bad input.</summary>
    public static string ToDecrypt(string cipherText, string key)
    {
        using var aes = Create(key);
        var plain = aes.DecryptCbc(Convert.FromBase64String(cipherText), ZeroIv, PaddingMode.PKCS7);
        return Utf8NoBom.GetString(plain);
    }

    /// <summary>Non-throwing form for inbound traffic: bad Base64, padding or UTF-8 all give false.</summary>
    public static bool TryDecrypt(string? cipherText, string key, out string plainText)
    {
        plainText = string.Empty;
        if (string.IsNullOrEmpty(cipherText))
            return false;
        try
        {
            plainText = ToDecrypt(cipherText, key);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException or DecoderFallbackException)
        {
            return false;
        }
    }

    public static bool IsValidKey(string? key) => key is not null && Encoding.UTF8.GetByteCount(key) is 16 or 24 or 32;

    private static Aes Create(string key)
    {
        if (!IsValidKey(key))
            throw new ArgumentException("The key text must be 16, 24 or 32 bytes of UTF-8.", nameof(key));
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }
}

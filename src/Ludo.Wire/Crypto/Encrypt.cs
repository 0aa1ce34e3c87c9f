using System.Buffers;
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

    // Keyed transforms per thread and key: making and keying a cipher costs more than enciphering a message, and a
    // transform must not be used by two threads at once. A final block leaves a transform ready for the next message.
    [ThreadStatic] private static Dictionary<string, Keyed>? ciphers;

    public static string ToEncrypt(string plainText, string key)
    {
        var encryptor = For(key).Encryptor;
        var length = Utf8NoBom.GetByteCount(plainText);
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            Utf8NoBom.GetBytes(plainText, buffer);
            return Convert.ToBase64String(encryptor.TransformFinalBlock(buffer, 0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer, clearArray: true);
        }
    }

    public static byte[] ToByte(string plainText, string key)
    {
        var plain = Utf8NoBom.GetBytes(plainText);
        return For(key).Encryptor.TransformFinalBlock(plain, 0, plain.Length);
    }

    /// <summary>Throws <see cref="CryptographicException"/> or <see cref="FormatException"/> on bad input.</summary>
    public static string ToDecrypt(string cipherText, string key)
    {
        var decryptor = For(key).Decryptor;
        var buffer = ArrayPool<byte>.Shared.Rent(cipherText.Length);
        try
        {
            if (!Convert.TryFromBase64String(cipherText, buffer, out var length))
                throw new FormatException("The cipher text is not Base64.");
            if (length == 0 || length % 16 != 0)
                throw new CryptographicException("The cipher text is not whole blocks.");
            return Utf8NoBom.GetString(decryptor.TransformFinalBlock(buffer, 0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer, clearArray: true);
        }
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

    private static Keyed For(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ciphers ??= new Dictionary<string, Keyed>(StringComparer.Ordinal);
        if (ciphers.TryGetValue(key, out var keyed))
            return keyed;
        if (!IsValidKey(key))
            throw new ArgumentException("The key text must be 16, 24 or 32 bytes of UTF-8.", nameof(key));
        // A peer that sends ever new keys must not grow the cache without end; the keys in use are a handful.
        if (ciphers.Count >= 8)
        {
            foreach (var old in ciphers.Values)
                old.Dispose();
            ciphers.Clear();
        }
        keyed = new Keyed(Encoding.UTF8.GetBytes(key));
        ciphers.Add(key, keyed);
        return keyed;
    }

    private sealed class Keyed : IDisposable
    {
        private readonly Aes aes = Aes.Create();

        public Keyed(byte[] key)
        {
            aes.Mode = CipherMode.CBC;
            aes.Padding = PaddingMode.PKCS7;
            Encryptor = aes.CreateEncryptor(key, ZeroIv);
            Decryptor = aes.CreateDecryptor(key, ZeroIv);
        }

        public ICryptoTransform Encryptor { get; }

        public ICryptoTransform Decryptor { get; }

        public void Dispose()
        {
            Encryptor.Dispose();
            Decryptor.Dispose();
            aes.Dispose();
        }
    }
}

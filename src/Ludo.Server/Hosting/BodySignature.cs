using System.Buffers;
using System.Security.Cryptography;

namespace Ludo.Server.Hosting;

/// <summary>The signature a provider puts on a callback: HMAC-SHA256 of the exact body bytes, as hex.</summary>
public static class BodySignature
{
    private const int MacBytes = 32;

    /// <summary>Lower-case hex, as the providers send it.</summary>
    public static string Sign(byte[] key, ReadOnlySpan<byte> body) => Convert.ToHexStringLower(HMACSHA256.HashData(key, body));

    /// <summary>
    /// True only for the signature of exactly these bytes, in either case of hex; compared in constant time, so a forger
    /// learns nothing from how long a refusal takes.
    /// </summary>
    public static bool Verify(byte[] key, ReadOnlySpan<byte> body, string? signature)
    {
        if (string.IsNullOrEmpty(signature) || signature.Length != MacBytes * 2)
            return false;
        Span<byte> given = stackalloc byte[MacBytes];
        if (Convert.FromHexString(signature, given, out _, out var written) != OperationStatus.Done || written != MacBytes)
            return false;
        Span<byte> expected = stackalloc byte[MacBytes];
        HMACSHA256.HashData(key, body, expected);
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }
}

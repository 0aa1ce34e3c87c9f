using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Transport;

/// <summary>
/// Connection tokens are "&lt;connection id&gt;:&lt;HMAC-SHA256 of the id&gt;": checkable without a table, so a client
/// that comes back after a restart of this node (or to another node with the same key) is recognised.
/// </summary>
public sealed class ConnectionTokens
{
    private const int MacBytes = 32;
    private readonly byte[] key;

    public ConnectionTokens(byte[] key)
    {
        if (key.Length < 32)
            throw new ArgumentException("A token key needs at least 32 bytes.", nameof(key));
        this.key = (byte[])key.Clone();
    }

    public string Issue(string connectionId)
    {
        Span<byte> mac = stackalloc byte[MacBytes];
        Mac(connectionId, mac);
        return connectionId + ":" + Convert.ToBase64String(mac);
    }

    /// <summary>False for anything this key did not issue; never throws.</summary>
    public bool TryValidate(string? token, [NotNullWhen(true)] out string? connectionId)
    {
        connectionId = null;
        if (string.IsNullOrEmpty(token) || token.Length > 200)
            return false;
        var colon = token.IndexOf(':');
        if (colon <= 0)
            return false;
        var id = token[..colon];
        if (!Guid.TryParseExact(id, "D", out _))
            return false;
        Span<byte> given = stackalloc byte[MacBytes + 3];
        if (!Convert.TryFromBase64String(token[(colon + 1)..], given, out var written) || written != MacBytes)
            return false;
        Span<byte> expected = stackalloc byte[MacBytes];
        Mac(id, expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, given[..MacBytes]))
            return false;
        connectionId = id;
        return true;
    }

    private void Mac(string connectionId, Span<byte> destination)
    {
        Span<byte> data = stackalloc byte[Encoding.UTF8.GetMaxByteCount(connectionId.Length)];
        var n = Encoding.UTF8.GetBytes(connectionId, data);
        HMACSHA256.HashData(key, data[..n], destination);
    }

    /// <summary>
    /// The configured key, or a random one kept in <paramref name="dataFolder"/> (created on first use) so that
    /// tokens outlive the process. Other secrets of the installation keep their own <paramref name="fileName"/>.
    /// </summary>
    public static byte[] LoadOrCreateKey(string configuredKey, string dataFolder, string fileName = "connection-token.key")
    {
        if (!string.IsNullOrEmpty(configuredKey))
            return SHA256.HashData(Encoding.UTF8.GetBytes(configuredKey));
        return Hosting.InstallationSecrets.LoadOrCreateKey(dataFolder, fileName);
    }
}

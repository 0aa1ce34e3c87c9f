/*
 * Signs, verifies and parses the JSON body of a payout status callback. The sandbox sends the
 * result of Sign with the body, and the callback endpoint calls IsSigned on the raw bytes before
 * TryRead, since JSON written again could differ by a byte and no longer match.
 */
using System.Text;
using Ludo.Server.Hosting;
using Newtonsoft.Json;

namespace Ludo.Server.Payouts;

/// <summary>The body of a status callback and its signature: hex HMAC-SHA256 of the exact body bytes.</summary>
public sealed class PayoutCallback
{
    public const string SignatureHeader = "X-Payout-Signature";

    public string? Reference { get; set; }

    /// <summary>A <see cref="PayoutState"/> name.</summary>
    public string? State { get; set; }

    public string? Remark { get; set; }

    public static string Sign(string secret, byte[] body) => BodySignature.Sign(Encoding.UTF8.GetBytes(secret), body);

    public static bool IsSigned(string secret, byte[] body, string? signature) => BodySignature.Verify(Encoding.UTF8.GetBytes(secret), body, signature);

    public static bool TryRead(byte[] body, out PayoutCallback callback, out PayoutState state)
    {
        callback = new PayoutCallback();
        state = PayoutState.Unknown;
        try
        {
            callback = JsonConvert.DeserializeObject<PayoutCallback>(Encoding.UTF8.GetString(body)) ?? callback;
        }
        catch (JsonException)
        {
            return false;
        }
        // Enum.TryParse accepts numbers as well as names, so "9" parses and only IsDefined turns
        // it away.
        return !string.IsNullOrEmpty(callback.Reference) && Enum.TryParse(callback.State, ignoreCase: false, out state) && Enum.IsDefined(state);
    }
}

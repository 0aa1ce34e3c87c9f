using System.Globalization;
using System.Security.Cryptography;
using Ludo.Client.App;
using Ludo.Wire.Json;

namespace Ludo.Client.Account;

/// <summary>
/// This installation's guest: a ten-digit id the server knows the guest by, and a secret only this installation
/// holds, so one guest cannot sign in as another by guessing an id. Made on first use, kept encrypted at rest.
/// </summary>
public sealed class GuestCredential
{
    public string? Id;
    public string? Secret;

    public static GuestCredential GetOrCreate()
    {
        var text = PreferenceManager.Store.GetString(Constant.PK_GUEST_CRED);
        if (text.Length > 0 && WireJson.TryDeserialize<GuestCredential>(text, out var stored) && IsWellFormed(stored))
            return stored;
        var made = new GuestCredential
        {
            Id = RandomNumberGenerator.GetInt32(1_000_000_000, int.MaxValue).ToString("D10", CultureInfo.InvariantCulture),
            Secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_'),
        };
        PreferenceManager.Store.SetString(Constant.PK_GUEST_CRED, WireJson.Serialize(made));
        return made;
    }

    /// <summary>True when <paramref name="loginId"/> is this installation's guest id (a guest's stored credentials).</summary>
    public static bool IsGuestLogin(string? loginId)
    {
        var text = PreferenceManager.Store.GetString(Constant.PK_GUEST_CRED);
        return !string.IsNullOrEmpty(loginId) && text.Length > 0 && WireJson.TryDeserialize<GuestCredential>(text, out var stored) && stored.Id == loginId;
    }

    private static bool IsWellFormed(GuestCredential c) =>
        c.Id is { Length: 10 } id && id.All(char.IsAsciiDigit) && c.Secret is { Length: >= 32 };
}

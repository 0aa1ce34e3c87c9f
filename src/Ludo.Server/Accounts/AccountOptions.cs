namespace Ludo.Server.Accounts;

/// <summary>
/// Settings of section "Ludo:Accounts": the one-time password rules, their delivery and the external sign-in issuer.
/// Texts read as empty when a setting is present without a value.
/// </summary>
public sealed class AccountOptions
{
    public const string SectionName = "Ludo:Accounts";

    public TimeSpan OtpLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Wrong guesses a code survives; the next wrong one burns it.</summary>
    public int OtpMaxAttempts { get; set; } = 5;

    /// <summary>Codes one number may be sent within <see cref="OtpRequestWindow"/>.</summary>
    public int OtpMaxRequests { get; set; } = 5;

    public TimeSpan OtpRequestWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Codes one hub connection, and one client address, may ask for within <see cref="OtpSourceWindow"/>, whatever the numbers.</summary>
    public int OtpMaxSourceRequests { get; set; } = 20;

    public TimeSpan OtpSourceWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Bonus coins a referrer and the player they brought each get once; 0 pays none.</summary>
    public double ReferralBonus { get; set; }

    /// <summary>The terms a player agrees to at sign-in; an account that agreed to another version is asked again.</summary>
    public string TermsVersion { get; set => field = value?.Trim() ?? string.Empty; } = "1";

    /// <summary>Wrong current PINs in a row before PIN changes need a one-time password instead.</summary>
    public int PinMaxFailures { get; set; } = 5;

    /// <summary>Key of the codes' keyed hashes (at least 32 bytes); empty means a random key for this process.</summary>
    public string OtpKey { get; set => field = value ?? string.Empty; } = string.Empty;

    /// <summary>OpenID Connect issuer whose id tokens an external sign-in presents; empty turns external sign-in off.</summary>
    public string ExternalIssuer { get; set => field = value ?? string.Empty; } = string.Empty;

    /// <summary>The client id the external id tokens must be issued to.</summary>
    public string ExternalAudience { get; set => field = value ?? string.Empty; } = string.Empty;

    public int PinIterations { get; set; } = SecretHasher.DefaultIterations;

    /// <summary>Address of the SMS gateway the codes are sent through; empty means the server's console delivers them.</summary>
    public string SmsGatewayUrl { get; set => field = value?.Trim() ?? string.Empty; } = string.Empty;

    /// <summary>Bearer key the gateway expects; empty sends none.</summary>
    public string SmsGatewayKey { get; set => field = value?.Trim() ?? string.Empty; } = string.Empty;

    /// <summary>The text message; "{code}" stands for the code.</summary>
    public string SmsText { get; set => field = value ?? string.Empty; } = "{code} is your one-time password. Do not share it with anyone.";

    public TimeSpan SmsTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        if (OtpLifetime <= TimeSpan.Zero || OtpLifetime > TimeSpan.FromHours(1))
            errors.Add("Ludo:Accounts:OtpLifetime must be between zero and one hour.");
        if (OtpMaxAttempts < 1)
            errors.Add("Ludo:Accounts:OtpMaxAttempts must be at least 1.");
        if (OtpMaxRequests < 1 || OtpRequestWindow <= TimeSpan.Zero)
            errors.Add("Ludo:Accounts:OtpMaxRequests and OtpRequestWindow must be positive.");
        if (OtpMaxSourceRequests < 1 || OtpSourceWindow <= TimeSpan.Zero)
            errors.Add("Ludo:Accounts:OtpMaxSourceRequests and OtpSourceWindow must be positive.");
        if (ReferralBonus < 0 || double.IsNaN(ReferralBonus) || ReferralBonus > 1_000_000)
            errors.Add("Ludo:Accounts:ReferralBonus must be between 0 and 1000000 coins.");
        if (TermsVersion.Length is 0 or > 32)
            errors.Add("Ludo:Accounts:TermsVersion must be 1 to 32 characters.");
        if (OtpKey.Length > 0 && System.Text.Encoding.UTF8.GetByteCount(OtpKey) < 32)
            errors.Add("Ludo:Accounts:OtpKey, when set, must be at least 32 bytes.");
        if (PinIterations < 10_000)
            errors.Add("Ludo:Accounts:PinIterations must be at least 10000.");
        if (SmsGatewayUrl.Length > 0)
        {
            // The key and the codes travel in the request: https, or a gateway on this machine.
            if (!Uri.TryCreate(SmsGatewayUrl, UriKind.Absolute, out var gateway) ||
                !(gateway.Scheme == Uri.UriSchemeHttps || (gateway.Scheme == Uri.UriSchemeHttp && gateway.IsLoopback)))
                errors.Add("Ludo:Accounts:SmsGatewayUrl must be an https address (or http on loopback).");
            if (!SmsText.Contains("{code}", StringComparison.Ordinal))
                errors.Add("Ludo:Accounts:SmsText must contain {code}.");
            if (SmsTimeout <= TimeSpan.Zero || SmsTimeout > TimeSpan.FromMinutes(1))
                errors.Add("Ludo:Accounts:SmsTimeout must be between zero and one minute.");
        }
        if (ExternalIssuer.Length > 0 && ExternalAudience.Length == 0)
            errors.Add("Ludo:Accounts:ExternalAudience must be set with ExternalIssuer.");
        return errors;
    }
}

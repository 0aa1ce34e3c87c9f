namespace Ludo.Server.Kyc;

/// <summary>
/// The bundled verification provider. PAN: passes when the name on it matches the profile's. UPI: an address whose
/// name part starts with "invalid" does not exist; others belong to the profile's holder. Bank: an account number
/// ending in 9999 belongs to somebody else ("A N Other"); the bank holds every other under the name given. Aadhaar:
/// the code "sent" is always <see cref="AadhaarCode"/>, good for three tries; only a hash of the number is kept.
/// </summary>
public sealed class SandboxVerificationProvider : IVerificationProvider
{
    public const string AadhaarCode = "123456";
    public const string AadhaarNoCode = "Please ask for an OTP first.";
    public const string AadhaarWrongCode = "The OTP is not valid.";
    public const int AadhaarTries = 3;

    private readonly Dictionary<string, int> triesLeft = new(StringComparer.Ordinal);

    public const string OtherHolder = "A N Other";
    public const string PanNameMismatch = "The name on the PAN does not match your profile.";
    public const string UpiUnknown = "This UPI address does not exist.";

    public Task<VerificationResult> VerifyPanAsync(string pan, string panName, string profileName, CancellationToken cancellationToken) =>
        Task.FromResult(KycNames.Match(panName, profileName)
            ? new VerificationResult(true, panName, string.Empty)
            : new VerificationResult(false, panName, PanNameMismatch));

    public Task<VerificationResult> VerifyUpiAsync(string vpa, string profileName, CancellationToken cancellationToken) =>
        Task.FromResult(vpa.StartsWith("invalid", StringComparison.OrdinalIgnoreCase)
            ? new VerificationResult(false, string.Empty, UpiUnknown)
            : new VerificationResult(true, profileName, string.Empty));

    public Task<VerificationResult> PennyDropAsync(string accountNo, string ifsc, string holderName, CancellationToken cancellationToken) =>
        Task.FromResult(new VerificationResult(true, accountNo.EndsWith("9999", StringComparison.Ordinal) ? OtherHolder : holderName, string.Empty));

    public Task<VerificationResult> SendAadhaarOtpAsync(string aadhaar, CancellationToken cancellationToken)
    {
        lock (triesLeft)
            triesLeft[Key(aadhaar)] = AadhaarTries;
        return Task.FromResult(new VerificationResult(true, string.Empty, string.Empty));
    }

    public Task<VerificationResult> VerifyAadhaarOtpAsync(string aadhaar, string otp, CancellationToken cancellationToken)
    {
        var key = Key(aadhaar);
        lock (triesLeft)
        {
            if (!triesLeft.TryGetValue(key, out var left))
                return Task.FromResult(new VerificationResult(false, string.Empty, AadhaarNoCode));
            if (otp == AadhaarCode)
            {
                triesLeft.Remove(key);
                return Task.FromResult(new VerificationResult(true, string.Empty, string.Empty));
            }
            if (left <= 1)
                triesLeft.Remove(key);
            else
                triesLeft[key] = left - 1;
            return Task.FromResult(new VerificationResult(false, string.Empty, AadhaarWrongCode));
        }
    }

    private static string Key(string aadhaar) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(aadhaar)));
}

/// <summary>Names compared as people write them: letter case, dots and runs of spaces do not count.</summary>
public static class KycNames
{
    public static string Normalise(string? name) =>
        string.Join(' ', (name ?? string.Empty).Replace('.', ' ').ToUpperInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries));

    public static bool Match(string? a, string? b) => Normalise(a).Length > 0 && Normalise(a) == Normalise(b);

    /// <summary>All but the last four characters hidden: "XXXXXX234F".</summary>
    public static string Mask(string? value) =>
        string.IsNullOrEmpty(value) ? string.Empty : value.Length <= 4 ? new string('X', value.Length) : new string('X', value.Length - 4) + value[^4..];
}

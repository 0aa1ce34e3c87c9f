namespace Ludo.Server.Kyc;

/// <summary>
/// The bundled verification provider. PAN: passes when the name on it matches the profile's. UPI: an address whose
/// name part starts with "invalid" does not exist; others belong to the profile's holder. Bank: an account number
/// ending in 9999 belongs to somebody else ("A N Other"); the bank holds every other under the name given.
/// </summary>
public sealed class SandboxVerificationProvider : IVerificationProvider
{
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

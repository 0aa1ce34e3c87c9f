namespace Ludo.Server.Kyc;

/// <summary>What a check found: whether it passed, the name the provider holds for the number, and why not.</summary>
public sealed record VerificationResult(bool Passed, string HolderName, string Remark);

/// <summary>
/// Identity and account checks, shaped like the real services: PAN with the holder's name, a UPI address's
/// validation with its holder, a bank account's penny drop that returns the name the bank holds. Numbers are passed
/// only to the provider, never logged.
/// </summary>
public interface IVerificationProvider
{
    Task<VerificationResult> VerifyPanAsync(string pan, string panName, string profileName, CancellationToken cancellationToken);

    Task<VerificationResult> VerifyUpiAsync(string vpa, string profileName, CancellationToken cancellationToken);

    Task<VerificationResult> PennyDropAsync(string accountNo, string ifsc, string holderName, CancellationToken cancellationToken);

    /// <summary>Sends a one-time password to the mobile number the Aadhaar number is linked to.</summary>
    Task<VerificationResult> SendAadhaarOtpAsync(string aadhaar, CancellationToken cancellationToken);

    Task<VerificationResult> VerifyAadhaarOtpAsync(string aadhaar, string otp, CancellationToken cancellationToken);
}

/*
 * Holds the fixed English replies for sign-in, OTP, PIN and referral requests, with no logic or
 * state. They are compile-time constants, so another assembly that uses one keeps the old text
 * until it is rebuilt.
 */
namespace Ludo.Server.Accounts;

/// <summary>What the sign-in requests answer; the client shows refusals as they stand.</summary>
public static class AccountMessages
{
    public const string InvalidMobile = "Invalid Mobile No.!";
    public const string OtpSent = "OTP sent successfully!";
    /// <summary>
    /// AccountOptions sets the limit: by default 5 codes to one number within 15 minutes.
    /// </summary>
    public const string OtpRateLimited = "Too many OTP requests. Please try again later.";
    public const string OtpNotDelivered = "The OTP could not be sent. Please try again.";
    public const string WrongOtp = "Invalid OTP!";
    public const string NoOtp = "This OTP has expired. Please request a new OTP.";
    public const string SessionEnded = "Your session has ended. Please login again.";
    /// <summary>
    /// Leaves open which of the two was wrong, so this reply does not tell whether the number has
    /// an account.
    /// </summary>
    public const string BadLogin = "Invalid Mobile No. or PIN!";
    public const string AlreadyRegistered = "This mobile number is already registered. Please login.";
    public const string GuestUnavailable = "Guest play is not available.";
    public const string GuestRefused = "This guest account belongs to another installation.";
    public const string ExternalUnavailable = "External sign-in is not available on this server.";
    public const string ExternalRefused = "The external sign-in could not be verified.";
    /// <summary>
    /// The conditional wording stays true whether or not the number is registered.
    /// </summary>
    public const string PinResetSent =
        "If this number is registered, an OTP has been sent to it. Login, open Change PIN and enter that OTP as the current PIN to set a new one.";
    public const string PinChanged = "PIN changed.";
    public const string PinFields = "All fields are mandatory!";
    /// <summary>
    /// The 6 is literal text, so a change of PIN length must be made here too.
    /// </summary>
    public const string PinLength = "Pin must be of 6 characters.!";
    public const string CurrentPinWrong = "The current PIN is not correct!";
    /// <summary>
    /// Goes with PinMaxFailures, by default 5 wrong PINs in a row.
    /// </summary>
    public const string PinLocked = "Too many wrong PINs. Use Forgot PIN to get an OTP and enter it as the current PIN.";
    public const string Welcome = "Welcome!";
    public const string ReferralOk = "Referral code applied.";
    public const string ReferralWrong = "Invalid referral code!";
    public const string TryAgain = "Please try again.";
}

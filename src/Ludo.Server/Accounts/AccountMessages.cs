/*
 * Gathers the fixed texts with which the account requests tell a player how sign-in, PIN, terms,
 * mobile and profile steps ended. AccountService picks one per outcome and wraps it in an
 * AccountReply, where the success flag travels separately from the text. Its checks run in order
 * and stop at the first refusal, so a request with several faults gets one text.
 */
namespace Ludo.Server.Accounts;

/// <summary>What the sign-in requests answer; the client shows refusals as they stand.</summary>
public static class AccountMessages
{
    public const string InvalidMobile = "Invalid Mobile No.!";
    public const string OtpSent = "OTP sent successfully!";
    public const string OtpRateLimited = "Too many OTP requests. Please try again later.";
    public const string OtpNotDelivered = "The OTP could not be sent. Please try again.";
    public const string WrongOtp = "Invalid OTP!";
    /// <summary>
    /// VerifyMobileAsync answers this for every failed check other than OtpCheck.Wrong, which gets
    /// WrongOtp.
    /// </summary>
    public const string NoOtp = "This OTP has expired. Please request a new OTP.";
    public const string SessionEnded = "Your session has ended. Please login again.";
    public const string BadLogin = "Invalid Mobile No. or PIN!";
    public const string AlreadyRegistered = "This mobile number is already registered. Please login.";
    public const string GuestUnavailable = "Guest play is not available.";
    public const string GuestRefused = "This guest account belongs to another installation.";
    public const string ExternalUnavailable = "External sign-in is not available on this server.";
    public const string ExternalRefused = "The external sign-in could not be verified.";
    /// <summary>
    /// Worded conditionally, so the text itself does not tell whether the number has an account.
    /// </summary>
    public const string PinResetSent =
        "If this number is registered, an OTP has been sent to it. Login, open Change PIN and enter that OTP as the current PIN to set a new one.";
    public const string PinChanged = "PIN changed.";
    public const string PinFields = "All fields are mandatory!";
    public const string PinLength = "Pin must be of 6 characters.!";
    public const string CurrentPinWrong = "The current PIN is not correct!";
    public const string PinLocked = "Too many wrong PINs. Use Forgot PIN to get an OTP and enter it as the current PIN.";
    public const string Welcome = "Welcome!";
    public const string ReferralOk = "Referral code applied.";
    public const string ReferralWrong = "Invalid referral code!";
    public const string TryAgain = "Please try again.";
    /// <summary>
    /// AcceptTermsAsync gives this when the client names a version other than the current one, such
    /// as "1" while the setting is "2"; a blank version passes.
    /// </summary>
    public const string TermsRequired = "Please agree to the terms and conditions and confirm your age to continue.";
    public const string TermsAccepted = "Thank you.";
    public const string AgeRequired = "Please confirm your age to be 18 years and above!";
    public const string MobileVerified = "Mobile No. Verified Successfully";
    public const string MobileOtpSent = "We have sent an OTP on your registered mobile no!";
    public const string MobileAlreadySet = "This account already has a verified mobile number.";
    /// <summary>
    /// Covers a number that is another mobile account's login id as well as one held as its MobNo.
    /// </summary>
    public const string MobileTaken = "This mobile number belongs to another account.";
    public const string BadVerificationRequest = "Unknown verification request.";
    public const string ProfileSaved = "Profile updated successfully!";
    public const string NameRequired = "Please enter display name!";
    public const string UserNameRequired = "Please enter a user name!";
    /// <summary>
    /// A blank id, "0" and an id missing from the state list all end here.
    /// </summary>
    public const string StateUnknown = "Please select your state!";
    public const string StateLocked = "The state of a completed profile cannot be changed.";
    /// <summary>
    /// Answered when the edit carries a number but the account has none; a blank number skips the
    /// check.
    /// </summary>
    public const string MobileUnverified = "Please verify your mobile number first.";
    public const string MobileLocked = "The mobile number of a completed profile cannot be changed.";
    public const string ReferrerLocked = "The referrer can be set only once.";
    public const string ReferrerSelf = "You cannot use your own referral code!";
    public const string NameLocked = "The display name can be set only once.";
    /// <summary>
    /// With 12 built-in pictures, "3" becomes "3.png" and passes, while "13" becomes "13.png" and
    /// is refused; resending the current picture is accepted.
    /// </summary>
    public const string PictureUnknown = "Please choose one of the pictures.";
    public const string LoggedOut = "Logged out.";
}

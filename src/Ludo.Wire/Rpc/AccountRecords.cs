/*
 * Holds the fields of registration, one-time code and PIN requests and replies, with no validation
 * of its own; text fields stay null until set.
 */
namespace Ludo.Wire.Rpc;

public class RegisterReqModel
{
    public string? MobNo;
    public string? Email;
    public string? LoginId;
    public string? UName;
    public string? PIN;
    public string? Otp;
    public string? DeviceId;
    public string? DeviceToken;
    public string? ReferralCode;
}

/// <summary><see cref="OTPType"/> is an <see cref="OtpType"/> name, or null when not given.</summary>
public class OtpReqModel
{
    public string? MobNo;
    public string? UName;
    public string? PIN;
    public string? ReferralCode;
    public string? OTPType;
}

/// <summary>
/// OtpReqModel.OTPType carries the member's name as text, so renaming Reg or Login changes that
/// value, while renumbering them does not.
/// </summary>
public enum OtpType
{
    Reg = 0,
    Login = 1,
}

public class OtpResModel
{
    public string? Otp;
    public string? MobileNo;
}

public class RetrievePinReqModel
{
    public string? MobNo;
}

public class RetrievePinResModel
{
    public string? Pin;
}

/// <summary>
/// Carries the current PIN beside the new one; nothing here checks that they differ.
/// </summary>
public class ChangePinReqModel
{
    public string? UserId;
    public string? CurrentPin;
    public string? NewPin;
}

public class ChangePinResModel
{
    public string? Pin;
    public string? MobNo;
    public string? UserId;
}

/// <summary>Kind of a MOBILE_VERIFICATION request, sent by name.</summary>
public enum REQUEST_TYPE
{
    GET_OTP = 0,
    VERIFY_MOBILE = 1,
}

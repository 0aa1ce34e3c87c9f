namespace Ludo.Wire.Rpc;

/// <summary>Keys of the flat RPC and API request maps.</summary>
public static class RpcKeys
{
    public const string UserId = "UserId";
    public const string Guid = "Guid";
    public const string ReferralCode = "ReferralCode";
    public const string VerificationReqType = "VerificationReqType";
    public const string MobileNo = "MobileNo";
    public const string Otp = "Otp";
    public const string DeviceId = "DeviceId";
    public const string DeviceToken = "DeviceToken";
    public const string AppVer = "AppVer";
    public const string Platform = "Platform";
    public const string PlanId = "PlanId";
    public const string Id = "Id";
    public const string HType = "HType";
    /// <summary>The gift's id in WITHDRAWAL_REQUEST; upper case, unlike <see cref="Id"/>.</summary>
    public const string GiftId = "ID";
    public const string WinType = "WinType";
    public const string Time = "Time";
    public const string IsLive = "IsLive";
    public const string Tid = "Tid";
}

namespace Ludo.Wire.Models;

/// <summary>The LOGIN_USER request; also the stored credentials of the automatic login.</summary>
public class LoginReqModel
{
    public string? MobNo;
    public string? LoginId;
    public string? Pin;
    public string? DeviceId;
    public string? DeviceToken;
}

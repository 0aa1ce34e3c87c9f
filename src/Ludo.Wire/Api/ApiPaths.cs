namespace Ludo.Wire.Api;

/// <summary>
/// Paths of the HTTP endpoints, appended as they stand to the base address (which ends in "/"); the picture
/// upload keeps its leading slash, so a base ending in "/" gives two.
/// </summary>
public static class ApiPaths
{
    /// <summary>Appended to the base address for the enciphered tournament API.</summary>
    public const string Method = "api/method";
    /// <summary>The startup authorisation, on the default server.</summary>
    public const string AuthorizeNew = "api/authorizenew";
    public const string UpdateDeviceInfo = "api/update-device-info";
    public const string BankVerification = "api/bankverification";
    public const string UpiVerification = "api/upiverification";
    public const string PanVerification = "api/panverification";
    public const string GetKycData = "api/getkycdata";
    public const string UploadProfilePic = "/api/UploadProfilePic";
    public const string LossWarning = "api/loss-warning";
    public const string BetList = "api/bet-list";
    public const string UpdateLocation = "api/updateloc";
}

/// <summary>Form field names of the plain endpoints (besides "UserId" and "Guid").</summary>
public static class ApiFormKeys
{
    public const string UserId = "UserId";
    public const string Guid = "Guid";
    public const string Width = "Width";
    public const string Height = "Height";
    public const string AppVersion = "AppVersion";
    public const string AppPackage = "AppPackage";
    public const string Installer = "Installer";
    public const string DeviceModel = "DeviceModel";
    public const string DeviceName = "DeviceName";
    public const string Os = "Os";
    public const string PanName = "PanName";
    public const string PanNo = "PanNo";
    public const string ProfilePic = "ProfilePic";
    public const string Lobby = "Lobby";
    public const string Players = "Players";
    public const string Latitude = "Latitude";
    public const string Longitude = "Longitude";
}

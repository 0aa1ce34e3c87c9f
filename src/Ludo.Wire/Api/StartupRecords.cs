using Ludo.Wire.Rpc;

namespace Ludo.Wire.Api;

/// <summary>Data of the "api/bet-list" reply.</summary>
public class GameBetDataModel
{
    public List<OnlineGameBetResModel>? betList;
    public PlayerGameLossesInfo? gameLossesInfo;
}

/// <summary>The responsible-play warning: shown with <see cref="msg"/> when the player has been losing.</summary>
public class PlayerGameLossesInfo
{
    public string? msg;
    public bool IsEnablePlay;
    public bool IsEnableBreak;
}

/// <summary>Data of the startup authorisation reply.</summary>
public class MaintenanceUpdateModel
{
    public MaintenanceModel? MaintenanceModel;
    public UpdateModel? ActiveAppVersion;
    public float ScaleRatio;
    public bool IsConvertVisible;
}

public class MaintenanceModel
{
    public bool IsForefull;
    public string? Msg;
    public float AndroidVersion;
    public float IosVersion;
    public DateTime StartDate;
    public DateTime EndDate;
}

public class UpdateModel
{
    public string? IOSAppLink;
    public string? AndroidAppLink;
    public string? UpdatedAndroidAppVersion;
    public string? UpdatedIOSAppVersion;
    public string? BlockVersion;
    public bool IsForcefulUpdate;
    public string? IOSAppStoreLink;
    public string? AndroidAppStoreLink;
    public bool IsFun;
    /// <summary>The newest signed desktop build the server offers; null when it offers none.</summary>
    public string? DesktopAppVersion;
    /// <summary>Its update manifest's address, relative to the server's address.</summary>
    public string? DesktopAppLink;
}

namespace Ludo.Wire.Rpc;

public class HeadlinesDataModel
{
    public string? Headlines;
}

/// <summary>Where headlines are shown; sent by name.</summary>
public enum H_TYPE
{
    NONE = 0,
    LOBBY = 1,
    SHOP = 2,
    WITHDRAW = 3,
}

public class NoticeModel
{
    public string? Msg;
}

public class BannerDataModel
{
    public string? Id;
    public string? Url;
    public string? Img;
}

/// <summary><see cref="Cost"/> holds a whole number of coins.</summary>
public class GiftModel
{
    public string? Id;
    public string? Name;
    public string? Pic;
    public string? Cost;
}

public class GameDetails
{
    public string? Game;
    public string? UserId;
    public string? Bet;
    public string? WinRank;
    public string? WinAmt;
    public string? Date;
    public string? WinDate;
}

public enum GameWinType
{
    TWO_PLAYER = 0,
    FOUR_PLAYER = 1,
    PRIVATE = 2,
}

/// <summary>A built-in default picture; the profile's PPic is its Id followed by ".png".</summary>
public class DefaultPicModel
{
    public string? Id;
    public string? Name;
    public bool IsSelected;
}

public class CountryModel
{
    public string? Id;
    public string? Name;
    public string? ShortName;
    public string? FlagName;
}

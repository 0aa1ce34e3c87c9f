/*
 * Describes a guest until JSON or code fills it, because a key missing from the JSON leaves the
 * initial value standing.
 */
namespace Ludo.Wire.Models;

/// <summary>The player's profile: the server's sign-in and profile answers, stored, and sent as a player property.</summary>
public class UserProfileModel
{
    public string? LoginId;
    public string? Pin;
    public string? PPic;
    public string? UName = "Guest";
    public string? UserId = "1";
    public string? Guid;
    public string? Name = "";
    public string? MobNo;
    public string? Email;
    public string? ReferredBy;
    public bool IsProfileLock;
    public string? CountryId = "0";
    public string? StateId = "0";
    public string? Earnings = "0";
    public double Coins;
    public string? GWon = "0";
    /// <summary>
    /// Statistics are texts, and this one carries its percent sign, so it needs stripping before
    /// parsing as a number.
    /// </summary>
    public string? WinR = "0%";
    public string? TwoPWin = "0";
    public string? FourPWin = "0";
    public string? PvtTblWin = "0";
    public bool IsKYC;
    public bool IsAdhaarKYC;
    /// <summary>
    /// WireJson writes the member name; on reading, 1 gives Registered, while 2 names no member and
    /// is refused.
    /// </summary>
    public UserType userType = UserType.Guest;
    public string? RefferCode;
    public string? UserToken;
    public bool IsActive;
    public bool IsStateBlocked;
    public LobbyGames? LobbyGames;
}

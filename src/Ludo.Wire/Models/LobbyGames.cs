namespace Ludo.Wire.Models;

/// <summary>Which game buttons the lobby shows for this user, and their positions among their siblings.</summary>
public class LobbyGames
{
    public int Classic = 0;
    public int Turbo = 1;
    public int Private = 2;
    public int Offline = 3;
    public int ClassicFixTime = 4;
    public int Tournament = 5;
    public int SholoGuti = 6;
    public bool IsClassicActive;
    public bool IsTurboActive;
    public bool IsPrivateActive;
    public bool IsOfflineActive;
    public bool IsClassicFixTimeActive;
    public bool IsTournamentActive;
    public bool IsSholoGutiActive;
}

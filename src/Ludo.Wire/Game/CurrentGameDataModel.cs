using Ludo.Rules;

namespace Ludo.Wire.Game;

/// <summary>A running game the user is to enter: the current-game answer, and a tournament join.</summary>
public class CurrentGameDataModel
{
    public GameMode gameMode;
    public string? RoomName;
    public string? LobbyName;
    public string? LobbyId;
    public string? RoomId;
    public bool IsSearchingEnable;
    public int MaxPlayer;
    public double Bet;
    public string? PluginUrl;
    public string? TId;
}

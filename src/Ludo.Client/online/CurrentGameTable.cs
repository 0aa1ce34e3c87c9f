using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Online;

/// <summary>The table of a running game the user is to enter: the current-game answer and a tournament join.</summary>
public static class CurrentGameTable
{
    /// <summary>Online, joined by its lobby and room, red pawns, the fee from <c>Bet</c>; the rest copied.</summary>
    public static TableInfoModel From(CurrentGameDataModel game) => new()
    {
        gameType = GameType.ONLINE,
        IsJoinRoom = true,
        pinColor = PinColor.red,
        BetAmount = game.Bet,
        gameMode = game.gameMode,
        MaxPlayer = game.MaxPlayer,
        LobbyId = game.LobbyId,
        RoomId = game.RoomId,
        LobbyName = game.LobbyName,
        RoomName = game.RoomName,
        IsSearchingEnable = game.IsSearchingEnable,
        PluginUrl = game.PluginUrl,
    };
}

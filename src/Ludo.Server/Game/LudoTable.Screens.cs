using Ludo.Server.Rooms;
using Ludo.Wire.Game;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

// Global event 200: a player whose turn ran out while connected is asked which screen the app shows. The answer is
// kept on the seat (an operator reading the log can tell a player who left the table screen from one who is slow);
// it decides nothing, since a client's word about itself never moves a game.
public sealed partial class LudoTable
{
    public const string GameScreen = "_Game";

    /// <summary>The screen the player's app last said it showed; null before any answer.</summary>
    public string? ScreenOf(string userId) => Find(userId)?.Screen;

    private void AskScreen(TablePlayer player) =>
        room.SendGlobalEvent(player.UserId, GlobalEventCode.PLAYER_SCREEN.ToMethod(), new PlayerAppScreen
        {
            UserId = player.UserId,
            Pos = player.Seat,
            AppScreen = string.Empty,
            LobbyId = room.LobbyId,
            RoomId = room.RoomId,
        });

    private void OnScreenAnswer(RoomSeat seat, RoomEvent answer)
    {
        if (!EventCodes.TryParse(answer.Method, out GlobalEventCode code) || code != GlobalEventCode.PLAYER_SCREEN || Find(seat.UserId) is not { } player)
        {
            LogIgnored(answer.Method, seat.UserId, room.RoomId);
            return;
        }
        // Only the screen name is read: the user is the connection's, whatever the record says.
        var screen = HubInput.Text(HubInput.ParseObject(answer.DataJson) ?? [], nameof(PlayerAppScreen.AppScreen))?.Trim();
        if (string.IsNullOrEmpty(screen) || screen.Length > 32)
            return;
        player.Screen = screen;
        if (stage == TableStage.Playing && player.InGame && !player.Out && screen != GameScreen)
            LogAwayFromTable(player.UserId, room.RoomId, screen);
    }

    [LoggerMessage(LogLevel.Information, "{UserId} plays in room {RoomId} but the app shows {Screen}.")]
    private partial void LogAwayFromTable(string userId, string roomId, string screen);
}

/*
 * Each handler writes one information-level log line from the seat, the event or the room and
 * returns a completed task, so a room's turn never waits on it. The factory hands every room its
 * own plug-in under the name it was given, which is also the name room requests select it by.
 * Nothing is kept between calls, so no handler depends on another having run first.
 */
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Rooms;

/// <summary>
/// Stands in for a game that is not on this server yet: it records what the room sees and sends nothing, so a client
/// that joins gets a room and no game.
/// </summary>
public sealed partial class LoggingRoomPlugin(IRoomHost room, ILogger logger) : IRoomPlugin
{
    public Task OnPlayerJoinedAsync(RoomSeat seat)
    {
        LogSeat("joined", seat.UserId, seat.Pos, room.RoomId);
        return Task.CompletedTask;
    }

    public Task OnPlayerRejoinedAsync(RoomSeat seat)
    {
        LogSeat("rejoined", seat.UserId, seat.Pos, room.RoomId);
        return Task.CompletedTask;
    }

    public Task OnPlayerDroppedAsync(RoomSeat seat)
    {
        LogSeat("dropped", seat.UserId, seat.Pos, room.RoomId);
        return Task.CompletedTask;
    }

    public Task OnPlayerLeftAsync(RoomSeat seat, LeaveReason reason)
    {
        // The reason is folded into the text, so an expired seat reads "left (Expired)" in the
        // shared seat message.
        LogSeat("left (" + reason + ")", seat.UserId, seat.Pos, room.RoomId);
        return Task.CompletedTask;
    }

    public Task OnGameEventAsync(RoomSeat seat, RoomEvent roomEvent)
    {
        LogEvent(room.PluginName, roomEvent.Type, roomEvent.Method, seat.UserId, room.RoomId);
        return Task.CompletedTask;
    }

    public Task OnRoomClosedAsync()
    {
        LogClosed(room.RoomId);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Placeholders bind to parameters by name, not position, so renaming one means renaming both.
    /// </summary>
    [LoggerMessage(LogLevel.Information, "Player {UserId} {What} at seat {Pos} of room {RoomId}.")]
    private partial void LogSeat(string what, string userId, int pos, string roomId);

    [LoggerMessage(LogLevel.Information, "{Plugin} has no game yet; event kind {Type} method {Method} from {UserId} in room {RoomId} ignored.")]
    private partial void LogEvent(string plugin, int type, string method, string userId, string roomId);

    [LoggerMessage(LogLevel.Information, "Room {RoomId} closed.")]
    private partial void LogClosed(string roomId);
}

public sealed class LoggingRoomPluginFactory(string name, ILoggerFactory loggers) : IRoomPluginFactory
{
    public string Name { get; } = name;

    /// <summary>
    /// The name ends the log category, for example "Ludo.Rooms.LudoPlugin", so logging can be
    /// filtered per plug-in.
    /// </summary>
    public IRoomPlugin Create(IRoomHost room) => new LoggingRoomPlugin(room, loggers.CreateLogger("Ludo.Rooms." + Name));
}

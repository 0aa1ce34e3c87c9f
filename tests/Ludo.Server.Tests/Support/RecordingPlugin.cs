/*
 * Supplies a room plug-in that turns each callback into a line of text in a PluginLog. The factory
 * hands the same log to every plug-in it creates, so lines from several rooms mix in one queue and
 * carry the room id to tell them apart. Tests look for a line with Contains, or with WaitForAsync
 * when the callback may still be on its way.
 */
using System.Collections.Concurrent;
using Ludo.Server.Rooms;

namespace Ludo.Server.Tests.Support;

/// <summary>A plug-in that writes down what its rooms see, so tests can check what reached the game.</summary>
public sealed class PluginLog
{
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>
    /// Matches a whole line exactly, room id included; a part of a line is not found.
    /// </summary>
    public bool Contains(string line) => Lines.Contains(line);

    /// <summary>
    /// Polls every 10 ms against real time, so moving a manual clock does not shorten the wait.
    /// </summary>
    public async Task<bool> WaitForAsync(string line, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        while (DateTime.UtcNow < until)
        {
            if (Contains(line))
                return true;
            await Task.Delay(10);
        }
        // Looks once more, for a line that arrived during the last delay.
        return Contains(line);
    }
}

public sealed class RecordingPluginFactory(string name, PluginLog log) : IRoomPluginFactory
{
    public string Name { get; } = name;

    public IRoomPlugin Create(IRoomHost room) => new Plugin(room, log);

    private sealed class Plugin(IRoomHost room, PluginLog log) : IRoomPlugin
    {
        public Task OnPlayerJoinedAsync(RoomSeat seat) => Write($"joined {seat.UserId} {seat.Pos}");

        public Task OnPlayerRejoinedAsync(RoomSeat seat) => Write($"rejoined {seat.UserId} {seat.Pos}");

        public Task OnPlayerDroppedAsync(RoomSeat seat) => Write($"dropped {seat.UserId}");

        public Task OnPlayerLeftAsync(RoomSeat seat, LeaveReason reason) => Write($"left {seat.UserId} {reason}");

        public Task OnGameEventAsync(RoomSeat seat, RoomEvent roomEvent)
        {
            // "echo" lets a test see the plug-in reach seats through the room.
            if (roomEvent.Method == "echo")
                room.SendEventToAll("echo-reply", new Dictionary<string, string> { ["From"] = seat.UserId });
            return Write($"event {seat.UserId} {roomEvent.Type} {roomEvent.Method} {roomEvent.DataJson}");
        }

        public Task OnRoomClosedAsync() => Write("closed");

        private Task Write(string what)
        {
            // For room "r1", dropping user "u1" gives "r1 dropped u1".
            log.Lines.Enqueue($"{room.RoomId} {what}");
            return Task.CompletedTask;
        }
    }
}

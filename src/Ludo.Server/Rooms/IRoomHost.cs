namespace Ludo.Server.Rooms;

/// <summary>What a room offers its plug-in: its identity and seats, sending to seats, a clock and timers.</summary>
public interface IRoomHost
{
    string LobbyId { get; }

    string RoomId { get; }

    string? RoomName { get; }

    string PluginName { get; }

    bool IsPublic { get; }

    int MaxPlayers { get; }

    IReadOnlyDictionary<string, string> CustomRoomProperties { get; }

    /// <summary>Seats by position; a dropped player's seat stays listed until the player TTL runs out.</summary>
    IReadOnlyList<RoomSeat> Seats { get; }

    TimeProvider Clock { get; }

    /// <summary>Whether new players may join; a plug-in closes it when its game starts. Random join skips closed rooms.</summary>
    bool IsOpen { get; set; }

    /// <summary>Sends "EventResponse" (kind EVENT, this room's ids) to one seated, connected player. False if there is none.</summary>
    bool SendEvent(string userId, string method, object? data, int actionCode = 0);

    /// <summary>Sends one "EventResponse" to every connected seat, optionally leaving one player out; returns how many.</summary>
    int SendEventToAll(string method, object? data, string? exceptUserId = null);

    /// <summary>Sends "GlobalEventResponse" (kind GLOBAL) to one seated, connected player.</summary>
    bool SendGlobalEvent(string userId, string method, object? data);

    /// <summary>A timer on the room's turn; dispose it to stop. It ends with the room.</summary>
    IDisposable StartTimer(Func<Task> callback, TimeSpan dueTime, TimeSpan period);

    /// <summary>Closes the room: every seat is let go and later requests for its id fail.</summary>
    void Close();
}

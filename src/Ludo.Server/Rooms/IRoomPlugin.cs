namespace Ludo.Server.Rooms;

/// <summary>
/// The game behind a room. One instance per room, created when the room is; every call runs on the room's own turn,
/// so a plug-in needs no locks. A plug-in that throws is logged and the room carries on.
/// </summary>
public interface IRoomPlugin
{
    Task OnPlayerJoinedAsync(RoomSeat seat);

    /// <summary>A seated player came back (rejoin, or a join into a room that still holds the seat).</summary>
    Task OnPlayerRejoinedAsync(RoomSeat seat);

    /// <summary>The player's connection went away; the seat is kept for the room's player TTL.</summary>
    Task OnPlayerDroppedAsync(RoomSeat seat);

    Task OnPlayerLeftAsync(RoomSeat seat, LeaveReason reason);

    /// <summary>A game event (kind EVENT) or global event (kind GLOBAL) from the seated player's own connection.</summary>
    Task OnGameEventAsync(RoomSeat seat, RoomEvent roomEvent);

    Task OnRoomClosedAsync();
}

/// <summary>Makes the plug-in of a room; registered under the plug-in name a room request carries.</summary>
public interface IRoomPluginFactory
{
    string Name { get; }

    IRoomPlugin Create(IRoomHost room);
}

public enum LeaveReason
{
    /// <summary>The player asked to leave.</summary>
    Left,

    /// <summary>The player joined another room.</summary>
    Switched,

    /// <summary>The player stayed away longer than the player TTL.</summary>
    Expired,

    /// <summary>The room was closed with the player still in it.</summary>
    RoomClosed,
}

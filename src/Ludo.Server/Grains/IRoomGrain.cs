namespace Ludo.Server.Grains;

/// <summary>One table. Keyed by room id; a room that was never created, or has closed, answers NotFound.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<RoomJoinResult> CreateAsync(RoomSpec spec);

    /// <summary>Rebuilds a room no activation holds from its kept state; true when the room is there to play on.</summary>
    Task<bool> ReviveAsync();

    /// <summary>
    /// A room nobody came back to: when no activation holds it, it is rebuilt from its kept state and closed at once,
    /// refunding its fees (or paying the prize of a decided game). False when the room is being played.
    /// </summary>
    Task<bool> SettleKeptAsync();

    Task<RoomJoinResult> JoinAsync(PlayerJoin join);

    /// <summary>Restores the seat the user holds, on a new connection.</summary>
    Task<RoomJoinResult> RejoinAsync(string userId, ConnectionRef connection);

    Task<RoomJoinResult> LeaveAsync(string userId, LeaveReasonCode reason);

    /// <summary>The connection went away; the seat is kept for the player TTL. Ignored unless it is the seat's connection.</summary>
    Task DropAsync(string userId, string connectionId);

    /// <summary>The seat's connection is held for a reconnect but has no transport: away, the seat kept.</summary>
    Task TransportLostAsync(string userId, string connectionId);

    /// <summary>The seat's connection has its transport again.</summary>
    Task TransportBackAsync(string userId, string connectionId);

    /// <summary>Relays "OnPublicBroadcast" to the room's other connected players.</summary>
    Task<RoomEventStatus> BroadcastAsync(string userId, string connectionId, string method, string? dataJson);

    Task<RoomEventStatus> RaiseEventAsync(string userId, string connectionId, int type, string method, string? dataJson, int actionCode);

    /// <summary>Lets go of seats and of the room once their TTLs have run out on the room's clock; the room's timer calls it.</summary>
    Task ExpireDueAsync();

    Task<RoomSnapshot> GetSnapshotAsync();

    /// <summary>The table as the plug-in describes it in plain lines (seats, pawns, turn, dice); null when it does not.</summary>
    Task<string?> GetBoardTextAsync();

    /// <summary>An operator ends the room: every seat is let go and the room closes, refunding a running game's fees.</summary>
    Task<bool> EndAsync();
}

/// <summary>The leave reasons a caller outside the room may give.</summary>
public enum LeaveReasonCode
{
    Left,
    Switched,
}

/*
 * Remembers a user's current connection and room, and keeps the room's seat in step with the
 * connection. When a connection is replaced or lost, the recorded room is told to drop the seat
 * held by that connection. The activation is released once neither connection nor room is left.
 */
namespace Ludo.Server.Grains;

/// <summary>
/// Lives while the user is bound or seated. The binding is in memory only: after a node restart the client binds
/// again, as it does after every reconnect.
/// </summary>
[KeepAlive]
public sealed class UserGrain : Grain, IUserGrain
{
    private ConnectionRef? connection;
    private RoomAddress? room;

    private string UserId => this.GetPrimaryKeyString();

    public async Task BindAsync(ConnectionRef newConnection)
    {
        var previous = connection;
        connection = newConnection;
        // Binding the same connection again must not unbind it or drop its seat.
        if (previous is null || previous.ConnectionId == newConnection.ConnectionId)
            return;
        await previous.Node.UnbindAsync(previous.ConnectionId, UserId);
        if (room is not null)
            await GrainFactory.GetGrain<IRoomGrain>(room.RoomId).DropAsync(UserId, previous.ConnectionId);
    }

    public async Task ConnectionLostAsync(string connectionId)
    {
        // A late report about a replaced connection does not match and leaves the new one bound.
        if (connection?.ConnectionId != connectionId)
            return;
        connection = null;
        // While a room is recorded the activation stays, so a returning user still finds it;
        // ClearRoomAsync releases it later.
        if (room is not null)
            await GrainFactory.GetGrain<IRoomGrain>(room.RoomId).DropAsync(UserId, connectionId);
        else
            DeactivateOnIdle();
    }

    public Task<ConnectionRef?> GetConnectionAsync() => Task.FromResult(connection);

    public Task<RoomAddress?> SetRoomAsync(RoomAddress? newRoom)
    {
        var previous = room;
        room = newRoom;
        return Task.FromResult(previous);
    }

    public Task<RoomAddress?> GetRoomAsync() => Task.FromResult(room);

    public Task ClearRoomAsync(string roomId)
    {
        // A late call from a former room leaves the current one recorded.
        if (room?.RoomId == roomId)
            room = null;
        if (room is null && connection is null)
            DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public async Task<bool> SendAsync(string clientMethod, string argument)
    {
        if (connection is null)
            return false;
        await connection.Node.SendAsync(connection.ConnectionId, clientMethod, argument);
        return true;
    }
}

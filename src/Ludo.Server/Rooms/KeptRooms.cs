using Ludo.Server.Grains;
using Ludo.Server.Store;

namespace Ludo.Server.Rooms;

/// <summary>
/// Finds the room a user sits in when no live grain remembers it (the node that held it restarted or died): the
/// room's kept row names the user, and asking the room's grain to revive rebuilds it under the same id.
/// </summary>
public sealed class KeptRooms(IGrainFactory grains, RoomStates states)
{
    /// <summary>
    /// The room a user sits in: the one their grain remembers when it is there (rebuilt if its node went since), else
    /// the kept room that seats them.
    /// </summary>
    public async Task<RoomAddress?> CurrentAsync(string userId, RoomAddress? remembered, CancellationToken cancellationToken = default)
    {
        if (remembered is not null && await grains.GetGrain<IRoomGrain>(remembered.RoomId).ReviveAsync())
            return remembered;
        return await FindAsync(userId, cancellationToken);
    }

    public async Task<RoomAddress?> FindAsync(string userId, CancellationToken cancellationToken = default)
    {
        if (await states.RoomOfAsync(userId, cancellationToken) is not { } roomId)
            return null;
        var room = grains.GetGrain<IRoomGrain>(roomId);
        if (!await room.ReviveAsync())
            return null;
        var snapshot = await room.GetSnapshotAsync();
        if (snapshot.Spec is not { } spec || !snapshot.Seats.Any(s => string.Equals(s.UserId, userId, StringComparison.Ordinal)))
            return null;
        var address = new RoomAddress(spec.LobbyId, roomId);
        // The user grain of a restarted node knows no room; it learns this one, as a join would have told it.
        var user = grains.GetGrain<IUserGrain>(userId);
        if (await user.GetRoomAsync() is null)
            await user.SetRoomAsync(address);
        return address;
    }
}

/*
 * Finds or creates a room for a joining player and keeps the lobby's list of rooms in memory. Both
 * join methods ask a room grain for a seat, store the listing that comes back, and fall through to
 * CreateAsync when no known room serves. Rooms report later changes through UpdateRoomAsync and
 * their end through RemoveRoomAsync. The three collections change together in CreateAsync and
 * Forget, and version numbers decide which of two listings is newer.
 */
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Grains;

[KeepAlive]
public sealed partial class LobbyGrain(ILogger<LobbyGrain> logger) : Grain, ILobbyGrain
{
    // A listing can be stale (the room filled up or closed a moment ago); a join that then fails moves on to the next.
    private const int MaxRandomAttempts = 8;

    private readonly Dictionary<string, RoomListing> rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> roomIdsByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the same ids as rooms, so indexing rooms by an id from this list cannot miss.
    /// </summary>
    private readonly List<string> creationOrder = [];

    public async Task<RoomJoinResult> JoinOrCreateAsync(RoomSpec spec, PlayerJoin join)
    {
        if (spec.RoomName is { Length: > 0 } name && roomIdsByName.TryGetValue(name, out var roomId))
        {
            var result = await GrainFactory.GetGrain<IRoomGrain>(roomId).JoinAsync(join);
            // Full or Closed goes back to the caller, so a name in use does not get a second room;
            // a room that is gone gives its name up to a new one.
            if (result.Status is not (RoomJoinStatus.NotFound))
            {
                Track(result);
                return result;
            }
            Forget(roomId);
        }
        return await CreateAsync(spec, join);
    }

    public async Task<RoomJoinResult> JoinRandomAsync(RoomSpec spec, PlayerJoin join)
    {
        // Fullest tables first: with one and three of four seats taken, the second is tried first.
        // The sort is stable, so ties go to the older room, and ToList lets the loop call Forget.
        var candidates = creationOrder
            .Select(id => rooms[id])
            .Where(listing => listing.HasRoomFor(spec))
            .OrderByDescending(listing => listing.SeatCount)
            .Take(MaxRandomAttempts)
            .ToList();
        foreach (var candidate in candidates)
        {
            var result = await GrainFactory.GetGrain<IRoomGrain>(candidate.RoomId).JoinAsync(join);
            if (result.Succeeded)
            {
                Track(result);
                return result;
            }
            if (result.Status == RoomJoinStatus.NotFound)
                Forget(candidate.RoomId);
            else
                Track(result);
        }
        // A random room never takes a name that a named room already uses.
        var named = spec.RoomName is { Length: > 0 } name && !roomIdsByName.ContainsKey(name) ? spec : spec with { RoomName = null };
        return await CreateAsync(named, join);
    }

    public Task UpdateRoomAsync(RoomListing listing)
    {
        // An unknown id is ignored, so an update that arrives after the removal does not bring the
        // room back.
        if (rooms.TryGetValue(listing.RoomId, out var known) && known.Version < listing.Version)
            rooms[listing.RoomId] = listing;
        return Task.CompletedTask;
    }

    public Task RemoveRoomAsync(string roomId)
    {
        Forget(roomId);
        return Task.CompletedTask;
    }

    public Task<RoomListing[]> GetRoomsAsync() => Task.FromResult(creationOrder.Select(id => rooms[id]).ToArray());

    private async Task<RoomJoinResult> CreateAsync(RoomSpec spec, PlayerJoin join)
    {
        var roomId = Guid.NewGuid().ToString("N");
        var room = GrainFactory.GetGrain<IRoomGrain>(roomId);
        var created = await room.CreateAsync(spec with { LobbyId = this.GetPrimaryKeyString() });
        if (created.Status != RoomJoinStatus.Joined)
            return created;
        // Registered before the join, because Track only replaces listings of rooms it already
        // knows.
        rooms[roomId] = created.Listing!;
        creationOrder.Add(roomId);
        if (spec.RoomName is { Length: > 0 } name)
            roomIdsByName[name] = roomId;
        var result = await room.JoinAsync(join);
        Track(result);
        LogRoomAdded(roomId, this.GetPrimaryKeyString(), rooms.Count);
        return result;
    }

    private void Track(RoomJoinResult result)
    {
        if (result.Listing is { } listing && rooms.TryGetValue(listing.RoomId, out var known) && known.Version <= listing.Version)
            rooms[listing.RoomId] = listing;
    }

    private void Forget(string roomId)
    {
        if (!rooms.Remove(roomId, out var listing))
            return;
        creationOrder.Remove(roomId);
        // The name is freed only while it still points to this room.
        if (listing.RoomName is { } name && roomIdsByName.TryGetValue(name, out var id) && id == roomId)
            roomIdsByName.Remove(name);
    }

    [LoggerMessage(LogLevel.Debug, "Room {RoomId} added to lobby {LobbyId} ({Count} rooms).")]
    private partial void LogRoomAdded(string roomId, string lobbyId, int count);
}

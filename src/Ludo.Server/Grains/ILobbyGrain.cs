using Orleans.Concurrency;

namespace Ludo.Server.Grains;

/// <summary>
/// The rooms of one lobby, keyed by lobby name. Random and named joins run through it one at a time, so two players
/// racing for the last seat cannot both get it.
/// </summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>Joins the lobby's room of that name, or creates it.</summary>
    Task<RoomJoinResult> JoinOrCreateAsync(RoomSpec spec, PlayerJoin join);

    /// <summary>Joins a public, open room with a free seat for the same plug-in and table size, or creates one.</summary>
    Task<RoomJoinResult> JoinRandomAsync(RoomSpec spec, PlayerJoin join);

    [OneWay]
    Task UpdateRoomAsync(RoomListing listing);

    [OneWay]
    Task RemoveRoomAsync(string roomId);

    Task<RoomListing[]> GetRoomsAsync();
}

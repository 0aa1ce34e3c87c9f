namespace Ludo.Server.Grains;

/// <summary>Everything fixed when a room is made; the numbers are already range-checked.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSpec(
    [property: Id(0)] string LobbyId,
    [property: Id(1)] string? RoomName,
    [property: Id(2)] string PluginName,
    [property: Id(3)] bool IsPublic,
    [property: Id(4)] int MaxPlayers,
    [property: Id(5)] int PlayerTtlSeconds,
    [property: Id(6)] int EmptyRoomTtlSeconds,
    [property: Id(7)] Dictionary<string, string> CustomRoomProperties);

/// <summary>A player asking for a seat, from one connection.</summary>
[GenerateSerializer, Immutable]
public sealed record PlayerJoin(
    [property: Id(0)] string UserId,
    [property: Id(1)] ConnectionRef Connection,
    [property: Id(2)] Dictionary<string, string> PlayerProperties);

public enum RoomJoinStatus
{
    Joined,
    Rejoined,
    Full,
    Closed,
    NotFound,
    NotSeated,
    UnknownPlugin,
    WrongLobby,
}

[GenerateSerializer, Immutable]
public sealed record RoomJoinResult(
    [property: Id(0)] RoomJoinStatus Status,
    [property: Id(1)] string LobbyId,
    [property: Id(2)] string RoomId,
    [property: Id(3)] RoomListing? Listing)
{
    public bool Succeeded => Status is RoomJoinStatus.Joined or RoomJoinStatus.Rejoined;
}

/// <summary>What a lobby knows of one of its rooms, for random join. The version orders updates that cross.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomListing(
    [property: Id(0)] string RoomId,
    [property: Id(1)] string? RoomName,
    [property: Id(2)] string PluginName,
    [property: Id(3)] bool IsPublic,
    [property: Id(4)] int MaxPlayers,
    [property: Id(5)] int SeatCount,
    [property: Id(6)] bool IsOpen,
    [property: Id(7)] long Version)
{
    public bool HasRoomFor(RoomSpec wanted) =>
        IsPublic && IsOpen && SeatCount < MaxPlayers && MaxPlayers == wanted.MaxPlayers &&
        string.Equals(PluginName, wanted.PluginName, StringComparison.Ordinal);
}

[GenerateSerializer, Immutable]
public sealed record RoomAddress(
    [property: Id(0)] string LobbyId,
    [property: Id(1)] string RoomId);

[GenerateSerializer, Immutable]
public sealed record SeatSnapshot(
    [property: Id(0)] string UserId,
    [property: Id(1)] int Pos,
    [property: Id(2)] bool IsConnected,
    [property: Id(3)] string? ConnectionId);

/// <summary>A room's state as a whole, for diagnostics and tests.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSnapshot(
    [property: Id(0)] bool Exists,
    [property: Id(1)] RoomSpec? Spec,
    [property: Id(2)] bool IsOpen,
    [property: Id(3)] SeatSnapshot[] Seats);

/// <summary>Why a room event was not passed on.</summary>
public enum RoomEventStatus
{
    Delivered,
    NotSeated,
    NotFound,

    /// <summary>The room would not relay it (a chat line or emoji it refused).</summary>
    Refused,
}

using Ludo.Rules;
using Ludo.Server.Grains;
using Ludo.Server.Private;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Rooms;

// Private rooms: the room name is a room code the server gave out, and the room plays the terms registered with the
// code, not the joiner's table record. Wrong codes count against the user, so codes cannot be tried in bulk.
public sealed partial class EventHubHandler
{
    private const int PrivatePlayerTtlSeconds = 60;

    private static bool IsPrivateLobby(string? lobby) => string.Equals(lobby, PrivateTableCodes.Lobby, StringComparison.Ordinal);

    private async Task JoinPrivateAsync(string connectionId, string userId, string? code, JObject? roomOptions)
    {
        var properties = PlayerProperties(roomOptions);
        if (properties is null)
        {
            await RefuseAsync(connectionId, RoomMessages.BadRequest, null);
            return;
        }
        var custom = roomOptions is null ? null : HubInput.Map(roomOptions, "CustomRoomProperties", RoomLimits.MaxPropertyEntries, RoomLimits.MaxPropertyLength);
        foreach (var carrier in joinCarriers)
            carrier.Carry(properties, custom);

        var (table, message) = await PrivateTableRpcFamily.CheckCodeAsync(grains, userId, code);
        if (table is null)
        {
            await RefuseAsync(connectionId, message, null);
            return;
        }
        var lobby = grains.GetGrain<ILobbyGrain>(PrivateTableCodes.Lobby);
        var rooms = await lobby.GetRoomsAsync();
        var exists = rooms.Any(r => string.Equals(r.RoomName, table.Code, StringComparison.Ordinal));
        if (!exists && !await grains.GetGrain<IPrivateTableGrain>(table.Code).OpenRoomAsync())
        {
            await RefuseAsync(connectionId, RoomMessages.For(RoomJoinStatus.Closed), null);
            return;
        }
        var spec = PrivateRoomSpec(table, roomOptions);
        var result = await lobby.JoinOrCreateAsync(spec, new PlayerJoin(userId, directory.Ref(connectionId), properties));
        await AnswerJoinAsync(connectionId, userId, result, "OnRoomJoined");
    }

    /// <summary>The room of a private table as the server made it: classic, the registered fee and seat count, its creator.</summary>
    public static RoomSpec PrivateRoomSpec(PrivateTable table, JObject? roomOptions)
    {
        var record = new TableInfoModel
        {
            gameType = GameType.PRIVATE,
            gameMode = GameMode.CLASSIC,
            BetAmount = table.Fee,
            MaxPlayer = table.Players,
            LobbyName = PrivateTableCodes.Lobby,
            RoomName = table.Code,
            Plugin = PluginNames.LudoPlugin,
        };
        var custom = new Dictionary<string, string>
        {
            ["TableInfo"] = WireJson.Serialize(record),
            [PrivateTableCodes.CreatorProperty] = table.CreatorId,
        };
        var ttl = roomOptions is null ? null : HubInput.Int(roomOptions, "PlayerTtl");
        return new RoomSpec(PrivateTableCodes.Lobby, table.Code, PluginNames.LudoPlugin, false, table.Players,
            ttl is > 0 ? Ttl(ttl) : PrivatePlayerTtlSeconds, 0, custom);
    }
}

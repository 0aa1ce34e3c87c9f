using Ludo.Rules;
using Ludo.Server.Grains;
using Ludo.Server.Ledger;
using Ludo.Server.Users;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Rpc;

/// <summary>Server settings, rules, player counts, bet lists and the game a user still sits in.</summary>
public sealed class LobbyRpcFamily(ServerContent content, OwnAddress address, BetOffers bets, IGrainFactory grains,
    Payments.ResponsiblePlay? play = null, Rooms.KeptRooms? kept = null) : IRpcFamily
{
    public IReadOnlyCollection<string> Methods { get; } =
    [
        RPC.GET_CONTACT_US_DATA, RPC.GAME_RULES, RPC.GET_ONLINE_PLAYERS, RPC.GET_ONLINE_GAME_BETLIST, RPC.CURRENT_GAME,
        RPC.CREATE_PVT_TABLE, RPC.JOIN_PVT_TABLE, RPC.CHECK_FOR_UPDATE, RPC.GET_GAME_INFO,
    ];

    // Settings and counts are public: the splash asks for them before anyone signs in.
    public bool RequiresUser(string method) => method is not (RPC.GET_CONTACT_US_DATA or RPC.GAME_RULES or RPC.GET_ONLINE_PLAYERS);

    public async Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken) => call.Method switch
    {
        RPC.GET_CONTACT_US_DATA => RpcDispatcher.Ok(content.ContactFor(address.BaseUrl)),
        RPC.GAME_RULES => RpcDispatcher.Ok(content.GameRules),
        RPC.GET_ONLINE_PLAYERS => RpcDispatcher.Ok(await OnlinePlayersAsync()),
        RPC.GET_ONLINE_GAME_BETLIST => await BetListAsync(call),
        RPC.CURRENT_GAME => await CurrentGameAsync(call.UserId!),
        _ => RpcDispatcher.Refuse(RpcMessages.Unavailable),
    };

    /// <summary>The list of a bet-list lobby with the players now seated at each fee; null when the lobby names nothing offered.</summary>
    public async Task<List<OnlineGameBetResModel>?> BetListAsync(string? lobby, int players)
    {
        if (!BetOffers.TryReadListLobby(lobby, players, out var kind, out var mode, out var size))
            return null;
        var list = new List<OnlineGameBetResModel>();
        foreach (var offer in bets.For(mode, size))
        {
            // A private table is played for a stake; free games are the public free tables.
            if (kind == "PRIVATE" && offer.Terms.Fee == 0)
                continue;
            var seated = await SeatedAsync(BetOffers.PlayLobby(kind, mode, size, offer.Terms.Fee));
            list.Add(new OnlineGameBetResModel
            {
                BetId = offer.BetId,
                WinAmt = offer.Prize,
                BetAmt = offer.Fee,
                OnlinePlayer = seated.ToString(System.Globalization.CultureInfo.InvariantCulture),
                IsLocked = false,
            });
        }
        return list.Count == 0 ? null : list;
    }

    private async Task<RpcReply> BetListAsync(RpcCall call)
    {
        var list = await BetListAsync(call.Text("Lobby"), call.Int("Players") ?? 0);
        if (list is not null && play is not null)
            await play.LockAsync(call.UserId, list);
        return list is null ? RpcDispatcher.Refuse(RpcMessages.NoBets) : RpcDispatcher.Ok(list);
    }

    private async Task<OnlinePlayers> OnlinePlayersAsync()
    {
        var counts = new OnlinePlayers();
        foreach (var offer in bets.All)
        {
            var seated = await SeatedAsync(BetOffers.PlayLobby("ONLINE", offer.Mode, offer.Players, offer.Terms.Fee));
            switch (offer.Mode)
            {
                case GameMode.TURBO:
                    counts.Turbo += seated;
                    break;
                case GameMode.CLASSICFIXTIME:
                    counts.Timer += seated;
                    break;
                case GameMode.TOURNAMENT:
                    counts.Tournament += seated;
                    break;
                default:
                    counts.Classic += seated;
                    break;
            }
        }
        return counts;
    }

    private async Task<int> SeatedAsync(string lobby)
    {
        var rooms = await grains.GetGrain<ILobbyGrain>(lobby).GetRoomsAsync();
        return rooms.Where(r => r.IsOpen || r.SeatCount > 0).Sum(r => r.SeatCount);
    }

    // The room's own record answers; the table record inside it is the creator's claim, so the fee is the bet table's.
    private async Task<RpcReply> CurrentGameAsync(string userId)
    {
        var room = await grains.GetGrain<IUserGrain>(userId).GetRoomAsync();
        if (kept is not null)
            room = await kept.CurrentAsync(userId, room);
        if (room is null)
            return RpcDispatcher.Refuse(RpcMessages.NotInGame);
        var snapshot = await grains.GetGrain<IRoomGrain>(room.RoomId).GetSnapshotAsync();
        if (!snapshot.Exists || snapshot.Spec is not { } spec || !snapshot.Seats.Any(s => s.UserId == userId))
            return RpcDispatcher.Refuse(RpcMessages.NotInGame);

        TableInfoModel? table = null;
        if (spec.CustomRoomProperties.TryGetValue("TableInfo", out var json))
            WireJson.TryDeserialize(json, out table);
        var mode = table is not null && Enum.IsDefined(table.gameMode) ? table.gameMode : GameMode.CLASSIC;
        var terms = table is null ? null : bets.Table.Find(mode, spec.MaxPlayers, table.BetAmount);
        return RpcDispatcher.Ok(new CurrentGameDataModel
        {
            gameMode = mode,
            // A random room has no name of its own; the client tells private from public tables by the name's length.
            RoomName = spec.RoomName ?? table?.RoomName ?? spec.LobbyId,
            LobbyName = spec.LobbyId,
            LobbyId = room.LobbyId,
            RoomId = room.RoomId,
            IsSearchingEnable = table?.IsSearchingEnable ?? false,
            MaxPlayer = spec.MaxPlayers,
            Bet = terms is null ? 0 : LedgerAccounts.ToCoins(terms.Fee),
            PluginUrl = table?.PluginUrl,
            TId = table?.TId,
        });
    }
}

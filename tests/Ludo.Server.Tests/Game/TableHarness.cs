using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Tests.Game;

/// <summary>
/// One in-memory store with its ledger and the seed bet table, shared by the tables a test makes. Tables run on a
/// <see cref="FakeRoomHost"/> with seeded dice, so a game can be replayed by the rule book on its own.
/// </summary>
public sealed class GameWorld : IAsyncDisposable
{
    private GameWorld(LudoStore store, MoneyLedger ledger, BetTable bets)
    {
        Store = store;
        Ledger = ledger;
        Bets = bets;
    }

    public LudoStore Store { get; }

    public MoneyLedger Ledger { get; }

    public BetTable Bets { get; }

    /// <summary>The seat pictures of the tables made from now on (the accounts' own); none gives every player "1".</summary>
    public Func<string, Task<string>>? PictureOf { get; set; }

    /// <param name="bonusFeePercent">The share of an entry fee bonus coins may pay.</param>
    public static async Task<GameWorld> CreateAsync(int bonusFeePercent = 0)
    {
        var store = new LudoStore(new StoreSettings(StoreProvider.Sqlite, $"Data Source=game-{Guid.NewGuid():N};Mode=Memory;Cache=Shared"));
        await store.MigrateAsync();
        var ledger = new MoneyLedger(store, LudoClock.System, NullLogger<MoneyLedger>.Instance,
            Microsoft.Extensions.Options.Options.Create(new MoneyOptions { BonusFeePercent = bonusFeePercent }));
        var bets = BetTable.Load(Path.Combine(AppContext.BaseDirectory, "seed", "bets.json"));
        return new GameWorld(store, ledger, bets);
    }

    public GameServices Services(ulong seed, Action<LudoGameOptions>? tune = null, Ludo.Server.Tournaments.ITournamentTables? tournaments = null)
    {
        var options = new LudoGameOptions { Pacing = 0 };
        tune?.Invoke(options);
        return new GameServices(options, Bets, Ledger, Store, new SeededRandom(seed), NullLoggerFactory.Instance)
        {
            PictureOf = PictureOf,
            Results = new Ludo.Server.Content.GameResults(Store, NullLogger<Ludo.Server.Content.GameResults>.Instance),
            Tournaments = tournaments,
        };
    }

    public Task<long> BalanceAsync(string userId) => Ledger.CoinsAsync(userId);

    public ValueTask DisposeAsync()
    {
        Store.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>How a scripted client answers its turns.</summary>
public enum ClientStyle
{
    /// <summary>Rolls with the server's value and picks moves with the computer opponent's chain, as a client would.</summary>
    Plays,

    /// <summary>Never answers: its turns run out.</summary>
    Silent,
}

/// <summary>A table on a fake room, with clients that answer the room's events the way the real client does.</summary>
public sealed class TableHarness
{
    private readonly Dictionary<string, ClientStyle> clients = [];
    private readonly Dictionary<string, int> ownSeat = [];
    private readonly int[] mirror = new int[Moves.PawnSlots];
    private bool captureToYard = true;
    private bool offersSingle;
    private long lastSeen;

    public TableHarness(GameWorld world, GameMode mode, int players, double fee = 0, ulong seed = 1, bool isPublic = true,
        bool isClassicMode = true, string? lobby = null, string? plugin = null, Action<LudoGameOptions>? tune = null,
        Ludo.Server.Tournaments.ITournamentTables? tournaments = null)
    {
        var table = new TableInfoModel { gameMode = mode, MaxPlayer = players, BetAmount = fee, IsClassicMode = isClassicMode };
        Host = new FakeRoomHost(
            lobby ?? $"ONLINE_{mode}_{players}_{fee.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            isPublic ? null : "123456",
            plugin ?? PluginNames.ForMode(mode),
            isPublic,
            players,
            WireJson.Serialize(table));
        Table = new LudoTable(Host, world.Services(seed, tune, tournaments));
        Array.Fill(mirror, Board.Yard);
    }

    public FakeRoomHost Host { get; }

    public LudoTable Table { get; }

    /// <summary>Pawn positions as the clients work them out from the moves alone, captures included.</summary>
    public ReadOnlySpan<int> Mirror => mirror;

    /// <summary>Set when a client's own reading of a move disagreed with the server's board.</summary>
    public string? MirrorFault { get; private set; }

    /// <summary>Seats a client; <paramref name="pinColor"/> is the colour it asked for, as its seat's player property.</summary>
    public async Task JoinAsync(string userId, ClientStyle style = ClientStyle.Plays, bool init = true, string? pinColor = null)
    {
        clients[userId] = style;
        await Table.OnPlayerJoinedAsync(Host.AddSeat(userId, pinColor is null ? null : new Dictionary<string, string> { [SeatWish.PropertyKey] = pinColor }));
        if (init)
            await SendAsync(userId, LEventCode.GAME_INIT);
        await DrainAsync();
    }

    public Task SendAsync(string userId, LEventCode code, params (string Key, string Value)[] members) =>
        SendRawAsync(userId, HubMessages.RequestTypeEvent, code.ToMethod(), members);

    public Task SendRawAsync(string userId, int type, string method, params (string Key, string Value)[] members)
    {
        var map = new JObject { ["UserId"] = userId };
        foreach (var (key, value) in members)
            map[key] = value;
        var seat = Host.Seats.FirstOrDefault(s => s.UserId == userId) ?? new RoomSeat(userId, 9, true, new Dictionary<string, string>());
        return Table.OnGameEventAsync(seat, new RoomEvent(type, method, map.ToString(Newtonsoft.Json.Formatting.None), 0));
    }

    public void SetStyle(string userId, ClientStyle style) => clients[userId] = style;

    /// <summary>Delivers every queued message to its client and lets the clients answer, until nothing is left.</summary>
    public async Task DrainAsync(int limit = 10_000_000)
    {
        for (var i = 0; i < limit && Host.Outbox.Count > 0; i++)
        {
            var message = Host.Outbox.Dequeue();
            Observe(message);
            if (!Plays(message.To))
                continue;
            var data = message.Json;
            switch ((LEventCode)message.Code)
            {
                case LEventCode.SET_PLAYER_TURN when (string?)data!["UserId"] == message.To && (bool)data["SetTimer"]!:
                    var value = (int)data["DiceNumber"]!;
                    await SendAsync(message.To, LEventCode.ON_DICE_ROLL, ("DiceNumber", Text(value)));
                    await ClickAsync(message.To, value, offersSingle);
                    break;
                case LEventCode.SET_PLAYER_TURN_TURBO when (string?)data!["UserId"] == message.To:
                    await ClickAsync(message.To, (int)data["DiceNumber"]!, offersSingle: true);
                    break;
            }
        }
    }

    /// <summary>Plays until the table stops (game over or called off), moving the clock on when nothing else happens.</summary>
    public async Task RunAsync(TimeSpan step, int maxSteps = 100_000)
    {
        await DrainAsync();
        for (var i = 0; i < maxSteps && Table.Stage is TableStage.Waiting or TableStage.Playing; i++)
        {
            await Host.AdvanceAsync(step);
            await DrainAsync();
        }
    }

    /// <summary>After its own roll a client offers the legal pawns and taps one; a single choice on the board it leaves to the server.</summary>
    private async Task ClickAsync(string userId, int value, bool offersSingle)
    {
        if (!ownSeat.TryGetValue(userId, out var seat))
            return;
        var own = mirror.AsSpan(seat * Board.PawnsPerSeat, Board.PawnsPerSeat);
        var moves = Moves.FindMoveablePawn(own, value);
        if (moves.IsEmpty || (moves.IsSingleChoice && !offersSingle && own[moves.First] != Board.Yard))
            return;
        var pawn = ComputerOpponent.PlayAIMove(mirror, seat, value).Pawn;
        if (!moves.Contains(pawn))
            pawn = moves.First;
        await SendAsync(userId, LEventCode.ON_PAWN_CLICK, ("Index", Text(pawn)), ("DiceNumber", Text(value)));
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What every client learns from a message; each broadcast is read once for the shared board.</summary>
    private void Observe(Sent message)
    {
        var data = message.Json;
        var first = message.Id > lastSeen;
        if (first)
            lastSeen = message.Id;
        switch ((LEventCode)message.Code)
        {
            case LEventCode.TABLE_INFO:
                var rules = ModeRules.For(Enum.Parse<GameMode>((string)data!["gameMode"]!), (bool)data["IsClassicMode"]!);
                captureToYard = rules.CaptureToYard;
                offersSingle = rules.OffersSingleChoice;
                break;
            case LEventCode.SET_PLAYER_DATA:
                foreach (var player in (JArray)data!)
                {
                    if ((string?)player["UserId"] == message.To)
                        ownSeat[message.To] = (int)player["Pos"]!;
                }
                if (first)
                    LoadPositions((JArray)data);
                break;
            case LEventCode.ON_PAWN_CLICK_RESPONSE when first:
                ApplyMove(data!);
                break;
            case LEventCode.STANDUP_RESPONSE when first && Table.Stage != TableStage.Waiting:
                var seat = (int)data!["Pos"]!;
                mirror.AsSpan(seat * Board.PawnsPerSeat, Board.PawnsPerSeat).Fill(Board.Yard);
                break;
        }
    }

    private bool Plays(string userId) => clients.TryGetValue(userId, out var style) && style == ClientStyle.Plays;

    private void LoadPositions(JArray list)
    {
        foreach (var player in list)
        {
            var seat = (int)player["Pos"]!;
            foreach (var pawn in (JArray)player["PawnData"]!)
                mirror[seat * Board.PawnsPerSeat + (int)pawn["Index"]!] = (int)pawn["Position"]!;
        }
    }

    private void ApplyMove(JToken move)
    {
        var userId = (string?)move["UserId"];
        var seat = Table.SeatOf(userId!);
        var pawn = (int)move["Index"]!;
        var to = (int)move["ToPos"]!;
        if (!Moves.IsLegalMove(mirror.AsSpan(seat * Board.PawnsPerSeat, Board.PawnsPerSeat), pawn, (int)move["DiceNumber"]!, to) ||
            mirror[seat * Board.PawnsPerSeat + pawn] != (int)move["FromPos"]!)
            MirrorFault ??= $"move {move} is not legal on the client's board";
        mirror[seat * Board.PawnsPerSeat + pawn] = to;
        // There is no capture event: every client works captures out from the move with the same rule.
        Span<int> victims = stackalloc int[3];
        var n = Moves.FindInsecurePawns(mirror, seat, to, victims);
        for (var i = 0; i < n; i++)
            mirror[victims[i]] = captureToYard ? Board.Yard : 0;
    }
}

using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.Channels;
using Ludo.Rules;
using Ludo.Wire.Crypto;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.AspNet.SignalR.Client.Transports;
using Newtonsoft.Json.Linq;

namespace Ludo.EndToEnd.Tests.Support;

/// <summary>
/// A table player on the real classic client library alone: it opens or joins a table, answers its turns as the game
/// client does (rolls with the server's value, picks a legal pawn, leaves a single choice on the board to the server
/// where the mode does) and keeps its own board from the moves it is shown, working captures out itself. At every
/// turn it writes the board down, so another client's boards can be held against it.
/// </summary>
public sealed class ClassicOpponent : IDisposable
{
    private static readonly string[] ClientMethods = ["EventResponse", "OnConnectUser", "OnConnectUserFailed", "OnRoomJoined", "OnRoomJoinFailed", "OnLeaveRoom"];

    private readonly string key;
    private readonly Channel<(string Method, JObject Body)> received = Channel.CreateUnbounded<(string, JObject)>();
    private readonly int[] board = new int[Moves.PawnSlots];
    private readonly Dictionary<string, int> seats = [];
    private bool captureToYard = true;
    private bool offersSingleChoice;
    private int playerTtl = 120;

    private ClassicOpponent(string url, string key, string userId)
    {
        this.key = key;
        UserId = userId;
        Array.Fill(board, Ludo.Rules.Board.Yard);
        Connection = new HubConnection(url, useDefaultUrl: false) { TraceLevel = TraceLevels.None };
        Proxy = Connection.CreateHubProxy(HubMethods.HubName);
        foreach (var method in ClientMethods)
        {
            var name = method;
            Proxy.On<string>(name, text =>
            {
                var body = Encrypt.TryDecrypt(text, key, out var json) ? JObject.Parse(json) : new JObject();
                received.Writer.TryWrite((name, body));
            });
        }
    }

    public string UserId { get; }

    public HubConnection Connection { get; }

    public IHubProxy Proxy { get; }

    public string? LobbyId { get; private set; }

    public string? RoomId { get; private set; }

    public JArray? Winners { get; private set; }

    public int Rolls { get; private set; }

    /// <summary>Pawn choices sent.</summary>
    public int Clicks { get; private set; }

    /// <summary>The own game seat, once the player data has named it; -1 before.</summary>
    public int Seat
    {
        get
        {
            lock (board)
                return seats.GetValueOrDefault(UserId, -1);
        }
    }

    /// <summary>Every event of the room with its data, in the order it arrived.</summary>
    public ConcurrentQueue<(int Code, JToken? Data)> Events { get; } = new();

    /// <summary>The scores the server last sent (<c>SET_PLAYER_POINTS</c>), by user id.</summary>
    public Dictionary<string, int> Points { get; } = [];

    /// <summary>The board at each turn the server gave, in order.</summary>
    public ConcurrentQueue<int[]> TurnBoards { get; } = new();

    public int[] Board
    {
        get
        {
            lock (board)
                return (int[])board.Clone();
        }
    }

    public static Task<ClassicOpponent> ConnectAsync(LoopbackServer server, string userId, string token, int playerTtl = 120) =>
        ConnectAsync(server.HubUrl, server.Options.GameServerKey, userId, token, playerTtl);

    /// <summary>Connects to the hub at <paramref name="hubUrl"/> (a server in a process of its own) and binds the user.</summary>
    public static async Task<ClassicOpponent> ConnectAsync(string hubUrl, string gameServerKey, string userId, string token, int playerTtl = 120)
    {
        var client = new ClassicOpponent(hubUrl, gameServerKey, userId) { playerTtl = playerTtl };
        await client.Connection.Start(new WebSocketTransport()).WaitAsync(TimeSpan.FromSeconds(20));
        await client.Proxy.Invoke(HubMethods.ConnectUser, Envelope.SealRecord(new Actor { UserId = userId, UserToken = token, IpAddress = "127.0.0.1", DeviceId = "e2e-opponent" }, client.key));
        var (method, _) = await client.NextReplyAsync();
        Assert.Equal("OnConnectUser", method);
        return client;
    }

    /// <summary>Opens the table's room in the public lobby (or sits at it, when another player opened that room name), so that a random join finds it.</summary>
    public Task CreateAsync(string lobby, double fee, GameMode mode = GameMode.CLASSIC, string plugin = PluginNames.LudoPlugin, int maxPlayers = 2, string? roomName = null) =>
        JoinAsync(RoomRequests.JoinOrCreateRoom(lobby, roomName ?? "TABLE-" + Guid.NewGuid().ToString("N")[..6], plugin, Options(fee, mode, maxPlayers), true));

    /// <summary>Sits at any open room of the public lobby, as a random join of the game client does.</summary>
    public Task JoinRandomAsync(string lobby, double fee, GameMode mode = GameMode.CLASSIC, string plugin = PluginNames.LudoPlugin, int maxPlayers = 2) =>
        JoinAsync(RoomRequests.JoinRandomRoom(lobby, null, plugin, Options(fee, mode, maxPlayers), true));

    private RoomOptions Options(double fee, GameMode mode, int maxPlayers) => new()
    {
        MaxPlayers = maxPlayers,
        PlayerTtl = playerTtl,
        EmptyRoomTtl = 360,
        CustomRoomProperties = new() { ["TableInfo"] = WireJson.Serialize(new TableInfoModel { MaxPlayer = maxPlayers, gameMode = mode, BetAmount = fee }) },
        PlayerProperties = new() { ["profile"] = "{\"UserId\":\"" + UserId + "\",\"UName\":\"Opponent\"}", ["HudData"] = "{}", ["IsNewJoiner"] = "True" },
    };

    /// <summary>The "currentgame" answer, as the client asks it after signing in: the room the user still sits in, or null.</summary>
    public async Task<JObject?> CurrentGameAsync()
    {
        var envelope = Envelope.Create(RequestType.RPC, RPC.CURRENT_GAME, new Dictionary<string, string>());
        await Proxy.Invoke(HubMethods.OnRequestEvent, Envelope.Seal(envelope, key)).WaitAsync(TimeSpan.FromSeconds(20));
        while (true)
        {
            var (method, body) = await NextReplyAsync();
            if (method == "EventResponse" && (string?)body["Method"] == RPC.CURRENT_GAME)
                return body["Data"] as JObject;
        }
    }

    /// <summary>Asks again for the seat this user holds in a room, as the client does after a reconnect.</summary>
    public Task RejoinAsync(string lobbyId, string roomId) => JoinAsync(RoomRequests.ReJoinRoom(lobbyId, roomId), HubMethods.ReJoinRoom);

    private async Task JoinAsync(WireMap request, string hubMethod = HubMethods.JoinRoom)
    {
        await Proxy.Invoke(hubMethod, Envelope.SealRecord(request, key));
        var (method, body) = await NextReplyAsync();
        // A returning seat is sent the table's state before the answer; GAME_INIT below brings all of it again.
        while (hubMethod == HubMethods.ReJoinRoom && method == "EventResponse")
            (method, body) = await NextReplyAsync();
        Assert.Equal("OnRoomJoined", method);
        LobbyId = (string?)body["LobbyId"];
        RoomId = (string?)body["RoomId"];
        await RaiseAsync(LEventCode.GAME_INIT);
    }

    /// <summary>Answers the table until the winners arrive.</summary>
    public async Task PlayAsync(CancellationToken cancellationToken)
    {
        while (Winners is null)
        {
            var (method, body) = await NextAsync(cancellationToken);
            if (method != "EventResponse" || (string?)body["RoomId"] != RoomId || !int.TryParse((string?)body["Method"], out var code))
                continue;
            var data = body["Data"];
            Events.Enqueue((code, data));
            switch ((LEventCode)code)
            {
                case LEventCode.TABLE_INFO:
                    var rules = ModeRules.For(Enum.Parse<GameMode>((string)data!["gameMode"]!), (bool)data["IsClassicMode"]!);
                    captureToYard = rules.CaptureToYard;
                    offersSingleChoice = rules.OffersSingleChoice;
                    break;
                case LEventCode.SET_PLAYER_DATA:
                    lock (board)
                    {
                        foreach (var player in (JArray)data!)
                        {
                            var pos = (int)player["Pos"]!;
                            seats[(string)player["UserId"]!] = pos;
                            foreach (var pawn in (JArray)player["PawnData"]!)
                                board[pos * Ludo.Rules.Board.PawnsPerSeat + (int)pawn["Index"]!] = (int)pawn["Position"]!;
                        }
                    }
                    break;
                case LEventCode.ON_PAWN_CLICK_RESPONSE:
                    Apply(data!);
                    break;
                case LEventCode.SET_PLAYER_TURN when (bool)data!["SetTimer"]!:
                    TurnBoards.Enqueue(Board);
                    if ((string?)data["UserId"] == UserId)
                        await RollAndChooseAsync((int)data["DiceNumber"]!);
                    break;
                case LEventCode.SET_PLAYER_TURN_TURBO:
                    // A dealt number is not rolled: the turn is the choice of a pawn for it.
                    TurnBoards.Enqueue(Board);
                    if ((string?)data!["UserId"] == UserId)
                        await ChooseAsync((int)data["DiceNumber"]!);
                    break;
                case LEventCode.SET_PLAYER_POINTS:
                    foreach (var row in (JArray)data!)
                        Points[(string)row["UserId"]!] = (int)row["Points"]!;
                    break;
                case LEventCode.SET_WINNER:
                    Winners = (JArray)data!;
                    break;
            }
        }
    }

    public Task RaiseAsync(LEventCode code, params (string Key, string Value)[] members)
    {
        var map = new Dictionary<string, string> { [EventKeys.UserId] = UserId };
        foreach (var (name, value) in members)
            map[name] = value;
        var envelope = Envelope.Create(RequestType.EVENT, code.ToMethod(), map, LobbyId, RoomId);
        return Proxy.Invoke(HubMethods.OnRequestEvent, Envelope.Seal(envelope, key)).WaitAsync(TimeSpan.FromSeconds(20));
    }

    public void Dispose() => Connection.Dispose();

    private async Task RollAndChooseAsync(int value)
    {
        Rolls++;
        await RaiseAsync(LEventCode.ON_DICE_ROLL, (EventKeys.DiceNumber, Text(value)));
        await ChooseAsync(value);
    }

    private async Task ChooseAsync(int value)
    {
        int[] snapshot = Board;
        int seat = seats[UserId];
        var own = snapshot.AsSpan(seat * Ludo.Rules.Board.PawnsPerSeat, Ludo.Rules.Board.PawnsPerSeat);
        var moves = Moves.FindMoveablePawn(own, value);
        if (moves.IsEmpty || (!offersSingleChoice && moves.IsSingleChoice && own[moves.First] != Ludo.Rules.Board.Yard))
            return;
        var pawn = ComputerOpponent.PlayAIMove(snapshot, seat, value).Pawn;
        Clicks++;
        await RaiseAsync(LEventCode.ON_PAWN_CLICK, (EventKeys.Index, Text(moves.Contains(pawn) ? pawn : moves.First)), (EventKeys.DiceNumber, Text(value)));
    }

    private void Apply(JToken move)
    {
        lock (board)
        {
            int mover = seats[(string)move["UserId"]!];
            var to = (int)move["ToPos"]!;
            board[mover * Ludo.Rules.Board.PawnsPerSeat + (int)move["Index"]!] = to;
            Span<int> victims = stackalloc int[3];
            var n = Moves.FindInsecurePawns(board, mover, to, victims);
            for (var i = 0; i < n; i++)
                board[victims[i]] = captureToYard ? Ludo.Rules.Board.Yard : 0;
        }
    }

    // The wallet tells a user of every credit whenever it is booked (the seed deposit of a test too), so a reply that
    // is waited for may come after such a notice.
    private async Task<(string Method, JObject Body)> NextReplyAsync()
    {
        while (true)
        {
            var (method, body) = await NextAsync();
            if (method != "EventResponse" || (string?)body["Method"] != RPC.GET_USER_COIN_BALANCE)
                return (method, body);
        }
    }

    private async Task<(string Method, JObject Body)> NextAsync(CancellationToken cancellationToken = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(60));
        return await received.Reader.ReadAsync(timeout.Token);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

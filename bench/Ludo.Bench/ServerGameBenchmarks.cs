/*
 * Plays complete two-seat games against an in-process host, with BenchHub standing in for the
 * network. Setup starts the host and hands its event handler to the hub; each run then connects
 * new users, seats them in pairs at a BenchTable and starts all the games. The server's pushes
 * reach BenchSeat.Receive through the hub, and a seat answers its own turn from a separate task by
 * calling the handler again. The table mirrors the board from the moves it is sent, so seats can
 * choose pawns, and collects the counts and latencies that RunAsync sums up.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Ludo.Rules;
using Ludo.Server.Hosting;
using Ludo.Server.Hubs;
using Ludo.Server.Users;
using Ludo.Wire.Crypto;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;

namespace Ludo.Bench;

/// <summary>
/// Whole games on one in-process node: the hub handler, room grains and the game, with seats played by clients that
/// answer every turn. Measures moves per second across concurrent rooms and the time from a client's ON_PAWN_CLICK
/// to its ON_PAWN_CLICK_RESPONSE having reached every seat of the room. The game leaves no animation pauses.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class ServerGameBenchmarks
{
    private const string Key = "0123456789abcdef";

    private IHost host = null!;
    private BenchHub hub = null!;
    /// <summary>
    /// Numbers the runs. It is part of each user and room name, so a later run on the same host
    /// does not meet the users or rooms of an earlier one.
    /// </summary>
    private int batch;

    [Params(100, 400)]
    public int Rooms { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        hub = new BenchHub(Key);
        var builder = Host.CreateApplicationBuilder();
        // Without providers no log output is written, which would otherwise be part of the
        // measured time.
        builder.Logging.ClearProviders();
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Ludo:GameServerKey"] = Key,
            ["Ludo:APIKey"] = Key,
            ["Ludo:Database"] = "Data Source=bench-" + Guid.NewGuid().ToString("N") + ";Mode=Memory;Cache=Shared",
            ["Ludo:Game:Pacing"] = "0",
            ["Ludo:Game:TurnSeconds"] = "60",
        });
        builder.Services.Configure<LudoServerOptions>(builder.Configuration.GetSection(LudoServerOptions.SectionName));
        builder.Services.AddSingleton<IHubClients>(hub);
        builder.AddLudoApplication();
        host = builder.Build();
        host.StartAsync().GetAwaiter().GetResult();
        // The hub is registered before the host is built, while the handler comes out of the built
        // host, so this link can only be closed here. It must be set before RunAsync uses it.
        hub.Handler = host.Services.GetRequiredService<IEventHubHandler>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.StopAsync().GetAwaiter().GetResult();
        host.Dispose();
    }

    /// <summary>Plays one two-seat CLASSIC game in each room at once and reports the figures of the batch.</summary>
    [Benchmark]
    public int ConcurrentRooms()
    {
        var result = RunAsync(Rooms, TimeSpan.FromSeconds(90)).GetAwaiter().GetResult();
        Console.WriteLine($"// {Rooms} rooms: {result.Moves} moves in {result.Elapsed.TotalSeconds:0.00} s = {result.Moves / result.Elapsed.TotalSeconds:0} moves/s; " +
            $"click to response at all seats p50 {result.P50:0.00} ms, p99 {result.P99:0.00} ms over {result.Samples} clicks; {result.Finished} games finished");
        return result.Moves;
    }

    /// <summary>
    /// Connects the users one after another, then starts the clock, begins all games together and
    /// waits until each has ended or the cap has passed. At the cap the figures cover what was
    /// played so far, and Finished counts only the tables whose game ended.
    /// </summary>
    private async Task<BatchResult> RunAsync(int rooms, TimeSpan cap)
    {
        var sessions = host.Services.GetRequiredService<SessionService>();
        var b = Interlocked.Increment(ref batch);
        var tables = new List<BenchTable>();
        for (var r = 0; r < rooms; r++)
        {
            var table = new BenchTable(hub);
            for (var s = 0; s < 2; s++)
            {
                var user = $"b{b}-r{r}-s{s}";
                var seat = new BenchSeat(table, user, "c-" + user);
                // Registered before connecting, because the hub drops messages for a connection it
                // does not know.
                hub.Seats[seat.ConnectionId] = seat;
                table.Seats.Add(seat);
                await hub.Handler.OnConnectedAsync(seat.ConnectionId);
                await hub.Handler.ConnectUserAsync(seat.ConnectionId, Envelope.SealRecord(new Actor { UserId = user, UserToken = await sessions.IssueAsync(user) }, Key));
            }
            tables.Add(table);
        }
        // Started after the connections are made, so issuing sessions and connecting users is not
        // counted, while joining the rooms is.
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(tables.Select(t => t.StartAsync($"ONLINE_CLASSIC_2_0", "R-" + b + "-" + tables.IndexOf(t))));
        await Task.WhenAny(Task.WhenAll(tables.Select(t => t.Done.Task)), Task.Delay(cap));
        watch.Stop();
        var latencies = tables.SelectMany(t => t.Latencies).Order().ToArray();
        return new BatchResult(
            tables.Sum(t => t.MoveCount),
            watch.Elapsed,
            latencies.Length,
            Percentile(latencies, 0.50),
            Percentile(latencies, 0.99),
            tables.Count(t => t.Done.Task.IsCompleted));
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending array. For five samples and p = 0.50, the ceiling of
    /// 2.5 is 3, which gives index 2, the middle value. An empty array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private sealed record BatchResult(int Moves, TimeSpan Elapsed, int Samples, double P50, double P99, int Finished);

    /// <summary>The node's side of the transport: every push goes to the bench client that holds the connection.</summary>
    private sealed class BenchHub(string key) : IHubClients
    {
        public IEventHubHandler Handler { get; set; } = null!;

        public ConcurrentDictionary<string, BenchSeat> Seats { get; } = new();

        public string Key { get; } = key;

        public bool IsConnected(string connectionId) => Seats.ContainsKey(connectionId);

        public Task SendAsync(string connectionId, string clientMethod, string argument)
        {
            if (Seats.TryGetValue(connectionId, out var seat))
                seat.Receive(clientMethod, argument);
            return Task.CompletedTask;
        }

        /// <summary>
        /// Delivers to the seats in turn on the caller's thread. The single send has finished its
        /// work when it returns, so its task needs no awaiting.
        /// </summary>
        public Task SendAsync(IReadOnlyList<string> connectionIds, string clientMethod, string argument)
        {
            foreach (var id in connectionIds)
                SendAsync(id, clientMethod, argument);
            return Task.CompletedTask;
        }

        public Task DisconnectAsync(string connectionId) => Task.CompletedTask;
    }

    /// <summary>
    /// State shared by the two seats of one room: the mirrored board, the click being timed and the
    /// results.
    /// </summary>
    private sealed class BenchTable(BenchHub hub)
    {
        private readonly object gate = new();
        /// <summary>
        /// Timestamp of the click still being timed; 0 means that none is pending.
        /// </summary>
        private long clickAt;
        private int arrivals;

        public List<BenchSeat> Seats { get; } = [];

        public BenchHub Hub { get; } = hub;

        /// <summary>
        /// Four slots per seat number, holding each pawn's position, with -1 for a pawn that is not
        /// on the board. The two players use seat numbers 0 and 2, hence slots 0 to 3 and 8 to 11.
        /// </summary>
        public int[] Board { get; } = Enumerable.Repeat(-1, Ludo.Rules.Moves.PawnSlots).ToArray();

        public List<double> Latencies { get; } = [];

        /// <summary>
        /// Counts moves as the first seat receives them, so a move pushed to both seats counts
        /// once.
        /// </summary>
        public int MoveCount;

        /// <summary>
        /// Continuations run asynchronously so that completing it from within a server push does
        /// not run the waiting code on the server's thread.
        /// </summary>
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public string? LobbyId { get; set; }

        public string? RoomId { get; set; }

        public async Task StartAsync(string lobby, string room)
        {
            var options = new RoomOptions
            {
                MaxPlayers = 2,
                PlayerTtl = 120,
                EmptyRoomTtl = 30,
                CustomRoomProperties = new() { ["TableInfo"] = WireJson.Serialize(new TableInfoModel { MaxPlayer = 2, gameMode = GameMode.CLASSIC }) },
            };
            // Every seat asks to join before any seat raises GAME_INIT. The same lobby and room
            // names bring both to one room, and the join reply supplies the ids that RaiseAsync
            // puts into its events.
            foreach (var seat in Seats)
                await Hub.Handler.JoinRoomAsync(seat.ConnectionId, Envelope.SealRecord(RoomRequests.JoinOrCreateRoom(lobby, room, PluginNames.LudoPlugin, options, true), Hub.Key));
            foreach (var seat in Seats)
                await seat.RaiseAsync(LEventCode.GAME_INIT);
        }

        public void Clicked()
        {
            lock (gate)
            {
                clickAt = Stopwatch.GetTimestamp();
                arrivals = 0;
            }
        }

        /// <summary>A seat got a move; once every seat has it, the click it answered is timed.</summary>
        public void MoveArrived(BenchSeat seat, JToken move)
        {
            lock (gate)
            {
                // Each seat gets its own copy of a move, so only the first seat's copy changes the
                // board; otherwise one move would be applied twice.
                if (seat == Seats[0])
                {
                    MoveCount++;
                    // The list index is doubled to get the seat number: the second player is seat
                    // 2, and its pawn 1 is slot 2 * 4 + 1 = 9.
                    var mover = Seats.FindIndex(s => s.UserId == (string?)move["UserId"]) * 2;
                    var to = (int)move["ToPos"]!;
                    Board[mover * 4 + (int)move["Index"]!] = to;
                    Span<int> victims = stackalloc int[3];
                    // Fills victims with the slots of the captured pawns and returns how many
                    // there are; those pawns go back to -1.
                    var n = Ludo.Rules.Moves.FindInsecurePawns(Board, mover, to, victims);
                    for (var i = 0; i < n; i++)
                        Board[victims[i]] = -1;
                }
                // With no click pending the arrival is not counted, so a move that no seat clicked
                // for adds to MoveCount but not to Latencies. With two seats, the second arrival
                // records the time and clears the click.
                if (clickAt != 0 && ++arrivals == Seats.Count)
                {
                    Latencies.Add(Stopwatch.GetElapsedTime(clickAt).TotalMilliseconds);
                    clickAt = 0;
                }
            }
        }
    }

    private sealed class BenchSeat(BenchTable table, string userId, string connectionId)
    {
        public string UserId { get; } = userId;

        public string ConnectionId { get; } = connectionId;

        /// <summary>
        /// Runs inside the server's push. Other client methods and text that does not decrypt are
        /// ignored; a join reply only stores the room's ids, and the first reply to carry them
        /// wins.
        /// </summary>
        public void Receive(string clientMethod, string argument)
        {
            if (clientMethod is not ("EventResponse" or "OnRoomJoined") || !Encrypt.TryDecrypt(argument, table.Hub.Key, out var json))
                return;
            var body = JObject.Parse(json);
            if (clientMethod == "OnRoomJoined")
            {
                table.LobbyId ??= (string?)body["LobbyId"];
                table.RoomId ??= (string?)body["RoomId"];
                return;
            }
            var data = body["Data"];
            switch ((string?)body["Method"])
            {
                case "109":
                    table.MoveArrived(this, data!);
                    break;
                // The turn push reaches both seats, but only the one it names answers, and only
                // when SetTimer is true.
                case "7" when (string?)data!["UserId"] == UserId && (bool)data["SetTimer"]!:
                    var value = (int)data["DiceNumber"]!;
                    // Answer off the room's push, as a remote client would.
                    _ = Task.Run(() => PlayAsync(value));
                    break;
                case "13":
                    // Both seats receive this message, so the second attempt to complete the task
                    // must be harmless.
                    table.Done.TrySetResult();
                    break;
            }
        }

        /// <summary>
        /// Seals an event with the sender's UserId and the given members, addressed by the table's
        /// lobby and room ids, and passes it straight to the handler.
        /// </summary>
        public Task RaiseAsync(LEventCode code, params (string Key, string Value)[] members)
        {
            var map = new Dictionary<string, string> { ["UserId"] = UserId };
            foreach (var (k, v) in members)
                map[k] = v;
            return table.Hub.Handler.OnRequestEventAsync(ConnectionId, Envelope.Seal(Envelope.Create(RequestType.EVENT, code.ToMethod(), map, table.LobbyId, table.RoomId), table.Hub.Key));
        }

        /// <summary>
        /// Answers one turn: chooses a pawn from the mirrored board, reports the roll with the
        /// value the server sent, then clicks if a click is needed.
        /// </summary>
        private async Task PlayAsync(int value)
        {
            int seat = table.Seats.IndexOf(this) * 2;
            int pawn;
            MoveSet moves;
            lock (table)
            {
                var own = table.Board.AsSpan(seat * 4, 4);
                moves = Moves.FindMoveablePawn(own, value);
                pawn = moves.IsEmpty ? -1 : ComputerOpponent.PlayAIMove(table.Board, seat, value).Pawn;
                // A pawn of -1 means that no click follows the roll. That is so when nothing can
                // move, and when the only choice is a pawn already on the board: a sole choice at
                // position 10 is not clicked, one at -1 is.
                if (!moves.IsEmpty && (moves.IsSingleChoice && own[moves.First] != -1))
                    pawn = -1;
            }
            await RaiseAsync(LEventCode.ON_DICE_ROLL, ("DiceNumber", value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            if (pawn < 0)
                return;
            // The clock must start before the event is raised, since the hub can deliver the
            // response to the seats before RaiseAsync returns.
            table.Clicked();
            // If the computer's choice is not among the legal moves, the first legal pawn is
            // clicked instead.
            await RaiseAsync(LEventCode.ON_PAWN_CLICK, ("Index", (moves.Contains(pawn) ? pawn : moves.First).ToString(System.Globalization.CultureInfo.InvariantCulture)),
                ("DiceNumber", value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
    }
}

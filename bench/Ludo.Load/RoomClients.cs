using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ludo.Rules;
using Ludo.Wire.Crypto;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;

namespace Ludo.Load;

/// <summary>
/// A client process of the room mode: its share of rooms, each with two to four seats on classic connections of their
/// own, signed in as their own users, playing free classic games back to back for the run's length. A seat rolls as
/// soon as its turn comes and taps the pawn the computer opponent would choose; the server's pacing sets the speed.
/// </summary>
public static class RoomClients
{
    public static async Task RunAsync(Settings settings)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(120) };
        var tables = Enumerable.Range(settings.Offset, settings.Rooms).Select(i => new RoomTable(settings, i, SeatsOf(settings, i))).ToList();
        var failed = 0;
        string? firstError = null;
        using (var opening = new CancellationTokenSource(TimeSpan.FromSeconds(400)))
        {
            // Sign-ins write the store; a few at a time per process keep them from timing out behind each other.
            using var gate = new SemaphoreSlim(16);
            await Task.WhenAll(tables.SelectMany(t => t.Seats).Select(async seat =>
            {
                await gate.WaitAsync(opening.Token);
                try
                {
                    await seat.OpenAsync(http, opening.Token);
                }
                catch (Exception e)
                {
                    Interlocked.Increment(ref failed);
                    firstError ??= e.GetType().Name + ": " + e.Message;
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        Console.WriteLine($"connected {tables.Sum(t => t.Seats.Count) - failed} {failed} {firstError}");
        if (await Console.In.ReadLineAsync() != "go")
            return;

        var watch = Stopwatch.StartNew();
        var end = Stopwatch.GetTimestamp() + (long)(settings.Seconds * Stopwatch.Frequency);
        await Task.WhenAll(tables.Where(t => t.Seats.All(s => s.IsOpen)).Select(t => t.PlayUntilAsync(end)));
        var elapsed = watch.Elapsed.TotalSeconds;
        var path = Path.Combine(Path.GetTempPath(), $"ludo-load-{Environment.ProcessId}.rooms");
        // "L ms" lines: a click to its answer at the room's last seat; "S ms": to one seat.
        await File.WriteAllLinesAsync(path, tables.SelectMany(t => t.ToLastSeat.Select(v => "L " + v.ToString("R", CultureInfo.InvariantCulture))
            .Concat(t.ToEachSeat.Select(v => "S " + v.ToString("R", CultureInfo.InvariantCulture)))));
        Console.WriteLine(FormattableString.Invariant(
            $"played {path} {tables.Sum(t => t.MoveCount)} {tables.Sum(t => t.Games)} {tables.Sum(t => t.Stalls)} {elapsed:0.000} {tables.Sum(t => t.Refusals)} {tables.Sum(t => t.Unanswered)} {tables.Sum(t => t.JoinFailures)}"));
        await Console.In.ReadLineAsync();
        foreach (var seat in tables.SelectMany(t => t.Seats))
            await seat.DisposeAsync();
    }

    /// <summary>Two to four seats: the given count, or, with none given, 2, 3 and 4 in turn.</summary>
    private static int SeatsOf(Settings settings, int room) => settings.Seats is >= 2 and <= 4 ? settings.Seats : 2 + room % 3;

    /// <summary>One room's seats and what they saw of its board.</summary>
    private sealed class RoomTable(Settings settings, int index, int seats)
    {
        // A game that moves nothing for this long is given up, so one stuck room cannot hold up the run.
        private static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(30);
        private readonly object gate = new();
        private readonly int[] board = new int[Ludo.Rules.Moves.PawnSlots];
        private readonly Dictionary<string, int> seatOf = new(StringComparer.Ordinal);
        private long clickAt;
        private int arrivals;
        // Moves applied to the board, and how many had been when the pending click was made.
        private int applied;
        private int clickedAfter;
        private int clickTurn;
        private long lastMoveAt;
        private TaskCompletionSource over = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public List<RoomSeat> Seats { get; } = [.. Enumerable.Range(0, seats).Select(s => new RoomSeat(settings, $"load-{index}-{s}"))];

        public List<double> ToLastSeat { get; } = [];

        public List<double> ToEachSeat { get; } = [];

        public int MoveCount { get; private set; }

        public int Games { get; private set; }

        public int Stalls { get; private set; }

        /// <summary>Games whose seats could not all join their room.</summary>
        public int JoinFailures { get; private set; }

        /// <summary>Clicks the table did not take (a third six forfeits the roll); their turn moved on unanswered.</summary>
        public int Unanswered { get; private set; }

        public int Refusals => Seats.Sum(s => s.Refusals);

        public string? LobbyId { get; private set; }

        public string? RoomId { get; private set; }

        public bool Playing { get; private set; }

        public async Task PlayUntilAsync(long end)
        {
            foreach (var seat in Seats)
                seat.Table = this;
            var lobby = $"ONLINE_CLASSIC_{Seats.Count}_0";
            for (var game = 0; Stopwatch.GetTimestamp() < end; game++)
            {
                lock (gate)
                {
                    Array.Fill(board, Board.Yard);
                    seatOf.Clear();
                    clickAt = 0;
                    applied = 0;
                    foreach (var seat in Seats)
                        (seat.SeenMoves, seat.SeenTurns) = (0, 0);
                    over = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    lastMoveAt = Stopwatch.GetTimestamp();
                }
                var options = new RoomOptions
                {
                    MaxPlayers = Seats.Count,
                    PlayerTtl = 120,
                    EmptyRoomTtl = 30,
                    CustomRoomProperties = new() { ["TableInfo"] = WireJson.Serialize(new TableInfoModel { MaxPlayer = Seats.Count, gameMode = GameMode.CLASSIC }) },
                };
                var name = $"{Seats[0].UserId}-g{game}";
                try
                {
                    foreach (var seat in Seats)
                    {
                        var joined = seat.Joined();
                        await seat.CallAsync("JoinRoom", Envelope.SealRecord(RoomRequests.JoinOrCreateRoom(lobby, name, PluginNames.LudoPlugin, options, true), settings.Key));
                        var (lobbyId, roomId) = await joined.WaitAsync(TimeSpan.FromSeconds(30));
                        LobbyId = lobbyId;
                        RoomId = roomId;
                    }
                }
                catch (Exception e) when (e is TimeoutException or InvalidOperationException)
                {
                    // Counted and told once; the room tries a fresh game, so one refusal does not end the run.
                    if (JoinFailures++ == 0)
                        Console.Error.WriteLine($"room {index}: {e.Message}");
                    continue;
                }
                Playing = true;
                foreach (var seat in Seats)
                    await seat.RaiseAsync(LEventCode.GAME_INIT);
                while (!over.Task.IsCompleted && Stopwatch.GetTimestamp() < end)
                {
                    await Task.WhenAny(over.Task, Task.Delay(250));
                    if (Stopwatch.GetElapsedTime(Interlocked.Read(ref lastMoveAt)) > StallLimit)
                    {
                        Stalls++;
                        break;
                    }
                }
                Playing = false;
                if (over.Task.IsCompleted)
                    Games++;
            }
        }

        public void Turn(RoomSeat seat, string userId, int pos)
        {
            lock (gate)
            {
                seatOf[userId] = pos;
                // A seat that is given a later turn without the click's move has seen the last of that click.
                if (++seat.SeenTurns > clickTurn && clickAt != 0 && seat.SeenMoves <= clickedAfter)
                {
                    clickAt = 0;
                    Unanswered++;
                }
            }
        }

        /// <summary>The pawn this seat taps for the value, or -1 when it leaves the move to the server or has none.</summary>
        public int Choose(int seat, int value)
        {
            lock (gate)
            {
                var own = board.AsSpan(seat * 4, 4);
                var moves = Ludo.Rules.Moves.FindMoveablePawn(own, value);
                // A single choice out on the board is the server's to make, as for the real client.
                if (moves.IsEmpty || (moves.IsSingleChoice && own[moves.First] != Board.Yard))
                    return -1;
                var pawn = ComputerOpponent.PlayAIMove(board, seat, value).Pawn;
                return moves.Contains(pawn) ? pawn : moves.First;
            }
        }

        /// <summary>The mover taps now: the next move is timed from here.</summary>
        public void Clicked(RoomSeat by)
        {
            lock (gate)
            {
                clickTurn = by.SeenTurns;
                clickAt = Stopwatch.GetTimestamp();
                arrivals = 0;
                clickedAfter = applied;
            }
        }

        /// <summary>A seat got a move; the first seat keeps the board, and the click it answered is timed at each seat.</summary>
        public void MoveArrived(RoomSeat seat, string userId, int pawn, int to)
        {
            var now = Stopwatch.GetTimestamp();
            lock (gate)
            {
                Interlocked.Exchange(ref lastMoveAt, now);
                // Every seat sees the same moves in the same order; whichever sees one first applies it, so a seat
                // given its turn always finds the board as the moves before the turn left it.
                if (++seat.SeenMoves > applied && seatOf.TryGetValue(userId, out var mover))
                {
                    applied++;
                    MoveCount++;
                    board[mover * 4 + pawn] = to;
                    Span<int> victims = stackalloc int[3];
                    var n = Ludo.Rules.Moves.FindInsecurePawns(board, mover, to, victims);
                    for (var i = 0; i < n; i++)
                        board[victims[i]] = Board.Yard;
                }
                if (clickAt == 0)
                    return;
                var ms = Stopwatch.GetElapsedTime(clickAt, now).TotalMilliseconds;
                ToEachSeat.Add(ms);
                if (++arrivals == Seats.Count)
                {
                    ToLastSeat.Add(ms);
                    clickAt = 0;
                }
            }
        }

        public void GameOver() => over.TrySetResult();
    }

    /// <summary>One seat: its own user, session and classic connection.</summary>
    private sealed class RoomSeat(Settings settings, string userId) : IAsyncDisposable
    {
        private readonly ClassicSocket socket = new();
        private readonly ConcurrentDictionary<string, TaskCompletionSource<string?>> calls = new(StringComparer.Ordinal);
        private TaskCompletionSource<(string LobbyId, string RoomId)>? joining;
        private int nextCall;
        private int refusals;

        public string UserId { get; } = userId;

        public RoomTable Table { get; set; } = null!;

        public bool IsOpen { get; private set; }

        public int Refusals => Volatile.Read(ref refusals);

        /// <summary>Moves of the current game this seat has been sent; kept under the table's lock.</summary>
        public int SeenMoves { get; set; }

        /// <summary>Turns of the current game this seat has been sent; kept under the table's lock.</summary>
        public int SeenTurns { get; set; }

        public async Task OpenAsync(HttpClient http, CancellationToken cancel)
        {
            var token = await http.GetStringAsync($"{settings.Url}/issue?user={Uri.EscapeDataString(UserId)}", cancel);
            socket.Frame = Received;
            await socket.OpenAsync(settings.Url, http, cancel);
            await CallAsync("ConnectUser", Envelope.SealRecord(new Actor { UserId = UserId, UserToken = token }, settings.Key));
            IsOpen = true;
        }

        /// <summary>Completes with the room of the next "OnRoomJoined".</summary>
        public Task<(string LobbyId, string RoomId)> Joined()
        {
            var next = new TaskCompletionSource<(string, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref joining, next);
            return next.Task;
        }

        /// <summary>A hub call whose result frame is awaited; an error result counts as a refusal.</summary>
        public async Task CallAsync(string method, string argument)
        {
            var id = Interlocked.Increment(ref nextCall).ToString(CultureInfo.InvariantCulture);
            var result = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            calls[id] = result;
            await socket.SendAsync(ClassicSocket.Call(id, method, argument), CancellationToken.None);
            if (await result.Task.WaitAsync(TimeSpan.FromSeconds(60)) is { } error)
                throw new InvalidOperationException($"{method} refused: {error}");
        }

        /// <summary>A game event, sent without waiting for its result frame, as the game client does.</summary>
        public Task RaiseAsync(LEventCode code, params (string Key, string Value)[] members)
        {
            var map = new Dictionary<string, string> { ["UserId"] = UserId };
            foreach (var (k, v) in members)
                map[k] = v;
            var envelope = Envelope.Seal(Envelope.Create(RequestType.EVENT, code.ToMethod(), map, Table.LobbyId, Table.RoomId), settings.Key);
            var id = Interlocked.Increment(ref nextCall).ToString(CultureInfo.InvariantCulture);
            calls[id] = new TaskCompletionSource<string?>();
            return socket.SendAsync(ClassicSocket.Call(id, "OnRequestEvent", envelope), CancellationToken.None);
        }

        private void Received(string frame)
        {
            using var document = JsonDocument.Parse(frame);
            var root = document.RootElement;
            if (root.TryGetProperty("I", out var id))
            {
                if (calls.TryRemove(id.GetString()!, out var call))
                {
                    var error = root.TryGetProperty("E", out var e) ? e.GetString() : null;
                    if (error is not null)
                        Interlocked.Increment(ref refusals);
                    call.TrySetResult(error);
                }
                return;
            }
            if (!root.TryGetProperty("M", out var messages))
                return;
            foreach (var message in messages.EnumerateArray())
                Pushed(message.GetProperty("M").GetString()!, message.GetProperty("A")[0].GetString()!);
        }

        private void Pushed(string method, string argument)
        {
            if (method is not ("EventResponse" or "OnRoomJoined" or "OnRoomJoinFailed"))
                return;
            using var body = JsonDocument.Parse(Encrypt.ToDecrypt(argument, settings.Key));
            var root = body.RootElement;
            if (method == "OnRoomJoinFailed")
            {
                Volatile.Read(ref joining)?.TrySetException(new InvalidOperationException("join refused: " + root.GetRawText()));
                return;
            }
            if (method == "OnRoomJoined")
            {
                Volatile.Read(ref joining)?.TrySetResult((root.GetProperty("LobbyId").GetString()!, root.GetProperty("RoomId").GetString()!));
                return;
            }
            // Late pushes of a room played before are not this game's.
            if (Table is not { Playing: true } table || root.GetProperty("RoomId").GetString() != table.RoomId)
                return;
            var code = root.GetProperty("Method").GetString();
            if (code == "13")
            {
                table.GameOver();
                return;
            }
            if (!root.TryGetProperty("Data", out var data) || data.ValueKind != JsonValueKind.Object)
                return;
            switch (code)
            {
                case "7":
                    var mover = data.GetProperty("UserId").GetString()!;
                    var pos = data.GetProperty("Pos").GetInt32();
                    // A turn without its timer only updates the one in progress.
                    if (!data.GetProperty("SetTimer").GetBoolean())
                        break;
                    table.Turn(this, mover, pos);
                    if (mover == UserId)
                    {
                        var value = data.GetProperty("DiceNumber").GetInt32();
                        // Answered off the reading thread, as a client's own loop would.
                        _ = Task.Run(() => PlayAsync(pos, value));
                    }
                    break;
                case "109":
                    table.MoveArrived(this, data.GetProperty("UserId").GetString()!, data.GetProperty("Index").GetInt32(), data.GetProperty("ToPos").GetInt32());
                    break;
            }
        }

        private async Task PlayAsync(int seat, int value)
        {
            var text = value.ToString(CultureInfo.InvariantCulture);
            var pawn = Table.Choose(seat, value);
            await RaiseAsync(LEventCode.ON_DICE_ROLL, ("DiceNumber", text));
            if (pawn < 0)
                return;
            Table.Clicked(this);
            await RaiseAsync(LEventCode.ON_PAWN_CLICK, ("Index", pawn.ToString(CultureInfo.InvariantCulture)), ("DiceNumber", text));
        }

        public ValueTask DisposeAsync() => socket.DisposeAsync();
    }
}

using System.Collections.Concurrent;
using Ludo.Server.Game;
using Ludo.Server.Rooms;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Support;

/// <summary>
/// The server's own view of its tables: every room runs the real game under its plug-in name, behind a host that
/// writes down the game's board each time the room gives a turn to all seats, and the scores and winners it sends.
/// Registered after the game's own factories, so rooms pick these.
/// </summary>
public sealed class TableRecorder
{
    private readonly ConcurrentDictionary<string, RoomRecord> rooms = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, RoomRecord> Rooms => rooms;

    public RoomRecord? Room(string? roomId) => roomId is not null && rooms.TryGetValue(roomId, out var record) ? record : null;

    public void AddTo(IServiceCollection services)
    {
        foreach (var name in RoomPluginNames.All)
            services.AddSingleton<IRoomPluginFactory>(sp => new Factory(name, sp.GetRequiredService<GameServices>(), this));
    }

    private sealed class Factory(string name, GameServices services, TableRecorder recorder) : IRoomPluginFactory
    {
        public string Name { get; } = name;

        public IRoomPlugin Create(IRoomHost room)
        {
            var record = recorder.rooms.GetOrAdd(room.RoomId, id => new RoomRecord(id));
            var host = new RecordingHost(room, record);
            var table = new LudoTable(host, services);
            host.Table = table;
            return table;
        }
    }

    /// <summary>Passes everything to the room; looks at what the table sends, on the room's own turn.</summary>
    private sealed class RecordingHost(IRoomHost room, RoomRecord record) : IRoomHost
    {
        public LudoTable? Table { get; set; }

        public string LobbyId => room.LobbyId;
        public string RoomId => room.RoomId;
        public string? RoomName => room.RoomName;
        public string PluginName => room.PluginName;
        public bool IsPublic => room.IsPublic;
        public int MaxPlayers => room.MaxPlayers;
        public IReadOnlyDictionary<string, string> CustomRoomProperties => room.CustomRoomProperties;
        public IReadOnlyList<RoomSeat> Seats => room.Seats;
        public TimeProvider Clock => room.Clock;

        public bool IsOpen
        {
            get => room.IsOpen;
            set => room.IsOpen = value;
        }

        public bool SendEvent(string userId, string method, object? data, int actionCode = 0)
        {
            if (method == LEventCode.SET_PLAYER_POINTS.ToMethod() || method == LEventCode.TOURNY_GAME_END.ToMethod())
                Look(method, data);
            return room.SendEvent(userId, method, data, actionCode);
        }

        public int SendEventToAll(string method, object? data, string? exceptUserId = null)
        {
            // A stand-up is news to everyone else even when its subject is spared the message.
            if (exceptUserId is null || method == LEventCode.STANDUP_RESPONSE.ToMethod())
                Look(method, data);
            return room.SendEventToAll(method, data, exceptUserId);
        }

        public bool SendGlobalEvent(string userId, string method, object? data) => room.SendGlobalEvent(userId, method, data);

        public IDisposable StartTimer(Func<Task> callback, TimeSpan dueTime, TimeSpan period) => room.StartTimer(callback, dueTime, period);

        public void Close() => room.Close();

        private void Look(string method, object? data)
        {
            var board = Table?.Game is { } game ? game.Positions.ToArray() : null;
            lock (record)
            {
                if (method == LEventCode.SET_PLAYER_TURN.ToMethod() && WireJson.TryConvert<LTurnModel>(data, out var turn) && turn.SetTimer && board is not null)
                    record.Turns.Add(new RecordedTurn(turn.UserId, turn.DiceNumber, board) { At = DateTimeOffset.UtcNow });
                else if (method == LEventCode.SET_PLAYER_TURN_TURBO.ToMethod() && WireJson.TryConvert<TurboTurnDataModel>(data, out var turbo) && board is not null)
                    record.Turns.Add(new RecordedTurn(turbo.UserId, turbo.DiceNumber, board) { At = DateTimeOffset.UtcNow });
                else if (method == LEventCode.SET_PLAYER_POINTS.ToMethod() && WireJson.TryConvert<List<PlayerPointsDataModel>>(data, out var points))
                {
                    foreach (var row in points)
                        record.Points[row.UserId ?? string.Empty] = row.Points;
                }
                else if (method == LEventCode.SET_WINNER.ToMethod() && WireJson.TryConvert<List<LWinningDataModel>>(data, out var winners))
                {
                    record.Winners = winners;
                    record.FinalBoard = board;
                }
                else if (method == LEventCode.TOURNY_GAME_END.ToMethod())
                    record.FinalBoard = board;
                else if (method == LEventCode.SET_GAME_OVER.ToMethod())
                    record.GameOverSent = true;
                else if (method == LEventCode.SET_PLAYER_DATA.ToMethod() && WireJson.TryConvert<List<LPlayerData>>(data, out var seated))
                {
                    foreach (var row in seated.Where(r => r.IsBot && r.UserId is not null))
                        record.BotSince.TryAdd(row.UserId!, DateTimeOffset.UtcNow);
                }
                else if (method == LEventCode.STANDUP_RESPONSE.ToMethod() && WireJson.TryConvert<PlayerInfoModel>(data, out var stood) && stood.UserId is not null)
                    record.StoodUp.Add(stood.UserId);
            }
        }
    }
}

/// <summary>What one room's table sent, as the server had it. Lock the record to read it while the game runs.</summary>
public sealed class RoomRecord(string roomId)
{
    public string RoomId { get; } = roomId;

    /// <summary>Each turn given to every seat, in order, with the game's board at that moment.</summary>
    public List<RecordedTurn> Turns { get; } = [];

    /// <summary>The last scores sent, by user id.</summary>
    public Dictionary<string, int> Points { get; } = new(StringComparer.Ordinal);

    public List<LWinningDataModel>? Winners { get; set; }

    /// <summary>The board when the game ended.</summary>
    public int[]? FinalBoard { get; set; }

    public bool GameOverSent { get; set; }

    /// <summary>When the computer was first named as playing each seat (SET_PLAYER_DATA to all), by user id.</summary>
    public Dictionary<string, DateTimeOffset> BotSince { get; } = new(StringComparer.Ordinal);

    /// <summary>Every user the table stood up (STANDUP_RESPONSE to all), in order.</summary>
    public List<string> StoodUp { get; } = [];
}

/// <summary>A turn as the room gave it: whose, the value it named, and the board as the game had it.</summary>
public sealed record RecordedTurn(string? UserId, int DiceNumber, int[] Board)
{
    /// <summary>When the room sent it.</summary>
    public DateTimeOffset At { get; init; }
}

using Ludo.Server.Rooms;
using Ludo.Server.Tests.Support;
using Ludo.Wire.Json;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Tests.Game;

/// <summary>One message a room sent to one player.</summary>
public sealed record Sent(string To, string Method, object? Data, long Id = 0)
{
    public JToken? Json => WireJson.ToToken(Data);

    /// <summary>
    /// The event code travels as decimal text in Method, so a method that is not a number throws
    /// here.
    /// </summary>
    public int Code => int.Parse(Method, System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A room without Orleans: seats, a manual clock, timers fired by the test, and every message kept in order.</summary>
public sealed class FakeRoomHost(string lobbyId, string? roomName, string plugin, bool isPublic, int maxPlayers, string tableInfoJson) : IRoomHost
{
    private readonly List<RoomSeat> seats = [];
    private readonly List<Func<Task>> timers = [];
    private long sends;

    public ManualClock ManualClock { get; } = new();

    public Queue<Sent> Outbox { get; } = new();

    public List<Sent> Log { get; } = [];

    public bool Closed { get; private set; }

    /// <summary>Off for bulk runs: messages keep their records and only the outbox holds them.</summary>
    public bool Freeze { get; set; } = true;

    public string LobbyId { get; } = lobbyId;

    public string RoomId { get; } = Guid.NewGuid().ToString("N");

    public string? RoomName { get; } = roomName;

    public string PluginName { get; } = plugin;

    public bool IsPublic { get; } = isPublic;

    public int MaxPlayers { get; } = maxPlayers;

    public Dictionary<string, string> Properties { get; } = new() { ["TableInfo"] = tableInfoJson };

    public IReadOnlyDictionary<string, string> CustomRoomProperties => Properties;

    public IReadOnlyList<RoomSeat> Seats => seats;

    public TimeProvider Clock => ManualClock;

    public bool IsOpen { get; set; } = true;

    public RoomSeat Seat(string userId) => seats.Single(s => s.UserId == userId);

    public RoomSeat AddSeat(string userId, IReadOnlyDictionary<string, string>? playerProperties = null)
    {
        var pos = 0;
        while (seats.Any(s => s.Pos == pos))
            pos++;
        var seat = new RoomSeat(userId, pos, true, playerProperties ?? new Dictionary<string, string>());
        seats.Add(seat);
        return seat;
    }

    public RoomSeat SetConnected(string userId, bool connected)
    {
        var index = seats.FindIndex(s => s.UserId == userId);
        seats[index] = seats[index] with { IsConnected = connected };
        return seats[index];
    }

    public RoomSeat RemoveSeat(string userId)
    {
        var seat = Seat(userId);
        seats.Remove(seat);
        return seat;
    }

    public bool SendEvent(string userId, string method, object? data, int actionCode = 0)
    {
        var seat = seats.Find(s => s.UserId == userId);
        if (seat is null || !seat.IsConnected)
            return false;
        Record(new Sent(userId, method, data, ++sends));
        return true;
    }

    public int SendEventToAll(string method, object? data, string? exceptUserId = null)
    {
        var n = 0;
        var id = ++sends;
        foreach (var seat in seats.Where(s => s.IsConnected && s.UserId != exceptUserId))
        {
            Record(new Sent(seat.UserId, method, data, id));
            n++;
        }
        return n;
    }

    /// <summary>Global events sent, in order.</summary>
    public List<Sent> Globals { get; } = [];

    public bool SendGlobalEvent(string userId, string method, object? data)
    {
        Globals.Add(new Sent(userId, method, WireJson.ToToken(data)));
        return true;
    }

    public IDisposable StartTimer(Func<Task> callback, TimeSpan dueTime, TimeSpan period)
    {
        timers.Add(callback);
        return new Stop(() => timers.Remove(callback));
    }

    public void Close() => Closed = true;

    /// <summary>Moves the clock on and lets every timer fire once, as the room's periodic timer would.</summary>
    public async Task AdvanceAsync(TimeSpan by)
    {
        ManualClock.Advance(by);
        foreach (var timer in timers.ToList())
            await timer();
    }

    public IEnumerable<Sent> To(string userId, int code) => Log.Where(m => m.To == userId && m.Code == code);

    private void Record(Sent sent)
    {
        // Records are copied to JSON at once, as the wire would, so later changes to a list cannot leak into old messages.
        var frozen = Freeze ? sent with { Data = WireJson.ToToken(sent.Data) } : sent;
        Outbox.Enqueue(frozen);
        if (Freeze)
            Log.Add(frozen);
    }

    private sealed class Stop(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }
}

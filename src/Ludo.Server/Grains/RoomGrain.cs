/*
 * Runs one game room: it seats players, tracks who is connected, passes events to a plug-in and
 * sends the plug-in's messages out to clients. CreateAsync or a revival from the store must set
 * the spec before anything else works; until then, and after closing, calls answer NotFound,
 * false, null or nothing. Seat changes go through RestoreAsync and RemoveAsync or the add in
 * JoinAsync, then Changed raises the version and tells the lobby, then Plugin calls the game and
 * keeps its state. Outgoing messages pass through Push into one queue per node, drained in order.
 * A one-second sweep expires dropped seats and empty rooms, and CloseAsync ends the room for good
 * on this activation.
 */
using Ludo.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Ludo.Server.Grains;

/// <summary>
/// Owns a room: its seats, its TTLs and its plug-in. It reaches players through the connection node of each seat and
/// never calls back into user or lobby grains except one-way, so no call chain can deadlock.
/// </summary>
[KeepAlive]
public sealed partial class RoomGrain(
    IEnumerable<IRoomPluginFactory> pluginFactories,
    HubMessages messages,
    LudoClock clock,
    Chat.TableChatRelay chatRelay,
    ILogger<RoomGrain> logger) : Grain, IRoomGrain, IRoomHost
{
    /// <summary>
    /// Expiry is only looked at once per period, so a seat or an empty room goes at the first sweep
    /// after its TTL has run out, not at the exact moment.
    /// </summary>
    private static readonly TimeSpan SweepPeriod = TimeSpan.FromSeconds(1);
    private static readonly IReadOnlyDictionary<string, string> NoProperties = new Dictionary<string, string>();

    // Pushes waiting for a node that stopped answering; past this the newest are dropped rather than held without bound.
    private const int MaxPendingPushes = 4096;

    /// <summary>
    /// Kept sorted by Pos, with at most one seat per user: JoinAsync looks the user up before it
    /// adds. RemoveAsync changes the list, so loops that remove seats walk a copy.
    /// </summary>
    private readonly List<Seat> seats = [];
    /// <summary>
    /// A node has an entry only while its queue is being drained; DrainAsync takes the entry out
    /// when the queue is empty.
    /// </summary>
    private readonly Dictionary<IConnectionNode, Outbox> outboxes = [];
    private readonly Chat.ChatWindow chatWindow = new();
    /// <summary>
    /// Null until the room is created or revived, and left in place after closing. That is why
    /// callers test both this and the closed flag.
    /// </summary>
    private RoomSpec? spec;
    private IRoomPlugin? plugin;
    private IGrainTimer? sweepTimer;
    /// <summary>
    /// When the last seat went, or when the room was made; null once somebody sits down. The
    /// empty-room TTL runs from here.
    /// </summary>
    private DateTimeOffset? emptySince;
    /// <summary>
    /// Never goes back to false. Once set, Changed stops telling the lobby, PersistAsync saves a
    /// null table and the room's timers do nothing.
    /// </summary>
    private bool closed;
    private bool isOpen = true;
    /// <summary>
    /// Raised by Changed on each seat or open-state change. The lobby orders listings by it, the
    /// stored head is rebuilt when it moves, and the dead-node check uses it to see that seats
    /// changed.
    /// </summary>
    private long version;
    private MembershipVersion checkedMembership = MembershipVersion.MinValue;
    /// <summary>
    /// Starts below any real version, so the first sweep does check the nodes.
    /// </summary>
    private long checkedVersion = -1;

    private string Id => this.GetPrimaryKeyString();

    public Task<RoomJoinResult> CreateAsync(RoomSpec roomSpec)
    {
        // A room is made once per activation; a second create, or one after closing, is refused
        // rather than replacing the seats and plug-in.
        if (spec is not null || closed)
            return Task.FromResult(Result(RoomJoinStatus.Closed));
        // With several factories of the same name the one registered last wins.
        var factory = pluginFactories.LastOrDefault(f => string.Equals(f.Name, roomSpec.PluginName, StringComparison.Ordinal));
        if (factory is null)
            return Task.FromResult(Result(RoomJoinStatus.UnknownPlugin));
        // Set before the plug-in is built, because its factory gets this grain as host and the
        // host properties read from the spec.
        spec = roomSpec;
        // A new room has no seats yet, so the empty-room TTL starts now and a room nobody joins
        // still closes.
        emptySince = clock.GetUtcNow();
        sweepTimer = this.RegisterGrainTimer(ExpireDueAsync, new GrainTimerCreationOptions(SweepPeriod, SweepPeriod) { KeepAlive = true });
        try
        {
            plugin = factory.Create(this);
        }
        catch (Exception e)
        {
            LogPluginFailed(e, roomSpec.PluginName, Id);
            // Undoes the creation: without a spec the grain answers as if the room had never been
            // made, and the sweep must not run for it.
            spec = null;
            sweepTimer.Dispose();
            return Task.FromResult(Result(RoomJoinStatus.UnknownPlugin));
        }
        LogCreated(Id, roomSpec.LobbyId, roomSpec.PluginName, roomSpec.IsPublic, roomSpec.MaxPlayers);
        // Joined only means that the room exists. Nobody is seated until JoinAsync is called.
        return Task.FromResult(Result(RoomJoinStatus.Joined));
    }

    public async Task<RoomJoinResult> JoinAsync(PlayerJoin join)
    {
        await TryReviveAsync();
        if (spec is null || closed)
            return Result(RoomJoinStatus.NotFound);
        // Looked up before the open and full checks, so a player who already has a seat gets back
        // into a full room or one closed to newcomers.
        var seat = FindSeat(join.UserId);
        if (seat is not null)
        {
            // Replaced before the restore, so the plug-in sees the new properties when it hears of
            // the rejoin.
            seat.Properties = join.PlayerProperties;
            return await RestoreAsync(seat, join.Connection);
        }
        if (!isOpen)
            return Result(RoomJoinStatus.Closed);
        if (seats.Count >= spec.MaxPlayers)
            return Result(RoomJoinStatus.Full);

        seat = new Seat(join.UserId, FreePos()) { Connection = join.Connection, Properties = join.PlayerProperties };
        seats.Add(seat);
        // A freed number is given out again, so the new seat need not belong last: with 0 and 2
        // taken the newcomer gets 1 and must move between them.
        seats.Sort((a, b) => a.Pos.CompareTo(b.Pos));
        emptySince = null;
        Changed();
        await Plugin(p => p.OnPlayerJoinedAsync(seat.View()));
        return Result(RoomJoinStatus.Joined);
    }

    public async Task<RoomJoinResult> RejoinAsync(string userId, ConnectionRef connection)
    {
        await TryReviveAsync();
        if (spec is null || closed)
            return Result(RoomJoinStatus.NotFound);
        var seat = FindSeat(userId);
        // Unlike JoinAsync this never makes a seat; a user whose seat has expired gets NotSeated.
        return seat is null ? Result(RoomJoinStatus.NotSeated) : await RestoreAsync(seat, connection);
    }

    public async Task<RoomJoinResult> LeaveAsync(string userId, LeaveReasonCode reason)
    {
        if (spec is null || closed)
            return Result(RoomJoinStatus.NotFound);
        var seat = FindSeat(userId);
        if (seat is null)
            return Result(RoomJoinStatus.NotSeated);
        await RemoveAsync(seat, reason == LeaveReasonCode.Switched ? LeaveReason.Switched : LeaveReason.Left);
        // Joined stands for success here. The listing in the result is taken after the removal, so
        // it no longer counts this seat.
        return Result(RoomJoinStatus.Joined);
    }

    public async Task DropAsync(string userId, string connectionId)
    {
        if (spec is null || closed)
            return;
        var seat = FindSeat(userId);
        // A late report about an old connection must not drop a player who has since come back on
        // a new one.
        if (seat?.Connection is null || seat.Connection.ConnectionId != connectionId)
            return;
        seat.Connection = null;
        seat.TransportLost = false;
        // The TTL runs from when the transport went, when that was heard first.
        seat.DroppedAt ??= clock.GetUtcNow();
        if (spec.PlayerTtlSeconds <= 0)
        {
            // With no TTL there is no waiting time: the plug-in hears only that the player left,
            // not that they dropped first.
            await RemoveAsync(seat, LeaveReason.Expired);
            return;
        }
        Changed();
        await Plugin(p => p.OnPlayerDroppedAsync(seat.View()));
    }

    public async Task TransportLostAsync(string userId, string connectionId)
    {
        if (spec is null || closed)
            return;
        var seat = FindSeat(userId);
        // A repeated report stops here, so the plug-in is told of the loss once.
        if (seat?.Connection?.ConnectionId != connectionId || seat.TransportLost)
            return;
        // The connection stays on the seat, so pushes still go to it, while View reports the
        // player as away. If DropAsync follows, it keeps the earlier DroppedAt: transport lost at
        // 0 s and connection dropped at 20 s with a TTL of 60 s expires at 60 s, not 80 s.
        seat.TransportLost = true;
        // Without a TTL the seat goes only when the connection does; a reconnect window is not a leave.
        if (spec.PlayerTtlSeconds > 0)
            seat.DroppedAt ??= clock.GetUtcNow();
        Changed();
        await Plugin(p => p.OnPlayerDroppedAsync(seat.View()));
    }

    public async Task TransportBackAsync(string userId, string connectionId)
    {
        if (spec is null || closed)
            return;
        var seat = FindSeat(userId);
        // Only a seat marked as lost is restored; otherwise a repeated call would announce a
        // rejoin that did not happen.
        if (seat?.Connection is not { } connection || connection.ConnectionId != connectionId || !seat.TransportLost)
            return;
        await RestoreAsync(seat, connection);
    }

    public async Task<RoomEventStatus> BroadcastAsync(string userId, string connectionId, string method, string? dataJson)
    {
        if (spec is null || closed)
            return RoomEventStatus.NotFound;
        var sender = FindSeat(userId);
        if (sender?.Connection?.ConnectionId != connectionId)
            return RoomEventStatus.NotSeated;
        if (plugin is ISeatedPlayers { OffersChat: false })
            return RoomEventStatus.Refused;
        // Chat and emoji are the only broadcasts; what goes out is the relay's own copy, to every seat, the sender's
        // too: a client shows a line only when it comes back from the room.
        var verdict = await chatRelay.VetAsync(Id, userId, method, HubMessages.ParseToken(dataJson),
            plugin is ISeatedPlayers table ? table.SeatedPlayers : [.. seats.Select(s => (s.UserId, s.Pos))], chatWindow, clock.GetUtcNow());
        // Goes to the sender alone, and also when the line itself is refused below.
        if (verdict.Notice is { } notice)
            ((IRoomHost)this).SendEvent(userId, Wire.Game.EventCodes.ToMethod(Wire.Game.LEventCode.FLASH_MESSAGE), new Wire.Game.MsgModel { MsgType = nameof(Wire.Game.MessageType.Flash), Msg = notice }, 0);
        // The room's state is tested again because the vetting was awaited.
        if (verdict.Relay is null || spec is null || closed)
            return RoomEventStatus.Refused;
        SendToSeats(seats, "OnPublicBroadcast", messages.Broadcast(spec.LobbyId, Id, method, verdict.Relay));
        // A paid emoji changed the thrower's balance: pushed as the wallet pushes it, so the client's coins stay true.
        if (verdict.Balance is { } coins && sender.Connection is { } own)
            Push(own.Node, [own.ConnectionId], "EventResponse", messages.Envelope(HubMessages.RequestTypeRpc, null, null, Wire.Rpc.RPC.GET_USER_COIN_BALANCE,
                HubMessages.ToToken(new Wire.Rpc.UserCoinBalanceResModel { UserId = userId, Coins = coins })));
        return RoomEventStatus.Delivered;
    }

    public async Task<RoomEventStatus> RaiseEventAsync(string userId, string connectionId, int type, string method, string? dataJson, int actionCode)
    {
        if (spec is null || closed)
            return RoomEventStatus.NotFound;
        var seat = FindSeat(userId);
        if (seat?.Connection?.ConnectionId != connectionId)
            return RoomEventStatus.NotSeated;
        // Plugin catches and logs what the game throws, so Delivered says the event was handed
        // over, not that the game accepted it.
        await Plugin(p => p.OnGameEventAsync(seat.View(), new RoomEvent(type, method, dataJson, actionCode)));
        return RoomEventStatus.Delivered;
    }

    public async Task ExpireDueAsync()
    {
        if (spec is null || closed)
            return;
        await DropSeatsOfDeadNodesAsync();
        var now = clock.GetUtcNow();
        var playerTtl = TimeSpan.FromSeconds(spec.PlayerTtlSeconds);
        // Copied with ToList because RemoveAsync changes the list. A connected seat has no
        // DroppedAt and is passed over.
        foreach (var seat in seats.Where(s => s.DroppedAt is { } dropped && now - dropped >= playerTtl).ToList())
            await RemoveAsync(seat, LeaveReason.Expired);
        // Removing the last seat above may already have closed the room when its empty TTL is
        // zero, hence the test of the closed flag.
        if (!closed && seats.Count == 0 && emptySince is { } since && now - since >= TimeSpan.FromSeconds(spec.EmptyRoomTtlSeconds))
            await CloseAsync();
    }

    // A node that died took its connections with it and tells nobody; its seats drop as each would on a lost
    // connection, so PlayerTtl and the plug-in's drop handling apply. Looked at when the membership or the seats
    // changed, so a join that was in flight when its node died is caught too.
    private async Task DropSeatsOfDeadNodesAsync()
    {
        if (ServiceProvider.GetService<IClusterMembershipService>()?.CurrentSnapshot is not { } membership ||
            (membership.Version == checkedMembership && version == checkedVersion))
            return;
        checkedMembership = membership.Version;
        // Noted before the drops below. Each of them raises the version, so the next sweep looks
        // once more.
        checkedVersion = version;
        foreach (var seat in seats.Where(s => Cluster.NodeLiveness.IsDead(membership, s.Connection?.Node)).ToList())
        {
            if (seat.Connection is { } lost)
                await DropAsync(seat.UserId, lost.ConnectionId);
        }
    }

    public Task<RoomSnapshot> GetSnapshotAsync()
    {
        // Asked about a room that was never made here (a sweep, a stale id): the activation this call made goes again
        // rather than being kept alive.
        if (spec is null)
            DeactivateOnIdle();
        // After closing, the spec is still returned but Exists is false. A seat without transport
        // shows as not connected while its connection id is still given.
        return Task.FromResult(new RoomSnapshot(
            spec is not null && !closed,
            spec,
            isOpen,
            [.. seats.Select(s => new SeatSnapshot(s.UserId, s.Pos, s.Connection is not null && !s.TransportLost, s.Connection?.ConnectionId))]));
    }

    public Task<string?> GetBoardTextAsync() => Task.FromResult(spec is null || closed ? null : (plugin as IBoardText)?.BoardText);

    public async Task<bool> EndAsync()
    {
        // An operator may end a kept room whose node went: rebuilt, it closes as any room does, refunding its fees.
        await TryReviveAsync();
        if (spec is null || closed)
            return false;
        await CloseAsync();
        return true;
    }

    // IRoomHost: what the plug-in sees.

    string IRoomHost.LobbyId => spec?.LobbyId ?? string.Empty;

    string IRoomHost.RoomId => Id;

    string? IRoomHost.RoomName => spec?.RoomName;

    string IRoomHost.PluginName => spec?.PluginName ?? string.Empty;

    bool IRoomHost.IsPublic => spec?.IsPublic ?? false;

    int IRoomHost.MaxPlayers => spec?.MaxPlayers ?? 0;

    IReadOnlyDictionary<string, string> IRoomHost.CustomRoomProperties => spec?.CustomRoomProperties ?? NoProperties;

    /// <summary>
    /// Built anew on each read, so the plug-in can walk it while seats come and go.
    /// </summary>
    IReadOnlyList<RoomSeat> IRoomHost.Seats => [.. seats.Select(s => s.View())];

    TimeProvider IRoomHost.Clock => clock.Time;

    bool IRoomHost.IsOpen
    {
        get => isOpen;
        set
        {
            if (isOpen == value)
                return;
            isOpen = value;
            // Tells the lobby at once, so random joins see the change, and makes the next save
            // rebuild the stored head.
            Changed();
        }
    }

    bool IRoomHost.SendEvent(string userId, string method, object? data, int actionCode)
    {
        var seat = FindSeat(userId);
        if (spec is null || seat?.Connection is null)
            return false;
        var argument = messages.Envelope(HubMessages.RequestTypeEvent, spec.LobbyId, Id, method, HubMessages.ToToken(data), actionCode: actionCode);
        Push(seat.Connection.Node, [seat.Connection.ConnectionId], "EventResponse", argument);
        // True means queued for the node, not received by the client.
        return true;
    }

    int IRoomHost.SendEventToAll(string method, object? data, string? exceptUserId)
    {
        if (spec is null)
            return 0;
        var argument = messages.Envelope(HubMessages.RequestTypeEvent, spec.LobbyId, Id, method, HubMessages.ToToken(data));
        // With a null exceptUserId no seat is left out.
        return SendToSeats(seats.Where(s => !string.Equals(s.UserId, exceptUserId, StringComparison.Ordinal)), "EventResponse", argument);
    }

    bool IRoomHost.SendGlobalEvent(string userId, string method, object? data)
    {
        var seat = FindSeat(userId);
        if (spec is null || seat?.Connection is null)
            return false;
        var argument = messages.Envelope(HubMessages.RequestTypeGlobal, spec.LobbyId, Id, method, HubMessages.ToToken(data));
        Push(seat.Connection.Node, [seat.Connection.ConnectionId], "GlobalEventResponse", argument);
        return true;
    }

    IDisposable IRoomHost.StartTimer(Func<Task> callback, TimeSpan dueTime, TimeSpan period)
    {
        var timer = this.RegisterGrainTimer(async () =>
        {
            // A timer the plug-in has not disposed can still fire after the room closed.
            if (closed)
                return;
            try
            {
                await callback();
                // Timer steps do not pass through Plugin, so the state they change is kept here.
                await PersistAsync();
            }
            catch (Exception e)
            {
                LogPluginFailed(e, spec?.PluginName ?? string.Empty, Id);
            }
        }, new GrainTimerCreationOptions(dueTime, period) { KeepAlive = true });
        return timer;
    }

    void IRoomHost.Close()
    {
        if (closed)
            return;
        // Called from inside a plug-in callback; the close runs as the next step of this room's own work.
        this.RegisterGrainTimer(async timerState =>
        {
            // Tested again because a sweep or another close request may have come first.
            if (!closed)
                await CloseAsync();
        }, new GrainTimerCreationOptions(TimeSpan.Zero, Timeout.InfiniteTimeSpan));
    }

    private async Task<RoomJoinResult> RestoreAsync(Seat seat, ConnectionRef connection)
    {
        seat.Connection = connection;
        // Stops the player TTL; without this the next sweep could remove a player who is back.
        seat.DroppedAt = null;
        seat.TransportLost = false;
        Changed();
        await Plugin(p => p.OnPlayerRejoinedAsync(seat.View()));
        return Result(RoomJoinStatus.Rejoined);
    }

    private async Task RemoveAsync(Seat seat, LeaveReason reason)
    {
        // Taken out before the plug-in is called, so the host's seat list no longer holds the
        // leaver; the plug-in gets the seat's last view as an argument instead.
        seats.Remove(seat);
        if (seats.Count == 0)
            emptySince = clock.GetUtcNow();
        Changed();
        await Plugin(p => p.OnPlayerLeftAsync(seat.View(), reason));
        if (seats.Count == 0 && spec is { EmptyRoomTtlSeconds: <= 0 } && !closed)
            await CloseAsync();
    }

    private async Task CloseAsync()
    {
        // Must come first: the plug-in calls below then save a null table, which clears the kept
        // row, and no listing is sent that could bring the room back in the lobby.
        closed = true;
        // Here the seats stay listed until all have been announced, unlike in RemoveAsync.
        foreach (var seat in seats.ToList())
            await Plugin(p => p.OnPlayerLeftAsync(seat.View(), LeaveReason.RoomClosed));
        seats.Clear();
        await Plugin(p => p.OnRoomClosedAsync());
        sweepTimer?.Dispose();
        if (spec is not null)
            Fire(GrainFactory.GetGrain<ILobbyGrain>(spec.LobbyId).RemoveRoomAsync(Id));
        LogClosed(Id);
        // What the seats were told on the way out must leave before the activation goes, and the kept row with it.
        await FlushAsync();
        // Waits for the last store write. WrittenAsync catches its failures, so a broken store
        // does not stop the deactivation.
        await keptWriting;
        DeactivateOnIdle();
    }

    private int SendToSeats(IEnumerable<Seat> targets, string clientMethod, string argument)
    {
        var count = 0;
        // One push per node carries all its connection ids: four seats, three on one node and one
        // on another, make two pushes and a result of 4.
        foreach (var group in targets.Where(s => s.Connection is not null).GroupBy(s => s.Connection!.Node))
        {
            var ids = group.Select(s => s.Connection!.ConnectionId).ToArray();
            count += ids.Length;
            Push(group.Key, ids, clientMethod, argument);
        }
        return count;
    }

    // A seat must see the room's pushes in the order the room made them (a move before the turn that follows it), so
    // each node gets one delivery in flight at a time, with whatever queued meanwhile sent together after it.
    private void Push(IConnectionNode node, string[] connectionIds, string clientMethod, string argument)
    {
        if (!outboxes.TryGetValue(node, out var outbox))
            outboxes[node] = outbox = new Outbox();
        // Counts only what waits, not the batch being delivered.
        if (outbox.Pending.Count >= MaxPendingPushes)
        {
            LogSendFailed("too many pushes waiting for a node", Id);
            return;
        }
        outbox.Pending.Add(new NodePush(connectionIds, clientMethod, argument));
        if (outbox.Draining.IsCompleted)
            outbox.Draining = DrainAsync(node, outbox);
    }

    private async Task DrainAsync(IConnectionNode node, Outbox outbox)
    {
        // Lets the current step finish first, so the pushes it makes after this one join the same
        // batch.
        await Task.Yield();
        while (outbox.Pending.Count > 0)
        {
            var batch = outbox.Pending.ToArray();
            // Cleared before the await, so pushes made during delivery gather for the next batch.
            // A batch that fails is logged and not sent again.
            outbox.Pending.Clear();
            try
            {
                await node.DeliverAsync(batch);
            }
            catch (Exception e)
            {
                LogSendFailed(e.GetBaseException().Message, Id);
            }
        }
        // No await lies between the last look at the queue and this removal, so no push can be
        // lost in between; the next one makes a new outbox.
        outboxes.Remove(node);
    }

    /// <summary>
    /// A drain ends only when its queue is empty, so this also covers pushes queued while it waits.
    /// </summary>
    private Task FlushAsync() => Task.WhenAll(outboxes.Values.Select(o => o.Draining).ToList());

    private void Changed()
    {
        // Raised before the listing is built, so each update carries a higher number than the one
        // before.
        version++;
        if (spec is not null && !closed)
            Fire(GrainFactory.GetGrain<ILobbyGrain>(spec.LobbyId).UpdateRoomAsync(Listing()));
    }

    /// <summary>
    /// Needs a spec; callers check for one first.
    /// </summary>
    private RoomListing Listing() =>
        new(Id, spec!.RoomName, spec.PluginName, spec.IsPublic, spec.MaxPlayers, seats.Count, isOpen && !closed, version);

    private RoomJoinResult Result(RoomJoinStatus status) =>
        new(status, spec?.LobbyId ?? string.Empty, Id, spec is null ? null : Listing());

    private Seat? FindSeat(string userId) => seats.Find(s => string.Equals(s.UserId, userId, StringComparison.Ordinal));

    /// <summary>
    /// The lowest number not taken. JoinAsync has checked that fewer than MaxPlayers are seated, so
    /// the result is below MaxPlayers.
    /// </summary>
    private int FreePos()
    {
        var pos = 0;
        while (seats.Any(s => s.Pos == pos))
            pos++;
        return pos;
    }

    private async Task Plugin(Func<IRoomPlugin, Task> call)
    {
        if (plugin is null)
            return;
        try
        {
            await call(plugin);
        }
        catch (Exception e)
        {
            // A failing plug-in does not undo the room's own step: the seat change stands, and the
            // state is still kept below.
            LogPluginFailed(e, spec?.PluginName ?? string.Empty, Id);
        }
        await PersistAsync();
    }

    private void Fire(Task task)
    {
        // Nobody awaits these lobby calls, so a failure is picked up and logged here instead of
        // going unobserved.
        if (!task.IsCompletedSuccessfully)
            task.ContinueWith(t => LogSendFailed(t.Exception!.GetBaseException().Message, Id), TaskContinuationOptions.OnlyOnFaulted);
    }

    private sealed class Outbox
    {
        public List<NodePush> Pending { get; } = [];

        /// <summary>
        /// Starts as completed, so the first push sees no drain running and starts one.
        /// </summary>
        public Task Draining { get; set; } = Task.CompletedTask;
    }

    private sealed class Seat(string userId, int pos)
    {
        public string UserId { get; } = userId;

        public int Pos { get; } = pos;

        public ConnectionRef? Connection { get; set; }

        /// <summary>
        /// Start of the player TTL; null while none is running.
        /// </summary>
        public DateTimeOffset? DroppedAt { get; set; }

        // Held for a reconnect without a transport: messages still go to the connection, turns do not count.
        public bool TransportLost { get; set; }

        public Dictionary<string, string> Properties { get; set; } = [];

        public RoomSeat View() => new(UserId, Pos, Connection is not null && !TransportLost, Properties);
    }

    [LoggerMessage(LogLevel.Information, "Room {RoomId} created in lobby {LobbyId}: plug-in {Plugin}, public {IsPublic}, {MaxPlayers} seats.")]
    private partial void LogCreated(string roomId, string lobbyId, string plugin, bool isPublic, int maxPlayers);

    [LoggerMessage(LogLevel.Information, "Room {RoomId} closed.")]
    private partial void LogClosed(string roomId);

    [LoggerMessage(LogLevel.Error, "Plug-in {Plugin} failed in room {RoomId}.")]
    private partial void LogPluginFailed(Exception e, string plugin, string roomId);

    [LoggerMessage(LogLevel.Warning, "A push from room {RoomId} failed: {Reason}")]
    private partial void LogSendFailed(string reason, string roomId);
}

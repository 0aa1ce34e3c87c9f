using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Grains;

// A room whose plug-in keeps its game writes itself to the store after every step, so that a node that dies takes
// nothing with it: the next activation of the same room id (on this node after a restart, or on another) is rebuilt
// from the row when one of its players comes back, or by the sweep that settles rooms nobody came back to.
public sealed partial class RoomGrain
{
    // What the row holds now: null no row; Unknown after a rebuild, so the next step writes whatever it has.
    private const string Unknown = "\0";

    private string? savedTable;
    private Task keptWriting = Task.CompletedTask;
    private string? headJson;
    private long headVersion = -1;
    private long savedVersion;
    private bool reviveTried;
    private long keptAt = long.MinValue;
    private IGrainTimer? keepLater;

    // Steps closer together than this (computer turns, a table without pacing) are kept together: the newest of them
    // a moment later, rather than a text of the whole game taken at each. A table at a human pace keeps every step.
    private static readonly TimeSpan KeepEvery = TimeSpan.FromMilliseconds(200);

    private RoomStates? States => ServiceProvider.GetService<RoomStates>();

    public async Task<bool> ReviveAsync()
    {
        await TryReviveAsync();
        // Asked about a room that was never made and is not kept: this activation goes again rather than being kept alive.
        if (spec is null)
            DeactivateOnIdle();
        return spec is not null && !closed;
    }

    public async Task<bool> SettleKeptAsync()
    {
        if (spec is not null && !closed)
            return false;
        if (States is not { } kept || !await kept.ExistsAsync(Id))
        {
            DeactivateOnIdle();
            return false;
        }
        await TryReviveAsync();
        if (spec is not null && !closed)
            await CloseAsync();
        // A row no activation could rebuild (its plug-in gone, its text unreadable) goes too; the pot sweep refunds it.
        if (States is { } states)
            await states.DeleteAsync(Id);
        DeactivateOnIdle();
        return true;
    }

    private async Task TryReviveAsync()
    {
        if (spec is not null || closed || reviveTried || States is not { } states)
            return;
        reviveTried = true;
        var row = await states.LoadAsync(Id);
        if (row is null || StoredRoom.FromJson(row.State) is not { } stored)
            return;
        var factory = pluginFactories.LastOrDefault(f => string.Equals(f.Name, stored.Head.Spec.PluginName, StringComparison.Ordinal));
        if (factory is null)
            return;
        spec = stored.Head.Spec;
        isOpen = stored.Head.IsOpen;
        savedVersion = row.Version;
        savedTable = Unknown;
        // Every player is away until they rejoin; the player TTL runs from the rebuild.
        var now = clock.GetUtcNow();
        foreach (var kept in stored.Head.Seats)
            seats.Add(new Seat(kept.UserId, kept.Pos) { Properties = kept.Properties, DroppedAt = now });
        seats.Sort((a, b) => a.Pos.CompareTo(b.Pos));
        sweepTimer = this.RegisterGrainTimer(ExpireDueAsync, new GrainTimerCreationOptions(SweepPeriod, SweepPeriod) { KeepAlive = true });
        plugin = factory.Create(this);
        var restored = false;
        try
        {
            restored = plugin is IDurableRoomPlugin durable && await durable.RestoreAsync(stored.Table);
        }
        catch (Exception e)
        {
            LogPluginFailed(e, spec.PluginName, Id);
        }
        LogRevived(Id, seats.Count, restored);
        Changed();
        if (!restored)
            await CloseAsync();
        else
            await PersistAsync();
    }

    // The state of every step is taken on the room's turn and handed to the node's writer, which writes it behind
    // the turn with the other rooms' (the newest of each room only): the room never waits for the store.
    private Task PersistAsync()
    {
        if (spec is null || plugin is not IDurableRoomPlugin durable || ServiceProvider.GetService<RoomStateWriter>() is not { } writer)
            return Task.CompletedTask;
        // The first row, the last (the game over or the room closed) and a change after a quiet spell go at once.
        var now = Environment.TickCount64;
        if (!closed && durable.HasState && savedTable is not null && !ReferenceEquals(savedTable, Unknown) && now - keptAt < (long)KeepEvery.TotalMilliseconds)
        {
            keepLater ??= this.RegisterGrainTimer(KeepLaterAsync, new GrainTimerCreationOptions(KeepEvery, Timeout.InfiniteTimeSpan));
            return Task.CompletedTask;
        }
        keptAt = now;
        var table = closed ? null : durable.SaveState();
        if (string.Equals(table, savedTable, StringComparison.Ordinal))
            return Task.CompletedTask;
        savedTable = table;
        // The head changes only with the seats and the room's state, which count the room's version.
        if (headVersion != version || headJson is null)
        {
            headJson = StoredRoom.HeadJson(new StoredRoomHead(spec, isOpen, [.. seats.Select(s => new StoredSeat(s.UserId, s.Pos, s.Properties))]));
            headVersion = version;
        }
        var row = table is null ? null : StoredRoom.Compose(headJson, table);
        keptWriting = WrittenAsync(writer.WriteAsync(new RoomStateWrite(Id, [.. seats.Select(s => s.UserId)], spec.PlayerTtlSeconds, row, ++savedVersion)));
        return Task.CompletedTask;
    }

    private Task KeepLaterAsync()
    {
        keepLater?.Dispose();
        keepLater = null;
        keptAt = long.MinValue;
        return closed ? Task.CompletedTask : PersistAsync();
    }

    private async Task WrittenAsync(Task write)
    {
        try
        {
            await write;
        }
        catch (Exception e)
        {
            // The next step writes again, whatever it holds; the game goes on meanwhile.
            savedTable = Unknown;
            LogNotKept(e, Id);
        }
    }

    [LoggerMessage(LogLevel.Warning, "Room {RoomId} rebuilt from the store: {Seats} seats, game restored {Restored}.")]
    private partial void LogRevived(string roomId, int seats, bool restored);

    [LoggerMessage(LogLevel.Error, "Room {RoomId}: its state could not be written to the store.")]
    private partial void LogNotKept(Exception e, string roomId);
}

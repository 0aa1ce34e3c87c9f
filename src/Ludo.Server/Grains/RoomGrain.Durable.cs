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
    private KeptWrite? pendingWrite;
    private Task keptWriting = Task.CompletedTask;
    private long savedVersion;
    private bool reviveTried;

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
        var factory = pluginFactories.LastOrDefault(f => string.Equals(f.Name, stored.Spec.PluginName, StringComparison.Ordinal));
        if (factory is null)
            return;
        spec = stored.Spec;
        isOpen = stored.IsOpen;
        savedVersion = row.Version;
        savedTable = Unknown;
        // Every player is away until they rejoin; the player TTL runs from the rebuild.
        var now = clock.GetUtcNow();
        foreach (var kept in stored.Seats)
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

    // The state of every step is taken on the room's turn, but written behind it: one write in flight per room, and
    // whatever steps came meanwhile are one write after it. The room never waits for the store, and a store slower
    // than the game writes fewer, later rows rather than slowing every table.
    private Task PersistAsync()
    {
        if (spec is null || plugin is not IDurableRoomPlugin durable || States is not { } states)
            return Task.CompletedTask;
        var table = closed ? null : durable.SaveState();
        if (string.Equals(table, savedTable, StringComparison.Ordinal))
            return Task.CompletedTask;
        savedTable = table;
        pendingWrite = new KeptWrite(
            table is null ? null : new StoredRoom(spec, isOpen, [.. seats.Select(s => new StoredSeat(s.UserId, s.Pos, s.Properties))], table).ToJson(),
            [.. seats.Select(s => s.UserId)], spec.PlayerTtlSeconds);
        if (keptWriting.IsCompleted)
            keptWriting = WriteKeptAsync(states);
        return Task.CompletedTask;
    }

    private async Task WriteKeptAsync(RoomStates states)
    {
        await Task.Yield();
        while (pendingWrite is { } write)
        {
            pendingWrite = null;
            try
            {
                if (write.Row is null)
                    await states.DeleteAsync(Id);
                else
                    await states.SaveAsync(Id, write.Users, write.PlayerTtlSeconds, write.Row, ++savedVersion);
            }
            catch (Exception e)
            {
                // The next step writes again, whatever it holds; the game goes on meanwhile.
                savedTable = Unknown;
                LogNotKept(e, Id);
            }
        }
    }

    private sealed record KeptWrite(string? Row, string[] Users, int PlayerTtlSeconds);

    [LoggerMessage(LogLevel.Warning, "Room {RoomId} rebuilt from the store: {Seats} seats, game restored {Restored}.")]
    private partial void LogRevived(string roomId, int seats, bool restored);

    [LoggerMessage(LogLevel.Error, "Room {RoomId}: its state could not be written to the store.")]
    private partial void LogNotKept(Exception e, string roomId);
}

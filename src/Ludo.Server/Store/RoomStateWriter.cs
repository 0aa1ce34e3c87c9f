using Microsoft.Extensions.Logging;

namespace Ludo.Server.Store;

/// <summary>
/// Writes the kept rooms of a node: each room hands in its newest state and goes on at once; one loop, off the rooms'
/// threads, writes whatever is waiting in one transaction, the newest state of each room only. A store slower than the
/// games writes fewer, later rows instead of slowing the tables, and a node with many rooms commits once for all of them.
/// </summary>
public sealed partial class RoomStateWriter(RoomStates states, ILogger<RoomStateWriter> logger)
{
    private const int MaxBatch = 32;

    private readonly Lock gate = new();
    private readonly Dictionary<string, Waiting> waiting = new(StringComparer.Ordinal);
    private Task loop = Task.CompletedTask;

    /// <summary>Hands in a room's state (null: the room is gone, its row goes). The task ends when it, or a newer one, is written.</summary>
    public Task WriteAsync(RoomStateWrite write)
    {
        lock (gate)
        {
            if (waiting.TryGetValue(write.RoomId, out var older))
            {
                older.Write = write;
            }
            else
            {
                older = new Waiting(write);
                waiting[write.RoomId] = older;
            }
            if (loop.IsCompleted)
                loop = Task.Run(DrainAsync);
            return older.Done.Task;
        }
    }

    private async Task DrainAsync()
    {
        while (true)
        {
            List<Waiting> batch;
            lock (gate)
            {
                if (waiting.Count == 0)
                    return;
                // Short transactions: the ledger's bookings on the same database wait for none of them long.
                batch = [.. waiting.Values.Take(MaxBatch)];
                foreach (var taken in batch)
                    waiting.Remove(taken.Write.RoomId);
            }
            try
            {
                await states.WriteAllAsync([.. batch.Select(w => w.Write)]);
                foreach (var done in batch)
                    done.Done.TrySetResult();
            }
            catch (Exception e)
            {
                LogNotWritten(e, batch.Count);
                foreach (var done in batch)
                    done.Done.TrySetException(e);
            }
        }
    }

    private sealed class Waiting(RoomStateWrite write)
    {
        public RoomStateWrite Write { get; set; } = write;

        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    [LoggerMessage(LogLevel.Error, "{Rooms} kept rooms could not be written; each writes again at its next step.")]
    private partial void LogNotWritten(Exception e, int rooms);
}

/// <summary>One room's row as it should be; a null state deletes it.</summary>
public sealed record RoomStateWrite(string RoomId, string[] Users, int PlayerTtlSeconds, string? State, long Version);

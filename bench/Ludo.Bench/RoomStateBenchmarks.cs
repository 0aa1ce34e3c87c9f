using BenchmarkDotNet.Attributes;
using Ludo.Server.Rooms;
using Ludo.Server.Store;

namespace Ludo.Bench;

/// <summary>
/// The write a kept room makes at every step of its game: one row per room updated in place, with a state of the size
/// a four-player game has some 300 steps in, on a SQLite file in WAL mode (the single-node default) and on in-memory
/// SQLite. One invocation writes <see cref="Writes"/> steps spread over <see cref="RoomCount"/> rooms: one row write at
/// a time (as the rooms first did), or handed to the node's writer without waiting, as the rooms do now.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class RoomStateBenchmarks
{
    public const int Writes = 400;
    private const int RoomCount = 40;

    private readonly string state = "{\"Spec\":{},\"Table\":\"" + new string('x', 3_000) + "\"}";
    private string folder = string.Empty;
    private LudoStore store = null!;
    private RoomStates rooms = null!;
    private RoomStateWriter writer = null!;
    private long version;

    [Params(false, true)]
    public bool OnFile { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-rooms-" + Guid.NewGuid().ToString("N"));
        var settings = OnFile
            ? StoreSettings.Resolve(null, folder)
            : new StoreSettings(StoreProvider.Sqlite, $"Data Source=bench-rooms-{Guid.NewGuid():N};Mode=Memory;Cache=Shared");
        store = new LudoStore(settings);
        store.MigrateAsync().GetAwaiter().GetResult();
        rooms = new RoomStates(store, LudoClock.System);
        writer = new RoomStateWriter(rooms, Microsoft.Extensions.Logging.Abstractions.NullLogger<RoomStateWriter>.Instance);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Writes)]
    public async Task StepWrite()
    {
        for (var i = 0; i < Writes; i++)
        {
            version++;
            await rooms.SaveAsync("room-" + (i % RoomCount), ["user-a", "user-b", "user-c", "user-d"], 120, state, version);
        }
    }

    [Benchmark(OperationsPerInvoke = Writes)]
    public Task HandedToTheWriter()
    {
        var written = new Task[Writes];
        for (var i = 0; i < Writes; i++)
        {
            version++;
            written[i] = writer.WriteAsync(new RoomStateWrite("room-" + (i % RoomCount), ["user-a", "user-b", "user-c", "user-d"], 120, state, version));
        }
        return Task.WhenAll(written);
    }
}

using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Store;

/// <summary>The node's writer of kept rooms: every room's newest state ends up in its row, a deleted room's row goes.</summary>
public sealed class RoomStateWriterTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task ManyRoomsWritingAtOnce_EachRowHoldsItsRoomsNewestState_AndAGoneRoomsRowIsDeleted()
    {
        using var store = new LudoStore(new StoreSettings(StoreProvider.Sqlite, $"Data Source=writer-{Guid.NewGuid():N};Mode=Memory;Cache=Shared"));
        await store.MigrateAsync(Cancel);
        var states = new RoomStates(store, LudoClock.System);
        var writer = new RoomStateWriter(states, NullLogger<RoomStateWriter>.Instance);
        const int Rooms = 80;
        const int Steps = 25;

        // Every room writes its steps without waiting, as rooms do; each hands in its own next step only after the
        // previous one was handed in, never after it was written.
        var writes = new List<Task>();
        for (var step = 1; step <= Steps; step++)
        {
            for (var room = 0; room < Rooms; room++)
                writes.Add(writer.WriteAsync(new RoomStateWrite("room-" + room, ["u" + room], 60, "{\"Step\":" + step + "}", step)));
        }
        writes.Add(writer.WriteAsync(new RoomStateWrite("room-0", [], 60, null, Steps + 1)));
        await Task.WhenAll(writes).WaitAsync(TimeSpan.FromMinutes(2), Cancel);

        Assert.Null(await states.LoadAsync("room-0", Cancel));
        for (var room = 1; room < Rooms; room++)
        {
            var row = await states.LoadAsync("room-" + room, Cancel);
            Assert.Equal(("{\"Step\":" + Steps + "}", (long)Steps, "|u" + room + "|"), (row?.State, row?.Version, row?.Users));
        }
    }
}

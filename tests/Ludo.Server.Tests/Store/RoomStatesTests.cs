using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Store;

/// <summary>The kept rooms' rows: one per room written over in place, a late write never undoing a newer one, found by user and by age.</summary>
public sealed class RoomStatesTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private static async Task<(LudoStore Store, RoomStates States, ManualClock Clock)> OpenAsync()
    {
        var store = new LudoStore(new StoreSettings(StoreProvider.Sqlite, $"Data Source=rooms-{Guid.NewGuid():N};Mode=Memory;Cache=Shared"));
        await store.MigrateAsync(Cancel);
        var clock = new ManualClock();
        return (store, new RoomStates(store, new LudoClock(clock)), clock);
    }

    [Fact]
    public async Task WritesOfOneRoom_KeepOneRow_AndAnOlderVersionNeverReplacesANewerOne()
    {
        var (store, states, _) = await OpenAsync();
        using var owned = store;
        await states.SaveAsync("room-1", ["u1", "u2"], 60, "first", 1, Cancel);
        await states.SaveAsync("room-1", ["u1", "u2"], 60, "third", 3, Cancel);
        await states.SaveAsync("room-1", ["u1", "u2"], 60, "second, late", 2, Cancel);

        await using var db = store.CreateDbContext();
        var row = Assert.Single(db.RoomStates);
        Assert.Equal(("third", 3L, "|u1|u2|"), (row.State, row.Version, row.Users));
        await states.DeleteAsync("room-1", Cancel);
        Assert.Null(await states.LoadAsync("room-1", Cancel));
    }

    [Theory]
    [InlineData("ab", "room-ab")]
    [InlineData("a_b", "room-a_b")]
    [InlineData("a%", "room-a%")]
    [InlineData("b", "room-ab")]
    [InlineData("a", null)]
    [InlineData("x", null)]
    public async Task TheRoomOfAUser_IsTheRowThatSeatsThatVeryUser(string user, string? room)
    {
        var (store, states, _) = await OpenAsync();
        using var owned = store;
        // Ids a LIKE would read as wildcards ("_" any one character, "%" any run) sit beside ids they would match.
        await states.SaveAsync("room-ab", ["ab", "b"], 60, "{}", 1, Cancel);
        await states.SaveAsync("room-a_b", ["a_b"], 60, "{}", 1, Cancel);
        await states.SaveAsync("room-a%", ["a%"], 60, "{}", 1, Cancel);
        await states.SaveAsync("room-axb", ["axb", "a1"], 60, "{}", 1, Cancel);

        Assert.Equal(room, await states.RoomOfAsync(user, Cancel));
    }

    [Fact]
    public async Task ARoomIsStale_OnceItsLastWriteIsOlderThanItsOwnPlayerTtl()
    {
        var (store, states, clock) = await OpenAsync();
        using var owned = store;
        await states.SaveAsync("short", ["u1"], 10, "{}", 1, Cancel);
        await states.SaveAsync("long", ["u2"], 100, "{}", 1, Cancel);

        Assert.Empty(await states.StaleAsync(clock.GetUtcNow().UtcDateTime.AddSeconds(9), Cancel));
        Assert.Equal(["short"], await states.StaleAsync(clock.GetUtcNow().UtcDateTime.AddSeconds(10), Cancel));
        clock.Advance(TimeSpan.FromSeconds(50));
        // A write is a sign of life: the room's wait starts again from it.
        await states.SaveAsync("short", ["u1"], 10, "{}", 2, Cancel);
        Assert.Empty(await states.StaleAsync(clock.GetUtcNow().UtcDateTime.AddSeconds(9), Cancel));
        Assert.Equal(["long", "short"], (await states.StaleAsync(clock.GetUtcNow().UtcDateTime.AddSeconds(50), Cancel)).Order());

        // A node that has just come up gives each room its whole TTL from then, however old the last write.
        var up = clock.GetUtcNow().UtcDateTime.AddSeconds(200);
        Assert.Empty(await states.StaleAsync(up.AddSeconds(9), Cancel, awaitedFrom: up));
        Assert.Equal(["short"], await states.StaleAsync(up.AddSeconds(10), Cancel, awaitedFrom: up));
    }
}

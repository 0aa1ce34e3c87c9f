/*
 * Checks how a colour wish travels from a joiner's table record to a seat, and which corners a
 * table ends up using. The Wishes cases and the single tests after them seat players through
 * TableHarness.JoinAsync, which stores the wish under SeatWish.PropertyKey, and then read SeatOf
 * and the messages sent. The Carried cases and the last test call SeatWish.Carry directly on plain
 * dictionaries. Join order matters throughout, because the first player's wish can turn the table
 * and later wishes must fit the corners that result.
 */
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Wire.Game;

namespace Ludo.Server.Tests.Game;

/// <summary>The colour each player asked for in the set-up dialog, against the corners a table of its size may use.</summary>
public sealed class SeatWishTests
{
    /// <summary>
    /// Seat numbers double as colours: red 0, green 1, yellow 2, blue 3. With wishes green then
    /// yellow on a two-seat table, the first player gets 1 and turns the corners to 1 and 3; yellow
    /// is seat 2, no corner now, so the second player gets the free 3. In the last row "red, green"
    /// counts as no wish and yields the first free seat, 0, while "2" is read as yellow.
    /// </summary>
    public static TheoryData<string, int, string?[], int[], int[]> Wishes => new()
    {
        // label, seats of the table, wishes in order of arrival (null: none), seats given, corners of the table
        { "no wishes: seat order, two opposite", 2, [null, null], [0, 2], [0, 2] },
        { "both keep the dialog's yellow", 2, ["yellow", "yellow"], [2, 0], [0, 2] },
        { "red and yellow", 2, ["red", "yellow"], [0, 2], [0, 2] },
        { "green turns the table to green and blue", 2, ["green", "yellow"], [1, 3], [1, 3] },
        { "blue, then green opposite", 2, ["blue", "green"], [3, 1], [1, 3] },
        { "blue is no corner of a red-yellow table", 2, ["yellow", "blue"], [2, 0], [0, 2] },
        { "three side by side, turned for blue", 3, ["blue", "red", "yellow"], [3, 1, 2], [1, 2, 3] },
        { "three: a corner the table does not use", 3, [null, "blue", "green"], [0, 1, 2], [0, 1, 2] },
        { "four: taken and unreadable wishes get the first free", 4, ["yellow", "yellow", "green", "7"], [2, 0, 1, 3], [0, 1, 2, 3] },
        { "four: names in any case, numbers, nonsense", 4, ["Blue", "red, green", "2", "-1"], [3, 0, 2, 1], [0, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Wishes))]
    public async Task AJoiner_GetsTheColourAskedFor_WhenTheTableHasItFree(string label, int players, string?[] wishes, int[] seats, int[] corners)
    {
        Assert.NotNull(label);
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.CLASSIC, players);
        var users = wishes.Select((_, i) => "p" + i).ToList();
        // Joins run one after another, since each seat depends on the corners and seats already
        // taken.
        for (var i = 0; i < users.Count; i++)
            await harness.JoinAsync(users[i], pinColor: wishes[i]);

        Assert.Equal(seats, users.Select(harness.Table.SeatOf));
        foreach (var user in users)
        {
            // Each player's own table record names the colour of their seat, and the seat list is the table's corners.
            var table = harness.Host.To(user, (int)LEventCode.TABLE_INFO).Last().Json!;
            Assert.Equal(((PinColor)harness.Table.SeatOf(user)).ToString(), (string?)table["pinColor"]);
            // The corner list is compared in ascending seat order and covers the whole table, not
            // just the seats taken.
            var positions = harness.Host.To(user, (int)LEventCode.SEAT_POSITION).Last().Json!;
            Assert.Equal(corners, positions.Select(p => (int)p["Pos"]!));
        }
    }

    /// <summary>
    /// Both ask for blue: "a" gets seat 3 and "b" the opposite seat 1. Seats 0 and 2 stay empty, so
    /// code that took seat numbers to be 0 and 1 would read the wrong pawns.
    /// </summary>
    [Fact]
    public async Task ATableTurnedToGreenAndBlue_PlaysToTheEnd_AndEveryClientReadsTheSameBoard()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.CLASSIC, 2, seed: 31);
        await harness.JoinAsync("a", pinColor: "blue");
        await harness.JoinAsync("b", pinColor: "blue");

        await harness.RunAsync(TimeSpan.FromMilliseconds(500));

        Assert.Equal((3, 1), (harness.Table.SeatOf("a"), harness.Table.SeatOf("b")));
        Assert.Equal(TableStage.Over, harness.Table.Stage);
        Assert.Equal(2, harness.Table.Game!.SeatCount);
        // The mirror is built from the moves alone, captures included. A null fault means each
        // move was legal on the clients' board, and the next line compares the final positions.
        Assert.Null(harness.MirrorFault);
        Assert.Equal(harness.Table.Game.Positions.ToArray(), harness.Mirror.ToArray());
        var winners = Assert.Single(harness.Host.To("a", (int)LEventCode.SET_WINNER)).Json!;
        Assert.Equal([1, 2], winners.Select(w => (int)w["Rank"]!));
    }

    [Fact]
    public async Task AnEmptiedTable_IsTurnedAgainByTheNextFirstPlayer()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.CLASSIC, 2);
        // Green turns the table to corners 1 and 3. Once "a" has left, yellow gets seat 2, which
        // those corners would not allow, and the green wish of "c" then falls back to seat 0.
        await harness.JoinAsync("a", pinColor: "green");
        await harness.Table.OnPlayerLeftAsync(harness.Host.RemoveSeat("a"), Ludo.Server.Rooms.LeaveReason.Left);
        await harness.JoinAsync("b", pinColor: "yellow");
        await harness.JoinAsync("c", pinColor: "green");

        Assert.Equal((2, 0), (harness.Table.SeatOf("b"), harness.Table.SeatOf("c")));
    }

    [Fact]
    public async Task ASingleSeatTournamentTable_KeepsSeatZero()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.TOURNAMENT, 2);
        // Blue would be seat 3, but a tournament table seats its one player at 0 whatever the
        // wish.
        await harness.JoinAsync("solo", pinColor: "blue");

        Assert.Equal(0, harness.Table.SeatOf("solo"));
    }

    /// <summary>
    /// A readable wish is kept as the colour's name, so the number 3 becomes "blue". For an
    /// unusable value the property is not set, which the test reads as null.
    /// </summary>
    public static TheoryData<string, string?, string?> Carried => new()
    {
        // label, the pinColor member of the joiner's table record (raw JSON), the wish kept with the seat
        { "by name", "\"green\"", "green" },
        { "by number", "3", "blue" },
        { "out of range", "9", null },
        { "not a colour", "\"purple\"", null },
        { "an object", "{}", null },
        { "no member", null, null },
    };

    [Theory]
    [MemberData(nameof(Carried))]
    public void TheJoinersTableRecord_CarriesTheWishToTheSeat(string label, string? member, string? kept)
    {
        Assert.NotNull(label);
        var properties = new Dictionary<string, string> { ["IsNewJoiner"] = "True" };
        var table = member is null ? "{\"MaxPlayer\":2}" : "{\"MaxPlayer\":2,\"pinColor\":" + member + "}";

        // Carry writes into the first dictionary and reads the second. The IsNewJoiner entry shows
        // that unrelated properties survive.
        SeatWish.Carry(properties, new Dictionary<string, string> { ["TableInfo"] = table });

        Assert.Equal(kept, properties.GetValueOrDefault(SeatWish.PropertyKey));
        Assert.Equal("True", properties["IsNewJoiner"]);
    }

    [Fact]
    public void AWishAmongThePlayerProperties_IsNotOverwritten_AndABrokenRecordChangesNothing()
    {
        var own = new Dictionary<string, string> { [SeatWish.PropertyKey] = "red" };
        // The player's own "red" wins over the record's "blue". For the broken record, Carry must
        // neither throw nor leave a partial entry behind.
        SeatWish.Carry(own, new Dictionary<string, string> { ["TableInfo"] = "{\"pinColor\":\"blue\"}" });
        var broken = new Dictionary<string, string>();
        SeatWish.Carry(broken, new Dictionary<string, string> { ["TableInfo"] = "{not json" });

        Assert.Equal("red", own[SeatWish.PropertyKey]);
        Assert.Empty(broken);
    }
}

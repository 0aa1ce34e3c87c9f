/*
 * Checks the LocalSetup functions that turn the dialogs' choices into table and player records,
 * with no lobby or harness involved. ComputerPlayers and LocalPlayers are run over tables of
 * counts, names and expected seats, and their results also go through AssertUntouchedDefaults,
 * which holds the rules both share. The remaining tests cover the pieces such a list is made from:
 * the cleaning of a typed name, the choice of the user's own id, and the two fresh tables.
 */
using Ludo.Client.Table.Setup;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Models;

namespace Ludo.Client.Tests.Setup;

public sealed class LocalSetupRecordTests
{
    /// <summary>
    /// Columns are: the count asked for, then seats, names, ids and pictures in list order. Ids add
    /// the place in the list to the user's id, so the second player is 422 whether it sits at seat
    /// 1 or seat 2.
    /// </summary>
    public static TheoryData<int, int[], string[], string[], string[]> ComputerTables => new()
    {
        { 2, [0, 2], ["You", "Computer"], ["42", "422"], ["1", "comp_1"] },
        { 3, [0, 1, 2], ["You", "Computer 1", "Computer 2"], ["42", "422", "423"], ["1", "comp_1", "comp_2"] },
        { 4, [0, 1, 2, 3], ["You", "Computer 1", "Computer 2", "Computer 3"], ["42", "422", "423", "424"], ["1", "comp_1", "comp_2", "comp_3"] },
        // A damaged count is brought into range instead of giving an empty or five-seat table.
        { 1, [0, 2], ["You", "Computer"], ["42", "422"], ["1", "comp_1"] },
        { 9, [0, 1, 2, 3], ["You", "Computer 1", "Computer 2", "Computer 3"], ["42", "422", "423", "424"], ["1", "comp_1", "comp_2", "comp_3"] },
    };

    [Theory]
    [MemberData(nameof(ComputerTables))]
    public void ComputerPlayers_SeatTheUserFirst_AndFlagEveryOtherSeatAsComputer(int count, int[] seats, string[] names, string[] ids, string[] pictures)
    {
        var players = LocalSetup.ComputerPlayers(count, "42");
        Assert.Equal(seats, players.Select(p => p.Pos));
        // Compares the seats with the board's own rule as well as with the literal table. Clamping
        // mirrors the repair of a damaged count: 1 is treated as 2, and 9 as 4.
        Assert.Equal(Ludo.Rules.Board.SeatsFor(Math.Clamp(count, 2, 4)).ToArray(), players.Select(p => p.Pos));
        Assert.Equal(names, players.Select(p => p.Name));
        Assert.Equal(ids, players.Select(p => p.UserId));
        Assert.Equal(pictures, players.Select(p => p.PicUrl));
        Assert.Equal(players.Select(p => p.Pos != 0), players.Select(p => p.IsBot));
        AssertUntouchedDefaults(players);
    }

    /// <summary>
    /// "Nobody" stands in fields whose seat is not in use at that count, so it must not appear
    /// among the names. Null, empty and blank fields all give the colour's name.
    /// </summary>
    public static TheoryData<int, string?[], int[], string[], string[]> PassAndPlayTables => new()
    {
        // Fields in red, green, yellow, blue order.
        { 2, [null, "Nobody", null, "Nobody"], [0, 2], ["Red", "Yellow"], ["42", "422"] },
        { 2, ["Asha", null, "Ravi", null], [0, 2], ["Asha", "Ravi"], ["42", "422"] },
        { 3, ["Asha", "Ravi", "", "Nobody"], [0, 1, 2], ["Asha", "Ravi", "Yellow"], ["42", "422", "423"] },
        { 4, ["Asha", "  ", "Ravi", null], [0, 1, 2, 3], ["Asha", "Green", "Ravi", "Blue"], ["42", "422", "423", "424"] },
        { 4, [null, null, null, null], [0, 1, 2, 3], ["Red", "Green", "Yellow", "Blue"], ["42", "422", "423", "424"] },
    };

    [Theory]
    [MemberData(nameof(PassAndPlayTables))]
    public void LocalPlayers_NameEachSeatFromItsColoursField_OrTheColour(int count, string?[] fields, int[] seats, string[] names, string[] ids)
    {
        var byColour = new Dictionary<PinColor, string?>
        {
            [PinColor.red] = fields[0],
            [PinColor.green] = fields[1],
            [PinColor.yellow] = fields[2],
            [PinColor.blue] = fields[3],
        };
        // The names are handed over as a lookup by colour, which is what lets the second of two
        // players read the yellow field and not the green one.
        var players = LocalSetup.LocalPlayers(count, "42", c => byColour[c]);
        Assert.Equal(seats, players.Select(p => p.Pos));
        Assert.Equal(names, players.Select(p => p.Name));
        Assert.Equal(ids, players.Select(p => p.UserId));
        // Pictures run from "1" by place in the list, so two players get "1" and "2" although they
        // sit at seats 0 and 2.
        Assert.Equal(Enumerable.Range(1, seats.Length).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), players.Select(p => p.PicUrl));
        Assert.All(players, p => Assert.False(p.IsBot));
        AssertUntouchedDefaults(players);
    }

    /// <summary>
    /// The limit is 15 UTF-16 units, applied after white space is reduced: "Rohit Sharma   X" has
    /// 16, but becomes 14 with single spaces and keeps its X. Control and invisible formatting
    /// characters are dropped, while the combining marks of the Devanagari name stay. An emoji
    /// takes two units, so after 14 letters it would reach 16 and is left out whole.
    /// </summary>
    public static TheoryData<string?, string> Names => new()
    {
        { null, "" },
        { "   \t ", "" },
        { "  Asha  ", "Asha" },
        { "Asha \t\r\n  Rao", "Asha Rao" },
        { "A\u0000s\u0007h\u200Ba\u202E", "Asha" },
        { "Bhagyashree Deshpande", "Bhagyashree Des" },
        { "Fourteen chars ", "Fourteen chars" },
        { "Rohit Sharma   X", "Rohit Sharma X" },
        // A cut that would split a surrogate pair drops the whole character.
        { "Fourteen chars\U0001F600", "Fourteen chars" },
        { "\u0928\u092E\u0938\u094D\u0924\u0947", "\u0928\u092E\u0938\u094D\u0924\u0947" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void CleanName_KeepsPrintableTextWithinTheLimit(string? typed, string expected)
    {
        var name = LocalSetup.CleanName(typed);
        Assert.Equal(expected, name);
        Assert.True(name.Length <= LocalSetup.NameCharacterLimit);
    }

    /// <summary>
    /// An id is trimmed, and an empty one, a null one or a missing profile all give "1".
    /// </summary>
    public static TheoryData<UserProfileModel?, string> Profiles => new()
    {
        { new UserProfileModel { UserId = "77" }, "77" },
        { new UserProfileModel { UserId = " 77 " }, "77" },
        { new UserProfileModel { UserId = "" }, "1" },
        { new UserProfileModel { UserId = null }, "1" },
        { null, "1" },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void OwnId_FallsBackToTheProfilesInitialId(UserProfileModel? profile, string expected) =>
        Assert.Equal(expected, LocalSetup.OwnId(profile));

    /// <summary>
    /// Both kinds of table are free and classic; they differ in game type and in the colour they
    /// start from.
    /// </summary>
    [Fact]
    public void NewTables_AreFreeClassicLocalTables()
    {
        var computer = LocalSetup.NewComputerTable();
        var local = LocalSetup.NewLocalTable();
        Assert.Equal((GameType.COMPUTER, GameMode.CLASSIC, PinColor.yellow, 0.0), (computer.gameType, computer.gameMode, computer.pinColor, computer.BetAmount));
        Assert.Equal((GameType.LOCAL, GameMode.CLASSIC, PinColor.red, 0.0), (local.gameType, local.gameMode, local.pinColor, local.BetAmount));
    }

    /// <summary>
    /// Rules that hold for every list, whichever function made it: ids do not repeat, each player
    /// has four pawns indexed 0 to 3 in order, and the fields that belong to play keep their
    /// starting values.
    /// </summary>
    private static void AssertUntouchedDefaults(List<LPlayerData> players)
    {
        Assert.Equal(players.Count, players.Select(p => p.UserId).Distinct().Count());
        Assert.All(players, p =>
        {
            Assert.Equal(PlayerState.INACTIVE, p.state);
            Assert.Equal([0, 1, 2, 3], p.PawnData.Select(d => d.Index));
            Assert.All(p.PawnData, d => Assert.Equal(-1, d.Position));
            Assert.Equal(string.Empty, p.HudData);
            Assert.Equal(0, p.WinRank);
        });
    }
}

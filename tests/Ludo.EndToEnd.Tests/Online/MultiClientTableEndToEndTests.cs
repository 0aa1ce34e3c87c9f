using Ludo.Rules;

namespace Ludo.EndToEnd.Tests.Online;

// One class per table, so that xUnit runs the tables side by side: each has its own server and its own player
// processes, and nothing the client keeps process-wide lives in this process.

public sealed class FourClientClassicTableEndToEndTests
{
    [Fact]
    public Task FourClients_PlayAClassicTableToTheEnd_AgreeingWithTheServerAtEveryTurn() => MultiClientTable.PlayAndCheckAsync(GameMode.CLASSIC, 4, 10);
}

public sealed class ThreeClientQuickTableEndToEndTests
{
    [Fact]
    public Task ThreeClients_PlayAQuickTableToTheEnd_AgreeingWithTheServerAtEveryTurn() => MultiClientTable.PlayAndCheckAsync(GameMode.QUICK, 3, 5);
}

public sealed class TwoClientTwoGotiTableEndToEndTests
{
    [Fact]
    public Task TwoClients_PlayATwoGotiTableToTheEnd_AgreeingWithTheServerAtEveryTurn() => MultiClientTable.PlayAndCheckAsync(GameMode.TWOGOTI, 2, 25);
}

public sealed class TwoClientTurboTableEndToEndTests
{
    [Fact]
    public Task TwoClients_PlayATurboTableToTheEnd_AgreeingWithTheServerAtEveryTurn() => MultiClientTable.PlayAndCheckAsync(GameMode.TURBO, 2, 10);
}

public sealed class FourClientTimerTableEndToEndTests
{
    // Long enough for a few dozen turns, short enough that the clock rather than the board ends the game.
    [Fact]
    public Task FourClients_PlayATimerTableUntilItsClockRunsOut_AgreeingWithTheServerAtEveryTurn() => MultiClientTable.PlayAndCheckAsync(GameMode.CLASSICFIXTIME, 4, 10, gameClockSeconds: 20);
}

public sealed class TwoClientSholoGutiTableEndToEndTests
{
    [Fact]
    public Task TwoClients_PlayASholoGutiTableToTheEnd_AgreeingWithTheServerAtEveryTurn() => MultiClientTable.PlayAndCheckAsync(GameMode.SHOLOGUTI, 2, 0);
}

public sealed class TwoClientTournamentTablesEndToEndTests
{
    // A tournament table seats one player; two clients play their own tables on the same server at once.
    [Fact]
    public Task TwoClients_EachPlayATournamentTableToItsEnd_AgreeingWithTheServerAtEveryTurn() => MultiClientTable.PlayAndCheckAsync(GameMode.TOURNAMENT, 2, 0);
}

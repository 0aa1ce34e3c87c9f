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

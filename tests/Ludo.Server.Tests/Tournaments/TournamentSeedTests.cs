/*
 * Checks tournament definitions, leaderboard points and the shipped seed file without a server.
 * The definition tests start from one valid definition and change it: each broken case spoils one
 * thing and must make Problem() return a reason, while the repeating case swaps fixed times for a
 * period. Expected ids and sums are written out by hand, so a change to the id format or to the
 * units of the prize pool shows up here.
 */
using Ludo.Server.Tournaments;

namespace Ludo.Server.Tests.Tournaments;

/// <summary>The seed file's definitions: which are refused, which rows a repeating one holds, and the points table.</summary>
public sealed class TournamentSeedTests
{
    private static readonly DateTime Start = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Builds a new object on each call, because the tests modify what they get.
    /// </summary>
    private static TournamentDefinition Valid() => new()
    {
        Id = "CUP",
        EntryFee = 10,
        TotalEntries = 10,
        MaxEntriesPerUser = 2,
        Start = Start,
        End = Start.AddHours(2),
        Prizes = [new() { From = 1, To = 1, Amount = 100 }, new() { From = 2, To = 5, Amount = 10 }],
    };

    public static TheoryData<string, Action<TournamentDefinition>> Broken => new()
    {
        { "an id with a space", d => d.Id = "MY CUP" },
        { "no entries on offer", d => d.TotalEntries = 0 },
        { "no per-user limit", d => d.MaxEntriesPerUser = 0 },
        { "a negative fee", d => d.EntryFee = -1 },
        { "an end before the start", d => d.End = d.Start!.Value.AddMinutes(-1) },
        { "neither times nor a repeat", d => d.End = null },
        { "a prize range upside down", d => d.Prizes[1].To = 1 },
        { "overlapping prize ranges", d => d.Prizes[1].From = 1 },
        { "a prize of nothing", d => d.Prizes[0].Amount = 0 },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ADefinitionThatCannotBeHeld_IsRefused(string why, Action<TournamentDefinition> breakIt)
    {
        var definition = Valid();
        // Proves the starting point is accepted, so the refusal below can only come from the
        // change made by breakIt.
        Assert.Null(definition.Problem());
        breakIt(definition);
        Assert.True(definition.Problem() is not null, why);
    }

    /// <summary>
    /// Place 1 pays 100 and places 2 to 5 pay 10 each, 140 together; the pool is expected at a
    /// hundred times that, 14,000.
    /// </summary>
    [Fact]
    public void APrizeTable_SumsItsRanges_IntoThePool() => Assert.Equal(14_000, Valid().PrizePool);

    /// <summary>
    /// Periods start every 6 hours from FirstStart, at 00, 06, 12 and 18. Hour 13.5 lies in the one
    /// from 12, so 12 and 18 are held; a time before the first start still gives the first two.
    /// </summary>
    [Theory]
    [InlineData(-5, "CUP-2030010100", "CUP-2030010106")]
    [InlineData(0, "CUP-2030010100", "CUP-2030010106")]
    [InlineData(13.5, "CUP-2030010112", "CUP-2030010118")]
    public void ARepeatingTournament_HoldsTheCurrentAndTheNextPeriod(double hoursAfterFirst, string current, string next)
    {
        var definition = Valid();
        definition.Start = definition.End = null;
        definition.FirstStart = Start;
        definition.RepeatHours = 6;
        definition.LastsHours = 4;
        var rows = definition.Instances(Start.AddHours(hoursAfterFirst)).ToList();
        Assert.Equal([current, next], rows.Select(r => r.Id));
        Assert.All(rows, r => Assert.Equal(TimeSpan.FromHours(4), r.EndUtc - r.StartUtc));
    }

    /// <summary>
    /// Fee 49 reaches only the line from 5 and earns 10, while 50 reaches the higher line and earns
    /// 30. A fee below every line, or a rank without a line, earns 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(1, 5, 10)]
    [InlineData(1, 49, 10)]
    [InlineData(1, 50, 30)]
    [InlineData(2, 100, 15)]
    [InlineData(3, 100, 0)]
    public void PointsForAGame_TakeTheLineOfTheHighestFeeReached(int rank, double fee, double points)
    {
        var settings = new LeaderboardSettings
        {
            Points =
            [
                new() { Rank = 1, MinFee = 5, Points = 10 },
                new() { Rank = 2, MinFee = 5, Points = 5 },
                new() { Rank = 1, MinFee = 50, Points = 30 },
                new() { Rank = 2, MinFee = 50, Points = 15 },
            ],
        };
        Assert.Equal(points, settings.PointsFor(rank, fee));
    }

    [Fact]
    public void TheShippedSeedFile_Loads() =>
        Assert.NotEmpty(TournamentSeed.Load(Path.Combine(AppContext.BaseDirectory, "seed", TournamentSeed.FileName)).Tournaments);
}

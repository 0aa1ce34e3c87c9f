/*
 * Checks that DiceWitness notices dice that differ from what was promised. A hand has a fixed
 * order: the witness makes its own seed, Start hands it the commitment and the seats' seeds, Shown
 * records each roll, and Check compares the revealed seed and draws with all of that. FairDraws
 * plays the server, and Judge changes one input at a time so that each verdict has a single cause.
 * Describe turns the same state into text for the player.
 */
using Ludo.Client.Table;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Tests.Online;

public sealed class DiceWitnessTests
{
    private static readonly byte[] ServerSeed = [.. Enumerable.Range(0, 32).Select(i => (byte)(200 - i))];

    /// <summary>A hand of twelve rolls with this table's seed at seat 2; what the witness says of it after a change.</summary>
    private static string? Judge(Func<List<FairDrawModel>, List<FairDrawModel>>? tamperDraws = null, string? revealSeed = null,
        bool ownSeedUsed = true, Func<List<int>, List<int>>? tamperShown = null)
    {
        var witness = new DiceWitness();
        var own = witness.NewOwnSeed();
        // Ordered by seat: the first seed belongs to seat 0 and the second to seat 2. The start
        // record below lists seat 2 first, so list order and seat order differ.
        var seeds = new[] { "their-seed", ownSeedUsed ? own : "another" };
        var dice = new FairDraws(ServerSeed, seeds);
        // The upper bound is exclusive, so the rolls run from 1 to 6.
        var rolls = Enumerable.Range(0, 12).Select(_ => dice.Next(1, 7)).ToList();
        witness.Start(new HandIdDataModel
        {
            HandId = "H-1",
            DiceCommitment = dice.Commitment,
            ClientSeeds = [new SeatSeedModel { Pos = 2, Seed = seeds[1] }, new SeatSeedModel { Pos = 0, Seed = seeds[0] }],
        }, numberStrips: false);
        // A change here alters only what the table saw; the draws given to Check stay honest.
        foreach (var roll in tamperShown?.Invoke(rolls) ?? rolls)
            witness.Shown(roll);
        var draws = dice.Draws.Select(d => new FairDrawModel { Index = d.Index, Min = d.MinInclusive, Max = d.MaxExclusive, Value = d.Value }).ToList();
        return witness.Check([new LWinningDataModel { UserId = "u", Rank = 1, ServerSeed = revealSeed ?? dice.ServerSeedHex, Draws = tamperDraws?.Invoke(draws) ?? draws }]);
    }

    [Fact]
    public void AnHonestHand_IsVerified_AndEachKindOfCheatIsNamed()
    {
        Assert.Equal(DiceWitness.Verified, Judge());
        Assert.Equal("Dice not verified: the seed does not match its promise", Judge(revealSeed: new string('0', 64)));
        Assert.Equal("Dice not verified: this table's own seed was not used", Judge(ownSeedUsed: false));
        // Index counts from 0 and the message from 1, so index 3 is named draw 4. The changed
        // value, x % 6 + 1, is another face within range (4 becomes 5, 6 becomes 1), so only the
        // seeds can expose it.
        Assert.Equal("Dice not verified: draw 4 does not follow from the seeds",
            Judge(tamperDraws: d => [.. d.Select(x => x.Index == 3 ? new FairDrawModel { Index = 3, Min = 1, Max = 7, Value = x.Value % 6 + 1 } : x)]));
        // A roll shown at the table that the draws never gave.
        Assert.StartsWith("Dice not verified: roll 12 ", Judge(tamperShown: r => [.. r.Take(11), r[11] % 6 + 1]));
        // Without a Start there is nothing to hold the server to, and the result is null, not a
        // verdict.
        Assert.Null(new DiceWitness().Check([new LWinningDataModel()]));
    }

    [Fact]
    public void ThePanelText_ShowsThePromiseAndSeedsDuringTheHand_AndTheRevealAfter()
    {
        var witness = new DiceWitness();
        Assert.False(witness.HasPromise);
        var own = witness.NewOwnSeed();
        var dice = new FairDraws(ServerSeed, ["their-seed", own]);
        witness.Start(new HandIdDataModel { DiceCommitment = dice.Commitment, ClientSeeds = [new SeatSeedModel { Pos = 0, Seed = "their-seed" }, new SeatSeedModel { Pos = 2, Seed = own }] }, numberStrips: false);
        var roll = dice.Next(1, 7);
        witness.Shown(roll);

        var during = witness.Describe();
        Assert.True(witness.HasPromise);
        Assert.Contains(dice.Commitment, during);
        Assert.Contains($"seat 2: {own} (yours)", during);
        Assert.Contains($"Rolls shown so far: {roll}", during);
        // Until the hand is over the text may show the commitment but not the seed behind it.
        Assert.DoesNotContain(dice.ServerSeedHex, during);

        witness.Check([new LWinningDataModel { ServerSeed = dice.ServerSeedHex, Draws = [new FairDrawModel { Index = 0, Min = 1, Max = 7, Value = roll }] }]);
        var after = witness.Describe();
        Assert.Contains(dice.ServerSeedHex, after);
        Assert.EndsWith(DiceWitness.Verified, after);
    }
}

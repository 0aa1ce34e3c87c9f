using Ludo.Rules;

namespace Ludo.Rules.Tests;

public class ComputerOpponentTests
{
    // Computer at seat 0; seat 2's pawns are given in seat 2's own indices (own index i is seat 2's (i + 26) mod 52).
    public static TheoryData<string, int[], int[], int, int, AiRule> ChainCases => new()
    {
        { "pawns on one cell are one choice", [10, 10, -1, -1], [40, -1, -1, -1], 3, 0, AiRule.SingleChoice },
        { "(a) capture beats the most advanced", [11, 20, -1, -1], [40, -1, -1, -1], 3, 0, AiRule.KillOpponent },
        { "(a) from the yard the raw sum is used", [-1, 20, -1, -1], [31, -1, -1, -1], 6, 0, AiRule.KillOpponent },
        { "(b) a six opens before the most advanced", [-1, -1, 20, -1], [44, -1, -1, -1], 6, 0, AiRule.Open },
        { "(c) the win box beats fleeing", [52, 20, -1, -1], [44, -1, -1, -1], 4, 0, AiRule.SetWinBox },
        { "(d) flee the nearest threat behind", [10, 20, -1, -1], [34, 42, -1, -1], 2, 0, AiRule.InsecurePawn },
        { "(d) a threat across the start overrides", [2, 10, -1, -1], [24, 34, -1, -1], 1, 0, AiRule.InsecurePawn },
        { "(d) an opponent off the path counts as behind the start", [2, 30, -1, -1], [53, -1, -1, -1], 1, 0, AiRule.InsecurePawn },
        { "(e) land on a star", [4, 10, -1, -1], [-1, -1, -1, -1], 4, 0, AiRule.MoveSafeCell },
        { "(e) the most advanced of the safe landings", [4, 17, 31, -1], [-1, -1, -1, -1], 4, 1, AiRule.MoveSafeCell },
        { "(f) a safe pawn still flees a close follower", [13, 30, -1, -1], [37, -1, -1, -1], 2, 0, AiRule.FollowOpponent },
        { "(g) the most advanced pawn", [5, 30, -1, -1], [-1, -1, -1, -1], 2, 1, AiRule.HighestIndex },
        { "(g) first of equals", [30, 5, 30, 31], [-1, -1, -1, -1], 6, 3, AiRule.HighestIndex },
    };

    [Theory]
    [MemberData(nameof(ChainCases))]
    public void PlayAIMove_TakesTheFirstRuleThatNamesAPawn(string name, int[] own, int[] opponent, int value, int pawn, AiRule rule)
    {
        var positions = Games.Positions(own, [-1, -1, -1, -1], opponent);
        var decision = ComputerOpponent.PlayAIMove(positions, 0, value);
        Assert.True(new AiDecision(pawn, rule) == decision, $"{name}: got {decision}");
    }

    [Fact]
    public void NothingMovable_NamesNoPawn()
    {
        var positions = Games.Positions([-1, -1, -1, 53], [10, -1, -1, -1]);
        Assert.Equal(new AiDecision(-1, AiRule.None), ComputerOpponent.PlayAIMove(positions, 0, 5));
    }

    [Fact]
    public void Opponents_AreSeenFromTheComputersOwnPath()
    {
        var positions = Games.Positions([-1, -1, -1, -1], [0, 55, -1, -1], [0, 56, -1, -1], [12, -1, -1, -1]);
        Span<int> seen = stackalloc int[16];
        int n = ComputerOpponent.OpponentPositions(positions, 0, seen);
        // seat 1's start is 13 on seat 0's path; home columns and win boxes are off it; seat 3's 12 is the cell behind seat 0's start.
        Assert.Equal([13, -1, 26, -1, -1], seen[..n].ToArray());
    }

    [Fact]
    public void InsecurePawn_TiesGoToTheFirstPawnInPathOrder()
    {
        int[] own = [20, 10, -1, -1];
        var candidates = Moves.FindMoveablePawn(own, 1);
        // Both pawns have an opponent 3 cells behind; the one further back comes first in the order.
        Assert.Equal(1, ComputerOpponent.GetAIInsucurePawn(own, candidates, [17, 7]));
    }
}

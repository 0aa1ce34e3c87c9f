/*
 * Checks how a dice value is produced: the player's roll history picks a weighted list, values
 * that would put two own pawns on one unsafe cell are filtered out, and an index drawn from the
 * random source picks the result. The history lives in a DiceInfoData that GetDiceValue updates by
 * reference, so consecutive rolls influence each other unless a test copies it first. Scripted
 * sources fix the index, while seeded ones sample many rolls repeatably.
 */
using Ludo.Rules;

namespace Ludo.Rules.Tests;

public class DiceTests
{
    private static readonly int[] AllInYard = [-1, -1, -1, -1];

    /// <summary>
    /// A stuck player gets list A after three rolls without a six and list B after two. Otherwise
    /// that count is ignored, as the 9 shows, and SixCount / TurnCount decides: 0 of 10 gives B, 1
    /// of 20 gives C.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 0, 1, DiceList.A)]
    [InlineData(true, 2, 0, 1, DiceList.B)]
    [InlineData(false, 9, 0, 10, DiceList.B)]
    [InlineData(false, 0, 1, 20, DiceList.C)]   // 5 %
    [InlineData(false, 0, 1, 10, DiceList.D)]   // 10 %
    [InlineData(false, 0, 3, 20, DiceList.D)]   // 15 %
    [InlineData(false, 0, 4, 25, DiceList.E)]   // 16 %
    public void ChooseList_FollowsStuckStateAndShareOfSixes(bool stuck, int non6, int sixes, int turns, DiceList expected)
    {
        var info = new DiceInfoData { LastNon6Turn = non6, SixCount = sixes, TurnCount = turns };
        Assert.Equal(expected, Dice.ChooseList(info, stuck, out bool counts));
        Assert.Equal(stuck, counts);
    }

    [Fact]
    public void StuckPlayer_AfterThreeRollsWithoutASix_DrawsFromListA_AndNeverItsLastEntry()
    {
        var info = default(DiceInfoData);
        var bounds = new List<int>();
        // Index 1 of list B is a 4: three rolls without a six while stuck.
        var random = new FuncRandomSource((min, max) => { bounds.Add(max); return 1; });
        for (int i = 0; i < 3; i++) Assert.Equal(4, Dice.GetDiceValue(ref info, AllInYard, random));
        Assert.Equal(3, info.LastNon6Turn);
        Assert.Equal(6, Dice.GetDiceValue(ref info, AllInYard, random));   // index 1 of list A
        Assert.Equal([9, 9, 9, 11], bounds);
        // The six resets the run without sixes but still counts as a turn, hence 0, 1 and 4.
        Assert.Equal((0, 1, 4), (info.LastNon6Turn, info.SixCount, info.TurnCount));
    }

    [Fact]
    public void PlayerWithEveryPawnHome_GetsAValue_WithoutDividingByZero()
    {
        var info = default(DiceInfoData);
        int value = Dice.GetDiceValue(ref info, [56, 56, 56, 56], new SeededRandom(7));
        Assert.InRange(value, 1, 6);
        Assert.Equal(1, info.TurnCount);
    }

    /// <summary>
    /// Pawns on 2 and 5 would meet on cell 5 with a 3, so that value must be filtered out.
    /// </summary>
    [Fact]
    public void OwnPawnsThreeApartOnAnUnsafeCell_NeverGetAThree()
    {
        var info = new DiceInfoData { TurnCount = 40, SixCount = 2 };
        var random = new SeededRandom(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // A fresh copy keeps the history at 2 sixes in 40 turns for every sample; otherwise
            // the share would drift and other lists would come into play.
            var copy = info;
            seen.Add(Dice.GetDiceValue(ref copy, [2, 5, -1, -1], random));
        }
        Assert.DoesNotContain(3, seen);
        // The other five values must all turn up, which guards against a filter that removes too
        // much.
        Assert.Superset(new HashSet<int> { 1, 2, 4, 5, 6 }, seen);
    }

    /// <summary>
    /// A distance merges only if another own pawn stands exactly that far ahead on an unsafe cell:
    /// from 10, a 4 reaches the pawn on 14, while a 3 reaches an empty cell.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 13, -1, -1 }, 3, false)]   // the front pawn is on a start cell
    [InlineData(new[] { 10, 14, -1, -1 }, 4, true)]
    [InlineData(new[] { 14, 10, -1, -1 }, 4, true)]    // order of pawns does not matter
    [InlineData(new[] { 10, 14, -1, -1 }, 3, false)]
    [InlineData(new[] { 50, 53, -1, -1 }, 3, false)]   // home column cells are safe
    [InlineData(new[] { 10, -1, -1, -1 }, 0, false)]   // one pawn on the board filters nothing
    public void IsMergingDistance_OnlyForAnOwnPawnOnAnUnsafeCellAhead(int[] positions, int distance, bool merging) =>
        Assert.Equal(merging, Dice.IsMergingDistance(distance, positions));

    /// <summary>
    /// The fallback gives up the merge filter but keeps the even or odd choice, and the remaining
    /// values stay in list order with their duplicates, so their weights are preserved.
    /// </summary>
    [Theory]
    [InlineData(NumberChoice.ALL, new[] { 6, 4, 6, 5, 6, 1, 6, 2, 3, 6 })]
    [InlineData(NumberChoice.EVEN, new[] { 6, 4, 6, 6, 6, 2, 6 })]
    [InlineData(NumberChoice.ODD, new[] { 5, 1, 3 })]
    public void FilterThatRemovesEveryValue_FallsBackSoARollAlwaysHasAValue(NumberChoice choice, int[] expected)
    {
        // Pawns at 1, 2, 5 and 7 are 1..6 apart pairwise, so every value would merge.
        Span<int> buffer = stackalloc int[Dice.MaxListLength];
        int n = Dice.FilterValues(Dice.List(DiceList.B), [1, 2, 5, 7], choice, buffer);
        Assert.Equal(expected, buffer[..n].ToArray());
    }

    [Theory]
    [InlineData(NumberChoice.ALL, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(NumberChoice.EVEN, new[] { 2, 4, 6 })]
    [InlineData(NumberChoice.ODD, new[] { 1, 3, 5 })]
    public void RollUniform_CoversExactlyTheAllowedFaces(NumberChoice choice, int[] faces)
    {
        var random = new SeededRandom(3);
        var seen = new SortedSet<int>();
        for (int i = 0; i < 600; i++) seen.Add(Dice.RollUniform(random, choice));
        Assert.Equal(faces, seen.ToArray());
    }

    /// <summary>
    /// Equal seeds must give equal sequences. The upper bound is exclusive, and an empty range such
    /// as (5, 5) returns its lower bound.
    /// </summary>
    [Fact]
    public void SeededRandom_IsReplayableAndStaysInRange()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        for (int i = 0; i < 1000; i++)
        {
            int x = a.Next(0, 7);
            Assert.Equal(x, b.Next(0, 7));
            Assert.InRange(x, 0, 6);
        }
        Assert.Equal(5, a.Next(5, 5));
    }

    /// <summary>
    /// A value outside the requested range is replaced by the lower bound, here 1, not by the
    /// nearest allowed value, which would be 6.
    /// </summary>
    [Fact]
    public void ForeignRandomOutOfItsRange_IsNotTrusted() =>
        Assert.Equal(1, new FuncRandomSource((_, _) => 99).Next(1, 7));
}

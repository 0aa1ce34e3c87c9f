using CsCheck;
using Ludo.Rules;

namespace Ludo.Rules.Tests;

/// <summary>
/// The rule book's quick paths (bit sets, lookup tables) against a plain, slow reading of each rule, on random
/// boards that games seldom reach: shared cells, pawns home, counts at the list thresholds.
/// </summary>
public class PlainReadingTests
{
    // Mostly cells near each other, so pawns share cells and stand a few cells apart; sometimes anywhere.
    private static readonly Gen<int> cell = Gen.Frequency((3, Gen.Int[-1, 12]), (2, Gen.Int[-1, Board.WinBox]), (1, Gen.Int[44, Board.WinBox]));
    private static readonly Gen<int[]> seat = cell.Array[Board.PawnsPerSeat];

    private static readonly Gen<DiceInfoData> info =
        Gen.Int[1, 300].SelectMany(turns => Gen.Select(Gen.Int[0, turns], Gen.Int[0, 5],
            (sixes, non6) => new DiceInfoData { TurnCount = turns, SixCount = sixes, LastNon6Turn = non6 }));

    [Fact]
    public void WeightedRoll_DrawsWhatThePlainFiltersGive_AndUsesTheRandomSourceAlike()
    {
        Gen.Select(seat, info, Gen.Enum<NumberChoice>(), Gen.Bool, Gen.ULong).Sample((positions, start, choice, known, seed) =>
        {
            var fast = start;
            var plain = start;
            var fastRandom = new SeededRandom(seed);
            var plainRandom = new SeededRandom(seed);

            int value = Dice.GetDiceValue(ref fast, positions, fastRandom, choice, known);
            int expected = PlainRoll(ref plain, positions, plainRandom, choice, known);

            Assert.Equal(expected, value);
            Assert.Equal(plain, fast);
            // Both drew the same number of values from their sources.
            Assert.Equal(plainRandom.NextUInt64(), fastRandom.NextUInt64());
        }, iter: 20_000);
    }

    [Fact]
    public void MergingDistance_IsAnOwnPawnThatFarAheadOnAnUnsafeTrackCell()
    {
        Gen.Select(seat, Gen.Int[0, 63]).Sample((positions, distance) =>
            Assert.Equal(PlainMerging(positions, distance), Dice.IsMergingDistance(distance, positions)), iter: 20_000);
    }

    private static int PlainRoll(ref DiceInfoData info, int[] positions, IRandomSource random, NumberChoice choice, bool known)
    {
        info.TurnCount++;
        bool stuck = !known || !positions.Any(p => p >= 0 && p < Board.WinBox);
        var list = Dice.List(Dice.ChooseList(info, stuck, out bool counts)).ToArray();
        var kept = list.Where(v => Dice.MatchesChoice(v, choice) && !PlainMerging(positions, v)).ToArray();
        if (kept.Length == 0) kept = list.Where(v => Dice.MatchesChoice(v, choice)).ToArray();
        if (kept.Length == 0) kept = list;
        int value = kept[kept.Length == 1 ? 0 : random.Next(0, kept.Length - 1)];
        if (value == 6)
        {
            info.SixCount++;
            info.LastNon6Turn = 0;
        }
        else if (counts)
        {
            info.LastNon6Turn++;
        }
        return value;
    }

    private static bool PlainMerging(int[] positions, int distance)
    {
        var board = positions.Where(p => p >= 0 && p < Board.WinBox).ToArray();
        return board.Any(p => board.Any(q => q - p == distance && distance > 0 && q <= Board.LastTrackIndex && !Board.SafePositions.Contains(q)));
    }
}

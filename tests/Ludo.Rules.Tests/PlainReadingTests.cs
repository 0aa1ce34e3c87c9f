/*
 * Recomputes dice rolls, legal moves, captures, cell translation and the computer player's choices
 * with LINQ and simple arithmetic over the raw pawn indices, and demands the same answers from the
 * library. CsCheck generators supply the boards, and a failed sample points at one board, value
 * and seed. The tests that draw random numbers run two sources from one seed, so the fast code
 * must also ask for the same ranges in the same order. The private Plain methods at the end hold
 * the longer reference rules; the shorter ones stand inside their tests.
 */
using CsCheck;
using Ludo.Rules;

namespace Ludo.Rules.Tests;

/// <summary>
/// The rule book's quick paths (bit sets, lookup tables) against a plain, slow reading of each rule, on random
/// boards that games seldom reach: shared cells, pawns home, counts at the list thresholds.
/// </summary>
public class PlainReadingTests
{
    // Mostly cells near each other, so pawns share cells and stand a few cells apart; often the yard or near home.
    private static readonly Gen<int> cell = Gen.Frequency((3, Gen.Int[-1, 12]), (2, Gen.Int[-1, Board.WinBox]), (1, Gen.Int[44, Board.WinBox]),
        (1, Gen.Const(Board.Yard)));
    /// <summary>
    /// Four independent draws, neither sorted nor distinct, so code under test may not rely on
    /// pawns being in path order.
    /// </summary>
    private static readonly Gen<int[]> seat = cell.Array[Board.PawnsPerSeat];

    /// <summary>
    /// SixCount is drawn only after TurnCount, from 0 up to it, because a history with more sixes
    /// than turns could not arise. TurnCount starts at 1.
    /// </summary>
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
            // Equal seeds give equal sequences, so the two rolls can part only through a different
            // list, range or number of draws.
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
        // Distances run from 0, where the plain rule answers false, to well past the six a die can
        // show.
        Gen.Select(seat, Gen.Int[0, 63]).Sample((positions, distance) =>
            Assert.Equal(PlainMerging(positions, distance), Dice.IsMergingDistance(distance, positions)), iter: 20_000);
    }

    [Fact]
    public void LegalMoves_AreThePawnsThatDoNotOvershoot_AndOneCellIsOneChoice()
    {
        // Values 0 and 7 lie just outside the die and must give no legal pawn at all.
        Gen.Select(seat, Gen.Int[0, 7]).Sample((positions, value) =>
        {
            var moves = Moves.FindMoveablePawn(positions, value);
            var legal = Enumerable.Range(0, 4).Where(i => value is >= 1 and <= 6
                && (positions[i] == Board.Yard ? value == 6 : positions[i] >= 0 && positions[i] + value <= Board.WinBox)).ToArray();
            // Several legal pawns are one choice only when they share a cell outside the yard.
            // With pawns at 5, 5, -1, -1 and a 3, pawns 0 and 1 are legal and moving either gives
            // the same board, so this is true. With four pawns in the yard and a 6 all are legal,
            // yet it is false.
            bool oneChoice = legal.Length == 1
                || legal.Length > 1 && legal.All(i => positions[i] != Board.Yard) && legal.Select(i => positions[i]).Distinct().Count() == 1;

            // Membership, count and the single-choice flag are compared separately, since a
            // MoveSet could have the right pawns and still report a wrong count or flag.
            Assert.Equal(legal, Enumerable.Range(0, 4).Where(moves.Contains));
            Assert.Equal(legal.Length, moves.Count);
            Assert.Equal(oneChoice, moves.IsSingleChoice);
        }, iter: 20_000);
    }

    [Fact]
    public void Captures_AreTheLoneOpponentPawnsOnTheLandingCell()
    {
        // Four seats crowded into a few cells around the starts, so lone pawns, blocks and safe cells all come up.
        // Some boards are given with two or three seats only, as a client's short table may be.
        var pawn = Gen.Frequency((4, Gen.Int[-1, 16]), (1, Gen.Int[-1, Board.WinBox]));
        var crowded = Gen.Frequency((4, pawn.Array[Moves.PawnSlots]), (1, Gen.Int[2, 3].SelectMany(n => pawn.Array[n * Board.PawnsPerSeat])));
        // The mover is drawn from 0 to 3 even when the board holds two or three seats. A mover
        // beyond the table excludes nobody, so all the seats present then count as opponents.
        Gen.Select(crowded, Gen.Int[0, 3], Gen.Int[0, Board.WinBox]).Sample((all, mover, index) =>
        {
            // One slot per opposing corner is enough: a seat gives up a pawn only when that pawn
            // is alone, so at most one per seat.
            Span<int> slots = stackalloc int[Board.Corners - 1];
            int found = Moves.FindInsecurePawns(all, mover, index, slots);

            int landing = Board.CellId(mover, index);
            bool open = Board.IsOnTrack(index) && !Board.SafePositions.Contains(index);
            // Results are table-wide slots, seat * 4 + pawn, in rising seat order. If seat 2 has
            // just its pawn 1 on the landing cell, the entry is 9; if pawns 1 and 3 both stand
            // there, the seat adds nothing. When the landing index is safe or off the track, the
            // inner filter matches no pawn and the list is empty.
            var expected = Enumerable.Range(0, all.Length / Board.PawnsPerSeat).Where(s => s != mover)
                .Select(s => Enumerable.Range(s * 4, 4).Where(slot => open && Board.CellId(s, all[slot]) == landing).ToArray())
                .Where(here => here.Length == 1).Select(here => here[0]).ToArray();

            Assert.Equal(expected, slots[..found].ToArray());
        }, iter: 20_000);
    }

    [Fact]
    public void RandomChoice_IsTheDrawnLegalPawnInPawnOrder()
    {
        var game = new LudoGame(GameSetup.For(4));
        // The mask starts at 1 because a draw needs at least one legal pawn to pick from.
        Gen.Select(Gen.Byte[1, 15], Gen.ULong).Sample((mask, seed) =>
        {
            var roll = new RollResult(0, 3, false, new MoveSet(mask, false));
            // A twin source repeats the draw that Choose should make. If the legal pawns are 1 and
            // 3 and k is 1, the expected pawn is 3, the second legal one, not pawn 1.
            int k = new SeededRandom(seed).Next(0, roll.Moves.Count);
            int pawn = GameSimulator.Choose(game, 0, roll, SeatStrategy.Random, new SeededRandom(seed));
            Assert.Equal(Enumerable.Range(0, 4).Where(roll.Moves.Contains).ElementAt(k), pawn);
        }, iter: 2_000);
    }

    [Fact]
    public void TranslatedIndex_IsTheSameCellReadInTheOtherCornersPath()
    {
        // Both corner loops go one step past each end, and the index loop two steps, so
        // out-of-range arguments must yield -1 and not an exception.
        for (int from = -1; from <= Board.Corners; from++)
        {
            for (int to = -1; to <= Board.Corners; to++)
            {
                for (int index = -2; index <= Board.WinBox + 2; index++)
                {
                    bool corners = from is >= 0 and < Board.Corners && to is >= 0 and < Board.Corners;
                    int expected;
                    if (!corners || index < 0 || index > Board.WinBox) expected = -1;
                    else if (index > Board.LastTrackIndex) expected = from == to ? index : -1;   // home column and win box are one corner's own
                    else
                    {
                        int cell = (Board.CornerOffset * from + index) % Board.TrackLength;
                        // The remainder in C# keeps the sign of its left operand, so a cell that
                        // lies before the other corner's start gives a negative number. Adding
                        // TrackLength and taking the remainder again brings it into 0 to
                        // TrackLength - 1.
                        int theirs = ((cell - Board.CornerOffset * to) % Board.TrackLength + Board.TrackLength) % Board.TrackLength;
                        // A track cell beyond the other corner's last track index is one that its
                        // path never visits, hence -1.
                        expected = theirs <= Board.LastTrackIndex ? theirs : -1;
                    }
                    Assert.True(expected == Board.TranslateIndex(from, index, to), $"{from} {index} -> {to}");
                }
            }
        }
    }

    [Fact]
    public void InsecurePawn_IsTheOneWithTheNearestOpponentBehind_TakingTheOpponentsFromTheFarthestAhead()
    {
        // The opponent list may be empty, in which case no pair exists and the expected pawn is
        // -1.
        var opponents = Gen.Frequency((3, Gen.Int[-1, 20]), (1, Gen.Int[-1, Board.WinBox])).Array[0, 12];
        Gen.Select(seat, Gen.Byte[1, 15], opponents).Sample((own, mask, others) =>
        {
            var candidates = new MoveSet(mask, false);
            Assert.Equal(PlainInsecurePawn(own, candidates, others), ComputerOpponent.GetAIInsucurePawn(own, candidates, others));
        }, iter: 20_000);
    }

    [Fact]
    public void ComputerChoice_OnTheWholeBoard_IsTheChainOverEachOpponentInTurn()
    {
        // Crowded boards, so opponents stand a few cells behind, far ahead across the start, on the landing cell.
        var crowded = Gen.Frequency((3, Gen.Int[-1, 12]), (2, Gen.Int[-1, Board.WinBox]), (1, Gen.Int[40, Board.WinBox])).Array[Moves.PawnSlots];
        Gen.Select(crowded, Gen.Int[0, 3], Gen.Int[1, 6]).Sample((all, seat, value) =>
        {
            var own = all.AsSpan(seat * 4, 4);
            var moves = Moves.FindMoveablePawn(own, value);
            Span<int> opponents = stackalloc int[Moves.PawnSlots];
            int count = ComputerOpponent.OpponentPositions(all, seat, opponents);
            // An empty set and a single choice are settled before the rule chain, so Choose is
            // consulted only when there is a real decision. The pawn, and the rule reported with
            // it, must both agree.
            var expected = moves.IsEmpty ? new AiDecision(-1, AiRule.None)
                : moves.IsSingleChoice ? new AiDecision(moves.First, AiRule.SingleChoice)
                : ComputerOpponent.Choose(own, moves, value, opponents[..count]);

            Assert.Equal(expected, ComputerOpponent.PlayAIMove(all, seat, value));
        }, iter: 50_000);
    }

    private static int PlainInsecurePawn(int[] own, MoveSet candidates, int[] opponents)
    {
        // Unsafe candidates along the path, opponents from the farthest ahead; the last far pair or the first nearest pair.
        var pawns = Enumerable.Range(0, 4).Where(i => candidates.Contains(i) && !Board.IsSafeCell(own[i])).OrderBy(i => own[i]).ToArray();
        // A difference below -47 is accepted whatever best holds, so the last such pair wins; best
        // is then negative and no near pair can beat it. Near pairs need 0 to 5 and a strictly
        // smaller difference, so the first of equals stays. A pawn at 10 with opponents at 8 and 7
        // sets best to 2 and ignores the 3. Without any pair the result is -1.
        int best = Board.TotalPosition, pick = -1;
        foreach (int pawn in pawns)
        {
            foreach (int x in opponents.OrderByDescending(x => x))
            {
                int diff = own[pawn] - x;
                if (diff < -47 || diff >= 0 && diff <= 5 && diff < best)
                {
                    pick = pawn;
                    best = diff;
                }
            }
        }
        return pick;
    }

    private static int PlainRoll(ref DiceInfoData info, int[] positions, IRandomSource random, NumberChoice choice, bool known)
    {
        // The turn is counted before the list is chosen, because ChooseList reads info and must
        // see this turn included.
        info.TurnCount++;
        bool stuck = !known || !positions.Any(p => p >= 0 && p < Board.WinBox);
        var list = Dice.List(Dice.ChooseList(info, stuck, out bool counts)).ToArray();
        var kept = list.Where(v => Dice.MatchesChoice(v, choice) && !PlainMerging(positions, v)).ToArray();
        // The filters are dropped one at a time: first the ban on merging, then the player's
        // number choice. The list is therefore never left empty by filtering.
        if (kept.Length == 0) kept = list.Where(v => Dice.MatchesChoice(v, choice)).ToArray();
        if (kept.Length == 0) kept = list;
        // A single remaining value is taken without a draw. Drawing here would shift the source
        // and break the comparison of the next values in the test.
        int value = kept[kept.Length == 1 ? 0 : random.Next(0, kept.Length - 1)];
        // A six resets LastNon6Turn whatever counts says; another value raises it only when counts
        // is set. From 3, a six gives 0, a four gives 4 with counts and stays 3 without.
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
        // Ordered pairs are tried, including a pawn with itself, which is why distance must be
        // above 0. Pawns at 3 and 7 merge at distance 4 if 7 is not a safe position; pawns sharing
        // a cell do not merge at 0.
        return board.Any(p => board.Any(q => q - p == distance && distance > 0 && q <= Board.LastTrackIndex && !Board.SafePositions.Contains(q)));
    }
}

/*
 * Plays seeded games through GameSimulator.Play and checks what must hold whatever the dice and
 * choices are. In the random games an InvariantObserver is called back at turns, rolls and moves;
 * it notes broken rules as text, and the test asserts after the game that the list is empty. The
 * other tests compare whole outcomes: a replay from the same seed, a reset table against a new
 * one, ranks and scores of computer games, and bytes allocated. Tables are made by GameSetup.For,
 * and dice and choices draw from separate sources so that one does not shift the other.
 */
using CsCheck;
using Ludo.Rules;

namespace Ludo.Rules.Tests;

/// <summary>Invariants checked on every step of many seeded games with random legal choices.</summary>
public class PropertyTests
{
    /// <summary>
    /// Holds the state of one game, so a new observer is needed for each. It collects faults and
    /// does not throw, which lets the game finish and shows the distinct problems together.
    /// </summary>
    private sealed class InvariantObserver : IGameObserver
    {
        /// <summary>
        /// The board as it stood at the last roll, indexed seat * 4 + pawn. OnMove needs it because
        /// captured pawns have already been sent back when it is called.
        /// </summary>
        private readonly int[] before = new int[16];
        /// <summary>
        /// Starts at -1, which is no seat, so the first turn begins a new streak.
        /// </summary>
        private int lastSeat = -1;
        private int sixesInARow;
        public int Captures;
        public List<string> Faults = [];

        public void OnTurn(LudoGame game, in TurnInfo turn)
        {
            // A streak of sixes carries on only through an extra turn of the same seat. The reset
            // must come here, before OnRoll adds the new value.
            if (turn.Seat != lastSeat || !turn.IsExtra) sixesInARow = 0;
            lastSeat = turn.Seat;
            CheckBoard(game);
        }

        public void OnRoll(LudoGame game, in RollResult roll)
        {
            sixesInARow = roll.DiceNumber == 6 ? sixesInARow + 1 : 0;
            if (game.Rules.CountsSixes && sixesInARow > game.Player6MaxLimit) Faults.Add($"{sixesInARow} sixes in a row");
            // The test works in both directions: with a limit of 3, the third six must be
            // forfeited, and a first or second six, or any other value, must not be.
            if (game.Rules.CountsSixes && (sixesInARow == game.Player6MaxLimit) != roll.Forfeited) Faults.Add("third six not forfeited");
            // The offered moves are worked out again from the unchanged board. A forfeited roll is
            // left out of this comparison.
            if (!roll.Forfeited && roll.Moves != game.FindMoveablePawn(roll.Seat, roll.DiceNumber)) Faults.Add("offered moves differ");
            game.Positions.CopyTo(before);
        }

        public void OnMove(LudoGame game, in MoveResult move)
        {
            // The strategies pick from the offered moves, so a refusal is a fault in itself, and
            // the rest of the result is then not examined.
            if (!move.IsValid) { Faults.Add("legal choice refused"); return; }
            // Leaving the yard lands on index 0 and uses up the whole value: a 6 takes a pawn from
            // -1 to 0, not to 5. A pawn at 10 with a 4 must reach 14.
            int expected = move.FromPos == -1 ? 0 : move.FromPos + move.DiceNumber;
            if (move.ToPos != expected || move.ToPos > 56) Faults.Add($"walk {move.FromPos}->{move.ToPos} with {move.DiceNumber}");

            // Indices are relative to each seat's own path, so pawns of two seats can be compared
            // only by this shared cell. The checks below treat a negative cell as off the track.
            int cell = Board.TrackCell(move.Seat, move.ToPos);
            for (int i = 0; i < move.CaptureCount; i++)
            {
                var c = move.Capture(i);
                Captures++;
                if (Board.IsSafeCell(move.ToPos)) Faults.Add($"capture on safe index {move.ToPos}");
                if (Board.TrackCell(c.Seat, c.FromPos) != cell) Faults.Add("captured pawn was elsewhere");
                // Counted on the earlier board, since on the present one the captured pawn is
                // gone. Two or more pawns of a seat together may not be captured.
                if (CountOn(before, c.Seat, cell) != 1) Faults.Add("captured pawn was not alone");
                if (c.ToPos != (game.Rules.CaptureToYard ? -1 : 0)) Faults.Add("captured pawn sent to the wrong place");
            }
            // No lone opponent stays on an unsafe landing cell.
            if (cell >= 0 && !Board.IsSafeCell(move.ToPos))
                for (int s = 0; s < 4; s++)
                    if (s != move.Seat && CountOn(game.Positions, s, cell) == 1) Faults.Add("lone opponent left uncaptured");
            CheckBoard(game);
        }

        /// <summary>
        /// A negative cell counts no pawns; without that guard, pawns off the track could seem to
        /// meet because their cells are equally negative.
        /// </summary>
        private static int CountOn(ReadOnlySpan<int> positions, int seat, int cell)
        {
            int n = 0;
            for (int p = 0; p < 4; p++) n += cell >= 0 && Board.TrackCell(seat, positions[seat * 4 + p]) == cell ? 1 : 0;
            return n;
        }

        /// <summary>
        /// Runs after turns and after moves, so a fault shows up near the step that caused it.
        /// </summary>
        private void CheckBoard(LudoGame game)
        {
            var all = game.Positions;
            if (all.Length != 16) Faults.Add("pawn count");
            for (int i = 0; i < 16; i++)
            {
                if (all[i] < -1 || all[i] > 56) Faults.Add($"index {all[i]} off the path");
                if (!game.IsSeated(i / 4) && all[i] != -1) Faults.Add("pawn of an empty seat on the board");
            }
            // Two colours share a cell exactly when one's index, seen from the other's path, is the other's index.
            for (int a = 0; a < 16; a++)
                for (int b = a + 1; b < 16; b++)
                {
                    int sa = a / 4, sb = b / 4;
                    // Pawns of one seat share a path and need no translation, and yard pawns stand
                    // on no cell. Skipping negative indices also keeps TranslateIndex's -1 for no
                    // such cell from matching a pawn in the yard.
                    if (sa == sb || all[a] < 0 || all[b] < 0) continue;
                    bool same = Board.CellId(sa, all[a]) == Board.CellId(sb, all[b]);
                    bool mapped = Board.TranslateIndex(sa, all[a], sb) == all[b];
                    bool track = Board.IsOnTrack(all[a]) && Board.TrackCell(sa, all[a]) == Board.TrackCell(sb, all[b]);
                    // Three ways to ask the same question must agree: equal cell ids, an index
                    // translated into the other path, and equal track cells.
                    if (same != mapped || same != track) Faults.Add("shared cell mismatch");
                }
            for (int s = 0; s < 4; s++)
            {
                if (!game.IsSeated(s)) continue;
                int progress = 0;
                // The yard's -1 counts as 0 and not as a loss. Pawns at -1, 0, 10 and 56 give a
                // progress of 66, to which the capture and home bonuses are added.
                foreach (int p in game.SeatPositions(s)) progress += Math.Max(p, 0);
                int score = progress + Scoring.CaptureBonus * game.Captures(s) + Scoring.HomeBonus * game.PawnsHome(s);
                if (score != game.Score(s)) Faults.Add($"seat {s} score {game.Score(s)} != {score}");
            }
        }
    }

    private static readonly Gen<(ulong Seed, GameMode Mode, int Players, bool Classic, bool Computer)> games =
        Gen.Select(Gen.ULong, Gen.Enum<GameMode>(), Gen.Int[2, 4], Gen.Bool, Gen.Bool);

    [Fact]
    public void RandomGames_KeepEveryInvariant_AndEndWithAFullRanking()
    {
        // CsCheck runs samples on several threads, so the shared total is raised with
        // Interlocked.Add.
        long totalCaptures = 0;
        games.Sample(g =>
        {
            // The dice source follows the parity of the seed, so the printed tuple is enough to
            // set up a failing game again.
            var setup = GameSetup.For(g.Players, g.Mode, g.Classic, g.Seed % 2 == 0 ? DiceSource.Weighted : DiceSource.Uniform);
            var game = new LudoGame(setup);
            var observer = new InvariantObserver();
            var strategy = g.Computer ? SeatStrategy.Computer : SeatStrategy.Random;
            SeatStrategy[] seats = [strategy, SeatStrategy.Random, strategy, SeatStrategy.Random];
            float clock = game.Rules.HasGameClock ? 600f : 0f;
            // The choices use the bitwise complement of the dice seed, which can never equal the
            // seed itself.
            var result = GameSimulator.Play(game, new SeededRandom(g.Seed), new SeededRandom(~g.Seed), seats, observer, clock);

            Assert.True(result.Completed, $"{g} did not end");
            Assert.Empty(observer.Faults.Distinct());
            Span<int> ranking = stackalloc int[4];
            int ranked = game.GetRanking(ranking);
            Assert.Equal(game.SeatCount, ranked);
            // Sorted ranks must be exactly 1 to the number of seats, which rules out ties, gaps
            // and unranked players.
            var ranks = Enumerable.Range(0, 4).Where(game.IsSeated).Select(game.Rank).Order().ToArray();
            Assert.Equal(Enumerable.Range(1, game.SeatCount), ranks);
            Interlocked.Add(ref totalCaptures, observer.Captures);
        }, iter: 3000);
        // The capture checks would pass without testing anything if captures hardly occurred, so
        // the test asks for more than 1000 over all games.
        Assert.True(totalCaptures > 1000, "captures are exercised");
    }

    [Fact]
    public void AGame_IsReplayableFromItsSeed()
    {
        Gen.ULong.Sample(seed =>
        {
            // Each run builds its own table and sources, and being a static local function it
            // cannot capture anything from the test, so the seed is the only input.
            static (int, int, string) Run(ulong seed)
            {
                var game = new LudoGame(GameSetup.For(4));
                var r = GameSimulator.Play(game, new SeededRandom(seed), new SeededRandom(seed + 1), [SeatStrategy.Computer, SeatStrategy.Random, SeatStrategy.Computer, SeatStrategy.Random]);
                return (r.Turns, r.Moves, string.Join(",", Enumerable.Range(0, 4).Select(game.Rank)));
            }
            Assert.Equal(Run(seed), Run(seed));
        }, iter: 200);
    }

    [Theory]
    [InlineData(GameMode.CLASSIC)]
    [InlineData(GameMode.TURBO)]
    [InlineData(GameMode.TOURNAMENT)]
    public void Reset_PlaysTheSameGameAsANewTable(GameMode mode)
    {
        static string Run(LudoGame game, ulong seed)
        {
            var r = GameSimulator.Play(game, new SeededRandom(seed), new SeededRandom(seed ^ 77), [SeatStrategy.Random, SeatStrategy.Random, SeatStrategy.Random, SeatStrategy.Random]);
            return $"{r.Turns}/{r.Moves}/" + string.Join(",", Enumerable.Range(0, 4).Select(s => (game.Rank(s), game.Score(s))));
        }
        var reused = new LudoGame(GameSetup.For(4, mode));
        // A removed player and a finished game leave the table as changed as possible. Reset must
        // bring back the player as well as positions, scores and ranks, or the game from seed 8
        // would differ from the new table's.
        reused.RemovePlayer(1);
        Run(reused, 3);
        reused.Reset();
        Assert.Equal(Run(new LudoGame(GameSetup.For(4, mode)), 8), Run(reused, 8));
    }

    [Theory]
    [InlineData(GameMode.CLASSIC)]
    [InlineData(GameMode.QUICK)]
    [InlineData(GameMode.TWOGOTI)]
    [InlineData(GameMode.TURBO)]
    [InlineData(GameMode.CLASSICFIXTIME)]
    [InlineData(GameMode.TOURNAMENT)]
    [InlineData(GameMode.SHOLOGUTI)]
    public void ComputerAgainstComputer_EndsInEveryMode_WithConsistentRanksAndScores(GameMode mode)
    {
        for (ulong seed = 1; seed <= 150; seed++)
        {
            // The seed also varies the table: seeds 1, 2 and 3 give three, four and two players,
            // and each fifth seed passes false for the classic flag.
            int players = 2 + (int)(seed % 3);
            var game = new LudoGame(GameSetup.For(players, mode, seed % 5 != 0, DiceSource.Uniform));
            float clock = game.Rules.HasGameClock ? 300f : 0f;
            var result = GameSimulator.Play(game, new SeededRandom(seed), new SeededRandom(seed * 31), [SeatStrategy.Computer, SeatStrategy.Computer, SeatStrategy.Computer, SeatStrategy.Computer], null, clock);
            Assert.True(result.Completed);

            var seats = Enumerable.Range(0, 4).Where(game.IsSeated).OrderBy(game.Rank).ToArray();
            Assert.Equal(Enumerable.Range(1, seats.Length), seats.Select(game.Rank));
            var finished = seats.Where(s => game.State(s) == PlayerState.WIN).ToArray();
            var rest = seats.Where(s => game.State(s) != PlayerState.WIN).ToArray();
            // Finished players rank first, in finishing order; the rest follow in the mode's order.
            Assert.True(finished.All(f => rest.All(r => game.Rank(f) < game.Rank(r))));
            Assert.True(finished.All(f => game.PawnsHome(f) >= game.Rules.PawnsToFinish));
            if (game.Rules.Ranking == RankingRule.Score)
                for (int i = 1; i < rest.Length; i++) Assert.True(game.Score(rest[i - 1]) >= game.Score(rest[i]));
            // With no clock, move limit or tournament rule to stop it early, play goes on until
            // one seat is left unfinished: four seats mean three winners.
            if (mode != GameMode.TOURNAMENT && !game.Rules.HasGameClock && game.Rules.MoveLimit == 0)
                Assert.Equal(seats.Length - 1, finished.Length);
        }
    }

    [Theory]
    [InlineData(GameMode.CLASSIC, DiceSource.Weighted, SeatStrategy.Random)]
    [InlineData(GameMode.CLASSIC, DiceSource.Uniform, SeatStrategy.Computer)]
    [InlineData(GameMode.TURBO, DiceSource.Weighted, SeatStrategy.Random)]
    [InlineData(GameMode.CLASSICFIXTIME, DiceSource.Weighted, SeatStrategy.Computer)]
    [InlineData(GameMode.TOURNAMENT, DiceSource.Uniform, SeatStrategy.Random)]
    public void WholeGames_AllocateNothingAfterTheTableIsMade(GameMode mode, DiceSource dice, SeatStrategy strategy)
    {
        var game = new LudoGame(GameSetup.For(4, mode, true, dice));
        var diceSource = new SeededRandom(5);
        var choices = new SeededRandom(6);
        SeatStrategy[] seats = [strategy, strategy, strategy, strategy];
        float clock = game.Rules.HasGameClock ? 600f : 0f;
        // One game first, so the code is compiled and every static table is built.
        GameSimulator.Play(game, diceSource, choices, seats, null, clock);

        int turns = 0;
        // The counter covers this thread only, so tests running beside this one do not disturb it.
        // It is read again before the assertions, whose own allocations would otherwise be
        // counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int g = 0; g < 50; g++)
        {
            game.Reset();
            turns += GameSimulator.Play(game, diceSource, choices, seats, null, clock).Turns;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that the zero below comes from games really played, with more than one turn each
        // on average.
        Assert.True(turns > 50, "the games were played");
        Assert.Equal(0, allocated);
    }
}

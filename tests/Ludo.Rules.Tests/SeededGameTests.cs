/*
 * Plays games from fixed seeds, writes what happens into a text log and compares the start of its
 * SHA-256 hash with a stored digest. GameSimulator.Play reports turns, rolls and moves to a
 * Recorder, and the tests append a closing record with turn and move totals, ranking and scores.
 * One test starts a new table for its single game; the other plays many games on one table with
 * the random sources running on. Since the whole text is hashed, the log format is as much a part
 * of the digests as the rules are.
 */
using System.Security.Cryptography;
using System.Text;
using Ludo.Rules;

namespace Ludo.Rules.Tests;

/// <summary>
/// Whole seeded games, pinned by a digest of every turn, roll and move they make. A change that only makes the rule
/// book faster must leave these digests as they are; one that changes a rule must say so here.
/// </summary>
public sealed class SeededGameTests
{
    /// <summary>
    /// A row gives players, mode, classic flag, dice source, the strategy used for all four seats,
    /// the seed and the expected digest. Changing anything before the digest means a different game
    /// and so a different digest.
    /// </summary>
    public static TheoryData<int, GameMode, bool, DiceSource, SeatStrategy, ulong, string> Games => new()
    {
        { 4, GameMode.CLASSIC, true, DiceSource.Weighted, SeatStrategy.Random, 1, "D4056A29748DFF2F" },
        { 4, GameMode.CLASSIC, true, DiceSource.Weighted, SeatStrategy.Computer, 7, "B3AF07744085C3E5" },
        { 2, GameMode.CLASSIC, false, DiceSource.Uniform, SeatStrategy.Random, 42, "D3EFCC53D44A3505" },
        { 3, GameMode.QUICK, true, DiceSource.Uniform, SeatStrategy.Computer, 5, "391BECEE9EA24756" },
        { 4, GameMode.TURBO, true, DiceSource.Uniform, SeatStrategy.Random, 9, "D4D9077F32E03125" },
        { 4, GameMode.TWOGOTI, true, DiceSource.Weighted, SeatStrategy.Random, 11, "B44353578EC3479F" },
        { 1, GameMode.TOURNAMENT, true, DiceSource.Uniform, SeatStrategy.Computer, 3, "7107CD50EF54995D" },
        { 4, GameMode.CLASSICFIXTIME, true, DiceSource.Weighted, SeatStrategy.Random, 13, "71136D41125744AC" },
        { 4, GameMode.SHOLOGUTI, true, DiceSource.Uniform, SeatStrategy.Computer, 17, "9FC50CBB7A7CD50F" },
        { 3, GameMode.CLASSIC, true, DiceSource.Weighted, SeatStrategy.Computer, 21, "45A7A481887A4E42" },
        { 2, GameMode.TWOGOTI, true, DiceSource.Weighted, SeatStrategy.Computer, 23, "DEAD016109CA0A6D" },
        { 4, GameMode.TURBO, true, DiceSource.Weighted, SeatStrategy.Computer, 29, "339D5E2EF964ACFF" },
        { 3, GameMode.QUICK, true, DiceSource.Weighted, SeatStrategy.Random, 31, "9667F3242A121F12" },
    };

    /// <summary>
    /// Many games in a row at one table, reset between them: far more captures, forfeited sixes, blocks and finishes
    /// than a single game meets, all in one digest.
    /// </summary>
    public static TheoryData<int, GameMode, DiceSource, SeatStrategy, ulong, int, string> Series => new()
    {
        { 4, GameMode.CLASSIC, DiceSource.Weighted, SeatStrategy.Random, 101, 400, "27F03F01872A667E" },
        { 4, GameMode.CLASSIC, DiceSource.Weighted, SeatStrategy.Computer, 103, 100, "9E21DC48F3AC5000" },
        { 2, GameMode.CLASSIC, DiceSource.Weighted, SeatStrategy.Random, 107, 200, "C3C03DBA14D7CE3C" },
        { 4, GameMode.TURBO, DiceSource.Uniform, SeatStrategy.Random, 109, 200, "389AA539A7AC68CD" },
        { 4, GameMode.QUICK, DiceSource.Weighted, SeatStrategy.Random, 113, 200, "C2843199CD071112" },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void SeededGame_PlaysTheSameTurnsRollsAndMoves(int players, GameMode mode, bool classic, DiceSource dice,
        SeatStrategy strategy, ulong seed, string digest)
    {
        var game = new LudoGame(GameSetup.For(players, mode, classic, dice));
        var log = new Recorder();
        // The seed drives the dice, and seed + 1000 the choices: seed 7 pairs with 1007. Two modes
        // are given a clock of 300, the others 0.
        var result = GameSimulator.Play(game, new SeededRandom(seed), new SeededRandom(seed + 1000),
            [strategy, strategy, strategy, strategy], log, mode is GameMode.QUICK or GameMode.CLASSICFIXTIME ? 300f : 0f);
        Span<int> ranking = stackalloc int[4];
        int ranked = game.GetRanking(ranking);
        log.Text.Append("end ").Append(result.Turns).Append(' ').Append(result.Moves);
        // Seats are written in ranking order as seat:score, and only the ranked entries are read,
        // since the buffer has four places even for fewer players.
        for (int i = 0; i < ranked; i++) log.Text.Append(' ').Append(ranking[i]).Append(':').Append(game.Score(ranking[i]));

        Assert.True(result.Completed);
        // Sixteen hex digits are the first 8 bytes of the hash. A mismatch tells only that
        // something differs; comparing the log text of two runs shows where.
        Assert.Equal(digest, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(log.Text.ToString())))[..16]);
    }

    [Theory]
    [MemberData(nameof(Series))]
    public void SeededSeries_PlaysTheSameTurnsRollsAndMoves(int players, GameMode mode, DiceSource dice, SeatStrategy strategy,
        ulong seed, int games, string digest)
    {
        var game = new LudoGame(GameSetup.For(players, mode, true, dice));
        var log = new Recorder();
        // Both sources are made once, outside the loop, so each game starts where the last one
        // left them. One draw more or less in an early game therefore changes all the games after
        // it.
        var diceSource = new SeededRandom(seed);
        var choices = new SeededRandom(seed + 1000);
        Span<int> ranking = stackalloc int[4];
        for (int g = 0; g < games; g++)
        {
            // Also done before the first game, so all games of a series start from a reset table.
            game.Reset();
            // No clock is passed, so Play's default applies, to the QUICK row as well.
            var result = GameSimulator.Play(game, diceSource, choices, [strategy, strategy, strategy, strategy], log);
            Assert.True(result.Completed);
            int ranked = game.GetRanking(ranking);
            log.Text.Append("end ").Append(result.Turns).Append(' ').Append(result.Moves);
            for (int i = 0; i < ranked; i++) log.Text.Append(' ').Append(ranking[i]).Append(':').Append(game.Score(ranking[i]));
            log.Text.Append('\n');
        }

        Assert.Equal(digest, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(log.Text.ToString())))[..16]);
    }

    /// <summary>
    /// Writes short records ending in a semicolon, with a letter for the kind: t for a turn, r for
    /// a roll, m for a move. Changing a separator, a field or their order changes all the digests,
    /// even when play stays the same.
    /// </summary>
    private sealed class Recorder : IGameObserver
    {
        /// <summary>
        /// Open to the tests, which append their closing record to the same text before hashing it.
        /// </summary>
        public StringBuilder Text { get; } = new();

        public void OnTurn(LudoGame game, in TurnInfo turn) =>
            Text.Append('t').Append(turn.Seat).Append(',').Append(turn.DiceNumber).Append(turn.IsExtra ? "x" : "").Append(',').Append(turn.TurboIndex).Append(';');

        public void OnRoll(LudoGame game, in RollResult roll) =>
            Text.Append('r').Append(roll.Forfeited ? "f" : "").Append(roll.Moves.Mask).Append(roll.Moves.IsSingleChoice ? "s" : "").Append(';');

        public void OnMove(LudoGame game, in MoveResult move)
        {
            // Pawn 2 going from 3 to 7 for a score change of 4, with nothing more to report, gives
            // m2,3,7,4; and a capture inserts ,c with seat, pawn, old and new index joined by
            // dots.
            Text.Append('m').Append(move.Pawn).Append(',').Append(move.FromPos).Append(',').Append(move.ToPos).Append(',').Append(move.ScoreDelta);
            for (int i = 0; i < move.CaptureCount; i++)
            {
                var c = move.Capture(i);
                Text.Append(",c").Append(c.Seat).Append('.').Append(c.Pawn).Append('.').Append(c.FromPos).Append('.').Append(c.ToPos);
            }
            // The rank is written only when the move finishes the player, so ,w1 marks the first
            // to finish.
            Text.Append(move.ExtraRoll ? ",e" : "").Append(move.PlayerFinished ? ",w" + move.Rank : "").Append(';');
        }
    }
}

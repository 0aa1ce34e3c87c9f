/*
 * Checks what each game mode changes: the rule table, the mover labels, how many pawns a player
 * must bring home, scoring, and how turbo, timed and tournament games end. The rule and label
 * tests compare plain lookups with expected rows. The game tests either place pawns and scores by
 * hand and force a die value with TurnWith, or play on with GetPlayerTurn, OnPlayerDiceRolled and
 * OnPawnClick, in that order for each turn. Random sources have fixed seeds, so a game runs the
 * same way each time.
 */
using Ludo.Rules;

namespace Ludo.Rules.Tests;

public class ModeTests
{
    /// <summary>
    /// CLASSIC is the mode listed with both values of isClassicMode: true sends captured pawns to
    /// the yard without scoring, false sends them to the start cell and scores. A null caption
    /// means the mode has none.
    /// </summary>
    [Theory]
    [InlineData(GameMode.CLASSIC, true, 4, true, true, false, "LudoPlugin", "Game Mode: Classic")]
    [InlineData(GameMode.CLASSIC, false, 4, false, true, true, "LudoPlugin", "Game Mode: Classic")]
    [InlineData(GameMode.QUICK, true, 1, false, false, false, "LudoPlugin", "Game Mode: 1 Goti")]
    [InlineData(GameMode.TWOGOTI, true, 2, true, false, false, "LudoPlugin", "Game Mode: 2 Goti")]
    [InlineData(GameMode.TURBO, true, 4, false, false, true, "LudoPlugin", "Game Mode: Turbo")]
    [InlineData(GameMode.CLASSICFIXTIME, true, 4, false, true, true, "LudoPluginTimer", "Game Mode: Timer")]
    [InlineData(GameMode.TOURNAMENT, true, 4, false, false, true, "LudoTournament", null)]
    [InlineData(GameMode.SHOLOGUTI, true, 4, true, false, false, "", null)]
    public void ModeRules_MatchTheModeMatrix(GameMode mode, bool isClassicMode, int pawnsToFinish, bool toYard,
        bool countsSixes, bool scoring, string plugin, string? caption)
    {
        var rules = ModeRules.For(mode, isClassicMode);
        // Comparing tuples checks the whole row at once, so a failure shows every expected and
        // actual value side by side.
        Assert.Equal((pawnsToFinish, toYard, countsSixes, scoring, plugin),
            (rules.PawnsToFinish, rules.CaptureToYard, rules.CountsSixes, rules.IsScoring, rules.Plugin));
        Assert.Equal(caption, ModeRules.Caption(mode));
    }

    // What the table shows per mode: tournament panel, own game server, moves left, home badge, chat and even/odd, auto-roll.
    [Theory]
    [InlineData(GameMode.CLASSIC, true, false, false, false, false, true, true)]
    [InlineData(GameMode.CLASSIC, false, false, false, false, false, true, true)]
    [InlineData(GameMode.QUICK, true, false, false, false, false, true, true)]
    [InlineData(GameMode.TWOGOTI, true, false, false, false, false, true, true)]
    [InlineData(GameMode.TURBO, true, false, false, true, true, true, false)]
    [InlineData(GameMode.CLASSICFIXTIME, true, false, false, false, true, true, true)]
    [InlineData(GameMode.TOURNAMENT, true, true, true, false, false, false, true)]
    [InlineData(GameMode.SHOLOGUTI, true, false, false, false, false, true, true)]
    public void ModeRules_SayWhatTheTableShows(GameMode mode, bool isClassicMode, bool tournamentPanel, bool ownServer,
        bool movesLeft, bool homeBadge, bool chatAndEvenOdd, bool autoRoll)
    {
        var rules = ModeRules.For(mode, isClassicMode);
        // Both CLASSIC rows expect the same values, so isClassicMode must not affect what the
        // table shows.
        Assert.Equal((tournamentPanel, ownServer, movesLeft, homeBadge, chatAndEvenOdd, autoRoll),
            (rules.ShowsTournamentPanel, rules.UsesOwnGameServer, rules.ShowsMovesLeft, rules.ShowsHomeBadge, rules.OffersChatAndEvenOdd, rules.OffersAutoRoll));
    }

    /// <summary>
    /// With two players the seats used are 0 and 2, opposite each other, so seat 1 gets an empty
    /// label. A size above four, here 7, is labelled like a full table.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "1st Mover", "", "2nd Mover", "" })]
    [InlineData(3, new[] { "1st Mover", "2nd Mover", "3rd Mover", "" })]
    [InlineData(4, new[] { "1st Mover", "2nd Mover", "3rd Mover", "4th Mover" })]
    [InlineData(7, new[] { "1st Mover", "2nd Mover", "3rd Mover", "4th Mover" })]
    public void GetMoverPosition_LabelsSeatsByTableSize(int maxPlayer, string[] labels) =>
        Assert.Equal(labels, Enumerable.Range(0, 4).Select(s => ModeRules.GetMoverPosition(maxPlayer, s)).ToArray());

    // Label per seat 0-3, "-" where the seat has none.
    public static TheoryData<string, int[], string> MoverTables => new()
    {
        { "two, default corners", [0, 2], "1st|-|2nd|-" },
        { "two, green and blue", [1, 3], "-|1st|-|2nd" },
        { "two, listed out of order", [3, 1], "-|1st|-|2nd" },
        { "three, default corners", [0, 1, 2], "1st|2nd|3rd|-" },
        { "three, blue asked for", [1, 2, 3], "-|1st|2nd|3rd" },
        { "three, round the corner", [3, 0, 1], "1st|2nd|-|3rd" },
        { "three, yellow to red", [2, 3, 0], "1st|-|2nd|3rd" },
        { "four", [0, 1, 2, 3], "1st|2nd|3rd|4th" },
        { "a game started with two of four", [0, 3], "1st|-|-|2nd" },
        { "one seat", [2], "-|-|1st|-" },
        { "repeats and bad numbers", [2, 2, -1, 7, 0], "1st|-|2nd|-" },
        { "no seats", [], "-|-|-|-" },
    };

    /// <summary>
    /// Ranks follow ascending seat numbers, whatever the order of the list: [3, 0, 1] makes seat 0
    /// first, seat 1 second and seat 3 third. Repeated seats and numbers outside 0 to 3 are
    /// ignored, so [2, 2, -1, 7, 0] ranks seat 0 first and seat 2 second.
    /// </summary>
    [Theory]
    [MemberData(nameof(MoverTables))]
    public void GetMoverPosition_RanksTheTablesOwnSeatsInTurnOrder(string label, int[] seats, string expected)
    {
        // Only the word before the space is kept, so "1st Mover" becomes "1st", and an empty label
        // becomes "-" to match the table's notation.
        var shown = Enumerable.Range(0, 4).Select(s => ModeRules.GetMoverPosition(seats, s) is { Length: > 0 } l ? l.Split(' ')[0] : "-");
        Assert.True(expected == string.Join('|', shown), $"{label}: {string.Join('|', shown)}");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(int.MaxValue)]
    public void GetMoverPosition_OfASeatOutOfRange_IsEmpty(int seat)
    {
        // Both overloads, the one taking a seat list and the one taking a table size, must return
        // an empty label instead of throwing.
        Assert.Equal("", ModeRules.GetMoverPosition([0, 1, 2, 3], seat));
        Assert.Equal("", ModeRules.GetMoverPosition(4, seat));
    }

    [Theory]
    [InlineData(GameMode.QUICK, 1)]
    [InlineData(GameMode.TWOGOTI, 2)]
    [InlineData(GameMode.CLASSIC, 4)]
    [InlineData(GameMode.SHOLOGUTI, 4)]
    public void PlayerFinishes_WhenTheModesPawnCountIsHome(GameMode mode, int needed)
    {
        var game = Games.Create(mode, players: 3);
        // Home is 56, so a pawn on 50 gets there with a six. For needed = 2, pawn 0 is already
        // home and pawn 1 makes the finishing move.
        int[] start = [50, 50, 50, 50];
        for (int i = 0; i < needed - 1; i++) start[i] = 56;
        game.Place(0, start);
        game.TurnWith(6);
        var move = game.OnPawnClick(needed - 1);
        Assert.True(move.ReachedHome);
        Assert.True(move.PlayerFinished);
        Assert.Equal(1, game.Rank(0));
        // Two of the three players are still playing, so the first finisher takes rank 1 without
        // ending the game.
        Assert.False(move.GameOver);

        // With a count of one there is no smaller number of pawns to test, as the second setup
        // would equal the first.
        if (needed == 1) return;
        // One pawn short of the count: the same move does not finish.
        var other = Games.Create(mode, players: 3);
        int[] shortBy = [50, 50, 50, 50];
        // One pawn fewer starts at home. For needed = 4, pawns 0 and 1 are home and pawn 3 arrives
        // as the third, so the player must go on.
        for (int i = 0; i < needed - 2; i++) shortBy[i] = 56;
        other.Place(0, shortBy);
        other.TurnWith(6);
        var partial = other.OnPawnClick(needed - 1);
        Assert.True(partial.ReachedHome);
        Assert.False(partial.PlayerFinished);
        Assert.True(partial.ExtraRoll);
    }

    [Fact]
    public void Scores_CountCellsCapturesAndPawnsHome_AndTheCapturedLoseTheirProgress()
    {
        var game = Games.Create(GameMode.CLASSIC, isClassicMode: false);
        // Seat 0's pawn moves from 5 to 9, and seat 2's 35 is the same cell on seat 0's path: (35
        // + 26) mod 52 = 9. The scores set below match the cells covered, 5 + 52 = 57 and 35.
        game.Place(0, 5, 52, -1, -1);
        game.Place(2, 35, -1, -1, -1);
        game.SetScore(0, 57);
        game.SetScore(2, 35);
        game.TurnWith(4);
        var capture = game.OnPawnClick(0);
        Assert.Equal(4 + Scoring.CaptureBonus, capture.ScoreDelta);
        Assert.Equal(0, capture.Capture(0).ToPos);          // start cell in a scoring table
        // Seat 0 gets 57 + 4 for the cells + 20 for the capture = 81, while seat 2 loses the 35
        // cells of the captured pawn.
        Assert.Equal((81, 0), (game.Score(0), game.Score(2)));
        // The capture gives seat 0 another turn, so the scripted 4 takes its second pawn from 52
        // to 56. The score becomes 81 + 4 + 50 = 135.
        game.GetPlayerTurn(new ScriptedRandom(4));
        game.OnPlayerDiceRolled();
        var home = game.OnPawnClick(1);
        Assert.Equal(4 + Scoring.HomeBonus, home.ScoreDelta);
        Assert.Equal(135, game.Score(0));
    }

    [Fact]
    public void Turbo_TakesDealtNumbersInOrder_ExtraTurnsAreFree_AndEndsWhenTheStripsRunOut()
    {
        var game = Games.Create(GameMode.TURBO);
        Assert.Equal([0, 0, 0, 0], game.SeatPositions(0).ToArray());   // pawns begin on the start cell
        // One source deals the strips and then serves the turns, so the order of these calls
        // decides how the game runs.
        var random = new SeededRandom(5);
        game.DealTurboNumbers(random);
        var strip = game.Strip(0);
        Assert.Equal(ModeRules.TurboNumbers, strip.Count);

        int normalTurns = 0;
        int expectedIndex = 0;
        while (!game.IsGameOver)
        {
            var turn = game.GetPlayerTurn(random);
            // Asking for a turn can itself end the game, in which case the returned turn has no
            // roll to play.
            if (turn.IsGameOver) break;
            // Only seat 0's normal turns are matched with its strip. They must use the numbers
            // from index 0 upwards without gaps, while an extra turn carries index -1 and uses
            // none.
            if (turn.Seat == 0 && !turn.IsExtra)
            {
                Assert.Equal(expectedIndex, turn.TurboIndex);
                Assert.Equal(strip.Number(expectedIndex), turn.DiceNumber);
                expectedIndex++;
            }
            if (turn.IsExtra) Assert.Equal(-1, turn.TurboIndex);
            normalTurns += turn.IsExtra ? 0 : 1;
            var roll = game.OnPlayerDiceRolled();
            Assert.False(roll.Forfeited);
            // A roll with no movable pawn needs no click, and the loop simply asks for the next
            // turn.
            if (!roll.Moves.IsEmpty) game.OnPawnClick(ComputerOpponent.PlayAIMove(game.Positions, turn.Seat, roll.DiceNumber).Pawn);
        }
        Assert.True(game.IsGameOver);
        bool someoneFinished = game.State(0) == PlayerState.WIN || game.State(2) == PlayerState.WIN;
        if (!someoneFinished)
        {
            // If nobody brought all pawns home, the game can only have ended with both strips used
            // up, one number per normal turn.
            Assert.Equal(2 * ModeRules.TurboNumbers, normalTurns);
            // The higher score wins, and on equal scores seat 0 is ranked first.
            Assert.Equal(game.Score(0) >= game.Score(2) ? 1 : 2, game.Rank(0));
        }
        // Ranks 1 and 2 add up to 3, so the two seats cannot share a rank.
        Assert.Equal(3, game.Rank(0) + game.Rank(2));
    }

    [Fact]
    public void Turbo_SkippedTurnLosesItsNumber()
    {
        var game = Games.Create(GameMode.TURBO);
        game.DealTurboNumbers(new SeededRandom(1));
        var turn = game.GetPlayerTurn(new SeededRandom(2));
        // The turn is skipped before its number is played. The number is still spent: it is marked
        // as skipped at index 0 and the seat has one move fewer.
        var skip = game.SkipTurn();
        Assert.Equal(turn.TurboIndex, skip.TurboIndex);
        Assert.Equal(DealtState.Skipped, game.Strip(0).State(0));
        Assert.Equal(ModeRules.TurboNumbers - 1, game.MovesLeft(0));
    }

    [Fact]
    public void TimedGame_OnTime_RanksFinishedPlayersFirst_ThenByScore()
    {
        var game = Games.Create(GameMode.CLASSICFIXTIME, players: 4);
        // Seat 3 has already finished, so it keeps rank 1 and its score does not count against the
        // others.
        game.SetWinRank(3, 1);
        game.SetScore(0, 40);
        game.SetScore(1, 90);
        game.SetScore(2, 40);
        game.Place(2, 56, -1, -1, -1);   // equal score: more pawns home ranks higher
        game.EndOnTime();
        Assert.True(game.IsGameOver);
        // Seat 1 follows with 90, then seat 2 beats seat 0 at 40 each through its pawn at home.
        Assert.Equal((1, 2, 3, 4), (game.Rank(3), game.Rank(1), game.Rank(2), game.Rank(0)));
        Assert.True(game.GetPlayerTurn(new SeededRandom(1)).IsGameOver);
    }

    [Fact]
    public void Tournament_IsOneSeat_CountsEveryRoll_AndEndsWhenTheMovesAreUsed()
    {
        // Four players are asked for, but a tournament game seats just one.
        var game = new LudoGame(GameSetup.For(4, GameMode.TOURNAMENT, dice: DiceSource.Uniform));
        Assert.Equal(1, game.SeatCount);
        var random = new SeededRandom(9);
        int turns = 0;
        while (true)
        {
            var turn = game.GetPlayerTurn(random);
            if (turn.IsGameOver) break;
            Assert.Equal(0, turn.Seat);
            turns++;
            // The move is used up when the turn is handed out, before the roll, so turns without a
            // movable pawn and extra turns count as well.
            Assert.Equal(ModeRules.TournamentMoves - turns, game.MovesLeft(0));
            var roll = game.OnPlayerDiceRolled();
            if (!roll.Moves.IsEmpty) game.OnPawnClick(roll.Moves.First);
        }
        Assert.Equal(ModeRules.TournamentMoves, turns);
        Assert.Equal(1, game.Rank(0));
        Assert.True(game.Score(0) > 0);
    }
}

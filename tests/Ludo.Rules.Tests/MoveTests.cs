/*
 * Checks the movement rules: which pawns may move, where they land, what they capture and who
 * rolls next. A position is counted along the seat's own path, with -1 for the yard, 0 for the
 * start cell and 56 for the win box; a seat's index plus 13 times its number, mod 52, gives the
 * shared track cell. Legal moves are tested on plain arrays through Moves. The other tests place
 * pawns in a game, force a dice value with TurnWith, click a pawn and then often request the next
 * turn to see who gets it.
 */
using Ludo.Rules;

namespace Ludo.Rules.Tests;

public class MoveTests
{
    // seat 0 pawns, value -> expected movable mask and single choice
    public static TheoryData<string, int[], int, int, bool> LegalMoveCases => new()
    {
        { "52 moves with 4 exactly home", [52, -1, -1, -1], 4, 0b0001, true },
        { "52 cannot move with 5", [52, -1, -1, -1], 5, 0b0000, false },
        { "52 cannot move with 6, yard pawns can", [52, -1, -1, -1], 6, 0b1110, false },
        { "six with all in the yard: four choices", [-1, -1, -1, -1], 6, 0b1111, false },
        { "no six, all in the yard: nothing", [-1, -1, -1, -1], 5, 0b0000, false },
        { "two pawns on one cell are one choice", [10, 10, -1, -1], 3, 0b0011, true },
        { "same cell plus a yard pawn is not one choice", [10, 10, -1, -1], 6, 0b1111, false },
        { "finished pawns never move", [56, 56, 55, -1], 1, 0b0100, true },
        { "home column blocked by the win box", [53, 54, -1, -1], 4, 0b0000, false },
        { "value outside 1-6 gives nothing", [10, 20, -1, -1], 7, 0b0000, false },
    };

    /// <summary>
    /// Bit i of the mask stands for pawn i. A single choice means that one pawn can move or that
    /// all movable pawns share a board cell; several yard pawns do not count as one choice, so a
    /// six with all four in the yard gives 0b1111 and false.
    /// </summary>
    [Theory]
    [MemberData(nameof(LegalMoveCases))]
    public void FindMoveablePawn_FollowsTheLegalMoveRules(string name, int[] own, int value, int mask, bool single)
    {
        var moves = Moves.FindMoveablePawn(own, value);
        Assert.True(mask == moves.Mask, name);
        Assert.True(single == moves.IsSingleChoice, name);
    }

    /// <summary>
    /// The reported target must equal the one the rules give, so a legal pawn with a wrong target
    /// is refused: 20 + 3 is 23, not 24. Pawn and value are range-checked as well, and -1 or 4 as a
    /// pawn gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 0, true)]      // opening lands on the start cell
    [InlineData(0, 6, 5, false)]
    [InlineData(1, 4, 56, true)]
    [InlineData(1, 5, 57, false)]    // past the win box
    [InlineData(2, 3, 23, true)]
    [InlineData(2, 3, 24, false)]    // wrong target
    [InlineData(3, 2, 58, false)]    // a finished pawn
    [InlineData(4, 1, 21, false)]    // no such pawn
    [InlineData(-1, 1, 21, false)]
    [InlineData(2, 0, 20, false)]    // no such value
    public void IsLegalMove_ChecksAReportedMove(int pawn, int value, int target, bool legal) =>
        Assert.Equal(legal, Moves.IsLegalMove([-1, 52, 20, 56], pawn, value, target));

    /// <summary>
    /// A six from the yard is not added to -1, which would give 5; it puts the pawn on 0. All four
    /// pawns may open, and the one that is clicked does.
    /// </summary>
    [Fact]
    public void Opening_PutsThePawnOnItsStartCell_NotOnIndexFive()
    {
        var game = Games.Create();
        var roll = game.TurnWith(6);
        Assert.Equal(0b1111, roll.Moves.Mask);
        var move = game.OnPawnClick(2);
        Assert.True(move.IsValid);
        Assert.True(move.Opened);
        Assert.Equal((-1, 0), (move.FromPos, move.ToPos));
        Assert.Equal(0, game.Position(0, 2));
        Assert.True(move.ExtraRoll);
    }

    [Fact]
    public void ExactRoll_ReachesTheWinBox_AndGivesAnotherRoll()
    {
        var game = Games.Create();
        game.Place(0, 52, 10, -1, -1);
        game.TurnWith(4);
        var move = game.OnPawnClick(0);
        Assert.True(move.ReachedHome);
        Assert.Equal(56, move.ToPos);
        Assert.False(move.PlayerFinished);
        // A 4 without a capture earns this roll only because the pawn came home, and the next turn
        // confirms that seat 0 keeps the dice.
        Assert.True(move.ExtraRoll);
        Assert.Equal(0, game.GetPlayerTurn(new ScriptedRandom(3)).Seat);
    }

    /// <summary>
    /// From 53 a six would overshoot 56, and the other three pawns are home. The six is therefore
    /// not counted as one, and the turn goes to seat 2, the other seat of a two-player game.
    /// </summary>
    [Fact]
    public void BlockedMove_PassesTheTurn_AndASixWithoutAMoveEarnsNoExtraRoll()
    {
        var game = Games.Create();
        game.Place(0, 53, 56, 56, 56);
        var roll = game.TurnWith(6);
        Assert.True(roll.Moves.IsEmpty);
        Assert.False(game.IsPlayerGet6);
        Assert.Equal(2, game.GetPlayerTurn(new ScriptedRandom(1)).Seat);
    }

    public static TheoryData<string, int, int, int[], bool> CaptureCases => new()
    {
        // mover seat 0 from index `from` with `value`; seat 2 pawns at its own indices; captured?
        { "lone opponent on an unsafe cell", 5, 4, [35, -1, -1, -1], true },        // track 9
        { "opponent on its own start cell", 22, 4, [0, -1, -1, -1], false },         // track 26, safe
        { "opponent on a star", 4, 4, [34, -1, -1, -1], false },                     // track 8, star
        { "two opponent pawns form a block", 5, 4, [35, 35, -1, -1], false },
        { "opponent just passed, not landed on", 5, 3, [35, -1, -1, -1], false },
    };

    /// <summary>
    /// The mover's own index is the track cell, because it sits at seat 0. In the first case 5 + 4
    /// = 9 meets seat 2's pawn, since (35 + 26) mod 52 = 9; a value of 3 ends on 8 instead and
    /// captures nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaptureCases))]
    public void Capture_OnlyALoneOpponentOnAnUnsafeCell(string name, int from, int value, int[] opponent, bool captured)
    {
        var game = Games.Create();
        game.Place(0, from, -1, -1, -1);
        game.Place(2, opponent);
        game.TurnWith(value);
        var move = game.OnPawnClick(0);
        Assert.True(move.IsValid, name);
        Assert.True(captured == (move.CaptureCount == 1), name);
        if (captured)
        {
            // The record names the seat, the pawn, the index it was captured on and where it was
            // sent, with indices in the captured seat's own count.
            Assert.Equal(new CapturedPawn(2, 0, opponent[0], -1), move.Capture(0));
            Assert.Equal(-1, game.Position(2, 0));
            // The value is 4, so the extra roll comes from the capture and not from a six.
            Assert.True(move.ExtraRoll, name);
            Assert.Equal(0, game.GetPlayerTurn(new ScriptedRandom(2)).Seat);
        }
        else
        {
            Assert.Equal(opponent[0], game.Position(2, 0));
        }
    }

    /// <summary>
    /// The mover lands on 15 + 5 = 20. Blocks are judged per opponent: the lone pawns of seats 1
    /// and 2 are both captured, in seat order, while seat 3's pair on the same cell stays.
    /// </summary>
    [Fact]
    public void Landing_CapturesOneLonePawnOfEachOfTwoOpponents()
    {
        var game = Games.Create(players: 4);
        game.Place(0, 15, -1, -1, -1);
        game.Place(1, 7, -1, -1, -1);   // track 20
        game.Place(2, 46, -1, -1, -1);  // track 20
        game.Place(3, 33, 33, -1, -1);  // track 20, a block of two
        game.TurnWith(5);
        var move = game.OnPawnClick(0);
        Assert.Equal(2, move.CaptureCount);
        Assert.Equal([1, 2], new[] { move.Capture(0).Seat, move.Capture(1).Seat });
        Assert.Equal(33, game.Position(3, 0));
    }

    /// <summary>
    /// Position -1 is the yard and 0 the captured seat's start cell. For CLASSIC the isClassicMode
    /// flag decides between them.
    /// </summary>
    [Theory]
    [InlineData(GameMode.CLASSIC, true, -1)]
    [InlineData(GameMode.CLASSIC, false, 0)]
    [InlineData(GameMode.QUICK, true, 0)]
    [InlineData(GameMode.TWOGOTI, true, -1)]
    [InlineData(GameMode.CLASSICFIXTIME, true, 0)]
    [InlineData(GameMode.SHOLOGUTI, true, -1)]
    public void CapturedPawn_GoesToTheYardOrItsStartCell_ByMode(GameMode mode, bool isClassicMode, int destination)
    {
        var game = Games.Create(mode, isClassicMode: isClassicMode);
        game.Place(0, 5, -1, -1, -1);
        game.Place(2, 35, -1, -1, -1);
        game.TurnWith(4);
        var move = game.OnPawnClick(0);
        Assert.Equal(destination, move.Capture(0).ToPos);
        Assert.Equal(destination, game.Position(2, 0));
    }

    /// <summary>
    /// A six, or a pawn coming home, would normally earn another roll, but a finished player has
    /// nothing left to move. With one player remaining the game ends at once, and that player gets
    /// the last rank without finishing.
    /// </summary>
    [Fact]
    public void LastPawnHome_FinishesThePlayer_WithoutAnExtraRoll_AndEndsATwoPlayerGame()
    {
        var game = Games.Create();
        game.Place(0, 56, 56, 56, 50);
        game.Place(2, 10, -1, -1, -1);
        game.TurnWith(6);
        var move = game.OnPawnClick(3);
        Assert.True(move.PlayerFinished);
        Assert.Equal(1, move.Rank);
        Assert.False(move.ExtraRoll);
        Assert.True(move.GameOver);
        Assert.Equal(2, game.Rank(2));
        Assert.True(game.GetPlayerTurn(new ScriptedRandom()).IsGameOver);
    }

    /// <summary>
    /// With two players still unfinished the game goes on, and the winner's seat is passed over
    /// from now on.
    /// </summary>
    [Fact]
    public void LastPawnHome_InAThreePlayerGame_PassesToTheNextUnfinishedSeat()
    {
        var game = Games.Create(players: 3);
        game.Place(0, 56, 56, 56, 53);
        game.TurnWith(3);
        var move = game.OnPawnClick(3);
        Assert.True(move.PlayerFinished);
        Assert.False(move.GameOver);
        Assert.Equal(PlayerState.WIN, game.State(0));
        Assert.Equal(1, game.GetPlayerTurn(new ScriptedRandom(2)).Seat);
    }

    /// <summary>
    /// With a 5, pawn 0 may go to 15, pawn 1 would overshoot from 53 to 58, and pawn 2 needs a six
    /// to leave the yard. Refused clicks must leave the phase at NeedMove, so that the legal click
    /// at the end still works.
    /// </summary>
    [Fact]
    public void APawnThatMayNotMove_IsRefusedAndNothingChanges()
    {
        var game = Games.Create();
        game.Place(0, 10, 53, -1, -1);
        game.TurnWith(5);
        Assert.False(game.OnPawnClick(1).IsValid);
        Assert.False(game.OnPawnClick(2).IsValid);
        Assert.False(game.OnPawnClick(2, 0).IsValid);
        Assert.Equal(53, game.Position(0, 1));
        Assert.Equal(TurnPhase.NeedMove, game.Phase);
        Assert.True(game.OnPawnClick(0).IsValid);
    }
}

/*
 * Checks who gets the next turn and why, using dice scripted through the helpers in Games. A turn
 * runs in a fixed order: GetPlayerTurn picks the seat and the die, OnPlayerDiceRolled shows the
 * roll, and OnPawnClick moves a pawn; TurnWith joins the first two. The tests cover extra rolls,
 * forfeited sixes, skipped and removed players, and the ranks handed out when players leave or
 * finish.
 */
using Ludo.Rules;

namespace Ludo.Rules.Tests;

public class TurnTests
{
    [Fact]
    public void ThirdSixInARow_ForfeitsTheRoll_AndPassesTheTurn()
    {
        var game = Games.Create();
        game.Place(0, 10, -1, -1, -1);
        for (int i = 0; i < 2; i++)
        {
            var roll = game.TurnWith(6);
            Assert.False(roll.Forfeited);
            // The pawn has to be moved before the next roll, and the six then earns another one:
            // 10 to 16, then 16 to 22.
            Assert.True(game.OnPawnClick(0).ExtraRoll);
        }
        var third = game.TurnWith(6);
        Assert.True(third.Forfeited);
        Assert.Equal(3, game.Player6Count);
        // Still 22, which is 10 + 6 + 6: the forfeited six moves nothing, and no click is needed
        // to end the turn.
        Assert.Equal(22, game.Position(0, 0));
        // A two-player table seats 0 and 2, so seat 2 is next. Asking for its turn also clears the
        // count of sixes checked below.
        Assert.Equal(2, game.GetPlayerTurn(new ScriptedRandom(1)).Seat);
        Assert.Equal(0, game.Player6Count);
    }

    [Fact]
    public void SixThenCapture_GivesAThirdRoll()
    {
        var game = Games.Create();
        game.Place(0, 2, -1, -1, -1);
        game.Place(2, 35, -1, -1, -1);   // seat 0's index 9
        game.TurnWith(6);
        var first = game.OnPawnClick(0);
        Assert.True(first.ExtraRoll);
        Assert.Equal(1, game.Player6Count);
        // The pawn now stands at 8; a 1 lands on 9 and captures.
        var second = game.TurnWith(1);
        Assert.Equal(0, game.Player6Count);
        var capture = game.OnPawnClick(0);
        Assert.Equal(1, capture.CaptureCount);
        Assert.True(capture.ExtraRoll);
        // The last die was a 1, so this extra turn can only come from the capture.
        var third = game.GetPlayerTurn(new ScriptedRandom(4));
        Assert.Equal(0, third.Seat);
        Assert.True(third.IsExtra);
    }

    [Theory]
    [InlineData(GameMode.QUICK)]
    [InlineData(GameMode.TWOGOTI)]
    [InlineData(GameMode.SHOLOGUTI)]
    public void ModesThatDoNotCountSixes_NeverForfeit(GameMode mode)
    {
        var game = Games.Create(mode);
        game.Place(0, 0, -1, -1, -1);
        // Five sixes go well past the third, where a counting mode forfeits, and the pawn ends at
        // 30, still short of the end of its path.
        for (int i = 0; i < 5; i++)
        {
            var roll = game.TurnWith(6);
            Assert.False(roll.Forfeited);
            Assert.True(game.OnPawnClick(0).ExtraRoll);
        }
    }

    [Fact]
    public void TurnOrder_FollowsSeatsAndSkipsFinishedAndRemovedPlayers()
    {
        var game = Games.Create(players: 4);
        game.Place(1, 56, 56, 56, 56);
        // Placing the pawns at 56 only sets the board; the rank is what marks seat 1 as finished
        // before play begins.
        Assert.True(game.SetWinRank(1, 1));
        Assert.Equal(0, game.GetPlayerTurn(new ScriptedRandom(1)).Seat);
        game.OnPlayerDiceRolled();
        Assert.Equal(2, game.GetPlayerTurn(new ScriptedRandom(1)).Seat);
        game.OnPlayerDiceRolled();
        // Removed just before its turn would come, so the order has to pass over seat 3 and wrap
        // round to seat 0.
        game.RemovePlayer(3);
        Assert.Equal(0, game.GetPlayerTurn(new ScriptedRandom(1)).Seat);
    }

    [Fact]
    public void FirstTurn_GoesToTheFirstSeatedPlayer()
    {
        var game = Games.Create(players: 2);
        Assert.Equal(0, game.GetPlayerTurn(new ScriptedRandom(3)).Seat);
        var three = Games.Create(players: 3);
        // Three players are needed here: with two, removing one would end the game before a first
        // turn.
        three.RemovePlayer(0);
        Assert.Equal(1, three.GetPlayerTurn(new ScriptedRandom(3)).Seat);
    }

    [Fact]
    public void LeavingPlayers_RankLast_TheLastToLeaveFirst_AndEveryRankIsGivenOnce()
    {
        var game = Games.Create(players: 4);
        game.RemovePlayer(1);
        game.RemovePlayer(3);
        Assert.True(game.RemovePlayer(0));
        Assert.True(game.IsGameOver);
        // Ranks are filled from the bottom as players leave: seat 1 gets 4, seat 3 gets 3 and seat
        // 0 gets 2. The third departure leaves seat 2 alone, which ends the game and gives it rank
        // 1.
        Assert.Equal((1, 2, 3, 4), (game.Rank(2), game.Rank(0), game.Rank(3), game.Rank(1)));
    }

    [Fact]
    public void SkippedTurns_PassTheTurn_AndTheMaximumRemovesThePlayer()
    {
        var game = Games.Create(players: 3, maxTurnSkip: 2);
        // The die is a 6 to show that a skipped turn earns no extra roll; seat 1 still comes next.
        game.GetPlayerTurn(new ScriptedRandom(6));
        var first = game.SkipTurn();
        Assert.Equal((0, 1, false), (first.Seat, first.TurnSkiped, first.Removed));
        Assert.Equal(1, game.GetPlayerTurn(new ScriptedRandom(2)).Seat);
        game.OnPlayerDiceRolled();
        Assert.Equal(2, game.GetPlayerTurn(new ScriptedRandom(2)).Seat);
        game.OnPlayerDiceRolled();
        game.GetPlayerTurn(new ScriptedRandom(2));
        // Seat 0's second skip reaches the maximum of 2. The turns played by the other seats in
        // between do not clear its count.
        var second = game.SkipTurn();
        Assert.True(second.Removed);
        Assert.Equal(PlayerState.INACTIVE, game.State(0));
        Assert.Equal(1, game.GetPlayerTurn(new ScriptedRandom(2)).Seat);
    }

    [Fact]
    public void ResumedTable_ContinuesTheRankingFromTheLargestRank()
    {
        var game = Games.Create(players: 4);
        game.Place(2, 56, 56, 56, 56);
        game.SetWinRank(2, 1);
        game.Place(0, 56, 56, 56, 55);
        Assert.Equal(0, game.GetPlayerTurn(new ScriptedRandom(1)).Seat);
        game.OnPlayerDiceRolled();
        // The 1 takes the last pawn from 55 to 56 and finishes seat 0. Rank 1 is already held by
        // seat 2, so the next rank is 2.
        var move = game.OnPawnClick(3);
        Assert.Equal(2, move.Rank);
    }
}

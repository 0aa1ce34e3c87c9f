/*
 * Checks the text LudoTable.Describe gives for a table: a first line on how the game stands, then
 * one line for each seat. The tests set up a game, or pass null for none, split the text at its
 * line breaks and compare the lines word for word.
 */
using Ludo.Rules;
using Ludo.Server.Game;

namespace Ludo.Operators.Tests;

/// <summary>The rooms page's text of a table, from a real game of the rule book.</summary>
public sealed class BoardTextTests
{
    [Fact]
    public void EachPawnIsNamedByWhereItStands_FromTheSeatsOwnStart()
    {
        var game = new LudoGame(GameSetup.For(2));
        // The game itself is asked which corners it seated, so the test does not depend on which
        // two it picks.
        var seats = Enumerable.Range(0, Board.Corners).Where(game.IsSeated).ToArray();
        Assert.True(game.SetPawnPosition(seats[0], 0, 0));
        Assert.True(game.SetPawnPosition(seats[0], 1, Board.LastTrackIndex));
        Assert.True(game.SetPawnPosition(seats[0], 2, Board.HomeColumnStart));
        Assert.True(game.SetPawnPosition(seats[0], 3, Board.WinBox));

        var text = LudoTable.Describe(TableStage.Playing, game,
            [(seats[0], "Asha", "111", false, true), (seats[1], "", "222", true, false)], 2).Split('\n');

        Assert.Equal(3, text.Length);
        Assert.Equal($"Seat {seats[0] + 1}: Asha (111) · pawns: cell 0, cell 50, home column 1, home · 1 home", text[1]);
        // An empty name gives way to the id, and untouched pawns are in the yard. In the line
        // before, a pawn in the home column does not count as home.
        Assert.Equal($"Seat {seats[1] + 1}: 222, computer, away · pawns: yard, yard, yard, yard · 0 home", text[2]);
    }

    [Fact]
    public void AGameBeforeItsFirstTurn_NamesNoSeat()
    {
        var game = new LudoGame(GameSetup.For(2));

        var first = LudoTable.Describe(TableStage.Playing, game, [(0, "Asha", "111", false, true)], 2).Split('\n')[0];

        Assert.Equal("Starting: no turn given yet.", first);
    }

    [Theory]
    [InlineData(TableStage.Waiting, "Waiting for players: 1 of 4 seated.")]
    [InlineData(TableStage.Over, "Game over.")]
    [InlineData(TableStage.Cancelled, "Game called off.")]
    public void ATableWithoutARunningGame_SaysWhereItStands(TableStage stage, string first)
    {
        // With no game there are no pawns to name, so the seat line ends after the id.
        var text = LudoTable.Describe(stage, null, [(0, "Asha", "111", false, true)], 4).Split('\n');

        Assert.Equal([first, "Seat 1: Asha (111)"], text);
    }
}

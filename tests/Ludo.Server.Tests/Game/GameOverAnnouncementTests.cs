/*
 * Plays two-player games to each kind of ending and checks, in the order the host logged the
 * messages, whether a game-over came before the winners. The Endings rows pair a mode with an
 * ending and say if the announcement is expected. The test brings that ending about through the
 * game clock's length, the clients' style and, for a leaver, a leave request sent once play has
 * begun. It then runs the table until it is over and reads what player "a" was sent.
 */
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Wire.Game;

namespace Ludo.Server.Tests.Game;

/// <summary>A timed game tells its players it is over before the winners, whatever ended it; other modes do not.</summary>
public sealed class GameOverAnnouncementTests
{
    public enum Ending
    {
        Board,
        Clock,
        PlayerLeft,
    }

    public static TheoryData<string, GameMode, Ending, bool> Endings => new()
    {
        { "timed game won on the board before its clock runs out", GameMode.CLASSICFIXTIME, Ending.Board, true },
        { "timed game whose clock runs out", GameMode.CLASSICFIXTIME, Ending.Clock, true },
        { "timed game the other player leaves", GameMode.CLASSICFIXTIME, Ending.PlayerLeft, true },
        { "classic game won on the board", GameMode.CLASSIC, Ending.Board, false },
        { "turbo game whose numbers are used up", GameMode.TURBO, Ending.Board, false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task GameEnd_AnnouncesGameOverOnceBeforeTheWinners_ExactlyInTimedGames(string label, GameMode mode, Ending ending, bool announced)
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, mode, 2, seed: 31, tune: o =>
        {
            o.Pacing = 0;
            // Five seconds lets the clock end the game first; an hour leaves room for the board or
            // the leaver to end it.
            o.GameClockSeconds = ending == Ending.Clock ? 5 : 3600;
        });
        // Only a win on the board needs clients that move. Silent ones keep the board from
        // deciding the game before the clock or the leaver does.
        var style = ending == Ending.Board ? ClientStyle.Plays : ClientStyle.Silent;
        await harness.JoinAsync("a", style);
        await harness.JoinAsync("b", style);
        if (ending == Ending.PlayerLeft)
        {
            // The game must be under way before "b" leaves, or the test would cover a table given
            // up before its start; the stage check below makes sure of it.
            await harness.Host.AdvanceAsync(TimeSpan.FromMilliseconds(250));
            await harness.DrainAsync();
            Assert.Equal(TableStage.Playing, harness.Table.Stage);
            await harness.SendAsync("b", LEventCode.GAME_LEAVE_REQUEST);
        }

        await harness.RunAsync(TimeSpan.FromMilliseconds(500));

        Assert.Equal(TableStage.Over, harness.Table.Stage);
        var game = harness.Table.Game!;
        // Turbo is left out because it ends when the numbers are used up, which can happen with
        // pawns still on the way.
        if (ending == Ending.Board && mode != GameMode.TURBO)
            Assert.True(Enumerable.Range(0, Board.Corners).Any(seat => game.PawnsHome(seat) == Board.PawnsPerSeat), label + ": nobody brought every pawn home");
        var codes = harness.Host.Log.Where(m => m.To == "a").Select(m => (LEventCode)m.Code).ToList();
        // IndexOf gives -1 when no winners were sent, so this is checked first; otherwise the
        // order comparison below would fail with a misleading message.
        int winners = codes.IndexOf(LEventCode.SET_WINNER);
        Assert.True(winners >= 0, label + ": no winners");
        Assert.Equal(announced ? 1 : 0, codes.Count(c => c == LEventCode.SET_GAME_OVER));
        if (announced)
            Assert.True(codes.IndexOf(LEventCode.SET_GAME_OVER) < winners, label + ": the winners came before the game-over");
        // The player whose leave ended it is answered and on the way to the lobby: the end is the others'.
        if (ending == Ending.PlayerLeft)
            Assert.DoesNotContain(harness.Host.Log, m => m.To == "b" && (LEventCode)m.Code is LEventCode.SET_GAME_OVER or LEventCode.SET_WINNER);
    }
}

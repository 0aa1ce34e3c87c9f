/*
 * Checks that a player whose turn runs out is asked which screen the app shows, and that the
 * answer is stored for the seat that sent it. The silent clients let the clock run out a turn, and
 * the raw messages that follow try a wrong user id, another code and a blank screen.
 */
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Rooms;
using Ludo.Wire.Game;

namespace Ludo.Server.Tests.Game;

public sealed class PlayerScreenTests
{
    [Fact]
    public async Task ARunOutTurn_AsksThatPlayerForTheScreen_AndTheAnswerIsKeptOnTheSendersSeat()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.CLASSIC, 2, tune: o => o.TurnSeconds = 5);
        await harness.JoinAsync("p0", ClientStyle.Silent);
        await harness.JoinAsync("p1", ClientStyle.Silent);
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(1));
        await harness.DrainAsync();
        Assert.Equal(TableStage.Playing, harness.Table.Stage);
        Assert.Empty(harness.Host.Globals);

        // Which seat moves first is read from the game, so the test does not depend on the dice or
        // the seating.
        var mover = harness.Table.Game!.CurrentTurnPos == harness.Table.SeatOf("p0") ? "p0" : "p1";
        // Six seconds run out the first five-second turn but not the one after it, hence exactly
        // one request below.
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(6));
        await harness.DrainAsync();

        var asked = Assert.Single(harness.Host.Globals);
        Assert.Equal((mover, "200"), (asked.To, asked.Method));
        Assert.Equal((harness.Host.LobbyId, harness.Host.RoomId, harness.Table.SeatOf(mover)),
            ((string?)asked.Json!["LobbyId"], (string?)asked.Json["RoomId"], (int)asked.Json["Pos"]!));

        // The record names the other player; only the sender's seat takes the screen.
        var other = mover == "p0" ? "p1" : "p0";
        // The extra UserId member overwrites the one the harness fills in, so the record claims
        // the other player while the seat is the mover's.
        await harness.SendRawAsync(mover, HubMessages.RequestTypeGlobal, "200", ("UserId", other), ("AppScreen", "_Lobby"));
        Assert.Equal("_Lobby", harness.Table.ScreenOf(mover));
        Assert.Null(harness.Table.ScreenOf(other));

        // Another global code, or one without a screen, changes nothing.
        await harness.SendRawAsync(mover, HubMessages.RequestTypeGlobal, "2001", ("AppScreen", "_Game"));
        // A blank screen must not wipe the stored one.
        await harness.SendRawAsync(mover, HubMessages.RequestTypeGlobal, "200", ("AppScreen", " "));
        Assert.Equal("_Lobby", harness.Table.ScreenOf(mover));
        Assert.Equal(TableStage.Playing, harness.Table.Stage);
    }
}

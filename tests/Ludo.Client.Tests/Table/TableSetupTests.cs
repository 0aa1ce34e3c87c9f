/*
 * Runs a local Ludo table through a TableRig and checks what the seats, names, colours and board
 * show once play can start. Most tests build a rig from LocalTableSetup data or PassAndPlay, call
 * WaitForFirstTurn, then read rig.Table; reading earlier would precede the state these assertions
 * describe. Longer tests drive the game with PlayToEnd under a frame budget and inspect the
 * recorded moves and taps. Seats are numbered 0 to 3, and a two-player game occupies 0 and 2.
 */
using Ludo.Client.Board;
using Ludo.Client.Table;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Tests.Table;

public sealed class TableSetupTests
{
    [Fact]
    public void TwoSeatTable_UsesOppositeCorners_AndGivesTheFirstTurnToSeatZero()
    {
        using var rig = TableRig.PassAndPlay(2);
        rig.WaitForFirstTurn();
        var players = rig.Table.GetPlayers();
        Assert.Equal([0, 2], players.Select(p => p.Position));
        Assert.Equal([0, 2], players.Select(p => p.HomePosition));
        // The filter uses the index within the first four entries, so only the slots of the two
        // occupied seats are compared and those of seats 1 and 3 may hold anything.
        Assert.Equal([0, 2], rig.Table.PlayerPositionTransform.Take(4).Where((_, i) => i is 0 or 2).Select(a => (int)a.PositionIndex));
        Assert.Equal(0, rig.Table.CurrentTurnPos);
        Assert.True(players[0].IsTurnShown);
        Assert.True(rig.Table.homePanels[0].IsBlinking);
        Assert.False(rig.Table.homePanels[2].IsBlinking);
        // Seats 1 and 3 are empty and show nothing.
        Assert.False(rig.Table.GamePlayers[1].ProfilePanel.ActiveInHierarchy);
        Assert.All(rig.Table.GamePlayers[3].Pawns, p => Assert.False(p.ActiveInHierarchy));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(false, 3)]
    [InlineData(false, 4)]
    [InlineData(true, 3)]
    [InlineData(true, 4)]
    public void DefaultNames_ReadApartOnTheSeatCards(bool vsComputer, int players)
    {
        // Computer names and pass-and-play names come from different setup code, so both go
        // through the same checks.
        using var rig = vsComputer
            ? new TableRig(LocalTableSetup.VsComputerTable(players), LocalTableSetup.VsComputerPlayers(players, "me"))
            : TableRig.PassAndPlay(players);
        rig.WaitForFirstTurn();
        var shown = rig.Table.GetPlayers().Select(p => p.txtName.DisplayedText).ToList();

        // Comparing the displayed text, not the full content, catches names that differ only in a
        // part the card cuts off.
        Assert.Equal(players, shown.Distinct().Count());
        Assert.All(shown, name => Assert.DoesNotContain("...", name, StringComparison.Ordinal));
        // The colour line under a name does not say the name again.
        Assert.All(rig.Table.GetPlayers(), p => Assert.NotEqual(p.txtName.Content, p.ProfilePanel.Descendants<Ludo.Engine.UI.Text>().Single(t => t.Name == "TxtColour").Content));
    }

    [Fact]
    public void PassAndPlay_OnTheDesktop_ShowsEverySeatUpright()
    {
        using var rig = TableRig.PassAndPlay(4);
        rig.WaitForFirstTurn();
        rig.Harness.Step(0.5);

        // The last argument is a tolerance of one degree, so a tiny leftover from an animation
        // does not fail the test.
        Assert.All(rig.Table.GetPlayers(), p => Assert.Equal(0f, p.ProfilePanel.Rotation, 1f));
        Assert.All(rig.Table.homePanels, h => Assert.DoesNotContain(h.Descendants<Ludo.Engine.UI.Text>(), t => MathF.Abs(t.Rotation) > 1f));
    }

    [Fact]
    public void ComputerSeats_KeepTheirWholeNamesInTheTurnLine()
    {
        using var rig = new TableRig(LocalTableSetup.VsComputerTable(4), LocalTableSetup.VsComputerPlayers(4, "me"));
        rig.WaitForFirstTurn();
        // The until condition ends the run at the first turn line that mentions a computer, so
        // 3,000 frames is an upper limit and not the usual length.
        Assert.True(rig.PlayToEnd(frameBudget: 3_000, until: () => rig.Table.TxtTurnInfo.Content.Contains("Computer", StringComparison.Ordinal)), "no computer turn");

        // The pattern needs the seat number and the ending right after it, so a shortened name
        // such as "Comp... is playing" fails.
        Assert.Matches("Computer [1-3] is playing$", rig.Table.TxtTurnInfo.Content);
    }

    [Theory]
    [InlineData(PinColor.yellow)]
    [InlineData(PinColor.red)]
    public void ComputerSeats_ShowARobotInTheirSeatsColour(PinColor own)
    {
        var table = LocalTableSetup.VsComputerTable(4);
        // The colour must be set before the rig is built, because the table takes its corner
        // colours from this model at setup.
        table.pinColor = own;
        using var rig = new TableRig(table, LocalTableSetup.VsComputerPlayers(4, "me"));
        rig.WaitForFirstTurn();

        var bots = rig.Table.GetPlayers().Where(p => p.IsBot).ToList();
        Assert.Equal(3, bots.Count);
        // Same compares references, so this also relies on BoardArt.Load handing back one texture
        // object for repeated loads of a path.
        Assert.All(bots, b => Assert.Same(BoardArt.Load(BoardArt.RobotAvatarPath(b.PlayerColor)), b.ImgProfilePic.Texture));
        Assert.Equal(3, bots.Select(b => b.ImgProfilePic.Texture).Distinct().Count());
    }

    /// <summary>
    /// Each row holds the own colour, the colours of corners 0 to 3, and the board picture's
    /// rotation in degrees. All four orders are the same cycle red, green, yellow, blue, started at
    /// the own colour; yellow, for example, gives yellow, blue, red, green.
    /// </summary>
    public static TheoryData<PinColor, PinColor[], float> ColourOrders => new()
    {
        { PinColor.red, [PinColor.red, PinColor.green, PinColor.yellow, PinColor.blue], -90f },
        { PinColor.yellow, [PinColor.yellow, PinColor.blue, PinColor.red, PinColor.green], 90f },
        { PinColor.blue, [PinColor.blue, PinColor.red, PinColor.green, PinColor.yellow], 0f },
        { PinColor.green, [PinColor.green, PinColor.yellow, PinColor.blue, PinColor.red], -180f },
    };

    [Theory]
    [MemberData(nameof(ColourOrders))]
    public void OwnColour_SitsInCornerZero_OnTheTurnedPicture(PinColor own, PinColor[] order, float rotation)
    {
        var table = LocalTableSetup.VsComputerTable(4);
        table.pinColor = own;
        using var rig = new TableRig(table, LocalTableSetup.VsComputerPlayers(4, "me"));
        rig.WaitForFirstTurn();
        Assert.Equal(order.Select(c => (int)c), rig.Table.BoardColorIndexList);
        Assert.Equal(rotation, rig.Table.GameBoard.Rotation);
        Assert.Equal(order, rig.Table.homePanels.Select(p => p.HomeColor));
        Assert.Equal(order, rig.Table.GetPlayers().OrderBy(p => p.HomePosition).Select(p => p.PlayerColor));
        // The picture's corner that lands bottom-left after the turn is painted in the own colour.
        int quarterTurns = (int)MathF.Round(rotation / 90f);
        // Adding 4 before the second remainder keeps the index in 0 to 3, since C# remainders can
        // be negative. For yellow, 90 degrees is 1 quarter turn, -1 % 4 is -1, and the result is
        // 3; for red, -90 degrees gives 1.
        int pictureCorner = ((0 - quarterTurns) % 4 + 4) % 4;
        Assert.Equal(own, BoardArt.PictureColor(pictureCorner));
    }

    [Fact]
    public void BadSeatPawnAndPositionValues_AreIgnored()
    {
        using var rig = TableRig.PassAndPlay(4);
        rig.WaitForFirstTurn();
        var table = rig.Table;
        // ToList takes the values now; a lazy query would run after the bad calls and compare the
        // pawns with themselves.
        var before = table.Pawns.Select(p => (p.Position, p.AnchoredPosition)).ToList();

        table.SetPlayerData(new LPlayerData { UserId = "x", Pos = 7 });
        table.SetPlayerData(new LPlayerData { UserId = "x", Pos = -1 });
        table.SetPlayerPosition([new PlayerPositionModel { Pos = 9 }, new PlayerPositionModel { Pos = -3 }]);
        var seat = table.GetPlayers()[1];
        // The seat and its path are real here, so only the pawn records are out of range: index 4
        // is past the last pawn, and positions 57 and -2 lie off the path.
        table.SetPawnPosition(seat, [new LPawnDataModel { Index = 4, Position = 3 }, new LPawnDataModel { Index = 0, Position = 57 }, new LPawnDataModel { Index = 1, Position = -2 }], table.GetPath(seat.HomePosition)!);
        table.SetMovePawnData(new PawnClickData { UserId = seat.UserId, Index = 9, DiceNumber = 3 });
        table.SetMovePawnData(new PawnClickData { UserId = "nobody", Index = 0, DiceNumber = 3 });
        table.SetMovePawnData(null!);
        table.OnPlayerDiceRolled(new DiceRollData { UserId = "nobody", DiceNumber = 6 });
        table.SetPlayerTurn(new LTurnModel { UserId = "nobody", Pos = 12 });
        table.SetWinRank("nobody", 1);
        // An undefined colour falls back to the order that starts with red, as asserted below.
        var colours = table.GetBoardColorOrder((PinColor)9);
        rig.Harness.Step(1);

        Assert.Equal(before.Select(b => b.Position), table.Pawns.Select(p => p.Position));
        Assert.Equal(4, table.GetPlayers().Count);
        Assert.Equal([PinColor.red, PinColor.green, PinColor.yellow, PinColor.blue], colours);
        Assert.Null(ApplicationColour((PinColor)7));
        rig.AssertBoardMatchesRules();
        // The game goes on after the bad records.
        int moves = rig.Moves.Count;
        rig.PlayToEnd(frameBudget: 600);
        // At least four further moves must happen within the 600 frames, which shows that the turn
        // cycle was not left stuck.
        Assert.True(rig.Moves.Count > moves + 3);
    }

    private static string? ApplicationColour(PinColor c) => Ludo.Client.App.ApplicationManager.GetPawnSpritePath(c);

    [Fact]
    public void ComputerSeats_PlayByThemselves()
    {
        using var rig = new TableRig(LocalTableSetup.VsComputerTable(2), LocalTableSetup.VsComputerPlayers(2, "me"), seed: 3);
        rig.WaitForFirstTurn();
        // With a null user id the player is looked up by seat, and in a two-player game the
        // computer sits at 2.
        var computer = rig.Table.GetPlayer(null, 2)!;
        Assert.True(computer.IsBot);

        rig.PlayToEnd(frameBudget: 3000);

        Assert.Contains(rig.Moves, m => m.Seat == 2);
        Assert.NotEmpty(rig.TappedSeats);
        // Taps come only from seat 0 while seat 2 still has moves, so the computer's moves were
        // made without input from the rig.
        Assert.All(rig.TappedSeats, seat => Assert.Equal(0, seat));
    }
}

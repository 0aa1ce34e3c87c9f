/*
 * Checks the layout and visibility of the controls around an online table, and the labels that
 * give the turn order. The layout tests switch panels on by hand and compare their world
 * rectangles using Overlap. SeatOn plays the server's messages that fill a table: room joined,
 * table info, seat positions, then one player at a time. The chat tests use the rig's own seating
 * instead, because they depend on whether the user has a seat yet.
 */
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Online;

/// <summary>The row under the top bar (even/odd powerup, auto-roll toggle, game clock, moves counter, tournament panel) and the chat button.</summary>
public sealed class TableTopRowTests
{
    /// <summary>
    /// Even/odd and auto-roll are both enabled, so neither panel is missing merely because the
    /// table was opened without it.
    /// </summary>
    private static OnlineTableRig FourSeatTable(GameMode mode) => new(new TableInfoModel
    {
        gameType = GameType.ONLINE,
        gameMode = mode,
        MaxPlayer = 4,
        BetAmount = 10,
        LobbyName = "ONLINE_4_10",
        IsEvenOddEnable = true,
        IsEnableAutoDiceRoll = true,
    });

    /// <summary>
    /// The comparisons are strict, so shared edges do not count: a box from x 0 to 100 and one from
    /// 100 to 200 do not overlap.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [InlineData(GameMode.CLASSIC)]
    [InlineData(GameMode.QUICK)]
    [InlineData(GameMode.TWOGOTI)]
    [InlineData(GameMode.TURBO)]
    [InlineData(GameMode.CLASSICFIXTIME)]
    [InlineData(GameMode.TOURNAMENT)]
    [InlineData(GameMode.SHOLOGUTI)]
    public void EveryPanelAModeCanShow_FitsTheCanvas_WithoutTouchingAnotherOrASeat(GameMode mode)
    {
        using var rig = FourSeatTable(mode);
        // The tournament table is left unseated, so its panels are compared with the top bar and
        // each other, and the seat count below is not required of it.
        if (mode != GameMode.TOURNAMENT)
            SeatOn(rig, mode, [0, 1, 2, 3]);
        var table = rig.Table;
        // Everything this mode may show at once: the clock only in the timed mode, the counter only in TURBO,
        // no auto-roll in TURBO and no even/odd at a tournament.
        var shown = new List<View> { table.toggleAutoDiceRoll, table.EvenOddPanel, table.TimerPanel, table.MoveLeftPanel, table.TournyPanel };
        table.EvenOddPanel.Active = mode != GameMode.TOURNAMENT;
        table.toggleAutoDiceRoll.Active = mode != GameMode.TURBO;
        table.TimerPanel.Active = mode == GameMode.CLASSICFIXTIME;
        table.SetMoveLeftPanel(mode == GameMode.TURBO);
        table.TournyPanel.Active = mode == GameMode.TOURNAMENT;
        // ActiveInHierarchy also drops a panel whose parent is hidden, even if the panel itself
        // was just switched on.
        shown.RemoveAll(v => !v.ActiveInHierarchy);
        // With nothing shown, the loop below would pass without checking anything.
        Assert.NotEmpty(shown);

        var bar = table.Descendants<View>().First(v => v.Name == "TopBar").WorldRect;
        var seats = table.GamePlayers.Where(s => s.ProfilePanel.ActiveInHierarchy).Select(s => (s.Name, s.ProfilePanel.WorldRect)).ToList();
        // Seats with a hidden profile panel were filtered out above, so a count under four would
        // mean that overlaps go unnoticed.
        Assert.True(mode == GameMode.TOURNAMENT || seats.Count == 4, $"{seats.Count} seats shown");
        foreach (var view in shown)
        {
            var r = view.WorldRect;
            // Y grows downwards: a panel must start at or below the bar's bottom edge and stay
            // between x 0 and 1080.
            Assert.True(r.X >= 0 && r.Right <= 1080 && r.Y >= bar.Bottom, $"{mode}: {view.Name} at {r}");
            foreach (var (name, seat) in seats)
                Assert.False(Overlap(r, seat), $"{mode}: {view.Name} {r} covers seat {name} {seat}");
            foreach (var other in shown.Where(o => o != view))
                Assert.False(Overlap(r, other.WorldRect), $"{mode}: {view.Name} {r} overlaps {other.Name} {other.WorldRect}");
        }
    }

    [Fact]
    public void EvenOddChoices_StayInsideTheirPanel()
    {
        using var rig = FourSeatTable(GameMode.CLASSIC);
        var panel = rig.Table.EvenOddPanel;
        panel.Active = true;
        var outer = panel.WorldRect;
        View[] parts = [rig.Table.BtnEvenOdd, rig.Table.txtEvenOddStatus, rig.Table.toggleEven, rig.Table.toggleOdd];
        foreach (var part in parts)
        {
            var r = part.WorldRect;
            // Bounds are inclusive, so a part may lie exactly on the panel's edge.
            Assert.True(r.X >= outer.X && r.Right <= outer.Right && r.Y >= outer.Y && r.Bottom <= outer.Bottom, $"{part.Name} {r} outside {outer}");
            // A part always overlaps itself, hence the p != part test.
            Assert.DoesNotContain(parts, p => p != part && Overlap(r, p.WorldRect));
        }
    }

    [Fact]
    public void ChatButton_StaysHiddenOnceSeated_UntilTheTableHasAChatPanel()
    {
        using var rig = new OnlineTableRig();
        var table = rig.Table;
        // The online table brings its own chat dialog; without one the button has nothing to open.
        Assert.NotNull(table.ChatDialog);
        // Taken away before the user sits down, so that seating finds no chat panel and has no
        // reason to show the button.
        table.ChatDialog = null;
        rig.JoinAndSeat();
        // Confirms that the user is seated, which leaves the missing panel as the only reason for
        // the hidden button.
        Assert.NotNull(table.GetMePlayer());
        Assert.False(table.BtnChat.ActiveInHierarchy);

        // No frame is stepped between the assignment and the check, so setting the dialog must
        // update the button at once.
        table.ChatDialog = new View("ChatDialog");
        Assert.True(table.BtnChat.ActiveInHierarchy);
        table.ChatDialog = null;
        Assert.False(table.BtnChat.ActiveInHierarchy);
    }

    [Fact]
    public void ChatButton_WithAChatPanel_StillFollowsTheTable_HiddenBeforeTheOwnSeat()
    {
        using var rig = new OnlineTableRig();
        var table = rig.Table;
        // Here the panel is present and the seat is missing, the reverse of the test above; the
        // button needs both.
        table.ChatDialog = new View("ChatDialog");
        Assert.False(table.BtnChat.ActiveInHierarchy);
        rig.JoinAndSeat();
        Assert.True(table.BtnChat.ActiveInHierarchy);
    }

    // Seats the table's players on the given corners; the user takes the first one.
    private static void SeatOn(OnlineTableRig rig, GameMode mode, int[] seats)
    {
        rig.ServerCalls(HubMethods.OnRoomJoined, new RoomInfo { LobbyId = "lobby-1", RoomId = OnlineTableRig.Room });
        // The table is sized to the seats passed in, and the user's colour is the first seat's
        // number cast to PinColor.
        rig.Event(LEventCode.TABLE_INFO, new TableInfoModel { gameType = GameType.ONLINE, gameMode = mode, MaxPlayer = seats.Length, BetAmount = 10, pinColor = (PinColor)seats[0], LobbyId = "lobby-1", RoomId = OnlineTableRig.Room });
        rig.Event(LEventCode.SEAT_POSITION, seats.Select(s => new PlayerPositionModel { Pos = s }).ToArray());
        // One record at a time, as players arrive, so a later arrival must relabel the earlier ones.
        foreach (int s in seats)
        {
            rig.Event(LEventCode.SET_PLAYER_DATA, new[]
            {
                new LPlayerData { UserId = s == seats[0] ? OnlineTableRig.Me : "u-seat" + s, Pos = s, Name = "P" + s, state = PlayerState.ACTIVE },
            });
        }
    }

    /// <summary>
    /// Each row gives a mode, the seats in order of arrival with the user's first, and the label
    /// expected for each of those seats. Labels rank the taken seats by number, whoever sits there:
    /// for [3, 1, 2], seat 1 is first, seat 2 second and seat 3 third, so the user on seat 3 reads
    /// "3rd Mover".
    /// </summary>
    public static TheoryData<GameMode, int[], string[]> MoverLabels => new()
    {
        { GameMode.TURBO, [1, 3], ["1st Mover", "2nd Mover"] },
        { GameMode.TURBO, [3, 1], ["2nd Mover", "1st Mover"] },
        { GameMode.CLASSICFIXTIME, [2, 0], ["2nd Mover", "1st Mover"] },
        { GameMode.CLASSICFIXTIME, [3, 1, 2], ["3rd Mover", "1st Mover", "2nd Mover"] },
        { GameMode.TURBO, [0, 1, 3], ["1st Mover", "2nd Mover", "3rd Mover"] },
    };

    [Theory]
    [MemberData(nameof(MoverLabels))]
    public void MoverLabels_CountTheTurnOrderOfTheSeatsTaken(GameMode mode, int[] seats, string[] labels)
    {
        using var rig = new OnlineTableRig();
        SeatOn(rig, mode, seats);
        var table = rig.Table;
        // Home panels are indexed by HomePosition, not by seat number, so the player on the seat
        // has to be found first.
        var shown = seats.Select(s => table.homePanels[table.GamePlayers.First(p => p.Position == s).HomePosition].txtMover.Content).ToArray();
        Assert.Equal(labels, shown);
        // The table's own calculation must agree with the text on the panels.
        Assert.Equal(labels, seats.Select(table.GetMoverPosition).ToArray());
    }
}

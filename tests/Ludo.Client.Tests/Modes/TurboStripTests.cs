/*
 * Checks the two strips of dealt dice numbers used in turbo mode: a short one that shows the
 * numbers still to come, and a full one that keeps used numbers faded. Some tests fill the strips
 * directly through SetData; others go through the table's SetTurboDiceNumbers and
 * SetPlayerTurboTurn, which decide whose record counts and when a number may blink. Filling and
 * fading take time, so the harness clock is stepped before the results are read.
 */
using Ludo.Client.Tests.Table;
using Ludo.Wire.Game;

namespace Ludo.Client.Tests.Modes;

public sealed class TurboStripTests
{
    /// <summary>
    /// Index is the place in the argument list and stays with the number, so a chip can still be
    /// found by it after earlier chips have gone from the short strip.
    /// </summary>
    private static List<DNumbers> Dealt(params (int Number, bool Active, bool Skip)[] numbers) =>
        numbers.Select((n, i) => new DNumbers { Index = i, Number = n.Number, IsActive = n.Active, IsSkip = n.Skip }).ToList();

    [Fact]
    public void SetData_ShortStripShowsOnlyNumbersToCome_FullStripShowsAllWithUsedOnesFaded()
    {
        using var rig = TableRig.PassAndPlay(2);
        var table = rig.Table;
        // Two used numbers, one of them skipped, come before two active ones. The short strip
        // therefore keeps 1 and 5 under their dealt indexes 2 and 3, not renumbered from 0.
        var list = Dealt((3, false, false), (6, false, true), (1, true, false), (5, true, false));
        bool done = false;
        table.NumberPanelNormal.SetData(list, () => done = true);
        table.NumberPanelFull.SetData(list, null);
        // The done callback and the chips are checked only after this step, since the fill is not
        // required to finish within the call.
        rig.Harness.Step(0.3);

        Assert.True(done);
        Assert.Equal([1, 5], table.NumberPanelNormal.Numbers.Select(n => n.Value));
        Assert.Equal([2, 3], table.NumberPanelNormal.Numbers.Select(n => n.Index));
        Assert.Equal([3, 6, 1, 5], table.NumberPanelFull.Numbers.Select(n => n.Value));
        Assert.Equal([0.5f, 0.5f, 1f, 1f], table.NumberPanelFull.Numbers.Select(n => n.ImgBg.Alpha));
        Assert.Equal([false, true, false, false], table.NumberPanelFull.Numbers.Select(n => n.IsSkiped));
        // No turn has arrived yet, and -1 stands for no blinking index.
        Assert.Equal(-1, table.NumberPanelFull.CurrentBlinkIndex);
    }

    [Fact]
    public void ShortStrip_ShowsWholeChipsOnly_AndNoneUnderTheAllButton()
    {
        using var rig = TableRig.PassAndPlay(2);
        var strip = rig.Table.NumberPanelNormal;
        // Twenty chips are meant to overflow the window. The faces repeat from 1 to 6: index 7
        // gives 7 % 6 + 1 = 2.
        strip.SetData(Dealt(Enumerable.Range(0, 20).Select(i => (i % 6 + 1, true, false)).ToArray()), null);
        strip.Active = true;
        rig.Harness.Step(0.3);

        // The chips' parent is the visible window, so its right edge is the line where a chip
        // would be cut.
        var window = strip.Find(0)!.Parent!.WorldRect;
        var all = strip.BtnViewAll.WorldRect;
        Assert.True(window.Right <= all.X, "the chips' window reaches under the All button");
        foreach (var chip in strip.Numbers)
        {
            // A chip must lie wholly within the window or start at or beyond its right edge. The
            // half unit of tolerance absorbs rounding in the layout.
            var r = chip.WorldRect;
            bool inside = r.X >= window.X - 0.5f && r.Right <= window.Right + 0.5f;
            bool outside = r.X >= window.Right - 0.5f;
            Assert.True(inside || outside, $"chip {chip.Index} is cut at the window's edge");
        }
        // Without this the loop would also pass if every chip lay outside the window and none
        // could be seen.
        Assert.Contains(strip.Numbers, c => c.WorldRect.Right <= window.Right + 0.5f);
    }

    [Fact]
    public void UsedNumber_LeavesTheShortStripAfterItsFade_AndStaysFadedOnTheFullStrip()
    {
        using var rig = TableRig.PassAndPlay(2);
        var table = rig.Table;
        var list = Dealt((2, true, false), (4, true, false), (6, true, false));
        table.NumberPanelNormal.SetData(list, null);
        table.NumberPanelFull.SetData(list, null);
        table.NumberPanelNormal.BlinkNumber(0);
        table.NumberPanelFull.BlinkNumber(0);
        Assert.True(table.NumberPanelNormal.Find(0)!.IsBlinking);

        // The move closes the number that is blinking, so BlinkNumber(0) has to come first to say
        // which one was used.
        table.NumberPanelNormal.UpdateOnMoveDoneToken(false);
        table.NumberPanelFull.UpdateOnMoveDoneToken(false);
        // The chip is still in the short strip right after the call, because it leaves only once
        // its fade has ended.
        Assert.Equal(3, table.NumberPanelNormal.Numbers.Count);
        rig.Harness.Step(0.2);

        Assert.Equal([4, 6], table.NumberPanelNormal.Numbers.Select(n => n.Value));
        var used = table.NumberPanelFull.Find(0)!;
        Assert.False(used.IsItemActive);
        Assert.False(used.IsBlinking);
        Assert.Equal(0.5f, used.ImgBg.Alpha, 3);
        Assert.Equal(3, table.NumberPanelFull.Numbers.Count);

        // A number lost to a skipped turn is struck through; an index the strip never had changes nothing.
        table.NumberPanelFull.SetSkipedIndex(2);
        table.NumberPanelFull.SetSkipedIndex(17);
        table.NumberPanelFull.BlinkNumber(17);
        rig.Harness.Step(0.2);
        Assert.True(table.NumberPanelFull.Find(2)!.IsSkiped);
        Assert.DoesNotContain(table.NumberPanelFull.Numbers, n => n.IsBlinking);
    }

    [Fact]
    public void SetTurboDiceNumbers_FillsTheStripsOnlyForTheOwnPlayer_DroppingImpossibleNumbers()
    {
        using var rig = TableRig.PassAndPlay(2);
        var table = rig.Table;
        rig.WaitForFirstTurn();

        // The record of the other player must leave both ready flags down and the full strip
        // empty, or an opponent's numbers would show up as the own ones.
        table.SetTurboDiceNumbers(new DiceNumbersDataModel { UserId = "me2", Pos = 2, Numbers = Dealt((4, true, false)) });
        Assert.False(table.IsNumberListReady_01 || table.IsNumberListReady_02);
        Assert.Empty(table.NumberPanelFull.Numbers);

        // Faces outside 1 to 6 are dropped: 4, 9, 0, 2 leaves 4 and 2.
        table.SetTurboDiceNumbers(new DiceNumbersDataModel { UserId = "me", Pos = 0, Numbers = Dealt((4, true, false), (9, true, false), (0, true, false), (2, true, false)) });
        rig.Harness.Step(0.3);
        Assert.True(table.IsNumberListReady_01 && table.IsNumberListReady_02);
        Assert.Equal([4, 2], table.NumberPanelFull.Numbers.Select(n => n.Value));
        Assert.True(table.NumberPanelNormal.IsShown);
        Assert.False(table.NumberPanelFull.IsShown);

        // The view-all button swaps the strips.
        table.NumberPanelNormal.BtnViewAll.Click();
        rig.Harness.Step(0.3);
        Assert.True(table.NumberPanelFull.IsShown);
        Assert.False(table.NumberPanelNormal.IsShown);
    }

    [Fact]
    public void TurboTurn_BlinksItsNumberOnlyOnceBothStripsAreFilled()
    {
        using var rig = TableRig.PassAndPlay(2);
        var table = rig.Table;
        rig.WaitForFirstTurn();
        var own = Dealt((5, true, false), (3, true, false));

        // The strips are empty when the turn arrives: nothing blinks, the index is kept.
        table.NumberPanelNormal.SetData(own, null);
        table.SetPlayerTurboTurn(new TurboTurnDataModel { UserId = "me", Pos = 0, Index = 1, DiceNumber = 3, TableActionTime = 20, ActionTime = 20 });
        Assert.Equal(1, table.NumberPanelNormal.CurrentBlinkIndex);
        Assert.DoesNotContain(table.NumberPanelNormal.Numbers, n => n.IsBlinking);

        // Filling through the table readies both strips at once, so the same turn record can now
        // blink index 1 on each of them.
        table.SetTurboDiceNumbers(new DiceNumbersDataModel { UserId = "me", Numbers = own });
        table.SetPlayerTurboTurn(new TurboTurnDataModel { UserId = "me", Pos = 0, Index = 1, DiceNumber = 3, TableActionTime = 20, ActionTime = 20 });
        Assert.Equal([false, true], table.NumberPanelNormal.Numbers.Select(n => n.IsBlinking));
        Assert.Equal([false, true], table.NumberPanelFull.Numbers.Select(n => n.IsBlinking));
        Assert.Equal(3, table.GetPlayer("me", -1)!.diceController.ShownFace);

        // Bad records: a face no die has, a seat nobody holds.
        table.SetPlayerTurboTurn(new TurboTurnDataModel { UserId = "me", Index = 0, DiceNumber = 7 });
        table.SetPlayerTurboTurn(new TurboTurnDataModel { UserId = "nobody", Index = 0, DiceNumber = 2 });
        table.SetPlayerTurboTurn(null);
        Assert.DoesNotContain(table.NumberPanelNormal.Numbers, n => n.Index == 0 && n.IsBlinking);
    }
}

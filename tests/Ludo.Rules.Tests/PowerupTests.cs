/*
 * Checks the two aids that shape a roll: the strip of dealt turbo numbers and the limited even or
 * odd choice. A strip is loaded once, gives out its numbers in order and remembers for each entry
 * whether it was used or skipped. The choice depends on a count of chances and a lock, both set by
 * SetStatus. The last two tests follow it through a game, where it acts between GetPlayerTurn and
 * OnPlayerDiceRolled.
 */
using Ludo.Rules;

namespace Ludo.Rules.Tests;

public class PowerupTests
{
    [Fact]
    public void Strip_HidingInactive_ShowsOnlyNumbersNotUsedYet()
    {
        var strip = new TurboStrip(5);
        Assert.True(strip.Load([3, 6, 1, 2, 5]));
        // Taking a number marks its entry as used, and a skip then changes that mark. Visible
        // writes entry indices, not dice numbers, into the buffer and returns how many it wrote.
        strip.TryTake(out _, out int first);
        strip.TryTake(out int second, out _);
        strip.MarkSkipped(second);
        Span<int> shown = stackalloc int[5];
        Assert.Equal([2, 3, 4], shown[..strip.Visible(true, shown)].ToArray());
        Assert.Equal([0, 1, 2, 3, 4], shown[..strip.Visible(false, shown)].ToArray());
        Assert.Equal((3, DealtState.Used, DealtState.Skipped), (first, strip.State(0), strip.State(1)));
        Assert.Equal(3, strip.Remaining);
    }

    /// <summary>
    /// A refused load returns false: every number must be from 1 to 6, and at most as many fit as
    /// the strip was created for.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 7 })]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6 })]   // more than the strip holds
    public void Strip_RefusesNumbersItCannotHold(int[] numbers) =>
        Assert.False(new TurboStrip(5).Load(numbers));

    [Fact]
    public void EvenOdd_IsLockedAtZero_AndAChanceIsUsedOnlyByARollWithAChoice()
    {
        var eo = default(EvenOddPowerup);
        eo.SetStatus(0);
        Assert.True(eo.IsLocked);
        Assert.False(eo.TryChoose(NumberChoice.EVEN));

        // A roll without a choice returns ALL and keeps both chances, but it still locks the
        // choice, which only a new status opens again.
        eo.SetStatus(2);
        Assert.Equal(NumberChoice.ALL, eo.UseForRoll());
        Assert.Equal(2, eo.Count);
        Assert.False(eo.TryChoose(NumberChoice.ODD));   // locked by the roll until the next status
        eo.SetStatus(2);
        Assert.True(eo.TryChoose(NumberChoice.ODD));
        Assert.Equal(NumberChoice.ODD, eo.UseForRoll());
        Assert.Equal((1, NumberChoice.ALL, true), (eo.Count, eo.Choice, eo.IsLocked));
        // A negative count is stored as 0, which also locks the choice.
        eo.SetStatus(-4);
        Assert.Equal((0, true), (eo.Count, eo.IsLocked));
    }

    /// <summary>
    /// The record is applied only if both ids are present and equal; two missing ids do not count
    /// as a match.
    /// </summary>
    [Theory]
    [InlineData("me", "me", true)]
    [InlineData("me", "other", false)]
    [InlineData("me", null, false)]
    [InlineData(null, null, false)]
    public void EvenOdd_ActsOnlyOnTheOwnSeatsRecord(string? own, string? record, bool applied)
    {
        var eo = default(EvenOddPowerup);
        Assert.Equal(applied, eo.ApplyRecord(own, record, 3));
        Assert.Equal(applied ? 3 : 0, eo.Count);
    }

    /// <summary>
    /// The value is drawn when the turn starts, so a later choice has to replace it: 3 becomes 2 x
    /// 2 = 4 for even, and 4 becomes 2 x 1 + 1 = 3 for odd. The chance is spent by the roll.
    /// </summary>
    [Theory]
    [InlineData(NumberChoice.EVEN, 3, 4)]
    [InlineData(NumberChoice.ODD, 4, 3)]
    public void ChangingTheChoiceBeforeTheRoll_RedrawsTheValueWithinTheChoice(NumberChoice choice, int first, int expected)
    {
        var game = Games.Create();
        game.SetEvenOddStatus(0, 1);
        Assert.Equal(first, game.GetPlayerTurn(new ScriptedRandom(first)).DiceNumber);
        // Fair even draws 2 x Next(1, 4), odd 2 x Next(0, 3) + 1.
        var redraw = new ScriptedRandom(choice == NumberChoice.EVEN ? 2 : 1);
        Assert.Equal(expected, game.SetEvenOddChoice(0, choice, redraw));
        Assert.Equal(expected, game.OnPlayerDiceRolled().DiceNumber);
        Assert.Equal(0, game.EvenOdd(0).Count);
        Assert.True(game.EvenOdd(0).IsLocked);
    }

    /// <summary>
    /// It is seat 0's turn, so the choice is stored for seat 2 and 0 is returned, meaning that no
    /// value was redrawn; the current 3 stays.
    /// </summary>
    [Fact]
    public void ChoiceOfAnotherSeat_DoesNotTouchTheCurrentTurn()
    {
        var game = Games.Create();
        game.SetEvenOddStatus(2, 1);
        game.GetPlayerTurn(new ScriptedRandom(3));
        Assert.Equal(0, game.SetEvenOddChoice(2, NumberChoice.EVEN, new ScriptedRandom(1)));
        Assert.Equal(3, game.DiceNumber);
        Assert.Equal(NumberChoice.EVEN, game.EvenOdd(2).Choice);
    }
}

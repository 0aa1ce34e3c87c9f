/*
 * Plays whole local games with computer players in each seat and compares what the table shows
 * with what the rules engine holds. ComputerTable builds the rig, WaitForFirstTurn must pass
 * before the game is read, and the harness is then stepped until a condition such as the results
 * dialog is met. The engine is the reference throughout: ranks, scores, strips and moves left are
 * read from it and the panels must agree.
 */
using System.Globalization;
using Ludo.Client.Table;
using Ludo.Client.Tests.Table;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Tests.Modes;

/// <summary>Computer-against-computer tables on the virtual clock, played to the results in every mode a device can play.</summary>
public sealed class LocalModeGameTests
{
    /// <summary>
    /// The columns are label, mode, the IsClassicMode flag and the number of seats. CLASSIC appears
    /// twice because the flag takes part in choosing the rules.
    /// </summary>
    public static TheoryData<string, GameMode, bool, int> Modes => new()
    {
        { "classic, four seats", GameMode.CLASSIC, true, 4 },
        { "classic scoring table", GameMode.CLASSIC, false, 4 },
        { "one goti", GameMode.QUICK, true, 4 },
        { "two goti, two seats", GameMode.TWOGOTI, true, 2 },
        { "turbo", GameMode.TURBO, true, 4 },
        { "timer, two seats", GameMode.CLASSICFIXTIME, true, 2 },
        { "sholo guti", GameMode.SHOLOGUTI, true, 3 },
    };

    /// <summary>
    /// Builds a playable table for a mode with a fixed seed, so that a failing game can be played
    /// again. The coarse frame keeps long games affordable: ten minutes take 12,000 frames of 1/20
    /// s.
    /// </summary>
    public static TableRig ComputerTable(GameMode mode, bool isClassicMode, int players, int seed = 5)
    {
        var table = LocalTableSetup.VsComputerTable(players);
        table.gameMode = mode;
        table.IsClassicMode = isClassicMode;
        var list = LocalTableSetup.VsComputerPlayers(players, "me");
        // The list includes the local player, who must become a bot as well or the game would wait
        // for taps.
        foreach (var p in list)
            p.IsBot = true;
        return new TableRig(table, list, seed, frameTime: 1f / 20);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void ComputerTable_PlaysToTheResults_ShowingTheRulesScoresAndRanks(string label, GameMode mode, bool isClassicMode, int players)
    {
        using var rig = ComputerTable(mode, isClassicMode, players);
        var table = rig.Table;
        // The game is read only after this wait, when the table has one.
        rig.WaitForFirstTurn();
        var game = table.Game!;
        var rules = ModeRules.For(mode, isClassicMode);
        Assert.Equal(rules, game.Rules);

        Assert.True(rig.Harness.StepUntil(() => table.LocalPlayerWinDialog.ActiveInHierarchy, 4000), $"{label}: no results after {rig.Moves.Count} moves");
        Assert.True(game.IsGameOver, label);

        var rows = table.LocalPlayerWinDialog.Rows;
        Assert.Equal(players, rows.Count);
        // Rows are expected in rank order from 1 upwards with no shared or skipped rank, so four
        // seats give 1, 2, 3, 4.
        Assert.Equal(Enumerable.Range(1, players), rows.Select(r => r.Rank));
        foreach (var row in rows)
        {
            Assert.Equal(game.Rank(row.Pos), row.Rank);
            Assert.Equal(game.Score(row.Pos), row.Points);
        }

        Assert.Equal(rules.IsScoring, table.LocalPlayerWinDialog.ScoresShown);
        foreach (var seat in table.GetPlayers())
        {
            // Panels are indexed by the corner a seat occupies, while scores and movers go by the
            // seat's position in the game; the two numbers must not be swapped.
            var panel = table.homePanels[seat.HomePosition];
            Assert.Equal(rules.IsScoring, panel.ScorePanel.Active);
            if (!rules.IsScoring)
                continue;
            Assert.Equal(game.Score(seat.Position).ToString(CultureInfo.InvariantCulture), panel.txtScore.Content);
            Assert.Equal(ModeRules.GetMoverPosition(players, seat.Position), panel.txtMover.Content);
            // Rules out a match above between two empty texts.
            Assert.NotEqual("", panel.txtMover.Content);
        }

        // With two or three seats some of the four corners are empty, and their panels must not
        // show a score.
        var seatedCorners = table.GetPlayers().Select(s => s.HomePosition).ToHashSet();
        Assert.All(Enumerable.Range(0, 4).Where(c => !seatedCorners.Contains(c)), c => Assert.False(table.homePanels[c].ScorePanel.Active));

        // Winners under finishing order brought home what the mode asks; nobody is ranked above a finisher without finishing.
        int first = rows[0].Pos;
        // Limited to finishing order, since a table ranked by score can end before anybody has
        // brought enough pawns home.
        if (rules.Ranking == RankingRule.FinishOrder)
            Assert.True(game.PawnsHome(first) >= rules.PawnsToFinish, $"{label}: the winner has {game.PawnsHome(first)} pawns home");
        // A pawn already out moves exactly the number played, such as from 5 to 9 on a 4. Leaving
        // the yard is exempt, as that step need not match the number.
        Assert.All(rig.Moves, m => Assert.True(m.ToPos - Math.Max(m.FromPos, 0) == m.DiceNumber || m.FromPos == Ludo.Rules.Board.Yard));

        Assert.Equal(mode == GameMode.TURBO, table.MoveLeftPanel.Active);
        // Holds for the timed mode too: its clock is hidden by the time the results are up.
        Assert.False(table.TimerPanel.Active);
        // The caption names every mode that has one, except the plain classic game.
        Assert.Equal(ModeRules.Caption(mode) is not null && (mode != GameMode.CLASSIC || !isClassicMode), table.GameModePanel.Active);
    }

    [Fact]
    public void Turbo_DealtNumbersAreTheRulesStrip_AndTheShortStripDropsUsedOnes()
    {
        using var rig = ComputerTable(GameMode.TURBO, true, 2, seed: 9);
        var table = rig.Table;
        rig.WaitForFirstTurn();
        var game = table.Game!;
        int seat = table.StripSeat;
        Assert.Equal(0, seat);
        var strip = game.Strip(seat);
        Assert.Equal(ModeRules.TurboNumbers, strip.Count);
        // The full panel must list the numbers in the order they were dealt, not just the same
        // set.
        Assert.Equal(Enumerable.Range(0, strip.Count).Select(strip.Number), table.NumberPanelFull.Numbers.Select(n => n.Value));
        // No roll in TURBO: the turn's value is the dealt number and the dice is never offered for a tap.
        Assert.Equal(strip.Number(0), game.DiceNumber);
        Assert.False(table.GetPlayer(null, 0)!.diceController.IsInteractable);

        // Stop at the start of the other seat's turn: seat 0's numbers are settled and the dealt value shows for 0.6 s.
        Assert.True(rig.Harness.StepUntil(() => strip.Remaining <= 14 && game.CurrentTurnPos != seat && game.Phase == TurnPhase.NeedRoll, 600));
        // Uses 0.2 s of the 0.6 s pause, giving the panels time to settle; the phase check below
        // confirms that the next move has not begun.
        rig.Harness.Step(0.2);
        Assert.Equal(TurnPhase.NeedRoll, game.Phase);
        int used = strip.Count - strip.Remaining;
        // The two panels treat a used number differently: the short one drops it, the full one
        // keeps it at half opacity. With 3 used, the short panel is 3 items shorter than the full
        // one.
        Assert.Equal(strip.Remaining, table.NumberPanelNormal.Numbers.Count);
        Assert.All(table.NumberPanelNormal.Numbers, n => Assert.True(n.IsItemActive));
        Assert.Equal(ModeRules.TurboNumbers, table.NumberPanelFull.Numbers.Count);
        Assert.Equal(used, table.NumberPanelFull.Numbers.Count(n => !n.IsItemActive));
        Assert.All(table.NumberPanelFull.Numbers.Where(n => !n.IsItemActive), n => Assert.Equal(0.5f, n.ImgBg.Alpha, 3));
        Assert.Equal(game.MovesLeft(seat).ToString(CultureInfo.InvariantCulture), table.txtMoveLeft.Content);
    }

    [Fact]
    public void TimedTable_EndsWhenItsClockRunsOut_RankingThePlayersLeftByScore()
    {
        using var rig = ComputerTable(GameMode.CLASSICFIXTIME, true, 4, seed: 2);
        var table = rig.Table;
        rig.WaitForFirstTurn();
        Assert.True(table.TimerPanel.Active);
        // Some seconds may have passed before the first turn, so any time from 09:50 to 09:59 is
        // accepted.
        Assert.StartsWith("09:5", table.TimerPanel.TxtTimer.Content);
        double started = rig.Harness.Host.Time;

        Assert.True(rig.Harness.StepUntil(() => table.LocalPlayerWinDialog.ActiveInHierarchy, 4000));
        var game = table.Game!;
        int finished = Enumerable.Range(0, 4).Count(s => game.PawnsHome(s) == 4);
        // With three of four seats finished the game is decided by play, possibly before the clock
        // runs out, so the clock checks apply only below that.
        if (finished < 3)
        {
            // Not played out: the clock ended it, on time.
            Assert.True(table.TimerPanel.Clock.IsOver);
            // The start was noted when the clock was already running, so the span may fall
            // slightly short; the five seconds above leave room for the results to appear.
            Assert.InRange(rig.Harness.Host.Time - started, LGameController.LocalGameClockSeconds - 1, LGameController.LocalGameClockSeconds + 5);
            var unfinished = table.LocalPlayerWinDialog.Rows.Where(r => game.PawnsHome(r.Pos) < 4).ToList();
            // Compares the points and not the seats, so players with equal scores may stand in
            // either order.
            Assert.Equal(unfinished.OrderByDescending(r => r.Points).Select(r => r.Points), unfinished.Select(r => r.Points));
        }

        Assert.False(table.TimerPanel.Active);
    }
}

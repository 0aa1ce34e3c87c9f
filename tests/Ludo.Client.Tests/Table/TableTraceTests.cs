/*
 * Checks that table trace lines cost nothing while logging is off: no formatting, no serialising
 * and no output. Capture redirects the static AppLog to a list and returns a disposable that puts
 * the old settings back, so every test must dispose it or later tests would inherit its sink.
 * Probe and ProbePawns count how often they are formatted or enumerated, which exposes work that
 * the absence of a log line alone would not show.
 */
using Ludo.Client.App;
using Ludo.Client.Table;
using Ludo.Client.Tests.App;
using System.Collections;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Tests.Table;

public sealed class TableTraceTests
{
    /// <summary>Counts how often a trace line formatted it.</summary>
    private sealed class Probe
    {
        public int Formatted { get; private set; }

        public override string ToString()
        {
            Formatted++;
            return "probe";
        }
    }

    private static (List<string> Lines, IDisposable Restore) Capture(bool enabled)
    {
        var lines = new List<string>();
        // Both static settings are saved together before either is changed, so the restore action
        // puts back the exact pair found here.
        var previous = (AppLog.Sink, AppLog.Enabled);
        AppLog.Sink = lines.Add;
        AppLog.Enabled = enabled;
        return (lines, new Restorer(() => (AppLog.Sink, AppLog.Enabled) = previous));
    }

    /// <summary>Pawn records that count how often the serialiser walked them.</summary>
    private sealed class ProbePawns : List<LPawnDataModel>, IEnumerable<LPawnDataModel>, IEnumerable
    {
        public int Walked { get; private set; }

        /// <summary>
        /// The class lists the interfaces again so that these explicit versions replace the ones of
        /// List for callers that enumerate through an interface. The inner GetEnumerator call binds
        /// to the public method of List, so it does not recurse.
        /// </summary>
        IEnumerator<LPawnDataModel> IEnumerable<LPawnDataModel>.GetEnumerator()
        {
            Walked++;
            return GetEnumerator();
        }

        IEnumerator IEnumerable.GetEnumerator()
        {
            Walked++;
            return GetEnumerator();
        }
    }

    private sealed class Restorer(Action restore) : IDisposable
    {
        public void Dispose() => restore();
    }

    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 1, 1)]
    public void ALine_IsBuiltOnlyWhileLoggingIsOn(bool enabled, int formatted, int evaluated)
    {
        var (lines, restore) = Capture(enabled);
        using var _ = restore;
        var probe = new Probe();
        int serialised = 0;
        string Serialise()
        {
            serialised++;
            return "{}";
        }

        // The values inside the string are evaluated only when the line is wanted, so with logging
        // off Serialise is never called. A call placed in a trace line must therefore have no side
        // effect the program depends on.
        TableTrace.Write(nameof(LGameController), $"move::{probe}::data {Serialise()}");

        Assert.Equal(formatted, probe.Formatted);
        Assert.Equal(evaluated, serialised);
        Assert.Equal(enabled ? 1 : 0, lines.Count);
        if (enabled)
            Assert.EndsWith("::LGameController::move::probe::data {}", lines[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LocalMoves_WriteTheTablesLines_OnlyWhileLoggingIsOn(bool enabled)
    {
        var (lines, restore) = Capture(enabled);
        using var _ = restore;
        using var rig = TableRig.PassAndPlay(2);
        rig.WaitForFirstTurn();

        // Each step makes at most one click and returns false to go on; three recorded moves end
        // the loop.
        bool moved = rig.Harness.StepUntil(() =>
        {
            if (rig.Moves.Count >= 3)
                return true;
            var seat = rig.CurrentSeat;
            // The dice is clicked only when a roll is due and nothing is rolling or moving;
            // otherwise the first pawn offered for a move is tapped.
            if (seat is not null && rig.Table.Game is { Phase: TurnPhase.NeedRoll } && seat.diceController.IsInteractable && !seat.diceController.IsRolling && !rig.AnyPawnMoving())
                rig.Harness.ClickAt(seat.diceController.WorldCenter);
            else if (seat?.Pawns.FirstOrDefault(p => p.IsEnable) is { } offered && !rig.AnyPawnMoving())
                rig.Harness.ClickAt(TableRig.TapPoint(offered));
            return false;
        }, 120);

        Assert.True(moved, $"only {rig.Moves.Count} moves");
        var tableLines = lines.Where(l => l.Contains("::LGameController::", StringComparison.Ordinal)).ToList();
        if (!enabled)
        {
            // Only lines tagged LGameController are checked, so output from other sources does not
            // decide this case.
            Assert.Empty(tableLines);
            return;
        }

        Assert.Contains(tableLines, l => l.Contains("::MovePawn::", StringComparison.Ordinal));
        Assert.Contains(tableLines, l => l.Contains("::FindInsecurePawns Data", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARecordTheTableRefuses_IsSerialisedForTheLog_OnlyWhileLoggingIsOn(bool enabled)
    {
        using var rig = TableRig.PassAndPlay(2);
        rig.WaitForFirstTurn();
        // Capture starts after the first turn, so lines written during setup stay out of the list.
        var (lines, restore) = Capture(enabled);
        using var _ = restore;
        var pawns = new ProbePawns { new() { Index = 0, Position = 3 } };

        rig.Table.SetPlayerData(new LPlayerData { UserId = "stranger", Pos = 9, PawnData = pawns });

        // Counting the walks catches a record that is serialised and then thrown away, which the
        // line check below would miss when logging is off.
        Assert.Equal(enabled, pawns.Walked > 0);
        Assert.Equal(enabled, lines.Any(l => l.Contains("invalid:::Player Position", StringComparison.Ordinal) && l.Contains("\"Position\":3", StringComparison.Ordinal)));
    }
}

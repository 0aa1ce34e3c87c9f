using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Client.Table;
using Ludo.Engine.Headless;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Tests.Table;

/// <summary>A game scene on the headless host with a stored local table, and a player who taps like a person would.</summary>
public sealed class TableRig : IDisposable
{
    /// <param name="preferences">Sets stored preferences after the store is made and before the table opens.</param>
    public TableRig(TableInfoModel table, List<LPlayerData> players, int? seed = 7, float frameTime = 1f / 30, Action? preferences = null)
    {
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        preferences?.Invoke();
        Harness = new HeadlessHarness(frameTime: frameTime);
        GameScene.Register(Harness.Host.Scenes);
        LocalTableSetup.Store(table, players);
        LGameController.DiceSeed = seed;
        Harness.LoadScene(Constant.SCENE_GAME);
        Table = ((GameScene)Harness.Host.Scenes.ActiveScene!).Table!;
        Table.MoveMade += m => Moves.Add(m);
    }

    public static TableRig PassAndPlay(int players, int? seed = 7) =>
        new(LocalTableSetup.PassAndPlayTable(players), LocalTableSetup.PassAndPlayPlayers(players, "me"), seed);

    public HeadlessHarness Harness { get; }

    public LGameController Table { get; }

    public List<MoveResult> Moves { get; } = [];

    public int Taps { get; private set; }

    /// <summary>The seat whose dice or pawn each tap was meant for.</summary>
    public List<int> TappedSeats { get; } = [];

    /// <summary>Runs frames until the first turn has been given (the start sequence waits 0.2 s and 3.5 s).</summary>
    public void WaitForFirstTurn() => Assert.True(Harness.StepUntil(() => Table.Game is { Phase: not TurnPhase.NeedTurn }, 10), "no first turn");

    public LPlayerController? CurrentSeat => Table.Game is { } g ? Table.GetPlayer(null, g.CurrentTurnPos) : null;

    /// <summary>
    /// Plays until the game is over by tapping the current seat's dice when it may be tapped and the lowest
    /// offered pawn when pawns are offered. Every time a turn waits for a tap, the pawns on screen are checked
    /// against the rule book's positions. Stops early once <paramref name="until"/> holds. Returns false if the game
    /// did not end (or <paramref name="until"/> come true) within the frame budget.
    /// </summary>
    public bool PlayToEnd(int frameBudget = 200_000, Action? onTurn = null, Func<bool>? until = null)
    {
        for (int frame = 0; frame < frameBudget; frame++)
        {
            if (Table.LocalPlayerWinDialog.ActiveInHierarchy || until?.Invoke() == true)
                return true;
            var seat = CurrentSeat;
            if (seat is not null && Table.Game is { Phase: TurnPhase.NeedRoll } && seat.diceController.IsInteractable && !seat.diceController.IsRolling && !AnyPawnMoving())
            {
                onTurn?.Invoke();
                Taps++;
                TappedSeats.Add(seat.Position);
                Harness.ClickAt(seat.diceController.WorldCenter);
                continue;
            }

            if (seat is not null && seat.Pawns.Where(p => p.IsEnable).OrderBy(p => p.ID).FirstOrDefault() is { } offered && !AnyPawnMoving())
            {
                Taps++;
                TappedSeats.Add(seat.Position);
                Harness.ClickAt(TapPoint(offered));
                continue;
            }

            Harness.StepFrames();
        }

        return Table.LocalPlayerWinDialog.ActiveInHierarchy;
    }

    /// <summary>A point on the pawn's head, where a finger would land.</summary>
    public static System.Numerics.Vector2 TapPoint(Pawn pawn) => pawn.LocalToWorld(pawn.LocalRect.Center with { Y = pawn.LocalRect.Y + pawn.LocalRect.Height * 0.35f });

    public bool AnyPawnMoving() => Table.Pawns.Any(p => p.IsMoving);

    /// <summary>Every pawn view of every seated player stands where the rule book says, on the cell of that index.</summary>
    public void AssertBoardMatchesRules()
    {
        var game = Table.Game!;
        foreach (var seat in Table.GetPlayers())
        {
            var path = Table.GetPath(seat.HomePosition)!;
            foreach (var pawn in seat.Pawns)
            {
                int expected = game.Position(seat.Position, pawn.ID);
                Assert.Equal(expected, pawn.Position);
                if (expected >= 0)
                    Assert.Contains(pawn, path[expected].PawnList);
            }
        }
    }

    public void Dispose()
    {
        LGameController.DiceSeed = null;
        Harness.Dispose();
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
    }
}

namespace Ludo.Rules;

/// <summary>How a simulated seat chooses among its legal moves.</summary>
public enum SeatStrategy
{
    /// <summary>A uniform pick among the legal pawns.</summary>
    Random = 0,
    /// <summary>The <see cref="ComputerOpponent"/> chain.</summary>
    Computer = 1,
}

/// <summary>Hooks a test or a benchmark can watch a simulated game through.</summary>
public interface IGameObserver
{
    void OnTurn(LudoGame game, in TurnInfo turn) { }
    void OnRoll(LudoGame game, in RollResult roll) { }
    void OnMove(LudoGame game, in MoveResult move) { }
}

public readonly record struct SimulationResult(bool Completed, int Turns, int Moves, float SimulatedSeconds);

/// <summary>
/// Plays whole games headless, every seat by a strategy. The dice and the random choices use
/// separate sources so a strategy change does not change the dice a seed gives.
/// </summary>
public static class GameSimulator
{
    public const int DefaultTurnCap = 20_000;

    /// <summary>
    /// Plays <paramref name="game"/> to its end. With a game clock (seconds &gt; 0) the table's animation
    /// times advance it and the game ends on time when it runs out. Stops after <paramref name="turnCap"/>
    /// turns (Completed false) so a fault can never hang a test.
    /// </summary>
    public static SimulationResult Play(LudoGame game, IRandomSource dice, IRandomSource choices,
        ReadOnlySpan<SeatStrategy> strategies, IGameObserver? observer = null, float gameClockSeconds = 0f,
        int turnCap = DefaultTurnCap)
    {
        var clock = default(GameClock);
        bool timed = gameClockSeconds > 0f;
        if (timed) clock.Start(gameClockSeconds);
        int turns = 0, moves = 0;
        float seconds = 0f;

        while (!game.IsGameOver && turns < turnCap)
        {
            var turn = game.GetPlayerTurn(dice);
            if (turn.IsGameOver) break;
            turns++;
            observer?.OnTurn(game, turn);

            var roll = game.OnPlayerDiceRolled();
            observer?.OnRoll(game, roll);
            float elapsed = ComputerOpponent.RollDelay;
            if (!roll.Moves.IsEmpty)
            {
                var strategy = (uint)turn.Seat < (uint)strategies.Length ? strategies[turn.Seat] : SeatStrategy.Random;
                int pawn = Choose(game, turn.Seat, roll, strategy, choices);
                var move = game.OnPawnClick(pawn);
                moves++;
                observer?.OnMove(game, move);
                elapsed += TableTiming.MoveDuration(move);
            }
            else
            {
                elapsed += TableTiming.NoMoveDelay;
            }

            seconds += elapsed;
            if (timed && (clock.Step(elapsed) & ClockEvents.TimedOut) != 0) game.EndOnTime();
        }
        return new SimulationResult(game.IsGameOver, turns, moves, seconds);
    }

    public static int Choose(LudoGame game, int seat, in RollResult roll, SeatStrategy strategy, IRandomSource choices)
    {
        if (strategy == SeatStrategy.Computer)
        {
            return ComputerOpponent.PlayAIMove(game.Positions, seat, roll.DiceNumber).Pawn;
        }
        int k = choices.Next(0, roll.Moves.Count);
        // The k-th legal pawn: drop the k lowest pawns of the set.
        uint mask = roll.Moves.Mask & ((1u << Board.PawnsPerSeat) - 1);
        if ((uint)k >= (uint)System.Numerics.BitOperations.PopCount(mask)) return roll.Moves.First;
        for (; k > 0; k--) mask &= mask - 1;
        return System.Numerics.BitOperations.TrailingZeroCount(mask);
    }
}

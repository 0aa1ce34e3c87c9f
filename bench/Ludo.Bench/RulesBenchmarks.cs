using BenchmarkDotNet.Attributes;
using Ludo.Rules;

namespace Ludo.Bench;

/// <summary>Throughput of the rule book: whole games, single turn steps and the computer's choice.</summary>
[MemoryDiagnoser]
public class RulesBenchmarks
{
    private static readonly SeatStrategy[] randomSeats = [SeatStrategy.Random, SeatStrategy.Random, SeatStrategy.Random, SeatStrategy.Random];
    private static readonly SeatStrategy[] computerSeats = [SeatStrategy.Computer, SeatStrategy.Computer, SeatStrategy.Computer, SeatStrategy.Computer];

    private readonly SeededRandom dice = new(1);
    private readonly SeededRandom choices = new(2);
    private LudoGame game = null!;
    private LudoGame stepGame = null!;
    private int[] midGame = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new LudoGame(GameSetup.For(4));
        stepGame = new LudoGame(GameSetup.For(4));
        midGame =
        [
            10, 24, -1, 52,
            7, 30, 33, -1,
            46, -1, 12, 18,
            3, 3, 40, -1,
        ];
    }

    /// <summary>One complete four-player game with random legal choices (weighted local dice).</summary>
    [Benchmark]
    public int RandomFourPlayerGame()
    {
        game.Reset();
        return GameSimulator.Play(game, dice, choices, randomSeats).Turns;
    }

    /// <summary>One complete four-player game, every seat the computer opponent.</summary>
    [Benchmark]
    public int ComputerFourPlayerGame()
    {
        game.Reset();
        return GameSimulator.Play(game, dice, choices, computerSeats).Turns;
    }

    /// <summary>One turn: next turn with its value, the roll, and the move when there is one.</summary>
    [Benchmark]
    public int TurnStep()
    {
        if (stepGame.IsGameOver) stepGame.Reset();
        var turn = stepGame.GetPlayerTurn(dice);
        if (turn.IsGameOver) return 0;
        var roll = stepGame.OnPlayerDiceRolled();
        if (roll.Moves.IsEmpty) return roll.DiceNumber;
        return stepGame.OnPawnClick(GameSimulator.Choose(stepGame, turn.Seat, roll, SeatStrategy.Random, choices)).ToPos;
    }

    /// <summary>The computer's choice on a crowded board with several legal pawns.</summary>
    [Benchmark]
    public int ComputerDecision() => ComputerOpponent.PlayAIMove(midGame, 0, 6).Pawn;
}

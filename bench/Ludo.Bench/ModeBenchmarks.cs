using BenchmarkDotNet.Attributes;
using Ludo.Rules;

namespace Ludo.Bench;

/// <summary>Complete computer-against-computer games, one mode at a time, as the server plays absent seats.</summary>
[MemoryDiagnoser]
public class ModeBenchmarks
{
    private static readonly SeatStrategy[] computerSeats = [SeatStrategy.Computer, SeatStrategy.Computer, SeatStrategy.Computer, SeatStrategy.Computer];

    private readonly SeededRandom dice = new(11);
    private readonly SeededRandom choices = new(12);
    private LudoGame game = null!;

    [Params(GameMode.CLASSIC, GameMode.QUICK, GameMode.TWOGOTI, GameMode.TURBO, GameMode.CLASSICFIXTIME, GameMode.TOURNAMENT, GameMode.SHOLOGUTI)]
    public GameMode Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var players = ModeRules.For(Mode).IsSingleSeat ? 1 : 4;
        game = new LudoGame(GameSetup.For(players, Mode, isClassicMode: true, DiceSource.Uniform));
    }

    /// <summary>The timed mode runs on a ten-minute game clock advanced by the table's animation times.</summary>
    [Benchmark]
    public int ComputerGame()
    {
        game.Reset();
        var clock = Mode == GameMode.CLASSICFIXTIME ? 600f : 0f;
        return GameSimulator.Play(game, dice, choices, computerSeats, gameClockSeconds: clock).Turns;
    }
}

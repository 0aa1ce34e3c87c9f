using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using Ludo.Rules;

// Plays four-player games with two builds of the rule book in one process, in alternating rounds on one
// thread, so both see the same machine load. Each build gets its own load context holding a copy of this assembly,
// whose reference to Ludo.Rules that context resolves to the build's own file.
//
//   race --before /path/to/Ludo.Rules.dll [--seconds 1] [--rounds 8]
//   race --profile 10      plays only this build for 10 s, for a profiler to watch
//   --computer             every seat the computer opponent instead of random choices
//   --mode TURBO           games of another mode (the timed one on a ten-minute clock), CLASSIC by default

string? before = null;
double profile = 0;
double seconds = 1;
int rounds = 8;
int mode = (int)GameMode.CLASSIC;
bool computer = args.Contains("--computer");
args = [.. args.Where(a => a != "--computer")];
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--before": before = args[i + 1]; break;
        case "--seconds": seconds = Math.Clamp(double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture), 0.1, 30); break;
        case "--profile": profile = Math.Clamp(double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture), 1, 120); break;
        case "--mode": mode = (int)Enum.Parse<GameMode>(args[i + 1], ignoreCase: true); break;
        case "--rounds": rounds = Math.Clamp(int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture), 1, 100); break;
    }
}
if (profile > 0)
{
    var (played, _) = Games.Play((long)(profile * Stopwatch.Frequency), computer, mode);
    Console.WriteLine($"{played / profile:N0} games/s");
    return 0;
}
if (before is null || !File.Exists(before))
{
    Console.Error.WriteLine("usage: race --before <earlier Ludo.Rules.dll> [--seconds S] [--rounds N]");
    return 2;
}

string now = typeof(LudoGame).Assembly.Location;
var builds = new (string Name, Func<long, bool, int, (long Games, long Turns)> Run)[]
{
    ("before", Race.Load(before)),
    ("now", Race.Load(now)),
};

// The same seeded games must come out of both builds: compare the turns of a fixed batch.
var (_, turnsBefore) = builds[0].Run(-2000, computer, mode);
var (_, turnsNow) = builds[1].Run(-2000, computer, mode);
Console.WriteLine($"turns of the first 2,000 seeded games: before {turnsBefore:N0}, now {turnsNow:N0}{(turnsBefore == turnsNow ? "" : "  DIFFERENT")}");

// Warm-up so tiered compilation has settled in both.
foreach (var b in builds) b.Run((long)(0.5 * Stopwatch.Frequency), computer, mode);

var rates = new List<double>[] { [], [] };
long budget = (long)(seconds * Stopwatch.Frequency);
for (int round = 0; round < rounds; round++)
{
    // ABBA order, so neither build always runs first in a round.
    int[] order = round % 2 == 0 ? [0, 1] : [1, 0];
    foreach (int b in order)
    {
        long start = Stopwatch.GetTimestamp();
        var (games, _) = builds[b].Run(budget, computer, mode);
        double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        rates[b].Add(games / elapsed);
    }
    Console.WriteLine($"round {round + 1}: before {rates[0][^1],9:N0} games/s   now {rates[1][^1],9:N0} games/s   ratio {rates[1][^1] / rates[0][^1]:F2}");
}
double medianBefore = Median(rates[0]), medianNow = Median(rates[1]);
Console.WriteLine($"{(GameMode)mode}, {(computer ? "computer" : "random")} choices; median: before {medianBefore:N0} games/s, now {medianNow:N0} games/s, ratio {medianNow / medianBefore:F2}");
Console.WriteLine($"load average at the end: {Race.LoadAverage()}");
return 0;

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

/// <summary>Loads a build of the rule book beside this one and hands back its game loop.</summary>
public static class Race
{
    public static Func<long, bool, int, (long Games, long Turns)> Load(string rulesPath)
    {
        var context = new BuildContext(Path.GetFullPath(rulesPath));
        var self = context.LoadFromAssemblyPath(typeof(Race).Assembly.Location);
        var method = self.GetType(typeof(Games).FullName!)!.GetMethod(nameof(Games.Play))!;
        return method.CreateDelegate<Func<long, bool, int, (long, long)>>();
    }

    public static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    private sealed class BuildContext(string rulesPath) : AssemblyLoadContext(isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName name) =>
            name.Name == "Ludo.Rules" ? LoadFromAssemblyPath(rulesPath) : null;
    }
}

/// <summary>The loop that runs inside each build's context.</summary>
public static class Games
{
    private static readonly SeatStrategy[] randomSeats = [SeatStrategy.Random, SeatStrategy.Random, SeatStrategy.Random, SeatStrategy.Random];
    private static readonly SeatStrategy[] computerSeats = [SeatStrategy.Computer, SeatStrategy.Computer, SeatStrategy.Computer, SeatStrategy.Computer];

    /// <summary>
    /// Plays games back to back: a positive argument is a time budget in stopwatch ticks, a negative one a count of
    /// games played from fixed seeds. The mode comes as its number: each build has its own enumeration type.
    /// Returns the games played and their turns.
    /// </summary>
    public static (long Games, long Turns) Play(long budget, bool computer, int modeNumber)
    {
        var seats = computer ? computerSeats : randomSeats;
        var mode = (GameMode)modeNumber;
        var game = new LudoGame(GameSetup.For(ModeRules.For(mode).IsSingleSeat ? 1 : 4, mode));
        float clock = mode == GameMode.CLASSICFIXTIME ? 600f : 0f;
        var dice = new SeededRandom(1);
        var choices = new SeededRandom(2);
        long games = 0, turns = 0;
        if (budget < 0)
        {
            for (; games < -budget; games++)
            {
                game.Reset();
                turns += GameSimulator.Play(game, dice, choices, seats, null, clock).Turns;
            }
            return (games, turns);
        }
        long end = Stopwatch.GetTimestamp() + budget;
        // Checked every 64 games, so the clock read costs nothing that matters.
        while (Stopwatch.GetTimestamp() < end)
        {
            for (int i = 0; i < 64; i++)
            {
                game.Reset();
                turns += GameSimulator.Play(game, dice, choices, seats, null, clock).Turns;
            }
            games += 64;
        }
        return (games, turns);
    }
}

namespace Ludo.Server.Game;

/// <summary>Tunables of the online game, bound from section "Ludo:Game". Times are in seconds.</summary>
public sealed class LudoGameOptions
{
    public const string SectionName = "Ludo:Game";

    /// <summary>Time a player has to roll, and again to choose a pawn after the roll.</summary>
    public int TurnSeconds { get; set; } = 15;

    /// <summary>Turns a connected player may let run out; at this many the player is out of the game.</summary>
    public int MaxTurnSkip { get; set; } = 3;

    /// <summary>Wait of a public table for its seats to fill; then it starts with the players present (at least two) or is called off.</summary>
    public int MatchmakingSeconds { get; set; } = 30;

    /// <summary>Wait of a private table for its players to be ready.</summary>
    public int PrivateWaitSeconds { get; set; } = 300;

    /// <summary>Length of a CLASSICFIXTIME game.</summary>
    public int GameClockSeconds { get; set; } = 600;

    /// <summary>
    /// Multiplies every pause the server leaves for the client's animations (start, roll, walk, capture). 1 follows the
    /// client's own timings; 0 plays as fast as messages go, for tests and load runs.
    /// </summary>
    public double Pacing { get; set; } = 1.0;

    /// <summary>How often a room looks at its clocks.</summary>
    public int TickMilliseconds { get; set; } = 200;

    /// <summary>A finished or called-off room closes this long after its end.</summary>
    public int EndedRoomSeconds { get; set; } = 60;

    /// <summary>
    /// A pot that still holds fees this long after its first, whose room no node holds (the node that played it
    /// stopped without closing it), is given back to the players. 0 turns the sweep off.
    /// </summary>
    public int OrphanPotSeconds { get; set; } = 600;

    /// <summary>How often the pots of gone rooms are looked for.</summary>
    public int OrphanPotSweepSeconds { get; set; } = 60;

    /// <summary>The bet table; a relative path is taken from the application folder.</summary>
    public string BetsFile { get; set; } = Path.Combine("seed", "bets.json");
}

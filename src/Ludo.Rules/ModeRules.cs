namespace Ludo.Rules;

/// <summary>How a finished game orders the players who did not finish.</summary>
public enum RankingRule
{
    /// <summary>Finishing order; the ones left are ordered by progress along their paths.</summary>
    FinishOrder = 0,
    /// <summary>Finishing order first, the ones left by score.</summary>
    Score = 1,
}

/// <summary>
/// What one game mode changes in the rule book. <see cref="For"/> gives the standard set; a room may
/// override the limits (move counts) before the game starts.
/// </summary>
public readonly record struct ModeRules
{
    public GameMode Mode { get; init; }

    /// <summary>Pawns a player must bring home to finish.</summary>
    public int PawnsToFinish { get; init; }

    /// <summary>A captured pawn goes back to the yard; otherwise to its own start cell.</summary>
    public bool CaptureToYard { get; init; }

    /// <summary>Sixes in a row count towards <see cref="LudoGame.Player6MaxLimit"/>; without it no roll is forfeited.</summary>
    public bool CountsSixes { get; init; }

    /// <summary>Scores are kept and shown (score panel and mover label).</summary>
    public bool IsScoring { get; init; }

    /// <summary>Pawns begin on their start cell instead of the yard.</summary>
    public bool PawnsStartOnBoard { get; init; }

    /// <summary>Turns each player may take (0: no limit). In TURBO only dealt numbers count; extra rolls are free.</summary>
    public int MoveLimit { get; init; }

    /// <summary>Each normal turn takes the next number of the player's dealt strip instead of a roll.</summary>
    public bool UsesNumberStrips { get; init; }

    /// <summary>The game also ends on a game clock (CLASSICFIXTIME).</summary>
    public bool HasGameClock { get; init; }

    /// <summary>A single legal choice is still offered for a tap online (TURBO, TOURNAMENT).</summary>
    public bool OffersSingleChoice { get; init; }

    /// <summary>One player alone at the table (TOURNAMENT).</summary>
    public bool IsSingleSeat { get; init; }

    /// <summary>The tournament panel (prize pool, total moves, high score) takes the top row; the moves counter and the own score show there.</summary>
    public bool ShowsTournamentPanel { get; init; }

    /// <summary>The table is served by a game server of its own, which the client switches to before joining.</summary>
    public bool UsesOwnGameServer { get; init; }

    /// <summary>The moves-left counter is shown (the modes that deal their numbers).</summary>
    public bool ShowsMovesLeft { get; init; }

    /// <summary>A pawn reaching the win box shows the scoring badge that flies to its corner.</summary>
    public bool ShowsHomeBadge { get; init; }

    /// <summary>Chat and the even/odd powerup are offered to the own seat.</summary>
    public bool OffersChatAndEvenOdd { get; init; }

    /// <summary>The server may roll for the own seat (not where the numbers are dealt instead of rolled).</summary>
    public bool OffersAutoRoll { get; init; }

    public RankingRule Ranking { get; init; }

    /// <summary>Room plug-in name; empty where the table keeps what it was given.</summary>
    public string Plugin { get; init; }

    public const int TurboNumbers = 24;
    public const int TournamentMoves = 30;

    /// <summary>The standard rules of a mode. <paramref name="isClassicMode"/> false turns CLASSIC into a scoring table.</summary>
    public static ModeRules For(GameMode mode, bool isClassicMode = true) => mode switch
    {
        GameMode.CLASSIC when !isClassicMode => Base(mode, "LudoPlugin") with { CaptureToYard = false, IsScoring = true, Ranking = RankingRule.Score },
        GameMode.CLASSIC => Base(mode, "LudoPlugin"),
        GameMode.QUICK => Base(mode, "LudoPlugin") with { PawnsToFinish = 1, CaptureToYard = false, CountsSixes = false },
        GameMode.TWOGOTI => Base(mode, "LudoPlugin") with { PawnsToFinish = 2, CountsSixes = false },
        GameMode.TURBO => Base(mode, "LudoPlugin") with
        {
            CaptureToYard = false,
            CountsSixes = false,
            IsScoring = true,
            PawnsStartOnBoard = true,
            MoveLimit = TurboNumbers,
            UsesNumberStrips = true,
            OffersSingleChoice = true,
            ShowsMovesLeft = true,
            ShowsHomeBadge = true,
            OffersAutoRoll = false,
            Ranking = RankingRule.Score,
        },
        GameMode.CLASSICFIXTIME => Base(mode, "LudoPluginTimer") with
        {
            CaptureToYard = false,
            IsScoring = true,
            HasGameClock = true,
            ShowsHomeBadge = true,
            Ranking = RankingRule.Score,
        },
        GameMode.TOURNAMENT => Base(mode, "LudoTournament") with
        {
            CaptureToYard = false,
            CountsSixes = false,
            IsScoring = true,
            PawnsStartOnBoard = true,
            MoveLimit = TournamentMoves,
            OffersSingleChoice = true,
            IsSingleSeat = true,
            ShowsTournamentPanel = true,
            UsesOwnGameServer = true,
            OffersChatAndEvenOdd = false,
            Ranking = RankingRule.Score,
        },
        GameMode.SHOLOGUTI => Base(mode, "") with { CountsSixes = false },
        _ => Base(GameMode.CLASSIC, "LudoPlugin"),
    };

    private static ModeRules Base(GameMode mode, string plugin) => new()
    {
        Mode = mode,
        PawnsToFinish = Board.PawnsPerSeat,
        CaptureToYard = true,
        CountsSixes = true,
        OffersChatAndEvenOdd = true,
        OffersAutoRoll = true,
        Ranking = RankingRule.FinishOrder,
        Plugin = plugin,
    };

    /// <summary>The mode caption of a table; null where the caption is left as it is.</summary>
    public static string? Caption(GameMode mode) => mode switch
    {
        GameMode.CLASSIC => "Game Mode: Classic",
        GameMode.QUICK => "Game Mode: 1 Goti",
        GameMode.TWOGOTI => "Game Mode: 2 Goti",
        GameMode.TURBO => "Game Mode: Turbo",
        GameMode.CLASSICFIXTIME => "Game Mode: Timer",
        _ => null,
    };

    private static readonly string[] MoverLabels = ["1st Mover", "2nd Mover", "3rd Mover", "4th Mover"];

    /// <summary>The mover label of a seat at a table laid out on the default corners for <paramref name="maxPlayer"/>.</summary>
    public static string GetMoverPosition(int maxPlayer, int seat) => GetMoverPosition(Board.SeatsFor(maxPlayer), seat);

    /// <summary>
    /// The mover label of a seat among the table's <paramref name="seats"/>: turns go round in seat order from the
    /// lowest seat, so the label is the seat's rank among them. A seat that is not one of them, or a number out of
    /// range, has no label; repeats and out-of-range entries in the list count once or not at all.
    /// </summary>
    public static string GetMoverPosition(ReadOnlySpan<int> seats, int seat)
    {
        if ((uint)seat >= Board.Corners)
            return "";
        Span<bool> taken = stackalloc bool[Board.Corners];
        foreach (int s in seats)
        {
            if ((uint)s < Board.Corners)
                taken[s] = true;
        }

        if (!taken[seat])
            return "";
        int rank = 0;
        for (int s = 0; s < seat; s++)
            rank += taken[s] ? 1 : 0;
        return MoverLabels[rank];
    }
}

/// <summary>Points of the scoring modes: one per cell walked, a bonus for each capture and each pawn home.</summary>
public static class Scoring
{
    public const int PointsPerCell = 1;
    public const int CaptureBonus = 20;
    public const int HomeBonus = 50;
}

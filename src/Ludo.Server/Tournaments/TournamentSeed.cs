using System.Globalization;
using Ludo.Server.Ledger;
using Ludo.Wire.Json;

namespace Ludo.Server.Tournaments;

/// <summary>One line of a prize table: every rank from <see cref="From"/> to <see cref="To"/> wins <see cref="Amount"/> coins.</summary>
public sealed class TournamentPrize
{
    public int From;
    public int To;
    public double Amount;

    /// <summary>"3", or "4-10" for a range.</summary>
    [Newtonsoft.Json.JsonIgnore]
    public string Label => From == To ? From.ToString(CultureInfo.InvariantCulture) : FormattableString.Invariant($"{From}-{To}");
}

/// <summary>
/// A tournament as the operator writes it in the seed file. A fixed one has <see cref="Start"/> and <see cref="End"/>;
/// a repeating one has <see cref="FirstStart"/>, <see cref="RepeatHours"/> and <see cref="LastsHours"/> and is held
/// once per period, each time under its id followed by its start ("DAILY-2027010212").
/// </summary>
public sealed class TournamentDefinition
{
    public string Id = string.Empty;
    public double EntryFee;
    public int TotalEntries;
    public int MaxEntriesPerUser = 1;
    public int MinEntries;
    public DateTime? Start;
    public DateTime? End;
    public DateTime? FirstStart;
    public double RepeatHours;
    public double LastsHours;
    public bool IsTop;
    public List<TournamentPrize> Prizes = [];
    public List<string> Notes = [];

    public bool Repeats => FirstStart is not null && RepeatHours > 0 && LastsHours > 0;

    /// <summary>Why the definition cannot be held, or null when it can.</summary>
    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(Id) || Id.Length > 40 || Id.Any(c => !char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_'))
            return "an id of letters, digits, '-' and '_' up to 40 characters";
        if (LedgerAccounts.ToMinor(EntryFee) is not ({ } fee and >= 0))
            return "a fee of 0 or more";
        if (TotalEntries <= 0 || MaxEntriesPerUser <= 0 || MinEntries < 0)
            return "entries on offer and a per-user limit above 0";
        if (!Repeats && (Start is null || End is null || End <= Start))
            return "a start before its end, or a repeat";
        foreach (var prize in Prizes)
        {
            if (prize.From < 1 || prize.To < prize.From || LedgerAccounts.ToMinor(prize.Amount) is not (> 0))
                return "prize ranks from 1 upwards and amounts above 0";
        }
        for (var i = 1; i < Prizes.Count; i++)
        {
            if (Prizes[i].From <= Prizes[i - 1].To)
                return "prize ranges in order, without overlap";
        }
        return null;
    }

    /// <summary>The sum of the prize table, in hundredths.</summary>
    public long PrizePool => Prizes.Sum(p => (p.To - p.From + 1) * (LedgerAccounts.ToMinor(p.Amount) ?? 0));

    /// <summary>The rows to hold around <paramref name="now"/>: the fixed one, or the current and the next period.</summary>
    public IEnumerable<TournamentRow> Instances(DateTime now)
    {
        if (!Repeats)
        {
            yield return Row(Id, DateTime.SpecifyKind(Start!.Value, DateTimeKind.Utc), DateTime.SpecifyKind(End!.Value, DateTimeKind.Utc));
            yield break;
        }
        var first = DateTime.SpecifyKind(FirstStart!.Value, DateTimeKind.Utc);
        var period = TimeSpan.FromHours(RepeatHours);
        var index = now < first ? 0 : (long)((now - first).Ticks / period.Ticks);
        for (var k = index; k <= index + 1; k++)
        {
            var start = first + TimeSpan.FromTicks(period.Ticks * k);
            yield return Row(Id + "-" + start.ToString("yyyyMMddHH", CultureInfo.InvariantCulture), start, start + TimeSpan.FromHours(LastsHours));
        }
    }

    private TournamentRow Row(string id, DateTime start, DateTime end) => new()
    {
        Id = id,
        EntryFee = LedgerAccounts.ToMinor(EntryFee) ?? 0,
        TotalEntries = TotalEntries,
        MaxEntriesPerUser = MaxEntriesPerUser,
        MinEntries = MinEntries,
        StartUtc = start,
        EndUtc = end,
        PrizePool = PrizePool,
        PrizesJson = WireJson.Serialize(Prizes),
        NotesJson = WireJson.Serialize(Notes),
        IsTop = IsTop,
        State = TournamentState.Upcoming,
    };
}

/// <summary>Points a finished game gives: the first line whose rank matches and whose fee is at most the table's.</summary>
public sealed class LeaderboardPoints
{
    public int Rank;
    public double MinFee;
    public double Points;
}

/// <summary>The monthly leaderboard's settings: its time zone, its points table, its prizes and its texts.</summary>
public sealed class LeaderboardSettings
{
    public string TimeZone = "Asia/Kolkata";
    public string Img = string.Empty;
    public string PrizeImg = string.Empty;
    public string Rules = string.Empty;
    public int ShownRows = 100;
    public int PastMonths = 3;
    public List<LeaderboardPoints> Points = [];
    public List<TournamentPrize> Prizes = [];

    /// <summary>Points for finishing at <paramref name="rank"/> (1-based) of a table whose fee is <paramref name="fee"/> coins.</summary>
    public double PointsFor(int rank, double fee) =>
        Points.Where(p => p.Rank == rank && fee >= p.MinFee).OrderByDescending(p => p.MinFee).Select(p => p.Points).FirstOrDefault();

    public TimeZoneInfo Zone()
    {
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById(TimeZone);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            // India keeps no summer time: a fixed +5:30 is the zone where the system has no tz data.
            return TimeZoneInfo.CreateCustomTimeZone(TimeZone, TimeSpan.FromMinutes(330), TimeZone, TimeZone);
        }
    }
}

/// <summary>The seed file "tournaments.json": tournament definitions and the monthly leaderboard.</summary>
public sealed class TournamentSeed
{
    public const string FileName = "tournaments.json";

    public List<TournamentDefinition> Tournaments = [];
    public LeaderboardSettings Leaderboard = new();

    public static string DefaultPath => Path.Combine(Rpc.ServerContent.DefaultFolder, FileName);

    /// <summary>The file's definitions; an absent file holds none. A definition that cannot be held stops the start, naming it.</summary>
    public static TournamentSeed Load(string path)
    {
        if (!File.Exists(path))
            return new TournamentSeed();
        if (!WireJson.TryDeserialize<TournamentSeed>(File.ReadAllText(path), out var seed))
            throw new InvalidDataException(path + " is not a tournament seed file.");
        foreach (var definition in seed.Tournaments)
        {
            if (definition.Problem() is { } problem)
                throw new InvalidDataException($"{path}: tournament '{definition.Id}' needs {problem}.");
        }
        if (seed.Tournaments.GroupBy(t => t.Id, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1) is { } twice)
            throw new InvalidDataException($"{path}: tournament '{twice.Key}' is defined twice.");
        return seed;
    }
}

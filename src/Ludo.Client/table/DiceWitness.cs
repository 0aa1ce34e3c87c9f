using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Table;

/// <summary>
/// Checks an online hand's dice against what the server promised. The hand starts with the hash of the server's
/// secret seed and every player's seed (this table's own among them); the results reveal the seed and every draw.
/// The seed must hash to the promise, every draw must follow from the seeds, and every value this table was shown
/// as a turn's roll must be among the draws, in order.
/// </summary>
public sealed class DiceWitness
{
    public const string Verified = "Dice verified";

    private readonly List<int> shown = [];
    private string? commitment;
    private List<string> seeds = [];
    private List<SeatSeedModel> seats = [];
    private string? revealedSeed;
    private List<FairDrawModel> revealedDraws = [];
    private bool stripsDealt;

    /// <summary>The seed this table sends with its GAME_INIT; a new one for every join.</summary>
    public string OwnSeed { get; private set; } = FairDraws.NewClientSeed();

    public string NewOwnSeed() => OwnSeed = FairDraws.NewClientSeed();

    /// <summary>The last hand's result line; null when the hand had no promise to check.</summary>
    public string? Result { get; private set; }

    public void Start(HandIdDataModel data, bool numberStrips)
    {
        shown.Clear();
        Result = null;
        revealedSeed = null;
        revealedDraws = [];
        commitment = data.DiceCommitment;
        seats = [.. (data.ClientSeeds ?? []).Where(s => s is not null).OrderBy(s => s.Pos)];
        seeds = [.. seats.Select(s => s.Seed ?? "")];
        stripsDealt = numberStrips;
    }

    /// <summary>A turn's value as the server named it.</summary>
    public void Shown(int value)
    {
        if (commitment is not null)
            shown.Add(value);
    }

    /// <summary>The results came: checks the reveal they carry (on their first entry).</summary>
    public string? Check(IReadOnlyList<LWinningDataModel> results)
    {
        if (commitment is null || results.Count == 0)
            return Result = null;
        var reveal = results[0];
        revealedSeed = reveal.ServerSeed;
        revealedDraws = reveal.Draws ?? [];
        if (reveal.ServerSeed is null || reveal.Draws is null)
            return Result = "Dice not verified: the server revealed no seed";
        if (!seeds.Contains(OwnSeed))
            return Result = "Dice not verified: this table's own seed was not used";
        var draws = reveal.Draws.Select(d => new FairDraw(d.Index, d.Min, d.Max, d.Value)).ToList();
        var check = FairDraws.Verify(commitment, reveal.ServerSeed, seeds, draws);
        if (!check.SeedMatches)
            return Result = "Dice not verified: the seed does not match its promise";
        if (!check.Verified)
            return Result = $"Dice not verified: draw {check.FirstBadDraw + 1} does not follow from the seeds";
        // Dealt numbers are shuffled out of draws, not drawn as they are shown; there the draws alone are checked.
        if (!stripsDealt)
        {
            int next = 0;
            for (int i = 0; i < shown.Count; i++)
            {
                while (next < draws.Count && draws[next].Value != shown[i])
                    next++;
                if (next == draws.Count)
                    return Result = $"Dice not verified: roll {i + 1} ({shown[i]}) is not among the draws";
                next++;
            }
        }
        return Result = Verified;
    }

    /// <summary>Whether this hand came with a promise to show.</summary>
    public bool HasPromise => commitment is not null;

    /// <summary>What the fairness panel shows: the promise, the seeds, the rolls so far and, once revealed, the draws.</summary>
    public string Describe()
    {
        if (commitment is null)
            return "This table's dice come with no promise to check.";
        var text = new System.Text.StringBuilder();
        text.AppendLine("Promise (SHA-256 of the server's secret seed):").AppendLine(commitment).AppendLine();
        text.AppendLine("Seeds the dice are drawn with:");
        foreach (var seat in seats)
            text.Append("  seat ").Append(seat.Pos).Append(": ").Append(seat.Seed).AppendLine(seat.Seed == OwnSeed ? " (yours)" : "");
        text.AppendLine().Append("Rolls shown so far: ").AppendLine(shown.Count == 0 ? "none" : string.Join(", ", shown)).AppendLine();
        if (revealedSeed is null)
        {
            text.Append("The server's seed is revealed with the results; every roll is then checked here.");
            return text.ToString();
        }
        text.AppendLine("Server seed:").AppendLine(revealedSeed).AppendLine();
        text.Append("Draws (").Append(revealedDraws.Count).Append("): ").AppendLine(string.Join(", ", revealedDraws.Select(d => d.Value)));
        text.AppendLine().Append(Result ?? "");
        return text.ToString();
    }
}

using System.Text.Json;
using System.Text.Json.Serialization;
using Ludo.Rules;
using Ludo.Server.Ledger;

namespace Ludo.Server.Game;

/// <summary>What one table costs and pays, in hundredths of a coin.</summary>
public sealed record BetTerms(GameMode Mode, int Players, long Fee, int CommissionPercent)
{
    public long Pot(int players) => Fee * players;

    /// <summary>The house's share of a pot, rounded down so the winner never gets less than the rule says.</summary>
    public long Commission(int players) => Pot(players) * Math.Clamp(CommissionPercent, 0, 100) / 100;

    public long Prize(int players) => Pot(players) - Commission(players);
}

/// <summary>
/// The server's own list of the entry fees each mode and player count allows, read from the seed file. A table whose
/// fee is not listed is not played, whatever the client's table record says.
/// </summary>
public sealed class BetTable
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    // Swapped whole by Replace, so a reader sees the old table or the new one, never half of each.
    private volatile Snapshot current;

    private BetTable(List<Entry> entries, EvenOddTerms evenOdd) => current = new Snapshot(entries, evenOdd);

    public EvenOddTerms EvenOdd => current.EvenOdd;

    /// <summary>Serves <paramref name="table"/>'s fees from now on (an operator's change); a table already playing keeps the terms it resolved.</summary>
    public void Replace(BetTable table) => current = table.current;

    public static BetTable Parse(string json)
    {
        var file = JsonSerializer.Deserialize<BetFile>(json, JsonOptions) ?? throw new InvalidDataException("The bet table is empty.");
        var entries = new List<Entry>();
        foreach (var table in file.Tables ?? [])
        {
            if (table.CommissionPercent is < 0 or > 100)
                throw new InvalidDataException($"Commission of {table.Mode} must be 0-100 percent.");
            var fees = new HashSet<long>();
            foreach (var fee in table.Fees ?? [])
            {
                if (LedgerAccounts.ToMinor(fee) is not { } minor || minor < 0)
                    throw new InvalidDataException($"Fee {fee} of {table.Mode} is not a coin amount.");
                fees.Add(minor);
            }
            entries.Add(new Entry(table.Mode, [.. table.Players ?? []], fees, table.CommissionPercent));
        }
        var evenOdd = file.EvenOdd ?? new EvenOddFile();
        return new BetTable(entries, new EvenOddTerms(LedgerAccounts.ToMinor(evenOdd.Cost) ?? 0, Math.Max(0, evenOdd.Count), Math.Max(0, evenOdd.MaxPurchases)));
    }

    public static BetTable Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>The terms of a table, or null when the bet table does not allow this fee for this mode and player count.</summary>
    public BetTerms? Find(GameMode mode, int players, double fee)
    {
        if (LedgerAccounts.ToMinor(fee) is not { } minor)
            return null;
        foreach (var entry in current.Entries)
        {
            if (entry.Mode == mode && entry.Players.Contains(players) && entry.Fees.Contains(minor))
                return new BetTerms(mode, players, minor, entry.CommissionPercent);
        }
        return null;
    }

    private sealed record Entry(GameMode Mode, HashSet<int> Players, HashSet<long> Fees, int CommissionPercent);

    private sealed record Snapshot(List<Entry> Entries, EvenOddTerms EvenOdd);

    private sealed class BetFile
    {
        public List<TableFile>? Tables { get; set; }

        public EvenOddFile? EvenOdd { get; set; }
    }

    private sealed class TableFile
    {
        public GameMode Mode { get; set; }

        public List<int>? Players { get; set; }

        public List<double>? Fees { get; set; }

        public int CommissionPercent { get; set; }
    }

    private sealed class EvenOddFile
    {
        public double Cost { get; set; }

        public int Count { get; set; }

        public int MaxPurchases { get; set; }
    }
}

/// <summary>The even/odd powerup: its price (hundredths of a coin), the chances one purchase gives, purchases per game.</summary>
public sealed record EvenOddTerms(long Cost, int Count, int MaxPurchases)
{
    public bool IsEnabled => Cost > 0 && Count > 0 && MaxPurchases > 0;
}

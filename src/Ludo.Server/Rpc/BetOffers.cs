using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Ledger;

namespace Ludo.Server.Rpc;

/// <summary>
/// The tables the bet file offers, listed for the bet-list answers. Fees and prizes come from the game's own
/// <see cref="BetTable"/>, so what a player is shown is what a room will charge and pay.
/// </summary>
public sealed class BetOffers
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private volatile List<Offer> offers;
    private volatile List<Offer> offered;
    private readonly Lock replacing = new();

    private BetOffers(BetTable table, List<Offer> offers)
    {
        Table = table;
        this.offers = offers;
        offered = offers;
    }

    /// <summary>
    /// Every offer made since this server started, also those an operator has since removed: a table opened at a fee
    /// no longer offered still plays, and its lobby is still looked at for the rooms page.
    /// </summary>
    public IReadOnlyList<Offer> OfferedSinceStart => offered;

    /// <summary>
    /// Offers what <paramref name="json"/> (a bet file) lists from now on, and makes the game's table charge it. Throws
    /// <see cref="InvalidDataException"/> and changes nothing when it is not a valid bet file.
    /// </summary>
    public void Replace(string json)
    {
        var table = BetTable.Parse(json);
        var parsed = Parse(json, table);
        Table.Replace(table);
        offers = parsed.offers;
        lock (replacing)
            offered = [.. offered.Concat(parsed.offers).DistinctBy(o => (o.Mode, o.Players, o.Terms.Fee))];
    }

    public BetTable Table { get; }

    /// <summary>The bet file beside the server's binaries, as the game reads it.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, new LudoGameOptions().BetsFile);

    public static BetOffers Load(string path, BetTable? table = null) => Parse(File.ReadAllText(path), table);

    public static BetOffers Parse(string json, BetTable? table = null)
    {
        table ??= BetTable.Parse(json);
        var file = JsonSerializer.Deserialize<OfferFile>(json, JsonOptions) ?? new OfferFile();
        var list = new List<Offer>();
        foreach (var entry in file.Tables ?? [])
        {
            foreach (var players in (entry.Players ?? []).Distinct())
            {
                foreach (var fee in (entry.Fees ?? []).Distinct().Order())
                {
                    if (table.Find(entry.Mode, players, fee) is { } terms)
                        list.Add(new Offer(entry.Mode, players, terms));
                }
            }
        }
        return new BetOffers(table, list);
    }

    public IReadOnlyList<Offer> All => offers;

    /// <summary>The offers for one mode and table size, cheapest first.</summary>
    public IEnumerable<Offer> For(GameMode mode, int players) =>
        offers.Where(o => o.Mode == mode && o.Players == players).OrderBy(o => o.Terms.Fee);

    /// <summary>
    /// Reads a bet-list lobby ("ONLINE_CLASSIC_2", "PRIVATE_TURBO_4"): its kind, mode and table size. A size given
    /// separately wins over the one in the name; false for anything that is not such a name.
    /// </summary>
    public static bool TryReadListLobby(string? lobby, int players, out string kind, out GameMode mode, out int size)
    {
        kind = string.Empty;
        mode = default;
        size = 0;
        var parts = (lobby ?? string.Empty).Trim().Split('_');
        if (parts.Length is < 2 or > 3 || parts[0] is not ("ONLINE" or "PRIVATE"))
            return false;
        if (!Enum.TryParse(parts[1], ignoreCase: false, out mode) || !Enum.IsDefined(mode) || int.TryParse(parts[1], out _))
            return false;
        kind = parts[0];
        if (players > 0)
            size = players;
        else if (parts.Length == 3 && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var named))
            size = named;
        return size is >= 1 and <= 4;
    }

    /// <summary>The lobby a public table of this offer is played in, as the client names it.</summary>
    public static string PlayLobby(string kind, GameMode mode, int players, long fee) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}", kind, mode, players, LedgerAccounts.ToCoins(fee));

    public sealed record Offer(GameMode Mode, int Players, BetTerms Terms)
    {
        public double Fee => LedgerAccounts.ToCoins(Terms.Fee);

        public double Prize => LedgerAccounts.ToCoins(Terms.Prize(Players));

        public string BetId => string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", Mode, Players, Terms.Fee);
    }

    private sealed class OfferFile
    {
        public List<OfferTable>? Tables { get; set; }
    }

    private sealed class OfferTable
    {
        public GameMode Mode { get; set; }

        public List<int>? Players { get; set; }

        public List<double>? Fees { get; set; }
    }
}

using System.Globalization;
using Ludo.Wire.Json;

namespace Ludo.Server.Payments;

/// <summary>
/// The coin plans as the operator wrote them. Prices and coins are whole numbers, so what an order charges and
/// credits never passes through a floating-point value; a malformed file stops the start.
/// </summary>
public sealed class ShopPlans
{
    // Swapped whole by Replace: a reader sees the old plans or the new ones.
    private volatile Snapshot current;

    private ShopPlans(List<ShopPlan> plans) => current = new Snapshot(plans, plans.ToDictionary(p => p.Id, StringComparer.Ordinal));

    public IReadOnlyList<ShopPlan> All => current.Plans;

    public ShopPlan? Find(string? id) => id is not null && current.ById.TryGetValue(id, out var plan) ? plan : null;

    /// <summary>Offers <paramref name="plans"/>' plans from now on (an operator's change); orders already made keep their amounts.</summary>
    public void Replace(ShopPlans plans) => current = plans.current;

    private sealed record Snapshot(List<ShopPlan> Plans, Dictionary<string, ShopPlan> ById);

    public static ShopPlans Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    public static ShopPlans Parse(string json, string name = "plans.json")
    {
        PlansFile? file;
        try
        {
            file = WireJson.Deserialize<PlansFile>(json);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            throw new InvalidDataException($"{name} is not valid: {e.Message}", e);
        }
        var plans = new List<ShopPlan>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in file?.Plans ?? throw new InvalidDataException($"{name}: \"Plans\" is missing."))
        {
            if (entry is null || string.IsNullOrWhiteSpace(entry.Id) || entry.Id.Length > 64 || !ids.Add(entry.Id))
                throw new InvalidDataException($"{name}: every plan needs an Id of its own (at most 64 characters).");
            if (!TryWhole(entry.Price, out var price) || !TryWhole(entry.Coin, out var coins))
                throw new InvalidDataException($"{name}: plan {entry.Id} needs a Price and a Coin that are positive whole numbers.");
            plans.Add(new ShopPlan(entry.Id, entry.PlanName ?? entry.Id, price * 100, coins * 100, entry.Descr ?? string.Empty));
        }
        return new ShopPlans(plans);
    }

    private static bool TryWhole(string? text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value is > 0 and <= 10_000_000;

    private sealed class PlansFile
    {
        public List<PlanEntry?>? Plans = null;
    }

    private sealed class PlanEntry
    {
        public string? Id = null;
        public string? PlanName = null;
        public string? Price = null;
        public string? Coin = null;
        public string? Descr = null;
    }
}

/// <summary>One plan; <see cref="Price"/> in hundredths of a rupee, <see cref="Coins"/> in hundredths of a coin.</summary>
public sealed record ShopPlan(string Id, string Name, long Price, long Coins, string Description)
{
    public string PriceText => (Price / 100).ToString(CultureInfo.InvariantCulture);

    public string CoinText => (Coins / 100).ToString(CultureInfo.InvariantCulture);
}

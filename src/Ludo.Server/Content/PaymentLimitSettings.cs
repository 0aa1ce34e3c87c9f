using Ludo.Server.Payments;
using Microsoft.Extensions.Options;
using Newtonsoft.Json;

namespace Ludo.Server.Content;

/// <summary>
/// The deposit-limit maxima and the loss-warning threshold an administrator set in the console, kept in the store and
/// laid over the configured ones. They are written into the one options instance the payment services read, so a
/// change is in force for the next request without a restart; with nothing stored the configured values stay.
/// </summary>
public sealed class PaymentLimitSettings
{
    public const string StoreKey = "payment-limits";

    private readonly PaymentOptions options;

    public PaymentLimitSettings(IOptions<PaymentOptions> options)
    {
        this.options = options.Value;
        // Taken before anything stored is laid over them: what the server's settings say.
        Configured = Current;
    }

    public sealed record Limits(int MaxDailyLimit, int MaxMonthlyLimit, int LossWarningThreshold);

    public Limits Configured { get; }

    public Limits Current => new(options.MaxDailyLimit, options.MaxMonthlyLimit, options.LossWarningThreshold);

    /// <summary>Throws <see cref="InvalidDataException"/> with the reason when <paramref name="json"/> is no set of limits a player can live with.</summary>
    public static Limits Parse(string json)
    {
        Limits? limits;
        try
        {
            limits = JsonConvert.DeserializeObject<Limits>(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the limits are not readable: " + e.Message, e);
        }
        if (limits is null)
            throw new InvalidDataException("the limits are missing.");
        if (limits.MaxDailyLimit < 1 || limits.MaxMonthlyLimit < 1)
            throw new InvalidDataException("the highest daily and monthly limits must be at least 1 rupee.");
        if (limits.MaxDailyLimit > limits.MaxMonthlyLimit)
            throw new InvalidDataException("the highest daily limit cannot be above the highest monthly limit.");
        if (limits.LossWarningThreshold < 0)
            throw new InvalidDataException("the loss warning threshold cannot be below 0 (0 switches the warning off).");
        return limits;
    }

    public static string Serialize(Limits limits) => JsonConvert.SerializeObject(limits, Formatting.Indented);

    /// <summary>Serves the stored copy, or the configured values when there is none.</summary>
    public void Apply(string? json)
    {
        var limits = json is null ? Configured : Parse(json);
        options.MaxDailyLimit = limits.MaxDailyLimit;
        options.MaxMonthlyLimit = limits.MaxMonthlyLimit;
        options.LossWarningThreshold = limits.LossWarningThreshold;
    }
}

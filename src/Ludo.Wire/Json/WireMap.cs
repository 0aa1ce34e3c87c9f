using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Ludo.Wire.Json;

/// <summary>
/// The flat text maps of outgoing game events, RPC requests and room requests: every value is a text, integers in
/// decimal, booleans "True"/"False", enumerations by member name. Keys keep insertion order, which is the order
/// they are written in: an ordered dictionary, because a plain one reuses a removed key's slot for the next key added.
/// </summary>
public sealed class WireMap : OrderedDictionary<string, string?>
{
    public WireMap()
        : base(StringComparer.Ordinal)
    {
    }

    public WireMap(IEnumerable<KeyValuePair<string, string?>> entries)
        : this()
    {
        foreach (var (key, value) in entries)
            this[key] = value;
    }

    public WireMap With(string key, string? value)
    {
        this[key] = value;
        return this;
    }

    public WireMap With(string key, int value) => With(key, Text(value));

    public WireMap With(string key, long value) => With(key, Text(value));

    public WireMap With(string key, double value) => With(key, Text(value));

    public WireMap With(string key, bool value) => With(key, Text(value));

    public WireMap With<TEnum>(string key, TEnum value)
        where TEnum : struct, Enum => With(key, Text(value));

    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shortest text that reads back to the same double; whole numbers without a decimal point.</summary>
    public static string Text(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    public static string Text(bool value) => value ? "True" : "False";

    /// <summary>The member name; a value outside the enumeration falls back to its number.</summary>
    public static string Text<TEnum>(TEnum value)
        where TEnum : struct, Enum => Enum.GetName(value) ?? Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    public bool TryGetText(string key, [NotNullWhen(true)] out string? value) =>
        TryGetValue(key, out value) && value is not null;

    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        return TryGetText(key, out var text) && TryReadInt(text, out value);
    }

    public bool TryGetLong(string key, out long value)
    {
        value = 0;
        return TryGetText(key, out var text) && long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public bool TryGetDouble(string key, out double value)
    {
        value = 0;
        return TryGetText(key, out var text) && TryReadDouble(text, out value);
    }

    public bool TryGetBool(string key, out bool value)
    {
        value = false;
        return TryGetText(key, out var text) && TryReadBool(text, out value);
    }

    public bool TryGetEnum<TEnum>(string key, out TEnum value)
        where TEnum : struct, Enum
    {
        value = default;
        return TryGetText(key, out var text) && TryReadEnum(text, out value);
    }

    public static bool TryReadInt(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryReadDouble(string text, out double value) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>"True"/"False" in any letter case, and "1"/"0" as some peers write them.</summary>
    public static bool TryReadBool(string text, out bool value)
    {
        var trimmed = text.Trim();
        if (bool.TryParse(trimmed, out value))
            return true;
        switch (trimmed)
        {
            case "1":
                value = true;
                return true;
            case "0":
                value = false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>A member name (any letter case) or the decimal number of a defined member.</summary>
    public static bool TryReadEnum<TEnum>(string text, out TEnum value)
        where TEnum : struct, Enum
    {
        var trimmed = text.Trim();
        value = default;
        if (trimmed.Length == 0)
            return false;
        if (char.IsAsciiDigit(trimmed[0]) || trimmed[0] is '-' or '+')
        {
            if (!long.TryParse(trimmed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
                return false;
            foreach (var member in Enum.GetValues<TEnum>())
            {
                if (Convert.ToInt64(member, CultureInfo.InvariantCulture) == number)
                {
                    value = member;
                    return true;
                }
            }
            return false;
        }
        foreach (var name in Enum.GetNames<TEnum>())
        {
            if (string.Equals(name, trimmed, StringComparison.OrdinalIgnoreCase))
            {
                value = Enum.Parse<TEnum>(name);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Reads a payload leniently as a flat map: a JSON object (or its text) whose values are texts, numbers or
    /// booleans; booleans come back as "True"/"False", numbers in invariant decimal, nested values as JSON text.
    /// False when the payload is not an object.
    /// </summary>
    public static bool TryRead(object? data, [NotNullWhen(true)] out WireMap? map)
    {
        map = null;
        if (data is IEnumerable<KeyValuePair<string, string?>> pairs and not JToken)
        {
            map = new WireMap(pairs);
            return true;
        }
        var obj = data switch
        {
            null => null,
            JObject o => o,
            JToken => null,
            string text => WireJson.TryParseToken(text, out var token) ? token as JObject : null,
            _ => WireJson.ToToken(data) as JObject,
        };
        if (obj is null)
            return false;
        map = [];
        foreach (var property in obj.Properties())
            map[property.Name] = ValueText(property.Value);
        return true;
    }

    private static string? ValueText(JToken value) => value.Type switch
    {
        JTokenType.Null or JTokenType.Undefined => null,
        JTokenType.String => (string?)value,
        JTokenType.Boolean => Text((bool)value),
        JTokenType.Integer => value.ToString(Newtonsoft.Json.Formatting.None),
        JTokenType.Float => Text((double)value),
        _ => value.ToString(Newtonsoft.Json.Formatting.None),
    };
}

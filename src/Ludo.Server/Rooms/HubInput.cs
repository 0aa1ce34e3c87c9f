using System.Globalization;
using Ludo.Wire.Crypto;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Rooms;

/// <summary>
/// Reads what clients send: decipher, parse, and pick members leniently. Peers are untrusted, so nothing here throws;
/// a failure is a null or false.
/// </summary>
public static class HubInput
{
    private static readonly JsonLoadSettings LoadSettings = new() { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error };

    public static JObject? Open(string? argument, string key) =>
        Encrypt.TryDecrypt(argument, key, out var json) ? ParseObject(json) : null;

    public static JObject? ParseObject(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { MaxDepth = 32, DateParseHandling = DateParseHandling.None };
            var token = JToken.ReadFrom(reader, LoadSettings);
            return token as JObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A member as text: strings as they are, numbers and booleans in their wire spelling, null otherwise.</summary>
    public static string? Text(JObject obj, string name)
    {
        var token = obj.GetValue(name, StringComparison.Ordinal);
        return token?.Type switch
        {
            JTokenType.String => (string?)token,
            JTokenType.Integer => ((long)token).ToString(CultureInfo.InvariantCulture),
            JTokenType.Boolean => (bool)token ? "True" : "False",
            JTokenType.Float => ((double)token).ToString("R", CultureInfo.InvariantCulture),
            _ => null,
        };
    }

    public static int? Int(JObject obj, string name)
    {
        var token = obj.GetValue(name, StringComparison.Ordinal);
        if (token is null)
            return null;
        if (token.Type == JTokenType.Integer)
        {
            var value = (long)token;
            return value is >= int.MinValue and <= int.MaxValue ? (int)value : null;
        }
        return token.Type == JTokenType.String && int.TryParse((string?)token, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)
            ? parsed
            : null;
    }

    public static bool? Bool(JObject obj, string name)
    {
        var token = obj.GetValue(name, StringComparison.Ordinal);
        return token?.Type switch
        {
            JTokenType.Boolean => (bool)token,
            JTokenType.String when bool.TryParse((string?)token, out var parsed) => parsed,
            _ => null,
        };
    }

    /// <summary>
    /// A map of texts, given either as a JSON object or as JSON text of one (the room options carry them that way).
    /// Non-text values keep their JSON text. Null when the member is missing, malformed or too big.
    /// </summary>
    public static Dictionary<string, string>? Map(JObject obj, string name, int maxEntries, int maxValueLength)
    {
        var token = obj.GetValue(name, StringComparison.Ordinal);
        var map = token?.Type switch
        {
            JTokenType.Object => (JObject)token!,
            JTokenType.String => ParseObject((string?)token!),
            _ => null,
        };
        if (map is null || map.Count > maxEntries)
            return null;
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in map.Properties())
        {
            var item = property.Value;
            var value = item.Type switch
            {
                JTokenType.String => item.Value<string>() ?? string.Empty,
                JTokenType.Null => string.Empty,
                _ => item.ToString(Formatting.None),
            };
            if (property.Name.Length > 64 || value.Length > maxValueLength)
                return null;
            result[property.Name] = value;
        }
        return result;
    }

    /// <summary>A member holding a JSON document as text (the room options), parsed.</summary>
    public static JObject? Document(JObject obj, string name)
    {
        var token = obj.GetValue(name, StringComparison.Ordinal);
        return token?.Type switch
        {
            JTokenType.Object => (JObject)token!,
            JTokenType.String => ParseObject((string?)token!),
            _ => null,
        };
    }

    /// <summary>A name or id: 1 to <paramref name="maxLength"/> characters, none of them control characters.</summary>
    public static bool IsName(string? value, int maxLength = 64) =>
        !string.IsNullOrWhiteSpace(value) && value.Length <= maxLength && !value.Any(char.IsControl);
}

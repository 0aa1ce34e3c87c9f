using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Ludo.Wire.Json;

/// <summary>
/// The one JSON dialect of the wire and of stored records: members by field name in declaration order, nulls
/// written, enumerations by name, invariant numbers. Peer input goes through the Try forms, which never throw.
/// </summary>
public static class WireJson
{
    public static readonly JsonSerializerSettings Settings = CreateSettings();

    private static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

    public static JsonSerializerSettings CreateSettings() => new()
    {
        ContractResolver = new WireContractResolver(),
        Converters = { new WireEnumConverter() },
        Culture = CultureInfo.InvariantCulture,
        NullValueHandling = NullValueHandling.Include,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        // Records start with default lists (four pawns at -1); a peer's list must replace them, not be appended.
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        // Date-like texts inside a generic payload stay texts, so re-reading a payload never reformats them.
        DateParseHandling = DateParseHandling.None,
        DateFormatHandling = DateFormatHandling.IsoDateFormat,
        DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind,
        FloatParseHandling = FloatParseHandling.Double,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 64,
        CheckAdditionalContent = true,
        Formatting = Formatting.None,
    };

    public static string Serialize(object? value) => JsonConvert.SerializeObject(value, Settings);

    /// <summary>Throws <see cref="JsonException"/> on bad text; for trusted input such as our own stored records.</summary>
    public static T? Deserialize<T>(string json) => JsonConvert.DeserializeObject<T>(json, Settings);

    /// <summary>False on null, empty, "null", malformed JSON or a document of the wrong shape; never throws.</summary>
    public static bool TryDeserialize<T>(string? json, [NotNullWhen(true)] out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json))
            return false;
        try
        {
            value = JsonConvert.DeserializeObject<T>(json, Settings);
            return value is not null;
        }
        catch (Exception e) when (IsDataError(e))
        {
            value = default;
            return false;
        }
    }

    /// <summary>
    /// Reads a generic payload (the Data of an envelope: a JToken, a map, a record) as <typeparamref name="T"/>,
    /// by writing it to JSON and reading that back. False when it is missing or has the wrong shape.
    /// </summary>
    public static bool TryConvert<T>(object? data, [NotNullWhen(true)] out T? value)
    {
        value = default;
        switch (data)
        {
            case null:
                return false;
            case T already when data is not JToken:
                value = already;
                return true;
            case JToken token:
                if (token.Type is JTokenType.Null or JTokenType.Undefined)
                    return false;
                try
                {
                    value = token.ToObject<T>(Serializer);
                    return value is not null;
                }
                catch (Exception e) when (IsDataError(e))
                {
                    value = default;
                    return false;
                }
            default:
                return TryDeserialize(Serialize(data), out value);
        }
    }

    /// <summary>The payload as JSON text, as the event layer logs and stores it ("null" for none).</summary>
    public static string ToJsonText(object? data) => data is JToken token ? token.ToString(Formatting.None) : Serialize(data);

    /// <summary>A record or map as a JSON value with the wire's conventions; null stays null.</summary>
    public static JToken? ToToken(object? data) => data switch
    {
        null => null,
        JToken token => token,
        _ => JToken.FromObject(data, Serializer),
    };

    /// <summary>JSON text to a generic value; false when it is not JSON.</summary>
    public static bool TryParseToken(string? json, [NotNullWhen(true)] out JToken? token)
    {
        token = null;
        if (string.IsNullOrWhiteSpace(json))
            return false;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                MaxDepth = 64,
            };
            token = JToken.ReadFrom(reader);
            if (reader.Read())
                throw new JsonReaderException("Additional text after the JSON value.");
            return true;
        }
        catch (Exception e) when (IsDataError(e))
        {
            token = null;
            return false;
        }
    }

    // Everything a malformed or hostile document can raise inside the reader and the converters.
    internal static bool IsDataError(Exception e) =>
        e is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException
            or InvalidOperationException or NotSupportedException;
}

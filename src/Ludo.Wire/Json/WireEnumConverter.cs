using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Ludo.Wire.Json;

/// <summary>
/// Enumerations go out by member name and come back by name (any letter case) or by number, as a JSON number or a
/// numeric text. A number that names no member is refused: a peer's value is never cast blindly into the range.
/// </summary>
public sealed class WireEnumConverter : StringEnumConverter
{
    public WireEnumConverter() => AllowIntegerValues = true;

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var value = base.ReadJson(reader, objectType, existingValue, serializer);
        if (value is null)
            return null;
        var enumType = Nullable.GetUnderlyingType(objectType) ?? objectType;
        if (!Enum.IsDefined(enumType, value))
            throw new JsonSerializationException($"Value '{reader.Value}' is not a member of {enumType.Name}.");
        return value;
    }
}

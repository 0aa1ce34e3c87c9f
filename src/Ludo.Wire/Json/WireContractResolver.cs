using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Ludo.Wire.Json;

/// <summary>
/// Members go out in declaration order: peers that read records positionally, and the golden texts in the tests,
/// depend on it, and reflection order alone is not promised by the runtime.
/// </summary>
internal sealed class WireContractResolver : DefaultContractResolver
{
    protected override IList<JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization)
    {
        var properties = base.CreateProperties(type, memberSerialization);
        return properties
            .OrderBy(p => Depth(p.DeclaringType))
            .ThenBy(p => Token(type, p))
            .ToList();
    }

    // Base-class members first, as the classic writer does.
    private static int Depth(Type? type)
    {
        var depth = 0;
        for (var t = type?.BaseType; t is not null; t = t.BaseType)
            depth++;
        return depth;
    }

    private static int Token(Type type, JsonProperty property)
    {
        var member = property.DeclaringType?.GetMember(property.UnderlyingName!,
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).FirstOrDefault();
        return member?.MetadataToken ?? int.MaxValue;
    }
}

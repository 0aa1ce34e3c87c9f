/*
 * Finds the wire records by reflection, fills each with generated values and compares its JSON
 * before and after a round trip. Fill sets the public fields of a record and asks Value for each
 * one, and Value calls Fill again for nested records. Both share one seed by reference, so the
 * values differ from field to field. A newly added record is picked up without any change here,
 * unless it has a field type that Value does not handle.
 */
using System.Collections;
using System.Reflection;
using Ludo.Wire.Json;
using Ludo.Wire.Net;

namespace Ludo.Wire.Tests;

/// <summary>
/// Every record of the assembly, filled with distinct non-default values, survives serialise, parse, serialise
/// unchanged. Catches members that cannot be read back (a missing setter, a wrong converter, a list appended to).
/// </summary>
public class RoundTripTests
{
    /// <summary>
    /// Only classes with a public parameterless constructor and at least one public instance field
    /// qualify, because the filler creates and fills them that way. Reflection promises no order,
    /// so sorting keeps the case list stable.
    /// </summary>
    private static readonly Type[] Records = typeof(BaseDataModel).Assembly.GetExportedTypes()
        .Where(t => t is { IsClass: true, IsAbstract: false, IsGenericType: false } && t.GetConstructor(Type.EmptyTypes) is not null)
        .Where(t => t.GetFields(BindingFlags.Public | BindingFlags.Instance).Length > 0)
        .Where(t => t != typeof(WireMap))
        .OrderBy(t => t.FullName)
        .ToArray();

    /// <summary>
    /// Cases carry the type's full name and not the Type, which keeps them plain text. The test
    /// looks the type up again.
    /// </summary>
    public static TheoryData<string> RecordNames() => new(Records.Select(t => t.FullName!));

    [Theory]
    [MemberData(nameof(RecordNames))]
    public void Record_FilledWithValues_RoundTrips(string typeName)
    {
        var type = Records.Single(t => t.FullName == typeName);
        var seed = 1;
        var record = Fill(type, ref seed, depth: 0);
        var json = WireJson.Serialize(record);

        var read = Newtonsoft.Json.JsonConvert.DeserializeObject(json, type, WireJson.Settings);
        Assert.NotNull(read);
        // Comparing text avoids needing equality on the records, and tolerates an object field
        // that comes back as another type with the same content.
        Assert.Equal(json, WireJson.Serialize(read));
        // Something really travelled: no member was left at its default by the filler.
        Assert.DoesNotContain(":null", json);
    }

    [Fact]
    public void EveryDocumentedArea_HasRecords()
    {
        // Guards the filter above: if it stopped matching an area, those records would silently
        // drop out of the theory.
        var namespaces = Records.Select(t => t.Namespace).Distinct().ToHashSet();
        Assert.Superset(new HashSet<string?> { "Ludo.Wire.Game", "Ludo.Wire.Net", "Ludo.Wire.Rpc", "Ludo.Wire.Api", "Ludo.Wire.Models" }, namespaces);
    }

    private static object Fill(Type type, ref int seed, int depth)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            field.SetValue(record, Value(field.FieldType, ref seed, depth + 1));
        return record;
    }

    private static object? Value(Type type, ref int seed, int depth)
    {
        // Advances on each call, so the first field of a record under test sees 2.
        seed++;
        // A nullable field gets a value of its underlying type, since null would trip the check
        // for ":null".
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
            type = nullable;
        if (type == typeof(string))
            return $"text-{seed} \"q\" ₹";
        // Never zero for any seed: 2 gives -1 and 3 gives 2.
        if (type == typeof(int))
            return seed * 3 - 7;
        // Lies beyond the int range, so a member narrowed to int on the way would fail.
        if (type == typeof(long))
            return 5_000_000_000L + seed;
        if (type == typeof(double))
            return seed + 0.25;
        if (type == typeof(float))
            return seed + 0.5f;
        if (type == typeof(bool))
            return seed % 2 == 0;
        if (type == typeof(DateTime))
            return new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(seed);
        if (type.IsEnum)
        {
            var values = Enum.GetValues(type);
            return values.GetValue(seed % values.Length);
        }
        if (type == typeof(object))
            return new WireMap().With("k", seed);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            list.Add(Value(type.GetGenericArguments()[0], ref seed, depth));
            list.Add(Value(type.GetGenericArguments()[0], ref seed, depth));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            // Assumes string keys and string values. Other type arguments would make the
            // assignment throw.
            var map = (IDictionary)Activator.CreateInstance(type)!;
            map["a" + seed] = "v" + seed;
            return map;
        }
        // Must follow the string, object, list and dictionary branches, as those are classes too.
        // The limit ends self-referencing records: a record field met at depth 4 reaches the
        // exception below.
        if (type.IsClass && depth < 4)
            return Fill(type, ref seed, depth);
        throw new InvalidOperationException($"No filler for {type}.");
    }
}

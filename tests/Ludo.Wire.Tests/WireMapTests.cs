/*
 * Tests WireMap, the ordered set of keys and text values that messages are made of, and its JSON
 * form. Writing turns each value into text and keeps keys in the order they were added; reading
 * accepts a map, a parsed object or JSON text and brings other senders' numbers, booleans and
 * nested objects to the same text form. The TryRead helpers then turn text back into typed values,
 * and they report bad input with false instead of throwing. The last tests join both directions in
 * a round trip.
 */
using Ludo.Rules;
using Ludo.Wire.Json;
using Newtonsoft.Json.Linq;

namespace Ludo.Wire.Tests;

public class WireMapTests
{
    [Fact]
    public void Values_AreEncodedAsTheWireWritesThem()
    {
        // One entry for each kind of value. Numbers and booleans become JSON strings, a whole
        // double loses its fraction (10.0 gives 10), an enum is written by name or, when
        // undefined, by number, and null stays a JSON null instead of turning into text.
        var map = new WireMap()
            .With("int", -42)
            .With("long", 9_000_000_000L)
            .With("whole double", 10.0)
            .With("double", 0.1)
            .With("yes", true)
            .With("no", false)
            .With("mode", GameMode.TURBO)
            .With("colour", PinColor.green)
            .With("undefined enum", (GameMode)42)
            .With("none", (string?)null);
        Assert.Equal(
            """{"int":"-42","long":"9000000000","whole double":"10","double":"0.1","yes":"True","no":"False","mode":"TURBO","colour":"green","undefined enum":"42","none":null}""",
            WireJson.Serialize(map));
    }

    [Fact]
    public void InsertionOrder_IsKept_AndARepeatedKeyKeepsItsPlace()
    {
        // The second b replaces the value 1 with 3 but stays in second place, ahead of a.
        var map = new WireMap().With("UserId", "u").With("b", 1).With("a", 2).With("b", 3);
        Assert.Equal(["UserId", "b", "a"], map.Keys);
        Assert.Equal("3", map["b"]);
    }

    /// <summary>
    /// Each edit starts from UserId, Guid, UserToken. In the first, removing UserId leaves Guid,
    /// UserToken, and Tid must follow them instead of filling the gap; in the last, even the same
    /// key returns at the end.
    /// </summary>
    public static TheoryData<string, Func<WireMap, WireMap>, string[]> Edits => new()
    {
        { "removed, then another key added", m => { m.Remove("UserId"); return m.With("Tid", "T1"); }, ["Guid", "UserToken", "Tid"] },
        { "removed from the middle, then two added", m => { m.Remove("Guid"); return m.With("Tid", "T1").With("IsLive", true); }, ["UserId", "UserToken", "Tid", "IsLive"] },
        { "removed and added back", m => { m.Remove("UserId"); return m.With("UserId", "u"); }, ["Guid", "UserToken", "UserId"] },
    };

    // A removed key's slot must not be taken by the next key added: the wire order is the order of the calls.
    [Theory]
    [MemberData(nameof(Edits))]
    public void AfterARemove_NewKeysGoLast_InTheKeysAndInTheWrittenText(string label, Func<WireMap, WireMap> edit, string[] expected)
    {
        var map = edit(new WireMap().With("UserId", "u").With("Guid", "g").With("UserToken", "t"));

        // The order is checked in the keys and again in the JSON text, since the serializer could
        // walk the map in another way.
        Assert.True(expected.SequenceEqual(map.Keys), label);
        Assert.Equal(expected, JObject.Parse(WireJson.Serialize(map)).Properties().Select(p => p.Name));
    }

    /// <summary>
    /// Case and surrounding spaces are ignored, and 1 and 0 count as booleans, so peers that write
    /// them differently are understood.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("False", false)]
    [InlineData("true", true)]
    [InlineData(" FALSE ", false)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void Booleans_AreReadLeniently(string text, bool expected)
    {
        Assert.True(WireMap.TryReadBool(text, out var value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Being lenient stops there: other words, other numbers and empty text are refused, not taken
    /// as false.
    /// </summary>
    [Theory]
    [InlineData("yes")]
    [InlineData("")]
    [InlineData("2")]
    public void Booleans_ThatAreNotBooleans_AreRefused(string text)
    {
        Assert.False(WireMap.TryReadBool(text, out _));
    }

    /// <summary>
    /// A number counts only if a member has it: 2 is ODD and 0 is ALL, while 3 and -1 are refused.
    /// A failed read also leaves ALL, so callers must look at the returned flag to tell the two
    /// apart.
    /// </summary>
    [Theory]
    [InlineData("EVEN", true, NumberChoice.EVEN)]
    [InlineData("even", true, NumberChoice.EVEN)]
    [InlineData("2", true, NumberChoice.ODD)]
    [InlineData(" 0 ", true, NumberChoice.ALL)]
    [InlineData("3", false, NumberChoice.ALL)]
    [InlineData("-1", false, NumberChoice.ALL)]
    [InlineData("EVENS", false, NumberChoice.ALL)]
    [InlineData("", false, NumberChoice.ALL)]
    [InlineData("99999999999999999999", false, NumberChoice.ALL)]
    public void Enumerations_AreReadByNameOrDefinedNumber(string text, bool ok, NumberChoice expected)
    {
        Assert.Equal(ok, WireMap.TryReadEnum<NumberChoice>(text, out var value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Spaces and a sign are allowed, a decimal point is not, even in 6.0. 2147483648 is one more
    /// than an int can hold and is refused without wrapping; the value is 0 after a failure.
    /// </summary>
    [Theory]
    [InlineData("6", true, 6)]
    [InlineData(" -3 ", true, -3)]
    [InlineData("6.0", false, 0)]
    [InlineData("2147483648", false, 0)]
    [InlineData("six", false, 0)]
    public void Integers_AreReadAsDecimalText(string text, bool ok, int expected)
    {
        Assert.Equal(ok, WireMap.TryReadInt(text, out var value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The comma row matters because a parser that allows group separators would read 1,5 as 15.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1,5")]
    public void Doubles_ThatAreNotFiniteInvariantNumbers_AreRefused(string text)
    {
        Assert.False(WireMap.TryReadDouble(text, out _));
    }

    [Fact]
    public void Reading_APeersObject_TurnsEveryValueIntoText()
    {
        // A peer may send real JSON types instead of text, so this object mixes them with a null
        // and a nested object.
        var payload = JObject.Parse("""{"UserId":"u1","DiceNumber":6,"IsReady":true,"EOCost":2.5,"None":null,"Nested":{"a":1}}""");
        Assert.True(WireMap.TryRead(payload, out var map));
        Assert.Equal("u1", map["UserId"]);
        Assert.True(map.TryGetInt("DiceNumber", out var dice) && dice == 6);
        // The JSON literal true becomes True, the spelling our own maps use, so both sources read
        // alike.
        Assert.Equal("True", map["IsReady"]);
        Assert.True(map.TryGetBool("IsReady", out var ready) && ready);
        Assert.Equal("2.5", map["EOCost"]);
        Assert.Null(map["None"]);
        // A nested object is kept as compact JSON text, which a caller can parse in turn.
        Assert.Equal("""{"a":1}""", map["Nested"]);
        // A key with a null value and a missing key both fail the typed read, so neither can pass
        // for a zero.
        Assert.False(map.TryGetInt("None", out _));
        Assert.False(map.TryGetInt("Missing", out _));
    }

    [Fact]
    public void Reading_OurOwnMapOrItsText_GivesTheSameEntries()
    {
        var sent = new WireMap().With("UserId", "u").With("IsDiceAuto", true).With("NumberType", NumberChoice.ODD);
        Assert.True(WireMap.TryRead(sent, out var direct));
        Assert.True(WireMap.TryRead(WireJson.Serialize(sent), out var fromText));
        // Both routes must give the sender's entries; the text route also shows that nothing is
        // lost in the JSON.
        Assert.Equal(sent, direct);
        Assert.Equal(sent, fromText);
        Assert.True(fromText.TryGetEnum<NumberChoice>("NumberType", out var choice) && choice == NumberChoice.ODD);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("42")]
    [InlineData("not json")]
    public void Reading_SomethingThatIsNotAnObject_IsRefused(string text)
    {
        Assert.False(WireMap.TryRead(text, out _));
        // Repeats the check with the parsed token. The first two rows parse to an array and a
        // number, while the third gives no token, so null is refused as well.
        Assert.False(WireMap.TryRead(WireJson.TryParseToken(text, out var token) ? token : null, out _));
    }
}

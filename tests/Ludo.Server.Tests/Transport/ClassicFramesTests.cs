/*
 * Pins down the bytes that ClassicFrames writes for hub messages, batches, the init frame, call
 * results and the negotiation answer. Nearly all the tests decode the UTF-8 output with Text and
 * compare it with a literal, so field order, left-out fields and escaping are part of what is
 * checked. One test parses the output as JSON instead, since there only a correct round trip
 * matters.
 */
using System.Text;
using Ludo.Server.Transport;

namespace Ludo.Server.Tests.Transport;

/// <summary>Frames against text written by hand from the classic protocol: names are single capitals, case-sensitive.</summary>
public sealed class ClassicFramesTests
{
    private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    [Fact]
    public void Message_IsAPersistentFrameWithOneHubCall()
    {
        var message = ClassicFrames.Message(42, "EventResponse", "ab+/=");

        Assert.Equal("""{"C":"42","M":[{"H":"Event","M":"EventResponse","A":["ab+/="]}]}""", Text(message.Frame));
        // Call holds just the object inside M, without the envelope, which is what lets Persistent
        // put the calls of several messages into one frame.
        Assert.Equal("""{"H":"Event","M":"EventResponse","A":["ab+/="]}""", Encoding.UTF8.GetString(message.Call.Span));
        // The blank line after the data line ends a server-sent event; without it the client would
        // keep waiting for more of the same event.
        Assert.Equal("data: " + Text(message.Frame) + "\n\n", Text(message.ServerSentEvent));
    }

    [Fact]
    public void Persistent_BatchesCallsUnderTheLastCursor()
    {
        var a = ClassicFrames.Message(1, "A", "x");
        var b = ClassicFrames.Message(2, "B", "y");

        // The cursor passed in is the one the frame reports, so a batch must be given that of its
        // last message: here 2, though call 1 travels in it too.
        var frame = ClassicFrames.Persistent(b.Cursor, false, [a.Call, b.Call]);

        Assert.Equal("""{"C":"2","M":[{"H":"Event","M":"A","A":["x"]},{"H":"Event","M":"B","A":["y"]}]}""", Text(frame));
    }

    /// <summary>
    /// Reconnect adds "T":1 between C and M, and without it the field is absent rather than 0.
    /// </summary>
    public static TheoryData<string, bool, string> Cursors => new()
    {
        // cursor, reconnect, frame
        { "9", false, """{"C":"9","M":[]}""" },
        { "9", true, """{"C":"9","T":1,"M":[]}""" },
        // A poll's cursor is the client's own text: every character may need escaping.
        { new string('"', 32), false, "{\"C\":\"" + string.Concat(Enumerable.Repeat("\\\"", 32)) + "\",\"M\":[]}" },
        { "\u0001\u0002", true, """{"C":"\u0001\u0002","T":1,"M":[]}""" },
    };

    [Theory]
    [MemberData(nameof(Cursors))]
    public void Persistent_EscapesTheCursor_AndSaysReconnectWithT1(string cursor, bool reconnect, string expected) =>
        Assert.Equal(expected, Text(ClassicFrames.Persistent(cursor, false, [], reconnect)));

    [Fact]
    public void Persistent_OfControlCharacters_IsValidJson()
    {
        // Each of these characters is written as a six-byte escape, so 32 of them grow to 192
        // bytes, with S, T and a call in the same frame.
        var cursor = new string('\u0001', 32);

        var frame = System.Text.Json.JsonDocument.Parse(ClassicFrames.Persistent(cursor, true, [ClassicFrames.Message(1, "A", "x").Call], reconnect: true));

        Assert.Equal(cursor, frame.RootElement.GetProperty("C").GetString());
        Assert.Equal(1, frame.RootElement.GetProperty("T").GetInt32());
        Assert.Equal(1, frame.RootElement.GetProperty("S").GetInt32());
    }

    [Theory]
    [InlineData("0", """{"C":"0","S":1,"M":[]}""")]
    [InlineData("17", """{"C":"17","S":1,"M":[]}""")]
    public void Init_CarriesTheCursorAndS1(string cursor, string expected) =>
        Assert.Equal(expected, Text(ClassicFrames.Init(cursor)));

    /// <summary>
    /// A null error leaves E out altogether, and that absence is what marks a call that succeeded.
    /// </summary>
    [Theory]
    [InlineData("0", null, """{"I":"0"}""")]
    [InlineData("5", "'X' method could not be resolved.", """{"I":"5","E":"'X' method could not be resolved."}""")]
    [InlineData("\"", "a\"b", """{"I":"\"","E":"a\"b"}""")]
    public void Result_EchoesTheIdAsAString(string id, string? error, string expected) =>
        Assert.Equal(expected, Text(ClassicFrames.Result(id, error)));

    [Fact]
    public void Negotiate_HasThePascalCaseFieldsTheClientReads()
    {
        // Default options are used, so changing a default breaks this literal. Timeouts are
        // written as plain numbers of seconds.
        var json = Text(ClassicFrames.Negotiate("id-1", "id-1:mac", new ClassicTransportOptions()));

        Assert.Equal(
            """{"Url":"/signalr","ConnectionToken":"id-1:mac","ConnectionId":"id-1","KeepAliveTimeout":20,"DisconnectTimeout":30,"ConnectionTimeout":110,"TryWebSockets":true,"ProtocolVersion":"2.0","TransportConnectTimeout":5,"LongPollDelay":0}""",
            json);
    }
}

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
        Assert.Equal("""{"H":"Event","M":"EventResponse","A":["ab+/="]}""", Encoding.UTF8.GetString(message.Call.Span));
        Assert.Equal("data: " + Text(message.Frame) + "\n\n", Text(message.ServerSentEvent));
    }

    [Fact]
    public void Persistent_BatchesCallsUnderTheLastCursor()
    {
        var a = ClassicFrames.Message(1, "A", "x");
        var b = ClassicFrames.Message(2, "B", "y");

        var frame = ClassicFrames.Persistent(b.Cursor, false, [a.Call, b.Call]);

        Assert.Equal("""{"C":"2","M":[{"H":"Event","M":"A","A":["x"]},{"H":"Event","M":"B","A":["y"]}]}""", Text(frame));
    }

    [Theory]
    [InlineData("0", """{"C":"0","S":1,"M":[]}""")]
    [InlineData("17", """{"C":"17","S":1,"M":[]}""")]
    public void Init_CarriesTheCursorAndS1(string cursor, string expected) =>
        Assert.Equal(expected, Text(ClassicFrames.Init(cursor)));

    [Theory]
    [InlineData("0", null, """{"I":"0"}""")]
    [InlineData("5", "'X' method could not be resolved.", """{"I":"5","E":"'X' method could not be resolved."}""")]
    [InlineData("\"", "a\"b", """{"I":"\"","E":"a\"b"}""")]
    public void Result_EchoesTheIdAsAString(string id, string? error, string expected) =>
        Assert.Equal(expected, Text(ClassicFrames.Result(id, error)));

    [Fact]
    public void Negotiate_HasThePascalCaseFieldsTheClientReads()
    {
        var json = Text(ClassicFrames.Negotiate("id-1", "id-1:mac", new ClassicTransportOptions()));

        Assert.Equal(
            """{"Url":"/signalr","ConnectionToken":"id-1:mac","ConnectionId":"id-1","KeepAliveTimeout":20,"DisconnectTimeout":30,"ConnectionTimeout":110,"TryWebSockets":true,"ProtocolVersion":"2.0","TransportConnectTimeout":5,"LongPollDelay":0}""",
            json);
    }
}

/*
 * Checks how ClassicRoute reads a request: the path gives the command, the connection data tells
 * whether the hubs asked for are known, and the transport name gives its kind. All three take the
 * client's text and answer null or false for what they do not accept, rather than throwing. The
 * tests are tables of input and expected answer and keep no state.
 */
using Ludo.Server.Transport;

namespace Ludo.Server.Tests.Transport;

public sealed class ClassicRouteTests
{
    /// <summary>
    /// Doubled slashes, a leading folder and a repeated signalr segment are all accepted, and POLL
    /// matches in capitals. The segment must be signalr exactly, so signalrx gives null, and so
    /// does a path with no command after it.
    /// </summary>
    public static TheoryData<string, ClassicCommand?> Paths => new()
    {
        { "//signalr/negotiate", ClassicCommand.Negotiate },
        { "/signalr/connect", ClassicCommand.Connect },
        { "//signalr/signalr/reconnect", ClassicCommand.Reconnect },
        { "//signalr/POLL", ClassicCommand.Poll },
        { "/game//signalr/send", ClassicCommand.Send },
        { "//signalr/start", ClassicCommand.Start },
        { "//signalr/abort", ClassicCommand.Abort },
        { "//signalr/ping", ClassicCommand.Ping },
        { "//signalr", null },
        { "/negotiate", null },
        { "//signalr/unknown", null },
        { "/api/negotiate", null },
        { "/signalrx/negotiate", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Match_RoutesOnTheLastSegmentAfterSignalr(string path, ClassicCommand? expected) =>
        Assert.Equal(expected, ClassicRoute.Match(path));

    /// <summary>
    /// Just one entry naming the Event hub is accepted, in any case. Two hundred valid entries fail
    /// as surely as broken JSON or null.
    /// </summary>
    public static TheoryData<string?, bool> ConnectionData => new()
    {
        { """[{"Name":"Event"}]""", true },
        { """[{"name":"event"}]""", true },
        { """[{"Name":"Event"},{"Name":"Lobby"}]""", false },
        { """[{"Name":"Lobby"}]""", false },
        { "[]", false },
        { """{"Name":"Event"}""", false },
        { """[{"Name":1}]""", false },
        { "[{", false },
        { null, false },
        { "[" + string.Join(",", Enumerable.Repeat("""{"Name":"Event"}""", 200)) + "]", false },
    };

    [Theory]
    [MemberData(nameof(ConnectionData))]
    public void HubsAreKnown_OnlyForTheEventHub(string? connectionData, bool known) =>
        Assert.Equal(known, ClassicRoute.HubsAreKnown(connectionData, out _));

    /// <summary>
    /// Unlike commands and hub names, these must match letter for letter, so WEBSOCKETS gives null.
    /// </summary>
    [Theory]
    [InlineData("webSockets", ClassicTransportKind.WebSockets)]
    [InlineData("serverSentEvents", ClassicTransportKind.ServerSentEvents)]
    [InlineData("longPolling", ClassicTransportKind.LongPolling)]
    [InlineData("foreverFrame", null)]
    [InlineData("WEBSOCKETS", null)]
    public void Transport_NamesAreCaseSensitive(string name, ClassicTransportKind? expected) =>
        Assert.Equal(expected, ClassicRoute.Transport(name));
}

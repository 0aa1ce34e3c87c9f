/*
 * Pins the exact JSON that each room, user and event request puts on the hub. Each row of Requests
 * pairs a call on the manager with the hub method and the text expected, and a single theory
 * connects a rig, makes the call and compares the deciphered argument. The comparison is by
 * string, so property order, null members and number format count as part of the contract.
 */
using Ludo.Client.Net;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Net;

public class RoomRequestTests
{
    /// <summary>
    /// OptionsText below is the serialized form of this object, so the two must change together.
    /// TableInfo shows the nesting: its value is already JSON text, so its quotes are escaped once
    /// inside the options and again when the options themselves become a text. That is why a quote
    /// around "a" arrives behind three backslashes.
    /// </summary>
    private static RoomOptions Options() => new()
    {
        MaxPlayers = 4,
        PlayerTtl = 30,
        EmptyRoomTtl = 60,
        CustomRoomProperties = new Dictionary<string, string?> { ["TableInfo"] = "{\"a\":1}" },
        PlayerProperties = new Dictionary<string, string?> { ["IsNewJoiner"] = "True" },
    };

    // The options as the server reads them: a JSON document carried as one escaped text.
    private const string OptionsText =
        "\"{\\\"MaxPlayers\\\":4,\\\"PlayerTtl\\\":30,\\\"EmptyRoomTtl\\\":60,\\\"CustomRoomProperties\\\":{\\\"TableInfo\\\":\\\"{\\\\\\\"a\\\\\\\":1}\\\"},\\\"PlayerProperties\\\":{\\\"IsNewJoiner\\\":\\\"True\\\"}}\"";

    /// <summary>
    /// The Method digit tells the join variants apart: 1 join or create, 2 random, 3 known room, 4
    /// rejoin, 5 switch. The hub method alone does not, since a switch also travels as JoinRoom,
    /// while a rejoin has its own. Leaving carries no Method. IsPublicRoom is sent as the text
    /// "True" or "False", not as a JSON boolean, and a Lat of 0 is written 0.0.
    /// </summary>
    public static TheoryData<string, Action<ServerManager>, string, string> Requests => new()
    {
        {
            "join or create",
            m => m.JoinOrCreateRoom("PRIVATE", "R-77", "LudoPlugin", Options(), false),
            "JoinRoom",
            "{\"lobby\":\"PRIVATE\",\"roomName\":\"R-77\",\"Plugin\":\"LudoPlugin\",\"IsPublicRoom\":\"False\",\"roomOptions\":" + OptionsText + ",\"Method\":\"1\"}"
        },
        {
            "random join without a room name",
            m => m.JoinRandomRoom("CLASSIC_10", null, "LudoPluginTimer", Options(), true),
            "JoinRoom",
            "{\"lobby\":\"CLASSIC_10\",\"roomName\":null,\"Plugin\":\"LudoPluginTimer\",\"IsPublicRoom\":\"True\",\"roomOptions\":" + OptionsText + ",\"Method\":\"2\"}"
        },
        {
            "join a known room: both ids, no IsPublicRoom",
            m => m.JoinRoom("L-1", "R-2", "LudoTournament", "TOURNY", "T-9", Options()),
            "JoinRoom",
            "{\"lobby\":\"TOURNY\",\"roomName\":\"T-9\",\"LobbyId\":\"L-1\",\"RoomId\":\"R-2\",\"Plugin\":\"LudoTournament\",\"roomOptions\":" + OptionsText + ",\"Method\":\"3\"}"
        },
        {
            "rejoin",
            m => m.ReJoinRoom("L-1", "R-2"),
            "ReJoinRoom",
            "{\"LobbyId\":\"L-1\",\"RoomId\":\"R-2\",\"Method\":\"4\"}"
        },
        {
            "switch",
            m => m.SwitchRoom("L-1", "R-2"),
            "JoinRoom",
            "{\"LobbyId\":\"L-1\",\"RoomId\":\"R-2\",\"Method\":\"5\"}"
        },
        {
            "leave",
            m => m.LeaveRoom("L-1", "R-2"),
            "LeaveRoom",
            "{\"LobbyId\":\"L-1\",\"RoomId\":\"R-2\"}"
        },
        {
            "leave with player info",
            m => m.LeaveRoom("L-1", "R-2", new Dictionary<string, string?> { ["profile"] = "{\"UserId\":\"u\"}" }),
            "LeaveRoom",
            "{\"LobbyId\":\"L-1\",\"RoomId\":\"R-2\",\"PlayerInfo\":\"{\\\"profile\\\":\\\"{\\\\\\\"UserId\\\\\\\":\\\\\\\"u\\\\\\\"}\\\"}\"}"
        },
        {
            "user binding",
            m => m.ConnectUser(new Actor { UserId = "u-1", IpAddress = "10.0.0.7", Lat = 0, Long = 0, DeviceId = "d", UserToken = "t" }),
            "ConnectUser",
            "{\"UserId\":\"u-1\",\"IpAddress\":\"10.0.0.7\",\"Lat\":0.0,\"Long\":0.0,\"DeviceId\":\"d\",\"UserToken\":\"t\"}"
        },
        {
            "event envelope",
            m => m.RaiseEvent(new RoomInfo { LobbyId = "L-1", RoomId = "R-2" }, "8", new Dictionary<string, string> { ["UserId"] = "u", ["DiceNumber"] = "6" }, 0, RequestType.EVENT),
            "OnRequestEvent",
            "{\"Type\":1,\"RoomId\":\"R-2\",\"LobbyId\":\"L-1\",\"Method\":\"8\",\"Message\":null,\"Data\":{\"UserId\":\"u\",\"DiceNumber\":\"6\"},\"Status\":false,\"ActionCode\":0}"
        },
        {
            "broadcast",
            m => m.PublicBrodcast(new RoomInfo { LobbyId = "L-1", RoomId = "R-2" }, "ChatMessage", new Dictionary<string, string> { ["UserId"] = "u", ["Message"] = "hi" }),
            "PublicBroadcast",
            "{\"RoomId\":\"R-2\",\"LobbyId\":\"L-1\",\"Method\":\"ChatMessage\",\"Data\":{\"UserId\":\"u\",\"Message\":\"hi\"}}"
        },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Request_IsOneEncipheredArgumentOfTheDocumentedJson(string label, Action<ServerManager> send, string hubMethod, string expectedJson)
    {
        Assert.NotNull(label);
        using var rig = new NetRig();
        rig.ConnectNow();

        // With the hub already connected the request leaves during the call, so no frame is run
        // before reading it.
        send(rig.Manager);

        Assert.Equal(expectedJson, Assert.Single(rig.SentJson(hubMethod)));
        // SentJson filters by hub method, so this second check catches an extra message under
        // another name. It also shows that connecting sends nothing by itself.
        Assert.Single(rig.Hub.Sent);
    }
}

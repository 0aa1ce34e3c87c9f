/*
 * Feeds hub messages into a connected server manager through NetRig and checks what reaches the
 * attached callbacks. One test sends an undecodable argument followed by a good message; the other
 * switches servers between asking for a room and being told it was joined. Both connect first, and
 * replies are read after the rig has run a frame.
 */
using Ludo.Client.App;
using Ludo.Client.Net;
using Ludo.Wire.Crypto;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Net;

public class InboundTests
{
    public static TheoryData<string, string?> BadArguments => new()
    {
        { "enciphered with another key", Encrypt.ToEncrypt("{\"Type\":0,\"Method\":\"x\"}", "another-key-1234") },
        { "not Base64", "%%% not base64 %%%" },
        { "deciphers to something that is not JSON", Encrypt.ToEncrypt("not json at all", NetRig.GameKey) },
        { "JSON of the wrong shape", Encrypt.ToEncrypt("[1,2,3]", NetRig.GameKey) },
        { "no text argument", null },
        { "empty text", "" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void BadInbound_IsDropped_AndTheNextGoodMessageIsDelivered(string label, string? argument)
    {
        Assert.NotNull(label);
        var lines = new List<string>();
        // AppLog's sink and switch are static, so they are saved here and put back in the finally
        // block. The rig is disposed at the end of the try block, while the list still collects.
        var (previousSink, previousEnabled) = (AppLog.Sink, AppLog.Enabled);
        AppLog.Sink = lines.Add;
        AppLog.Enabled = true;
        try
        {
            using var rig = new NetRig();
            rig.ConnectNow();
            var replies = new List<string?>();
            rig.Manager.AttachRpc(r => replies.Add(r.Method));

            // Goes straight to the hub because ServerSends would encipher the argument properly.
            rig.Hub.ServerCalls("EventResponse", argument);
            rig.Frames();
            rig.ServerSends("EventResponse", new BaseDataModel { Type = 0, Method = "good" });

            Assert.Equal(["good"], replies);
            Assert.Equal(ConnectionStates.Connected, rig.Manager.ConnectionState);
            Assert.Contains(lines, l => l.Contains("EventResponse dropped", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains(NetRig.GameKey, StringComparison.Ordinal));
        }
        finally
        {
            (AppLog.Sink, AppLog.Enabled) = (previousSink, previousEnabled);
        }
    }

    [Fact]
    public void HookMessages_ReachTheirHooks_AndOldHubClientsAreIgnoredAfterASwitch()
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        var old = rig.Hub;
        RoomInfo? joined = null;
        rig.Manager.JoinGame("L", "R", "CLASSIC", "r", "LudoPlugin", false, i => joined = i, null);

        rig.Manager.SwitchServer(false, "127.0.0.1:6000", null, null);
        rig.Frames(3);
        Assert.NotSame(old, rig.Hub);
        Assert.Equal(0, old.HandlerCount);
        Assert.Equal("http://127.0.0.1:6000//signalr", rig.Hub.Url.OriginalString);

        // Arrives on the new hub, yet the callback given to JoinGame before the switch must still
        // run.
        rig.ServerSends("OnRoomJoined", new RoomInfo { LobbyId = "L", RoomId = "R" });
        Assert.Equal("R", joined?.RoomId);
    }
}

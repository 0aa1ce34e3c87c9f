/*
 * Checks that room requests built by RoomRequests can be read back by RoomRequest.TryRead, and how
 * the reader treats damaged ones. The main test follows the full path: records become JSON text
 * inside the options, the options go into a request map, and the map is serialised, parsed and
 * read. The others cover the leave request, refused requests and a request with unusable fields.
 */
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Net;
using Newtonsoft.Json.Linq;

namespace Ludo.Wire.Tests;

public class RoomRequestTests
{
    [Fact]
    public void JoinOrCreate_ReadsBack_WithTheOptionsAndTheirNestedDocuments()
    {
        // PlayerTTL, RoomTTL and Plugin are left unset, so the 120, 360 and "LudoPlugin" expected
        // below are the record's initial values.
        var table = new TableInfoModel { LobbyName = "PRIVATE", RoomName = "ROOM1", MaxPlayer = 2, BetAmount = 20 };
        var options = new RoomOptions
        {
            MaxPlayers = table.MaxPlayer,
            PlayerTtl = table.PlayerTTL,
            EmptyRoomTtl = table.RoomTTL,
            CustomRoomProperties = new() { [RoomPropertyKeys.TableInfo] = WireJson.Serialize(table) },
            PlayerProperties = new()
            {
                [RoomPropertyKeys.Profile] = WireJson.Serialize(new UserProfileModel { UserId = "42", UName = "ravi \"r\"" }),
                [RoomPropertyKeys.HudData] = WireJson.Serialize(new HudDataModel()),
                [RoomPropertyKeys.IsNewJoiner] = WireMap.Text(true),
            },
        };
        // The final argument is the one that comes back as IsPublicRoom.
        var sent = RoomRequests.JoinOrCreateRoom(table.LobbyName, table.RoomName, table.Plugin, options, false);

        // Through the wire: the map becomes an envelope's generic payload.
        Assert.True(WireJson.TryParseToken(WireJson.Serialize(sent), out var payload));
        Assert.True(RoomRequest.TryRead(payload, out var read));

        Assert.Equal((Methods.JoinOrCreateRoom, "PRIVATE", "ROOM1", "LudoPlugin", false),
            (read.Kind!.Value, read.Lobby, read.RoomName, read.Plugin, read.IsPublicRoom));
        Assert.NotNull(read.Options);
        Assert.Equal((2, 120, 360), (read.Options.MaxPlayers, read.Options.PlayerTtl, read.Options.EmptyRoomTtl));
        // Properties stay JSON text after the request is read, so each needs a second
        // deserialisation. The quotes in the user name are escaped again at every level of nesting
        // and must come back exactly once.
        Assert.True(WireJson.TryDeserialize<TableInfoModel>(read.Options.CustomRoomProperties![RoomPropertyKeys.TableInfo], out var tableBack));
        Assert.Equal(20.0, tableBack.BetAmount);
        Assert.True(WireJson.TryDeserialize<UserProfileModel>(read.Options.PlayerProperties![RoomPropertyKeys.Profile], out var profile));
        Assert.Equal("ravi \"r\"", profile.UName);
    }

    [Fact]
    public void Leave_HasNoKind_AndCarriesThePlayerInfo()
    {
        var sent = RoomRequests.LeaveRoom("l", "r", new Dictionary<string, string?> { [RoomPropertyKeys.Profile] = "{}" });
        // The map goes to the reader directly, without passing through text. A request with no
        // Method is valid and has a null Kind, whereas a Method that names no known kind is
        // refused.
        Assert.True(RoomRequest.TryRead(sent, out var read));
        Assert.Null(read.Kind);
        Assert.Equal(("l", "r", "{}"), (read.LobbyId, read.RoomId, read.PlayerInfo![RoomPropertyKeys.Profile]));
    }

    [Theory]
    [InlineData("""{"Method":"9","LobbyId":"l"}""")]
    [InlineData("""{"Method":"JoinRoomX"}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""null""")]
    public void Request_WithAnUnknownKindOrShape_IsRefused(string json)
    {
        // The result of parsing is ignored, since the refusal under test is TryRead's, whatever
        // token it is handed.
        WireJson.TryParseToken(json, out var token);
        Assert.False(RoomRequest.TryRead(token, out _));
    }

    [Fact]
    public void Request_WithBadOptionsText_StillReads_WithoutOptions()
    {
        // Method "2" selects JoinRandomRoom. Unusable values in other fields do not sink the
        // request: "yes" is not a readable boolean and gives false, and the broken options text
        // gives null options.
        var token = JObject.Parse("""{"lobby":"L","roomName":null,"Plugin":"LudoPlugin","IsPublicRoom":"yes","roomOptions":"{broken","Method":"2"}""");
        Assert.True(RoomRequest.TryRead(token, out var read));
        Assert.Equal((Methods.JoinRandomRoom, "L", null, false), (read.Kind!.Value, read.Lobby, read.RoomName, read.IsPublicRoom));
        Assert.Null(read.Options);
    }
}

/*
 * Runs a timed two-player game in the test cluster and checks that a dice roll counts only when it
 * comes from the mover's own connection in the right room. Two users share one room and a third
 * sits in another. The test starts the game, learns the value of the first turn from a push, sends
 * two forged rolls that must stay without effect, and then the genuine one. WaitForAsync drives
 * all of this, since it reads each client's inbox and moves the shared room clock when nothing
 * arrives.
 */
using Ludo.Server.Tests.Support;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Tests.Game;

/// <summary>The game inside real room grains: the plug-in registered by the application, events routed by room and connection.</summary>
public sealed class GameRoomClusterTests(RoomCluster rooms) : IClassFixture<RoomCluster>
{
    private static RoomOptions TimedTable() => new()
    {
        MaxPlayers = 2,
        PlayerTtl = 120,
        EmptyRoomTtl = 360,
        CustomRoomProperties = new() { ["TableInfo"] = WireJson.Serialize(new TableInfoModel { MaxPlayer = 2, gameMode = Ludo.Rules.GameMode.CLASSICFIXTIME }) },
    };

    /// <summary>Reads pushes until the event comes, moving the room clock on by a second whenever the room goes quiet.</summary>
    private async Task<JObject> WaitForAsync(HubTestClient client, LEventCode code)
    {
        // Only a timeout counts towards the limit, so a busy room is never cut short: 40 quiet
        // waits of 300 ms are about 12 seconds of real time and 40 seconds of room time.
        for (var quiet = 0; quiet < 40;)
        {
            (string Method, string Json) push;
            try
            {
                push = await client.Inbox.NextAsync(TimeSpan.FromMilliseconds(300));
            }
            catch (TimeoutException)
            {
                rooms.Clock.Advance(TimeSpan.FromSeconds(1));
                quiet++;
                continue;
            }
            var body = JObject.Parse(push.Json);
            // Pushes that do not match are dropped for good, so a test must wait for a client's
            // events in the order in which they arrive.
            if (push.Method == "EventResponse" && (string?)body["Method"] == code.ToMethod())
                return body;
        }
        throw new TimeoutException(code + " never came.");
    }

    [Fact]
    public async Task EventsFromAnotherRoomOrOutOfTurn_NeverReachTheGame_AndTheRightfulRollDoes()
    {
        var a = await rooms.UserAsync();
        var b = await rooms.UserAsync();
        var intruder = await rooms.UserAsync();
        await a.JoinOrCreateAsync("ONLINE_CLASSICFIXTIME_2_0", "T1", isPublic: true, TimedTable(), "LudoPluginTimer");
        await b.JoinOrCreateAsync("ONLINE_CLASSICFIXTIME_2_0", "T1", isPublic: true, TimedTable(), "LudoPluginTimer");
        await intruder.JoinOrCreateAsync("ONLINE_CLASSICFIXTIME_2_0", "T2", isPublic: true, TimedTable(), "LudoPluginTimer");
        // The forged roll below proves nothing unless the intruder really is in a different room.
        Assert.NotEqual(a.RoomId, intruder.RoomId);
        await a.RaiseEventAsync(LEventCode.GAME_INIT.ToMethod(), new Dictionary<string, string> { ["UserId"] = a.UserId! });
        await b.RaiseEventAsync(LEventCode.GAME_INIT.ToMethod(), new Dictionary<string, string> { ["UserId"] = b.UserId! });
        Assert.Equal("CLASSICFIXTIME", (string?)(await WaitForAsync(a, LEventCode.TABLE_INFO))["Data"]!["gameMode"]);

        await WaitForAsync(a, LEventCode.GAME_START_RESPONSE);
        var turn = (await WaitForAsync(b, LEventCode.SET_PLAYER_TURN))["Data"]!;
        Assert.Equal(a.UserId, (string?)turn["UserId"]);
        // The forged rolls carry the turn's true value, so a wrong number cannot be the reason
        // they are turned down; only the sender is wrong.
        var value = ((int)turn["DiceNumber"]!).ToString();
        await WaitForAsync(a, LEventCode.SET_PLAYER_TURN);

        // Another room's player names this room; the seated opponent rolls out of turn and claims to be the mover.
        await intruder.RaiseEventAsync(LEventCode.ON_DICE_ROLL.ToMethod(), new Dictionary<string, string> { ["UserId"] = a.UserId!, ["DiceNumber"] = value }, roomId: a.RoomId);
        await b.RaiseEventAsync(LEventCode.ON_DICE_ROLL.ToMethod(), new Dictionary<string, string> { ["UserId"] = a.UserId!, ["DiceNumber"] = value });
        // Watching "b" covers both forgeries, because an accepted roll by "a" is shown to the
        // opponent, as the last step confirms. The test does not move the room clock during this
        // wait.
        Assert.True(await b.Inbox.StaysQuietAsync(TimeSpan.FromMilliseconds(600)));

        await a.RaiseEventAsync(LEventCode.ON_DICE_ROLL.ToMethod(), new Dictionary<string, string> { ["UserId"] = a.UserId!, ["DiceNumber"] = value });
        // The genuine roll still works after the forgeries, which shows that they neither used up
        // the turn nor changed its value.
        var shown = (await WaitForAsync(b, LEventCode.ON_DICE_ROLL_RESPONSE))["Data"]!;
        Assert.Equal((a.UserId, (int)turn["DiceNumber"]!), ((string?)shown["UserId"], (int)shown["DiceNumber"]!));
    }
}

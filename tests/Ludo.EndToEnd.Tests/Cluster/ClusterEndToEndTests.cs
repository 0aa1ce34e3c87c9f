using System.Globalization;
using System.Net;
using Ludo.Server.Ledger;
using Ludo.Server.Users;
using Ludo.Wire.Game;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Newtonsoft.Json.Linq;
using Orleans;
using Orleans.Configuration;
using Orleans.Runtime;

namespace Ludo.EndToEnd.Tests.Cluster;

/// <summary>Two server nodes in one process clustering through PostgreSQL, each with real classic clients.</summary>
public sealed class ClusterEndToEndTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task TwoNodes_OnePostgres_FormOneCluster_WhoseClientsShareATable()
    {
        await using var database = await ClusterDatabase.CreateAsync(Cancel);
        var keys = ClusterNode.SharedKeys();
        // Started together, as a deployment would: both migrate the store and create the membership tables at once.
        // Node B takes its membership connection from the store's setting.
        var startA = ClusterNode.StartAsync(keys, database.ConnectionString, membershipFromStore: false, Cancel);
        var startB = ClusterNode.StartAsync(keys, database.ConnectionString, membershipFromStore: true, Cancel);
        await Task.WhenAll(startA, startB).ContinueWith(_ => { }, TaskScheduler.Default);
        await using var nodeA = await startA;
        await using var nodeB = await startB;

        await WaitForActiveSilosAsync(nodeA, 2);
        await WaitForActiveSilosAsync(nodeB, 2);
        foreach (var node in new[] { nodeA, nodeB })
        {
            var endpoints = node.Services.GetRequiredService<IOptions<EndpointOptions>>().Value;
            Assert.Equal(IPAddress.Loopback, endpoints.AdvertisedIPAddress);
            Assert.True(endpoints.SiloListeningEndpoint is null || IPAddress.IsLoopback(endpoints.SiloListeningEndpoint.Address), $"silo listens on {endpoints.SiloListeningEndpoint}");
        }

        // One store: a session issued by node A binds on node B, and coins deposited on B pay the fee on either.
        var sessions = nodeA.Services.GetRequiredService<SessionService>();
        var ledger = nodeB.Services.GetRequiredService<MoneyLedger>();
        foreach (var user in new[] { "player-a", "player-b" })
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(user, 10_000, "cluster-seed:" + user, Cancel));
        using var a = await ClusterClient.ConnectAsync(nodeA, "player-a", await sessions.IssueAsync("player-a", cancellationToken: Cancel));
        using var b = await ClusterClient.ConnectAsync(nodeB, "player-b", await sessions.IssueAsync("player-b", cancellationToken: Cancel));

        await a.JoinAsync("ONLINE_CLASSIC_2_10", 10, random: false);
        await b.JoinAsync("ONLINE_CLASSIC_2_10", 10, random: true);
        Assert.Equal(a.RoomId, b.RoomId);

        await a.BroadcastAsync("ChatMessage", new Dictionary<string, string> { ["UserId"] = "player-a", ["Message"] = "Hello from A" });
        await b.BroadcastAsync("ChatMessage", new Dictionary<string, string> { ["UserId"] = "player-b", ["Message"] = "Hello from B" });
        var atB = await b.NextBroadcastAsync(m => (string?)m["Data"]?["UserId"] == "player-a");
        var atA = await a.NextBroadcastAsync(m => (string?)m["Data"]?["UserId"] == "player-b");
        Assert.Equal(("ChatMessage", "Hello from A"), ((string?)atB["Method"], (string?)atB["Data"]!["Message"]));
        Assert.Equal(("ChatMessage", "Hello from B"), ((string?)atA["Method"], (string?)atA["Data"]!["Message"]));

        // The table runs in one room grain and reaches both nodes' connections: seats, the first turn and the roll.
        await a.RaiseAsync(LEventCode.GAME_INIT);
        await b.RaiseAsync(LEventCode.GAME_INIT);
        // A seat list goes out as each player arrives; the one with both comes once the second has sent GAME_INIT.
        var seatsAtA = await a.NextEventAsync(LEventCode.SET_PLAYER_DATA, p => ((JArray)p!).Count == 2);
        var seatsAtB = await b.NextEventAsync(LEventCode.SET_PLAYER_DATA, p => ((JArray)p!).Count == 2);
        Assert.Equal(["player-a", "player-b"], UsersOf(seatsAtA));
        Assert.Equal(["player-a", "player-b"], UsersOf(seatsAtB));
        var turnAtA = await a.NextEventAsync(LEventCode.SET_PLAYER_TURN, t => (bool)t!["SetTimer"]!);
        var turnAtB = await b.NextEventAsync(LEventCode.SET_PLAYER_TURN, t => (bool)t!["SetTimer"]!);
        Assert.Equal((string?)turnAtA!["UserId"], (string?)turnAtB!["UserId"]);
        var (roller, watcher) = (string?)turnAtA["UserId"] == a.UserId ? (a, b) : (b, a);
        var dice = (int)turnAtA["DiceNumber"]!;
        await roller.RaiseAsync(LEventCode.ON_DICE_ROLL, (EventKeys.DiceNumber, dice.ToString(CultureInfo.InvariantCulture)));
        var shown = await watcher.NextEventAsync(LEventCode.ON_DICE_ROLL_RESPONSE);
        Assert.Equal((roller.UserId, dice), ((string?)shown!["UserId"], (int)shown["DiceNumber"]!));
        foreach (var user in new[] { "player-a", "player-b" })
            Assert.Equal(10_000 - 1_000, await ledger.CoinsAsync(user, Cancel));

        // A node that stops says so in the membership table, and the other carries on alone.
        await nodeB.Handle.StopAsync(Cancel);
        await WaitForActiveSilosAsync(nodeA, 1);
        Assert.Equal(1, await database.CountAsync("SELECT count(*) FROM OrleansMembershipTable WHERE Status = 6", Cancel));
    }

    private static string[] UsersOf(JToken? players) =>
        [.. ((JArray)players!).Select(p => (string)p["UserId"]!).Order(StringComparer.Ordinal)];

    private static async Task WaitForActiveSilosAsync(ClusterNode node, int count)
    {
        var management = node.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        Dictionary<SiloAddress, SiloStatus> hosts;
        do
        {
            hosts = await management.GetHosts(onlyActive: true);
            if (hosts.Count == count)
                return;
            await Task.Delay(200, Cancel);
        }
        while (DateTime.UtcNow < deadline);
        Assert.Fail($"{hosts.Count} active silos instead of {count}.{Environment.NewLine}{node.Problems()}");
    }
}

using System.Net;
using System.Net.Sockets;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Ledger;
using Ludo.Server.Store;
using Ludo.Server.Tests.Hosting;
using static Ludo.EndToEnd.Tests.Support.KeptTables;

namespace Ludo.EndToEnd.Tests.Cluster;

/// <summary>
/// Two server processes clustering through one PostgreSQL database. The node that holds a paid table is killed
/// outright (SIGKILL) in the middle of the game; its players move to the other node, which rebuilds the room from the
/// store under the same id, and they play it to the end with the board they left.
/// </summary>
public sealed class KeptTableClusterEndToEndTests : IDisposable
{
    private static readonly string[] Users = ["node-keeper-a", "node-keeper-b"];

    private readonly string root = Directory.CreateTempSubdirectory("ludo-kept-nodes-").FullName;
    private readonly string gameServerKey = RandomKey(16);
    private readonly string apiKey = RandomKey(32);
    private readonly string tokenKey = RandomKey(40);

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task TheNodeHoldingAPaidTableIsKilled_ItsPlayersMoveToTheOtherNode_AndFinishWithTheBoardTheyLeft()
    {
        await using var database = await ClusterDatabase.CreateAsync(Cancel);
        var (nodeA, addressA) = await StartAsync(database, "a");
        await using var ownedA = nodeA;
        var (nodeB, addressB) = await StartAsync(database, "b");
        await using var ownedB = nodeB;
        Assert.True(await EventuallyAsync(async () => await database.CountAsync("SELECT count(*) FROM OrleansMembershipTable WHERE Status = 3", Cancel) == 2,
            TimeSpan.FromSeconds(90)), "the two nodes never formed one cluster");

        using var store = new LudoStore(StoreSettings.Resolve(database.ConnectionString, root));
        var ledger = Ledger(store);
        foreach (var user in Users)
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(user, 10_000, "e2e-seed:" + user, Cancel));
        string lobbyId, roomId;
        using (var a = await ConnectAsync(store, HubUrl(addressA), gameServerKey, Users[0], playerTtl: 120))
        using (var b = await ConnectAsync(store, HubUrl(addressB), gameServerKey, Users[1], playerTtl: 120))
            (lobbyId, roomId) = await PlayPartOfAGameAsync(a, b, ledger);
        var kept = await KeptBoardAsync(store, roomId);

        // The room lives where its grain was made; that node's log says so.
        var created = "Room " + roomId + " created";
        var holderIsA = nodeA.Lines.Any(l => l.Contains(created, StringComparison.Ordinal));
        Assert.NotEqual(holderIsA, nodeB.Lines.Any(l => l.Contains(created, StringComparison.Ordinal)));
        var (holder, survivor) = holderIsA ? (nodeA, addressB) : (nodeB, addressA);
        await holder.DisposeAsync();

        var clients = new List<ClassicOpponent>();
        try
        {
            foreach (var user in Users)
            {
                // Until the cluster has given up on the killed node, a call to a user's or the room's grain may still
                // be routed there and fail; the client tries again, as the game client does.
                var client = await ConnectToSurvivorAsync(store, HubUrl(survivor), user);
                clients.Add(client);
                Assert.True(await EventuallyAsync(async () => (string?)(await client.CurrentGameAsync())?["RoomId"] == roomId, TimeSpan.FromSeconds(150)),
                    "currentgame never named the room on the surviving node");
                await client.RejoinAsync(lobbyId, roomId);
            }
            await FinishAsync(clients, kept, ledger, Users);
            await AssertSettledAsync(store, roomId);
        }
        finally
        {
            foreach (var client in clients)
                client.Dispose();
        }
    }

    private async Task<ClassicOpponent> ConnectToSurvivorAsync(LudoStore store, string hubUrl, string user)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await ConnectAsync(store, hubUrl, gameServerKey, user, playerTtl: 120);
            }
            catch (InvalidOperationException) when (attempt < 60)
            {
                await Task.Delay(TimeSpan.FromSeconds(2), Cancel);
            }
        }
    }

    private Task<(ServerProcess Server, Uri Address)> StartAsync(ClusterDatabase database, string name) =>
        ServerProcess.StartListeningAsync(root,
        [
            "--Ludo:GameServerKey=" + gameServerKey, "--Ludo:APIKey=" + apiKey, "--Ludo:ConnectionTokenKey=" + tokenKey,
            "--Ludo:DataFolder=" + Path.Combine(root, name), "--Ludo:Database=" + database.ConnectionString,
            "--Ludo:Cluster:Mode=AdoNet", "--Ludo:Cluster:AdvertisedAddress=127.0.0.1", "--Ludo:Cluster:SiloPort=" + FreePort(),
            "--Ludo:Game:Pacing=0", "--Ludo:Game:TurnSeconds=20",
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
        ], Cancel);

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

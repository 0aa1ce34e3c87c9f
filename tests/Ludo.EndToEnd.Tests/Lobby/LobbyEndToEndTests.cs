/*
 * Checks the client's lobby services and OnlineSetup rules against a running loopback server,
 * without any screens. SignedInAsync starts the server, connects a client with an issued session
 * and attaches RpcLobbyServices; each test then sends a request, pumps the client with RunUntil
 * until a callback fills a local variable, and asserts on it. Expected values come from the
 * server's own BetOffers, BetTable and TableTerms, so both sides are held to the same tables.
 * Tests detach the services before the client and then the server are disposed.
 */
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.EndToEnd.Tests.Rpc;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Api;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Lobby;

/// <summary>The lobby's services and set-up rules against a real server: the tables offered are the seed file's, and the table a player picks is one the server will seat.</summary>
public sealed class LobbyEndToEndTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// Issues the session straight from SessionService instead of going through a login, then
    /// connects with it. The caller owns the returned server and client and must dispose them, and
    /// calls Detach on the services when done.
    /// </summary>
    private static async Task<(LoopbackServer Server, RpcLiveClient Client, RpcLobbyServices Services)> SignedInAsync()
    {
        var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        var token = await server.Handle.Services.GetRequiredService<SessionService>().IssueAsync("asha", "Asha", cancellationToken: Cancel);
        var client = new RpcLiveClient(server);
        Assert.True(client.Connect("asha", token));
        // Points the client's stored base URL at this loopback server, whose address is known only
        // once it has started.
        PreferenceManager.SetContactUsData(WireJson.Serialize(new Ludo.Wire.Models.ContactModel { BaseUrl = server.Address.AbsoluteUri }));
        var services = new RpcLobbyServices();
        services.Attach();
        return (server, client, services);
    }

    /// <summary>
    /// Classic appears with both two and four seats, so the seat count is shown to select the list
    /// as well as the mode.
    /// </summary>
    public static TheoryData<GameMode, int> Tables => new()
    {
        { GameMode.CLASSIC, 2 },
        { GameMode.CLASSIC, 4 },
        { GameMode.TURBO, 4 },
        { GameMode.CLASSICFIXTIME, 2 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public async Task BetListOverHttp_IsTheSeedFilesTables_AndEveryPickIsSeatable(GameMode mode, int players)
    {
        var (server, client, services) = await SignedInAsync();
        await using var _ = server;
        using (client)
        {
            var table = OnlineSetup.NewTable(mode);
            table.MaxPlayer = players;
            GameBetDataModel? data = null;
            string? error = null;
            // A reply without a record becomes an empty model, so the wait ends at once and the
            // comparison below fails on the missing rows instead of on a timeout.
            services.GetBetList(OnlineSetup.BetListRequest(table, "asha"), (reply, record) => data = record ?? new GameBetDataModel(), e => error = e);
            Assert.True(client.RunUntil(() => data != null || error != null), "no bet list");
            Assert.Null(error);
            Assert.False(client.Ui.LoaderVisible);

            var offers = server.Handle.Services.GetRequiredService<BetOffers>();
            var listed = OnlineSetup.SortBets(data!.betList);
            // The comparison is by position, so the fees must match in order as well as in value:
            // SortBets has to give the order in which BetOffers lists them.
            Assert.Equal(offers.For(mode, players).Select(o => o.Fee), listed.Select(b => b.BetAmt));
            // A fee of zero is the free table, which must be offered for each mode and seat count
            // tested.
            Assert.Contains(listed, b => b.BetAmt == 0);

            var bets = server.Handle.Services.GetRequiredService<BetTable>();
            foreach (var bet in listed)
            {
                // PrepareJoin fills in the table it is given, so each bet gets a new one and
                // nothing carries over from the previous pick.
                var picked = OnlineSetup.NewTable(mode);
                picked.MaxPlayer = players;
                OnlineSetup.PrepareJoin(picked, bet);
                // The lobby name, plugin and amount the client prepared are put to the server's
                // own rules, which is what makes a listed bet one that can be seated.
                Assert.True(TableTerms.LobbyAgrees(picked.LobbyName!, mode, players, picked.BetAmount), picked.LobbyName);
                Assert.True(TableTerms.PluginServes(picked.Plugin!, mode), picked.Plugin);
                var terms = bets.Find(mode, players, bet.BetAmt);
                Assert.NotNull(terms);
                // The server's prize is in ledger units and the listed win is in coins, so it is
                // converted before comparing.
                Assert.Equal(Ludo.Server.Ledger.LedgerAccounts.ToCoins(terms.Prize(players)), bet.WinAmt);
            }
            services.Detach();
        }
    }

    [Fact]
    public async Task OneGotiListOverTheHub_MatchesTheHttpList_AndOnlineCountsArrive()
    {
        var (server, client, services) = await SignedInAsync();
        await using var _ = server;
        using (client)
        {
            var table = OnlineSetup.NewTable(GameMode.QUICK);
            List<OnlineGameBetResModel>? overHub = null;
            GameBetDataModel? overHttp = null;
            services.GetOnlineGameBetlist(OnlineSetup.BetListRequest(table, "asha"), list => overHub = list);
            Assert.True(client.RunUntil(() => overHub != null));
            // Here an error reply fails the test directly, with the error as its message.
            services.GetBetList(OnlineSetup.BetListRequest(table, "asha"), (_, record) => overHttp = record, e => Assert.Fail(e));
            Assert.True(client.RunUntil(() => overHttp != null));
            // Rows are reduced to pairs of entry and win amounts, which compare by value, and both
            // lists are sorted first so that arrival order does not matter.
            Assert.Equal(OnlineSetup.SortBets(overHttp!.betList).Select(b => (b.BetAmt, b.WinAmt)), OnlineSetup.SortBets(overHub).Select(b => (b.BetAmt, b.WinAmt)));
            // Two empty lists would also be equal, so the match counts only if there are rows.
            Assert.NotEmpty(overHub!);

            OnlinePlayers? counts = null;
            // Subscribes before asking, so the answer cannot arrive unheard.
            services.OnlinePlayersReceived += p => counts = p;
            services.GetOnlinePlayers();
            Assert.True(client.RunUntil(() => counts != null));
            Assert.True(counts!.Classic >= 0 && counts.Turbo >= 0 && counts.Timer >= 0 && counts.Tournament >= 0);
            services.Detach();
        }
    }

    [Fact]
    public async Task ALobbyTheServerDoesNotOffer_IsRefused_AndTheCallerIsNotLeftWaiting()
    {
        var (server, client, services) = await SignedInAsync();
        await using var _ = server;
        using (client)
        {
            var table = OnlineSetup.NewTable(GameMode.CLASSIC);
            // Seven seats is a size the server has no list for. The refusal is expected as an
            // ordinary reply with a false Status, so the error callback fails the test.
            table.MaxPlayer = 7;
            RpcResponseModel? reply = null;
            services.GetBetList(OnlineSetup.BetListRequest(table, "asha"), (r, _) => reply = r, e => Assert.Fail(e));
            Assert.True(client.RunUntil(() => reply != null));
            Assert.False(reply!.Status);
            // A refusal must also take the loader down, or the player would be stuck behind it.
            Assert.False(client.Ui.LoaderVisible);
            services.Detach();
        }
    }
}

/*
 * Checks content that the server keeps or loads from seed files by following it to where a player
 * meets it: winnings history, banners, gift pictures and profile statistics. The first three tests
 * connect an RpcLiveClient and pump it with RunUntil until a callback, an event or the stored
 * preferences show the answer; the last calls the account service directly. Tests that need their
 * own seeds copy the default folder, overwrite one file and register the loaded result before the
 * server starts. Amounts go into the ledger and the game results in hundredths and come out as
 * whole units.
 */
using Ludo.Client.App;
using Ludo.Client.Services;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Rpc;

public sealed class ContentEndToEndTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task AFinishedTable_ShowsInBothPlayersWinningsHistory_WithRankAndPrize()
    {
        await using var server = await LoopbackServer.StartAsync(services => services.PostConfigure<LudoGameOptions>(o =>
        {
            // No pacing lets a whole game finish quickly, while the long turn time keeps a slow
            // machine from losing turns.
            o.Pacing = 0;
            o.TurnSeconds = 30;
        }), cancellationToken: Cancel);
        var sessions = server.Handle.Services.GetRequiredService<SessionService>();
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        var tokens = new Dictionary<string, string>();
        foreach (var user in new[] { "hist-a", "hist-b" })
        {
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(user, 10_000, "e2e-seed:" + user, Cancel));
            tokens[user] = await sessions.IssueAsync(user, cancellationToken: Cancel);
        }
        // This block plays the game to its end and closes both connections before the same users
        // connect again to read their history.
        using (var a = await ClassicOpponent.ConnectAsync(server, "hist-a", tokens["hist-a"]))
        using (var b = await ClassicOpponent.ConnectAsync(server, "hist-b", tokens["hist-b"]))
        {
            await a.CreateAsync("ONLINE_CLASSIC_2_10", 10);
            await b.JoinRandomAsync("ONLINE_CLASSIC_2_10", 10);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
            // Bounds the whole game: a table that stalls cancels both players after three minutes,
            // and the test's own cancellation still works through the linked source.
            limit.CancelAfter(TimeSpan.FromMinutes(3));
            await Task.WhenAll(a.PlayAsync(limit.Token), b.PlayAsync(limit.Token));
            Assert.NotNull(a.Winners);
        }
        // The dice decide who wins, so the winner is read from the balance. Both started at
        // 10,000; a bet of 10 is 1,000 and a prize of 18 is 1,800, so only the winner ends above
        // the deposit.
        var winner = await ledger.CoinsAsync("hist-a", Cancel) > 10_000 ? "hist-a" : "hist-b";

        foreach (var user in tokens.Keys)
        {
            using var client = new RpcLiveClient(server);
            Assert.True(client.Connect(user, tokens[user]));
            List<GameDetails>? twoPlayer = null;
            client.Rpc.GetGameWinDetails(GameWinType.TWO_PLAYER, list => twoPlayer = list);
            // The answer comes through the callback while RunUntil pumps the client. The list
            // starts as null so that an empty answer still counts as an answer; on a timeout the
            // toasts shown to the user explain the failure.
            Assert.True(client.RunUntil(() => twoPlayer is not null), string.Join(" | ", client.Ui.Toasts));
            List<GameDetails>? privateGames = null;
            client.Rpc.GetGameWinDetails(GameWinType.PRIVATE, list => privateGames = list);
            Assert.True(client.RunUntil(() => privateGames is not null), string.Join(" | ", client.Ui.Toasts));

            var row = Assert.Single(twoPlayer!);
            var won = user == winner;
            Assert.Equal(("Classic", "10", won ? "1" : "2", won ? "18" : "0"), (row.Game, row.Bet, row.WinRank, row.WinAmt));
            // A game at a public table must not also turn up under private games.
            Assert.Empty(privateGames!);
            Assert.False(client.Ui.DataLoaderVisible);
        }
    }

    [Fact]
    public async Task SigningIn_PushesTheSeedsBanners_ToThatConnection_AndTheClientStoresAndRaisesThem()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-e2e-banners-");
        try
        {
            // The whole default set is copied first so that the loader finds each file it expects;
            // only the banners are then replaced.
            foreach (var name in ServerContent.Files)
                File.Copy(Path.Combine(ServerContent.DefaultFolder, name), Path.Combine(folder.FullName, name));
            // b2 stands before b1 so that sorting by id would show, and b1 has no Url, which must
            // reach the client as null.
            File.WriteAllText(Path.Combine(folder.FullName, ServerContent.BannersFile), """
                { "Banners": [ { "Id": "b2", "Img": "https://example.com/2.png", "Url": "https://example.com/offer" },
                               { "Id": "b1", "Img": "https://example.com/1.png" } ] }
                """);
            await using var server = await LoopbackServer.StartAsync(services => services.AddSingleton(ServerContent.Load(folder.FullName)), cancellationToken: Cancel);
            var token = await server.Handle.Services.GetRequiredService<SessionService>().IssueAsync("banner-user", cancellationToken: Cancel);
            using var client = new RpcLiveClient(server);
            var raised = new List<List<BannerDataModel>>();
            // Subscribed before connecting, because the banners are pushed by the sign-in itself
            // and not asked for.
            RpcController.OnBannerResponse += raised.Add;

            Assert.True(client.Connect("banner-user", token));

            Assert.True(client.RunUntil(() => raised.Count > 0));
            Assert.Equal(["b2", "b1"], raised.Single().Select(b => b.Id));
            Assert.Equal(["https://example.com/offer", null], PreferenceManager.GetBannerList<BannerDataModel>().Select(b => b.Url));
        }
        finally
        {
            // The client and the server are declared inside the try, so both are disposed before
            // their folder is deleted.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task GiftPictures_ShippedWithTheSeeds_AreListedByAddress_AndServedWithCaching()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-e2e-gifts-");
        try
        {
            foreach (var name in ServerContent.Files)
                File.Copy(Path.Combine(ServerContent.DefaultFolder, name), Path.Combine(folder.FullName, name));
            // One picture is a bare file name, which the server must turn into an address of its
            // own; the other is already a full address and must pass through unchanged.
            File.WriteAllText(Path.Combine(folder.FullName, ServerContent.GiftsFile), """
                { "Gifts": [ { "Id": "mug", "Name": "Mug", "Pic": "mug.png", "Cost": "150" },
                             { "Id": "cap", "Name": "Cap", "Pic": "https://example.com/cap.png", "Cost": "300" } ] }
                """);
            Directory.CreateDirectory(Path.Combine(folder.FullName, "gifts"));
            byte[] picture = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 1, 2, 3];
            File.WriteAllBytes(Path.Combine(folder.FullName, "gifts", "mug.png"), picture);
            await using var server = await LoopbackServer.StartAsync(services => services.AddSingleton(ServerContent.Load(folder.FullName)), cancellationToken: Cancel);
            var token = await server.Handle.Services.GetRequiredService<SessionService>().IssueAsync("gift-user", cancellationToken: Cancel);
            using var client = new RpcLiveClient(server);
            Assert.True(client.Connect("gift-user", token));

            client.Rpc.GetGiftList(new Ludo.Wire.Json.WireMap());
            // The call has no callback here, so the stored list reaching two gifts is the sign
            // that the answer has arrived.
            Assert.True(client.RunUntil(() => PreferenceManager.GetGiftList<GiftModel>().Count == 2));
            var pics = PreferenceManager.GetGiftList<GiftModel>().Select(g => g.Pic).ToList();
            Assert.Equal([server.Address + "content/gifts/mug.png", "https://example.com/cap.png"], pics);

            using var http = new HttpClient();
            using var served = await http.GetAsync(pics[0], Cancel);
            Assert.Equal(System.Net.HttpStatusCode.OK, served.StatusCode);
            Assert.Equal(picture, await served.Content.ReadAsByteArrayAsync(Cancel));
            Assert.Equal("image/png", served.Content.Headers.ContentType?.MediaType);
            Assert.Equal(TimeSpan.FromSeconds(Ludo.Server.Content.GiftPictures.CacheSeconds), served.Headers.CacheControl?.MaxAge);
            // Three names that must give 404: one that steps out of the pictures folder with an
            // encoded slash, one that is not a picture, and a picture that does not exist.
            foreach (var bad in new[] { "content/gifts/..%2Fgifts.json", "content/gifts/gifts.json", "content/gifts/none.png" })
            {
                using var refused = await http.GetAsync(server.Address + bad, Cancel);
                Assert.Equal(System.Net.HttpStatusCode.NotFound, refused.StatusCode);
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task TheLoginProfile_CarriesTheStatisticsOfTheRecordedGames()
    {
        var sender = new ProfileEndToEndTests.CodeSender();
        await using var server = await LoopbackServer.StartAsync(s => s.AddSingleton<Ludo.Server.Accounts.IOtpSender>(sender), cancellationToken: Cancel);
        var accounts = server.Handle.Services.GetRequiredService<Ludo.Server.Accounts.AccountService>();
        // The code has to be requested before the login, since sending it is what fills
        // sender.Last.
        Assert.True((await accounts.GetOtpAsync(new OtpReqModel { MobNo = "9812345671", OTPType = "Login" }, Cancel)).Status);
        var first = Assert.IsType<Ludo.Wire.Models.UserProfileModel>((await accounts.LoginAsync(new Ludo.Wire.Models.LoginReqModel { MobNo = "9812345671", Pin = sender.Last }, Cancel)).Data);
        // A new account has no games, so its win rate must come out as 0 and not fail on a
        // division by zero.
        Assert.Equal(("0", "0", "0"), (first.GWon, first.WinR, first.Earnings));
        var results = server.Handle.Services.GetRequiredService<Ludo.Server.Content.GameResults>();
        // Builds one finished game for this user. Each call needs its own room id, because the
        // hand number stays 1.
        Ludo.Server.Content.GameResult Row(string room, GameWinType kind, int rank, long prize) => new()
        {
            RoomId = room,
            Hand = 1,
            UserId = first.UserId!,
            Mode = Ludo.Rules.GameMode.CLASSIC,
            WinType = kind,
            Players = 2,
            Fee = 1000,
            Prize = prize,
            Rank = rank,
            EndedUtc = DateTime.UtcNow,
        };
        await results.RecordAsync([Row("r1", GameWinType.TWO_PLAYER, 1, 1800)], Cancel);
        await results.RecordAsync([Row("r2", GameWinType.PRIVATE, 2, 0)], Cancel);

        var again = Assert.IsType<Ludo.Wire.Models.UserProfileModel>((await accounts.ProfileAsync(first.UserId!, Cancel)).Data);

        // One win in two games gives a rate of 50. Earnings are the prize alone, 1,800 hundredths
        // shown as 18, with the two fees of 1,000 not taken off. The private game was lost, so it
        // adds nothing to the private wins.
        Assert.Equal(("1", "50", "18", "1", "0", "0"), (again.GWon, again.WinR, again.Earnings, again.TwoPWin, again.FourPWin, again.PvtTblWin));
    }
}

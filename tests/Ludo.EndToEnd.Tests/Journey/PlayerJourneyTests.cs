using System.Collections.Concurrent;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Client.Wallet;
using Ludo.EndToEnd.Tests.Online;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Accounts;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Payments;
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Journey;

/// <summary>
/// A new player's way through the whole client against a real server: splash, login with a one-time password,
/// lobby, a game against the computer, an online table for an entry fee against another player, the results and the
/// lobby again with the balance the ledger holds.
/// </summary>
public sealed class PlayerJourneyTests
{
    private const string Number = "9812345670";
    private const long Seed = 10_000;
    private const double Fee = 10;

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private static string Paths(params string[] parts) => string.Join("/", parts);

    [Fact]
    public async Task NewPlayer_SignsIn_PlaysTheComputer_ThenAPaidOnlineTable_AndTheLobbyShowsTheFeeAndPrize()
    {
        var codes = new CodeSender();
        using var seeds = new RealMoneySeeds();
        var server = await LoopbackServer.StartAsync(services =>
        {
            services.AddSingleton<IOtpSender>(codes);
            services.AddSingleton(ServerContent.Load(seeds.Folder));
            // No pauses for animations on the server: the client's walks trail behind and must still agree.
            services.PostConfigure<LudoGameOptions>(o =>
            {
                o.Pacing = 0;
                o.TurnSeconds = 20;
            });
        }, cancellationToken: Cancel);
        await using var _ = server;
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        using var client = new JourneyClient(server);

        SignIn(client, codes);

        // A new account, registered, with nothing on it yet.
        var profile = PreferenceManager.GetUserProfile()!;
        var userId = profile.UserId!;
        Assert.Equal(Number, profile.MobNo);
        Assert.Equal(Ludo.Wire.Models.UserType.Registered, profile.userType);
        Assert.True(client.RunUntil(() => client.Lobby!.TxtCoins.Content == LobbyController.FormatCoins(0)), "shown: " + client.Lobby!.TxtCoins.Content);
        Assert.True(client.IsShown("BtnClassic"), "no classic tile for a registered player");
        Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(userId, Seed, "journey-seed:" + userId, Cancel));

        // Against the computer: the lobby's tile, its dialog, a game played to the results, back to the lobby.
        client.Tap("BtnPlayVsComputerGame");
        // As with the shop's plan: a first tap that did not take (seen on CI) is tapped again, as a player would.
        if (!client.RunUntil(() => client.IsShown("DialogSetupComputer") || client.HasButtonWithText("Start"), 10))
            client.Tap("BtnPlayVsComputerGame");
        client.TapText("Start");
        Assert.True(client.RunUntil(() => client.Table is not null, 20), "the computer table did not open");
        Assert.True(client.RunUntil(() => client.Table!.LocalPlayerWinDialog.ActiveInHierarchy, 240, play: true, fast: true),
            $"the computer game did not end; taps {client.DiceTaps}/{client.PawnTaps}");
        Assert.True(client.DiceTaps > 5, "the player hardly played");
        client.TapText("Back to Lobby");
        Assert.True(client.RunUntil(() => client.Lobby is { IsWired: true }), "not back in the lobby: " + client.Scene);
        // The server does not answer the profile request yet, so the lobby shows the balance of the sign-in until the
        // player taps the coin button, which asks for the balance itself.
        client.Tap("BtnAddCoin");
        Assert.True(client.RunUntil(() => client.Lobby is { IsWired: true } lobby && lobby.TxtCoins.Content == LobbyController.FormatCoins(LedgerAccounts.ToCoins(Seed)), 30),
            "after the computer game: on " + client.Scene + ", shown " + client.Lobby?.TxtCoins.Content);
        // The coin button goes on to the shop, which the player closes again.
        client.Tap("ShopDialog/Panel/BtnBack");
        Assert.True(client.RunUntil(() => !client.IsShown("ShopDialog/Panel")), "the shop did not close");

        // The other player waits at the table this player's choice leads to.
        var sessions = server.Handle.Services.GetRequiredService<SessionService>();
        Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync("classic-b", Seed, "journey-seed:classic-b", Cancel));
        using var opponent = await ClassicOpponent.ConnectAsync(server, "classic-b", await sessions.IssueAsync("classic-b", cancellationToken: Cancel));
        await opponent.CreateAsync("ONLINE_CLASSIC_2_10", Fee);

        // Online: classic, two players (the dialog's default), the 10 table, confirmed.
        client.Tap("BtnClassic");
        Assert.True(client.RunUntil(() => client.Harness.Get<Ludo.Engine.UI.Toggle>("OnlineGameSettingsDialog/Panel/Toggle2Players").IsOn), "two players is not the default");
        client.TapText("Entry: 10");
        client.TapText("Join");
        Assert.True(client.RunUntil(() => client.Table is { IsCanReJoinGame: true }, 30), "the online table never joined its room; toast " + client.Toast);
        Assert.Equal(opponent.RoomId, client.Table!.CurrentRoomInfo.RoomId);

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
        limit.CancelAfter(TimeSpan.FromMinutes(5));
        var opponentGame = opponent.PlayAsync(limit.Token);
        Assert.True(client.RunUntil(() => opponent.Winners is not null && client.Table?.LocalPlayerWinDialog.ActiveInHierarchy == true || opponentGame.IsFaulted, 280, play: true),
            $"the online game did not end; taps {client.DiceTaps}/{client.PawnTaps}; opponent {opponentGame.Status}");
        await opponentGame.WaitAsync(TimeSpan.FromSeconds(30), Cancel);
        var won = (string?)opponent.Winners![0]["UserId"] == userId;

        // Results, then the lobby with the fee gone and, for the winner, the prize added: what the ledger holds.
        var terms = server.Handle.Services.GetRequiredService<BetTable>().Find(GameMode.CLASSIC, 2, Fee)!;
        long expected = Seed - terms.Fee + (won ? terms.Prize(2) : 0);
        Assert.True(client.RunUntil(() => ledger.CoinsAsync(userId).Result == expected, 20), "ledger: " + await ledger.CoinsAsync(userId, Cancel));
        client.TapText("Back to Lobby");
        Assert.True(client.RunUntil(() => client.Lobby is { IsWired: true }), "not back in the lobby: " + client.Scene);
        client.Tap("BtnAddCoin");
        Assert.True(client.RunUntil(() => client.Lobby is { IsWired: true } lobby && lobby.TxtCoins.Content == LobbyController.FormatCoins(LedgerAccounts.ToCoins(expected)), 30),
            $"after the online game ({(won ? "won" : "lost")}): on {client.Scene}, shown {client.Lobby?.TxtCoins.Content}, want {LobbyController.FormatCoins(LedgerAccounts.ToCoins(expected))}");
    }

    /// <summary>Splash, then the login screen (a fresh data folder holds no session), the number and its code, the lobby.</summary>
    private static void SignIn(JourneyClient client, CodeSender codes, string number = Number)
    {
        Assert.True(client.RunUntil(() => client.Scene == Constant.SCENE_LOGIN, 60), "never reached the login screen; on " + client.Scene + ", toast " + client.Toast);
        client.TypeInto(Paths("LoginDialogController", "Panel", "InputMobile"), number);
        client.AgreeToTermsIfAsked();
        client.Tap(Paths("LoginDialogController", "Panel", "BtnLogin"));
        Assert.True(client.RunUntil(() => !codes.Codes.IsEmpty), "no one-time password was sent; toast " + client.Toast);
        Assert.True(codes.Codes.TryDequeue(out var code));
        client.TypeInto(Paths("OtpLoginVerificationDialogController", "Panel", "InputPassword"), code!);
        client.Tap(Paths("OtpLoginVerificationDialogController", "Panel", "BtnLogin"));
        Assert.True(client.RunUntil(() => client.Lobby is { IsWired: true }, 60), "never reached the lobby; on " + client.Scene + ", toast " + client.Toast);
        client.CompleteProfileIfAsked();
    }

    [Fact]
    public async Task APlayer_BuysCoinsOnTheShopsPaymentPage_AndTheLobbyShowsThemWithCoinsAdded()
    {
        var codes = new CodeSender();
        using var seeds = new RealMoneySeeds();
        var server = await LoopbackServer.StartAsync(services =>
        {
            services.AddSingleton<IOtpSender>(codes);
            services.AddSingleton(ServerContent.Load(seeds.Folder));
            services.Configure<PaymentOptions>(o => o.Sandbox = true);
        }, cancellationToken: Cancel);
        await using var _ = server;
        using var client = new JourneyClient(server);
        var browser = new OpenedPages();
        WalletDialogs.PartsOf(client.Harness.Host).Launcher = browser;
        SignIn(client, codes, "9812345671");
        var userId = PreferenceManager.GetUserProfile()!.UserId!;

        client.Tap("BtnAddCoin");
        Assert.True(client.RunUntil(() => WalletDialogs.Current?.Shop.Items.Count == 5 && client.IsShown("ShopDialog/Panel/BtnBuyOnline")), "the shop showed no plans");
        Assert.Equal("₹250", WalletDialogs.Current!.Shop.Items[2].TxtAmount.Content);
        client.Tap("ContentShop/ItemShop_p250");
        // Once on a loaded CI machine the plan was not chosen by the first tap (the list still settling); a second
        // tap is what a player would do, and the purchase that follows is what is checked here.
        if (!client.RunUntil(() => WalletDialogs.Current!.Shop.SelectedPlan.Id == "p250", 10))
            client.Tap("ContentShop/ItemShop_p250");
        Assert.True(client.RunUntil(() => WalletDialogs.Current!.Shop.SelectedPlan.Id == "p250", 10), "the plan was not chosen; toast " + client.Toast);
        client.Tap("ShopDialog/Panel/BtnBuyOnline");
        Assert.True(client.RunUntil(() => browser.Opened.Count == 1), $"the payment page was not opened; chosen {WalletDialogs.Current!.Shop.SelectedPlan.Id}, toast {client.Toast}, same parts {ReferenceEquals(WalletDialogs.PartsOf(client.Harness.Host).Launcher, browser)}");
        Assert.EndsWith("/payments/checkout/p250?user=" + userId, browser.Opened[0].AbsoluteUri);

        // The player's browser: the checkout page, then its Pay button.
        using var http = new HttpClient();
        var page = await http.GetStringAsync(browser.Opened[0], Cancel);
        var pay = System.Text.RegularExpressions.Regex.Match(page, "action=\"(?<a>[^\"]+/pay)\"").Groups["a"].Value;
        using (var paid = await http.PostAsync(new Uri(server.Address, pay), null, Cancel))
            Assert.Contains("Payment received", await paid.Content.ReadAsStringAsync(Cancel));

        Assert.True(client.RunUntil(() => client.Lobby!.TxtCoins.Content == LobbyController.FormatCoins(250)), "shown " + client.Lobby?.TxtCoins.Content);
        Assert.Equal(WalletDialogs.MESSAGE_COINS_ADDED, client.Toast);
        Assert.Equal(25_000, await server.Handle.Services.GetRequiredService<MoneyLedger>().BalanceAsync(LedgerAccounts.Deposit(userId), Cancel));
    }

    private sealed class OpenedPages : IUrlLauncher
    {
        public List<Uri> Opened { get; } = [];

        public bool Open(Uri address)
        {
            Opened.Add(address);
            return true;
        }
    }

    private sealed class CodeSender : IOtpSender
    {
        public ConcurrentQueue<string> Codes { get; } = new();

        public Task SendAsync(string mobNo, string code, CancellationToken cancellationToken)
        {
            Codes.Enqueue(code);
            return Task.CompletedTask;
        }
    }

    /// <summary>The shipped seed files with fun mode switched off, so the lobby offers the paid tables.</summary>
    private sealed class RealMoneySeeds : IDisposable
    {
        public RealMoneySeeds()
        {
            Directory.CreateDirectory(Folder);
            foreach (var file in Directory.GetFiles(ServerContent.DefaultFolder))
                File.Copy(file, Path.Combine(Folder, Path.GetFileName(file)));
            var settings = Path.Combine(Folder, ServerContent.SettingsFile);
            var text = File.ReadAllText(settings);
            Assert.Contains("\"IsFun\": true", text, StringComparison.Ordinal);
            File.WriteAllText(settings, text.Replace("\"IsFun\": true", "\"IsFun\": false", StringComparison.Ordinal));
        }

        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "ludo-seeds-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}

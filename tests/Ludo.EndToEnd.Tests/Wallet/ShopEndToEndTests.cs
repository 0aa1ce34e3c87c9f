/*
 * Drives purchases, deposit limits, bet lists and payment webhooks through a loopback server
 * started afresh by each test. Most tests sign in an RPC client, pump it with RunUntil until a
 * callback has filled a local variable, and use a plain HttpClient as the player's browser. The
 * webhook tests skip the client and post signed bodies themselves, after pointing the sandbox's
 * own delivery at a dead address. Results are checked in the ledger and the payment orders as well
 * as in the replies. Ledger amounts are in hundredths, while plans, limits and bets use whole
 * coins.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Ludo.Client.App;
using Ludo.Client.Services;
using Ludo.EndToEnd.Tests.Rpc;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Ledger;
using Ludo.Server.Payments;
using Ludo.Server.Store;
using Ludo.Server.Users;
using Ludo.Wire.Json;
using Ludo.Wire.Api;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Wallet;

/// <summary>
/// The shop against a real server with its sandbox provider, over HTTP on loopback: the player's client asks for
/// plans and links, the test presses the sandbox's buttons as the player's browser would, and the coins arrive as
/// the server's unrequested balance push.
/// </summary>
public sealed partial class ShopEndToEndTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// The sandbox is switched on before tune runs, so a test can adjust any payment option on top
    /// of it.
    /// </summary>
    private static Task<LoopbackServer> StartAsync(Action<PaymentOptions>? tune = null) =>
        LoopbackServer.StartAsync(services => services.Configure<PaymentOptions>(o =>
        {
            o.Sandbox = true;
            tune?.Invoke(o);
        }), cancellationToken: Cancel);

    /// <summary>
    /// The token comes straight from the server's session service, so no login flow is needed. The
    /// caller owns the returned client and disposes it.
    /// </summary>
    private static async Task<RpcLiveClient> SignedInAsync(LoopbackServer server, string userId)
    {
        var token = await server.Handle.Services.GetRequiredService<SessionService>().IssueAsync(userId, "Player " + userId, cancellationToken: Cancel);
        var client = new RpcLiveClient(server);
        Assert.True(client.Connect(userId, token));
        return client;
    }

    /// <summary>
    /// The reply arrives through a callback, so the client has to be pumped until the variable is
    /// filled; a timeout fails the assertion rather than returning null.
    /// </summary>
    private static ShopDataModel Plans(RpcLiveClient client, string userId)
    {
        ShopDataModel? shop = null;
        client.Rpc.GetShopPlan(new WireMap().With("UserId", userId), s => shop = s);
        Assert.True(client.RunUntil(() => shop is not null));
        return shop!;
    }

    [Fact]
    public async Task BuyingOnline_PressingPay_CreditsTheDepositOnce_AndPushesTheBalance()
    {
        await using var server = await StartAsync();
        using var client = await SignedInAsync(server, "alice");
        var pushed = new List<double>();
        // Subscribed before anything is bought, so a push cannot slip by unseen.
        client.Rpc.EventUpdateCoinAfterPurchase += pushed.Add;

        var shop = Plans(client, "alice");
        Assert.True(shop.IsEnableOnline && shop.IsEnableUPI);
        var plan = shop.PlanList.Single(p => p.Id == "p100");
        Assert.Equal(("100", "100"), (plan.Price, plan.Coin));

        using var browser = new HttpClient();
        // The client appends the user id to the plan's address and opens it: the browser lands on the checkout page.
        var page = await browser.GetStringAsync(plan.PaymentUrl + "alice", Cancel);
        // The Fail button is checked as well because the failure test presses it on this same kind
        // of page.
        Assert.Contains("₹100.00", page);
        Assert.Contains(">Fail</button>", page);
        var pay = await PressAsync(browser, server, page, "pay");
        Assert.Contains("Payment received", pay);

        // Waiting for the push also ensures that the payment has been processed before the ledger
        // is read.
        Assert.True(client.RunUntil(() => pushed.Count == 1), "no balance push after the payment");
        // The push is in coins and the ledger in hundredths: 100.0 here is the 10,000 expected
        // below.
        Assert.Equal(100.0, pushed[0]);
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        Assert.Equal(new UserBalance(10_000, 0, 0), await ledger.BalancesAsync("alice", Cancel));
        Assert.Equal(1, await ledger.DepositCountAsync("alice", Cancel));

        // Pressing Pay again on the same page, as an impatient player would, credits nothing more.
        await PressAsync(browser, server, page, "pay");
        Assert.Equal(10_000, await ledger.CoinsAsync("alice", Cancel));
    }

    [Fact]
    public async Task PressingFail_CreditsNothing_AndTheOrderIsFailed()
    {
        await using var server = await StartAsync();
        using var client = await SignedInAsync(server, "bob");
        var plan = Plans(client, "bob").PlanList[0];
        using var browser = new HttpClient();
        var page = await browser.GetStringAsync(plan.PaymentUrl + "bob", Cancel);

        Assert.Contains("Payment failed", await PressAsync(browser, server, page, "fail"));
        // A Pay pressed after the failure cannot turn a failed payment into a captured one.
        await PressAsync(browser, server, page, "pay");

        // The order id is only known from the checkout page, so it is read from there. Both
        // presses have been answered by now, which makes this the state after Fail and then Pay.
        var order = await server.Handle.Services.GetRequiredService<PaymentService>().FindAsync(OrderOf(page), Cancel);
        Assert.Equal(PaymentOrderStatus.Failed, order!.Status);
        Assert.Equal(0, await server.Handle.Services.GetRequiredService<MoneyLedger>().CoinsAsync("bob", Cancel));
    }

    [Fact]
    public async Task AUpiOrder_IsAStandardLink_AndPaidOnTheSandboxPage()
    {
        await using var server = await StartAsync();
        using var client = await SignedInAsync(server, "carol");
        var pushed = new List<double>();
        client.Rpc.EventUpdateCoinAfterPurchase += pushed.Add;

        UPITransInfo? upi = null;
        client.Rpc.GetUPITransectionID(new WireMap().With("UserId", "carol").With("PlanId", "p250"), u => upi = u);
        Assert.True(client.RunUntil(() => upi is not null));
        var match = UpiLink().Match(upi!.Url ?? string.Empty);
        Assert.True(match.Success, upi.Url);
        Assert.Equal("250.00", match.Groups["am"].Value);

        // The phone's payment app stands in as the sandbox page for that reference.
        using var browser = new HttpClient();
        // The tr value is what ties this page to the order created over RPC; the path is resolved
        // against the loopback server's address.
        var page = await browser.GetStringAsync(new Uri(server.Address, SandboxPaths.Root + "/upi?tr=" + match.Groups["tr"].Value), Cancel);
        Assert.Contains("UPI payment", page);
        await PressAsync(browser, server, page, "pay");

        Assert.True(client.RunUntil(() => pushed.Count == 1));
        // Reads the deposit account itself rather than the total, so the coins must have landed
        // there: 250.00 is 25,000.
        Assert.Equal(25_000, await server.Handle.Services.GetRequiredService<MoneyLedger>().BalanceAsync(LedgerAccounts.Deposit("carol"), Cancel));
    }

    [Fact]
    public async Task ADepositAboveTheDailyLimit_IsRefusedByName_OnBothPaths_AndALowerOneGoesThrough()
    {
        await using var server = await StartAsync();
        using var client = await SignedInAsync(server, "erin");
        DepositLimitSetResModel? stored = null;
        // Limits are in whole rupees: 150 a day lets the 100 plan through and stops the 250 plan.
        client.Rpc.SetDepositLimit(150, 5_000, r => stored = r);
        Assert.True(client.RunUntil(() => stored is not null));
        Assert.Equal((150, 5_000), (stored!.Limits!.CurrentDailyLimit, stored.Limits.CurrentMonthlyLimit));
        Assert.All(stored.Notes, n => Assert.Contains("in force now", n));

        // On the RPC path a refusal still answers the callback, but with no Url, and the reason
        // reaches the player as a toast.
        UPITransInfo? upi = null;
        client.Rpc.GetUPITransectionID(new WireMap().With("UserId", "erin").With("PlanId", "p250"), u => upi = u);
        Assert.True(client.RunUntil(() => upi is not null));
        Assert.Null(upi!.Url);
        var limitText = "This purchase would take your deposits today above your daily limit of ₹150.";
        Assert.Contains(limitText, client.Ui.Toasts);

        using var browser = new HttpClient();
        // The plan is still listed with its address although it exceeds the limit; the refusal
        // comes only when the address is opened.
        var plan = Plans(client, "erin").PlanList.Single(p => p.Id == "p250");
        using (var refused = await browser.GetAsync(plan.PaymentUrl + "erin", Cancel))
        {
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
            // The page carries the text HTML-encoded, so the expected text is encoded the same way
            // before comparing.
            Assert.Contains(WebUtility.HtmlEncode(limitText), await refused.Content.ReadAsStringAsync(Cancel));
        }

        // p100 fits, and while it is pending a second one would not.
        var cheap = Plans(client, "erin").PlanList.Single(p => p.Id == "p100");
        // Opening the address is what creates the order. The first 100 fits under 150; a second
        // would make 200, because the unpaid first order already counts.
        Assert.Contains("Checkout", await browser.GetStringAsync(cheap.PaymentUrl + "erin", Cancel));
        using var second = await browser.GetAsync(cheap.PaymentUrl + "erin", Cancel);
        Assert.Equal(HttpStatusCode.Forbidden, second.StatusCode);
    }

    [Fact]
    public async Task ALimitFieldThatIsNotAWholeNumber_IsRefusedWithAClearMessage()
    {
        await using var server = await StartAsync();
        using var client = await SignedInAsync(server, "finn");
        var replies = new List<BaseDataModel>();
        // The event is raised by hand so that the limits travel as text and "12.5" can reach the
        // server at all. AttachRpc collects the raw replies, as no typed callback is involved.
        client.Manager.AttachRpc(replies.Add);
        client.Manager.RaiseEvent(DepositLimitRpc.SET_DEPOSIT_LIMIT,
            new WireMap().With("UserId", "finn").With(DepositLimitRpc.DailyLimit, "12.5").With(DepositLimitRpc.MonthlyLimit, "100"), 0, RequestType.RPC);
        Assert.True(client.RunUntil(() => replies.Count == 1));
        Assert.Equal((false, DepositLimits.MessageNotWhole), (replies[0].Status, replies[0].Message));
    }

    [Fact]
    public async Task TheBetList_WarnsAfterLosses_UntilPlayIsAcknowledged_AndLocksWhatCannotBePaid()
    {
        // The threshold is in whole coins: the 15 coins lost below pass the 10 set here.
        await using var server = await StartAsync(o => o.LossWarningThreshold = 10);
        using var client = await SignedInAsync(server, "gita");
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        // 3,000 deposited less a fee of 1,500 paid into a pot leaves 15 coins and counts as a loss
        // of 15. The same figure therefore appears in the warning and as the limit for unlocked
        // bets.
        await ledger.DepositAsync("gita", 3_000, "seed-gita", Cancel);
        Assert.Equal(LedgerStatus.Applied, await ledger.PayFeeAsync("fee-gita-1", "gita", LedgerAccounts.Pot("room-g", 1), 1_500, Cancel));
        // Gives the client the loopback server's address as its base URL, so it has to be set
        // before the first bet list is asked for.
        PreferenceManager.SetContactUsData(WireJson.Serialize(new Ludo.Wire.Models.ContactModel { BaseUrl = server.Address.AbsoluteUri }));

        // Asks for the list afresh on each call. The done flag is separate from the answer because
        // the answer may itself be null, and an error callback fails the test at once.
        GameBetDataModel? BetList()
        {
            GameBetDataModel? answer = null;
            var done = false;
            client.Rpc.BetListApi(new OnlineGameBetReqModel { UserId = "gita", Lobby = "ONLINE_CLASSIC_2", Players = 2 }, (_, d) => (answer, done) = (d, true), e => Assert.Fail(e));
            Assert.True(client.RunUntil(() => done));
            return answer;
        }

        var first = BetList()!;
        Assert.Contains("₹15", first.gameLossesInfo?.msg);
        Assert.True(first.gameLossesInfo!.IsEnablePlay && first.gameLossesInfo.IsEnableBreak);
        // 15 coins left: fees up to them are open, dearer ones locked, free ones never.
        Assert.All(first.betList!, b => Assert.Equal((b.BetAmt, b.BetAmt > 15), (b.BetAmt, b.IsLocked)));
        // Without a locked entry the check above would also pass on a list that has no bet over
        // 15, proving nothing about locking.
        Assert.Contains(first.betList!, b => b.IsLocked);

        // The acknowledgement has no callback, so its arrival is detected by polling the database.
        client.Rpc.AcceptBetNotice();
        var store = server.Handle.Services.GetRequiredService<LudoStore>();
        // Opens a new context on each poll, so every look queries the database rather than a
        // context's tracked state.
        bool Noted()
        {
            using var db = store.CreateDbContext();
            return db.Set<LossWarningAcceptance>().Any(a => a.UserId == "gita");
        }
        Assert.True(client.RunUntil(Noted), "the acknowledgement was not stored");
        // With the acknowledgement stored, the same losses no longer bring the notice back.
        Assert.Null(BetList()!.gameLossesInfo);
    }

    [Fact]
    public async Task APlayerInARestrictedState_IsRefusedDepositsAndPaidTables_WhileFreePlayStaysOpen()
    {
        // Starts the server directly instead of through the helper because a service has to be
        // registered as well as the payment options.
        await using var server = await LoopbackServer.StartAsync(services =>
        {
            services.Configure<PaymentOptions>(o =>
            {
                o.Sandbox = true;
                o.RestrictedStates = ["Assam"];
            });
            // The profile says "assam" and the option "Assam", so the refusals below also show
            // that the comparison ignores case.
            services.AddSingleton<IUserRegion>(new ProfileStates { ["hana"] = "assam", ["ivan"] = "Kerala" });
        }, cancellationToken: Cancel);
        using var client = await SignedInAsync(server, "hana");
        // 100,000 is 1,000 coins, so locks on the cheaper bets below cannot be put down to a lack
        // of funds.
        await server.Handle.Services.GetRequiredService<MoneyLedger>().DepositAsync("hana", 100_000, "seed-hana", Cancel);
        PreferenceManager.SetContactUsData(WireJson.Serialize(new Ludo.Wire.Models.ContactModel { BaseUrl = server.Address.AbsoluteUri }));

        UPITransInfo? upi = null;
        client.Rpc.GetUPITransectionID(new WireMap().With("UserId", "hana").With("PlanId", "p50"), u => upi = u);
        UpdateLocationModel? location = null;
        client.Rpc.UpdateLocationApi("26.14", "91.73", l => location = l);
        List<OnlineGameBetResModel>? bets = null;
        client.Rpc.GetOnlineGameBetlist(new OnlineGameBetReqModel { UserId = "hana", Lobby = "ONLINE_CLASSIC_2", Players = 2 }, b => bets = b);
        CreatePvtTblResModel? table = null;
        client.Rpc.CreatePvtTable(new CreatePvtTblReqModel { UserId = "hana", BetAmount = 10, Players = 2 }, t => table = t);
        // The private table call is not waited for by its callback: a refusal shows only as a
        // toast, so the second toast marks its end.
        Assert.True(client.RunUntil(() => upi is not null && location is not null && bets is not null && client.Ui.Toasts.Count >= 2));

        Assert.Null(upi!.Url);
        // One refusal comes from the UPI order and one from the private table, both with the same
        // text.
        Assert.Equal(2, client.Ui.Toasts.Count(t => t == RegionRules.MessageBlocked));
        Assert.Null(table);
        Assert.Equal((true, false, RegionRules.MessageBlocked), (location!.IsStateLocked, location.Status, location.Msg));
        // Only bets above zero are locked. The amount is in both tuples so that a failure shows
        // which bet was wrong.
        Assert.All(bets!, b => Assert.Equal((b.BetAmt, b.BetAmt > 0), (b.BetAmt, b.IsLocked)));
        using var browser = new HttpClient();
        using var page = await browser.GetAsync(Plans(client, "hana").PlanList[0].PaymentUrl + "hana", Cancel);
        Assert.Equal(HttpStatusCode.Forbidden, page.StatusCode);
    }

    /// <summary>
    /// Maps user ids to states through a collection initializer; a user who is not listed has the
    /// state null.
    /// </summary>
    private sealed class ProfileStates : Dictionary<string, string>, IUserRegion
    {
        public Task<string?> StateOfAsync(string userId, CancellationToken cancellationToken) => Task.FromResult(TryGetValue(userId, out var s) ? s : null);
    }

    /// <summary>
    /// The sequence is split at commas into one webhook per step. "early" is an ordinary paid
    /// webhook, set apart only because the order is not paid at the sandbox beforehand.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, long> Webhooks => new()
    {
        // label, what is sent after the payment, the answer to the last one, coins credited (hundredths)
        { "twice", "paid,paid", HttpStatusCode.OK, 10_000 },
        { "failed after paid", "paid,failed", HttpStatusCode.OK, 10_000 },
        { "paid before the capture", "early", HttpStatusCode.OK, 0 },
        { "wrong signature", "badsig", HttpStatusCode.Unauthorized, 0 },
        { "edited amount", "edited", HttpStatusCode.Unauthorized, 0 },
        { "re-signed other amount", "resigned", HttpStatusCode.BadRequest, 0 },
    };

    [Theory]
    [MemberData(nameof(Webhooks))]
    public async Task Webhooks_CreditOnlyAVerifiedCapture_OncePerOrder(string label, string sequence, HttpStatusCode last, long credited)
    {
        await using var server = await StartAsync();
        var sandbox = server.Handle.Services.GetRequiredService<SandboxProvider>();
        // The sandbox's own delivery is sent to nowhere, so each webhook here is one the test chose.
        sandbox.WebhookUrl = new Uri(server.Address, "/no-such-webhook").AbsoluteUri;
        await server.Handle.Services.GetRequiredService<SessionService>().IssueAsync("dave", cancellationToken: Cancel);
        var payments = server.Handle.Services.GetRequiredService<PaymentService>();
        var (order, refusal) = await payments.CreateOrderAsync("dave", "p100", PaymentService.MethodOnline, Cancel);
        Assert.True(order is not null, refusal);
        using var http = new HttpClient();
        // Pressing Pay makes the sandbox record the capture. Skipping it for "early" leaves a
        // correctly signed webhook about a payment that never took place: it is answered OK but
        // credits nothing.
        if (sequence != "early")
            await http.PostAsync(payments.CheckoutUrl(order) + "/pay", null, Cancel);
        var secret = server.Handle.Services.GetRequiredService<PaymentSecret>().Key;

        HttpStatusCode status = 0;
        foreach (var step in sequence.Split(','))
        {
            var ev = step == "failed" ? WebhookEvent.Failed : WebhookEvent.Paid;
            // "resigned" claims 1,000,000 against an order of 10,000 and is signed with the real
            // secret, so it passes the signature check and is turned down for its amount with 400
            // instead of 401.
            var body = PaymentWire.WebhookBody(new WebhookEvent(ev, order.ProviderOrderId, order.Id, step == "resigned" ? 1_000_000 : order.Amount));
            var signature = PaymentWire.Sign(step == "badsig" ? Encoding.UTF8.GetBytes("not the secret") : secret, body);
            // The body is altered after signing, from 10000 to 1000000, so the signature no longer
            // fits the bytes that are sent.
            if (step == "edited")
                body = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body).Replace("10000", "1000000", StringComparison.Ordinal));
            using var content = new ByteArrayContent(body);
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Address, PaymentEndpoints.WebhookPath)) { Content = content };
            request.Headers.Add(PaymentWire.SignatureHeader, signature);
            using var response = await http.SendAsync(request, Cancel);
            // Overwritten at each step, so only the answer to the last webhook is compared.
            status = response.StatusCode;
        }

        Assert.Equal((label, last), (label, status));
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        Assert.Equal((label, credited), (label, await ledger.CoinsAsync("dave", Cancel)));
        // A failed webhook after a paid one leaves the order Paid, and the cases that credit
        // nothing leave it at Created rather than Failed. The label is in the tuples to name the
        // case when one breaks.
        Assert.Equal((label, credited == 0 ? PaymentOrderStatus.Created : PaymentOrderStatus.Paid), (label, (await payments.FindAsync(order.Id, Cancel))!.Status));
    }

    [Fact]
    public async Task ConcurrentWebhooks_ForManyOrders_EachCreditOnce()
    {
        await using var server = await StartAsync();
        server.Handle.Services.GetRequiredService<SandboxProvider>().WebhookUrl = new Uri(server.Address, "/no-such-webhook").AbsoluteUri;
        var payments = server.Handle.Services.GetRequiredService<PaymentService>();
        var secret = server.Handle.Services.GetRequiredService<PaymentSecret>().Key;
        using var http = new HttpClient();
        var bodies = new List<byte[]>();
        // Twelve orders go round three users, i % 3, which gives each of them four.
        for (var i = 0; i < 12; i++)
        {
            var (order, refusal) = await payments.CreateOrderAsync("jo" + (i % 3), "p50", PaymentService.MethodUpi, Cancel);
            Assert.True(order is not null, refusal);
            // Each order is paid at the sandbox first, since a webhook without a capture would
            // credit nothing.
            using var paid = await http.PostAsync(payments.CheckoutUrl(order) + "/pay", null, Cancel);
            bodies.Add(PaymentWire.WebhookBody(new WebhookEvent(WebhookEvent.Paid, order.ProviderOrderId, order.Id, order.Amount)));
        }

        // Every webhook three times, all at once, as a provider retrying into a busy server would.
        var answers = await Task.WhenAll(bodies.SelectMany(b => new[] { b, b, b }).Select(async body =>
        {
            using var content = new ByteArrayContent(body);
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Address, PaymentEndpoints.WebhookPath)) { Content = content };
            request.Headers.Add(PaymentWire.SignatureHeader, PaymentWire.Sign(secret, body));
            using var response = await http.SendAsync(request, Cancel);
            return await response.Content.ReadAsStringAsync(Cancel);
        }));

        // 12 bodies sent three times make 36 posts: one of each three credits and the other two
        // are told it was already done, 12 and 24.
        Assert.Equal(12, answers.Count(a => a.Contains("\"Credited\"", StringComparison.Ordinal)));
        Assert.Equal(24, answers.Count(a => a.Contains("\"AlreadyCredited\"", StringComparison.Ordinal)));
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        // Four orders of 50 coins each come to 20,000 per user.
        foreach (var user in new[] { "jo0", "jo1", "jo2" })
            Assert.Equal((user, 4 * 5_000L), (user, await ledger.CoinsAsync(user, Cancel)));
    }

    [Fact]
    public async Task OrdersMadeAtOnce_CannotTogetherPassTheDailyLimit()
    {
        await using var server = await StartAsync();
        await server.Handle.Services.GetRequiredService<DepositLimits>().SetAsync("kiran", 150, 1_000, Cancel);
        var payments = server.Handle.Services.GetRequiredService<PaymentService>();
        // Task.Run puts the six calls on the thread pool so that they really compete. Checking the
        // limit and storing the order must act as one step: two orders of 100 would already pass
        // 150.
        var made = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => payments.CreateOrderAsync("kiran", "p100", PaymentService.MethodUpi, Cancel))));
        Assert.Single(made, m => m.Order is not null);
        Assert.All(made.Where(m => m.Order is null), m => Assert.Contains("daily limit of ₹150", m.Refusal));
    }

    [Fact]
    public async Task AServerWithoutAProvider_OffersNoWayToPay()
    {
        // Started without any payment options, so the sandbox stays off. The plans are still
        // listed, but without an address to pay at.
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        using var client = await SignedInAsync(server, "lena");
        var shop = Plans(client, "lena");
        Assert.NotEmpty(shop.PlanList);
        Assert.False(shop.IsEnableOnline || shop.IsEnableUPI);
        Assert.All(shop.PlanList, p => Assert.Null(p.PaymentUrl));
    }

    [Fact]
    public async Task TheWebhookSecret_IsGeneratedPerInstallation_OwnerOnly()
    {
        await using var server = await StartAsync();
        var file = Path.Combine(server.Options.DataFolder, PaymentSecret.FileName);
        Assert.Equal(32, server.Handle.Services.GetRequiredService<PaymentSecret>().Key.Length);
        Assert.True(File.Exists(file));
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws, so the owner-only
        // check is left to the other systems.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    /// <summary>
    /// Finds the form whose action ends in the button's name, undoes the HTML encoding of that
    /// address and posts to it with no body. Returns the answer's text without checking its status,
    /// so callers judge the outcome by the page or the ledger.
    /// </summary>
    private static async Task<string> PressAsync(HttpClient browser, LoopbackServer server, string page, string button)
    {
        var form = Regex.Match(page, "<form method=\"post\" action=\"(?<action>[^\"]+/" + button + ")\"");
        Assert.True(form.Success, "no " + button + " button on the page");
        using var response = await browser.PostAsync(new Uri(server.Address, WebUtility.HtmlDecode(form.Groups["action"].Value)), null, Cancel);
        return await response.Content.ReadAsStringAsync(Cancel);
    }

    /// <summary>
    /// Gives an empty string when the page has no order element.
    /// </summary>
    private static string OrderOf(string page) => Regex.Match(page, "<code id=\"order\">(?<id>[^<]+)</code>").Groups["id"].Value;

    /// <summary>
    /// Anchored at both ends, so parameters that are missing, extra or in another order fail the
    /// match. The amount needs exactly two decimals, and the reference is "ord_" followed by 32
    /// lowercase hex digits.
    /// </summary>
    [GeneratedRegex(@"^upi://pay\?pa=[^&]+&pn=[^&]+&am=(?<am>\d+\.\d\d)&tr=(?<tr>ord_[0-9a-f]{32})&cu=INR$")]
    private static partial Regex UpiLink();
}

/*
 * Drives the shop, the UPI code, the deposit limits and the responsible-play warning in a test
 * lobby. The constructor plugs a scripted server, a recording launcher and an in-memory clipboard
 * into the wallet parts, then opens the lobby. Unlike a server that replies at once, ScriptedShop
 * keeps each callback, and the test invokes it when it wants the answer to arrive, so the waiting
 * state can be checked too. Helpers such as OpenShop and OpenLimits bring a dialog to the point
 * where a test begins.
 */
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Client.Tests.Lobby;
using Ludo.Client.Wallet;
using Ludo.Engine.Platform;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Wallet;

/// <summary>The shop, the UPI code and the deposit-limit dialogs in a headless lobby against a scripted server.</summary>
public sealed class ShopDialogTests : IDisposable
{
    private readonly LobbyRig rig = new();
    private readonly ScriptedShop server = new();
    private readonly RecordingLauncher browser = new();
    private readonly NoteClipboard clipboard = new();

    public ShopDialogTests()
    {
        // The parts belong to this harness's host and are filled in before rig.Open(), so the
        // wallet dialogs start out with the test doubles.
        var parts = WalletDialogs.PartsOf(rig.Harness.Host);
        parts.Services = () => server;
        parts.Launcher = browser;
        parts.Clipboard = clipboard;
        rig.Open();
    }

    public void Dispose() => rig.Dispose();

    private WalletDialogs Wallet => WalletDialogs.Current!;

    private ShopDialogController Shop => Wallet.Shop;

    private string? Toast => ApplicationManager.Instance!.ToastObjectList.LastOrDefault()?.Message;

    /// <summary>
    /// Derives a plan from its id by dropping the first character: "p50" gives a price and a coin
    /// count of 50. The payment address ends in "?user=" so that a test can see the user id being
    /// appended.
    /// </summary>
    private static ShopDataModel Plans(bool online = true, bool upi = true, params string[] ids) => new()
    {
        PlanList = [.. ids.Select(id => new PlanModel { Id = id, PlanName = id, Price = id[1..], Coin = id[1..], PaymentUrl = "http://127.0.0.1:9/payments/checkout/" + id + "?user=" })],
        IsEnableOnline = online,
        IsEnableUPI = upi,
    };

    /// <summary>
    /// Opening must come first, since it is the shop's request that fills server.PlanAnswer.
    /// Without an answer the shop is left waiting for its plans.
    /// </summary>
    private void OpenShop(ShopDataModel? answer = null)
    {
        LobbyDialogs.Open(LobbyDialogs.Shop);
        rig.Harness.Step(0.6);
        if (answer is not null)
        {
            server.PlanAnswer!(answer);
            rig.Harness.StepFrames(2);
        }
    }

    /// <summary>
    /// The tile asks for the coin balance first, and the shop opens once that callback runs. No
    /// plans are delivered here, so both buy buttons must stay off. Single() also proves that the
    /// plans were requested just once.
    /// </summary>
    [Fact]
    public void TheAddCoinTile_OpensTheShop_WhichAsksForPlansWithTheUserId_AndWaitsWithBothBuyButtonsOff()
    {
        PreferenceManager.SetContactUsData(WireJson.Serialize(new Ludo.Wire.Models.ContactModel { IsActive = true }));
        rig.Harness.Click("BtnAddCoin");
        rig.Services.CoinBalanceCallback!();
        rig.Harness.Step(0.6);

        Assert.True(Shop.IsOpen);
        Assert.Equal([("UserId", "42")], server.PlanRequests.Single().Select(p => (p.Key, p.Value)));
        Assert.False(Shop.BtnBuyOnline.Interactable || Shop.BtnBuyUPI.Interactable);
    }

    /// <summary>
    /// Each flag in the answer governs its own button: with UPI off, that button is hidden
    /// altogether rather than merely disabled.
    /// </summary>
    [Fact]
    public void Plans_AreListedInOrder_AndOnlyTheOfferedBuyButtonsShow()
    {
        OpenShop(Plans(online: true, upi: false, "p50", "p100", "p250"));

        Assert.Equal(["₹50", "₹100", "₹250"], Shop.Items.Select(i => i.TxtAmount.Content));
        Assert.Equal(["50", "100", "250"], Shop.Items.Select(i => i.TxtCoin.Content));
        Assert.True(rig.Harness.IsVisible(Shop.BtnBuyOnline) && Shop.BtnBuyOnline.Interactable);
        Assert.False(rig.Harness.IsVisible(Shop.BtnBuyUPI));
    }

    /// <summary>
    /// Only one plan can be chosen at a time. The row that loses the choice goes back to the
    /// unchecked picture while the new one takes the blue button picture.
    /// </summary>
    [Fact]
    public void ChoosingASecondPlan_DeselectsTheFirst_AndSwapsTheirPurchaseImages()
    {
        OpenShop(Plans(true, true, "p50", "p100"));

        rig.Harness.ClickAt(Shop.Items[0].WorldCenter);
        rig.Harness.ClickAt(Shop.Items[1].WorldCenter);

        Assert.Equal("p100", Shop.SelectedPlan.Id);
        Assert.Equal([false, true], Shop.Items.Select(i => i.IsOn));
        Assert.Equal([WalletArt.ToggleUncheck, WalletArt.BtnBlueRect], Shop.Items.Select(i => i.PurchaseImage));
    }

    /// <summary>
    /// Two rows come from the first visit and three from the second, so rows left over would make
    /// five. Destroyed children are skipped in the count. SelectedPlan is an object even when
    /// nothing is chosen; its null Id marks that state.
    /// </summary>
    [Fact]
    public void Reopening_RebuildsTheListFromTheFreshAnswer_WithoutDuplicates_AndForgetsTheChoice()
    {
        OpenShop(Plans(true, true, "p50", "p100"));
        rig.Harness.ClickAt(Shop.Items[0].WorldCenter);
        Shop.HideDialog();
        rig.Harness.Step(0.6);
        OpenShop(Plans(true, true, "p50", "p100", "p500"));

        Assert.Equal(3, Shop.Content.Children.Count(c => c is ItemShop && !c.IsDestroyed));
        Assert.Null(Shop.SelectedPlan.Id);
    }

    /// <summary>
    /// The first click comes before any choice and must yield only a toast. After choosing p100,
    /// the user id 42 is added to the end of the plan's own payment address.
    /// </summary>
    [Fact]
    public void BuyOnline_OpensThePlansPaymentUrlWithTheUserIdAppended_InTheBrowser()
    {
        OpenShop(Plans(true, true, "p100"));
        rig.Harness.Click("ShopDialog/Panel/BtnBuyOnline");
        Assert.Equal(ShopDialogController.MESSAGE_SELECT_PLAN, Toast);
        Assert.Empty(browser.Opened);

        rig.Harness.ClickAt(Shop.Items[0].WorldCenter);
        rig.Harness.Click("ShopDialog/Panel/BtnBuyOnline");

        Assert.Equal("http://127.0.0.1:9/payments/checkout/p100?user=42", Assert.Single(browser.Opened).AbsoluteUri);
    }

    /// <summary>
    /// The shop closes on the request, not on the answer: it is already shut when the link arrives,
    /// and the callback must still open the code dialog. The buy button goes off at once, which
    /// keeps a second click from sending another request.
    /// </summary>
    [Fact]
    public void BuyWithUpi_ClosesTheShop_AndShowsTheLinkAsAQrCodeAndText_WithACopyButton()
    {
        OpenShop(Plans(true, true, "p250"));
        rig.Harness.ClickAt(Shop.Items[0].WorldCenter);
        rig.Harness.Click("ShopDialog/Panel/BtnBuyUPI");
        Assert.Equal([("UserId", "42"), ("PlanId", "p250")], server.UpiRequests.Single().Select(p => (p.Key, p.Value)));
        Assert.False(Shop.BtnBuyUPI.Interactable);
        rig.Harness.Step(0.6);
        Assert.False(Shop.IsOpen);

        // The encoded characters in the link must come through untouched, both in the label and on
        // the clipboard.
        const string link = "upi://pay?pa=ludobrisko%40sandbox&pn=Ludo%20Brisko&am=250.00&tr=ord_1&cu=INR";
        server.UpiAnswer!(new UPITransInfo { Url = link });
        rig.Harness.Step(0.6);

        Assert.True(Wallet.Upi.IsOpen);
        Assert.Equal(link, Wallet.Upi.TxtLink.Content);
        Assert.NotNull(Wallet.Upi.ImgQr.Texture);
        rig.Harness.Click("UpiQrDialog/Panel/BtnCopy");
        Assert.Equal(link, clipboard.Text);
        Assert.Equal(UpiQrDialogController.MESSAGE_COPIED, Toast);
    }

    /// <summary>
    /// An answer without a Url must not open the code dialog. Both buy buttons come back on so the
    /// player can try again.
    /// </summary>
    [Fact]
    public void BuyWithUpi_WithoutALinkInTheAnswer_AsksThePlayerToContactSupport()
    {
        OpenShop(Plans(true, true, "p250"));
        rig.Harness.ClickAt(Shop.Items[0].WorldCenter);
        rig.Harness.Click("ShopDialog/Panel/BtnBuyUPI");
        server.UpiAnswer!(new UPITransInfo());
        rig.Harness.Step(0.6);

        Assert.Equal(ShopDialogController.MESSAGE_CONTACT_SUPPORT, Toast);
        Assert.False(Wallet.Upi.IsOpen);
        Assert.True(Shop.BtnBuyOnline.Interactable && Shop.BtnBuyUPI.Interactable);
    }

    /// <summary>
    /// The shop is never opened here: the push reaches the wallet through the service's event, so
    /// the toast does not depend on a dialog being shown.
    /// </summary>
    [Fact]
    public void ABalancePushAfterAPurchase_TellsThePlayerCoinsAdded()
    {
        server.Push(150);
        Assert.Equal(WalletDialogs.MESSAGE_COINS_ADDED, Toast);
    }

    /// <summary>
    /// Checks the drawing with ZXing instead of the project's own code, so a mistake in the
    /// encoding cannot cancel itself out. If no code is found the result is null and the comparison
    /// fails.
    /// </summary>
    [Fact]
    public void TheQrCode_DecodesBackToTheWholeLink_InAnIndependentReader()
    {
        const string link = "upi://pay?pa=ludobrisko%40sandbox&pn=Ludo%20Brisko&am=1000.00&tr=ord_0123456789abcdef0123456789abcdef&cu=INR";
        var picture = QrPicture.Draw(link, scale: 4);
        var source = new ZXing.RGBLuminanceSource(picture.Pixels, picture.Width, picture.Height, ZXing.RGBLuminanceSource.BitmapFormat.RGBA32);
        var result = new ZXing.QrCode.QRCodeReader().decode(new ZXing.BinaryBitmap(new ZXing.Common.HybridBinarizer(source)));

        Assert.Equal(link, result?.Text);
        // The quiet zone: the outer four modules are light.
        Assert.Equal(Color.White, picture.GetPixel(picture.Width - 1, 15));
    }

    // ---- deposit limits ----

    private static DepositLimitDataModel Limits() => new()
    {
        CurrentDailyLimit = 2_000,
        CurrentMonthlyLimit = 10_000,
        MaxDailyLimit = 5_000,
        MaxMonthlyLimit = 20_000,
        DepositLimitTermsUrl = "http://127.0.0.1:9/terms",
    };

    /// <summary>
    /// The limits are reached through the shop, so that has to be open with its plans first. The
    /// click makes the dialog ask for the limits, which fills server.LimitAnswer; calling it
    /// earlier would find no callback.
    /// </summary>
    private DepositLimitDialogController OpenLimits()
    {
        OpenShop(Plans(true, true, "p50"));
        rig.Harness.Click("ShopDialog/Panel/BtnDepositLimit");
        server.LimitAnswer!(Limits());
        rig.Harness.StepFrames(2);
        return Wallet.Limits;
    }

    /// <summary>
    /// Uses a real click, typed keys and Enter, so the field takes focus and commits as it would
    /// for a player. The field name is relative to the limit dialog's panel.
    /// </summary>
    private void Enter(string field, string text)
    {
        rig.Harness.Click("DepositLimitDialog/Panel/" + field);
        rig.Harness.Type(text);
        rig.Harness.Press(Ludo.Engine.Platform.Key.Enter);
    }

    [Fact]
    public void TheLimitDialog_FromTheShop_ShowsTheLimitsInForceAndTheMaxima()
    {
        var limits = OpenLimits();
        Assert.Equal(["₹10000", "₹20000", "₹2000", "₹5000"],
            new[] { limits.TxtCurrentMonthlyLimit, limits.TxtMaxMonthlyLimit, limits.TxtCurrentDailyLimit, limits.TxtMaxDailyLimit }.Select(t => t.Content));
    }

    /// <summary>
    /// The maximum itself is allowed, and one more is refused: 5000 passes and 5001 does not. A
    /// refused entry leaves the new limit at 0, which stands for no new limit, and empties the
    /// field. The toast texts are compared word for word.
    /// </summary>
    [Theory]
    [InlineData("InputNewDailyLimit", "5000", 5_000, null)]
    [InlineData("InputNewDailyLimit", "5001", 0, "Man allowed daily limit is ₹5000")]
    [InlineData("InputNewMonthlyLimit", "20000", 20_000, null)]
    [InlineData("InputNewMonthlyLimit", "20001", 0, "Man allowed monthly limit is ₹20000")]
    [InlineData("InputNewDailyLimit", "12.5", 0, DepositLimitDialogController.MESSAGE_NOT_WHOLE)]
    public void ANewLimit_UpToTheMaximum_IsTaken_AndAnyOtherIsClearedWithAToast(string field, string typed, int taken, string? toast)
    {
        var limits = OpenLimits();
        Enter(field, typed);

        Assert.Equal(taken, field == "InputNewDailyLimit" ? limits.NewDailyLimit : limits.NewMonthlyLimit);
        Assert.Equal(taken == 0 ? string.Empty : typed, rig.Harness.Get<Ludo.Engine.UI.InputField>("DepositLimitDialog/Panel/" + field).Text);
        Assert.Equal(toast, Toast);
    }

    /// <summary>
    /// Only the daily limit is changed, so the confirmation must repeat the current 10000 for the
    /// month and store the pair (1000, 10000), not a 0. Each of the two dialogs has a toggle of its
    /// own that must be on before its button works.
    /// </summary>
    [Fact]
    public void Next_WantsTheTerms_ThenConfirm_WantsItsToggle_AndStoresTheNewLimits_ShowingTheNotes()
    {
        var limits = OpenLimits();
        Enter("InputNewDailyLimit", "1000");
        rig.Harness.Click("DepositLimitDialog/Panel/BtnNext");
        Assert.Equal(DepositLimitDialogController.MESSAGE_ACCEPT_TERMS, Toast);
        Assert.False(Wallet.Confirm.Active);

        // Reading the terms only opens the address; accepting them takes the separate toggle.
        rig.Harness.Click("DepositLimitDialog/Panel/BtnTerms");
        Assert.Equal("http://127.0.0.1:9/terms", Assert.Single(browser.Opened).AbsoluteUri);
        rig.Harness.Click("DepositLimitDialog/Panel/ToggleTerms");
        rig.Harness.Click("DepositLimitDialog/Panel/BtnNext");
        var confirm = Wallet.Confirm;
        Assert.True(confirm.Active);
        Assert.Equal(["₹10000", "₹10000", "₹2000", "₹1000"],
            new[] { confirm.TxtCurrentMonthlyLimit, confirm.TxtNewMonthlyLimit, confirm.TxtCurrentDailyLimit, confirm.TxtNewDailyLimit }.Select(t => t.Content));

        // Both dialogs use the same message, so the earlier toast is cleared to prove that the
        // next one comes from the confirm button.
        ApplicationManager.Instance!.ToastObjectList.Clear();
        rig.Harness.Click("ConfirmDepositLimitDialog/Panel/BtnConfirm");
        Assert.Equal(DepositLimitDialogController.MESSAGE_ACCEPT_TERMS, Toast);
        Assert.Empty(server.Stored);
        rig.Harness.Click("ConfirmDepositLimitDialog/Panel/ToggleConfirm");
        rig.Harness.Click("ConfirmDepositLimitDialog/Panel/BtnConfirm");
        Assert.Equal((1_000, 10_000), Assert.Single(server.Stored));

        // The reply carries the limits now in force, and it has to update two places: the notes in
        // the confirmation and the current daily limit in the dialog behind it.
        var stored = Limits();
        stored.CurrentDailyLimit = 1_000;
        server.StoreAnswer!(new DepositLimitSetResModel { Limits = stored, Notes = ["Your new daily limit of ₹1000 is in force now."] });
        rig.Harness.StepFrames(2);
        Assert.Equal(["Your new daily limit of ₹1000 is in force now."], confirm.NoteTexts);
        Assert.Equal("₹1000", limits.TxtCurrentDailyLimit.Content);
    }

    // ---- responsible play ----

    private PlayResponsiblyWarningDialogController Warn(bool play, bool rest)
    {
        // The callback writes to the same log as the server's "ack", so one list shows the order
        // of both. It adds " after close" if the warning is already inactive, so an exact match on
        // the entry also proves that the answer came while the dialog was still up.
        LobbyDialogs.Open(LobbyDialogs.PlayResponsibly, new PlayResponsiblyRequest("You have lost ₹1500 in the last 7 days.", play, rest,
            (p, r) => server.Log.Add($"answer:{p},{r}" + (Wallet.Warning.Active ? "" : " after close"))));
        rig.Harness.Step(0.6);
        return Wallet.Warning;
    }

    /// <summary>
    /// The log is compared before time is stepped, so the acknowledgement and the answer must both
    /// happen on the click itself, in that order; only the closing takes time.
    /// </summary>
    [Fact]
    public void Play_IsAcknowledgedToTheServer_BeforeTheCallback_ThenTheWarningSinksAway()
    {
        var warning = Warn(play: true, rest: true);
        Assert.Equal("You have lost ₹1500 in the last 7 days.", warning.TxtDesc.Content);
        rig.Harness.Click("PlayResponsiblyWarningDialog/Panel/BtnPlay");
        Assert.Equal(["ack", "answer:True,False"], server.Log);
        rig.Harness.Step(0.6);
        Assert.False(warning.Active);
    }

    /// <summary>
    /// The missing "ack" is the point: choosing a rest reports nothing to the server and only
    /// answers the caller.
    /// </summary>
    [Fact]
    public void TakeARest_SendsNothing_AndAnswersARest()
    {
        var warning = Warn(play: true, rest: true);
        rig.Harness.Click("PlayResponsiblyWarningDialog/Panel/BtnTakeRest");
        rig.Harness.Step(0.6);
        Assert.Equal(["answer:False,True"], server.Log);
        Assert.False(warning.Active);
    }

    /// <summary>
    /// Each button follows its own flag, and with both off the warning shows neither.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheWarning_ShowsOnlyTheButtonsTheServerOffers(bool play, bool rest)
    {
        var warning = Warn(play, rest);
        Assert.Equal((play, rest), (rig.Harness.IsVisible(warning.BtnPlay), rig.Harness.IsVisible(warning.BtnTakeRest)));
    }

    /// <summary>
    /// Records each request's data where there is any and keeps its callback for the test to call.
    /// The callbacks are null until a request has been made, and a repeated request replaces the
    /// one before, so after reopening a test answers the newest request.
    /// </summary>
    internal sealed class ScriptedShop : IShopServices
    {
        public List<WireMap> PlanRequests { get; } = [];
        public List<WireMap> UpiRequests { get; } = [];
        public List<(int Daily, int Monthly)> Stored { get; } = [];
        public Action<ShopDataModel>? PlanAnswer { get; private set; }
        public Action<UPITransInfo>? UpiAnswer { get; private set; }
        public Action<DepositLimitDataModel>? LimitAnswer { get; private set; }
        public Action<DepositLimitSetResModel>? StoreAnswer { get; private set; }

        /// <summary>What was sent and answered, in order, as "ack" and "answer:play,rest".</summary>
        public List<string> Log { get; } = [];

        public event Action<double>? CoinsAfterPurchase;

        public void AcceptBetNotice() => Log.Add("ack");

        public void Push(double coins) => CoinsAfterPurchase?.Invoke(coins);

        public void GetShopPlan(WireMap data, Action<ShopDataModel> callback)
        {
            PlanRequests.Add(data);
            PlanAnswer = callback;
        }

        public void GetUPITransectionID(WireMap data, Action<UPITransInfo> callback)
        {
            UpiRequests.Add(data);
            UpiAnswer = callback;
        }

        public void GetDepositLimit(Action<DepositLimitDataModel> callback) => LimitAnswer = callback;

        /// <summary>
        /// Records the pair but confirms nothing; the new limits count as accepted only when the
        /// test calls StoreAnswer.
        /// </summary>
        public void SetDepositLimit(int daily, int monthly, Action<DepositLimitSetResModel> callback)
        {
            Stored.Add((daily, monthly));
            StoreAnswer = callback;
        }
    }

    /// <summary>
    /// Collects the addresses instead of starting a browser, and reports success so that the caller
    /// carries on as if the page had opened.
    /// </summary>
    internal sealed class RecordingLauncher : IUrlLauncher
    {
        public List<Uri> Opened { get; } = [];

        public bool Open(Uri address)
        {
            Opened.Add(address);
            return true;
        }
    }

    /// <summary>
    /// Keeps the text in memory, so the tests leave the machine's clipboard alone; Text is null
    /// until something is copied.
    /// </summary>
    internal sealed class NoteClipboard : IClipboard
    {
        public string? Text { get; private set; }

        public string? GetText() => Text;

        public void SetText(string text) => Text = text;
    }
}

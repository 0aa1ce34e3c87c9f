/*
 * Lists the coin plans on sale and starts the purchase of the chosen one. InitDialog resets the
 * choice, wires the buttons and requests the plans; OnPlans builds an item for each, and switching
 * one on sets selectedPlan, which both purchase methods read. BuyOnline hands an address to the
 * launcher and leaves the shop open, while BuyWithUpi closes it and passes the server's answer to
 * the QR dialog.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Wallet;

/// <summary>
/// The coin shop: the server's plans, one chosen at a time, bought on the payment page in the browser or through a
/// UPI request shown as a QR code. The app never sees the payment; the coins arrive with the server's balance push.
/// </summary>
public sealed class ShopDialogController : LobbyDialog
{
    public const string MESSAGE_SELECT_PLAN = "Please select a plan";
    public const string MESSAGE_CONTACT_SUPPORT = "Please contact our support";
    public const string TITLE = "Shop";

    private readonly IShopServices services;
    private readonly IUrlLauncher launcher;
    private readonly DialogWiring wiring = new();
    /// <summary>
    /// Switching off is allowed because a fresh list has no plan chosen.
    /// </summary>
    private readonly ToggleGroup toggleGroup = new() { AllowSwitchOff = true };
    /// <summary>
    /// Number of the latest plan request; InitDialog compares it to drop late answers.
    /// </summary>
    private int requestSerial;

#pragma warning disable IDE1006 // the design's names
    private readonly List<ItemShop> list = [];
    /// <summary>
    /// A blank PlanModel, not null, stands for no choice: the purchase methods find its PaymentUrl
    /// or Id empty and ask for a plan.
    /// </summary>
    private PlanModel selectedPlan = new();
#pragma warning restore IDE1006

    public ShopDialogController(IShopServices services, IUrlLauncher launcher, UpiQrDialogController upi)
        : base("ShopDialog", 1600)
    {
        this.services = services;
        this.launcher = launcher;
        Upi = upi;
        TxtTitle.Content = TITLE;
        PlanScroll = Panel.Add(new ScrollView("PlanList") { Color = Color.FromHex(0x000000, 60), CornerRadius = 30, ClipChildren = true });
        PlanScroll.Place(new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(920, 1040), new Vector2(0.5f, 0));
        var content = new GridLayoutGroup("ContentShop")
        {
            CellSize = new Vector2(430, 230),
            Spacing = new Vector2(24, 24),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 2,
            Padding = new Padding(18, 18, 24, 24),
            FitHeight = true,
        };
        PlanScroll.SetContent(content);
        Content = content;
        BtnBuyOnline = LobbyWidgets.TextButton(Panel, "BtnBuyOnline", "Buy Online", DialogStyle.Confirm, 430, 130);
        BtnBuyOnline.Place(new Vector2(0.5f, 0), new Vector2(-235, 1260), new Vector2(430, 130), new Vector2(0.5f, 0));
        BtnBuyUPI = LobbyWidgets.TextButton(Panel, "BtnBuyUPI", "Buy with UPI", Color.FromHex(0x1565C0), 430, 130);
        BtnBuyUPI.Place(new Vector2(0.5f, 0), new Vector2(235, 1260), new Vector2(430, 130), new Vector2(0.5f, 0));
        BtnDepositLimit = LobbyWidgets.TextButton(Panel, "BtnDepositLimit", "Deposit limits", DialogStyle.Neutral, 500, 100, 40);
        BtnDepositLimit.Place(new Vector2(0.5f, 0), new Vector2(0, 1430), new Vector2(500, 100), new Vector2(0.5f, 0));
    }

    public ScrollView PlanScroll { get; }
    public View Content { get; }
    public Button BtnBuyOnline { get; }
    public Button BtnBuyUPI { get; }
    public Button BtnDepositLimit { get; }
    public Button BtnClose => BtnBack;
    public UpiQrDialogController Upi { get; }

    /// <summary>Opens the deposit-limit dialog; set by whoever holds it.</summary>
    public Action? OpenDepositLimits { get; set; }

    public IReadOnlyList<ItemShop> Items => list;

    public PlanModel SelectedPlan => selectedPlan;

    public void InitDialog()
    {
        SetActive(true);
        SetAsLastSibling();
        PanelAnimation.OpenAnimate(Panel, AnimationStyle.LeftSlide);
        selectedPlan = new PlanModel();
        // Cleared first, because the dialog may be opened again before OnDisable has run, and each
        // button would then carry two handlers.
        wiring.Clear();
        wiring.Button(BtnClose, HideDialog);
        wiring.Button(BtnBuyUPI, BuyWithUpi);
        wiring.Button(BtnBuyOnline, BuyOnline);
        wiring.Button(BtnDepositLimit, () => OpenDepositLimits?.Invoke());
        // Neither purchase can start until OnPlans has said which ones the server offers.
        BtnBuyOnline.Interactable = false;
        BtnBuyUPI.Interactable = false;
        var serial = ++requestSerial;
        services.GetShopPlan(new WireMap().With("UserId", PreferenceManager.GetUserProfile()?.UserId), shop =>
        {
            // Takes only the answer to the newest request, and only while the dialog is active. If
            // the shop is opened twice, the first answer carries serial 1, finds requestSerial at
            // 2 and is ignored.
            if (serial == requestSerial && Active)
                OnPlans(shop);
        });
    }

    /// <summary>
    /// Deactivates only once the slide has ended, so the panel stays visible while it moves out.
    /// </summary>
    public void HideDialog() => PanelAnimation.CloseAnimate(Panel, AnimationStyle.LeftSlide, () => SetActive(false));

    protected override void OnDisable() => wiring.Clear();

    /// <summary>The buttons the server offers, and one item per plan in its order; the items shown before go.</summary>
    public void OnPlans(ShopDataModel shop)
    {
        BtnBuyOnline.SetActive(shop.IsEnableOnline);
        BtnBuyOnline.Interactable = shop.IsEnableOnline;
        BtnBuyUPI.SetActive(shop.IsEnableUPI);
        BtnBuyUPI.Interactable = shop.IsEnableUPI;
        foreach (var old in list)
            old.Destroy();
        list.Clear();
        // The old choice belonged to an item just destroyed, so it must not remain open to
        // purchase.
        selectedPlan = new PlanModel();
        foreach (var plan in shop.PlanList ?? [])
        {
            // Empty entries are skipped, and a missing list gives an empty shop.
            if (plan is null)
                continue;
            var item = Content.Add(new ItemShop());
            item.SetData(plan);
            item.Group = toggleGroup;
            item.SetIsOnWithoutNotify(false);
            item.OnValueChanged += on =>
            {
                // When the choice moves, the item switched off also raises this event; the test
                // keeps it from overwriting the new plan.
                if (on)
                    selectedPlan = item.Plan;
                item.ShowChosen(on);
            };
            list.Add(item);
        }
        PlanScroll.ScrollToTop();
    }

    /// <summary>The plan's payment page with the user id appended, in the browser.</summary>
    public void BuyOnline()
    {
        if (Extensions.IsNullOrEmpty(selectedPlan.PaymentUrl))
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_SELECT_PLAN);
            return;
        }
        // The id is joined without a separator, so PaymentUrl must end where it belongs: "uid="
        // and 42 give "uid=42".
        var address = selectedPlan.PaymentUrl + PreferenceManager.GetUserProfile()?.UserId;
        // The launcher is tried only with a valid absolute address; a bad address and a failed
        // launch end in the same toast.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !launcher.Open(uri))
            ApplicationManager.Instance?.ShowToast(MESSAGE_CONTACT_SUPPORT);
    }

    /// <summary>Asks for the plan's UPI request; the shop closes, and the request is shown for a phone to scan.</summary>
    public void BuyWithUpi()
    {
        if (Extensions.IsNullOrEmpty(selectedPlan.Id))
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_SELECT_PLAN);
            return;
        }
        BtnBuyOnline.Interactable = false;
        BtnBuyUPI.Interactable = false;
        ApplicationDialogManager.Instance?.ShowDataLoader();
        // Kept in a local because reopening the shop resets selectedPlan before the answer may
        // arrive, and the QR dialog must get the plan that was requested.
        var plan = selectedPlan;
        services.GetUPITransectionID(new WireMap().With("UserId", PreferenceManager.GetUserProfile()?.UserId).With("PlanId", plan.Id), info =>
        {
            // The loader and both buttons are restored before the answer is examined, so an answer
            // without a URL does not leave them blocked.
            ApplicationDialogManager.Instance?.HideDataLoader();
            BtnBuyOnline.Interactable = true;
            BtnBuyUPI.Interactable = true;
            if (info is null || Extensions.IsNullOrEmpty(info.Url))
            {
                ApplicationManager.Instance?.ShowToast(MESSAGE_CONTACT_SUPPORT);
                return;
            }
            Upi.InitDialog(info.Url!, plan);
        });
        // Closes without waiting for the answer; the data loader covers the wait.
        HideDialog();
    }
}

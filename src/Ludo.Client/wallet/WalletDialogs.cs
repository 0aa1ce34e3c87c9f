using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Wallet;

/// <summary>
/// Puts the shop, the UPI code and the deposit-limit dialogs into a lobby screen and registers the shop as the
/// lobby's. While the lobby is shown, a balance pushed after a purchase tells the player "Coins added".
/// </summary>
public sealed class WalletDialogs : View
{
    public const string MESSAGE_COINS_ADDED = "Coins added";

    /// <summary>The deposit-limit dialog's name among the lobby's dialogs; the settings dialog opens it by this name.</summary>
    public const string DepositLimit = "DepositLimitDialog";

    private readonly IShopServices services;

    private WalletDialogs(IShopServices services, IUrlLauncher launcher, IClipboard? clipboard)
        : base("WalletDialogs")
    {
        this.services = services;
        StretchToParent();
        RaycastTarget = false;
        Upi = Add(new UpiQrDialogController(clipboard));
        Confirm = Add(new ConfirmDepositLimitDialogController(services));
        Limits = Add(new DepositLimitDialogController(services, launcher, Confirm));
        Shop = Add(new ShopDialogController(services, launcher, Upi) { OpenDepositLimits = () => Limits.InitDialog() });
        Confirm.OnStored = stored => Limits.InitData(stored);
        Warning = Add(new PlayResponsiblyWarningDialogController(services));
        // The order the dialogs stack in when more than one is up.
        Upi.SetAsLastSibling();
        Limits.SetAsLastSibling();
        Confirm.SetAsLastSibling();
    }

    public ShopDialogController Shop { get; }
    public UpiQrDialogController Upi { get; }
    public DepositLimitDialogController Limits { get; }
    public ConfirmDepositLimitDialogController Confirm { get; }
    public PlayResponsiblyWarningDialogController Warning { get; }

    /// <summary>The shop's services, browser and clipboard for the next lobby; tests replace them.</summary>
    public sealed class Parts
    {
        public Func<IShopServices>? Services { get; set; }
        public IUrlLauncher? Launcher { get; set; }
        public IClipboard? Clipboard { get; set; }

        /// <summary>A dialog named at start was opened already: it opens once per run, not in every lobby.</summary>
        public bool Shown { get; set; }
    }

    /// <summary>The parts of <paramref name="game"/>'s lobbies (one set per engine host, so two clients in a test stay apart).</summary>
    public static Parts PartsOf(GameHost game) => game.Service(_ => new Parts());

    public static WalletDialogs? Current => (GameHost.Current is { } game ? game.Service(_ => new Holder()) : null)?.Dialogs;

    /// <summary>
    /// Builds the wallet's dialogs under <paramref name="lobbyRoot"/> and registers their openers; <paramref name="show"/>
    /// ("shop", "shop-upi", "deposit-limit", "deposit-limit-confirm", "play-responsibly") opens one once, for a look at it.
    /// </summary>
    public static WalletDialogs Attach(View lobbyRoot, string? show = null)
    {
        var game = lobbyRoot.Host ?? GameHost.Current;
        var parts = game is null ? new Parts() : PartsOf(game);
        if (game?.Resources is { } resources)
            WalletArt.Register(resources);
        var dialogs = new WalletDialogs(parts.Services?.Invoke() ?? new RpcShopServices(),
            parts.Launcher ?? new SystemUrlLauncher(), parts.Clipboard ?? game?.Backend.Clipboard);
        dialogs.SetActive(false);
        lobbyRoot.Add(dialogs);
        // Added switched off and then shown: showing is what subscribes it to the balance pushes.
        dialogs.SetActive(true);
        if (game is not null)
            game.Service(_ => new Holder()).Dialogs = dialogs;
        LobbyDialogs.Register(LobbyDialogs.Shop, _ => dialogs.Shop.InitDialog());
        LobbyDialogs.Register(DepositLimit, _ => dialogs.Limits.InitDialog());
        LobbyDialogs.Register(LobbyDialogs.PlayResponsibly, request =>
        {
            if (request is PlayResponsiblyRequest warning)
                dialogs.Warning.InitDialog(warning.Message, warning.IsEnablePlay, warning.IsEnableBreak, warning.OnAnswer);
        });
        if (game is not null && show is "shop" or "shop-upi" or "deposit-limit" or "deposit-limit-confirm" or "play-responsibly" && !PartsOf(game).Shown)
        {
            PartsOf(game).Shown = true;
            dialogs.ShowAtStart(show);
        }
        return dialogs;
    }

    // The real requests, after the lobby's sign-in has had time to bind the user; then the dialog the name asks for.
    private void ShowAtStart(string show) => Host?.Scheduler.Invoke(this, nameof(ShowAtStart), 3, () =>
    {
        if (show.StartsWith("shop", StringComparison.Ordinal))
        {
            Shop.InitDialog();
            if (show == "shop-upi")
            {
                Host?.Scheduler.Invoke(this, "ShowUpi", 2, () =>
                {
                    if (Shop.Items.Count == 0)
                        return;
                    Shop.Items[Math.Min(1, Shop.Items.Count - 1)].IsOn = true;
                    Shop.BuyWithUpi();
                });
            }
            else
            {
                Host?.Scheduler.Invoke(this, "ChoosePlan", 2, () =>
                {
                    if (Shop.Items.Count > 1)
                        Shop.Items[1].IsOn = true;
                });
            }
            return;
        }
        if (show == "play-responsibly")
        {
            Warning.InitDialog("You have lost ₹1500 in the last 7 days. Please play responsibly: take a rest, or play on if you are sure.", true, true, null);
            return;
        }
        Limits.InitDialog();
        if (show == "deposit-limit-confirm")
            Host?.Scheduler.Invoke(this, "ShowConfirm", 2, () => Confirm.InitDialog(Limits.DepositLimitData, Limits.DepositLimitData.CurrentDailyLimit / 2, Limits.DepositLimitData.MaxMonthlyLimit));
    });

    /// <summary>Opens the deposit-limit dialog of the lobby shown now; false when there is none.</summary>
    public static bool OpenDepositLimits() => LobbyDialogs.TryOpen(DepositLimit);

    protected override void OnEnable() => services.CoinsAfterPurchase += OnCoinsAdded;

    protected override void OnDisable() => services.CoinsAfterPurchase -= OnCoinsAdded;

    private void OnCoinsAdded(double coins) => ApplicationManager.Instance?.ShowToast(MESSAGE_COINS_ADDED);

    private sealed class Holder
    {
        public WalletDialogs? Dialogs { get; set; }
    }
}

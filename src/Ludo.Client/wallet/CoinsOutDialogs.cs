using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine;
using Ludo.Engine.UI;

namespace Ludo.Client.Wallet;

/// <summary>
/// Puts the withdrawal, history, KYC and payout-account dialogs into a lobby screen and registers the lobby's
/// Withdraw, History and KYC openers. They live as long as that screen; a new lobby attaches a new set.
/// </summary>
public sealed class CoinsOutDialogs
{
    private CoinsOutDialogs(View root, ICoinsOutServices services)
    {
        Upi = root.Add(new UpiAddController(services));
        Bank = root.Add(new BankAccAddController(services));
        Withdraw = root.Add(new WithdrawAmountDialogController(services, done => Upi.InitDialog(done), done => Bank.InitDialog(done)));
        History = root.Add(new WithdrawlHistoryDialogController(services));
        Pan = root.Add(new PanKycDialogController(services));
        AdhaarOtp = root.Add(new AdhaarOTPDialogController(services));
        Adhaar = root.Add(new AdhaarKycDialogController(AdhaarOtp));
        KycStatus = root.Add(new KycStatusDialogController(Pan.InitDialog, Adhaar.InitDialog));
    }

    public WithdrawAmountDialogController Withdraw { get; }
    public WithdrawlHistoryDialogController History { get; }
    public PanKycDialogController Pan { get; }
    public KycStatusDialogController KycStatus { get; }
    public AdhaarKycDialogController Adhaar { get; }
    public AdhaarOTPDialogController AdhaarOtp { get; }
    public UpiAddController Upi { get; }
    public BankAccAddController Bank { get; }

    /// <summary>The dialogs of the lobby last attached on this host.</summary>
    public static CoinsOutDialogs? Current => Slot.Of(GameHost.Current).Dialogs;

    /// <summary>Replaces the server the next lobby's dialogs talk to (tests); null means the app's RPC client.</summary>
    public static Func<ICoinsOutServices>? ServicesFactory
    {
        get => Slot.Of(GameHost.Current).Factory;
        set => Slot.Of(GameHost.Current).Factory = value;
    }

    /// <summary>
    /// Builds the dialogs hidden under <paramref name="lobbyRoot"/> and registers their openers; LUDO_SHOW names one
    /// to open at once for a look ("withdraw", "withdraw-sample", "withdraw-history", "pan-kyc", "kyc-status", "adhaar", "add-upi", "add-bank").
    /// </summary>
    public static CoinsOutDialogs Attach(View lobbyRoot, Action<string?> openUrl, string? show = null)
    {
        var slot = Slot.Of(lobbyRoot.Host ?? GameHost.Current);
        var dialogs = new CoinsOutDialogs(lobbyRoot, slot.Factory?.Invoke() ?? new RpcCoinsOutServices(openUrl));
        slot.Dialogs = dialogs;
        LobbyDialogs.Register(LobbyDialogs.Withdraw, _ => dialogs.Withdraw.InitDialog());
        LobbyDialogs.Register(LobbyDialogs.WithdrawHistory, _ => dialogs.History.InitDialog());
        LobbyDialogs.Register(LobbyDialogs.PanKyc, _ => dialogs.Pan.InitDialog());
        LobbyDialogs.Register(LobbyDialogs.KycStatus, _ => dialogs.KycStatus.InitDialog());
        if (show is not null && !slot.Shown)
        {
            slot.Shown = true;
            dialogs.ShowAtStart(show);
        }
        return dialogs;
    }

    private void ShowAtStart(string show)
    {
        switch (show)
        {
            case "withdraw": Withdraw.InitDialog(); break;
            case "withdraw-sample": ShowSampleWithdrawal(); break;
            case "withdraw-history": History.InitDialog(); break;
            case "pan-kyc": Pan.InitDialog(); break;
            case "kyc-status": KycStatus.InitDialog(); break;
            case "adhaar": Adhaar.InitDialog(); break;
            case "add-upi": Upi.InitDialog(null); break;
            case "add-bank": Bank.InitDialog(null); break;
        }
    }

    // A look at a filled dialog without a verified account: a sample balance after the server's own answer, and the
    // Part's example amount previewed.
    private void ShowSampleWithdrawal()
    {
        Withdraw.InitDialog();
        Withdraw.Host?.Scheduler.Invoke(Withdraw, "SampleBalance", 2, () =>
        {
            Withdraw.OnBalance(new Ludo.Wire.Rpc.UserCoinBalanceResModel
            {
                WinCoin = 2000,
                MinWithdraw = 100,
                MaxWithdraw = 10_000,
                WithdrawChargeBank = 2,
                WithdrawChargeUpi = 1,
                TdsFreeAmt = 500,
                TdsPercent = 30,
                CdCashBackPerc = 10,
                CdMinAmt = 10,
                CdNote = "Converted winnings become deposit coins, with a cash-back in bonus coins.",
                IsBankAccountAdded = true,
                BankAccAddStatus = (int)Ludo.Wire.Rpc.AccountApprovalStatus.APPROVED,
                IsUpiAdded = true,
                UpiAddStatus = (int)Ludo.Wire.Rpc.AccountApprovalStatus.REJECTED,
                UpiRemark = "This UPI address does not exist.",
            });
            Withdraw.ToggleBank.IsOn = true;
            Withdraw.InputAmount.Text = "1000";
            Withdraw.CalculateAmount();
        });
    }

    // Per host, so two clients in one test process keep their own.
    private sealed class Slot
    {
        private static readonly Slot Loose = new();

        public CoinsOutDialogs? Dialogs { get; set; }
        public Func<ICoinsOutServices>? Factory { get; set; }
        public bool Shown { get; set; }

        public static Slot Of(GameHost? host) => host is null ? Loose : host.Service(_ => new Slot());
    }
}

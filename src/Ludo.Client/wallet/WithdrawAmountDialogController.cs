/*
 * Builds the withdraw and convert panels and computes their previews from the player's balance
 * record. InitDialog opens the dialog, Shown resets and wires it and asks for the record half a
 * second later, and OnBalance copies the limits, fees and account states into the fields that the
 * previews read. Typing an amount or choosing a payout kind then leads to CalculateAmount or
 * CalculateAmountCD, which alone enable the two action buttons. Amounts are doubles when typed and
 * compared, but whole hundredths when charges are worked out. Hidden cancels the pending request
 * and undoes the wiring.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Wallet;

/// <summary>
/// Withdraws winnings to an approved UPI address or bank account, or converts them into deposit coins. The preview
/// charges with the server's own computation (<see cref="WithdrawalCharges"/>), so what it shows is what is charged;
/// the server decides everything else.
/// </summary>
public sealed partial class WithdrawAmountDialogController : CoinsOutDialog
{
    public const string MESSAGE_MIN = "Min. amount required is {0}";
    public const string MESSAGE_MAX = "Max. amount is {0}";
    public const string MESSAGE_INSUFFICIENT = "Insufficient Balance!";
    public const string MESSAGE_MANDATORY = "All fields are mandatory!";
    public const string MESSAGE_INSUFFICIENT_WITHDRAWABLE = "Insufficient Withdrawable Balance!";
    public const string MESSAGE_INSUFFICIENT_CONVERTIBLE = "Insufficient Convertible Balance!";
    public const string TDS_FREE = "You can withdraw upto Rs. {0} without any TDS";

    private static readonly Color Red = Color.FromHex(0xE53935);
    private static readonly Color Black = Color.FromHex(0x111111);

    private readonly ICoinsOutServices services;
    private readonly DialogWiring wired = new();
    /// <summary>
    /// Each opener takes a callback; Wire passes UpdateUI, so the account dialogs need not know
    /// this one.
    /// </summary>
    private readonly Action<Action> openUpi;
    private readonly Action<Action> openBank;
    /// <summary>
    /// True between Subscribe and Unsubscribe; guards against double subscription.
    /// </summary>
    private bool subscribed;

#pragma warning disable IDE1006 // the design's names
    /// <summary>
    /// Selects which of the record's two fees applies. It changes through the toggles, or in
    /// OnBalance when a UPI address is approved.
    /// </summary>
    public WD_TYPE withdrawType = WD_TYPE.BANK;
    public WithdrawAmountReqModel? withdrawAmountReqModel;
    /// <summary>
    /// Filled by OnBalance together with the limits below and 0 until then. It and convertibleAmt
    /// both hold the full winnings.
    /// </summary>
    public double withdrawableAmt;
    public double minWithdrawal;
    public double maxWithdrawal;
    public double convertibleAmt;
    public double minConvertible;
    public double maxConvertible;
    /// <summary>
    /// A percentage or a flat fee, depending on IsFixed; the two are always set together in
    /// SetWithdrawalCharge.
    /// </summary>
    public float withdrawalCharge;
#pragma warning restore IDE1006

    public WithdrawAmountDialogController(ICoinsOutServices services, Action<Action> openUpi, Action<Action> openBank)
        : base("WithdrawAmountDialog", 1360)
    {
        this.services = services;
        this.openUpi = openUpi;
        this.openBank = openBank;
        TxtTitle.Content = "Withdraw";
        BtnTabWithdraw = Tab("BtnTabWithdraw", "Withdraw", -230);
        BtnTabConvert = Tab("BtnTabConvert", "Convert", 230);
        TxtTabWithdraw = BtnTabWithdraw.Label!;
        TxtTabConvert = BtnTabConvert.Label!;

        WithdrawPanel = Panel.Add(new View("WithdrawPanel"));
        WithdrawPanel.Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(940, 1320), new Vector2(0.5f, 0));
        TxtWinnings = Row(WithdrawPanel, "TxtWinnings", "Winnings", 0);
        TxtAmountTitle = LobbyWidgets.Label(WithdrawPanel, "TxtAmountTitle", string.Empty, 34, LobbyStyle.TextDim);
        TxtAmountTitle.Place(new Vector2(0, 0), new Vector2(10, 80), new Vector2(920, 50));
        InputAmount = AmountField(WithdrawPanel, "InputAmount", 130);

        TxtFeeLabel = LobbyWidgets.Label(WithdrawPanel, "TxtFeeLabel", "Withdrawal Fee", 36, LobbyStyle.Text);
        TxtFeeLabel.Place(new Vector2(0, 0), new Vector2(10, 270), new Vector2(600, 56));
        TxtFee = Value(WithdrawPanel, "TxtFee", 270);
        TxtTdsLabel = LobbyWidgets.Label(WithdrawPanel, "TxtTdsLabel", "TDS (30%)", 36, LobbyStyle.Text);
        TxtTdsLabel.Place(new Vector2(0, 0), new Vector2(10, 330), new Vector2(600, 56));
        TxtTax = Value(WithdrawPanel, "TxtTax", 330);
        TxtNet = LabelledValue(WithdrawPanel, "TxtNet", "You get", 390);
        TxtTotal = LabelledValue(WithdrawPanel, "TxtTotal", "Total", 450);

        var kinds = new ToggleGroup();
        ToggleUpi = PillToggle(WithdrawPanel, "ToggleUpi", "UPI", new Vector2(440, 110), kinds);
        ToggleUpi.Place(new Vector2(0, 0), new Vector2(10, 540), new Vector2(440, 110));
        ToggleBank = PillToggle(WithdrawPanel, "ToggleBank", "Bank account", new Vector2(440, 110), kinds);
        ToggleBank.Place(new Vector2(0, 0), new Vector2(490, 540), new Vector2(440, 110));
        // Neither kind is chosen until the player picks one or OnBalance finds an approved UPI
        // address.
        ToggleUpi.SetIsOnWithoutNotify(false);
        ToggleBank.SetIsOnWithoutNotify(false);
        BtnAddUpi = LobbyWidgets.TextButton(WithdrawPanel, "BtnAddUpi", "Add UPI", Color.FromHex(0x3A2E8C), 440, 110, 40);
        // Same place and size as ToggleUpi, as BtnAddBank is to ToggleBank: ShowAccount shows one
        // of each pair and hides the other.
        BtnAddUpi.Place(new Vector2(0, 0), new Vector2(10, 540), new Vector2(440, 110));
        BtnAddBank = LobbyWidgets.TextButton(WithdrawPanel, "BtnAddBank", "Add bank account", Color.FromHex(0x3A2E8C), 440, 110, 40);
        BtnAddBank.Place(new Vector2(0, 0), new Vector2(490, 540), new Vector2(440, 110));
        TxtUpiRemark = Remark(WithdrawPanel, "TxtUpiRemark", 10);
        TxtBankRemark = Remark(WithdrawPanel, "TxtBankRemark", 490);

        TxtTdsFree = LobbyWidgets.Label(WithdrawPanel, "TxtTdsFree", string.Empty, 32, LobbyStyle.TextDim);
        TxtTdsFree.Place(new Vector2(0, 0), new Vector2(10, 770), new Vector2(800, 60));
        BtnTdsTutorial = LobbyWidgets.TextButton(WithdrawPanel, "BtnTdsTutorial", "?", Color.FromHex(0x3A2E8C), 90, 70, 40);
        BtnTdsTutorial.Place(new Vector2(0, 0), new Vector2(830, 765), new Vector2(90, 70));
        BtnWithdraw = LobbyWidgets.TextButton(WithdrawPanel, "BtnWithdraw", "Withdraw", DialogStyle.Confirm, 520, 130);
        BtnWithdraw.Place(new Vector2(0.5f, 0), new Vector2(0, 880), new Vector2(520, 130), new Vector2(0.5f, 0));

        ConvertPanel = Panel.Add(new View("ConvertPanel"));
        // Covers the same area as WithdrawPanel, so ShowPanel must keep just one of them active.
        ConvertPanel.Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(940, 1320), new Vector2(0.5f, 0));
        TxtWinningsCD = Row(ConvertPanel, "TxtWinningsCD", "Winnings", 0);
        TxtAmountTitleCD = LobbyWidgets.Label(ConvertPanel, "TxtAmountTitleCD", string.Empty, 34, LobbyStyle.TextDim);
        TxtAmountTitleCD.Place(new Vector2(0, 0), new Vector2(10, 80), new Vector2(920, 50));
        InputAmountCD = AmountField(ConvertPanel, "InputAmountCD", 130);
        TxtAmountCD = LabelledValue(ConvertPanel, "TxtAmountCD", "Amount", 270);
        TxtCashBackCD = LabelledValue(ConvertPanel, "TxtCashBackCD", "Cash-back (bonus)", 330);
        TxtTotalCD = LabelledValue(ConvertPanel, "TxtTotalCD", "Total coins", 390);
        TxtNoteCD = LobbyWidgets.Label(ConvertPanel, "TxtNoteCD", string.Empty, 32, LobbyStyle.TextDim);
        TxtNoteCD.Wrap = true;
        TxtNoteCD.Place(new Vector2(0, 0), new Vector2(10, 470), new Vector2(920, 180));
        BtnConvert = LobbyWidgets.TextButton(ConvertPanel, "BtnConvert", "Convert", DialogStyle.Confirm, 520, 130);
        BtnConvert.Place(new Vector2(0.5f, 0), new Vector2(0, 880), new Vector2(520, 130), new Vector2(0.5f, 0));
        Built();
    }

    /// <summary>The last balance record.</summary>
    public UserCoinBalanceResModel? UserInfo { get; private set; }

#pragma warning disable CA1707 // the design's name
    /// <summary>
    /// True when the fee is a flat amount, false when it is a percentage of the withdrawal.
    /// </summary>
    public bool IsFixed { get; private set; }
#pragma warning restore CA1707

    public Button BtnTabWithdraw { get; }
    public Button BtnTabConvert { get; }
    public Text TxtTabWithdraw { get; }
    public Text TxtTabConvert { get; }
    public View WithdrawPanel { get; }
    public View ConvertPanel { get; }
    public Text TxtWinnings { get; }
    public Text TxtAmountTitle { get; }
    public InputField InputAmount { get; }
    public Text TxtFeeLabel { get; }
    public Text TxtTdsLabel { get; }
    public Text TxtFee { get; }
    public Text TxtTax { get; }
    public Text TxtNet { get; }
    public Text TxtTotal { get; }
    public Toggle ToggleUpi { get; }
    public Toggle ToggleBank { get; }
    public Button BtnAddUpi { get; }
    public Button BtnAddBank { get; }
    public Text TxtUpiRemark { get; }
    public Text TxtBankRemark { get; }
    public Text TxtTdsFree { get; }
    public Button BtnTdsTutorial { get; }
    public Button BtnWithdraw { get; }
    public Text TxtWinningsCD { get; }
    public Text TxtAmountTitleCD { get; }
    public InputField InputAmountCD { get; }
    public Text TxtAmountCD { get; }
    public Text TxtCashBackCD { get; }
    public Text TxtTotalCD { get; }
    public Text TxtNoteCD { get; }
    public Button BtnConvert { get; }

    /// <summary>The picture the add-UPI button shows for its status ("Withdraw/status-new" and the like).</summary>
    public string AddUpiPicture { get; private set; } = StatusPicture(AccountApprovalStatus.NONE);

    public string AddBankPicture { get; private set; } = StatusPicture(AccountApprovalStatus.NONE);

    public void InitDialog()
    {
        // Both buttons stay off until a typed amount has passed the limits.
        BtnWithdraw.Interactable = false;
        BtnConvert.Interactable = false;
        TxtTabConvert.Color = Red;
        TxtTabWithdraw.Color = Black;
        ShowPanel(convert: false);
        BtnTabConvert.SetActive(Constant.IsConvertVisible);
        PanelAnimation.OpenAnimate(Panel, AnimationStyle.LeftSlide, () =>
        {
            SetActive(true);
            SetAsLastSibling();
        });
    }

    public void HideDialog() => PanelAnimation.CloseAnimate(Panel, AnimationStyle.LeftSlide, () => SetActive(false));

    protected override void Shown()
    {
        // Scheduled under the name of UpdateUI, and Hidden cancels by the same name; change both
        // together.
        Host?.Scheduler.Invoke(this, nameof(UpdateUI), 0.5f, UpdateUI);
        // Only the typed texts, previews and buttons are cleared; the last record, the limits and
        // the payout kind survive from the previous showing until a new record arrives.
        ResetFields();
        Subscribe();
        SetAsLastSibling();
        Wire();
    }

    protected override void Hidden()
    {
        // Otherwise a dialog closed within the half second would still bring up the loader and
        // send its request.
        Host?.Scheduler.CancelInvoke(this, nameof(UpdateUI));
        Unwire();
        Unsubscribe();
    }

    /// <summary>Asks for the balance record and fills the dialog from it.</summary>
    public void UpdateUI()
    {
        // OnBalance takes the loader down again as its last step.
        ApplicationDialogManager.Instance?.ShowDataLoader();
        services.GetUserCoinBalance(OnBalance);
    }

    public void OnBalance(UserCoinBalanceResModel info)
    {
        UserInfo = info;
        TxtTdsFree.Content = string.Format(CultureInfo.InvariantCulture, TDS_FREE, info.TdsFreeAmt);
        TxtWinnings.Content = Money(info.WinCoin);
        TxtWinningsCD.Content = Money(info.WinCoin);
        TxtNoteCD.Content = info.CdNote ?? string.Empty;
        // The limits and balances are set before SetWithdrawalCharge, because that may run
        // CalculateAmount on an amount already typed, which reads them.
        withdrawableAmt = convertibleAmt = info.WinCoin;
        minWithdrawal = info.MinWithdraw;
        maxWithdrawal = info.MaxWithdraw;
        minConvertible = info.CdMinAmt;
        // A maximum of 0 means that the record sets none, so the winnings become the limit: with
        // winnings of 500 and a maximum of 0, up to 500 can be converted.
        maxConvertible = info.CdMaxAmt == 0 ? info.WinCoin : info.CdMaxAmt;
        SetWithdrawalCharge();
        TxtAmountTitle.Content = string.Format(CultureInfo.InvariantCulture, "*(Min-{0}, Max-{1})", minWithdrawal, maxWithdrawal);
        TxtAmountTitleCD.Content = string.Format(CultureInfo.InvariantCulture, "*(Min-{0}, Max-{1})", minConvertible, maxConvertible);
        ShowRemark(TxtUpiRemark, info.UpiRemark);
        ShowRemark(TxtBankRemark, info.BankAccountRemark);

        // A number without a named status passes the cast and falls into the default branches
        // below, where it is treated like an account not yet added.
        var upi = (AccountApprovalStatus)info.UpiAddStatus;
        AddUpiPicture = StatusPicture(upi);
        ShowAccount(BtnAddUpi, ToggleUpi, upi);
        if (upi == AccountApprovalStatus.APPROVED)
        {
            ToggleUpi.IsOn = true;
            // Repeats what OnUpiToggled does, so that the UPI fee applies even when setting the
            // toggle raises no change, for instance because it was on already.
            withdrawType = WD_TYPE.UPI;
            SetWithdrawalCharge();
        }
        var bank = (AccountApprovalStatus)info.BankAccAddStatus;
        AddBankPicture = StatusPicture(bank);
        // An approved bank account makes its toggle visible but does not choose it; only UPI is
        // chosen in advance.
        ShowAccount(BtnAddBank, ToggleBank, bank);
        ApplicationDialogManager.Instance?.HideDataLoader();
    }

    /// <summary>The fee of the chosen payout kind; clears the results and previews again when an amount is typed.</summary>
    public void SetWithdrawalCharge()
    {
        // Before the first record an empty one stands in, so the fee label can be written at any
        // time.
        var info = UserInfo ?? new UserCoinBalanceResModel();
        (withdrawalCharge, IsFixed) = withdrawType switch
        {
            WD_TYPE.BANK => (info.WithdrawChargeBank, info.IsBankFixed),
            WD_TYPE.UPI => (info.WithdrawChargeUpi, info.IsUpiFixed),
            _ => (0f, false),
        };
        // A charge of 5 reads "Withdrawal Fee (5%)" as a percentage and "Withdrawal Fee (5)" when
        // fixed.
        TxtFeeLabel.Content = string.Format(CultureInfo.InvariantCulture, "Withdrawal Fee ({0}{1})", withdrawalCharge, IsFixed ? string.Empty : "%");
        TxtTdsLabel.Content = "TDS (30%)";
        TxtNet.Content = TxtFee.Content = TxtTotal.Content = TxtTax.Content = "0";
        // An empty field is skipped, because CalculateAmount would answer it with the toast about
        // the minimum.
        if (!Extensions.IsNullOrEmpty(InputAmount.Text))
            CalculateAmount();
    }

    /// <summary>The withdrawal preview: the limits first, then fee, tax and net as the server will charge them.</summary>
    public void CalculateAmount()
    {
        // Switched off and zeroed first, so that leaving early at the limits keeps the button
        // disabled and shows no figures of an earlier amount.
        BtnWithdraw.Interactable = false;
        TxtNet.Content = TxtFee.Content = TxtTotal.Content = TxtTax.Content = "0";
        if (!WithinLimits(InputAmount, minWithdrawal, maxWithdrawal, out var value))
            return;
        // One added account of either kind is enough. Without one the figures still appear, but
        // the button stays off.
        if (UserInfo is { IsBankAccountAdded: true } or { IsUpiAdded: true })
            BtnWithdraw.Interactable = true;
        var charges = Charges(value);
        TxtNet.Content = Hundredths(charges.Net);
        TxtTax.Content = Hundredths(charges.Tax);
        TxtFee.Content = Hundredths(charges.Fee);
        TxtTotal.Content = Hundredths(charges.Amount);
    }

    /// <summary>The convert preview: the limits, then the amount, the cash-back and their sum.</summary>
    public void CalculateAmountCD()
    {
        BtnConvert.Interactable = false;
        TxtAmountCD.Content = TxtCashBackCD.Content = TxtTotalCD.Content = "0";
        if (!WithinLimits(InputAmountCD, minConvertible, maxConvertible, out var value))
            return;
        BtnConvert.Interactable = true;
        var percent = UserInfo?.CdCashBackPerc ?? 0;
        var amount = WithdrawalCharges.ToHundredths(value);
        // Works in hundredths and rounds halves up: 100.50 at 5 percent is 10050 * 5 / 100 =
        // 502.5, which becomes 503, so the rows show 100.50, 5.03 and 105.53. The decimal cast
        // keeps that half exact before rounding.
        var cashBack = percent == 0 ? 0 : (long)Math.Round(amount * (decimal)percent / 100m, MidpointRounding.AwayFromZero);
        TxtAmountCD.Content = Hundredths(amount);
        TxtCashBackCD.Content = percent == 0 ? "0" : Hundredths(cashBack);
        TxtTotalCD.Content = Hundredths(amount + cashBack);
    }

    public void ResetFields()
    {
        // Set without notifying, so that emptying a field does not run the edit handlers and toast
        // a limit.
        InputAmount.SetTextWithoutNotify(string.Empty);
        InputAmountCD.SetTextWithoutNotify(string.Empty);
        BtnWithdraw.Interactable = false;
        BtnConvert.Interactable = false;
        TxtNet.Content = TxtFee.Content = TxtTotal.Content = TxtTax.Content = "0";
        TxtAmountCD.Content = TxtCashBackCD.Content = TxtTotalCD.Content = "0";
    }

    /// <summary>
    /// Reads withdrawalCharge and IsFixed, so SetWithdrawalCharge must have run for the current
    /// kind. Without a record the tax-free amount and the tax percentage are 0.
    /// </summary>
    private WithdrawalCharges Charges(double value) =>
        WithdrawalCharges.Of(WithdrawalCharges.ToHundredths(value), withdrawalCharge, IsFixed, UserInfo?.TdsFreeAmt ?? 0, UserInfo?.TdsPercent ?? 0);

    /// <summary>The typed amount when it lies within the limits; otherwise the limit it breaks is toasted.</summary>
    private static bool WithinLimits(InputField field, double min, double max, out double value)
    {
        // Both limits are inclusive: with 100 and 500, 99 toasts the minimum, 500 passes and 501
        // toasts the maximum. Text that cannot be read as a number counts as below the minimum.
        if (!TryAmount(field, out value) || value < min)
        {
            Toast(string.Format(CultureInfo.InvariantCulture, MESSAGE_MIN, min));
            return false;
        }
        if (value > max)
        {
            Toast(string.Format(CultureInfo.InvariantCulture, MESSAGE_MAX, max));
            return false;
        }
        return true;
    }

    private static bool TryAmount(InputField field, out double value)
    {
        value = 0;
        // The invariant culture makes the dot the decimal mark on every system, and "1,000" is
        // refused because this style allows no thousands separator. The finite check matters
        // because NaN compares false with both limits and would otherwise pass them.
        return !Extensions.IsNullOrEmpty(field.Text) &&
            double.TryParse(field.Text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    /// <summary>
    /// Takes whole coins, while Hundredths below takes hundredths; mixing them up is wrong by a
    /// factor of 100.
    /// </summary>
    private static string Money(double coins) => ApplicationManager.GetRupeeSymbol() + coins.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Dividing by a decimal keeps the fraction: 1234 gives "12.34", where integer division would
    /// drop the 34.
    /// </summary>
    private static string Hundredths(long hundredths) => (hundredths / 100m).ToString("0.00", CultureInfo.InvariantCulture);

    private static void Toast(string message) => ApplicationManager.Instance?.ShowToast(message);

    /// <summary>
    /// An approved account also gets the "new" picture, but its add button is hidden then.
    /// </summary>
    public static string StatusPicture(AccountApprovalStatus status) => status switch
    {
        AccountApprovalStatus.PENDING => "Withdraw/status-pending",
        AccountApprovalStatus.REJECTED => "Withdraw/status-retry",
        _ => "Withdraw/status-new",
    };

    private static void ShowAccount(Button add, Toggle toggle, AccountApprovalStatus status)
    {
        if (status == AccountApprovalStatus.APPROVED)
        {
            // The toggle takes the button's place, since an approved account can be paid to and
            // needs no adding.
            add.SetActive(false);
            add.Interactable = false;
            toggle.SetActive(true);
            return;
        }
        add.SetActive(true);
        // A pending account shows its state but cannot be submitted again; a rejected one can be.
        add.Interactable = status != AccountApprovalStatus.PENDING;
        // The button's name decides the prefix, giving "UPI: pending" or "Bank: retry", so
        // renaming BtnAddUpi in the constructor means changing it here too.
        DialogParts.SetLabel(add, (add.Name == "BtnAddUpi" ? "UPI" : "Bank") + status switch
        {
            AccountApprovalStatus.PENDING => ": pending",
            AccountApprovalStatus.REJECTED => ": retry",
            _ => ": add",
        });
        toggle.SetActive(false);
    }

    private static void ShowRemark(Text text, string? remark)
    {
        text.Content = remark ?? string.Empty;
        // A null or empty remark hides the label, including one left over from an earlier record.
        text.SetActive(!string.IsNullOrEmpty(remark));
    }
}

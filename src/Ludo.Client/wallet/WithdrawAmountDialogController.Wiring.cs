/*
 * Connects the withdraw and convert controls to their actions and sends the two requests. Wire and
 * Subscribe are undone by Unwire and Unsubscribe, and both pairs may be called repeatedly without
 * doubling a handler. An edited amount is first held against the winnings, then passed to the
 * preview, which decides whether the button may be pressed; a click checks the balance again,
 * sends the request and resets the fields. The replies arrive later through the service's events,
 * show the message and close the dialog. The static builders at the end lay out rows for the
 * constructor.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Client.Services;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Wallet;

// The controls: tabs, toggles, the amount fields, the two requests and their replies, and the builders of the rows.
public sealed partial class WithdrawAmountDialogController
{
    private void Wire()
    {
        // Makes a repeated call harmless: old handlers are dropped before the new ones go on.
        Unwire();
        Click(BtnBack, HideDialog);
        Click(BtnTabWithdraw, () => SelectTab(convert: false));
        Click(BtnTabConvert, () => SelectTab(convert: true));
        Click(BtnWithdraw, OnClickWithdraw);
        Click(BtnConvert, OnClickConvert);
        // UpdateUI goes along as a callback, so that the balance record can be fetched again and a
        // changed account status shows here.
        Click(BtnAddUpi, () => openUpi(UpdateUI));
        Click(BtnAddBank, () => openBank(UpdateUI));
        // The address is read at the click, not at wiring time, because UserInfo is still null
        // until the first balance record arrives.
        Click(BtnTdsTutorial, () => services.OpenUrl(UserInfo?.TdsQueryUrl));
        wired.Field(InputAmount, OnAmountEdited);
        wired.Field(InputAmountCD, OnConvertAmountEdited);
        wired.Changed(ToggleUpi, OnUpiToggled);
        wired.Changed(ToggleBank, OnBankToggled);
    }

    private void Unwire() => wired.Clear();

    private void Subscribe()
    {
        // The flag keeps one subscription per showing; a doubled one would handle each reply
        // twice.
        if (subscribed)
            return;
        subscribed = true;
        services.EventWithdrawAmount += OnWithdrawAmount;
        services.EventWithdrawRequestResponse += OnWithdrawResponse;
        services.EventConvertRequestResponse += OnConvertResponse;
    }

    private void Unsubscribe()
    {
        if (!subscribed)
            return;
        subscribed = false;
        services.EventWithdrawAmount -= OnWithdrawAmount;
        services.EventWithdrawRequestResponse -= OnWithdrawResponse;
        services.EventConvertRequestResponse -= OnConvertResponse;
    }

    private void Click(Button button, Action action) => wired.Button(button, action);

    private void SelectTab(bool convert)
    {
        TxtTabConvert.Color = convert ? Red : Black;
        TxtTabWithdraw.Color = convert ? Black : Red;
        ShowPanel(convert);
    }

    private void ShowPanel(bool convert)
    {
        WithdrawPanel.SetActive(!convert);
        ConvertPanel.SetActive(convert);
    }

    private void OnUpiToggled(bool on)
    {
        // Choosing one toggle of the group can switch the other off; only the one going on may set
        // the kind, or the fee would follow the wrong toggle.
        if (!on)
            return;
        // Must precede the next call, which picks the fee by this field.
        withdrawType = WD_TYPE.UPI;
        SetWithdrawalCharge();
    }

    private void OnBankToggled(bool on)
    {
        if (!on)
            return;
        withdrawType = WD_TYPE.BANK;
        SetWithdrawalCharge();
    }

    private void OnAmountEdited(string text)
    {
        if (AboveWinnings(InputAmount))
            return;
        CalculateAmount();
    }

    private void OnConvertAmountEdited(string text)
    {
        if (AboveWinnings(InputAmountCD))
            return;
        CalculateAmountCD();
    }

    private bool AboveWinnings(InputField field)
    {
        // Text that is no number returns false here and is left to the limit check that follows.
        // With winnings of 250, 250 passes while 300 is toasted and wiped. Before the first record
        // the winnings count as 0, so any positive amount is refused.
        if (!TryAmount(field, out var value) || value <= (UserInfo?.WinCoin ?? 0))
            return false;
        Toast(MESSAGE_INSUFFICIENT);
        field.SetTextWithoutNotify(string.Empty);
        return true;
    }

    private void OnClickWithdraw()
    {
        if (Extensions.IsNullOrEmpty(InputAmount.Text))
        {
            Toast(MESSAGE_MANDATORY);
            return;
        }
        var typed = TryAmount(InputAmount, out var amount);
        if (typed)
        {
            var charges = Charges(amount);
            TxtFee.Content = "Rs. " + Hundredths(charges.Fee);
            TxtNet.Content = "Rs. " + Hundredths(charges.Amount - charges.Fee);
            TxtTotal.Content = "Rs. " + InputAmount.Text;
        }
        // Unreadable text gets the same message as an amount above the balance.
        if (!typed || withdrawableAmt < amount)
        {
            Toast(MESSAGE_INSUFFICIENT_WITHDRAWABLE);
            return;
        }
        WD_TYPE kind;
        // A toggle is active only for an approved account, so being on is not enough. With neither
        // kind chosen, no request goes out.
        if (ToggleUpi.Active && ToggleUpi.IsOn)
            kind = WD_TYPE.UPI;
        else if (ToggleBank.Active && ToggleBank.IsOn)
            kind = WD_TYPE.BANK;
        else
            return;
        var profile = PreferenceManager.GetUserProfile();
        // The server pays to the account it has on record; the dialog names only the kind.
        withdrawAmountReqModel = new WithdrawAmountReqModel
        {
            UserId = profile?.UserId,
            Guid = profile?.Guid,
            Amount = InputAmount.Text.Trim(),
            Type = kind.ToString(),
            Upi = kind == WD_TYPE.UPI ? string.Empty : null,
            AccountHolderName = kind == WD_TYPE.BANK ? string.Empty : null,
            AccountNumber = kind == WD_TYPE.BANK ? string.Empty : null,
            IfscCode = kind == WD_TYPE.BANK ? string.Empty : null,
            Otp = null,
        };
        services.WithdrawAmount(withdrawAmountReqModel);
        // Runs after the amount has been copied into the request. It also disables the button, so
        // the same click cannot be repeated until a new valid amount is typed.
        ResetFields();
    }

    private void OnClickConvert()
    {
        if (Extensions.IsNullOrEmpty(InputAmountCD.Text))
        {
            Toast(MESSAGE_MANDATORY);
            return;
        }
        // TryAmount comes first because the comparison needs its result; an equal amount passes.
        if (!TryAmount(InputAmountCD, out var amount) || convertibleAmt < amount)
        {
            Toast(MESSAGE_INSUFFICIENT_CONVERTIBLE);
            return;
        }
        var profile = PreferenceManager.GetUserProfile();
        services.ConvertAmount(new ConvertAmountReqModel { UserId = profile?.UserId, Guid = profile?.Guid, Amount = InputAmountCD.Text.Trim() });
        ResetFields();
    }

    private void OnWithdrawAmount() => AppLog.Write(nameof(WithdrawAmountDialogController), "withdrawal_event");

    private void OnWithdrawResponse(double coins, string? message)
    {
        ShowReply(message);
        // Updates only this tab's figure; the next showing asks for a new record, which sets both.
        TxtWinnings.Content = Money(coins);
        HideDialog();
    }

    private void OnConvertResponse(double coins, string? message)
    {
        ShowReply(message);
        TxtWinningsCD.Content = Money(coins);
        HideDialog();
    }

    private static void ShowReply(string? message)
    {
        var dialogs = ApplicationDialogManager.Instance;
        // When there is no dialog manager the whole call is skipped, so the button's action can
        // count on a non-null instance.
        dialogs?.ShowInfoDialog(RpcController.DIALOG_MESSAGE, message, RpcController.BUTTON_OK, () => dialogs.HideInfoDialog());
    }

    private Button Tab(string name, string caption, float x)
    {
        // The x is measured from the panel's centre: tabs 420 wide at -230 and 230 leave a gap of
        // 40.
        var tab = LobbyWidgets.TextButton(Panel, name, caption, LobbyStyle.Gold, 420, 110, 44);
        tab.Place(new Vector2(0.5f, 0), new Vector2(x, 175), new Vector2(420, 110), new Vector2(0.5f, 0));
        return tab;
    }

    private static Text Row(View parent, string name, string caption, float y)
    {
        // The caption spans 10 to 510 and the value 520 to 930, which fits the panel's width of
        // 940.
        var label = LobbyWidgets.Label(parent, name + "Label", caption, 40, LobbyStyle.Gold);
        label.Place(new Vector2(0, 0), new Vector2(10, y), new Vector2(500, 70));
        var value = LobbyWidgets.Label(parent, name, "0", 44, LobbyStyle.Gold, TextAlign.Right);
        value.Place(new Vector2(0, 0), new Vector2(520, y), new Vector2(410, 70));
        return value;
    }

    /// <summary>A result row: its caption on the left (named <paramref name="name"/> + "Label"), the value on the right.</summary>
    private static Text LabelledValue(View parent, string name, string caption, float y)
    {
        var label = LobbyWidgets.Label(parent, name + "Label", caption, 36, LobbyStyle.Text);
        label.Place(new Vector2(0, 0), new Vector2(10, y), new Vector2(600, 56));
        return Value(parent, name, y);
    }

    /// <summary>
    /// Split from LabelledValue for the fee and tax rows, whose captions the dialog keeps as
    /// properties of their own because it rewrites them.
    /// </summary>
    private static Text Value(View parent, string name, float y)
    {
        var value = LobbyWidgets.Label(parent, name, "0", 36, LobbyStyle.Text, TextAlign.Right);
        value.Place(new Vector2(0, 0), new Vector2(620, y), new Vector2(310, 56));
        return value;
    }

    private static Text Remark(View parent, string name, float x)
    {
        var remark = LobbyWidgets.Label(parent, name, string.Empty, 28, Color.FromHex(0xFF8A80));
        remark.Wrap = true;
        remark.Place(new Vector2(0, 0), new Vector2(x, 660), new Vector2(440, 90));
        // Hidden until ShowRemark has a text for it.
        remark.SetActive(false);
        return remark;
    }

    private static InputField AmountField(View parent, string name, float y)
    {
        var field = parent.Add(new InputField(name)
        {
            Color = Color.FromHex(0x120D33),
            CornerRadius = 30,
            OutlineColor = LobbyStyle.Gold,
            OutlineThickness = 3,
            ContentType = ContentType.DecimalNumber,
            CharacterLimit = 10,
            Placeholder = "Enter amount",
            FontSize = 52,
            TextColor = Color.White,
        });
        field.Place(new Vector2(0, 0), new Vector2(10, y), new Vector2(920, 120));
        return field;
    }
}

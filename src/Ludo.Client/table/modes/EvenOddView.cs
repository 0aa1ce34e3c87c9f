using System.Globalization;
using Ludo.Client.App;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Table.Modes;

/// <summary>The own seat's even/odd powerup: the chances left, the two exclusive choice toggles and the purchase.</summary>
public sealed class EvenOddView(LGameController table, EvenOddPanel panel)
{
    public const string MESSAGE_OUT_OF_EVEN_ODD = "Out of Even-Odd Powerups!";
    public const string MESSAGE_INSUFFICIENT_EVEN_ODD = "Insufficient coin to subscribe Even-Odd powerups!";
    public const string MESSAGE_EVEN_ODD_SUBSCRIBED = "Successfully subscribed!";
    public const string MESSAGE_EVEN_ODD_CONFIRM = "Even-Odd powerups subscription cost is {0}Coins.\nYou will get {1} chance to play!\n Do you want to subscribe?";

    private EvenOddPowerup own;
    private NumberChoice lastChoice;

    public EvenOddPowerup Own => own;

    public int Count { get; private set; }

    public void Attach()
    {
        Detach();
        panel.toggleEven.OnValueChanged += OnToggle;
        panel.toggleOdd.OnValueChanged += OnToggle;
        panel.BtnEvenOdd.OnClick += OnPowerupButton;
    }

    public void Detach()
    {
        panel.toggleEven.OnValueChanged -= OnToggle;
        panel.toggleOdd.OnValueChanged -= OnToggle;
        panel.BtnEvenOdd.OnClick -= OnPowerupButton;
    }

    /// <summary>Chances left: the text says how many, and the choice is open only while there are some.</summary>
    public void SetStatus(int count)
    {
        own.SetStatus(count);
        Count = own.Count;
        panel.txtEvenOddStatus.Content = string.Format(CultureInfo.InvariantCulture, "{0} Left", Count);
        SetOpen(Count > 0);
    }

    /// <summary>
    /// Opens or locks the choice. Without chances left the choice is always locked, toggles off: there is
    /// nothing to choose with. A lock holds until the next status update.
    /// </summary>
    public void SetOpen(bool value)
    {
        bool open = value && Count > 0;
        if (!open)
        {
            own.Lock();
            panel.toggleEven.SetIsOnWithoutNotify(false);
            panel.toggleOdd.SetIsOnWithoutNotify(false);
            lastChoice = NumberChoice.ALL;
        }

        panel.toggleEven.Interactable = open;
        panel.toggleOdd.Interactable = open;
    }

    private void OnToggle(bool value)
    {
        AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        SendChoice();
    }

    /// <summary>Sends the standing choice: EVEN, ODD, or ALL with both toggles off. Only while the choice is open.</summary>
    public void SendChoice()
    {
        var even = panel.toggleEven;
        var odd = panel.toggleOdd;
        if (!even.Interactable)
            return;
        // The two toggles are exclusive: switching one on switches the other off, which must not count twice.
        if (even.IsOn && odd.IsOn)
            (lastChoice == NumberChoice.EVEN ? even : odd).SetIsOnWithoutNotify(false);
        var choice = even.IsOn ? NumberChoice.EVEN : odd.IsOn ? NumberChoice.ODD : NumberChoice.ALL;
        if (choice == lastChoice && choice != NumberChoice.ALL)
            return;
        lastChoice = choice;
        own.TryChoose(choice);
        table.EventController?.SetEvenOdd(choice);
    }

    private void OnPowerupButton() => OfferPurchase();

    /// <summary>The powerup button: only with no chances left; checks the may-buy flag and the coin balance, then asks.</summary>
    public void OfferPurchase()
    {
        AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        var me = table.GetMePlayer();
        if (me is null || Count != 0)
            return;
        if (!me.IsCanBuyEvenOdd)
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_OUT_OF_EVEN_ODD);
            return;
        }

        var info = table.tableInfo;
        double coins = PreferenceManager.GetUserProfile()?.Coins ?? 0;
        if (coins < info.EvenOddCost)
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_INSUFFICIENT_EVEN_ODD);
            return;
        }

        int cost = info.EvenOddCost;
        ApplicationDialogManager.Instance?.ShowConfirmationDialog("Shop",
            string.Format(CultureInfo.InvariantCulture, MESSAGE_EVEN_ODD_CONFIRM, cost, info.EvenOddCount),
            "Subscribe", "Cancel", () => table.EventController?.PurchasesEvenOdd(cost), null, TextAlign.Center);
    }

    /// <summary>
    /// A purchase answer or a new count. Only the own seat's record counts: another seat's record never
    /// touches the own balance, chances or toggles.
    /// </summary>
    public void Update(EvenOddDataModel? data, bool isPurchase)
    {
        if (data is null || string.IsNullOrEmpty(data.UserId))
            return;
        var seat = table.GetPlayer(data.UserId, -1);
        if (seat is null)
            return;
        if (!seat.IsMine || !own.ApplyRecord(table.OwnUserId, data.UserId, data.EOCount))
        {
            TableTrace.Write(nameof(LGameController), $"{DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture)}::{nameof(LGameController)}::UpdateEvenOdd for another seat ignored::{data.UserId}");
            return;
        }

        if (isPurchase)
        {
            seat.IsCanBuyEvenOdd = data.IsCanBuyEO;
            if (double.IsFinite(data.Coins) && data.Coins >= 0)
            {
                seat.SetCoins(data.Coins);
                PreferenceManager.UpdateUserProfile(Coins: data.Coins.ToString(CultureInfo.InvariantCulture));
            }

            ApplicationManager.Instance?.ShowToast(MESSAGE_EVEN_ODD_SUBSCRIBED);
        }

        SetStatus(data.EOCount);
    }
}

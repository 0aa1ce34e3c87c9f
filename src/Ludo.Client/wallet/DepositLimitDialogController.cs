/*
 * Lets the player enter new deposit limits, checks each against the operator's maximum and hands
 * them to the confirmation dialog. InitDialog opens the form blank, wires the controls and asks
 * the server for the current record, which InitData stores and displays. Edits pass through Read,
 * which yields the amount or 0 for "leave unchanged", and the results wait in two fields until
 * Next passes them on with the record. Nothing is stored from here. Closing the dialog clears the
 * wiring.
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
/// The player's daily and monthly deposit limits: the ones in force, the operator's maxima, and fields for new ones.
/// Next leads to <see cref="ConfirmDepositLimitDialogController"/>, which stores them.
/// </summary>
public sealed class DepositLimitDialogController : LobbyDialog
{
    public const string TITLE = "Deposit Limits";
    /// <summary>
    /// In both maximum messages {0} takes the rupee symbol and {1} the maximum.
    /// </summary>
    public const string MESSAGE_MAX_MONTHLY = "Man allowed monthly limit is {0}{1}";
    public const string MESSAGE_MAX_DAILY = "Man allowed daily limit is {0}{1}";
    public const string MESSAGE_ACCEPT_TERMS = "Please Accept Terms & Conditions!";
    public const string MESSAGE_NOT_WHOLE = "Please enter the limit as a whole number of rupees.";

    private readonly IShopServices services;
    private readonly IUrlLauncher launcher;
    private readonly DialogWiring wiring = new();

#pragma warning disable IDE1006 // the design's names
    /// <summary>
    /// Starts as an empty record so the handlers can read it before the first answer; on later
    /// openings the previous record stands until the new one arrives.
    /// </summary>
    private DepositLimitDataModel depositLimitData = new();
    /// <summary>
    /// In both new limits 0 means nothing valid was entered, which the confirmation dialog turns
    /// into the limit in force.
    /// </summary>
    private int newDailyLimit;
    private int newMonthlyLimit;
#pragma warning restore IDE1006

    public DepositLimitDialogController(IShopServices services, IUrlLauncher launcher, ConfirmDepositLimitDialogController confirm)
        : base("DepositLimitDialog", 1500)
    {
        this.services = services;
        this.launcher = launcher;
        Confirm = confirm;
        TxtTitle.Content = TITLE;
        TxtCurrentMonthlyLimit = Row("Monthly limit now", 200);
        TxtMaxMonthlyLimit = Row("Highest monthly limit", 290);
        InputNewMonthlyLimit = Field("InputNewMonthlyLimit", "New monthly limit (₹)", 390);
        TxtCurrentDailyLimit = Row("Daily limit now", 560);
        TxtMaxDailyLimit = Row("Highest daily limit", 650);
        InputNewDailyLimit = Field("InputNewDailyLimit", "New daily limit (₹)", 750);
        var note = LobbyWidgets.Label(Panel, "TxtRaiseNote", "A lower limit is in force at once; a higher one after 24 hours.", 34, LobbyStyle.TextDim, TextAlign.Center);
        note.Wrap = true;
        note.Place(new Vector2(0.5f, 0), new Vector2(0, 900), new Vector2(900, 100), new Vector2(0.5f, 0));
        ToggleTerms = LimitWidgets.TermsBox(Panel, "ToggleTerms", 1040);
        BtnTerms = LobbyWidgets.TextButton(Panel, "BtnTerms", "I accept the Terms & Conditions", Color.FromHex(0x000000, 0), 720, 80, 38);
        BtnTerms.Place(new Vector2(0.5f, 0), new Vector2(50, 1035), new Vector2(720, 80), new Vector2(0.5f, 0));
        BtnNext = LobbyWidgets.TextButton(Panel, "BtnNext", "Next", DialogStyle.Confirm, 420, 120);
        BtnNext.Place(new Vector2(0.5f, 0), new Vector2(0, 1200), new Vector2(420, 120), new Vector2(0.5f, 0));
    }

    public Text TxtCurrentMonthlyLimit { get; }
    public Text TxtMaxMonthlyLimit { get; }
    public Text TxtCurrentDailyLimit { get; }
    public Text TxtMaxDailyLimit { get; }
    public InputField InputNewMonthlyLimit { get; }
    public InputField InputNewDailyLimit { get; }
    public Toggle ToggleTerms { get; }
    public Button BtnTerms { get; }
    public Button BtnNext { get; }
    public Button BtnClose => BtnBack;
    public ConfirmDepositLimitDialogController Confirm { get; }

    public DepositLimitDataModel DepositLimitData => depositLimitData;
    public int NewDailyLimit => newDailyLimit;
    public int NewMonthlyLimit => newMonthlyLimit;

    /// <summary>
    /// Formats without group separators, so 10000 reads "10000" after the symbol. The confirmation
    /// dialog uses it too, which keeps amounts alike in both.
    /// </summary>
    public static string Rupees(int amount) => ApplicationManager.GetRupeeSymbol() + amount.ToString(CultureInfo.InvariantCulture);

    private Text Row(string caption, float top) => LimitWidgets.Row(Panel, caption, top);

    private InputField Field(string name, string placeholder, float top)
    {
        var field = Panel.Add(new InputField(name)
        {
            Color = Color.White,
            CornerRadius = 20,
            Placeholder = placeholder,
            FontSize = 42,
            CharacterLimit = 9,
        });
        field.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(900, 110), new Vector2(0.5f, 0));
        return field;
    }

    public void InitDialog()
    {
        SetActive(true);
        SetAsLastSibling();
        // The remembered values must be reset along with the fields: the fields are cleared
        // without notifying, so no handler would do it, and Next would pass on amounts from the
        // last opening.
        newDailyLimit = 0;
        newMonthlyLimit = 0;
        InputNewDailyLimit.SetTextWithoutNotify(string.Empty);
        InputNewMonthlyLimit.SetTextWithoutNotify(string.Empty);
        ToggleTerms.SetIsOnWithoutNotify(false);
        // Drops handlers from an earlier opening, so a second InitDialog without a hide in between
        // does not wire the controls twice.
        wiring.Clear();
        // The maximum is read from the record when the handler runs, not when it is wired, so a
        // record that arrives later is used for the edits after it.
        wiring.Field(InputNewMonthlyLimit, text => newMonthlyLimit = Read(InputNewMonthlyLimit, text, depositLimitData.MaxMonthlyLimit, MESSAGE_MAX_MONTHLY));
        wiring.Field(InputNewDailyLimit, text => newDailyLimit = Read(InputNewDailyLimit, text, depositLimitData.MaxDailyLimit, MESSAGE_MAX_DAILY));
        wiring.Button(BtnTerms, () =>
        {
            // A missing or relative address makes TryCreate return false, and the caption then
            // acts as a label that flips the tick box. With a full address it opens the terms and
            // leaves the box alone.
            if (Uri.TryCreate(depositLimitData.DepositLimitTermsUrl, UriKind.Absolute, out var terms))
                launcher.Open(terms);
            else
                ToggleTerms.IsOn = !ToggleTerms.IsOn;
        });
        wiring.Button(BtnNext, Next);
        wiring.Button(BtnClose, HideDialog);
        services.GetDepositLimit(record =>
        {
            // The answer may come after the player has closed the dialog; it is then dropped, and
            // the next opening asks again.
            if (Active)
                InitData(record);
        });
    }

    public void InitData(DepositLimitDataModel record)
    {
        // Replaces the whole record, so the maxima for checking and the current limits for the
        // confirmation come from the same answer. Amounts already typed are not checked again.
        depositLimitData = record;
        TxtCurrentMonthlyLimit.Content = Rupees(record.CurrentMonthlyLimit);
        TxtMaxMonthlyLimit.Content = Rupees(record.MaxMonthlyLimit);
        TxtCurrentDailyLimit.Content = Rupees(record.CurrentDailyLimit);
        TxtMaxDailyLimit.Content = Rupees(record.MaxDailyLimit);
    }

    public void HideDialog() => SetActive(false);

    protected override void OnDisable() => wiring.Clear();

    // An empty field keeps the limit as it is (0); anything else must be a whole number within the maximum.
    private static int Read(InputField field, string text, int max, string aboveMax)
    {
        if (string.IsNullOrWhiteSpace(text))
            return 0;
        // NumberStyles.None accepts digits alone, so "1,000", "-5" and "500.0" are refused; outer
        // spaces are trimmed first. A typed "0" is refused too, because 0 is kept for "unchanged".
        if (!int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value <= 0)
        {
            field.SetTextWithoutNotify(string.Empty);
            ApplicationManager.Instance?.ShowToast(MESSAGE_NOT_WHOLE);
            return 0;
        }
        // The maximum itself is allowed: with 10000, an entry of 10000 is kept, while 10001 clears
        // the field, shows the maximum and returns 0.
        if (value > max)
        {
            field.SetTextWithoutNotify(string.Empty);
            ApplicationManager.Instance?.ShowToast(string.Format(CultureInfo.InvariantCulture, aboveMax, ApplicationManager.GetRupeeSymbol(), max));
            return 0;
        }
        return value;
    }

    private void Next()
    {
        if (!ToggleTerms.IsOn)
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_ACCEPT_TERMS);
            return;
        }
        // A limit left at 0 is passed on as it is; the confirmation dialog needs the record to
        // fill in the current value.
        Confirm.InitDialog(depositLimitData, newDailyLimit, newMonthlyLimit);
    }
}

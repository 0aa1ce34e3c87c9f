/*
 * Shows the limits in force beside the requested ones and sends the requested pair to the server
 * once the terms box is ticked. InitDialog must run before each use: it settles the two values to
 * send, resets the box, notes and button, and wires the controls. OnConfirm then sends those
 * values, and the answer fills the notes and, if it carries a record, reaches the owner through
 * OnStored. Hiding the dialog drops the wiring again.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Wallet;

/// <summary>The old and new limits side by side; confirming stores them, and the notes say when each is in force.</summary>
public sealed class ConfirmDepositLimitDialogController : LobbyDialog
{
    public const string TITLE = "Confirm Limits";

    private readonly IShopServices services;
    /// <summary>
    /// Created in its declaration, which runs before the base constructor, so OnDisable can use it
    /// even if the frame hides itself during construction.
    /// </summary>
    private readonly DialogWiring wiring = new();
    private readonly List<Text> notes = [];
    /// <summary>
    /// The values OnConfirm sends, already merged with the limits in force, so a limit left blank
    /// is sent at its current value.
    /// </summary>
    private int daily;
    private int monthly;

    public ConfirmDepositLimitDialogController(IShopServices services)
        : base("ConfirmDepositLimitDialog", 1500)
    {
        this.services = services;
        TxtTitle.Content = TITLE;
        TxtCurrentMonthlyLimit = Pair("Monthly limit now", 200);
        TxtNewMonthlyLimit = Pair("New monthly limit", 290);
        TxtCurrentDailyLimit = Pair("Daily limit now", 420);
        TxtNewDailyLimit = Pair("New daily limit", 510);
        ToggleConfirm = LimitWidgets.TermsBox(Panel, "ToggleConfirm", 650);
        var caption = LobbyWidgets.Label(Panel, "TxtConfirmCaption", "I accept the Terms & Conditions", 38, LobbyStyle.Text);
        caption.Place(new Vector2(0.5f, 0), new Vector2(60, 645), new Vector2(720, 80), new Vector2(0.5f, 0));
        Notes = Panel.Add(new VerticalLayoutGroup("Notes") { Spacing = 16 });
        Notes.Place(new Vector2(0.5f, 0), new Vector2(0, 780), new Vector2(900, 360), new Vector2(0.5f, 0));
        BtnConfirm = LobbyWidgets.TextButton(Panel, "BtnConfirm", "Confirm", DialogStyle.Confirm, 420, 120);
        BtnConfirm.Place(new Vector2(0.5f, 0), new Vector2(0, 1200), new Vector2(420, 120), new Vector2(0.5f, 0));
    }

    public Text TxtCurrentMonthlyLimit { get; }
    public Text TxtNewMonthlyLimit { get; }
    public Text TxtCurrentDailyLimit { get; }
    public Text TxtNewDailyLimit { get; }
    public Toggle ToggleConfirm { get; }
    public View Notes { get; }
    public Button BtnConfirm { get; }
    public Button BtnClose => BtnBack;

    public IReadOnlyList<string> NoteTexts => [.. notes.Select(n => n.Content)];

    /// <summary>Runs after the limits were stored, with the record the server answered.</summary>
    public Action<DepositLimitDataModel>? OnStored { get; set; }

    private Text Pair(string caption, float top) => LimitWidgets.Row(Panel, caption, top);

    /// <summary>A new limit of 0 was not entered: that limit stays as it is.</summary>
    public void InitDialog(DepositLimitDataModel depositLimitData, int newDailyLimit, int newMonthlyLimit)
    {
        // With 500 a day and 5000 a month in force, a new daily limit of 300 and a monthly one of
        // 0 give 300 and 5000.
        daily = newDailyLimit > 0 ? newDailyLimit : depositLimitData.CurrentDailyLimit;
        monthly = newMonthlyLimit > 0 ? newMonthlyLimit : depositLimitData.CurrentMonthlyLimit;
        TxtCurrentMonthlyLimit.Content = DepositLimitDialogController.Rupees(depositLimitData.CurrentMonthlyLimit);
        TxtNewMonthlyLimit.Content = DepositLimitDialogController.Rupees(monthly);
        TxtCurrentDailyLimit.Content = DepositLimitDialogController.Rupees(depositLimitData.CurrentDailyLimit);
        TxtNewDailyLimit.Content = DepositLimitDialogController.Rupees(daily);
        // Acceptance is asked for again at each opening; a tick from an earlier one does not carry
        // over.
        ToggleConfirm.SetIsOnWithoutNotify(false);
        SetNotesData([]);
        // A stored answer hides this button, so it has to be brought back for the next change.
        BtnConfirm.SetActive(true);
        // Clearing first keeps handlers from piling up if the dialog is initialised again while
        // still open.
        wiring.Clear();
        wiring.Button(BtnConfirm, OnConfirm);
        wiring.Button(BtnClose, HideDialog);
        SetActive(true);
        SetAsLastSibling();
    }

    public void HideDialog() => SetActive(false);

    protected override void OnDisable() => wiring.Clear();

    public void SetNotesData(IEnumerable<string> texts)
    {
        // The labels must be destroyed as well as dropped from the list, or old notes would stay
        // on screen beside the new ones.
        foreach (var old in notes)
            old.Destroy();
        notes.Clear();
        foreach (var text in texts)
        {
            var note = LobbyWidgets.Label(Notes, "Note", text, 34, LobbyStyle.Text);
            note.Wrap = true;
            // At 100 high with a spacing of 16, three notes take 332 of the group's 360.
            note.SizeDelta = new Vector2(900, 100);
            notes.Add(note);
        }
    }

    private void OnConfirm()
    {
        if (!ToggleConfirm.IsOn)
        {
            ApplicationManager.Instance?.ShowToast(DepositLimitDialogController.MESSAGE_ACCEPT_TERMS);
            return;
        }
        services.SetDepositLimit(daily, monthly, answer =>
        {
            // The dialog stays open after storing so the player can read the notes; a missing list
            // counts as empty.
            SetNotesData(answer.Notes ?? []);
            // Once the limits are answered the same change cannot be confirmed again. A refusal
            // does not call back, so the button then stays for another try.
            BtnConfirm.SetActive(false);
            if (answer.Limits is { } stored)
                OnStored?.Invoke(stored);
        });
    }
}

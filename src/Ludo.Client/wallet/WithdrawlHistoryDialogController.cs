/*
 * Shows past withdrawals in a slide-in dialog and lets a pending one be cancelled from its row.
 * InitDialog opens the panel and requests the history; OnHistory stores the answer in Entries and
 * refreshes the list, whose binder draws each row from Entries by index. A row's cancel button
 * passes its model back to OnCancel, which calls the service, edits the matching models in place
 * and refreshes again. Entries is thus the one state behind the rows, and a change to it shows
 * only after a refresh.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Wallet;

/// <summary>
/// The player's withdrawals, newest first, in a recycled list. A pending entry offers a cancel: the server returns
/// the amount to the winnings when the payout has not gone out, and the list marks every entry with that id.
/// </summary>
public sealed class WithdrawlHistoryDialogController : CoinsOutDialog
{
    public const string NO_DATA = "No withdrawals yet.";
    public const string CANCELLED = "Cancelled";

    private readonly ICoinsOutServices services;

    public WithdrawlHistoryDialogController(ICoinsOutServices services)
        : base("WithdrawlHistoryDialog", 1640)
    {
        this.services = services;
        TxtTitle.Content = "Withdrawal History";
        List = Panel.Add(new RecyclingList("HistoryList") { ItemHeight = ItemWithdrawHistory.CellHeight, Spacing = 16, PaddingTop = 10 });
        List.Place(new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(940, 1430), new Vector2(0.5f, 0));
        List.CreateItem = () => new ItemWithdrawHistory(OnCancel);
        // Rows are bound by index into Entries, so the list's ItemCount must not exceed
        // Entries.Count.
        List.BindItem = (view, index) => ((ItemWithdrawHistory)view).Show(Entries[index]);
        TxtNoData = LobbyWidgets.Label(Panel, "TxtNoData", NO_DATA, 44, LobbyStyle.TextDim, TextAlign.Center);
        TxtNoData.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 80));
        TxtNoData.SetActive(false);
        Built();
    }

    public RecyclingList List { get; }

    public Text TxtNoData { get; }

    public List<WithdrawHistoryModel> Entries { get; private set; } = [];

    /// <summary>
    /// Each opening requests the history again. Entries from an earlier opening stay in place until
    /// OnHistory replaces them.
    /// </summary>
    public void InitDialog()
    {
        PanelAnimation.OpenAnimate(Panel, AnimationStyle.LeftSlide, () =>
        {
            SetActive(true);
            SetAsLastSibling();
        });
        services.GetWithdrawHistory(OnHistory);
    }

    public void HideDialog() => PanelAnimation.CloseAnimate(Panel, AnimationStyle.LeftSlide, () => SetActive(false));

    public void OnHistory(List<WithdrawHistoryModel> entries)
    {
        // Entries is replaced before the count and the refresh, because binding reads it; in the
        // other order a longer answer could index past the end of the old list.
        Entries = entries;
        List.ItemCount = entries.Count;
        List.Refresh();
        TxtNoData.SetActive(entries.Count == 0);
    }

    protected override void Shown()
    {
        BtnBack.OnClick += OnClose;
        // Throws if the view has no child named "Overlay".
        Find("Overlay")!.RaycastTarget = true;
    }

    /// <summary>
    /// Undoes the subscription made in Shown; without it, a dialog shown twice would run OnClose
    /// twice for one click.
    /// </summary>
    protected override void Hidden() => BtnBack.OnClick -= OnClose;

    private void OnClose()
    {
        ClickSound();
        HideDialog();
    }

    private void OnCancel(WithdrawHistoryModel entry)
    {
        ClickSound();
        services.CancelWithdraw(entry, updated =>
        {
            // Entries is read when the reply arrives, not at the click, so a history reloaded
            // meanwhile is still updated; matching by Id does not need the clicked object to be in
            // the list.
            foreach (var shown in Entries.Where(e => e.Id == updated.Id))
            {
                // Any text other than "Pending" makes the next Show hide the cancel button, so the
                // refresh below also withdraws the offer.
                shown.Action = CANCELLED;
                shown.Remark = updated.Remark;
                shown.ActionOn = updated.ActionOn;
            }
            List.Refresh();
        });
    }
}

/// <summary>One withdrawal in the history list; the cancel shows only while the entry is pending.</summary>
public sealed class ItemWithdrawHistory : Image
{
    /// <summary>
    /// Used both as the list's ItemHeight and as the row's own height, so the two cannot drift
    /// apart.
    /// </summary>
    public const float CellHeight = 330;

    /// <summary>
    /// The model last passed to Show; null until the first binding.
    /// </summary>
    private WithdrawHistoryModel? entry;

    public ItemWithdrawHistory(Action<WithdrawHistoryModel> cancel)
        : base("ItemWithdrawHistory")
    {
        Color = Color.FromHex(0x2E2380);
        CornerRadius = 28;
        SizeDelta = new Vector2(940, CellHeight);
        Pic = Add(new Image("Pic") { PreserveAspect = true, RaycastTarget = false, Color = Color.FromHex(0xFFFFFF, 0) });
        Pic.Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(90, 90));
        TxtName = Line("TxtName", 20, 40, LobbyStyle.Gold);
        TxtCost = Line("TxtCost", 20, 40, LobbyStyle.Gold, TextAlign.Right);
        TxtStatus = Line("TxtStatus", 75, 34, LobbyStyle.Text);
        TxtTxnType = Line("TxtTxnType", 75, 34, LobbyStyle.TextDim, TextAlign.Right);
        TxtRemark = Line("TxtRemark", 125, 30, LobbyStyle.TextDim);
        TxtRequestedOn = Line("TxtRequestedOn", 175, 30, LobbyStyle.TextDim);
        TxtApprovedOn = Line("TxtApprovedOn", 220, 30, LobbyStyle.TextDim);
        BtnCancel = LobbyWidgets.TextButton(this, "BtnCancel", "Cancel", Color.FromHex(0x8C2E3A), 220, 70, 34);
        BtnCancel.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(220, 70), new Vector2(1, 1));
        // Subscribed once per row, and the field is read at click time, so a reused row cancels
        // the entry it shows now, not the one it was first bound to.
        BtnCancel.OnClick += () =>
        {
            if (entry is not null)
                cancel(entry);
        };
    }

    public Image Pic { get; }
    public Text TxtName { get; }
    public Text TxtCost { get; }
    public Text TxtStatus { get; }
    public Text TxtTxnType { get; }
    public Text TxtRemark { get; }
    public Text TxtRequestedOn { get; }
    public Text TxtApprovedOn { get; }
    public Button BtnCancel { get; }

    public void Show(WithdrawHistoryModel item)
    {
        entry = item;
        if (!string.IsNullOrEmpty(item.Pic))
            ApplicationManager.Instance?.GetImageFromURL(item.Pic, Pic);
        TxtName.Content = item.Name ?? string.Empty;
        TxtCost.Content = item.Cost ?? string.Empty;
        TxtStatus.Content = "Status: " + item.Action;
        TxtTxnType.Content = item.TxnType ?? string.Empty;
        TxtRemark.Content = "Remark: " + item.Remark;
        TxtRequestedOn.Content = "Requested On: " + item.ReqstdOn;
        TxtApprovedOn.Content = "Approved On: " + item.ApprvdOn;
        // The comparison ignores case, and a null Action counts as not pending.
        BtnCancel.SetActive(string.Equals(item.Action, "Pending", StringComparison.OrdinalIgnoreCase));
    }

    private Text Line(string name, float y, float size, Color color, TextAlign align = TextAlign.Left)
    {
        var text = LobbyWidgets.Label(this, name, string.Empty, size, color, align);
        // Right-aligned lines span 500 to 920, leaving 20 of the 940 row width; left ones span 130
        // to 690, clear of the picture ending at 110 and the cancel button starting at 700. The
        // height is the font size plus 14: size 40 at y 20 ends at 74, just before the next line
        // at 75.
        text.Place(new Vector2(0, 0), new Vector2(align == TextAlign.Right ? 500 : 130, y), new Vector2(align == TextAlign.Right ? 420 : 560, size + 14));
        return text;
    }
}

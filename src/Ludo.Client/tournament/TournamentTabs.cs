/*
 * Holds the contents of the three tabs of a tournament dialog: details, winnings and leaderboard.
 * Each tab is opened through its InitDialog, which shows it and asks ITournamentServices for data;
 * the answer comes back through a callback that fills the view. The details tab writes into fixed
 * labels and skips the request when it is handed the data. The other two keep an items list that
 * their recycling list reads by index, so the items are always replaced before the item count.
 * Clear empties those two lists, and ResetData puts the details tab back to its loading text.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Api;
using static Ludo.Client.Tournament.TournamentWidgets;

namespace Ludo.Client.Tournament;

public enum TournyMode
{
    LIVE = 0,
    COMPLETED = 1,
}

public enum TournyPanel
{
    DETAILS = 0,
    WINNING = 1,
    LEADERBOARD = 2,
}

/// <summary>The details tab: id, times, amounts, entries and the notes.</summary>
public sealed class DetailsController : View
{
    public const string LOADING = "Loading...";

    private readonly ITournamentServices services;
    /// <summary>
    /// The note views now under NotesContent, kept so that RemoveNotes can destroy them and Fill
    /// can tell whether there are any.
    /// </summary>
    private readonly List<ItemNote> notes = [];

    public DetailsController(ITournamentServices services)
        : base("DetailsController")
    {
        this.services = services;
        TxtTournamentId = Row("TxtTournamentId", "Tournament", 0);
        TxtStartTime = Row("TxtStartTime", "Starts", 1);
        TxtCloseTime = Row("TxtCloseTime", "Closes", 2);
        TxtPrizePool = Row("TxtPrizePool", "Prize Pool", 3);
        TxtFirstPrize = Row("TxtFirstPrize", "First Prize", 4);
        TxtEntryFee = Row("TxtEntryFee", "Fee per Entry", 5);
        TxtTotalEntries = Row("TxtTotalEntries", "Total Entries", 6);
        NotesContent = Add(new VerticalLayoutGroup("ContentNotes") { Spacing = 8, FitHeight = true });
        // The rows above are 80 apart, so rows 0 to 6 end at 7 * 80 = 560; the notes, and the text
        // shown in their place, start 30 below that, at 590.
        NotesContent.Place(new Vector2(0.5f, 0), new Vector2(0, 7 * 80 + 30), new Vector2(900, 0), new Vector2(0.5f, 0));
        TxtNoData = Label(this, "TxtNoData", "No notes for this tournament.", 34, LobbyStyle.TextDim, TextAlign.Center, new Vector2(0.5f, 0), new Vector2(0, 7 * 80 + 30), new Vector2(900, 60), new Vector2(0.5f, 0));
        TxtNoData.SetActive(false);
    }

    public Text TxtTournamentId { get; }
    public Text TxtStartTime { get; }
    public Text TxtCloseTime { get; }
    public Text TxtPrizePool { get; }
    public Text TxtFirstPrize { get; }
    public Text TxtEntryFee { get; }
    public Text TxtTotalEntries { get; }
    public View NotesContent { get; }
    public Text TxtNoData { get; }

    public IReadOnlyList<ItemNote> Notes => notes;

    /// <summary>
    /// Builds one line of the tab: a caption at the left edge and a value at the right edge, both
    /// index * 80 from the top. The value label is returned and reads LOADING until Fill replaces
    /// it.
    /// </summary>
    private Text Row(string name, string caption, int index)
    {
        Label(this, name + "Caption", caption, 38, LobbyStyle.TextDim, TextAlign.Left, new Vector2(0, 0), new Vector2(30, index * 80), new Vector2(400, 70), Vector2.Zero);
        return Label(this, name, LOADING, 40, Color.White, TextAlign.Right, new Vector2(1, 0), new Vector2(-30, index * 80), new Vector2(520, 70), new Vector2(1, 0));
    }

    public void InitDialog(string tID, bool IsLive, TournamentDetailsModel? tournamentDetails)
    {
        SetActive(true);
        // Details already at hand are shown without a request. When the service answers null the
        // labels keep what they show, so a tab still loading goes on reading LOADING.
        if (tournamentDetails is not null)
            Fill(tournamentDetails);
        else
            services.GetTournamentDetails(tID, IsLive, d =>
            {
                if (d is not null)
                    Fill(d);
            });
    }

    public void Fill(TournamentDetailsModel d)
    {
        // Checked first so that the text is not formatted when logging is off.
        if (AppLog.Enabled)
            AppLog.Write(nameof(DetailsController), string.Format(CultureInfo.InvariantCulture, "Entry Fee: {0}  End Time :{1}  CurrentTime : {2}", d.EntryFee, d.EndTime, d.CurrentTime));
        // Must come before the new notes are added: Fill can run again for another tournament, and
        // the no-data text below depends on the count of this run alone.
        RemoveNotes();
        TxtTournamentId.Content = d.TId ?? string.Empty;
        TxtStartTime.Content = TournamentFormat.Date(d.StartTime.ToLocalTime());
        TxtCloseTime.Content = TournamentFormat.Date(d.EndTime.ToLocalTime());
        TxtPrizePool.Content = TournamentFormat.RupeesGrouped(d.PrizePool);
        TxtFirstPrize.Content = TournamentFormat.RupeesGrouped(d.Prize);
        TxtEntryFee.Content = TournamentFormat.RupeesGrouped(d.EntryFee);
        TxtTotalEntries.Content = d.TotalEntries.ToString(CultureInfo.InvariantCulture);
        foreach (var note in d.Notes ?? [])
        {
            var item = NotesContent.Add(new ItemNote());
            item.SetData(note);
            notes.Add(item);
        }
        TxtNoData.SetActive(notes.Count == 0);
    }

    /// <summary>
    /// Puts the loading text back and removes the notes, and hides the no-data text, since an
    /// absence of notes means nothing until Fill has run.
    /// </summary>
    public void ResetData()
    {
        foreach (var label in new[] { TxtStartTime, TxtCloseTime, TxtPrizePool, TxtFirstPrize, TxtEntryFee, TxtTotalEntries })
            label.Content = LOADING;
        TxtNoData.SetActive(false);
        RemoveNotes();
    }

    private void RemoveNotes()
    {
        // Destroys the views before forgetting them; clearing the list alone would leave the old
        // notes on screen with nothing left to remove them by.
        foreach (var note in notes)
            note.Destroy();
        notes.Clear();
    }
}

/// <summary>The winnings tab: the prize table in order; the no-data text only for a missing answer.</summary>
public sealed class WinningsController : View
{
    private readonly ITournamentServices services;
    private List<TournamentWinningsDataModel> items = [];

    public WinningsController(ITournamentServices services)
        : base("WinningsController")
    {
        this.services = services;
        List = Add(new RecyclingList("WinningDataController") { ItemHeight = 110, Spacing = 14, ClipChildren = true });
        List.StretchToParent();
        List.CreateItem = () => new ItemWinnings();
        List.BindItem = (view, index) => ((ItemWinnings)view).SetData(items[index]);
        TxtNoData = NoData(this, "No prizes listed.");
    }

    public RecyclingList List { get; }
    public Text TxtNoData { get; }
    public IReadOnlyList<TournamentWinningsDataModel> Items => items;

    public void InitDialog(string tID, bool IsLive)
    {
        SetAsLastSibling();
        SetActive(true);
        services.GetTournamentWinningList(tID, IsLive, OnList);
    }

    /// <summary>
    /// Null and empty differ here: null shows the no-data text, while an empty list shows neither
    /// rows nor text. In both cases items ends up non-null, as BindItem and Count need.
    /// </summary>
    public void OnList(List<TournamentWinningsDataModel>? list)
    {
        items = list ?? [];
        TxtNoData.SetActive(list is null);
        List.ItemCount = items.Count;
        List.Refresh();
    }

    public void Clear()
    {
        items = [];
        List.ItemCount = 0;
    }
}

/// <summary>The leaderboard tab: the user's own entries first, then the rest as received; or the prize pool when empty.</summary>
public sealed class LeaderboardController : View
{
    private readonly ITournamentServices services;
    private List<TournamentLeaderboardDataModel> items = [];
    /// <summary>
    /// Taken from the last board that had rows and passed to each row as it is bound, so it has to
    /// be set before the list is refreshed.
    /// </summary>
    private bool isCompleted;
    /// <summary>
    /// Kept from InitDialog because the answer does not carry it and OnList needs it for the text
    /// of an empty board.
    /// </summary>
    private double prizePool;

    public LeaderboardController(ITournamentServices services)
        : base("LeaderboardController")
    {
        this.services = services;
        List = Add(new RecyclingList("LeaderboardDataController") { ItemHeight = 130, Spacing = 14, ClipChildren = true });
        List.StretchToParent();
        List.CreateItem = () => new ItemTournamentLeaderboard();
        List.BindItem = (view, index) => ((ItemTournamentLeaderboard)view).SetData(items[index], isCompleted);
        TxtNoData = NoData(this, string.Empty);
    }

    public RecyclingList List { get; }
    public Text TxtNoData { get; }
    public IReadOnlyList<TournamentLeaderboardDataModel> Items => items;
    public bool IsCompleted => isCompleted;

    public void InitDialog(string tID, double prizePool, bool IsLive)
    {
        this.prizePool = prizePool;
        SetAsLastSibling();
        SetActive(true);
        // Hidden while the request runs; otherwise the prize pool text of the tournament opened
        // before could stay until the answer.
        TxtNoData.SetActive(false);
        services.GetTournamentLeaderboardList(tID, IsLive, OnList);
    }

    /// <summary>
    /// Takes the first branch only for a board with at least one row; a null board, a null list and
    /// an empty list all end in the prize pool text. Rows A, B, C, D with IsTop set on B and D
    /// become B, D, A, C. The sorted rows go into a new list, so the received one keeps its order.
    /// </summary>
    public void OnList(TournamentLeaderboardModel? board)
    {
        if (board is { LeaderboardList.Count: > 0 })
        {
            isCompleted = board.IsCompletedTournament;
            // OrderBy is stable: the user's own rows move up, each group keeps the server's order.
            items = [.. board.LeaderboardList.OrderBy(r => r.IsTop ? 0 : 1)];
            TxtNoData.SetActive(false);
        }
        else
        {
            items = [];
            TxtNoData.Content = "Prize Pool: " + TournamentFormat.RupeesGrouped(prizePool);
            TxtNoData.SetActive(true);
        }
        List.ItemCount = items.Count;
        List.Refresh();
    }

    public void Clear()
    {
        items = [];
        List.ItemCount = 0;
    }
}

/*
 * Fills the live and the completed tournament list from the answers of ITournamentServices. The
 * live list runs as a loop: StartList shows it, RestartPolling sends a request and sets the timer,
 * and OnList turns each answer into rows. StopList or a chosen row cancels the timer, and polling
 * then rests until RestartPolling runs again. The completed list has no timer: Load empties it and
 * asks once, and a recycling list draws its rows from the items OnList stores.
 */
using System.Numerics;
using Ludo.Engine.UI;
using Ludo.Wire.Api;

namespace Ludo.Client.Tournament;

/// <summary>
/// The live list: asked for at once and every 30 s while shown, never two requests at a time; each request first
/// removes the rows shown. Hiding it stops the polling and removes the rows.
/// </summary>
public sealed class TournamentLiveDataController : View
{
    public const string PollTimer = "LiveTournamentPoll";
    public const double PollSeconds = 30;

    private readonly ITournamentServices services;
    private readonly ScrollView scroll;
    private readonly List<ItemTournamentLive> rows = [];
    /// <summary>
    /// True from sending a request until OnList runs, so a timer tick and a restart cannot overlap.
    /// </summary>
    private bool inFlight;

    public TournamentLiveDataController(ITournamentServices services)
        : base("TournamentLiveDataController")
    {
        this.services = services;
        scroll = Add(new ScrollView("LiveList") { ClipChildren = true });
        scroll.StretchToParent();
        Content = new VerticalLayoutGroup("ContentLive") { Spacing = 24, FitHeight = true, ChildAlignment = ChildAlignment.UpperCenter, Padding = new Padding(0, 10, 0, 10) };
        scroll.SetContent(Content);
        TxtNoData = TournamentWidgets.NoData(this, "No live tournaments right now.");
        Active = false;
    }

    public View Content { get; }

    public Text TxtNoData { get; }

    public IReadOnlyList<ItemTournamentLive> Rows => rows;

    /// <summary>Opens a live tournament's details; the dialog sets it.</summary>
    public Action<TournamentLiveDataModel>? OnRowChosen { get; set; }

    public int Requests { get; private set; }

    public void StartList()
    {
        SetActive(true);
        RestartPolling();
    }

    /// <summary>A request at once, then every 30 s; also after the details close and on return from the background.</summary>
    public void RestartPolling()
    {
        // The old timer goes first, so repeated calls leave one timer, and its first tick comes a
        // full 30 s after the latest call. Without a Host the request is still sent, but nothing
        // repeats.
        Host?.Scheduler.CancelInvoke(this, PollTimer);
        Request();
        Host?.Scheduler.InvokeRepeating(this, PollTimer, PollSeconds, PollSeconds, Request);
    }

    public void StopList()
    {
        Host?.Scheduler.CancelInvoke(this, PollTimer);
        ClearRows();
        SetActive(false);
    }

    private void Request()
    {
        // With ticks at 30 and 60 s and the first answer arriving at 35 s, the tick at 30 returns
        // here and the next request leaves at 60.
        if (inFlight)
            return;
        inFlight = true;
        Requests++;
        ClearRows();
        services.GetLiveTournamentList(OnList);
    }

    public void OnList(List<TournamentLiveDataModel>? list)
    {
        // Cleared before the Active check: an answer for a hidden list is dropped, but it must
        // still let the next request through once the list is shown again.
        inFlight = false;
        if (!Active)
            return;
        // This method is public and can run without a Request before it; rows left from an earlier
        // answer would otherwise stay above the new ones.
        ClearRows();
        TxtNoData.SetActive(list is null || list.Count == 0);
        foreach (var data in list ?? [])
        {
            var row = Content.Add(new ItemTournamentLive());
            row.SetData(data);
            row.OnClick += () => Choose(data);
            row.BtnEntry.OnClick += () => Choose(data);
            rows.Add(row);
        }
    }

    /// <summary>
    /// Reached from the row and from its entry button. Cancelling the timer keeps further ticks
    /// from rebuilding the list after the choice.
    /// </summary>
    private void Choose(TournamentLiveDataModel data)
    {
        App.AudioManager.instance?.Play(App.AUDIO.BUTTON_CLICK);
        Host?.Scheduler.CancelInvoke(this, PollTimer);
        OnRowChosen?.Invoke(data);
    }

    private void ClearRows()
    {
        foreach (var row in rows)
            row.Destroy();
        rows.Clear();
    }

    protected override void OnEnable()
    {
        if (Host is { } host)
            host.FocusChanged += OnApplicationFocus;
    }

    /// <summary>
    /// Undoes OnEnable, so a hidden list does not react to focus, and cancels the timer even when
    /// the view is hidden by a path other than StopList.
    /// </summary>
    protected override void OnDisable()
    {
        if (Host is { } host)
        {
            host.FocusChanged -= OnApplicationFocus;
            host.Scheduler.CancelInvoke(this, PollTimer);
        }
    }

    /// <summary>Back from the background while shown: the polling starts over.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && Active)
            RestartPolling();
    }
}

/// <summary>The completed list: emptied, then asked for; any answer (even an empty list) hides the no-data text.</summary>
public sealed class TournamentCompletedDataController : View
{
    private readonly ITournamentServices services;
    private List<TournamentCompletedDataModel> items = [];

    public TournamentCompletedDataController(ITournamentServices services)
        : base("TournamentCompletedDataController")
    {
        this.services = services;
        List = Add(new RecyclingList("CompletedList") { ItemHeight = 290, Spacing = 20, ClipChildren = true });
        List.StretchToParent();
        List.CreateItem = () => new ItemTournamentCompleted();
        // Row views are reused for other indexes, so the handler kept on the row is removed before
        // the new one is added; otherwise one tap would also open earlier items. The item is
        // looked up at the tap, not at binding.
        List.BindItem = (view, index) =>
        {
            var row = (ItemTournamentCompleted)view;
            row.SetData(items[index]);
            row.BtnSeeDetails.OnClick -= row.SeeDetailsHandler;
            row.SeeDetailsHandler = () => OnSeeDetails?.Invoke(items[index]);
            row.BtnSeeDetails.OnClick += row.SeeDetailsHandler;
        };
        TxtNoData = TournamentWidgets.NoData(this, "No completed tournaments yet.");
        Active = false;
    }

    public RecyclingList List { get; }

    public Text TxtNoData { get; }

    public IReadOnlyList<TournamentCompletedDataModel> Items => items;

    public Action<TournamentCompletedDataModel>? OnSeeDetails { get; set; }

    public void Load()
    {
        SetActive(true);
        items = [];
        List.ItemCount = 0;
        services.GetCompletedTournamentList(OnList);
    }

    public void OnList(List<TournamentCompletedDataModel>? list)
    {
        TxtNoData.SetActive(list is null);
        // Replaced before the count is set, because BindItem indexes into this list.
        items = list ?? [];
        List.ItemCount = items.Count;
        List.Refresh();
    }
}

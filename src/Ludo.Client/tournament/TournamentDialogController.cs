/*
 * Hosts the live and completed tournament lists behind two tabs and opens the shared detail dialog
 * from either. InitDialog opens the window, wires the controls and switches to the live tab; Open
 * is the one place where CurrentMode and the visible tab change, whether called from there or from
 * a toggle. Starting and stopping the live list goes along with the mode, and HideDialog stops it
 * as well, so the list does not go on running behind a closed window.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.UI;

namespace Ludo.Client.Tournament;

/// <summary>The tournament list: the live tournaments, polled while shown, and the completed ones; each opens its details.</summary>
public sealed class TournamentDialogController : LobbyDialog
{
    private readonly ToggleGroup tabs = new();
    /// <summary>
    /// Handlers that last from InitDialog to HideDialog and are removed together.
    /// </summary>
    private readonly DialogWiring wired = new();

    public TournamentDialogController(ITournamentServices services, TournamentDetailDialog detail)
        : base("TournamentDialog", 1700)
    {
        Detail = detail;
        TxtTitle.Content = "Tournaments";
        ToggleLive = TournamentWidgets.Tab(Panel, "ToggleLive", "Live", -230, 420, tabs);
        ToggleCompleted = TournamentWidgets.Tab(Panel, "ToggleCompleted", "Completed", 230, 420, tabs);
        var area = Panel.Add(new View("ListArea"));
        area.Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(940, 1370), new Vector2(0.5f, 0));
        LiveList = area.Add(new TournamentLiveDataController(services));
        LiveList.StretchToParent();
        CompletedList = area.Add(new TournamentCompletedDataController(services));
        CompletedList.StretchToParent();
        (BtnRules, BtnVideo) = TournamentWidgets.RulesAndVideo(Panel);
        FitTitleBetweenButtons();
        // The live list passes RestartPolling as the close action, so it is resumed when the
        // details close. Completed tournaments need no such step and pass null.
        LiveList.OnRowChosen = t => Detail.InitDialog(t.TId ?? string.Empty, TournyPanel.DETAILS, LiveList.RestartPolling, true);
        CompletedList.OnSeeDetails = t => Detail.InitDialog(t.TId ?? string.Empty, TournyPanel.DETAILS, null, false);
    }

    public TournamentDetailDialog Detail { get; }
    public Toggle ToggleLive { get; }
    public Toggle ToggleCompleted { get; }
    public TournamentLiveDataController LiveList { get; }
    public TournamentCompletedDataController CompletedList { get; }
    public Button BtnRules { get; }
    public Button BtnVideo { get; }
    public TournyMode CurrentMode { get; private set; } = TournyMode.COMPLETED;

    public void InitDialog(string? TId)
    {
        OpenWithPop();
        Wire();
        // Open returns early when the mode does not change. Setting the other mode first makes the
        // next call do its full work, also when the dialog was last closed on the live tab.
        CurrentMode = TournyMode.COMPLETED;
        Open(TournyMode.LIVE);
        // A given id opens that tournament's leaderboard on top of the list, which is already
        // started underneath.
        if (!string.IsNullOrEmpty(TId))
            Detail.InitDialog(TId, TournyPanel.LEADERBOARD, null, true);
        // The video plays once: the flag is cleared as soon as it has been used.
        if (Constant.IsNewUserTournament)
        {
            TournamentWidgets.PlayVideo();
            Constant.IsNewUserTournament = false;
        }
    }

    private void Open(TournyMode mode)
    {
        if (mode == CurrentMode)
            return;
        CurrentMode = mode;
        TournamentWidgets.MarkTab(ToggleLive, mode == TournyMode.LIVE);
        TournamentWidgets.MarkTab(ToggleCompleted, mode == TournyMode.COMPLETED);
        ToggleLive.SetIsOnWithoutNotify(mode == TournyMode.LIVE);
        // Both toggles are set without notification, so their handlers do not call back into this
        // method or play the click sound when the code itself switches tabs.
        ToggleCompleted.SetIsOnWithoutNotify(mode == TournyMode.COMPLETED);
        if (mode == TournyMode.LIVE)
        {
            CompletedList.SetActive(false);
            LiveList.StartList();
        }
        else
        {
            // The live list is stopped before the completed one loads, so only the list on show is
            // kept up to date.
            LiveList.StopList();
            CompletedList.Load();
        }
    }

    private void Wire()
    {
        // Old handlers go first, so opening twice in a row does not double them.
        Unwire();
        WireTab(ToggleLive, TournyMode.LIVE);
        WireTab(ToggleCompleted, TournyMode.COMPLETED);
        wired.Button(BtnBack, OnClose, click: false);
        wired.Button(BtnRules, OnRules, click: false);
        wired.Button(BtnVideo, OnVideo, click: false);
    }

    private void WireTab(Toggle toggle, TournyMode mode)
    {
        Action<bool> handler = on =>
        {
            // Switching tabs also turns the other toggle off; only the one turned on may act.
            if (!on)
                return;
            ClickSound();
            Open(mode);
        };
        wired.Changed(toggle, handler);
    }

    private void Unwire() => wired.Clear();

    private void OnClose()
    {
        ClickSound();
        HideDialog();
    }

    public void HideDialog()
    {
        Unwire();
        LiveList.StopList();
        CloseWithPop();
    }

    private void OnRules()
    {
        ClickSound();
        TournamentWidgets.ShowRules();
    }

    private void OnVideo()
    {
        ClickSound();
        TournamentWidgets.PlayVideo();
    }
}

/*
 * Shows one tournament in three tabs and lets the user buy an entry. InitDialog opens the dialog,
 * wires the buttons, selects a tab and requests the details; SetData receives the answer, starts
 * the countdown, decides whether the footer with the play button is shown and loads the selected
 * tab. Later tab changes go through Select, which sets what is visible, and OpenTab, which loads
 * the content. OnPlay joins and moves on to the game scene, while CloseDialog undoes the wiring,
 * the timer and the tab contents. TId, IsLive and CurrentPanel are shared by all these steps.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Api;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using static Ludo.Client.Tournament.TournamentWidgets;

namespace Ludo.Client.Tournament;

/// <summary>
/// One tournament: the details, winnings and leaderboard tabs, the closing countdown and the play button that buys
/// one entry and opens its table.
/// </summary>
public sealed class TournamentDetailDialog : LobbyDialog
{
    private readonly ITournamentServices services;
    private readonly ToggleGroup tabs = new();
    private readonly TournamentCountdown countdown;
    /// <summary>
    /// Holds the handlers added on opening, so that one Clear removes them together.
    /// </summary>
    private readonly DialogWiring wired = new();
    /// <summary>
    /// Run once when the dialog closes, then dropped; null when the opener needs no notice.
    /// </summary>
    private Action? onCloseDetail;

    public TournamentDetailDialog(ITournamentServices services)
        : base("TournamentDetailDialog", 1700)
    {
        this.services = services;
        TxtTitle.Content = "Tournament";
        ToggleDetails = Tab(Panel, "ToggleDetails", "Details", -310, 290, tabs);
        ToggleWinning = Tab(Panel, "ToggleWinning", "Winnings", 0, 290, tabs);
        ToggleLeaderboard = Tab(Panel, "ToggleLeaderboard", "Leaderboard", 310, 290, tabs);
        var area = Panel.Add(new View("TabArea"));
        area.Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(940, 1130), new Vector2(0.5f, 0));
        Details = area.Add(new DetailsController(services));
        Details.StretchToParent();
        Winnings = area.Add(new WinningsController(services));
        Winnings.StretchToParent();
        Leaderboard = area.Add(new LeaderboardController(services));
        Leaderboard.StretchToParent();
        Footer = Panel.Add(new Image("Footer") { Color = Color.FromHex(0x2E2380), CornerRadius = 40 });
        Footer.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(960, 240), new Vector2(0.5f, 1));
        TxtCountdown = Label(Footer, "TxtCountdown", string.Empty, 38, Color.White, TextAlign.Center, new Vector2(0.5f, 0), new Vector2(0, 15), new Vector2(900, 60), new Vector2(0.5f, 0));
        BtnPlay = LobbyWidgets.TextButton(Footer, "BtnPlay", "Play Now", DialogStyle.Confirm, 500, 120);
        BtnPlay.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(500, 120), new Vector2(0.5f, 1));
        (BtnRules, BtnVideo) = RulesAndVideo(Panel);
        FitTitleBetweenButtons();
        countdown = new TournamentCountdown(this, TxtCountdown, "DetailCountdown");
    }

    public Button BtnRules { get; }
    public Button BtnVideo { get; }

    public Toggle ToggleDetails { get; }
    public Toggle ToggleWinning { get; }
    public Toggle ToggleLeaderboard { get; }
    public DetailsController Details { get; }
    public WinningsController Winnings { get; }
    public LeaderboardController Leaderboard { get; }
    public Image Footer { get; }
    public Text TxtCountdown { get; }
    public Button BtnPlay { get; }

    public string TId { get; private set; } = string.Empty;
    public bool IsLive { get; private set; }
    public TournyPanel CurrentPanel { get; private set; }
    public TournamentDetailsModel? DetailsData { get; private set; }

    /// <summary>
    /// The order matters because a service may answer inside the request, as the sample one does.
    /// SetData ignores answers while the dialog is inactive, reads CurrentPanel and shows the
    /// footer, so opening, selecting the tab and hiding the footer all have to come before
    /// GetTournamentDetails.
    /// </summary>
    public void InitDialog(string TId, TournyPanel tournyPanel, Action? OnCloseDetail, bool IsLive)
    {
        this.TId = TId;
        this.IsLive = IsLive;
        onCloseDetail = OnCloseDetail;
        OpenWithPop();
        WireTabs();
        Select(tournyPanel);
        Footer.SetActive(false);
        services.GetTournamentDetails(TId, IsLive, SetData);
    }

    /// <summary>
    /// Runs for the first answer and again for each refresh after the app regains focus, so it must
    /// bear repetition; Start on the countdown stops the earlier run itself.
    /// </summary>
    public void SetData(TournamentDetailsModel? data)
    {
        // An answer may arrive after the user has closed the dialog. Without the Active check it
        // would start the countdown again on a hidden view.
        if (data is null || !Active)
            return;
        DetailsData = data;
        countdown.Start(data.StartTime, data.EndTime, data.CurrentTime);
        // Any one condition is enough to hide the footer: all entries taken (1000 of 1000), no
        // entries allowed to the user, or an end already reached. The server's CurrentTime is
        // compared, not the device's clock.
        var closed = data.Entries >= data.TotalEntries || data.MaxEntry <= 0 || data.CurrentTime >= data.EndTime;
        Footer.SetActive(!closed);
        BtnPlay.Interactable = true;
        if (BtnPlay.Find("Label") is Text label)
            label.Content = data.PlayStatus ?? string.Empty;
        OpenTab(CurrentPanel, data);
    }

    private void WireTabs()
    {
        // Clearing first keeps a second InitDialog without a close in between from adding each
        // handler twice, which would make one tap act twice.
        UnwireTabs();
        Wire(ToggleDetails, TournyPanel.DETAILS);
        Wire(ToggleWinning, TournyPanel.WINNING);
        Wire(ToggleLeaderboard, TournyPanel.LEADERBOARD);
        wired.Button(BtnBack, OnClose, click: false);
        wired.Button(BtnPlay, OnPlay, click: false);
        wired.Button(BtnRules, OnRules, click: false);
        wired.Button(BtnVideo, OnVideo, click: false);
    }

    private void Wire(Toggle toggle, TournyPanel panel)
    {
        Action<bool> handler = on =>
        {
            // A toggle also reports being switched off, and that is ignored here; so is the tab
            // already on show, which would otherwise reload.
            if (!on || panel == CurrentPanel)
                return;
            ClickSound();
            Select(panel);
            OpenTab(panel, null);
        };
        wired.Changed(toggle, handler);
    }

    private void UnwireTabs() => wired.Clear();

    private void OnRules()
    {
        ClickSound();
        ShowRules();
    }

    private void OnVideo()
    {
        ClickSound();
        PlayVideo();
    }

    /// <summary>The tab's label red and the others black, only its view shown, the toggle group set to it.</summary>
    private void Select(TournyPanel panel)
    {
        CurrentPanel = panel;
        (Toggle Toggle, View View, TournyPanel Panel)[] all =
        [
            (ToggleDetails, Details, TournyPanel.DETAILS),
            (ToggleWinning, Winnings, TournyPanel.WINNING),
            (ToggleLeaderboard, Leaderboard, TournyPanel.LEADERBOARD),
        ];
        foreach (var (toggle, view, which) in all)
        {
            MarkTab(toggle, which == panel);
            toggle.SetIsOnWithoutNotify(which == panel);
            view.SetActive(which == panel);
        }
    }

    private void OpenTab(TournyPanel panel, TournamentDetailsModel? data)
    {
        switch (panel)
        {
            case TournyPanel.DETAILS:
                Details.InitDialog(TId, IsLive, data);
                break;
            case TournyPanel.WINNING:
                Winnings.InitDialog(TId, IsLive);
                break;
            case TournyPanel.LEADERBOARD:
                // The prize pool comes from the last details answer and is 0 while none has
                // arrived.
                Leaderboard.InitDialog(TId, DetailsData?.PrizePool ?? 0, IsLive);
                break;
        }
    }

    /// <summary>
    /// The button is disabled before the request, so a second tap while it is pending buys no
    /// second entry. Only the failure callback enables it again here; success leaves for the game
    /// scene.
    /// </summary>
    private void OnPlay()
    {
        if (!BtnPlay.Interactable)
            return;
        ClickSound();
        BtnPlay.Interactable = false;
        PreferenceManager.SetTournamentId(TId);
        services.JoinTournament(TId, OnJoined, () => BtnPlay.Interactable = true);
    }

    private void OnJoined(CurrentGameDataModel game)
    {
        // LoadScene is given only the scene's name, so the joined table is stored in the
        // preferences first.
        PreferenceManager.SetTableInfo(WireJson.Serialize(Online.CurrentGameTable.From(game)));
        ApplicationManager.Instance?.LoadScene(Constant.SCENE_GAME);
    }

    private void OnClose()
    {
        ClickSound();
        CloseDialog();
    }

    /// <summary>
    /// The close action is taken out of the field before it is invoked, so it runs at most once per
    /// opening, even if it opens or closes this dialog itself.
    /// </summary>
    public void CloseDialog()
    {
        PreferenceManager.ResetTournamentId();
        Details.ResetData();
        Leaderboard.Clear();
        Winnings.Clear();
        countdown.Stop();
        UnwireTabs();
        var action = onCloseDetail;
        onCloseDetail = null;
        action?.Invoke();
        CloseWithPop();
    }

    /// <summary>Back from the background while shown: the details again.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && Active)
            services.GetTournamentDetails(TId, IsLive, SetData);
    }

    /// <summary>
    /// Focus changes are followed only while the view is enabled; OnDisable removes the same
    /// handler, so opening and closing repeatedly does not stack up requests.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (Host is { } host)
            host.FocusChanged += OnApplicationFocus;
    }

    protected override void OnDisable()
    {
        if (Host is { } host)
            host.FocusChanged -= OnApplicationFocus;
        base.OnDisable();
    }
}

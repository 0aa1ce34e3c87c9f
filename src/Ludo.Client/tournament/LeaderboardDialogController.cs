/*
 * Shows leaderboard rows for the current month or for past months, fetched again whenever a tab is
 * switched on. InitDialog asks for the rules and the current month, then activates the view, which
 * makes OnEnable bind the buttons and tabs. Request sends each query, and one of the two
 * OnResponse methods receives the answer, clears the shared GoList and fills its own container.
 * HideDialog deactivates the view once the closing animation is done, and OnDisable then removes
 * the bindings.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tournament;

#pragma warning disable IDE1006 // the design's names

/// <summary>
/// The monthly leaderboard: the current month under its banner, or the past months as blocks; the rules in the notice
/// dialog. One list of made rows serves both views, so an answer for either replaces the rows of both.
/// </summary>
public sealed class LeaderboardDialogController : View
{
    public const string RULES_TITLE = "Rules";

    private readonly ITournamentServices services;
    /// <summary>
    /// Field initialisers run before the base constructor, so OnDisable can use this even if the
    /// view is disabled while it is still being built.
    /// </summary>
    private readonly DialogWiring wiring = new();
    private readonly ToggleGroup months = new();
    /// <summary>
    /// Null until the rules answer arrives.
    /// </summary>
    private string? leaderboardRules;

    public LeaderboardDialogController(ITournamentServices services)
        : base("LeaderboardDialog")
    {
        this.services = services;
        StretchToParent();
        // Added before the panel, so it lies behind it and catches taps outside, which close the
        // dialog. The pressed colour equals the normal one, so the overlay does not change colour
        // under a tap.
        BtnOff = Add(new Button("BtnOff") { Color = DialogStyle.Overlay, PressedColor = DialogStyle.Overlay });
        BtnOff.StretchToParent();
        MainPanel = Add(new Image("MainPanel") { Color = Color.FromHex(0x1E1650), CornerRadius = 48, OutlineColor = LobbyStyle.Gold, OutlineThickness = 5 });
        MainPanel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 1750));
        var title = LobbyWidgets.Label(MainPanel, "TxtTitle", "Leaderboard", 60, LobbyStyle.Gold, TextAlign.Center);
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(580, 90), new Vector2(0.5f, 0));
        BtnClose = LobbyWidgets.GlyphButton(MainPanel, "BtnClose", "back", Color.FromHex(0x3A2E8C), Color.White, 100);
        BtnClose.Place(Vector2.Zero, new Vector2(30, 30), new Vector2(100, 100));
        BtnLeaderboardRules = LobbyWidgets.GlyphButton(MainPanel, "BtnLeaderboardRules", "info", Color.FromHex(0x3A2E8C), Color.White, 100);
        BtnLeaderboardRules.Place(new Vector2(1, 0), new Vector2(-30, 30), new Vector2(100, 100), new Vector2(1, 0));
        ToggleCurrentMonth = TournamentWidgets.Tab(MainPanel, "ToggleCurrentMonth", "This Month", -230, 420, months);
        ToggleLastMonth = TournamentWidgets.Tab(MainPanel, "ToggleLastMonth", "Past Months", 230, 420, months);
        // The pair starts on the current month, so the first opening asks for it once.
        ToggleCurrentMonth.SetIsOnWithoutNotify(true);

        Current = MainPanel.Add(new View("Current"));
        Current.Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(940, 1420), new Vector2(0.5f, 0));
        ImgBanner = Current.Add(new Image("ImgBanner") { Color = Color.FromHex(0x2E2380), CornerRadius = 30, PreserveAspect = true });
        ImgBanner.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(920, 260), new Vector2(0.5f, 0));
        // Fills what the banner leaves: 260 of banner and a gap of 20 put the list at 280, and 280
        // + 1140 reaches the 1420 height of Current.
        var currentScroll = Current.Add(new ScrollView("CurrentList") { ClipChildren = true });
        currentScroll.Place(new Vector2(0.5f, 0), new Vector2(0, 280), new Vector2(940, 1140), new Vector2(0.5f, 0));
        ContentLeaderboardCurrent = new VerticalLayoutGroup("ContentLeaderboardCurrent") { Spacing = 12, FitHeight = true, ChildAlignment = ChildAlignment.UpperCenter };
        currentScroll.SetContent(ContentLeaderboardCurrent);

        Previous = MainPanel.Add(new View("Previous"));
        Previous.Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(940, 1420), new Vector2(0.5f, 0));
        var previousScroll = Previous.Add(new ScrollView("PreviousList") { ClipChildren = true });
        previousScroll.StretchToParent();
        ContentLeaderboardPrevious = new VerticalLayoutGroup("ContentLeaderboardPrevious") { Spacing = 30, FitHeight = true, ChildAlignment = ChildAlignment.UpperCenter };
        previousScroll.SetContent(ContentLeaderboardPrevious);
        // Starts hidden; InitDialog is what shows it.
        Active = false;
    }

    public Button BtnOff { get; }
    public Button BtnClose { get; }
    public Button BtnLeaderboardRules { get; }
    public View Current { get; }
    public View Previous { get; }
    public View ContentLeaderboardCurrent { get; }
    public View ContentLeaderboardPrevious { get; }
    public Toggle ToggleLastMonth { get; }
    public Toggle ToggleCurrentMonth { get; }
    public Image ImgBanner { get; }
    public Image MainPanel { get; }

    /// <summary>The rows and month blocks made for the answer shown.</summary>
    public List<View> GoList { get; } = [];

    /// <summary>The periods asked for, in order (for the screen's own checks and tests).</summary>
    public List<LEADERBOARD_PERIOD> Requests { get; } = [];

    public string? LeaderboardRules => leaderboardRules;

    /// <summary>
    /// The views are set by hand because the tab may already be on, in which case its handler does
    /// not run. SetActive(true) comes after the request and leads into OnEnable, which can send a
    /// second one: after closing on the past months, the next opening adds CurrentMonth to Requests
    /// twice.
    /// </summary>
    public void InitDialog()
    {
        Current.SetActive(true);
        Previous.SetActive(false);
        services.GetLeaderboardRules(r => leaderboardRules = r.Msg);
        Request(LEADERBOARD_PERIOD.CurrentMonth);
        SetActive(true);
        PanelAnimation.OpenAnimate(MainPanel, AnimationStyle.LeftSlide);
    }

    /// <summary>
    /// The view is deactivated only in the animation's callback; doing it at once would hide the
    /// panel before it could slide out.
    /// </summary>
    public void HideDialog() => PanelAnimation.CloseAnimate(MainPanel, AnimationStyle.LeftSlide, () => SetActive(false));

    protected override void OnEnable()
    {
        // Brings the dialog in front of its siblings at each opening, whatever was added after it.
        SetAsLastSibling();
        Wire(BtnOff, HideDialog);
        Wire(BtnClose, HideDialog);
        // The rules are read when the button is tapped, so an answer that came after binding is
        // used; before any answer the notice opens with an empty text.
        Wire(BtnLeaderboardRules, () => LobbyDialogs.Open(LobbyDialogs.Notice, new NoticeRequest(RULES_TITLE, leaderboardRules ?? string.Empty)));
        // Each tab handler swaps the two containers before it sends its request, so the right one
        // is visible when the rows come in.
        Wire(ToggleLastMonth, () =>
        {
            Current.SetActive(false);
            Previous.SetActive(true);
            Request(LEADERBOARD_PERIOD.LastMonth);
        });
        Wire(ToggleCurrentMonth, () =>
        {
            Current.SetActive(true);
            Previous.SetActive(false);
            Request(LEADERBOARD_PERIOD.CurrentMonth);
        });
        // Switched on as a user's choice: when it was off (left on the past months) this asks for the month again.
        ToggleCurrentMonth.IsOn = true;
    }

    /// <summary>
    /// Counterpart to the bindings made in OnEnable; without it they would pile up with each
    /// opening.
    /// </summary>
    protected override void OnDisable() => wiring.Clear();

    private void Wire(Button button, Action action) => wiring.Button(button, action);

    private void Wire(Toggle toggle, Action whenOn) => wiring.Toggle(toggle, whenOn);

    private void Request(LEADERBOARD_PERIOD period)
    {
        // Recorded before the call, so the period is listed even if the service drops the request
        // or answers immediately.
        Requests.Add(period);
        ApplicationDialogManager.Instance?.ShowDataLoader();
        services.GetLeaderboardList(period, OnResponseGetLeaderboardList, OnResponseGetLeaderboardListPrevious);
    }

    /// <summary>
    /// Fills the current-month list in the order of the answer. A null LeaderBoardData is treated
    /// as empty, which leaves the list without rows, while data itself must not be null.
    /// </summary>
    public void OnResponseGetLeaderboardList(LeaderboardDataModel data)
    {
        ApplicationManager.Instance?.GetImageFromURL(data.Img, ImgBanner, () => { });
        ApplicationDialogManager.Instance?.HideLoader();
        // Old rows go before new ones are added, so a repeated answer replaces the list and does
        // not extend it.
        ClearRows();
        foreach (var row in data.LeaderBoardData ?? [])
        {
            var item = ContentLeaderboardCurrent.Add(new ItemLeaderboard());
            item.SetData(row);
            GoList.Add(item);
        }
    }

    /// <summary>
    /// Makes one block for each month in the answer's order; the block lays out its own content
    /// from SetData. An empty list leaves no blocks, and the list must not be null.
    /// </summary>
    public void OnResponseGetLeaderboardListPrevious(List<LeaderBoardPrevious> data)
    {
        ClearRows();
        foreach (var month in data)
        {
            var block = ContentLeaderboardPrevious.Add(new ItemLeaderboardPrevious());
            block.SetData(month);
            GoList.Add(block);
        }
    }

    private void ClearRows()
    {
        // The views are destroyed first and the list emptied afterwards, since changing a List
        // while a foreach walks it throws. Emptying it also keeps the next answer from destroying
        // the same views again.
        foreach (var view in GoList)
            view.Destroy();
        GoList.Clear();
    }
}

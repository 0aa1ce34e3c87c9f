/*
 * Runs one table set-up from opening to joining. InitDialog shows the panel, starts a fresh
 * tableInfo, asks for the bet list and wires the controls, whose handlers write the player's
 * choices into tableInfo. Each list request carries a serial number, so that a late answer or an
 * expired wait cannot touch a newer request. An accepted answer becomes rows, and a tap on a row
 * passes through the balance and responsible-play checks to Join, which stores the table and loads
 * the game scene. Subclasses change the modes, the request and the tap handling through the
 * virtual methods, but share the serial and the wiring.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Api;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Lobby;

/// <summary>
/// The set-up of a public online table for the classic, timer and turbo tiles: player count, pawn colour and a
/// table from the server's bet list. The chosen table is stored and the game screen opened; the game screen joins.
/// </summary>
public class OnlineGameSettingsController : LobbyDialog
{
    public const string MESSAGE_NO_TABLES = "No tables are open right now.";
    public const string MESSAGE_LIST_FAILED = "The tables could not be loaded.";

    /// <summary>How long a bet list may take before the dialog stops waiting for it.</summary>
    public const double BetListTimeout = 35;

    private const string BetListTimer = "BetListTimeout";

    protected readonly ILobbyServices services;
    private readonly ToggleGroup playerGroup = new();
    private readonly ToggleGroup colourGroup = new();
    private readonly DialogWiring wiring = new();
    /// <summary>
    /// Number of the newest request. RequestBetList raises it, and so does an expired wait, which
    /// leaves the request it gave up without a match.
    /// </summary>
    private int requestSerial;

#pragma warning disable IDE1006 // the design's names
    /// <summary>
    /// Replaced as a whole at each opening. The handlers read the field when they fire, so they
    /// write to the current table and not to the one that stood when they were wired.
    /// </summary>
    protected TableInfoModel tableInfo = OnlineSetup.NewTable(GameMode.CLASSIC);
    public List<OnlineGameBetResModel> LocalBetList = [];
    /// <summary>
    /// One row for each entry of LocalBetList, in the same order; OnBetList rebuilds the two
    /// together.
    /// </summary>
    protected readonly List<ItemBet> itemList = [];
#pragma warning restore IDE1006

    public OnlineGameSettingsController(ILobbyServices services)
        : this(services, "OnlineGameSettingsDialog")
    {
    }

    /// <summary>
    /// Builds the controls but wires none of them: InitDialog does that at each opening, because
    /// OnDisable drops the handlers at each close.
    /// </summary>
    protected OnlineGameSettingsController(ILobbyServices services, string name)
        : base(name, 1580)
    {
        this.services = services;
        BtnGameRule = LobbyWidgets.GlyphButton(Panel, "BtnGameRule", "info", Color.FromHex(0x3A2E8C), Color.White, 100);
        BtnGameRule.Place(new Vector2(1, 0), new Vector2(-30, 30), new Vector2(100, 100), new Vector2(1, 0));
        BtnHowToPlay = LobbyWidgets.GlyphButton(Panel, "BtnHowToPlay", "play", Color.FromHex(0xD23B4B), Color.White, 100);
        BtnHowToPlay.Place(new Vector2(1, 0), new Vector2(-150, 30), new Vector2(100, 100), new Vector2(1, 0));
        // Must follow the placing of both buttons. On the 1000-wide panel the video button spans
        // 750 to 850, so its near edge is 250 from the centre; less the gap of 12 that leaves 238
        // on each side, and the title narrows from 580 to 476.
        FitTitleBetweenButtons();

        Caption("CaptionPlayers", "Players", 184);
        Toggle2Players = PillToggle(Panel, "Toggle2Players", "2 Players", new Vector2(420, 110), playerGroup);
        Toggle2Players.Place(new Vector2(0.5f, 0), new Vector2(-220, 240), new Vector2(420, 110), new Vector2(0.5f, 0));
        Toggle4Players = PillToggle(Panel, "Toggle4Players", "4 Players", new Vector2(420, 110), playerGroup);
        Toggle4Players.Place(new Vector2(0.5f, 0), new Vector2(220, 240), new Vector2(420, 110), new Vector2(0.5f, 0));

        Caption("CaptionColour", "Your colour", 380);
        ToggleRed = ColourToggle(Panel, "ToggleRed", PinColor.red, colourGroup);
        ToggleGreen = ColourToggle(Panel, "ToggleGreen", PinColor.green, colourGroup);
        ToggleYellow = ColourToggle(Panel, "ToggleYellow", PinColor.yellow, colourGroup);
        ToggleBlue = ColourToggle(Panel, "ToggleBlue", PinColor.blue, colourGroup);
        // Centres fall at -270, -90, 90 and 270, even about the panel's middle, with 180 - 128 =
        // 52 between swatches. Another swatch needs a new start value to stay centred.
        var x = -270f;
        foreach (var toggle in new[] { ToggleRed, ToggleGreen, ToggleYellow, ToggleBlue })
        {
            toggle.Place(new Vector2(0.5f, 0), new Vector2(x, 436), new Vector2(128, 128), new Vector2(0.5f, 0));
            x += 180;
        }

        Caption("CaptionTables", "Choose a table", 600);
        BetScroll = Panel.Add(new ScrollView("BetList") { Color = Color.FromHex(0x000000, 60), CornerRadius = 30, ClipChildren = true });
        // Ends at 660 + 880 = 1540, which leaves 40 of the panel's 1580 below the list.
        BetScroll.Place(new Vector2(0.5f, 0), new Vector2(0, 660), new Vector2(920, 880), new Vector2(0.5f, 0));
        var content = new VerticalLayoutGroup("Content") { Spacing = 18, Padding = new Padding(30, 24, 30, 24), FitHeight = true, ChildAlignment = ChildAlignment.UpperCenter };
        BetScroll.SetContent(content);
        ContentBets = content;

        TxtListState = LobbyWidgets.Label(BetScroll, "TxtListState", string.Empty, 42, LobbyStyle.TextDim, TextAlign.Center);
        TxtListState.IgnoreLayout = true;
        TxtListState.Place(new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(860, 80), new Vector2(0.5f, 0));
        BtnRetry = LobbyWidgets.TextButton(BetScroll, "BtnRetry", "Retry", DialogStyle.Confirm, 320, 110);
        BtnRetry.Place(new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(320, 110), new Vector2(0.5f, 0));
        TxtListState.SetActive(false);
        BtnRetry.SetActive(false);
    }

    public Toggle Toggle2Players { get; }
    public Toggle Toggle4Players { get; }
    public Toggle ToggleRed { get; }
    public Toggle ToggleGreen { get; }
    public Toggle ToggleYellow { get; }
    public Toggle ToggleBlue { get; }
    public Button BtnHowToPlay { get; }
    public Button BtnGameRule { get; }
    public Button BtnRetry { get; }
    public ScrollView BetScroll { get; }
    public View ContentBets { get; }
    public Text TxtListState { get; }

    public TableInfoModel TableInfo => tableInfo;

    public IReadOnlyList<ItemBet> Items => itemList;

    /// <summary>Set by the lobby: refreshes its player counts when the dialog is left.</summary>
    public Action? RefreshOnlinePlayers { get; set; }

    /// <summary>The confirmation the online dialog asks before a paid join.</summary>
    public BetConfirmationDialogController? BetConfirmation { get; set; }

    /// <summary>The responsible-play record of the last bet-list answer, if the server sent one.</summary>
    public PlayerGameLossesInfo? GameLossesInfo { get; private set; }

    /// <summary>How many bet lists were asked for since the dialog was built.</summary>
    public int BetListRequests { get; private set; }

    /// <summary>Opens the dialog for <paramref name="gameMode"/>; modes with their own set-up are refused (false).</summary>
    public bool InitDialog(GameMode gameMode)
    {
        if (!Serves(gameMode))
        {
            AppLog.Write(GetType().Name, "no online set-up for " + gameMode);
            return false;
        }
        // Opening comes before the request because IsCurrent turns away an answer that arrives
        // while the dialog is inactive.
        OpenWithPop();
        BetScroll.ScrollToTop();
        TxtTitle.Content = TitleFor(gameMode);
        tableInfo = OnlineSetup.NewTable(gameMode);
        ResetControls();
        // Runs after the reset and before the request, so what a subclass sets here is in place
        // when the first request is built.
        OnOpening(gameMode);
        RequestBetList();
        WireControls();
        return true;
    }

    /// <summary>The modes this dialog sets up.</summary>
    protected virtual bool Serves(GameMode mode) => OnlineSetup.IsOnlineMode(mode);

    protected virtual string TitleFor(GameMode mode) => OnlineSetup.Title(mode);

    /// <summary>After the controls are reset for a new opening, before the first list is asked for.</summary>
    protected virtual void OnOpening(GameMode mode)
    {
    }

    /// <summary>
    /// Sets the toggles without notifying, so no handler copies these choices into tableInfo or
    /// asks for a list. The starting values in tableInfo come from NewTable instead, and the two
    /// have to agree on two players and yellow.
    /// </summary>
    protected void ResetControls()
    {
        Toggle4Players.SetIsOnWithoutNotify(false);
        Toggle2Players.SetIsOnWithoutNotify(true);
        ToggleYellow.SetIsOnWithoutNotify(true);
        GameLossesInfo = null;
    }

    private void Caption(string name, string text, float top)
    {
        var label = LobbyWidgets.Label(Panel, name, text, 36, LobbyStyle.TextDim, TextAlign.Center);
        label.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(900, 50), new Vector2(0.5f, 0));
    }

    protected virtual void WireControls()
    {
        // Clearing first keeps a second opening without a close in between from attaching the
        // handlers twice.
        UnwireControls();
        WireToggle(Toggle2Players, () => SetPlayers(2));
        WireToggle(Toggle4Players, () => SetPlayers(4));
        // A colour only changes the stored table, while a new player count also asks for a new
        // list.
        WireToggle(ToggleRed, () => tableInfo.pinColor = PinColor.red);
        WireToggle(ToggleGreen, () => tableInfo.pinColor = PinColor.green);
        WireToggle(ToggleBlue, () => tableInfo.pinColor = PinColor.blue);
        WireToggle(ToggleYellow, () => tableInfo.pinColor = PinColor.yellow);
        WireButton(BtnHowToPlay, OnHowToPlay);
        WireButton(BtnGameRule, () => LobbyDialogs.Open(LobbyDialogs.GameRule, tableInfo.gameMode));
        WireButton(BtnBack, OnBack);
        WireButton(BtnRetry, RequestBetList);
    }

    protected void WireToggle(Toggle toggle, Action onTurnedOn) => wiring.Toggle(toggle, onTurnedOn);

    protected void WireButton(Button button, Action action) => wiring.Button(button, action);

    protected void UnwireControls() => wiring.Clear();

    /// <summary>
    /// Stops the wait and the clicks when the dialog goes off; rows get listeners again only when
    /// OnBetList builds new ones. The base constructor already calls SetActive(false), before this
    /// class's constructor body has run, so code here should rely only on fields with initialisers
    /// and not on services or the controls.
    /// </summary>
    protected override void OnDisable()
    {
        UnwireControls();
        CancelBetListWait();
        foreach (var item in itemList)
            item.RemoveAllListeners();
    }

    protected virtual void SetPlayers(int players)
    {
        tableInfo.MaxPlayer = players;
        RequestBetList();
    }

    private void OnHowToPlay()
    {
        var contact = PreferenceManager.GetContactUsData();
        var url = VideoUrl(tableInfo.gameMode, contact);
        if (url != null)
            LobbyDialogs.Open(LobbyDialogs.VideoPlayer, url);
    }

    /// <summary>
    /// Null means the mode has no how-to-play video, and the button then does nothing.
    /// </summary>
    public static string? VideoUrl(GameMode mode, Ludo.Wire.Models.ContactModel contact) => mode switch
    {
        GameMode.CLASSIC => contact.ClassicVideoUrl,
        GameMode.TURBO => contact.TurboVideoUrl,
        GameMode.CLASSICFIXTIME => contact.TimerVideoUrl,
        _ => null,
    };

    private void OnBack()
    {
        // Both loaders are hidden here because an answer that comes after the close fails
        // IsCurrent and returns before it would hide them.
        ApplicationDialogManager.Instance?.HideDataLoader();
        ApplicationDialogManager.Instance?.HideLoader();
        RefreshOnlinePlayers?.Invoke();
        CloseWithPop();
    }

    /// <summary>Asks for the bet list of the table as it stands; an answer to an older request is ignored.</summary>
    public void RequestBetList()
    {
        var serial = ++requestSerial;
        BetListRequests++;
        ShowListState(null, retry: false);
        var request = OnlineSetup.BetListRequest(tableInfo, PreferenceManager.GetUserProfile()?.UserId);
        // The wait starts before the request is sent, so an answer given within the call itself
        // still finds a timer to cancel.
        WaitForBetList(serial);
        SendBetListRequest(request, serial);
    }

    protected virtual void SendBetListRequest(OnlineGameBetReqModel request, int serial)
    {
        ApplicationDialogManager.Instance?.ShowLoader(OnlineSetup.MESSAGE_LOADING_DATA);
        services.GetBetList(request, (reply, data) =>
        {
            // A stale answer leaves the loader alone, since it may belong to the newer request.
            if (!IsCurrent(serial))
                return;
            ApplicationDialogManager.Instance?.HideLoader();
            // Only a failed status without data counts as a refusal. A failed status that still
            // brings data is shown as a list, and a good status without data goes on as a null
            // list.
            if (!reply.Status && data == null)
            {
                // A refusal carries the server's reason; the list area offers another try.
                ApplicationManager.Instance?.ShowToast(reply.Message);
                ShowListState(MESSAGE_LIST_FAILED, retry: true);
                return;
            }
            // Set before the rows appear, as Gate reads it on a tap. An answer without a record
            // clears the earlier one.
            GameLossesInfo = data?.gameLossesInfo;
            OnBetList(data?.betList);
        }, error =>
        {
            if (!IsCurrent(serial))
                return;
            ApplicationDialogManager.Instance?.HideLoader();
            AppLog.Write(GetType().Name, "bet list failed: " + error);
            ShowListState(MESSAGE_LIST_FAILED, retry: true);
        });
    }

    /// <summary>
    /// Does more than test: a true result also cancels the timeout, so call it only when about to
    /// handle the answer. With request 2 sent after request 1, the answer to 1 returns false and
    /// leaves the timer of 2 running.
    /// </summary>
    protected bool IsCurrent(int serial)
    {
        if (serial != requestSerial || !Active)
            return false;
        CancelBetListWait();
        return true;
    }

    private void WaitForBetList(int serial)
    {
        (Host ?? Ludo.Engine.GameHost.Current)?.Scheduler.Invoke(this, BetListTimer, BetListTimeout, () =>
        {
            // A wait left over from an earlier request finds another serial and does nothing.
            if (serial != requestSerial)
                return;
            // No answer at all: the request is given up so the loader cannot hold the screen.
            requestSerial++;
            // Hides both kinds of loader, because a subclass may show the data loader for its
            // request where this class shows the plain one.
            ApplicationDialogManager.Instance?.HideLoader();
            ApplicationDialogManager.Instance?.HideDataLoader();
            ShowListState(MESSAGE_LIST_FAILED, retry: true);
        });
    }

    private void CancelBetListWait() => (Host ?? Ludo.Engine.GameHost.Current)?.Scheduler.CancelInvoke(this, BetListTimer);

    protected void ShowListState(string? message, bool retry)
    {
        TxtListState.Content = message ?? string.Empty;
        TxtListState.SetActive(message != null);
        BtnRetry.SetActive(retry);
    }

    /// <summary>Replaces the rows by the server's bets, smallest fee first.</summary>
    protected void OnBetList(IEnumerable<OnlineGameBetResModel?>? bets)
    {
        LocalBetList = OnlineSetup.SortBets(bets);
        // The old rows are destroyed before the list forgets them; clearing first would lose the
        // references and leave the rows on screen.
        foreach (var old in itemList)
            old.Destroy();
        itemList.Clear();
        foreach (var bet in LocalBetList)
        {
            var item = ContentBets.Add(new ItemBet());
            item.SetData(bet);
            var chosen = bet;
            item.OnClick += () => OnBetClicked(chosen);
            itemList.Add(item);
        }
        BetScroll.ScrollToTop();
        // An empty list is a valid answer, yet it offers Retry just as a failure does.
        ShowListState(LocalBetList.Count == 0 ? MESSAGE_NO_TABLES : null, retry: LocalBetList.Count == 0);
        AfterBetList();
    }

    /// <summary>
    /// Opens the mode's video the first time its list arrives, even an empty one. The flag is
    /// cleared before the address is looked at, so the one chance is used up even when there is no
    /// video to open.
    /// </summary>
    protected virtual void AfterBetList()
    {
        var mode = tableInfo.gameMode;
        var firstTime = mode switch
        {
            GameMode.CLASSIC => Constant.IsNewUserClassic,
            GameMode.TURBO => Constant.IsNewUserTurbo,
            GameMode.CLASSICFIXTIME => Constant.IsNewUserTimer,
            _ => false,
        };
        if (!firstTime)
            return;
        switch (mode)
        {
            case GameMode.CLASSIC:
                Constant.IsNewUserClassic = false;
                break;
            case GameMode.TURBO:
                Constant.IsNewUserTurbo = false;
                break;
            // Only the timer mode gets here, since other modes leave firstTime false and have
            // returned above.
            default:
                Constant.IsNewUserTimer = false;
                break;
        }
        // TryOpen, not Open, so a missing video dialog brings no "Coming Soon!" toast the player
        // did not ask for.
        if (VideoUrl(mode, PreferenceManager.GetContactUsData()) is { Length: > 0 } url)
            LobbyDialogs.TryOpen(LobbyDialogs.VideoPlayer, url);
    }

    /// <summary>
    /// A missing profile counts as 0 coins.
    /// </summary>
    protected static double StoredBalance => PreferenceManager.GetUserProfile()?.Coins ?? 0;

    protected virtual void OnBetClicked(OnlineGameBetResModel bet)
    {
        ClickSound();
        Gate(bet, warned: false);
    }

    /// <summary>
    /// Decides what a tap on a bet leads to, and can run twice for one tap: first with warned
    /// false, then again from Warn with warned true once the player may go on. The second pass
    /// reads the balance and the losses record afresh.
    /// </summary>
    private void Gate(OnlineGameBetResModel bet, bool warned)
    {
        switch (OnlineSetup.Check(bet, StoredBalance, GameLossesInfo, warned))
        {
            case BetGate.Locked:
                ApplicationManager.Instance?.ShowToast(OnlineSetup.MESSAGE_LOCKED);
                break;
            case BetGate.Warn:
                // The "!" relies on Check returning Warn only when it was given a losses record.
                Warn(GameLossesInfo!, bet);
                break;
            case BetGate.InsufficientCoins:
                ApplicationManager.Instance?.ShowToast(OnlineSetup.MESSAGE_INSUFFICIENT_COIN);
                break;
            case BetGate.Join:
                // Without a confirmation dialog attached, the bet joins at once.
                if (BetConfirmation != null)
                    BetConfirmation.InitDialog(bet.BetAmt, bet.WinAmt, () => Join(bet));
                else
                    Join(bet);
                break;
        }
    }

    private void Warn(PlayerGameLossesInfo losses, OnlineGameBetResModel bet)
    {
        // Permission to play outweighs the break: (true, true) goes on to Gate, (false, true)
        // closes this dialog, and (false, false) leaves it open for another choice.
        void Answer(bool playAllowed, bool tookBreak)
        {
            if (playAllowed)
                Gate(bet, warned: true);
            else if (tookBreak)
                CloseWithPop();
        }
        var request = new PlayResponsiblyRequest(losses.msg ?? string.Empty, losses.IsEnablePlay, losses.IsEnableBreak, Answer);
        if (LobbyDialogs.TryOpen(LobbyDialogs.PlayResponsibly, request))
            return;
        // Without the warning dialog the server's word decides: play on when it allows, else say why not.
        if (losses.IsEnablePlay)
            Answer(true, false);
        else
            ApplicationManager.Instance?.ShowToast(losses.msg);
    }

    /// <summary>Stores the table for a random join of the bet's lobby and opens the game screen.</summary>
    public void Join(OnlineGameBetResModel bet)
    {
        ApplicationDialogManager.Instance?.ShowLoader(OnlineSetup.MESSAGE_CONNECTING);
        // The order matters: PrepareJoin has to finish with tableInfo before it is serialised, and
        // the result has to be stored before the scene loads, because the game screen does the
        // joining from the stored table.
        OnlineSetup.PrepareJoin(tableInfo, bet);
        PreferenceManager.SetTableInfo(WireJson.Serialize(tableInfo));
        ApplicationManager.Instance?.LoadScene(App.Constant.SCENE_GAME);
    }
}

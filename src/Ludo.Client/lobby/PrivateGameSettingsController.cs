/*
 * Lets a player set up a private table and carries the choices through to the game screen.
 * InitDialog starts a round: it resets the toggles and the shared tableInfo record, asks for the
 * fees and wires the controls. A player toggle changes the record and asks for a new list, and
 * OnBetList turns the answer into fee toggles that write BetAmount back into the same record.
 * CreatePvtTable checks that record, sends a request built from it and, once an id comes back,
 * stores it and loads the game scene. Answers arrive through callbacks, so requestSerial and
 * Active decide whether a bet list still counts.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Lobby;

/// <summary>
/// The private table dialog. The create side picks 2, 3 or 4 players and an entry fee from the server's private
/// list and asks the server for a table; the join side is the keypad of <see cref="JoinPrivateTableDialogController"/>.
/// Both store the table and open the game screen, whose table joins the room.
/// </summary>
public sealed class PrivateGameSettingsController : LobbyDialog
{
    public const string MESSAGE_NO_FEES = "No entry fees are offered right now.";

    private readonly ILobbyServices services;
    private readonly ToggleGroup sideGroup = new();
    private readonly ToggleGroup playerGroup = new();
    /// <summary>
    /// Unlike the other two groups, this one may have no toggle on, which is the state after a new
    /// list arrives and BetAmount is back to 0.
    /// </summary>
    private readonly ToggleGroup betGroup = new() { AllowSwitchOff = true };
    private readonly DialogWiring wiring = new();
    /// <summary>
    /// Number of the latest bet-list request. Each callback keeps the number it was sent with and
    /// compares it with this one.
    /// </summary>
    private int requestSerial;

#pragma warning disable IDE1006 // the design's names
    /// <summary>
    /// The one record the toggles write to and the requests read from. InitDialog replaces it, so a
    /// reference taken from TableInfo earlier no longer follows the dialog after it is opened
    /// again.
    /// </summary>
    private TableInfoModel tableInfo = PrivateTableSetup.NewTable();
    private readonly List<ItemPrivateGameBet> itemList = [];
#pragma warning restore IDE1006

    /// <summary>
    /// Builds the widgets only; no fees are asked for and no control in this class is wired until
    /// InitDialog runs. Without a given privateTables the RPC client is used.
    /// </summary>
    public PrivateGameSettingsController(ILobbyServices services, IPrivateTableServices? privateTables = null)
        : base("PrivateGameSettingsDialog", 1500)
    {
        this.services = services;
        PrivateTables = privateTables ?? new RpcPrivateTableServices();
        TxtTitle.Content = "Private Table";

        ToggleCreatePrivateGame = PillToggle(Panel, "ToggleCreatePrivateGame", "Create", new Vector2(400, 100), sideGroup);
        ToggleCreatePrivateGame.Place(new Vector2(0.5f, 0), new Vector2(-210, 180), new Vector2(400, 100), new Vector2(0.5f, 0));
        ToggleJoinPrivateGame = PillToggle(Panel, "ToggleJoinPrivateGame", "Join", new Vector2(400, 100), sideGroup);
        ToggleJoinPrivateGame.Place(new Vector2(0.5f, 0), new Vector2(210, 180), new Vector2(400, 100), new Vector2(0.5f, 0));

        CreateSide = Panel.Add(new View("CreateSide"));
        CreateSide.Place(new Vector2(0.5f, 0), new Vector2(0, 310), new Vector2(1000, 1170), new Vector2(0.5f, 0));
        Caption(CreateSide, "CaptionPlayers", "Players", 0);
        ToggleTwoPlayers = PlayerToggle("ToggleTwoPlayers", "2 Players", -300);
        ToggleThreePlayers = PlayerToggle("ToggleThreePlayers", "3 Players", 0);
        ToggleFourPlayers = PlayerToggle("ToggleFourPlayers", "4 Players", 300);

        Caption(CreateSide, "CaptionBets", "Entry fee", 200);
        BetScroll = CreateSide.Add(new ScrollView("BetList") { Color = Color.FromHex(0x000000, 60), CornerRadius = 30, ClipChildren = true });
        BetScroll.Place(new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(920, 640), new Vector2(0.5f, 0));
        // Three cells fill the list's width: 3 × 270 plus two gaps of 24 plus 24 of padding at
        // both sides makes 906, inside the 920 of BetScroll. A wider cell or a fourth column needs
        // these numbers changed together.
        var content = new GridLayoutGroup("ContentPrivateGameBet")
        {
            CellSize = new Vector2(270, 120),
            Spacing = new Vector2(24, 24),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 3,
            Padding = new Padding(24, 24, 24, 24),
            FitHeight = true,
        };
        BetScroll.SetContent(content);
        ContentPrivateGameBet = content;
        TxtListState = LobbyWidgets.Label(BetScroll, "TxtListState", string.Empty, 40, LobbyStyle.TextDim, TextAlign.Center);
        // The label shares BetScroll with the grid but is positioned by Place, not by a layout.
        TxtListState.IgnoreLayout = true;
        TxtListState.Place(new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(860, 80), new Vector2(0.5f, 0));

        BtnCreate = LobbyWidgets.TextButton(CreateSide, "BtnCreate", "Create", DialogStyle.Confirm, 420, 120);
        BtnCreate.Place(new Vector2(0.5f, 0), new Vector2(0, 960), new Vector2(420, 120), new Vector2(0.5f, 0));

        // Takes exactly the same area as CreateSide, so the two must not be shown together; the
        // side toggles hide one when they show the other.
        JoinDialog = Panel.Add(new JoinPrivateTableDialogController());
        JoinDialog.Place(new Vector2(0.5f, 0), new Vector2(0, 310), new Vector2(1000, 1170), new Vector2(0.5f, 0));
    }

    public Toggle ToggleCreatePrivateGame { get; }
    public Toggle ToggleJoinPrivateGame { get; }
    public Toggle ToggleTwoPlayers { get; }
    public Toggle ToggleThreePlayers { get; }
    public Toggle ToggleFourPlayers { get; }
    public ScrollView BetScroll { get; }
    public View ContentPrivateGameBet { get; }
    public Button BtnCreate { get; }
    public Text TxtListState { get; }
    public View CreateSide { get; }
    public JoinPrivateTableDialogController JoinDialog { get; }

    public TableInfoModel TableInfo => tableInfo;

    /// <summary>Where CREATE_PVT_TABLE goes (the RPC client unless a test scripts it).</summary>
    public IPrivateTableServices PrivateTables { get; set; }

    public IReadOnlyList<ItemPrivateGameBet> Items => itemList;

    /// <summary>The bet-list lobbies asked for since the dialog was built, in order.</summary>
    public List<string> BetListRequests { get; } = [];

    /// <summary>
    /// The three toggles are 280 wide with centres 300 apart, which leaves gaps of 20 and spans 880
    /// of the 1000 of CreateSide.
    /// </summary>
    private Toggle PlayerToggle(string name, string caption, float x)
    {
        var toggle = PillToggle(CreateSide, name, caption, new Vector2(280, 100), playerGroup);
        toggle.Place(new Vector2(0.5f, 0), new Vector2(x, 60), new Vector2(280, 100), new Vector2(0.5f, 0));
        return toggle;
    }

    private static void Caption(View parent, string name, string text, float top)
    {
        var label = LobbyWidgets.Label(parent, name, text, 36, LobbyStyle.TextDim, TextAlign.Center);
        label.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(900, 50), new Vector2(0.5f, 0));
    }

    /// <summary>
    /// Opens the dialog before asking for fees, because an answer that arrives while Active is
    /// false is dropped. The toggles are set without notifying, so the reset itself triggers no
    /// SetPlayers and just one list is requested.
    /// </summary>
    public void InitDialog()
    {
        OpenWithPop();
        tableInfo = PrivateTableSetup.NewTable();
        JoinDialog.HideDialog();
        CreateSide.SetActive(true);
        ToggleJoinPrivateGame.SetIsOnWithoutNotify(false);
        ToggleCreatePrivateGame.SetIsOnWithoutNotify(true);
        ToggleThreePlayers.SetIsOnWithoutNotify(false);
        ToggleFourPlayers.SetIsOnWithoutNotify(false);
        ToggleTwoPlayers.SetIsOnWithoutNotify(true);
        tableInfo.MaxPlayer = 2;
        RequestBetList();
        WireControls();
    }

    /// <summary>
    /// Clears earlier wiring first, so opening the dialog repeatedly does not leave a control with
    /// several handlers. OnDisable clears it as well.
    /// </summary>
    private void WireControls()
    {
        wiring.Clear();
        wiring.Button(BtnBack, () =>
        {
            // Needed when a list is still pending: once the dialog is inactive, the callback
            // returns before it reaches its own HideDataLoader.
            ApplicationDialogManager.Instance?.HideDataLoader();
            CloseWithPop();
        });
        wiring.Toggle(ToggleCreatePrivateGame, () =>
        {
            JoinDialog.HideDialog();
            CreateSide.SetActive(true);
        });
        wiring.Toggle(ToggleJoinPrivateGame, () =>
        {
            ToggleCreatePrivateGame.SetIsOnWithoutNotify(false);
            CreateSide.SetActive(false);
            JoinDialog.InitDialog();
        });
        wiring.Toggle(ToggleTwoPlayers, () => SetPlayers(2));
        wiring.Toggle(ToggleThreePlayers, () => SetPlayers(3));
        wiring.Toggle(ToggleFourPlayers, () => SetPlayers(4));
        wiring.Button(BtnCreate, CreatePvtTable);
    }

    protected override void OnDisable() => wiring.Clear();

    /// <summary>
    /// The player count is part of the lobby name, so a change needs its own list of fees.
    /// </summary>
    private void SetPlayers(int players)
    {
        tableInfo.MaxPlayer = players;
        RequestBetList();
    }

    /// <summary>Asks for the private fees of the table as it stands; an answer to an older request is ignored.</summary>
    public void RequestBetList()
    {
        var serial = ++requestSerial;
        var request = OnlineSetup.BetListRequest(tableInfo, PreferenceManager.GetUserProfile()?.UserId);
        // BetListRequest has filled in MaxPlayer; the private list is asked for with 0 here, and
        // the count travels only in the lobby name, such as PRIVATE_CLASSIC_3 for three players.
        request.Players = 0;
        BetListRequests.Add(request.Lobby ?? string.Empty);
        TxtListState.Content = OnlineSetup.MESSAGE_LOADING_DATA;
        ApplicationDialogManager.Instance?.ShowDataLoader();
        services.GetOnlineGameBetlist(request, list =>
        {
            // Example: opening sends request 1 and tapping 3 Players sends request 2. If answer 1
            // comes late, 1 differs from 2 and it is dropped, with the loader left up for answer 2
            // to hide.
            if (serial != requestSerial || !Active)
                return;
            ApplicationDialogManager.Instance?.HideDataLoader();
            OnBetList(list);
        });
    }

    /// <summary>One toggle per fee, smallest first; a new list clears the choice, so a fee must be picked again.</summary>
    public void OnBetList(IEnumerable<OnlineGameBetResModel?>? bets)
    {
        foreach (var old in itemList)
            old.Destroy();
        itemList.Clear();
        // Zero means that no fee is chosen, and CreatePvtTable refuses it. This keeps a fee from
        // the previous list from being sent with the new one.
        tableInfo.BetAmount = 0;
        foreach (var bet in OnlineSetup.SortBets(bets))
        {
            var item = ContentPrivateGameBet.Add(new ItemPrivateGameBet());
            item.SetData(bet.BetAmt);
            item.Group = betGroup;
            item.SetIsOnWithoutNotify(false);
            var fee = bet.BetAmt;
            item.OnValueChanged += on =>
            {
                ClickSound();
                if (!on)
                    return;
                tableInfo.gameMode = Ludo.Rules.GameMode.CLASSIC;
                tableInfo.BetAmount = fee;
            };
            itemList.Add(item);
        }
        BetScroll.ScrollToTop();
        // SortBets treats a null list as empty and drops unplayable entries, so a null answer and
        // a list without a usable fee both end in this message.
        TxtListState.Content = itemList.Count == 0 ? MESSAGE_NO_FEES : string.Empty;
    }

    /// <summary>
    /// The checks on the device, then CREATE_PVT_TABLE. Only the data loader is up while it is asked, so a refusal
    /// (the server's toast) leaves the dialog usable; "Connecting" shows once the table exists.
    /// </summary>
    public void CreatePvtTable()
    {
        if (tableInfo.BetAmount <= 0)
        {
            ApplicationManager.Instance?.ShowToast(PrivateTableSetup.MESSAGE_SELECT_BET);
            return;
        }
        // Without a profile the balance counts as 0, so every positive fee is refused. A fee equal
        // to the balance passes: 500 with 500 coins goes on, 500 with 499 does not.
        if (tableInfo.BetAmount > (PreferenceManager.GetUserProfile()?.Coins ?? 0))
        {
            ApplicationManager.Instance?.ShowToast(OnlineSetup.MESSAGE_INSUFFICIENT_COIN);
            return;
        }
        // The callback keeps this record even if InitDialog has put a new one into tableInfo by
        // the time the answer arrives.
        var table = tableInfo;
        PrivateTables.CreatePvtTable(PrivateTableSetup.CreateRequest(table, PreferenceManager.GetUserProfile()?.UserId), created =>
        {
            // Without an id there is no room name to join, so nothing is stored and the dialog
            // stays open.
            if (string.IsNullOrEmpty(created?.TblId))
                return;
            ApplicationDialogManager.Instance?.ShowLoader(OnlineSetup.MESSAGE_CONNECTING);
            // The order matters: the id becomes the room name before the record is serialized, and
            // the record is stored before the scene that uses it is loaded.
            PrivateTableSetup.PrepareCreated(table, created.TblId);
            PreferenceManager.SetTableInfo(WireJson.Serialize(table));
            ApplicationManager.Instance?.LoadScene(Constant.SCENE_GAME);
        });
    }
}

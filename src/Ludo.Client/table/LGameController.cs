/*
 * Carries a table from screen opening to game start: it loads the stored table description, picks
 * the seats in play, lays them out on screen and fills them from player records. OnScreenActive
 * reads tableInfo, which StartGame and the choice of driver depend on; StartGame then shows the
 * seats and joins through the driver, unless the mode uses its own game server. SetPlayersData
 * applies the records with the own seat first, and GameStartAnimation puts pawns in their yards if
 * no record has placed them. A seat has two numbers that must not be mixed: Position is its number
 * in the game, HomePosition the screen corner it is drawn at, which indexes panels, paths and
 * colours.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Engine;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using RulesBoard = Ludo.Rules.Board;

namespace Ludo.Client.Table;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// The game table. It owns the board, the seats and the mode displays and runs one turn cycle, which it animates;
/// what differs between kinds of table it asks its driver: at a local table (pass-and-play or against the
/// computer) the <see cref="LocalTableDriver"/>, which answers from the rule book's <see cref="LudoGame"/>; at an
/// online table the <see cref="OnlineTableDriver"/>, which keeps the server-fed board and takes the server's events.
/// Values from the server are range-checked and bad ones ignored.
/// </summary>
public partial class LGameController : LBaseGameController
{
    public static LGameController? Instance { get => App.ClientHost.Current.Table; set => App.ClientHost.Current.Table = value; }

    /// <summary>Seed for the dice of local tables (the command line's --seed); a fresh seed each table when null.</summary>
    public static int? DiceSeed { get => App.ClientHost.Current.DiceSeed; set => App.ClientHost.Current.DiceSeed = value; }

    public float moveDelay = TableTiming.MoveDelay;
    public float biteDelay = TableTiming.BiteDelay;
    /// <summary>
    /// The seats in play, a selection from Players made by SetGameMaxPlayers. SetPlayerPosition
    /// uses a model's Pos as the index here, while later lookups compare the seat's own Position.
    /// </summary>
    public readonly List<LPlayerController> GamePlayers = [];
    public UserProfileModel? UserProfile;
    public bool IsConnectingToGameServer = true;
    public bool IsCanReJoinGame;
    /// <summary>
    /// Indexed by HomePosition, not by seat number; SetPlayerData casts the entry to PinColor for
    /// the seat drawn at that corner.
    /// </summary>
    public readonly List<int> BoardColorIndexList = [];
    /// <summary>
    /// Set once a record has reached a pawn of an active seat; GameStartAnimation then leaves seats
    /// and pawns as the records put them.
    /// </summary>
    public bool IsTokenSet;
    public int TotalPosition = RulesBoard.TotalPosition;
    public readonly List<int> SafePositions = [.. RulesBoard.SafePositions.ToArray()];
    public readonly List<Pawn> GameActivePawns = [];
    public string? HandId;
    /// <summary>
    /// Kept in playing order by ManageTurnList, which moves the last turn to the end and takes the
    /// first entry that has not won.
    /// </summary>
    public readonly List<LTurnModel> turnPlayerList = [];
    public LTurnModel? CurrentTurn = new();
    public bool IsAppFromBackground;

    private float boardAngle;
    private LocalTableDriver? local;
    private OnlineTableDriver? online;

    /// <summary>Raised with every move the table carries out, after the rules accepted it (tests and replays watch it).</summary>
    public event Action<MoveResult>? MoveMade;

    public LGameController()
    {
        BuildModeViews();
        BuildDialogs();
    }

    /// <summary>
    /// Worked out from tableInfo at each read, so tableInfo has to be loaded before anything asks
    /// for Driver.
    /// </summary>
    public bool IsLocalGame => tableInfo.gameType.IsLocal();

    public bool IsOnlineGame => !IsLocalGame;

    /// <summary>The driver of this kind of table; the kind is the one the table was opened as.</summary>
    internal TableDriver Driver => IsLocalGame ? local ??= new LocalTableDriver(this) : Online;

    /// <summary>
    /// Null at an online table, which turns calls written as Local?. into no-ops there.
    /// </summary>
    private LocalTableDriver? Local => Driver as LocalTableDriver;

    /// <summary>
    /// Built on first use without a look at the kind of table, so reading it at a local table
    /// creates an online driver as well.
    /// </summary>
    internal OnlineTableDriver Online => online ??= new OnlineTableDriver(this);

    /// <summary>The rule book of a local table; null at an online table.</summary>
    public LudoGame? Game => Local?.Game;

    // The turn's state is the rule book's at a local table and the server's turn records' online; it is read, not copied.
    public int CurrentTurnPos => Driver.CurrentTurnPos;

    public bool IsPlayerGet6 => Driver.IsPlayerGet6;

    public int Player6Count => Driver.Player6Count;

    public int Player6MaxLimit => Driver.Player6MaxLimit;

    public bool IsPlayerBite => Driver.IsPlayerBite;

    public bool IsPlayerPawnInWinBox => Driver.IsPlayerPawnInWinBox;

    /// <summary>The last finishing rank given out: the largest in the player data, or the rule book's once it gave a later one.</summary>
    public int GameWinRank
    {
        // The larger of two sources wins: with 2 from the records and 1 from the driver the result
        // is 2, and it becomes 3 once the driver reports 3. Setting a lower value therefore cannot
        // bring the result below the driver's.
        get => Math.Max(recordWinRank, Driver.GameWinRank);
        set => recordWinRank = value;
    }

    private int recordWinRank;

    public float BoardAngle => boardAngle;

    /// <summary>
    /// Stays false at an online table, because Game is null there.
    /// </summary>
    public bool IsGameOver => Game?.IsGameOver ?? false;

    internal void RaiseMoveMade(MoveResult move) => MoveMade?.Invoke(move);

    private static void Trace(string message) => TableTrace.Write(nameof(LGameController), message);

    /// <summary>
    /// An interpolated string binds to this overload and reaches the handler in pieces; a plain
    /// literal such as "InitGameJoin" goes to the string overload.
    /// </summary>
    private static void Trace([InterpolatedStringHandlerArgument] ref TableTraceHandler line) => TableTrace.Write(nameof(LGameController), ref line);

    /// <summary>
    /// The invariant culture keeps the colons, which a custom time format would otherwise replace
    /// with the local culture's separator.
    /// </summary>
    private static string Now => DateTime.Now.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Null when the view has no host and there is no current one either; SetPlayersData then skips
    /// its delayed sort.
    /// </summary>
    internal Scheduler? TableScheduler => (Host ?? GameHost.Current)?.Scheduler;

    private Scheduler? Scheduler => TableScheduler;

    // ------------------------------------------------------------------ screen

    /// <summary>The game screen became active: read the stored profile and table, turn the board, hide what is not used yet.</summary>
    public void OnScreenActive()
    {
        ApplicationDialogManager.Instance?.HideDataLoader();
        UserProfile = PreferenceManager.GetUserProfile();
        // An unreadable stored table gives an empty model instead of null, so the steps below can
        // read it. This has to come before TableRules, IsOnlineGame and Driver, which depend on
        // the table's kind and mode.
        tableInfo = WireJson.TryDeserialize<TableInfoModel>(PreferenceManager.GetTableInfo(), out var info) ? info : new TableInfoModel();
        Instance = this;
        BtnMenu.Active = false;
        GameModePanel.Active = !TableRules.ShowsTournamentPanel && IsOnlineGame;
        TxtTableTitle.Content = tableInfo.gameType switch
        {
            GameType.LOCAL => "Pass & Play",
            GameType.COMPUTER => "Vs Computer",
            GameType.PRIVATE => "Private Table",
            _ => "Ludo Brisko",
        };
        SetBoardAngle(tableInfo.pinColor);
        // Subscribed once per opening and removed again in OnScreenLeft; a second call without
        // leaving in between would make one click run OnClickMenu twice.
        BtnMenu.OnClick += OnClickMenu;
        AttachModeHandlers();
        AttachDialogHandlers();
        Driver.OnScreenActive();
        // Does nothing when BtnReady already exists, so the views are not built twice if they were
        // opened earlier.
        OpenPrivateViews();
    }

    /// <summary>The game screen is being left: the table ends.</summary>
    public void OnScreenLeft()
    {
        BtnMenu.OnClick -= OnClickMenu;
        DetachModeHandlers();
        DetachDialogHandlers();
        Driver.OnScreenLeft();
        // Another table may have registered itself before this one leaves; clearing without the
        // check would remove that one.
        if (Instance == this)
            Instance = null;
    }

    public override void StartGame()
    {
        Trace($"{Now}::{nameof(LGameController)}::Game Start");
        base.StartGame();
        // The order matters: first every seat is hidden, then the mode's seats are chosen, then
        // SetPlayerPosition shows them. Hiding later would take away the seats just shown.
        SetDefaultPlayer();
        SetGameMaxPlayers(4, tableInfo.gameMode);
        SetPlayerPosition([new() { Pos = 0 }, new() { Pos = 1 }, new() { Pos = 2 }, new() { Pos = 3 }]);
        BtnChat.Active = false;
        YourTurn.Active = false;
        YourTurn.Scale = Vector2.One;
        SetBoardUI(tableInfo.pinColor, tableInfo.gameType, tableInfo.gameMode);
        IsCanReJoinGame = false;
        ResetModeViews();
        // With a game server of its own the table must switch servers before it joins, so the join
        // is not started from here.
        if (!TableRules.UsesOwnGameServer)
            InitGameJoin();
    }

    public void InitGameJoin()
    {
        // Cleared before the driver joins, so code that runs during the join already sees the
        // connecting phase as over.
        IsConnectingToGameServer = false;
        Trace("InitGameJoin");
        Driver.Join();
    }

    // ------------------------------------------------------------------ seats

    public LPlayerController? GetPlayer(string? UserId, int Pos)
    {
        // A given id decides alone and does not fall back to Pos: an unknown id with Pos 2 returns
        // null even when seat 2 is taken. Callers that want a match by id only pass -1.
        if (!string.IsNullOrEmpty(UserId))
            return GamePlayers.FirstOrDefault(p => p.UserId == UserId);
        return Pos >= 0 ? GamePlayers.FirstOrDefault(p => p.Position == Pos) : null;
    }

    /// <summary>
    /// Returns a fresh list in seat order, so callers may change seats while they go through it.
    /// </summary>
    public List<LPlayerController> GetPlayers() => GamePlayers.Where(p => p.IsPlayer).OrderBy(p => p.Position).ToList();

    public List<LPlayerController> GetActivePlayers() => GetPlayers().Where(p => p.State == PlayerState.ACTIVE).ToList();

    /// <summary>
    /// Hands out the live list, empty seats included; a change made to it changes the table's
    /// seats.
    /// </summary>
    public List<LPlayerController> GetAllPlayers() => GamePlayers;

    public LPlayerController? GetMePlayer()
    {
        string? own = OwnUserId;
        // Without the null check a missing own id would match the first seat that has no UserId.
        return own is null ? null : GamePlayers.FirstOrDefault(p => p.UserId == own);
    }

    /// <summary>The signed-in user; at a local table without a profile, seat 0's player is "me".</summary>
    public string? OwnUserId => UserProfile?.UserId ?? ownFallbackId;

    /// <summary>
    /// Taken from the first player list that offers an id and then kept, so later lists do not
    /// change who "me" is. It counts only while the profile has no UserId.
    /// </summary>
    private string? ownFallbackId;

    public override void SetDefaultPlayer()
    {
        Trace($"{Now}::{nameof(LGameController)}::::SetDefaultTableView");
        // Goes through Players rather than GamePlayers, so seats the current mode does not use are
        // hidden too.
        foreach (var p in Players)
        {
            p.Active = false;
            foreach (var pawn in p.Pawns)
                pawn.Active = false;
        }
    }

    public override void SetGameMaxPlayers(int MaxPlayer, GameMode gameMode)
    {
        base.SetGameMaxPlayers(MaxPlayer, gameMode);
        GamePlayers.Clear();
        // The clamp turns 0 into 1 and 9 into 4, so a bad count neither empties the table nor
        // takes more than four seats.
        GamePlayers.AddRange(Players.Take(Math.Clamp(MaxPlayer, 1, 4)));
        // A single-seat mode puts the fifth seat of Players in place 0; the other places keep
        // their usual seats.
        if (ModeRules.For(gameMode).IsSingleSeat && Players.Count > 4 && GamePlayers.Count > 0)
            GamePlayers[0] = Players[4];
    }

    public override void SetPlayerPosition(List<PlayerPositionModel> positionList)
    {
        // A list without one usable seat is a bad record, not an order to empty the table.
        if (positionList is null || !positionList.Any(m => m is not null && (uint)m.Pos < (uint)GamePlayers.Count))
        {
            Trace($"{Now}::{nameof(LGameController)}::invalid:::SetPlayerPosition");
            return;
        }

        foreach (var model in positionList)
        {
            // The cast to uint covers both ends in one comparison: -1 becomes a huge number and
            // fails just as 4 does with four seats.
            if (model is null || (uint)model.Pos >= (uint)GamePlayers.Count)
            {
                Trace($"{Now}::{nameof(LGameController)}::invalid:::Player Position::::{model?.Pos}");
                continue;
            }

            var seat = GamePlayers[model.Pos];
            seat.SetPosition(model.Pos);
            seat.Active = true;
        }

        // Runs after the loop because the layout sorts seats by the Position values set there.
        SetPlayersTransformPosition(0, true);
        ResetAllPlayer();
        Trace($"{Now}::{nameof(LGameController)}::::SetPlayerPosition");
    }

    public override void SetPlayersTransformPosition(int DefaultPosition, bool IsDefaultSetup)
    {
        Trace($"{Now}::{nameof(LGameController)}::SetPlayersTransformPosition::::DefaultPosition:::{DefaultPosition}");
        // Rotates the seats so that DefaultPosition comes first: with four seats and
        // DefaultPosition 2 the order is 2, 3, 0, 1, and seat 2 gets the first anchor.
        var ordered = GamePlayers.Where(p => p.Position >= DefaultPosition).OrderBy(p => p.Position)
            .Concat(GamePlayers.Where(p => p.Position < DefaultPosition).OrderBy(p => p.Position)).ToList();
        for (int k = 0; k < ordered.Count && k < PlayerPositionTransform.Count; k++)
        {
            var seat = ordered[k];
            var anchor = PlayerPositionTransform[k];
            float time = IsDefaultSetup ? 0 : 0.1f;
            Place(seat.ProfilePanel, anchor.ProfilePosition, time);
            Place(seat.TakeSeatPanel, anchor.ProfilePosition, time);
            Place(seat.DicePanel, anchor.DicePanelPosition, time);
            // The effect sits 120 units from the dice panel on the side towards Y zero: a panel at
            // Y 300 gives 180, one at -300 gives -180.
            Place(seat.ExtraRollEffect, anchor.DicePanelPosition + new Vector2(0, anchor.DicePanelPosition.Y > 0 ? -120 : 120), time);
            Place(seat.DiceNumberPanel, anchor.DiceNumberPanelPosition, time);
            Place(seat.ReadyPanel, anchor.ReadyPanelPosition, time);
            seat.ArrangeProfile(anchor.IsOuterLeft);
            seat.handIcon.IsVertical = false;
            seat.handIcon.SetPosition(anchor.IsLeftHand, anchor.GetHandIconPosition(false), anchor.GetHandIconAnimPosition(false));
            seat.TurboHandIcon.SetPosition(anchor.IsLeftHand, anchor.GetHandIconPosition(true), anchor.GetHandIconAnimPosition(true), anchor.TurboHandAngle);
            seat.chatPanel = (ChatPanel)(anchor.chatPanelPosition % 2);
            // The corner changes with each rotation, so whatever is looked up by HomePosition must
            // be looked up again afterwards. The pawns hold their own copies of corner and seat,
            // refreshed just below.
            seat.HomePosition = (int)anchor.PositionIndex;
            foreach (var pawn in seat.Pawns)
            {
                pawn.Corner = seat.HomePosition;
                pawn.Seat = seat.Position;
            }
        }
    }

    /// <summary>
    /// The last re-arranging tween of each part; an entry stays after its tween has ended, until
    /// the part is placed again.
    /// </summary>
    private readonly Dictionary<View, Tween> arranging = [];

    /// <summary>Moves a seat part to its anchor; only a running re-arrangement is stopped, not the part's other animations.</summary>
    private void Place(View part, Vector2 position, float time)
    {
        // Also needed for an immediate placement, since a tween still running would pull the part
        // away from the position set below.
        if (arranging.Remove(part, out var running))
            running.Kill();
        if (time <= 0)
            part.AnchoredPosition = position;
        else
            arranging[part] = part.MoveTo(position, time);
    }

    public override void ResetAllPlayer()
    {
        foreach (var seat in GamePlayers)
            seat.SetAsDefault();
    }

    public override void SetPlayerAsEmptyOrTakeSeat()
    {
        foreach (var seat in GamePlayers)
        {
            if (seat.IsPlayer)
                continue;
            seat.IsMine = false;
            seat.IsPlaying = false;
            seat.SetAsDefault();
            foreach (var pawn in seat.Pawns)
                pawn.Active = false;
        }
    }

    public override void SetTableStructure(TableInfoModel data)
    {
        if (data is null)
            return;
        tableInfo = data;
        // A mode without a caption leaves the present text standing.
        if (ModeRules.Caption(data.gameMode) is { } caption)
            TxtGameMode.Content = caption;
        for (int i = 0; i < GamePlayers.Count; i++)
        {
            var seat = GamePlayers[i];
            seat.SetMaxSkipTurn(data.MaxTurnSkip);
            // In a single-seat mode place 0 never shows pin indices, whatever the table's setting
            // says.
            seat.SetIsEnablePinIndex(data.IsEnablePinIndex && !(ModeRules.For(data.gameMode).IsSingleSeat && i == 0));
        }

        UpdateBoardUI(data.gameMode);
    }

    public override void SetPlayersData(List<LPlayerData> playerDataList)
    {
        BtnMenu.Active = true;
        var list = (playerDataList ?? []).Where(p => p is not null).ToList();
        ownFallbackId ??= list.FirstOrDefault(p => p.Pos == 0)?.UserId ?? list.FirstOrDefault()?.UserId;
        int own = list.FindIndex(p => p.UserId == OwnUserId);
        // The own record goes first because it rotates the seats and so changes every
        // HomePosition; names, colours and pawns applied before it would land on the wrong
        // corners. Index 0 needs no move, and -1 means the own player is not in the list.
        if (own > 0)
        {
            var mine = list[own];
            list.RemoveAt(own);
            list.Insert(0, mine);
        }

        // Old pawn entries and paths are reset before the loop, because SetPawnPosition adds pawns
        // to the path cells again.
        ClearActivePawns();
        for (int corner = 0; corner < homePanels.Count; corner++)
            homePanels[corner].ResetPath();
        foreach (var data in list)
            SetPlayerData(data);
        // Max throws on an empty list, hence the separate 0.
        GameWinRank = list.Count == 0 ? 0 : list.Max(p => p.WinRank);
        RefreshRemovePlayerButton();
        Scheduler?.Invoke(this, nameof(SortAllPawnOnBoard), 1.0, SortAllPawnOnBoard);
    }

    public override void SetPlayerData(LPlayerData data)
    {
        if (data is null)
            return;
        if ((uint)data.Pos >= RulesBoard.Corners)
        {
            Trace($"{Now}::{nameof(LGameController)}::invalid:::Player Position::::Data \n{WireJson.Serialize(data)}");
            return;
        }

        var seat = GamePlayers.FirstOrDefault(p => p.Position == data.Pos);
        if (seat is null)
        {
            Trace($"{Now}::{nameof(LGameController)}::invalid:::Player Position::::Data \n{WireJson.Serialize(data)}");
            return;
        }

        seat.SetData(data);
        seat.IsPlaying = true;
        // The null check keeps a record without an id from counting as the own seat when OwnUserId
        // is null as well.
        seat.IsMine = data.UserId is not null && data.UserId == OwnUserId;
        var rules = TableRules;
        if (seat.IsMine)
        {
            Driver.OnOwnSeatData(seat, data);
            if (!rules.IsSingleSeat)
            {
                // Turns the layout so the own seat takes the first anchor, then clears seats
                // without a player. The colour, panel and path lookups below rely on the
                // HomePosition this sets.
                SetPlayersTransformPosition(data.Pos, false);
                SetPlayerAsEmptyOrTakeSeat();
            }
        }
        else if (rules.IsSingleSeat)
        {
            seat.Active = false;
        }

        if (!rules.IsSingleSeat)
        {
            // A seat's data can arrive repeatedly, and each pass creates a new delegate. Only the
            // stored one can be unsubscribed; without this a tap would call OnClickPlayer once for
            // each record received.
            seat.BtnProfile.OnClick -= seat.ProfileTapped;
            seat.ProfileTapped = () =>
            {
                AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
                OnClickPlayer(seat);
            };
            seat.BtnProfile.OnClick += seat.ProfileTapped;
        }

        if ((uint)seat.HomePosition < (uint)BoardColorIndexList.Count)
            seat.SetPlayerColor((PinColor)BoardColorIndexList[seat.HomePosition]);

        if ((uint)seat.HomePosition < (uint)homePanels.Count)
        {
            var panel = homePanels[seat.HomePosition];
            if (rules.IsScoring)
            {
                panel.SetScorePanelState(true);
                RefreshMoverLabels();
            }

            string name = data.Name.ToShortner(10);
            // A record with a MobNo shows it shortened, with any "..." removed and "**" added, on
            // a line above the name; otherwise the name stands alone.
            panel.SetName(Extensions.IsNullOrEmpty(data.MobNo) ? name : data.MobNo!.ToShortner(8).Replace("...", "", StringComparison.Ordinal) + "**\n" + name);
            if (rules.ShowsTournamentPanel)
                panel.SetUserImage(data.PicUrl);
            panel.Reset();
            // A missing path becomes an empty one: pawns in the yard are still placed, those
            // further on are skipped.
            SetPawnPosition(seat, data.PawnData ?? [], GetPath(seat.HomePosition) ?? []);
        }

        // Comes last because a rank sets the state to WIN, and SetPawnPosition places no pawns for
        // a seat that is not ACTIVE.
        SetWinRank(data.UserId, data.WinRank);
    }

    /// <summary>Places a seat's pawns from its record. Pawn numbers and path indices out of range are ignored.</summary>
    public void SetPawnPosition(LPlayerController player, List<LPawnDataModel> dataList, List<Cell> path)
    {
        foreach (var data in dataList)
        {
            if (data is null || (uint)data.Index >= (uint)player.Pawns.Count || !RulesBoard.IsValidIndex(data.Position))
            {
                Trace($"{Now}::{nameof(LGameController)}::invalid pawn data {data?.Index}:{data?.Position}");
                continue;
            }

            var pawn = player.Pawns[data.Index];
            // The owner's id is written even for a seat that is not active; only the placing below
            // is limited to active seats.
            pawn.UserId = player.UserId;
            if (player.State != PlayerState.ACTIVE)
                continue;
            IsTokenSet = true;
            pawn.Active = true;
            // A pawn already on its way to this position is left to finish; placing it here would
            // cut the walk short.
            if (Driver.IsWalkingTo(pawn, data.Position))
                continue;
            // The yard is not a cell of the path, so it is handled before the position is used as
            // an index.
            if (data.Position == RulesBoard.Yard)
            {
                PutInYard(player, pawn);
                continue;
            }

            if ((uint)data.Position >= (uint)path.Count)
                continue;
            // Reset first, so that the position, cell and flags written below are not lost to the
            // defaults.
            pawn.SetAsDefault();
            pawn.Position = data.Position;
            var cell = path[data.Position];
            pawn.AnchoredPosition = cell.AnchoredPosition;
            pawn.IsSafe = cell.isSafe;
            pawn.CellId = cell.id;
            pawn.SortIndexOnBoard = cell.sortIndex;
            pawn.IsWin = data.Position == RulesBoard.WinBox;
            cell.AddPinToTile(pawn);
            Driver.OnPawnOnBoard(pawn);
        }
    }

    internal void PutInYard(LPlayerController player, Pawn pawn)
    {
        // The spot in the yard is chosen by the pawn's ID; with a corner out of range the pawn is
        // reset but not moved to a yard point.
        pawn.SetAsDefault();
        if ((uint)player.HomePosition < (uint)homePanels.Count)
            pawn.AnchoredPosition = homePanels[player.HomePosition].GetPawnPoint(pawn.ID);
    }

    public void SetWinRank(string? UserId, int rank)
    {
        // Rank 0 means not finished. It returns without touching the seat, so it does not take
        // back a rank given earlier.
        if (rank == 0)
            return;
        var seat = GetPlayer(UserId, -1);
        if (seat is null)
            return;
        seat.State = PlayerState.WIN;
        seat.Rank = rank;
        if ((uint)seat.HomePosition < (uint)homePanels.Count)
            homePanels[seat.HomePosition].SetRank(rank);
    }

    public void SetWinRank(PlayerRankModel data)
    {
        if (data is not null)
            SetWinRank(data.UserId, data.Rank);
    }

    public override void GameStartAnimation()
    {
        HideWaitingMessage();
        HidePrivateViews();
        if (!IsTokenSet)
        {
            foreach (var seat in GetPlayers())
            {
                // Must come before SetPawnDefaultPosition, which fills the yards of ACTIVE seats
                // only.
                seat.SetState(PlayerState.ACTIVE);
                seat.SetActiveSkipTurnOption(true);
                if (!Driver.ShowsSkipMarks)
                    seat.SetActiveSkipTurnOption(false);
            }

            SetPawnDefaultPosition();
        }

        // A seat finished before the table (re)opened keeps its rank over the state reset above.
        foreach (var seat in GetPlayers())
        {
            if (seat.Rank > 0)
                seat.State = PlayerState.WIN;
        }

        Driver.OnGameStartAnimation();
        CloseRemoveAtStart();
    }

    public void SetPawnDefaultPosition()
    {
        // Seats that are empty or not ACTIVE are passed over, so their pawns keep their visibility
        // and place.
        foreach (var seat in GetActivePlayers())
        {
            foreach (var pawn in seat.Pawns)
            {
                pawn.Active = true;
                pawn.UserId = seat.UserId;
                PutInYard(seat, pawn);
            }
        }
    }

}

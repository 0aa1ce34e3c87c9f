using System.Collections;
using System.Numerics;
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
/// The game table. At a local table (pass-and-play or against the computer) it runs the game on the device:
/// every rule decision — whose turn, the dice value, the legal moves, where a move lands, what it captures,
/// extra rolls, ranks, the end — comes from the rule book's <see cref="LudoGame"/>, and the table animates
/// it. At an online table the same operations are driven by the server's events; values from the server are
/// range-checked and bad ones ignored.
/// </summary>
public partial class LGameController : LBaseGameController
{
    public static LGameController? Instance { get => App.ClientHost.Current.Table; set => App.ClientHost.Current.Table = value; }

    /// <summary>Seed for the dice of local tables (the command line's --seed); a fresh seed each table when null.</summary>
    public static int? DiceSeed { get => App.ClientHost.Current.DiceSeed; set => App.ClientHost.Current.DiceSeed = value; }

    public float moveDelay = TableTiming.MoveDelay;
    public float biteDelay = TableTiming.BiteDelay;
    public readonly List<LPlayerController> GamePlayers = [];
    public UserProfileModel? UserProfile;
    public bool IsConnectingToGameServer = true;
    public int LastScore;
    private Coroutine? localStart;
    public bool IsCanReJoinGame;
    public readonly List<int> BoardColorIndexList = [];
    public bool IsTokenSet;
    public int TotalPosition = RulesBoard.TotalPosition;
    public readonly List<int> SafePositions = [.. RulesBoard.SafePositions.ToArray()];
    public readonly List<Pawn> GameActivePawns = [];
    public int EvenOddCount;
    public string? HandId;
    public int CurrentTurnPos;
    public bool IsPlayerGet6;
    public int Player6Count;
    public int Player6MaxLimit = 3;
    public bool IsPlayerBite;
    public bool IsPlayerPawnInWinBox;
    public readonly List<LTurnModel> turnPlayerList = [];
    public LTurnModel? CurrentTurn = new();
    public int GameWinRank;
    public bool IsAppFromBackground;

    /// <summary>The rule book of a local table; null at an online table.</summary>
    public LudoGame? Game { get; private set; }

    private IRandomSource dice = new Ludo.Rules.SeededRandom((ulong)Environment.TickCount64);
    private MoveResult pendingMove;
    private float boardAngle;

    /// <summary>Raised with every move the table carries out, after the rules accepted it (tests and replays watch it).</summary>
    public event Action<MoveResult>? MoveMade;

    public LGameController()
    {
        BuildModeViews();
    }

    public bool IsLocalGame => tableInfo.gameType.IsLocal();

    public bool IsOnlineGame => !IsLocalGame;

    public float BoardAngle => boardAngle;

    public bool IsGameOver => Game?.IsGameOver ?? false;

    private void Trace(string message) => AppLog.Write(nameof(LGameController), message);

    private static string Now => DateTime.Now.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    private Scheduler? Scheduler => (Host ?? GameHost.Current)?.Scheduler;

    // ------------------------------------------------------------------ screen

    /// <summary>The game screen became active: read the stored profile and table, turn the board, hide what is not used yet.</summary>
    public void OnScreenActive()
    {
        ApplicationDialogManager.Instance?.HideDataLoader();
        UserProfile = PreferenceManager.GetUserProfile();
        tableInfo = WireJson.TryDeserialize<TableInfoModel>(PreferenceManager.GetTableInfo(), out var info) ? info : new TableInfoModel();
        Instance = this;
        BtnMenu.Active = false;
        GameModePanel.Active = tableInfo.gameMode != GameMode.TOURNAMENT && IsOnlineGame;
        TxtTableTitle.Content = tableInfo.gameType switch
        {
            GameType.LOCAL => "Pass & Play",
            GameType.COMPUTER => "Vs Computer",
            GameType.PRIVATE => "Private Table",
            _ => "Ludo Brisko",
        };
        SetBoardAngle(tableInfo.pinColor);
        BtnMenu.OnClick += OnClickMenu;
        AttachModeHandlers();
        OnOnlineScreenActive();
    }

    /// <summary>The game screen is being left: the table ends.</summary>
    public void OnScreenLeft()
    {
        BtnMenu.OnClick -= OnClickMenu;
        DetachModeHandlers();
        OnOnlineScreenLeft();
        if (Instance == this)
            Instance = null;
    }

    private void OnClickMenu() => AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);

    public override void StartGame()
    {
        Trace($"{Now}::{nameof(LGameController)}::Game Start");
        base.StartGame();
        SetDefaultPlayer();
        SetGameMaxPlayers(4, tableInfo.gameMode);
        SetPlayerPosition([new() { Pos = 0 }, new() { Pos = 1 }, new() { Pos = 2 }, new() { Pos = 3 }]);
        BtnChat.Active = false;
        YourTurn.Active = false;
        YourTurn.Scale = Vector2.One;
        SetBoardUI(tableInfo.pinColor, tableInfo.gameType, tableInfo.gameMode);
        IsCanReJoinGame = false;
        ResetModeViews();
        if (tableInfo.gameMode != GameMode.TOURNAMENT)
            InitGameJoin();
    }

    public void InitGameJoin()
    {
        IsConnectingToGameServer = false;
        Trace("InitGameJoin");
        if (IsLocalGame)
        {
            SetTableStructure(tableInfo);
            if (localStart is not null)
                Scheduler?.StopCoroutine(localStart);
            localStart = Scheduler?.StartCoroutine(this, InitLocalGame());
        }
        else
        {
            InitOnlineGameJoin();
        }
    }

    private IEnumerator InitLocalGame()
    {
        Trace($"{Now}::{nameof(LGameController)}::::InitGame");
        var list = WireJson.TryDeserialize<List<LPlayerData>>(PreferenceManager.GetPlayersGameData(), out var stored) ? stored : [];
        yield return new WaitForSeconds(0.2);
        CreateLocalGame(list);
        SetPlayersData(list);
        HideWaitingMessage();
        GameStartAnimation();
        OnLocalTableOpened();
        yield return new WaitForSeconds(TableTiming.StartDelay);
        CurrentTurn = null;
        GetPlayerTurn();
    }

    /// <summary>Sets up the rule book for the seats the stored list names; a resumed list also restores pawns and ranks.</summary>
    private void CreateLocalGame(List<LPlayerData> list)
    {
        var seats = list.Where(p => p is not null && (uint)p.Pos < RulesBoard.Corners).Select(p => p.Pos).Distinct().OrderBy(p => p).ToArray();
        if (seats.Length == 0)
        {
            Trace("no players stored for the local table");
            Game = null;
            return;
        }

        var rules = ModeRules.For(tableInfo.gameMode, tableInfo.IsClassicMode);
        Game = new LudoGame(new GameSetup { Seats = seats, Rules = rules, MaxTurnSkip = 0 });
        dice = new Ludo.Rules.SeededRandom(DiceSeed is { } seed ? (ulong)(uint)seed : (ulong)Environment.TickCount64 ^ (ulong)Random.Shared.NextInt64());
        foreach (var p in list)
        {
            if (p is null || (uint)p.Pos >= RulesBoard.Corners)
                continue;
            if (p.state == PlayerState.ACTIVE && p.PawnData is not null)
            {
                foreach (var pawn in p.PawnData)
                {
                    if (pawn is not null)
                        Game.SetPawnPosition(p.Pos, pawn.Index, pawn.Position);
                }
            }

            if (p.WinRank > 0)
                Game.SetWinRank(p.Pos, p.WinRank);
        }
    }

    // ------------------------------------------------------------------ seats

    public LPlayerController? GetPlayer(string? UserId, int Pos)
    {
        if (!string.IsNullOrEmpty(UserId))
            return GamePlayers.FirstOrDefault(p => p.UserId == UserId);
        return Pos >= 0 ? GamePlayers.FirstOrDefault(p => p.Position == Pos) : null;
    }

    public List<LPlayerController> GetPlayers() => GamePlayers.Where(p => p.IsPlayer).OrderBy(p => p.Position).ToList();

    public List<LPlayerController> GetActivePlayers() => GetPlayers().Where(p => p.State == PlayerState.ACTIVE).ToList();

    public List<LPlayerController> GetAllPlayers() => GamePlayers;

    public LPlayerController? GetMePlayer()
    {
        string? own = OwnUserId;
        return own is null ? null : GamePlayers.FirstOrDefault(p => p.UserId == own);
    }

    /// <summary>The signed-in user; at a local table without a profile, seat 0's player is "me".</summary>
    public string? OwnUserId => UserProfile?.UserId ?? ownFallbackId;

    private string? ownFallbackId;

    public override void SetDefaultPlayer()
    {
        Trace($"{Now}::{nameof(LGameController)}::::SetDefaultTableView");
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
        GamePlayers.AddRange(Players.Take(Math.Clamp(MaxPlayer, 1, 4)));
        if (gameMode == GameMode.TOURNAMENT && Players.Count > 4 && GamePlayers.Count > 0)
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
            if (model is null || (uint)model.Pos >= (uint)GamePlayers.Count)
            {
                Trace($"{Now}::{nameof(LGameController)}::invalid:::Player Position::::{model?.Pos}");
                continue;
            }

            var seat = GamePlayers[model.Pos];
            seat.SetPosition(model.Pos);
            seat.Active = true;
        }

        SetPlayersTransformPosition(0, true);
        ResetAllPlayer();
        Trace($"{Now}::{nameof(LGameController)}::::SetPlayerPosition");
    }

    public override void SetPlayersTransformPosition(int DefaultPosition, bool IsDefaultSetup)
    {
        Trace($"{Now}::{nameof(LGameController)}::SetPlayersTransformPosition::::DefaultPosition:::{DefaultPosition}");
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
            Place(seat.ExtraRollEffect, anchor.DicePanelPosition + new Vector2(0, anchor.DicePanelPosition.Y > 0 ? -120 : 120), time);
            Place(seat.DiceNumberPanel, anchor.DiceNumberPanelPosition, time);
            Place(seat.ReadyPanel, anchor.ReadyPanelPosition, time);
            seat.ArrangeProfile(anchor.IsOuterLeft);
            seat.handIcon.IsVertical = false;
            seat.handIcon.SetPosition(anchor.IsLeftHand, anchor.GetHandIconPosition(false), anchor.GetHandIconAnimPosition(false));
            seat.TurboHandIcon.SetPosition(anchor.IsLeftHand, anchor.GetHandIconPosition(true), anchor.GetHandIconAnimPosition(true), anchor.TurboHandAngle);
            seat.chatPanel = (ChatPanel)(anchor.chatPanelPosition % 2);
            seat.HomePosition = (int)anchor.PositionIndex;
            foreach (var pawn in seat.Pawns)
            {
                pawn.Corner = seat.HomePosition;
                pawn.Seat = seat.Position;
            }
        }
    }

    private readonly Dictionary<View, Tween> arranging = [];

    /// <summary>Moves a seat part to its anchor; only a running re-arrangement is stopped, not the part's other animations.</summary>
    private void Place(View part, Vector2 position, float time)
    {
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
        if (ModeRules.Caption(data.gameMode) is { } caption)
            TxtGameMode.Content = caption;
        for (int i = 0; i < GamePlayers.Count; i++)
        {
            var seat = GamePlayers[i];
            seat.SetMaxSkipTurn(data.MaxTurnSkip);
            seat.SetIsEnablePinIndex(data.IsEnablePinIndex && !(data.gameMode == GameMode.TOURNAMENT && i == 0));
        }

        UpdateBoardUI(data.gameMode);
    }

    public override void SetPlayersData(List<LPlayerData> playerDataList)
    {
        BtnMenu.Active = true;
        var list = (playerDataList ?? []).Where(p => p is not null).ToList();
        ownFallbackId ??= list.FirstOrDefault(p => p.Pos == 0)?.UserId ?? list.FirstOrDefault()?.UserId;
        int own = list.FindIndex(p => p.UserId == OwnUserId);
        if (own > 0)
        {
            var mine = list[own];
            list.RemoveAt(own);
            list.Insert(0, mine);
        }

        ClearActivePawns();
        for (int corner = 0; corner < homePanels.Count; corner++)
            homePanels[corner].ResetPath();
        foreach (var data in list)
            SetPlayerData(data);
        GameWinRank = list.Count == 0 ? 0 : list.Max(p => p.WinRank);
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
        seat.IsMine = data.UserId is not null && data.UserId == OwnUserId;
        if (seat.IsMine)
        {
            OnOwnSeatData(seat, data);
            if (tableInfo.gameMode != GameMode.TOURNAMENT)
            {
                SetPlayersTransformPosition(data.Pos, false);
                SetPlayerAsEmptyOrTakeSeat();
            }
        }
        else if (tableInfo.gameMode == GameMode.TOURNAMENT)
        {
            seat.Active = false;
        }

        if (tableInfo.gameMode != GameMode.TOURNAMENT)
        {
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
            bool scoring = ModeRules.For(tableInfo.gameMode, tableInfo.IsClassicMode).IsScoring;
            if (scoring)
            {
                panel.SetScorePanelState(true);
                RefreshMoverLabels();
            }

            string name = data.Name.ToShortner(10);
            panel.SetName(Extensions.IsNullOrEmpty(data.MobNo) ? name : data.MobNo!.ToShortner(8).Replace("...", "", StringComparison.Ordinal) + "**\n" + name);
            if (tableInfo.gameMode == GameMode.TOURNAMENT)
                panel.SetUserImage(data.PicUrl);
            panel.Reset();
            SetPawnPosition(seat, data.PawnData ?? [], GetPath(seat.HomePosition) ?? []);
        }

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
            pawn.UserId = player.UserId;
            if (player.State != PlayerState.ACTIVE)
                continue;
            IsTokenSet = true;
            pawn.Active = true;
            if (IsWalkingTo(pawn, data.Position))
                continue;
            if (data.Position == RulesBoard.Yard)
            {
                PutInYard(player, pawn);
                continue;
            }

            if ((uint)data.Position >= (uint)path.Count)
                continue;
            pawn.SetAsDefault();
            pawn.Position = data.Position;
            var cell = path[data.Position];
            pawn.AnchoredPosition = cell.AnchoredPosition;
            pawn.IsSafe = cell.isSafe;
            pawn.CellId = cell.id;
            pawn.SortIndexOnBoard = cell.sortIndex;
            pawn.IsWin = data.Position == RulesBoard.WinBox;
            cell.AddPinToTile(pawn);
            if (IsLocalGame)
                ManageActivePawns(pawn, false);
        }
    }

    private void PutInYard(LPlayerController player, Pawn pawn)
    {
        pawn.SetAsDefault();
        if ((uint)player.HomePosition < (uint)homePanels.Count)
            pawn.AnchoredPosition = homePanels[player.HomePosition].GetPawnPoint(pawn.ID);
    }

    public void SetWinRank(string? UserId, int rank)
    {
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
        if (!IsTokenSet)
        {
            foreach (var seat in GetPlayers())
            {
                seat.SetState(PlayerState.ACTIVE);
                seat.SetActiveSkipTurnOption(true);
                if (IsLocalGame)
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

        if (IsLocalGame)
        {
            AudioManager.instance?.Play(AUDIO.GAME_START_BEEP);
            GameStartPanel.Show(TableTiming.StartDelay);
        }
    }

    public void SetPawnDefaultPosition()
    {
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

    // ------------------------------------------------------------------ board

    public List<PinColor> GetBoardColorOrder(PinColor ColorIndex) => [.. RulesBoard.GetBoardColorOrder(ColorIndex)];

    public HomePanel? GetHomePanel(int position)
    {
        if (homePanels.Count == 0)
        {
            Trace($"{Now}::{nameof(LGameController)}::HomePanel Is Empty");
            return null;
        }

        return (uint)position < (uint)homePanels.Count ? homePanels[position] : null;
    }

    public List<HomePanel>? GetAllHomePanel()
    {
        if (homePanels.Count == 0)
        {
            Trace($"{Now}::{nameof(LGameController)}::HomePanel Is Empty");
            return null;
        }

        return homePanels;
    }

    public List<Cell>? GetPath(int position) => GetHomePanel(position)?.GetPath();

    /// <summary>
    /// Turns the board picture so the table's own colour lies in corner 0. The angles are counter-clockwise
    /// (red 90, green 180, yellow -90, blue 0); the view's rotation runs clockwise, hence the sign.
    /// </summary>
    public void SetBoardAngle(PinColor color)
    {
        boardAngle = RulesBoard.BoardAngle(color);
        GameBoard.Rotation = -boardAngle;
    }

    public void SetBoardUI(PinColor defaultColor, GameType gameType, GameMode gameMode)
    {
        BoardColorIndexList.Clear();
        var order = GetBoardColorOrder(defaultColor);
        BoardColorIndexList.AddRange(order.Select(c => (int)c));
        bool scoring = ModeRules.For(gameMode, tableInfo.IsClassicMode).IsScoring;
        for (int i = 0; i < homePanels.Count; i++)
        {
            var panel = homePanels[i];
            panel.SetName("");
            panel.SetColor(order[i]);
            panel.ResetWinPanel();
            panel.SetScorePanelState(scoring);
            panel.SetScore(0, false);
            panel.SetMover("");
            panel.SetTournyPanelState(gameMode == GameMode.TOURNAMENT);
        }

        foreach (var seat in GamePlayers)
        {
            if ((uint)seat.Position < (uint)order.Count)
                seat.SetPlayerColor(order[seat.Position]);
        }

        if (gameMode == GameMode.TOURNAMENT)
            return;
        float far = gameType == GameType.LOCAL ? 180 : 0;
        for (int i = 1; i <= 2 && i < homePanels.Count; i++)
            homePanels[i].SetNameRotation(far);
        for (int i = 1; i <= 2 && i < GamePlayers.Count; i++)
            GamePlayers[i].SetProfileRotation(far);
    }

    public void UpdateBoardUI(GameMode gameMode)
    {
        bool scoring = ModeRules.For(gameMode, tableInfo.IsClassicMode).IsScoring;
        foreach (var panel in homePanels)
        {
            panel.SetScorePanelState(scoring);
            panel.SetScore(0, false);
            panel.SetMover("");
            panel.SetTournyPanelState(gameMode == GameMode.TOURNAMENT);
        }
    }

    public override void SetPawnStyle()
    {
    }

    public override void SetBoardStyle()
    {
    }

    /// <summary>Pawns on the board draw in order of their cell's rank, then their place in the stack; pawns in the yard keep their place.</summary>
    public void SortAllPawnOnBoard()
    {
        var onBoard = Pawns.Where(p => p.Active && !p.IsInYard).ToList();
        var ordered = onBoard.OrderBy(p => p.SortIndexOnBoard).ThenBy(p => p.SortIndexOnCell).ToList();
        var slots = onBoard.Select(p => p.GetSiblingIndex()).OrderBy(i => i).ToList();
        // Placing in ascending slot order keeps every other pawn's index stable.
        for (int i = 0; i < ordered.Count; i++)
            ordered[i].SetSiblingIndex(slots[i]);
        HideSyncLoader();
    }

    public void SortPawnOnBoard(Pawn pawn)
    {
        if (pawn is null || pawn.IsInYard)
            return;
        var ordered = Pawns.Where(p => p.Active && !p.IsInYard && p != pawn)
            .OrderBy(p => p.SortIndexOnBoard).ThenBy(p => p.SortIndexOnCell).ToList();
        var after = ordered.FirstOrDefault(p => p.SortIndexOnBoard > pawn.SortIndexOnBoard
            || (p.SortIndexOnBoard == pawn.SortIndexOnBoard && p.SortIndexOnCell > pawn.SortIndexOnCell));
        int current = pawn.GetSiblingIndex();
        if (after is null)
        {
            var last = ordered.LastOrDefault();
            if (last is not null && last.GetSiblingIndex() > current)
                pawn.SetSiblingIndex(last.GetSiblingIndex());
            return;
        }

        int target = after.GetSiblingIndex();
        pawn.SetSiblingIndex(target > current ? target - 1 : target);
    }

    // ------------------------------------------------------------------ turns

    public List<LTurnModel> GetDefaultTurnList()
    {
        foreach (var seat in GetPlayers())
            turnPlayerList.Add(new LTurnModel { UserId = seat.UserId, Pos = seat.Position });
        return turnPlayerList;
    }

    public LTurnModel? ManageTurnList(LTurnModel? lastTurn)
    {
        if (lastTurn is null)
        {
            turnPlayerList.Clear();
            return GetDefaultTurnList().FirstOrDefault();
        }

        turnPlayerList.Remove(lastTurn);
        turnPlayerList.Add(lastTurn);
        return turnPlayerList.FirstOrDefault(t => !t.IsWin);
    }

    /// <summary>Next turn at a local table: the rule book names the player (the same one after a six, a capture or a pawn home) and fixes the value.</summary>
    public void GetPlayerTurn()
    {
        Trace($"{Now}::{nameof(LGameController)}::::GetPlayerTurn::::");
        foreach (var seat in GetActivePlayers())
            seat.HideTurn();
        if (Game is null)
            return;
        OnLocalTurnBoundary();
        var turn = Game.GetPlayerTurn(dice);
        if (turn.IsGameOver)
        {
            SetWinner(BuildResults());
            return;
        }

        if (!turn.IsExtra || CurrentTurn is null)
        {
            // The rule book names the seat; the turn list is kept in step with it and carries the turn's record.
            foreach (var t in turnPlayerList)
                t.IsWin = Game.State(t.Pos) != PlayerState.ACTIVE;
            var next = ManageTurnList(CurrentTurn);
            CurrentTurn = next is not null && next.Pos == turn.Seat
                ? next
                : turnPlayerList.FirstOrDefault(t => t.Pos == turn.Seat) ?? new LTurnModel { Pos = turn.Seat, UserId = GetPlayer(null, turn.Seat)?.UserId };
        }

        SyncTurnFlags();
        CurrentTurnPos = turn.Seat;
        CurrentTurn.DiceNumber = turn.DiceNumber;
        CurrentTurn.IsExtra = turn.IsExtra;
        SetPlayerTurn(CurrentTurn);
    }

    private List<LWinningDataModel> BuildResults()
    {
        var rows = new List<LWinningDataModel>();
        foreach (var seat in GetPlayers())
        {
            int rank = Game?.Rank(seat.Position) ?? seat.Rank;
            if (rank == 0)
                rank = tableInfo.MaxPlayer;
            rows.Add(new LWinningDataModel { UserId = seat.UserId, Name = seat.Name, PicUrl = seat.ProfilePicUrl, Pos = seat.Position, Rank = rank, WinAmt = 0 });
        }

        return [.. rows.OrderBy(r => r.Rank)];
    }

    private void SyncTurnFlags()
    {
        if (Game is null)
            return;
        IsPlayerGet6 = Game.IsPlayerGet6;
        Player6Count = Game.Player6Count;
        IsPlayerBite = Game.IsPlayerBite;
        IsPlayerPawnInWinBox = Game.IsPlayerPawnInWinBox;
        Player6MaxLimit = Game.Player6MaxLimit;
        GameWinRank = Math.Max(GameWinRank, Game.GameWinRank);
    }

    public override void SetPlayerTurn(LTurnModel data)
    {
        BtnMenu.Active = true;
        if (data is null)
            return;
        if (IsOnlineGame && !data.SetTimer)
        {
            Trace($"{Now}::{nameof(LGameController)}::::::Update Dice Number::::{data.UserId}:::DiceNumber::{data.DiceNumber}");
            if (GetPlayer(data.UserId, data.Pos) is { } roller && data.DiceNumber is >= 0 and <= 6)
                roller.diceController.DiceNumber = data.DiceNumber;
            return;
        }

        // A turn for nobody at the table is a bad record: it must not take the turn away from the player who has it.
        var seat = GetPlayer(data.UserId, data.Pos);
        if (seat is null)
        {
            Trace($"{Now}::{nameof(LGameController)}::SetPlayerTurn for no seat::{data.UserId}:{data.Pos}");
            return;
        }

        ResetActiveTurn();
        foreach (var other in GetActivePlayers())
        {
            if (other != seat)
                other.diceController.Reset(false);
        }

        if ((uint)seat.HomePosition < (uint)homePanels.Count)
            homePanels[seat.HomePosition].SetBlink(true);
        ShowTurnInfo(seat, data.IsExtra);
        if (IsLocalGame)
        {
            if (StartLocalTurboTurn(seat, data))
                return;
            AudioManager.instance?.Play(AUDIO.TURN);
            seat.SetTurn(data.DiceNumber, OnPlayerDiceRolled);
        }
        else
        {
            SetOnlinePlayerTurn(seat, data);
        }
    }

    private void ShowTurnInfo(LPlayerController seat, bool extra)
    {
        TurnInfoPanel.Active = true;
        turnLineSeat = seat;
        turnLineExtra = extra;
        TxtTurnInfo.Content = TurnLine(seat, extra, move: false);
    }

    /// <summary>The turn line of a seat that now chooses a pawn; a line that belongs to another seat is left alone.</summary>
    private void ShowTurnMove(LPlayerController seat)
    {
        if (seat.IsBot || turnLineSeat != seat)
            return;
        TxtTurnInfo.Content = TurnLine(seat, turnLineExtra, move: true);
    }

    private LPlayerController? turnLineSeat;
    private bool turnLineExtra;

    /// <summary>
    /// "Your turn: tap the dice" for the own seat online, "{name}'s turn" for the others (with what to do where they
    /// sit at this device), "{name} rolls again!" on an extra roll and "{name} is playing" for a computer seat.
    /// </summary>
    private string TurnLine(LPlayerController seat, bool extra, bool move)
    {
        var color = BoardArt.ColorOf(seat.PlayerColor);
        string dot = $"<color=#{color.R:X2}{color.G:X2}{color.B:X2}>●</color> ";
        // Names come from other players; the line is markup, so a name must not carry tags into it.
        string name = (seat.Name ?? (seat.IsBot ? "Computer" : "Player")).Replace("<", "", StringComparison.Ordinal)
            .ToShortner(10).Replace("...", "…", StringComparison.Ordinal);
        if (seat.IsBot)
            return dot + name + " is playing";
        bool own = seat.IsMine && !IsLocalGame;
        if (move)
            return dot + (own ? "Your turn" : name + "'s turn") + ": move a pawn";
        if (extra)
            return dot + (own ? "You roll again!" : name + " rolls again!");
        if (own)
            return dot + "Your turn: tap the dice";
        return dot + name + (IsLocalGame ? "'s turn: tap the dice" : "'s turn");
    }

    public void ResetActiveTurn()
    {
        foreach (var seat in GetPlayers())
        {
            seat.HideTurn();
            ResetEnabledPawn(seat);
        }

        foreach (var panel in homePanels)
            panel.SetBlink(false);
    }

    public void ResetTurnProperties()
    {
        Player6Count = 0;
        ClearTurnFlags();
    }

    private void ClearTurnFlags()
    {
        IsPlayerGet6 = false;
        IsPlayerBite = false;
        IsPlayerPawnInWinBox = false;
    }

    // ------------------------------------------------------------------ roll and choice

    public void OnPlayerDiceRolled(DiceRollData data)
    {
        if (data is null)
            return;
        Trace($"{Now}::{nameof(LGameController)}::OnPlayerDiceRolled:::UserId:::{data.UserId}:DiceNumber::{data.DiceNumber}");
        YourTurn.Active = false;
        YourTurn.Scale = Vector2.One;
        var seat = GetPlayer(data.UserId, -1);
        if (seat is null)
            return;
        if (IsLocalGame)
        {
            if (Game is null || Game.Phase != TurnPhase.NeedRoll || Game.CurrentTurnPos != seat.Position)
                return;
            var roll = Game.OnPlayerDiceRolled();
            SyncTurnFlags();
            if (roll.Forfeited)
            {
                ShowFlashMessage("Three sixes! Turn passes");
                Scheduler?.Invoke(this, nameof(GetPlayerTurn), TableTiming.NoMoveDelay);
                return;
            }

            if (seat.IsBot)
                PlayAIMove(seat, roll.DiceNumber);
            else
                FindMoveablePawn(seat, roll.DiceNumber);
            return;
        }

        OnOnlineDiceRolled(seat, data);
    }

    public override void FindMoveablePawn(LPlayerController player, int DiceNumber)
    {
        if (player is null || DiceNumber is < 1 or > 6)
            return;
        MoveSet moves;
        if (IsLocalGame && Game is not null && Game.CurrentTurnPos == player.Position && Game.Phase == TurnPhase.NeedMove)
        {
            moves = Game.CurrentMoves;
        }
        else
        {
            Span<int> own = stackalloc int[RulesBoard.PawnsPerSeat];
            for (int i = 0; i < own.Length; i++)
                own[i] = BoardPositionOf(player, player.Pawns[i]);
            moves = Moves.FindMoveablePawn(own, DiceNumber);
            IsPlayerGet6 = DiceNumber == 6;
            IsPlayerBite = false;
        }

        var candidates = player.Pawns.Where(p => moves.Contains(p.ID)).ToList();
        Trace($"{Now}::{nameof(LGameController)}::FindMoveablePawn Data \n{WireJson.Serialize(candidates.Select(p => new { p.UserId, p.ID, p.Position }))}");
        if (candidates.Count == 0)
        {
            if (IsLocalGame)
            {
                if (DiceNumber == 6)
                    IsPlayerGet6 = false;
                ShowFlashMessage("No move possible");
                Scheduler?.Invoke(this, nameof(GetPlayerTurn), TableTiming.NoMoveDelay);
            }

            return;
        }

        if (moves.IsSingleChoice)
        {
            var first = candidates[0];
            if (IsLocalGame)
            {
                if (!first.IsInYard)
                    first.SetDefaultScale(1, 0.1f);
                OnPawnClick(first, DiceNumber);
                return;
            }

            if (tableInfo.gameMode is not (GameMode.TOURNAMENT or GameMode.TURBO) && BoardPositionOf(player, first) != RulesBoard.Yard)
                return;
            if (tableInfo.gameMode is not (GameMode.TOURNAMENT or GameMode.TURBO))
                candidates = [first];
        }

        foreach (var pawn in candidates)
        {
            if (!pawn.IsInYard)
                pawn.SetDefaultScale(1, 0);
            pawn.SetAsEnable(p => OnPawnClick(p, DiceNumber));
        }

        if (!player.IsBot)
            ShowTurnMove(player);
    }

    /// <summary>A computer seat's move: the rule book's computer opponent picks the pawn.</summary>
    public void PlayAIMove(LPlayerController player, int DiceNumber)
    {
        if (Game is null || player is null)
            return;
        var decision = ComputerOpponent.PlayAIMove(Game.Positions, player.Position, DiceNumber);
        if ((uint)decision.Pawn >= (uint)player.Pawns.Count)
        {
            Scheduler?.Invoke(this, nameof(GetPlayerTurn), TableTiming.NoMoveDelay);
            return;
        }

        var pawn = player.Pawns[decision.Pawn];
        if (!pawn.IsInYard)
            pawn.SetDefaultScale(1, 0.1f);
        OnPawnClick(pawn, DiceNumber);
    }

    public void ResetEnabledPawn(LPlayerController player)
    {
        if (player is null)
            return;
        Trace($"{Now}::{nameof(LGameController)}::::ResetEnabledPawn:::::{player.Name}");
        foreach (var pawn in player.Pawns)
        {
            if (pawn.IsEnable)
                pawn.Reset();
        }
    }

    public void ManageActivePawns(Pawn pawn, bool IsRemove)
    {
        if (pawn is null)
            return;
        if (IsRemove)
        {
            GameActivePawns.Remove(pawn);
            return;
        }

        GameActivePawns.RemoveAll(p => p.UserId == pawn.UserId && p.ID == pawn.ID);
        GameActivePawns.Add(pawn);
    }

    public void ClearActivePawns() => GameActivePawns.Clear();

    // ------------------------------------------------------------------ moves

    public override void OnPawnClick(Pawn pawn, int DiceNumber)
    {
        if (pawn is null)
            return;
        Trace($"{Now}::{nameof(LGameController)}::OnPawnClick UserId::{pawn.UserId}::PawnID::{pawn.ID}:::CurrentPosition::{pawn.Position}:::DiceNumber::{DiceNumber}");
        var seat = GetPlayer(pawn.UserId, -1);
        if (seat is null)
            return;
        ResetEnabledPawn(seat);
        pawn.TicksWhenClick = DateTime.Now.TimeOfDay.TotalSeconds;
        if (IsLocalGame)
            SetMovePawnData(new PawnClickData { UserId = pawn.UserId, Index = pawn.ID, DiceNumber = DiceNumber });
        else
            SendPawnClick(pawn, DiceNumber);
    }

    /// <summary>Starts a move: at a local table the rule book plays it; online the server's target is taken if it is on the path and ahead.</summary>
    public void SetMovePawnData(PawnClickData data)
    {
        if (data is null)
            return;
        var seat = GetPlayer(data.UserId, -1);
        if (seat is null || (uint)data.Index >= (uint)seat.Pawns.Count)
        {
            Trace($"{Now}::{nameof(LGameController)}::MovePawn ignored::{data.UserId}::PawnID::{data.Index}");
            return;
        }

        var pawn = seat.Pawns[data.Index];
        Trace($"{Now}::{nameof(LGameController)}::MovePawn::{data.UserId}::PawnID::{data.Index}:::CurrentPosition::{pawn.Position}:::DiceNumber::{data.DiceNumber}");
        int target;
        if (IsLocalGame)
        {
            if (Game is null)
                return;
            var result = Game.OnPawnClick(seat.Position, data.Index);
            if (!result.IsValid)
            {
                Trace($"{Now}::{nameof(LGameController)}::MovePawn refused by the rules::PawnID::{data.Index}");
                return;
            }

            pendingMove = result;
            target = result.ToPos;
            MoveMade?.Invoke(result);
        }
        else
        {
            target = data.ToPos;
            bool valid = pawn.IsInYard ? target is >= 0 and <= RulesBoard.TotalPosition : target > pawn.Position && target <= RulesBoard.TotalPosition;
            if (!valid)
            {
                Trace($"{Now}::{nameof(LGameController)}::MovePawn bad target::{target}");
                return;
            }
        }

        var path = GetPath(seat.HomePosition);
        if (path is null || path.Count == 0)
            return;
        if (IsLocalGame && pawn.Position != pendingMove.FromPos)
            Resync(seat, pawn, pendingMove.FromPos, path);
        if (!pawn.IsInYard && (uint)pawn.Position < (uint)path.Count)
            path[pawn.Position].RemovePinToTile(pawn);
        foreach (var other in seat.Pawns)
        {
            if (other != pawn && !other.IsInYard && other.Scale.X != other.PawnScale)
                other.SetDefaultScale(other.PawnScale, 0.1f);
        }

        pawn.SetAsLastSibling();
        if (IsOnlineGame)
            StartOnlineWalk(seat, pawn, pawn.IsInYard ? 0 : Math.Clamp(target, 0, path.Count - 1), path);
        MovePawn(seat, pawn, pawn.Position + 1, target, path);
    }

    private const string ToYardCall = "ToYard";

    /// <summary>
    /// Puts a pawn where the rules have it when its view is still on the way there (a captured pawn chosen
    /// while it walks back): the walk is cut short and the new move starts from the right place.
    /// </summary>
    private void Resync(LPlayerController seat, Pawn pawn, int position, List<Cell> path)
    {
        Scheduler?.CancelInvoke(pawn, ToYardCall);
        foreach (var cell in path)
        {
            if (cell.PawnList.Contains(pawn))
                cell.RemovePinToTile(pawn);
        }

        if (position == RulesBoard.Yard)
        {
            PutInYard(seat, pawn);
            return;
        }

        if ((uint)position >= (uint)path.Count)
            return;
        pawn.Position = position;
        pawn.MoveToPoint(path[position].AnchoredPosition, 0);
        pawn.CellId = path[position].id;
        pawn.IsSafe = path[position].isSafe;
    }

    public void MovePawn(LPlayerController player, Pawn pawn, int sourcePosition, int targetPosition, List<Cell> path)
    {
        var color = BoardArt.ColorOf(player.PlayerColor);
        if (pawn.IsInYard)
        {
            var door = path[0];
            AudioManager.instance?.Play(AUDIO.OPEN_PAWN);
            pawn.Move(door, moveDelay, false, () =>
            {
                Trace($"{Now}::{nameof(LGameController)}::Move On :::{pawn.ID}:::cell::{door.Name}");
                pawn.Position = 0;
                door.Blink(color);
                pawn.IsSafe = door.isSafe;
                SortPawnOnBoard(pawn);
                OnMoveDone(player, pawn, door);
            });
            return;
        }

        if (targetPosition < sourcePosition || (uint)sourcePosition >= (uint)path.Count)
        {
            OnMoveDone(player, pawn, path[Math.Clamp(targetPosition, 0, path.Count - 1)]);
            return;
        }

        var cell = path[sourcePosition];
        pawn.Move(cell, moveDelay, true, () =>
        {
            AudioManager.instance?.Play(AUDIO.MOVE_PAWN);
            pawn.Position = sourcePosition;
            cell.Blink(color);
            pawn.IsSafe = cell.isSafe;
            Trace($"{Now}::{nameof(LGameController)}::Move On :::{pawn.ID}:::cell::{cell.Name}");
            SortPawnOnBoard(pawn);
            MovePawn(player, pawn, sourcePosition + 1, targetPosition, path);
        });
    }

    public void OnMoveDone(LPlayerController player, Pawn pawn, Cell cell)
    {
        Trace($"{Now}::{nameof(LGameController)}::OnMoveDone::{pawn.UserId}::PawnID::{pawn.ID}:::CurrentPosition::{pawn.Position}");
        onlineWalks.Remove(pawn);
        LandWalkingVictims(pawn);
        cell.AddPinToTile(pawn);
        // Offered while it was still walking (the server is quicker than the walk): the hops stopped its pulse.
        if (pawn.IsEnable)
            pawn.IsScaling(true);
        if (IsLocalGame)
            ManageActivePawns(pawn, false);
        SortAllPawnOnBoard();

        if (cell.Type == CellType.Star)
        {
            AudioManager.instance?.Play(AUDIO.SAFE_PLACE);
        }
        else if (cell.Type == CellType.WinBox)
        {
            AudioManager.instance?.Play(AUDIO.PAWN_AT_WIN_BOX);
            IsPlayerPawnInWinBox = true;
            pawn.IsWin = true;
            PlayWinBoxEffect(cell, BoardArt.ColorOf(player.PlayerColor));
            PlayTurboWinBoxAnim(player, pawn, cell);
        }

        OnModesMoveDone(player);

        List<Pawn> victims;
        if (IsLocalGame)
        {
            var move = pendingMove;
            pendingMove = default;
            if (move.PlayerFinished)
            {
                if (CurrentTurn is not null)
                    CurrentTurn.IsWin = true;
                GameWinRank = Math.Max(GameWinRank, move.Rank);
                SetWinRank(player.UserId, move.Rank);
                player.HideTurn();
            }

            victims = [];
            for (int i = 0; i < move.CaptureCount; i++)
            {
                var captured = move.Capture(i);
                if (GetPlayer(null, captured.Seat) is { } owner && (uint)captured.Pawn < (uint)owner.Pawns.Count)
                    victims.Add(owner.Pawns[captured.Pawn]);
            }

            SyncTurnFlags();
        }
        else
        {
            // Online the captures are the ones worked out on the board when the move arrived; a landing without
            // them (its walk was overtaken by a resync) captures nothing rather than guessing from the views.
            victims = TakeOnlineVictims(pawn) ?? [];
        }

        Trace($"{Now}::{nameof(LGameController)}::FindInsecurePawns Data \n{WireJson.Serialize(victims.Select(p => new { p.UserId, p.ID, p.Position }))}");
        if (victims.Count == 0)
        {
            if (IsLocalGame)
                Scheduler?.Invoke(this, nameof(GetPlayerTurn), TableTiming.AfterMoveDelay);
            return;
        }

        CaptureNow(victims);
        if (IsLocalGame)
            Scheduler?.Invoke(this, nameof(GetPlayerTurn), biteDelay);
    }

    /// <summary>Sends each captured pawn back along its path; a victim cut short in a walk of its own shows that walk's captures first.</summary>
    private void CaptureNow(List<Pawn>? victims)
    {
        foreach (var victim in victims ?? [])
        {
            var owner = GetPlayer(victim.UserId, -1);
            if (owner is null)
                continue;
            if (IsLocalGame)
                ManageActivePawns(victim, true);
            else
                LandNow(victim);
            IsPlayerBite = true;
            var ownerPath = GetPath(owner.HomePosition) ?? [];
            owner.BitePawn(victim, ownerPath, owner.HomePosition, biteDelay, () => OnCapturedAtStart(owner, victim, ownerPath));
        }
    }

    private void OnCapturedAtStart(LPlayerController owner, Pawn pawn, List<Cell> path)
    {
        if (ModeRules.For(tableInfo.gameMode, tableInfo.IsClassicMode).CaptureToYard)
        {
            if ((uint)owner.HomePosition >= (uint)homePanels.Count)
                return;
            var slot = homePanels[owner.HomePosition].GetPawnPoint(pawn.ID);
            // The pawn counts as home from here on: the next turn may already give it a move while it flies back.
            pawn.Position = RulesBoard.Yard;
            pawn.CellId = -1;
            pawn.IsSafe = true;
            pawn.SortIndexOnBoard = 0;
            pawn.SortIndexOnCell = 0;
            Scheduler?.Invoke(pawn, ToYardCall, 0.1, () => pawn.MoveToPoint(slot, moveDelay, () =>
            {
                // Offered from the yard while still flying there: the offer stays.
                var offered = pawn.IsEnable ? pawn.OnClick : null;
                pawn.SetAsDefault();
                if (offered is not null)
                    pawn.SetAsEnable(offered);
            }));
            return;
        }

        if (path.Count == 0)
            return;
        pawn.Position = 0;
        pawn.CellId = path[0].id;
        pawn.SortIndexOnBoard = path[0].sortIndex;
        pawn.IsSafe = true;
        path[0].AddPinToTile(pawn);
        if (pawn.IsEnable)
            pawn.IsScaling(true);
        SortAllPawnOnBoard();
        if (IsLocalGame)
            ManageActivePawns(pawn, false);
    }

    private void PlayWinBoxEffect(Cell cell, Ludo.Engine.Platform.Color color)
    {
        for (int i = 0; i < 8; i++)
        {
            var spark = BoardView.EffectLayer.Add(new Image("Spark") { Texture = BoardArt.Load(BoardArt.GlowPath), Color = i % 2 == 0 ? color : new Ludo.Engine.Platform.Color(255, 210, 63), RaycastTarget = false });
            spark.Place(new Vector2(0.5f), cell.AnchoredPosition, new Vector2(34), new Vector2(0.5f));
            float a = i * MathF.Tau / 8;
            spark.MoveTo(cell.AnchoredPosition + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 120, 0.7f).SetEase(Ease.OutCubic);
            spark.FadeTo(0, 0.7f).SetEase(Ease.InQuad).OnComplete(spark.Destroy);
        }
    }

    private const float WinBoxAnimStartScale = 0.5f;
    private const float WinBoxAnimPeakScale = 1.2f;

    /// <summary>
    /// In the modes that score a pawn home, a badge with the pawn swells over the win box and then flies to the owner's
    /// corner, where the score is shown; it is gone once it arrives.
    /// </summary>
    private void PlayTurboWinBoxAnim(LPlayerController player, Pawn pawn, Cell cell)
    {
        if (tableInfo.gameMode is not (GameMode.TURBO or GameMode.CLASSICFIXTIME) || (uint)player.HomePosition >= (uint)homePanels.Count)
            return;
        var layer = BoardView.EffectLayer;
        // A dark disc ringed in gold reads on every corner colour and over the pawns in the win box.
        var badge = layer.Add(new Image("TurboWinBoxAnim")
        {
            Color = Ludo.Engine.Platform.Color.FromHex(0x0B1430, 230),
            CornerRadius = 65,
            OutlineColor = Ludo.Engine.Platform.Color.FromHex(0xFFD23F),
            OutlineThickness = 8,
            RaycastTarget = false,
        });
        badge.Place(new Vector2(0.5f), cell.AnchoredPosition, new Vector2(130), new Vector2(0.5f));
        var icon = badge.Add(new Image("Pawn") { Texture = pawn.ImgPawnIcon.Texture, PreserveAspect = true, RaycastTarget = false });
        icon.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(Pawn.PawnWidth, Pawn.PawnHeight), new Vector2(0.5f));
        badge.Scale = new Vector2(WinBoxAnimStartScale);
        var panel = homePanels[player.HomePosition];
        var corner = panel.ScorePanel.ActiveInHierarchy ? panel.ScorePanel : panel;
        var target = layer.WorldToLocal(corner.WorldCenter) - layer.LocalRect.Center;
        badge.ScaleTo(WinBoxAnimPeakScale, 0.8f).SetEase(Ease.OutBounce);
        badge.ScaleTo(WinBoxAnimStartScale, 0.5f).SetDelay(1f);
        badge.MoveTo(target, 0.5f).SetDelay(1f).SetEase(Ease.OutQuad).OnComplete(badge.Destroy);
    }

    // ------------------------------------------------------------------ end

    public override void SetWinner(List<LWinningDataModel> WinningDataList)
    {
        if (!OnModesWinner(WinningDataList ?? []))
            return;
        ResetActiveTurn();
        TurnInfoPanel.Active = false;
        AudioManager.instance?.Play(AUDIO.WIN_PLAYER);
        LocalPlayerWinDialog.InitDialog(WinningDataList ?? [], LeavePlayerResponse, IsLocalGame);
    }

    public override void LeavePlayerResponse()
    {
        if (IsLocalGame)
        {
            ApplicationManager.SetOfflineMode(false);
            var scenes = (Host ?? GameHost.Current)?.Scenes;
            if (scenes is not null && scenes.IsRegistered(Constant.SCENE_LOBBY))
                scenes.LoadScene(Constant.SCENE_LOBBY);
            else
                Trace("no lobby scene to go back to");
            return;
        }

        LeaveOnlineTable();
    }

    public override void OnClickPlayer(LPlayerController player)
    {
        // At a local table a tap on a picture only clicks; the statistics dialog belongs to online tables.
    }

    public override void TakeSeat(int Pos)
    {
    }

    public override void StandupRequest()
    {
    }

    public override void GameLeaveRequest()
    {
    }

    public override void SittingOut(bool value)
    {
    }

    protected override void OnDestroy() => OnScreenLeft();
}
